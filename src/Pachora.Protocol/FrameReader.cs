/*
 * Decodes the primitive fields of a frame for FrameCodec. The unread bytes are held in _rest, and
 * each read cuts its bytes off the front through Take, so calls have to follow the order in which
 * FrameWriter wrote. Numbers build up from Byte to UInt to Long to Int, while texts, lists and
 * properties start with a Count. Bad input raises FrameException, after which the reader stands
 * mid-frame and should be dropped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pachora.Protocol;

/// <summary>Reads one frame, every length checked against what is left and against its bound before anything is made.</summary>
internal ref struct FrameReader(ReadOnlySpan<byte> bytes)
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private ReadOnlySpan<byte> _rest = bytes;

    public readonly bool AtEnd => _rest.IsEmpty;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _rest.Length) throw new FrameException("The frame ends inside a field.");
        var span = _rest[..n];
        _rest = _rest[n..];
        return span;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new FrameException($"A flag is 0 or 1, not {b}."),
    };

    public bool? OptionalBool() => Byte() switch
    {
        0 => null,
        1 => false,
        2 => true,
        var b => throw new FrameException($"An optional flag is 0, 1 or 2, not {b}."),
    };

    /// <summary>
    /// Low groups come first, and a set top bit means that more follow: 0xAC 0x02 gives 0x2C + (2
    /// &lt;&lt; 7) = 300. It reads ten bytes at most.
    /// </summary>
    public ulong UInt()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new FrameException("A number runs over 64 bits.");
    }

    /// <summary>
    /// Undoes the zig-zag: the lowest bit is the sign, so 4 gives 2, and 3 gives 1 ^ -1 = -2.
    /// </summary>
    public long Long()
    {
        var raw = UInt();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    public int Int()
    {
        var value = Long();
        if (value is < int.MinValue or > int.MaxValue) throw new FrameException("A number runs over 32 bits.");
        return (int)value;
    }

    public int Count(int max)
    {
        var n = UInt();
        // The comparison is made as ulong, since a huge count cast to int first could turn
        // negative and pass.
        if (n > (ulong)max) throw new FrameException($"A count of {n} is over its bound of {max}.");
        return (int)n;
    }

    public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public byte[] Bytes(int max) => Take(Count(max)).ToArray();

    public string Text(int maxChars)
    {
        // A UTF-8 byte is at most one character, so the byte count bounds the text before it is decoded.
        var n = Count(maxChars * 3);
        // For a limit of 64 the byte bound alone would let 192 ASCII letters through, so the
        // decoded length is checked too.
        try
        {
            var text = Utf8.GetString(Take(n));
            if (text.Length > maxChars) throw new FrameException($"A text is over {maxChars} characters.");
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new FrameException("A text is not UTF-8.");
        }
    }

    public string? OptionalText(int maxChars) => Bool() ? Text(maxChars) : null;

    public string[] Texts(int maxCount, int maxChars)
    {
        var n = Count(maxCount);
        var texts = new string[n];
        for (var i = 0; i < n; i++) texts[i] = Text(maxChars);
        return texts;
    }

    public object? Value() => Byte() switch
    {
        ValueTags.Null => null,
        ValueTags.Int => Int(),
        ValueTags.Text => Text(Limits.MaxTextLength),
        ValueTags.False => false,
        ValueTags.True => true,
        ValueTags.Float => Float(),
        ValueTags.Floats => Floats(),
        var t => throw new FrameException($"Unknown value tag {t}."),
    };

    private float[] Floats()
    {
        var values = new float[Count(Limits.MaxFloats)];
        for (var i = 0; i < values.Length; i++) values[i] = Float();
        return values;
    }

    public Dictionary<string, object?> Properties()
    {
        var n = Count(Limits.MaxProperties);
        var properties = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = Text(Limits.MaxNameLength);
            // Value() is evaluated before TryAdd runs, so key and value are consumed as a pair; a
            // repeated key is refused rather than replacing the first.
            if (!properties.TryAdd(key, Value())) throw new FrameException("A property key is given twice.");
        }
        return properties;
    }
}
