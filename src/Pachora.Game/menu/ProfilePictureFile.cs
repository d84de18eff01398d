using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>
/// A picture file the player chose for the profile: read, checked, cut to a centred square and shrunk to
/// <see cref="Side"/> pixels, so that what the server keeps and shows to others is small.
/// </summary>
public static class ProfilePictureFile
{
    /// <summary>The side of the picture that is sent: the game shows avatars at under a hundred units.</summary>
    public const int Side = 128;

    /// <summary>The largest file read; a photo from a phone is well under it.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    public const string NoFile = "There is no file at that path.";
    public const string TooBig = "That file is too big: choose a picture of at most 8 MB.";
    public const string NotAPicture = "That file is not a picture: choose a PNG or JPEG file.";
    public const string Unreadable = "That file could not be read.";

    /// <summary>The picture as Base64 PNG text and as pixels, or the reason it was refused.</summary>
    public readonly record struct Outcome(string? Base64, ImageData? Pixels, string? Error);

    /// <summary>Loads <paramref name="typed"/>: a path as typed or dropped (quotes and a "file://" prefix are taken off).</summary>
    public static Outcome Load(string typed)
    {
        var path = Clean(typed);
        if (path.Length == 0 || !File.Exists(path)) return new(null, null, NoFile);
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBytes) return new(null, null, TooBig);
            if (length == 0) return new(null, null, NotAPicture);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, null, Unreadable);
        }
        return FromBytes(bytes);
    }

    /// <summary>Checks and shrinks picture bytes.</summary>
    public static Outcome FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxBytes) return new(null, null, TooBig);
        ImageData image;
        try
        {
            image = ImageCodec.Decode(bytes);
        }
        catch (InvalidImageException e)
        {
            return new(null, null, e.Message.Contains("at most", StringComparison.Ordinal) ? TooBig : NotAPicture);
        }
        var round = Round(Shrink(image, Side));
        return new(Convert.ToBase64String(ImageCodec.EncodePng(round)), round, null);
    }

    private static string Clean(string typed)
    {
        var path = (typed ?? "").Trim().Trim('"', '\'').Trim();
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri)) path = uri.LocalPath;
        if (path.StartsWith("~/", StringComparison.Ordinal)) path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        return path;
    }

    /// <summary>The picture cut to a disc with a soft edge: avatars are round wherever the game shows them.</summary>
    internal static ImageData Round(ImageData image)
    {
        var rgba = (byte[])image.Rgba.Clone();
        var r = image.Width / 2f;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - image.Height / 2f;
                var cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * image.Width + x) * 4 + 3;
                rgba[i] = (byte)(rgba[i] * cover);
            }
        }
        return new ImageData(image.Width, image.Height, rgba);
    }

    /// <summary>The centred square of <paramref name="image"/>, averaged down (or stretched up) to <paramref name="side"/> pixels.</summary>
    internal static ImageData Shrink(ImageData image, int side)
    {
        var crop = Math.Min(image.Width, image.Height);
        var left = (image.Width - crop) / 2;
        var top = (image.Height - crop) / 2;
        var src = image.Rgba;
        var dst = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            var y0 = top + y * crop / side;
            var y1 = Math.Max(y0 + 1, top + (y + 1) * crop / side);
            for (var x = 0; x < side; x++)
            {
                var x0 = left + x * crop / side;
                var x1 = Math.Max(x0 + 1, left + (x + 1) * crop / side);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * image.Width + sx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var n = (y1 - y0) * (x1 - x0);
                var o = (y * side + x) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new ImageData(side, side, dst);
    }
}
