using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>One font rasterised at one pixel size, with its glyph metrics copied out for fast layout.</summary>
internal sealed class SizedFont
{
    public struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;

        /// <summary>The atlas the glyph sits in: the face's own, or the fallback face's.</summary>
        public Raylib_cs.Texture2D Texture;
    }

    readonly Glyph[] glyphs;
    readonly int[] asciiIndex = new int[128];
    readonly Dictionary<int, int> otherIndex = [];
    readonly int fallback;

    public unsafe SizedFont(Font font, bool ownsFont, float spacingPerPixel)
    {
        Font = font;
        OwnsFont = ownsFont;
        BaseSize = font.BaseSize;
        Padding = font.GlyphPadding;
        SpacingPerPixel = spacingPerPixel;
        Array.Fill(asciiIndex, -1);
        glyphs = new Glyph[Math.Max(1, font.GlyphCount)];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            glyphs[i] = new Glyph
            {
                Source = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
                OffsetX = info.OffsetX - Padding,
                OffsetY = info.OffsetY - Padding,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                Texture = font.Texture,
            };
            if ((uint)info.Value < 128) asciiIndex[info.Value] = i;
            else otherIndex[info.Value] = i;
        }
        fallback = asciiIndex['?'] >= 0 ? asciiIndex['?'] : 0;
    }

    public Font Font { get; }
    public bool OwnsFont { get; }
    public int BaseSize { get; }
    public int Padding { get; }

    /// <summary>Extra space between letters per pixel of font size (raylib's own pixel font wants some).</summary>
    public float SpacingPerPixel { get; }

    /// <summary>Faces that draw the letters this one lacks (CJK, Arabic), at the same size.</summary>
    public SizedFont[] Fallbacks { get; set; } = [];

    /// <summary>Called with each letter neither this face nor its fallback has, so the fallback can grow.</summary>
    public Action<int>? OnMissing { get; set; }

    public bool Has(int codepoint) => (uint)codepoint < 128 ? asciiIndex[codepoint] >= 0 : otherIndex.ContainsKey(codepoint);

    public ref readonly Glyph Get(int codepoint)
    {
        int i = (uint)codepoint < 128 ? asciiIndex[codepoint] : otherIndex.GetValueOrDefault(codepoint, -1);
        if (i >= 0) return ref glyphs[i];
        foreach (var f in Fallbacks)
            if (f.Has(codepoint)) return ref f.Get(codepoint);
        if (codepoint > ' ') OnMissing?.Invoke(codepoint);
        return ref glyphs[fallback];
    }

    /// <summary>The width of one line at a size, as raylib measures: advances plus spacing between letters.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size)
    {
        float scale = size / BaseSize, spacing = SpacingPerPixel * size, width = 0f;
        int letters = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
                cp = char.ConvertToUtf32(line[i], line[++i]);
            width += Get(cp).Advance * scale;
            letters++;
        }
        return letters > 1 ? width + (letters - 1) * spacing : width;
    }
}

/// <summary>
/// The game's text face: the system's bold sans-serif found through fontconfig, else raylib's own pixel font.
/// The face is rasterised lazily at a ladder of sizes; a request uses the smallest rung at least as large
/// and is drawn scaled down with smoothing, so text is crisp at every size without a load per size.
/// It is also the engine's text measurer, so layout and drawing agree.
/// </summary>
public sealed class DesktopFonts : ITextMeasurer, IDisposable
{
    /// <summary>Line advance as a multiple of the font size; the glyphs sit centred in it.</summary>
    public const float LineHeightFactor = 1.2f;

    static readonly int[] Rungs = [10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200];
    static readonly int[] Codepoints = BuildCodepoints();

    readonly SizedFont?[] loaded = new SizedFont?[Rungs.Length];
    // Atlases rasterised ahead on worker threads (see Prepare), uploaded when first used.
    readonly Task<Rasterized?>?[] preparing = new Task<Rasterized?>?[Rungs.Length];
    byte[]? faceData;
    readonly List<FallbackFace> faces = [];
    readonly Dictionary<int, FallbackFace?> faceOfBlock = [];
    readonly HashSet<int> asked = [];
    readonly List<SizedFont> retired = [];
    readonly bool[] stale = new bool[Rungs.Length];
    bool fallbackChanged;
    SizedFont? pixelFont;
    bool disposed;

    /// <summary>A face fontconfig named for letters the main face lacks, loaded at each size in use.</summary>
    sealed class FallbackFace(string file)
    {
        public readonly string File = file;
        public byte[]? Data;
        public bool Broken;
        public readonly SortedSet<int> Codepoints = [];
        public readonly SizedFont?[] Sized = new SizedFont?[Rungs.Length];
    }

    /// <summary>
    /// The face file for a letter the main face lacks; by default fontconfig's best face holding it. Asked once
    /// per block of 256 letters, the first time one of them shows.
    /// </summary>
    public Func<int, string?> FindFaceFor { get; set; } =
        cp => FindSystemFont("sans-serif:charset=" + cp.ToString("x", System.Globalization.CultureInfo.InvariantCulture), allowCollections: true);

