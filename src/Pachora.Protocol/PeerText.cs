namespace Pachora.Protocol;

/// <summary>
/// The ";" texts of the game's events: decimal integers (and a time stamp) joined by ";". A text that does not split
/// into the fields needed, or a field that is not a plain decimal integer, is no message.
/// </summary>
public static class PeerText
{
    /// <summary>Reads the first <paramref name="fields"/> fields as integers; more fields are allowed and ignored.</summary>
    public static bool TryReadInts(object? content, Span<long> fields)
    {
        if (content is not string text || text.Length > 256) return false;
        var rest = text.AsSpan();
        for (var i = 0; i < fields.Length; i++)
        {
            var end = rest.IndexOf(';');
            var field = end < 0 ? rest : rest[..end];
            if (!TryReadDecimal(field, out fields[i])) return false;
            if (end < 0)
            {
                if (i != fields.Length - 1) return false;
                rest = [];
            }
            else rest = rest[(end + 1)..];
        }
        return true;
    }

    /// <summary>
    /// One field as a decimal integer: ASCII digits only with an optional leading minus, within 64 bits; no spaces,
    /// plus signs, separators or other scripts' digits.
    /// </summary>
    public static bool TryReadDecimal(ReadOnlySpan<char> field, out long value)
    {
        value = 0;
        var negative = field.Length > 0 && field[0] == '-';
        var digits = negative ? field[1..] : field;
        if (digits.Length is 0 or > 19) return false;
        ulong magnitude = 0;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9') return false;
            magnitude = magnitude * 10 + (ulong)(c - '0');
        }
        // 19 digits can pass 63 bits: compared as text before the number is trusted.
        if (digits.Length == 19 && digits.CompareTo("9223372036854775807", StringComparison.Ordinal) > 0) return false;
        value = negative ? -(long)magnitude : (long)magnitude;
        return true;
    }

    public static string Join(params ReadOnlySpan<long> fields)
    {
        var parts = new string[fields.Length];
        for (var i = 0; i < fields.Length; i++) parts[i] = fields[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(';', parts);
    }
}
