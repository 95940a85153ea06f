namespace Quarn.Tests.Services;

public class ImageCodecTests
{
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

        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var decoded = ImageCodec.DecodeToTexture(jpg)!;
        Assert.Equal((32, 16), (decoded.Width, decoded.Height));
        for (int i = 0; i < decoded.Pixels.Length; i++)
        {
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
}
