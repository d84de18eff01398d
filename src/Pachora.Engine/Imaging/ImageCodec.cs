using StbImageSharp;
using StbImageWriteSharp;

namespace Pachora.Engine;

/// <summary>PNG and JPEG decoding and encoding, in managed code.</summary>
public static class ImageCodec
{
    /// <summary>Largest side accepted from outside input, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>Decodes a PNG or JPEG (or another format the decoder knows) into RGBA pixels.</summary>
    /// <exception cref="InvalidImageException">The bytes are not an image this decoder reads, or it is too large.</exception>
    public static ImageData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) throw new InvalidImageException("The image is empty.");
        var copy = bytes.ToArray();
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(copy, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidImageException("The bytes are not a readable image.", e);
        }
        if (info is not { Width: > 0, Height: > 0 } i) throw new InvalidImageException("The bytes are not a readable image.");
        if (i.Width > MaxSide || i.Height > MaxSide) throw new InvalidImageException($"The image is {i.Width} x {i.Height}; at most {MaxSide} a side is accepted.");
        try
        {
            var result = ImageResult.FromMemory(copy, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new ImageData(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidImageException("The image could not be decoded.", e);
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out ImageData? image)
    {
        try
        {
            image = Decode(bytes);
            return true;
        }
        catch (InvalidImageException)
        {
            image = null;
            return false;
        }
    }

    public static byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes as JPEG; alpha is dropped. Quality runs from 1 to 100.</summary>
    public static byte[] EncodeJpeg(ImageData image, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }
}
