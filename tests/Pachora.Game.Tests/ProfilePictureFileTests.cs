/*
 * Feeds FromBytes a picture whose areas have known colours and reads single pixels of the result,
 * which shows which part was kept, where it landed and where it was cut away. A second test gives
 * it bytes that are no picture and expects a reason and no result.
 */
using Pachora.Engine;
using Pachora.Game.Menu;

namespace Pachora.Game.Tests;

/// <summary>A chosen picture is cut to its centred square, averaged down to the sent size and cut round.</summary>
public sealed class ProfilePictureFileTests
{
    // Red bands either side of a green square in the middle (of the longer side), blue in the green's top-left quarter.
    private static byte[] Banded(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The kept square has the shorter side and sits in the middle of the longer one. For 600
        // by 200 the side is 200, left is 200 and top is 0, so columns 200 to 399 are kept.
        var side = Math.Min(width, height);
        var left = (width - side) / 2;
        var top = (height - side) / 2;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var inside = x >= left && x < left + side && y >= top && y < top + side;
                var quarter = inside && x < left + side / 2 && y < top + side / 2;
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = quarter ? ((byte)0, (byte)0, (byte)255, (byte)255)
                    : inside ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255);
            }
        }
        return ImageCodec.EncodePng(new ImageData(width, height, rgba));
    }

    /// <summary>
    /// Wide, tall, square and small pictures, so both offsets are tried as well as none.
    /// </summary>
    [Theory]
    [InlineData(600, 200)]
    [InlineData(200, 600)]
    [InlineData(1000, 1000)]
    [InlineData(64, 40)]
    public void The_centred_square_is_kept_in_place_and_nothing_of_the_sides(int width, int height)
    {
        var outcome = ProfilePictureFile.FromBytes(Banded(width, height));

        Assert.Null(outcome.Error);
        var sent = ImageCodec.Decode(Convert.FromBase64String(outcome.Base64!));
        const int s = ProfilePictureFile.Side;
        Assert.Equal((s, s), (sent.Width, sent.Height));
        // Inside the disc: blue at the upper left, green elsewhere, no red anywhere.
        var upperLeft = sent.GetPixel(s / 4 + 8, s / 4 + 8);
        // The sampled points keep clear of the middle lines and the round edge, where averaging
        // and the cut would mix colours.
        var lowerRight = sent.GetPixel(3 * s / 4 - 8, 3 * s / 4 - 8);
        // Near the right edge on the middle row, where red would show if a wide picture were cut
        // off centre.
        var right = sent.GetPixel(s - 20, s / 2);
        Assert.Equal((0, 0, 255, 255), (upperLeft.R, upperLeft.G, upperLeft.B, upperLeft.A));
        Assert.Equal((0, 255, 0, 255), (lowerRight.R, lowerRight.G, lowerRight.B, lowerRight.A));
        Assert.Equal((0, 255, 0), (right.R, right.G, right.B));
        // Outside the disc: transparent.
        Assert.All(new[] { sent.GetPixel(0, 0), sent.GetPixel(s - 1, 0), sent.GetPixel(0, s - 1), sent.GetPixel(s - 1, s - 1) }, c => Assert.Equal(0, c.A));
    }

    [Fact]
    public void Bytes_that_are_no_picture_are_refused_with_the_reason()
    {
        var png = Banded(40, 40);
        // Half a PNG still has a valid start, so a check of the signature alone would let it
        // through.
        var cases = new (string Case, byte[] Bytes, string Error)[]
        {
            ("empty", [], ProfilePictureFile.NotAPicture),
            ("text", "hello"u8.ToArray(), ProfilePictureFile.NotAPicture),
            ("a PNG cut in half", png[..(png.Length / 2)], ProfilePictureFile.NotAPicture),
        };
        foreach (var c in cases)
        {
            var outcome = ProfilePictureFile.FromBytes(c.Bytes);
            Assert.True(c.Error == outcome.Error, c.Case + ": " + outcome.Error);
            Assert.Null(outcome.Base64);
        }
    }
}
