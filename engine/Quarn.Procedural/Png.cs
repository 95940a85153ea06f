/*
 * Turns a texture's pixel bytes into a complete PNG in memory. Encode compresses the rows, then
 * writes the signature and the IHDR, IDAT and IEND chunks in the order the format requires. Chunk
 * frames each with its length and a CRC-32, computed through a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quarn;

namespace Quarn.Procedural;

/// <summary>Writes RGBA textures as PNG files (for looking at generated art; the game itself never loads them).</summary>
public static class Png
{
    public static byte[] Encode(Texture2D tex)
    {
        using var raw = new MemoryStream();
        // Closing this stream flushes the last compressed data, so the block must end before raw
        // is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = tex.Width * 4;
            for (int y = 0; y < tex.Height; y++)
            {
                // Each row starts with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(tex.Pixels, y * stride, stride);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, tex.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), tex.Height);
        // Bytes 10 to 12 stay 0: deflate, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Write(Texture2D tex, string path) => File.WriteAllBytes(path, Encode(tex));

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length, so it runs from head[4..] on into data
        // and is inverted once at the end.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, low bit first, precompute what Crc then applies per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
