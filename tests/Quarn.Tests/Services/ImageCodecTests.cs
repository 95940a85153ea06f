/*
 * Tests encoding textures to PNG and JPEG and decoding them back, then decoding of bytes that are
 * cut short or lie about their size. Gradient makes the source pictures, in which red follows the
 * column and green the row, so swapped or flipped axes show up. WithJpegSize and PngHeaderOnly
 * patch the size fields of small real pictures to build the false ones.
 */
namespace Quarn.Tests.Services;

public class ImageCodecTests
{
    /// <summary>
    /// Width and height must be at least 2, because the steps divide by one less than each. When
    /// not opaque, alpha is 20 times the column, which reaches 240 at the last column of a 13-wide
    /// picture.
    /// </summary>
    static Texture2D Gradient(int width, int height, bool opaque)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 255 / (width - 1)), (byte)(y * 255 / (height - 1)), 60, opaque ? (byte)255 : (byte)(x * 20)));
        return t;
    }

    [Fact]
    public void Png_keeps_every_pixel_alpha_and_row_order()
    {
        var original = Gradient(13, 7, opaque: false);
        var png = original.EncodeToPNG();

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var decoded = ImageCodec.DecodeToTexture(png, "pic")!;
        Assert.Equal((13, 7, "pic"), (decoded.Width, decoded.Height, decoded.Name));
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    [Theory]
    [InlineData(95, 6)]
    [InlineData(30, 40)]
    public void Jpeg_is_close_to_the_original_and_drops_alpha(int quality, int tolerance)
    {
        var original = Gradient(32, 16, opaque: true);
        var jpg = original.EncodeToJPG(quality);

        // The two bytes that open a JPEG stream.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var decoded = ImageCodec.DecodeToTexture(jpg)!;
        Assert.Equal((32, 16), (decoded.Width, decoded.Height));
        for (int i = 0; i < decoded.Pixels.Length; i++)
        {
            // Pixels hold four bytes each with alpha last. JPEG stores no alpha, so it must come
            // back as 255, while the colours may differ by the tolerance.
            if (i % 4 == 3) Assert.Equal(255, decoded.Pixels[i]);
            else Assert.InRange(Math.Abs(decoded.Pixels[i] - original.Pixels[i]), 0, tolerance);
        }
        // Green grows downwards in the original: the rows are not flipped.
        Assert.True(decoded.GetPixel(0, 15).g > 0.8f && decoded.GetPixel(0, 0).g < 0.15f);
    }

    [Fact]
    public void Lower_jpeg_quality_gives_a_smaller_file()
    {
        var original = Gradient(64, 64, opaque: true);
        Assert.True(original.EncodeToJPG(20).Length < original.EncodeToJPG(95).Length);
    }

    public static TheoryData<byte[]?> NotPictures()
    {
        // The cuts keep a valid PNG signature: 20 bytes end inside the header, half the length
        // ends later, so a check of the first bytes alone is not enough.
        var png = Gradient(8, 8, opaque: true).EncodeToPNG();
        return new() { null, Array.Empty<byte>(), "GIF? no, just text"u8.ToArray(), png[..20], png[..(png.Length / 2)] };
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_whole_picture_give_no_texture(byte[]? bytes)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out var texture, out var error));
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(ImageCodec.DecodeToTexture(bytes));
    }

    // The size fields of a baseline JPEG's frame header (height, then width, big-endian).
    static byte[] WithJpegSize(byte[] jpg, int width, int height)
    {
        var copy = (byte[])jpg.Clone();
        // Starts after the two opening bytes and stops at the first frame marker, baseline or
        // progressive. Past the marker come two length bytes and one for precision, so height is
        // at offset 5 and width at 7; 16384 is written as 0x40, 0x00.
        for (int i = 2; i + 9 < copy.Length; i++)
        {
            if (copy[i] != 0xFF || copy[i + 1] is not (0xC0 or 0xC2)) continue;
            copy[i + 5] = (byte)(height >> 8); copy[i + 6] = (byte)height;
            copy[i + 7] = (byte)(width >> 8); copy[i + 8] = (byte)width;
            return copy;
        }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit, starting at all ones and
    /// inverted at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? crc >> 1 ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    static byte[] PngHeaderOnly(int width, int height)
    {
        // A real IHDR (with its checksum) and a tiny stream of zeros: a small file that says it is huge.
        var png = Gradient(2, 2, opaque: true).EncodeToPNG();
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers the chunk's type and data, 4 + 13 bytes from offset 12, and sits
        // right behind them at 29. It is computed after the new size is written; a stale one would
        // let the decoder refuse the file for its checksum and not its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32(copy.AsSpan(12, 17)));
        return copy;
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        var jpg = Gradient(64, 48, opaque: true).EncodeToJPG(80);
        return new()
        {
            { "a JPEG cut to 16 bytes", jpg[..16] },
            { "a JPEG cut half-way", jpg[..(jpg.Length / 2)] },
            { "a 3 KB JPEG that says it is 16384 x 16384", WithJpegSize(jpg, 16384, 16384) },
            { "a JPEG that says it is 65535 x 1", WithJpegSize(jpg, 65535, 1) },
            { "a PNG that says it is 100000 x 100000", PngHeaderOnly(100_000, 100_000) },
            { "a PNG that says it is 5000 x 5000", PngHeaderOnly(5000, 5000) },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_pictures_fail_cleanly_within_a_second(string what, byte[] bytes)
    {
        // Starts as true, so the test passes only if the worker really stores a refusal.
        bool decoded = true;
        string? error = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var worker = new Thread(() => decoded = ImageCodec.TryDecode(bytes, out _, out error)) { IsBackground = true };
        worker.Start();
        // Five seconds tell a decoder that hangs from one that is merely slow, which the
        // one-second check below catches.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)), what + " did not end");
        Assert.False(decoded, what);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), what + " took " + clock.Elapsed);
    }
}
