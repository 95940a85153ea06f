/*
 * Builds a tiny font collection by hand and checks that FontCollection.FirstFace cuts a standalone
 * font out of it, or hands back the very same array when it cannot. Collection places the header,
 * two directories and the table data at fixed offsets, and Face writes one directory. The offsets
 * and lengths the tests expect follow from that layout, so the two must change together.
 */
using System.Buffers.Binary;
using Quarn.Desktop;

namespace Quarn.Desktop.Tests;

public class FontCollectionTests
{
    // A collection of two faces sharing one table: face 0 has "aaaa" (5 bytes) and the shared "ssss"; face 1 only "ssss".
    static byte[] Collection()
    {
        var b = new byte[200];
        "ttcf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 2);
        // Face 0's directory takes 12 + 2 × 16 = 44 bytes, from 20 to 64, where face 1's begins.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 64);
        Face(b, 20, ("aaaa", 120, 5), ("ssss", 140, 4));
        Face(b, 64, ("ssss", 140, 4));
        "hello"u8.CopyTo(b.AsSpan(120));
        "tabl"u8.CopyTo(b.AsSpan(140));
        return b;
    }

    static void Face(byte[] b, int at, params (string Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), 0x4F54544F);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 4), (ushort)tables.Length);
        for (int t = 0; t < tables.Length; t++)
        {
            // Records follow a 12-byte header, 16 bytes each; bytes 4 to 7 of a record, the
            // checksum, stay zero.
            int r = at + 12 + 16 * t;
            System.Text.Encoding.ASCII.GetBytes(tables[t].Tag).CopyTo(b, r);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(r + 8), (uint)tables[t].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(r + 12), (uint)tables[t].Length);
        }
    }

    [Fact]
    public void The_first_face_is_cut_out_with_its_tables_behind_a_new_directory()
    {
        var face = FontCollection.FirstFace(Collection());
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        // Directory 12 + 2 × 16 bytes, then the tables, each padded to four bytes.
        Assert.Equal(44 + 8 + 4, face.Length);
        // Offsets must be rewritten from 120 and 140 to places in the new file: 44, then 44 + 8 =
        // 52.
        int first = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 8));
        int second = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(28 + 8));
        Assert.Equal((44, 52), (first, second));
        Assert.Equal("hello"u8.ToArray(), face.AsSpan(first, 5).ToArray());
        Assert.Equal("tabl"u8.ToArray(), face.AsSpan(second, 4).ToArray());
    }

    [Fact]
    public void A_single_face_or_damaged_data_comes_back_unchanged()
    {
        var single = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(single, FontCollection.FirstFace(single));
        // Cut at 60, the data loses the last four bytes of face 0's directory, the length of its
        // second table.
        var damaged = Collection()[..60];
        Assert.Same(damaged, FontCollection.FirstFace(damaged));
    }
}
