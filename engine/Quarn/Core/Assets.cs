using System.Numerics;

namespace Quarn;

/// <summary>
/// A picture as RGBA bytes (row 0 at the top) owned by the engine; the desktop backend uploads it when
/// first drawn and again after <see cref="Apply"/> bumps <see cref="Version"/>.
/// </summary>
public sealed class Texture2D : ISharedAsset
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or crisp (nearest) sampling when drawn.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>A slot for the drawing backend's own data on this picture (its GPU copy); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>An integer rectangle in texture pixels, origin at the texture's top-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A region of a texture drawn in the world: <see cref="Pivot"/> is in 0..1 of the region (0, 0 bottom-left),
/// <see cref="PixelsPerUnit"/> converts pixels to world units. <see cref="Border"/> (left, bottom, right, top,
/// in pixels) marks the edges that stay unscaled when drawn sliced.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(Texture2D texture, RectInt? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string name = "",
        Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new RectInt(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
        Border = border;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>
/// PCM sound: interleaved float samples in −1..1, either all held in <see cref="Samples"/> or, for a streaming
/// clip, read from an <see cref="IAudioStream"/> while it plays (a video's sound). A streaming clip has no end
/// of its own: it plays until its player stops.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>A streaming clip: its samples come from <paramref name="stream"/> as they are heard.</summary>
    public AudioClip(string name, IAudioStream stream) : this(name, [], stream.Frequency, stream.Channels) => Stream = stream;

    /// <summary>Where a streaming clip's samples come from; null for a clip held in memory.</summary>
    public IAudioStream? Stream { get; }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds; endless for a streaming clip.</summary>
    public float Length => Stream != null ? float.PositiveInfinity : SampleFrames / (float)Frequency;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
