/*
 * Fills a span from the front, with Written as both the next write position and the length used so
 * far; SnapshotReader must take the fields in the same order.
 */
using System.Buffers.Binary;

namespace Pachora.Rules;

/// <summary>Writes a match snapshot's fields little-endian, one after the other.</summary>
internal ref struct SnapshotWriter(Span<byte> into)
{
    private readonly Span<byte> buffer = into;

    public int Written { get; private set; }

    public void Byte(byte value) => buffer[Written++] = value;

    public void UInt16(ushort value)
    {
        // Writes before advancing, so a span too short throws with Written unchanged; a UInt16 and
        // then an Int32 from 0 leave it at 6.
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[Written..], value);
        Written += 2;
    }

    public void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer[Written..], value);
        Written += 4;
    }

    public void Int64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(buffer[Written..], value);
        Written += 8;
    }

    public void UInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer[Written..], value);
        Written += 8;
    }
}
