using System.Text.RegularExpressions;
using Pachora.Server.Api;

namespace Pachora.Server.Accounts;

/// <summary>The shapes that outside texts must have before the server stores or compares them.</summary>
public static partial class Validation
{
    public const int MaxPictureChars = 128 * 1024;

    /// <summary>The largest side of a profile picture the server keeps: the game shows it at under a hundred units.</summary>
    public const int MaxPictureSide = 256;

    /// <summary>A phone number, device identifier or Facebook id: 1 to 64 printable characters.</summary>
    public static bool IsAccountKey(string? value) =>
        value is { Length: > 0 and <= 64 } && !value.Any(char.IsControl) && value.Trim().Length == value.Length;

    /// <summary>An id the server made: 24 lowercase hex digits. Anything else names nothing stored.</summary>
    public static bool IsId(string? value) => value is { Length: 24 } && value.All(char.IsAsciiHexDigitLower);

    /// <summary>A tournament's mode or type as the client sends it: "0", "1" or "2".</summary>
    public static bool IsModeOrType(string? value) => value is "0" or "1" or "2";

    /// <summary>
    /// A display name: 1 to 32 characters (code points, as the game's name field counts them, so an emoji or a
    /// letter beyond the first plane is one), plain text (the operator's names too, which no body converter reads).
    /// </summary>
    public static bool IsName(string? value) =>
        value is not null && value.Trim() is { Length: > 0 } trimmed && trimmed.EnumerateRunes().Count() <= 32 && PlainText.IsPlain(value);

    /// <summary>A device secret: at least 32 characters, such as 32 random bytes in Base64.</summary>
    public static bool IsDeviceSecret(string? value) => value is { Length: >= 32 and <= 256 };

    public static bool IsPassword(string? value) => value is { Length: >= 8 and <= 128 };

    public static bool IsCode(string? value) => value is not null && CodePattern().IsMatch(value);

    /// <summary>A built-in avatar's number, or a profile picture (<see cref="IsPicture"/>).</summary>
    public static bool IsAvatar(string? value) => value is not null && (AvatarNumberPattern().IsMatch(value) || IsPicture(value));

    /// <summary>
    /// A profile picture as Base64 text: a PNG or JPEG that decodes, at most <see cref="MaxPictureSide"/> a side and
    /// <see cref="MaxPictureChars"/> characters, so that what the server keeps and hands to others is small and real.
    /// </summary>
    public static bool IsPicture(string value)
    {
        if (value.Length > MaxPictureChars || !Base64Pattern().IsMatch(value)) return false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(value);
        }
        catch (FormatException)
        {
            return false;
        }
        var png = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var jpeg = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!png && !jpeg) return false;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            if (StbImageSharp.ImageInfo.FromStream(probe) is not { Width: > 0 and <= MaxPictureSide, Height: > 0 and <= MaxPictureSide }) return false;
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width is > 0 and <= MaxPictureSide && image.Height is > 0 and <= MaxPictureSide;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^[0-9]{6}$")]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"^[0-9]{1,3}$")]
    private static partial Regex AvatarNumberPattern();

    [GeneratedRegex(@"^[A-Za-z0-9+/]+={0,2}$")]
    private static partial Regex Base64Pattern();
}