    /// <param name="fontFile">A TrueType or OpenType file; null uses raylib's built-in font.</param>
    public DesktopFonts(string? fontFile)
    {
        FontFile = fontFile != null && File.Exists(fontFile) ? fontFile : null;
        if (fontFile != null && FontFile == null) Log.Warning("Fonts: " + fontFile + " not found; using the built-in font");
    }

    /// <summary>The face in use, or null for raylib's built-in font.</summary>
    public string? FontFile { get; private set; }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Ĵ (U+0134) stands taller than the face's size and raylib warns about it at every size loaded.
        for (int c = 160; c < 384; c++)
            if (c != 0x134) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }

    /// <summary>
    /// Asks fontconfig for the file of a pattern such as "sans-serif:bold" (with <paramref name="allowCollections"/>
    /// a font collection as well, whose first face raylib reads); null when fontconfig is missing
    /// or answers nothing usable. The pattern goes to fc-match as one argument, never through a shell.
    /// </summary>
    public static string? FindSystemFont(string pattern = "sans-serif:bold", bool allowCollections = false)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            // Raylib rasterises TrueType and OpenType outlines only.
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" || (allowCollections && ext == ".ttc") ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    internal SizedFont For(float size)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (FontFile == null) return PixelFont();
        int i = RungOf(size);
        if (fallbackChanged) RetireFallbacks();
        var font = loaded[i] ??= Load(i);
        if (stale[i] && font.OwnsFont) font.Fallbacks = LoadFallbacks(i);
        return font;
    }

    // A letter nobody has yet: its block's face is looked up, and the faces are made again at their next use.
    void Missing(int codepoint)
    {
        if (!asked.Add(codepoint)) return;
        int block = codepoint >> 8;
        if (!faceOfBlock.TryGetValue(block, out var face))
        {
            var file = FindFaceFor(codepoint);
            face = file == null || file == FontFile ? null : faces.Find(f => f.File == file);
            if (face == null && file != null && file != FontFile)
            {
                face = new FallbackFace(file);
                faces.Add(face);
                Log.Info("Fonts: letters from U+" + (block << 8).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " drawn with " + file);
            }
            faceOfBlock[block] = face;
        }
        if (face == null || face.Broken || !face.Codepoints.Add(codepoint)) return;
        fallbackChanged = true;
    }

    // Faces already handed to the renderer may still be in this frame's batch; they are kept until disposal.
    void RetireFallbacks()
    {
        fallbackChanged = false;
        foreach (var face in faces)
            for (int i = 0; i < face.Sized.Length; i++)
            {
                if (face.Sized[i] is { } f) retired.Add(f);
                face.Sized[i] = null;
            }
        Array.Fill(stale, true);
    }

    SizedFont[] LoadFallbacks(int rung)
    {
        stale[rung] = false;
        var list = new List<SizedFont>();
        foreach (var face in faces)
        {
            if (face.Broken || face.Codepoints.Count == 0) continue;
            face.Sized[rung] ??= LoadFallback(face, Rungs[rung]);
            if (face.Sized[rung] is { } f) list.Add(f);
        }
        return [.. list];
    }

    /// <summary>A face's glyphs and their atlas image, made on the CPU; native memory until uploaded or freed.</summary>
    sealed unsafe class Rasterized(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public readonly int Size = size, Count = count;
        public GlyphInfo* Glyphs = glyphs;
        public Rectangle* Recs = recs;
        public Raylib_cs.Image Atlas = atlas;

        public void Free()
        {
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            RL.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
        }
    }

    const int GlyphPadding = 4;

    // Pack method 0 is raylib's own font loader's (rows); 1, the skyline packer, places every glyph where rows
    // leave a few large CJK glyphs of a small atlas undefined. Any thread: nothing here touches the GPU.
    static unsafe Rasterized? Rasterize(byte[] data, int size, int[] codepoints, int pack)
    {
        if (data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, pack);
        return new Rasterized(size, codepoints.Length, glyphs, recs, atlas);
    }

    // On the drawing thread: the atlas to a texture; the font then owns the glyphs and rectangles.
    static unsafe Font Upload(Rasterized r)
    {
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = RL.LoadTextureFromImage(r.Atlas),
        };
        RL.UnloadImage(r.Atlas);
        r.Glyphs = null;
        r.Recs = null;
        return font;
    }

    const int MinAtlasGlyphs = 32;

    SizedFont? LoadFallback(FallbackFace face, int size)
    {
        int[] codepoints = [.. face.Codepoints];
        // Raylib sizes the atlas from the glyphs' area, too tightly for a handful of large ones; repeats
        // of the same letters give it room (a repeat only packs the same glyph again).
        if (codepoints.Length < MinAtlasGlyphs)
            codepoints = [.. Enumerable.Range(0, MinAtlasGlyphs).Select(k => codepoints[k % codepoints.Length])];
        try
        {
            face.Data ??= FontCollection.FirstFace(File.ReadAllBytes(face.File));
        }
        catch (IOException)
        {
            face.Data = [];
        }
        var font = Rasterize(face.Data, size, codepoints, pack: 1) is { } atlas ? Upload(atlas) : default;
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Info("Fonts: the fallback face " + face.File + " could not be loaded");
            face.Broken = true;
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new SizedFont(font, ownsFont: true, spacingPerPixel: 0f);
    }

    SizedFont PixelFont() => pixelFont ??= new SizedFont(RL.GetFontDefault(), ownsFont: false, spacingPerPixel: 0.1f);

    SizedFont Load(int rung)
    {
        var ahead = preparing[rung];
        preparing[rung] = null;
        var atlas = ahead != null ? ahead.Result : Rasterize(FaceData(), Rungs[rung], Codepoints, pack: 0);
        var font = atlas != null ? Upload(atlas) : default;
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning("Fonts: " + FontFile + " could not be loaded; using the built-in font");
            FontFile = null;
            return PixelFont();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new SizedFont(font, ownsFont: true, spacingPerPixel: 0f) { OnMissing = Missing };
    }

    byte[] FaceData()
    {
        if (faceData != null) return faceData;
        try { return faceData = File.ReadAllBytes(FontFile!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return faceData = []; }
    }

    /// <summary>
    /// Rasterises the face at the rungs these text sizes use on worker threads now (the letters are drawn on the
    /// CPU); each atlas is uploaded when first used on the drawing thread. A start passes the sizes the last
    /// run used, so the first frame's text does not wait for its glyphs.
    /// </summary>
    public void Prepare(IEnumerable<float> sizes)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (FontFile == null) return;
        var data = FaceData();
        foreach (float size in sizes)
        {
            if (!(size > 0f)) continue;
            int rung = RungOf(size);
            if (loaded[rung] != null || preparing[rung] != null) continue;
            int pixels = Rungs[rung];
            preparing[rung] = Task.Run(() => Rasterize(data, pixels, Codepoints, pack: 0));
        }
    }

    /// <summary>The rung sizes loaded so far, for the next start's <see cref="Prepare"/>.</summary>
    public IEnumerable<int> LoadedSizes => Enumerable.Range(0, Rungs.Length).Where(i => loaded[i]?.OwnsFont == true).Select(i => Rungs[i]);

    static int RungOf(float size)
    {
        int i = 0;
        while (i < Rungs.Length - 1 && Rungs[i] < size) i++;
        return i;
    }

    /// <summary>The width of the longest line and the height of one line, in pixels.</summary>
    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (!(fontSize > 0f)) return Vector2.Zero;
        var f = For(fontSize);
        float width = 0f;
        var span = text;
        while (true)
        {
            int nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            width = MathF.Max(width, f.MeasureLine(line, fontSize));
            if (nl < 0) break;
            span = span[(nl + 1)..];
        }
        return new Vector2(width, fontSize * LineHeightFactor);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { OwnsFont: true } f) RL.UnloadFont(f.Font);
            loaded[i] = null;
        }
        foreach (var face in faces)
            for (int i = 0; i < face.Sized.Length; i++)
            {
                if (face.Sized[i] is { } f) RL.UnloadFont(f.Font);
                face.Sized[i] = null;
            }
        foreach (var f in retired) RL.UnloadFont(f.Font);
        retired.Clear();
        for (int i = 0; i < preparing.Length; i++)
        {
            // An atlas made ahead and never used: the worker is waited for, its native memory freed.
            if (preparing[i] is { } ahead && ahead.Result is { } unused) unused.Free();
            preparing[i] = null;
        }
    }
}

