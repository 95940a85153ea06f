using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Quarn;

/// <summary>
/// PNG and JPEG pictures to and from <see cref="Texture2D"/> (RGBA, row 0 at the top, which is also the
/// row order of the files). Decoding takes whatever stb reads (PNG, JPEG, BMP, TGA, GIF's first frame).
/// Safe to call from any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>Decodes a picture file; false with a message when the bytes are not a picture it can read.</summary>
    public static bool TryDecode(byte[]? bytes, out Texture2D? texture, out string? error, string name = "")
    {
        texture = null;
        if (bytes == null || bytes.Length == 0) { error = "no picture data"; return false; }
        try
        {
            var image = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "the picture has no pixels";
                return false;
            }
            texture = new Texture2D(image.Width, image.Height, image.Data, name);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            // stb reports a bad file by throwing; truncated files can surface as index errors.
            error = "cannot decode the picture: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes a picture file, or gives null when it cannot be read.</summary>
    public static Texture2D? DecodeToTexture(byte[]? bytes, string name = "") => TryDecode(bytes, out var t, out _, name) ? t : null;

    /// <summary>The picture as a PNG file, alpha included.</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The picture as a JPEG file (no alpha); <paramref name="quality"/> 1..100.</summary>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.Width, texture.Height, WriteComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
