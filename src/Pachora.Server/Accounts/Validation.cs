using System.Text.RegularExpressions;
using Pachora.Server.Api;

namespace Pachora.Server.Accounts;

/// <summary>The shapes that outside texts must have before the server stores or compares them.</summary>
public static partial class Validation
{
    public const int MaxPictureChars = 128 * 1024;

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

    /// <summary>A built-in avatar's number, or for Facebook accounts a Base64 picture.</summary>
    public static bool IsAvatar(string? value, bool pictureAllowed) => value is not null &&
        (AvatarNumberPattern().IsMatch(value) || (pictureAllowed && value.Length <= MaxPictureChars && Base64Pattern().IsMatch(value)));

    [GeneratedRegex(@"^[0-9]{6}$")]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"^[0-9]{1,3}$")]
    private static partial Regex AvatarNumberPattern();

    [GeneratedRegex(@"^[A-Za-z0-9+/]+={0,2}$")]
    private static partial Regex Base64Pattern();
}
