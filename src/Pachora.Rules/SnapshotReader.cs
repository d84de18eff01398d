/*
 * Walks a span from front to back: each typed read asks Take for its width, so a caller must read
 * fields in the order and widths SnapshotWriter wrote them.
 */
using System.Buffers.Binary;

namespace Pachora.Rules;

/// <summary>Reads a match snapshot's fields; running out of bytes is a format error.</summary>
internal ref struct SnapshotReader(ReadOnlySpan<byte> from)
{
    private readonly ReadOnlySpan<byte> buffer = from;
    private int read;

    public readonly int Left => buffer.Length - read;

    public byte Byte() => Take(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before read moves: with 3 bytes left, Int32 throws and Left is still 3.
        if (Left < n) throw new FormatException("The snapshot ends too early.");
        var slice = buffer.Slice(read, n);
        read += n;
        return slice;
    }
}
