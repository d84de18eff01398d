using System.Globalization;
using System.Text;

namespace Pachora.Server.Api;

/// <summary>
/// Text a player may send: no control characters (NUL, ESC, CR, LF...), no line or paragraph separators and no
/// format characters such as a right-to-left override or a zero-width space, which would change how a terminal or
/// a screen shows the text around them. The one exception is a zero-width joiner or non-joiner after a visible
/// character: Indic scripts and emoji sequences need them inside words.
/// </summary>
public static class PlainText
{
    public const string Refusal = "control or format characters are not allowed";

    public static bool IsPlain(string value)
    {
        var afterVisible = false;
        for (var i = 0; i < value.Length; i++)
        {
            if (Rune.DecodeFromUtf16(value.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return false; // half of a surrogate pair
            i += used - 1;
            if (rune.Value is 0x200C or 0x200D)
            {
                if (!afterVisible)
                    return false;
                afterVisible = false;
                continue;
            }
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return false;
                case UnicodeCategory.SpaceSeparator:
                    afterVisible = false;
                    break;
                default:
                    afterVisible = true;
                    break;
            }
        }
        return true;
    }
}
