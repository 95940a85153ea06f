using SixLabors.ImageSharp;
using Picture = SixLabors.ImageSharp.Image;
using SixLabors.ImageSharp.Formats;
using SixLabors.ImageSharp.Formats.Bmp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.Formats.Tga;
using SixLabors.ImageSharp.Metadata;
using SixLabors.ImageSharp.PixelFormats;
using StbImageWriteSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Quarn;

/// <summary>
/// PNG and JPEG pictures to and from <see cref="Texture2D"/> (RGBA, row 0 at the top, which is also the
/// row order of the files). Decoding reads PNG, JPEG, BMP, TGA and GIF's first frame, and ends on any
/// input: the picture's size is read from its header and checked before a pixel is decoded, and a decode
/// that runs past <see cref="MaxDecodeTime"/> is given up. Safe to call from any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>The widest and tallest picture decoded, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a decoded picture may have (64 MB as RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>How long one decode may take before it is given up.</summary>
    public static readonly TimeSpan MaxDecodeTime = TimeSpan.FromSeconds(2);

    // Only the formats the game takes; GIF gives its first frame, so a thousand-frame file costs one.
    static readonly Configuration Formats = BuildConfiguration();

    static Configuration BuildConfiguration()
    {
        var config = new Configuration(new PngConfigurationModule(), new JpegConfigurationModule(), new GifConfigurationModule(),
            new BmpConfigurationModule(), new TgaConfigurationModule());
        config.ImageFormatsManager.SetDecoder(GifFormat.Instance, new GifDecoder { DecodingMode = FrameDecodingMode.First });
        config.ImageFormatsManager.SetDecoder(PngFormat.Instance, new PngDecoder { IgnoreMetadata = true });
        config.ImageFormatsManager.SetDecoder(JpegFormat.Instance, new JpegDecoder { IgnoreMetadata = true });
        return config;
    }

    /// <summary>Decodes a picture file; false with a message when the bytes are not a picture it can read, or one too large.</summary>
    public static bool TryDecode(byte[]? bytes, out Texture2D? texture, out string? error, string name = "")
    {
        texture = null;
        if (bytes == null || bytes.Length == 0) { error = "no picture data"; return false; }
        using var timeout = new CancellationTokenSource(MaxDecodeTime);
        try
        {
            IImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = Picture.Identify(Formats, header);
            if (info == null) { error = "not a picture of a known format"; return false; }
            if (info.Width <= 0 || info.Height <= 0) { error = "the picture has no pixels"; return false; }
            if (info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            {
                error = "the picture is " + info.Width + " × " + info.Height + " pixels, more than the " + MaxSide + " a side and " + MaxPixels + " in all that are decoded";
                return false;
            }
            using var stream = new MemoryStream(bytes, writable: false);
            using var image = Picture.LoadAsync<Rgba32>(Formats, stream, timeout.Token).GetAwaiter().GetResult();
            if (image.Width != info.Width || image.Height != info.Height) { error = "the picture's size is not the one its header gives"; return false; }
            var pixels = new byte[image.Width * image.Height * 4];
            image.CopyPixelDataTo(pixels);
            texture = new Texture2D(image.Width, image.Height, pixels, name);
            error = null;
            return true;
        }
        catch (OperationCanceledException)
        {
            error = "decoding the picture took longer than " + MaxDecodeTime.TotalSeconds + " s";
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a damaged file makes the decoder raise, the caller only needs to know it did not read.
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
