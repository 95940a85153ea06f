using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>
/// The one owner of the GPU copies of the engine's pictures. A picture is uploaded when first drawn and
/// again when its <see cref="Quarn.Texture2D.Version"/> moves; the cache holds pictures only weakly, so a
/// picture the game drops is collected and its GPU copy unloaded at the next sweep. Everything left is
/// unloaded with the window.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>The GPU side of one picture; the picture points to it through its backend handle.</summary>
    sealed class Entry(TextureCache owner, Quarn.Texture2D source, Raylib_cs.Texture2D gpu)
    {
        public readonly TextureCache Owner = owner;
        public readonly WeakReference<Quarn.Texture2D> Source = new(source);
        public Raylib_cs.Texture2D Gpu = gpu;
        public int Version = source.Version;
        public bool Smooth = !source.Smooth;
        public bool Released;
    }

    const int SweepEveryFrames = 120;

    readonly List<Entry> entries = [];
    int framesSinceSweep;
    bool disposed;

    /// <summary>GPU textures held now.</summary>
    public int Count => entries.Count;

    /// <summary>Pictures uploaded since start, first uploads and re-uploads alike.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for a picture, uploading or refreshing it as needed.</summary>
    public Raylib_cs.Texture2D Get(Quarn.Texture2D texture)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (texture.BackendData is not Entry e || e.Released || !ReferenceEquals(e.Owner, this))
        {
            e = new Entry(this, texture, Upload(texture));
            texture.BackendData = e;
            entries.Add(e);
        }
        else if (e.Version != texture.Version)
        {
            Refresh(e.Gpu, texture);
            e.Version = texture.Version;
        }
        if (e.Smooth != texture.Smooth)
        {
            RL.SetTextureFilter(e.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.Smooth = texture.Smooth;
        }
        return e.Gpu;
    }

    /// <summary>Unloads a picture's GPU copy now; it is uploaded again if drawn later.</summary>
    public void Release(Quarn.Texture2D texture)
    {
        if (texture.BackendData is not Entry e || !ReferenceEquals(e.Owner, this) || e.Released) return;
        Unload(e);
        entries.Remove(e);
        texture.BackendData = null;
    }

    /// <summary>Called once a frame; unloads the copies of pictures that have been collected, every so often.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepEveryFrames) return;
        framesSinceSweep = 0;
        Sweep();
    }

    /// <summary>Unloads the GPU copies whose pictures are gone; returns how many.</summary>
    public int Sweep()
    {
        int removed = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Source.TryGetTarget(out _)) continue;
            Unload(entries[i]);
            entries.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    static void Unload(Entry e)
    {
        e.Released = true;
        RL.UnloadTexture(e.Gpu);
    }

    unsafe Raylib_cs.Texture2D Upload(Quarn.Texture2D texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The image only borrows the pinned buffer; the upload copies it.
            return RL.LoadTextureFromImage(image);
        }
    }

    unsafe void Refresh(Raylib_cs.Texture2D gpu, Quarn.Texture2D texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.Pixels) RL.UpdateTexture(gpu, pixels);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var e in entries)
        {
            Unload(e);
            if (e.Source.TryGetTarget(out var t) && ReferenceEquals(t.BackendData, e)) t.BackendData = null;
        }
        entries.Clear();
    }
}