/// <summary>Font collections (.ttc) as raylib reads them: it takes a single face, so the first is cut out.</summary>
public static class FontCollection
{
    /// <summary>
    /// The first face of a collection as a font file of its own (its tables copied behind a new directory);
    /// any other font data is returned as it is. Damaged data is returned unchanged, for raylib to refuse.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        try
        {
            int face = checked((int)U32(data, 12));
            int tables = U16(data, face + 4);
            int header = 12 + 16 * tables;
            long total = header;
            for (int t = 0; t < tables; t++) total += (U32(data, face + 12 + 16 * t + 12) + 3) & ~3u;
            var output = new byte[checked((int)total)];
            Array.Copy(data, face, output, 0, header);
            int at = header;
            for (int t = 0; t < tables; t++)
            {
                int record = face + 12 + 16 * t;
                int offset = checked((int)U32(data, record + 8)), length = checked((int)U32(data, record + 12));
                Array.Copy(data, offset, output, at, length);
                W32(output, 12 + 16 * t + 8, (uint)at);
                at += (length + 3) & ~3;
            }
            return output;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return data;
        }
    }

    static uint U32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    static int U16(byte[] b, int i) => b[i] << 8 | b[i + 1];

    static void W32(byte[] b, int i, uint v)
    {
        b[i] = (byte)(v >> 24);
        b[i + 1] = (byte)(v >> 16);
        b[i + 2] = (byte)(v >> 8);
        b[i + 3] = (byte)v;
    }
}
