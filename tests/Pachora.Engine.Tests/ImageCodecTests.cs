/*
 * Checks the image codec by encoding a generated picture and decoding it again, and by feeding it
 * bytes it must refuse. Checker supplies the picture, whose sharp squares and smooth slopes make
 * lost or shifted pixels show. Decode throws InvalidImageException on bad input, while TryDecode
 * returns false and a null image.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class ImageCodecTests
{
    private static ImageData Checker(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // Squares of 8 by 8 pixels: x = 7, y = 0 gives 0 and is on, while x = 8 gives 1 and is
            // off.
            var on = (x / 8 + y / 8) % 2 == 0;
            px[i] = on ? (byte)230 : (byte)20;
            px[i + 1] = (byte)(x * 255 / w);
            px[i + 2] = (byte)(y * 255 / h);
            px[i + 3] = 255;
        }
        return new ImageData(w, h, px);
    }

    [Fact]
    public void Png_round_trips_exactly_and_jpeg_closely()
    {
        var image = Checker(64, 48);
        var png = ImageCodec.Decode(ImageCodec.EncodePng(image));
        Assert.Equal((64, 48), (png.Width, png.Height));
        Assert.Equal(image.Rgba, png.Rgba);

        var jpeg = ImageCodec.Decode(ImageCodec.EncodeJpeg(image, 95));
        Assert.Equal((64, 48), (jpeg.Width, jpeg.Height));
        // The largest difference in any single channel byte of the picture.
        var worst = image.Rgba.Zip(jpeg.Rgba, (a, b) => Math.Abs(a - b)).Max();
        Assert.InRange(worst, 0, 80);
        // Pixel (4, 4) lies inside the first square, away from the edges where JPEG strays most.
        Assert.Equal(image.GetPixel(4, 4).R, jpeg.GetPixel(4, 4).R, 12f);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Bytes_that_are_not_an_image_are_refused_with_a_clear_error(byte[] bytes)
    {
        Assert.Throws<InvalidImageException>(() => ImageCodec.Decode(bytes));
        Assert.False(ImageCodec.TryDecode(bytes, out var image));
        Assert.Null(image);
    }

    [Fact]
    public void A_huge_image_header_is_refused_before_decoding()
    {
        var png = ImageCodec.EncodePng(Checker(8, 8));
        // Width field of the IHDR chunk: claim 100000 pixels (the CRC no longer matches, which the probe ignores).
        var big = (byte[])png.Clone();
        // A PNG's width is stored big-endian at bytes 16 to 19, and 0x000186A0 is 100000.
        big[16] = 0; big[17] = 1; big[18] = 0x86; big[19] = 0xA0;
        var e = Assert.Throws<InvalidImageException>(() => ImageCodec.Decode(big));
        // The message has to name the limit.
        Assert.Contains("4096", e.Message);
    }

    [Fact]
    public void A_sprite_from_bytes_carries_the_decoded_pixels()
    {
        var sprite = Sprite.Decode(ImageCodec.EncodePng(Checker(16, 16)));
        Assert.Null(sprite.Name);
        Assert.Equal(16, sprite.Pixels!.Width);
        Assert.Equal("pawn/red", Sprite.Named("pawn/red").Name);
    }
}
