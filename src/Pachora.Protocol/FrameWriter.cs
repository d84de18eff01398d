/*
 * Builds a frame in a growing byte buffer for FrameCodec, field by field in the order of the
 * calls. Every write reserves its bytes through Room, which moves _length on; ToArray copies out
 * the part written, and Reset readies the instance for another frame. The field methods mirror
 * those of FrameReader, and the two must change together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pachora.Protocol;

/// <summary>Writes one frame: unsigned integers as 7-bit groups, signed ones zig-zagged first, texts as a length and UTF-8.</summary>
internal sealed class FrameWriter
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] _buffer = new byte[128];
    private int _length;

    // A writer kept for one thread's frames keeps no more than this between them.
    private const int KeptBytes = 4096;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    /// <summary>Empties the writer for the next frame; a buffer grown for a large frame is let go.</summary>
    public void Reset()
    {
        _length = 0;
        if (_buffer.Length > KeptBytes) _buffer = new byte[128];
    }

    /// <summary>
    /// The span must be filled whole and before the next call: it may hold bytes of an earlier
    /// frame, and a resize leaves it on the old array. With 120 of 128 bytes used, asking for 200
    /// grows the buffer to 320, the larger of 256 and 320.
    /// </summary>
    private Span<byte> Room(int n)
    {
        if (_length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }

    public void Byte(byte value) => Room(1)[0] = value;

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void OptionalBool(bool? value) => Byte(value is null ? (byte)0 : value.Value ? (byte)2 : (byte)1);

    /// <summary>
    /// 300 goes out as 0xAC 0x02: the low seven bits with the top bit set for more, then the rest.
    /// </summary>
    public void UInt(ulong value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// The sign moves to the lowest bit, so 1 becomes 2, -1 becomes 1, and small negatives stay one
    /// byte long.
    /// </summary>
    public void Int(long value) => UInt((ulong)((value << 1) ^ (value >> 63)));

    public void Fixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), value);

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);

    public void Bytes(ReadOnlySpan<byte> value)
    {
        UInt((ulong)value.Length);
        value.CopyTo(Room(value.Length));
    }

    public void Text(string value)
    {
        // The length counts bytes, not characters. An unpaired surrogate throws here, before the
        // length is written.
        var n = Utf8.GetByteCount(value);
        UInt((ulong)n);
        Utf8.GetBytes(value, Room(n));
    }

    public void OptionalText(string? value)
    {
        Bool(value is not null);
        if (value is not null) Text(value);
    }

    public void Texts(IReadOnlyList<string> values)
    {
        UInt((ulong)values.Count);
        foreach (var v in values) Text(v);
    }

    /// <summary>
    /// Matches the exact boxed type, so a long or a double is refused even when its value would fit
    /// an int or a float.
    /// </summary>
    public void Value(object? value)
    {
        switch (value)
        {
            case null: Byte(ValueTags.Null); break;
            case int i: Byte(ValueTags.Int); Int(i); break;
            case string s: Byte(ValueTags.Text); Text(s); break;
            case bool b: Byte(b ? ValueTags.True : ValueTags.False); break;
            case float f: Byte(ValueTags.Float); Float(f); break;
            case float[] fs:
                Byte(ValueTags.Floats);
                UInt((ulong)fs.Length);
                foreach (var f in fs) Float(f);
                break;
            default: throw new ArgumentException($"A value is none, an int, a text, a bool, a float or floats, not {value.GetType().Name}.");
        }
    }

    public void Properties(IReadOnlyDictionary<string, object?> properties)
    {
        UInt((ulong)properties.Count);
        foreach (var (key, value) in properties)
        {
            Text(key);
            Value(value);
        }
    }
}
