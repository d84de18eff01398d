/*
 * Builds an RGB picture in memory as uncompressed rows, compresses them, and wraps the result in
 * the signature and the three chunks a PNG needs; Chunk frames each part and Crc computes its
 * checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Pachora.Server.Tests;

/// <summary>Real PNG files of any size, written here so that a test can give the server a picture that decodes.</summary>
public static class TestPictures
{
    public static string PngBase64(int width, int height) => Convert.ToBase64String(Png(width, height));

    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row starts with its filter type; 0 means the bytes are stored as they are.
            raw.WriteByte(0);
            // Blocks of 32 pixels share a colour: x = 100 gives 100 / 32 * 30 = 90 for red.
            for (var x = 0; x < width; x++)
                raw.Write([(byte)(x / 32 * 30), (byte)(y / 32 * 30), 120]);
        }
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so packed is complete only
        // after this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // PNG numbers are big-endian: width 300 becomes 00 00 01 2C. Then come 8 bits per channel
        // and colour type 2, RGB; the last three bytes stay zero, meaning no interlacing.
        var header = new byte[13];
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(width)).CopyTo(header, 0);
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(height)).CopyTo(header, 4);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var name = Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        to.Write(number);
        to.Write(name);
        to.Write(data);
        // The checksum covers name and data, but not the length.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, Crc([.. name, .. data]));
        to.Write(number);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
