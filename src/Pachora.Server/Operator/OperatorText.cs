using System.Globalization;
using System.Text;

namespace Pachora.Server.Operator;

/// <summary>
/// Stored text as the operator's terminal shows it: control and format characters, a lone half of a surrogate pair
/// and the backslash come out as \uXXXX, so that no stored text can move the cursor, clear the screen or turn
/// the line around, and no field can pass for two.
/// </summary>
public static class OperatorText
{
    public static string Escape(string? value)
    {
        if (value is null)
            return "";
        var text = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (Rune.DecodeFromUtf16(value.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                Code(text, value[i]);
                continue;
            }
            if (rune.Value == '\\' || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                Code(text, value[i]);
            else
                text.Append(value, i, used);
            i += used - 1;
        }
        return text.ToString();
    }

    private static void Code(StringBuilder text, char c) => text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
}
