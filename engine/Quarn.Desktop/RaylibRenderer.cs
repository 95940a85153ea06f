using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quarn.Desktop;

/// <summary>
/// Draws the engine's draw list with raylib. Commands come in screen pixels with the origin at the
/// bottom-left and y up; raylib's origin is the top-left with y down, so every y is flipped and every
/// counter-clockwise angle becomes a clockwise one. The host opens and closes the frame around the tick.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    readonly TextureCache textures;
    readonly DesktopFonts fonts;
    readonly TextLayoutCache layouts;
    readonly Stack<(int X, int Y, int W, int H)> clips = new();
    float height;

    public RaylibRenderer(TextureCache textures, DesktopFonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        layouts = new TextLayoutCache(fonts);
    }

    /// <summary>Commands drawn in the last frame.</summary>
    public int LastCommandCount { get; private set; }

    public void Render(DrawList list)
    {
        height = list.ScreenHeight > 0 ? list.ScreenHeight : RL.GetScreenHeight();
        RL.ClearBackground(ToRaylib(list.ClearColor));
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(in c); break;
                case DrawKind.Line: DrawLine(in c); break;
                case DrawKind.Text: DrawText(in c); break;
                case DrawKind.ClipBegin: BeginClip(in c); break;
                case DrawKind.ClipEnd: EndClip(); break;
            }
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            RL.EndScissorMode();
        }
        LastCommandCount = commands.Length;
    }

    internal static RColor ToRaylib(Quarn.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    Vector2 Flip(Vector2 p) => new(p.X, height - p.Y);

    void DrawQuad(in DrawCommand c)
    {
        if (!(c.Size.X > 0f) || !(c.Size.Y > 0f) || c.Color.a <= 0f) return;
        var at = Flip(c.Position);
        var origin = new Vector2(c.Pivot.X * c.Size.X, (1f - c.Pivot.Y) * c.Size.Y);
        float rotation = -c.Rotation;
        var tint = ToRaylib(c.Color);
        if (c.Texture == null)
        {
            RL.DrawRectanglePro(new Rectangle(at.X, at.Y, c.Size.X, c.Size.Y), origin, rotation, tint);
            return;
        }
        var gpu = textures.Get(c.Texture);
        var src = c.Source.Width > 0 && c.Source.Height > 0 ? c.Source : new RectInt(0, 0, c.Texture.Width, c.Texture.Height);
        if (c.Border != Vector4.Zero)
        {
            DrawSliced(gpu, in c, src, at, origin, rotation, tint);
            return;
        }
        var source = new Rectangle(src.X, src.Y, c.FlipX ? -src.Width : src.Width, c.FlipY ? -src.Height : src.Height);
        RL.DrawTexturePro(gpu, source, new Rectangle(at.X, at.Y, c.Size.X, c.Size.Y), origin, rotation, tint);
    }

    // Nine pieces: the corners keep their screen size, the edges stretch one way, the middle both. Each piece
    // turns about the same pivot as the whole, so rotation and mirroring act on the quad as one.
    void DrawSliced(Raylib_cs.Texture2D gpu, in DrawCommand c, RectInt src, Vector2 at, Vector2 origin, float rotation, RColor tint)
    {
        float w = c.Size.X, h = c.Size.Y;
        // Border is (left, bottom, right, top) in texture pixels; screen y runs down, so top comes first.
        float sl = c.Border.X, sb = c.Border.Y, sr = c.Border.Z, st = c.Border.W;
        float dl = c.BorderScreen.X, db = c.BorderScreen.Y, dr = c.BorderScreen.Z, dt = c.BorderScreen.W;
        if (dl + dr > w && dl + dr > 0f) { float k = w / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > h && dt + db > 0f) { float k = h / (dt + db); dt *= k; db *= k; }
        Span<float> srcX = [src.X, src.X + sl, src.X + src.Width - sr, src.X + src.Width];
        Span<float> srcY = [src.Y, src.Y + st, src.Y + src.Height - sb, src.Y + src.Height];
        Span<float> dstX = [0f, dl, w - dr, w];
        Span<float> dstY = [0f, dt, h - db, h];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float sw = srcX[col + 1] - srcX[col], sh = srcY[row + 1] - srcY[row];
                float dx = dstX[col], dw = dstX[col + 1] - dstX[col];
                float dy = dstY[row], dh = dstY[row + 1] - dstY[row];
                if (sw <= 0f || sh <= 0f || dw <= 0f || dh <= 0f) continue;
                if (c.FlipX) { dx = w - dx - dw; sw = -sw; }
                if (c.FlipY) { dy = h - dy - dh; sh = -sh; }
                var source = new Rectangle(srcX[col], srcY[row], sw, sh);
                RL.DrawTexturePro(gpu, source, new Rectangle(at.X, at.Y, dw, dh), origin - new Vector2(dx, dy), rotation, tint);
            }
        }
    }

    void DrawLine(in DrawCommand c)
    {
        if (!(c.Width > 0f) || c.Color.a <= 0f) return;
        RL.DrawLineEx(Flip(c.Position), Flip(c.End), c.Width, ToRaylib(c.Color));
    }

    void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.Width > 0.5f)) return;
        float size = c.Width;
        var font = fonts.For(size);
        bool bounded = c.Size.X > 0f;
        var layout = layouts.Get(c.Text, size, c.Wrap && bounded ? c.Size.X : float.PositiveInfinity);
        float lineHeight = size * DesktopFonts.LineHeightFactor;
        int lineCount = layout.Lines.Count;
        float boxW = bounded ? c.Size.X : layout.Width;
        float boxH = c.Size.Y > 0f ? c.Size.Y : lineCount * lineHeight;
        // A bounded box keeps the lines that fit (always the first).
        if (c.Size.Y > 0f) lineCount = Math.Clamp((int)((boxH + 0.5f) / lineHeight), 1, lineCount);
        float textH = lineCount * lineHeight;

        int a = (int)c.Alignment;
        int column = a % 3, rowAlign = a / 3;
        // Offsets below are from the box's top-left in y-down pixels; the pivot is where the anchor point sits.
        var pivot = new Vector2(c.Pivot.X * boxW, (1f - c.Pivot.Y) * boxH);
        float top = rowAlign switch { 0 => 0f, 1 => (boxH - textH) * 0.5f, _ => boxH - textH };
        var at = Flip(c.Position);
        float rotation = -c.Rotation;
        bool upright = rotation == 0f;
        var tint = ToRaylib(c.Color);
        var outline = ToRaylib(c.OutlineColor);
        bool hasOutline = c.OutlineWidth > 0f && c.OutlineColor.a > 0f;
        float inset = (lineHeight - size) * 0.5f;

        for (int i = 0; i < lineCount; i++)
        {
            var line = c.Text.AsSpan()[layout.Lines[i]];
            float lineW = layout.LineWidths[i];
            float left = column switch { 0 => 0f, 1 => (boxW - lineW) * 0.5f, _ => boxW - lineW };
            var offset = new Vector2(left, top + i * lineHeight + inset) - pivot;
            if (upright)
            {
                // Whole pixels keep an unturned line sharp.
                var p = at + offset;
                offset = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) - at;
            }
            if (hasOutline)
            {
                float ow = c.OutlineWidth;
                int steps = ow > 2f ? 16 : 8;
                for (int k = 0; k < steps; k++)
                {
                    float angle = k * MathF.Tau / steps;
                    var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ow;
                    DrawGlyphs(font, line, size, at, offset + d, rotation, outline);
                }
            }
            DrawGlyphs(font, line, size, at, offset, rotation, tint);
        }
    }

    static void DrawGlyphs(SizedFont font, ReadOnlySpan<char> line, float size, Vector2 at, Vector2 offset, float rotation, RColor tint)
    {
        float scale = size / font.BaseSize, spacing = font.SpacingPerPixel * size, x = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
                cp = char.ConvertToUtf32(line[i], line[++i]);
            ref readonly var g = ref font.Get(cp);
            if (cp != ' ' && cp != '\t' && g.Source.Width > 0f)
            {
                var dest = new Rectangle(at.X, at.Y, g.Source.Width * scale, g.Source.Height * scale);
                var origin = -(offset + new Vector2(x + g.OffsetX * scale, g.OffsetY * scale));
                RL.DrawTexturePro(g.Texture, g.Source, dest, origin, rotation, tint);
            }
            x += g.Advance * scale + spacing;
        }
    }

    void BeginClip(in DrawCommand c)
    {
        int x0 = (int)MathF.Floor(c.Clip.X), x1 = (int)MathF.Ceiling(c.Clip.X + c.Clip.Z);
        int y0 = (int)MathF.Floor(height - c.Clip.Y - c.Clip.W), y1 = (int)MathF.Ceiling(height - c.Clip.Y);
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X); y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W); y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var rect = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(rect);
        RL.BeginScissorMode(rect.x0, rect.y0, rect.Item3, rect.Item4);
    }

    void EndClip()
    {
        if (!clips.TryPop(out _)) return;
        if (clips.TryPeek(out var outer)) RL.BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
        else RL.EndScissorMode();
    }
}

/// <summary>
/// Text broken into lines the way the interface's text lays it out (at newlines, then between words when the
/// width is bounded), kept from frame to frame so a steady screen does no layout work. A text is kept from the
/// second frame it is drawn at the same size: one drawn at a new size every frame (a number that pops up and
/// shrinks) is laid out afresh each frame in a scratch layout, which allocates nothing.
/// </summary>
internal sealed class TextLayoutCache(DesktopFonts fonts)
{
    public sealed class Layout
    {
        /// <summary>The lines, as ranges of the text.</summary>
        public readonly List<Range> Lines = new(2);
        public readonly List<float> LineWidths = new(2);
        public float Width { get; private set; }

        internal void Fill(string text, float size, float maxWidth, DesktopFonts fonts)
        {
            Lines.Clear();
            LineWidths.Clear();
            Text.WrapLines(text, size, maxWidth, fonts, Lines);
            var font = fonts.For(size);
            float width = 0f;
            foreach (var line in Lines)
            {
                float w = font.MeasureLine(text.AsSpan()[line], size);
                LineWidths.Add(w);
                width = MathF.Max(width, w);
            }
            Width = width;
        }
    }

    // Made with the renderer and reused when the cache is emptied, so the new texts a match keeps showing (the
    // clock, the kill feed, scores) are laid out without allocating: some 75 KB in all.
    const int Capacity = 512, SeenCapacity = 256;
    readonly Dictionary<(string Text, float Size, float MaxWidth), Layout> cache = new(Capacity);
    readonly HashSet<(string Text, float Size, float MaxWidth)> seenOnce = new(SeenCapacity);
    readonly Stack<Layout> spare = MakeSpares();
    readonly Layout scratch = new();

    static Stack<Layout> MakeSpares()
    {
        var spare = new Stack<Layout>(Capacity);
        for (int i = 0; i < Capacity; i++) spare.Push(new Layout());
        return spare;
    }

    public Layout Get(string text, float size, float maxWidth)
    {
        var key = (text, size, maxWidth);
        if (cache.TryGetValue(key, out var layout)) return layout;
        if (seenOnce.Count >= SeenCapacity) seenOnce.Clear();
        if (seenOnce.Add(key))
        {
            scratch.Fill(text, size, maxWidth, fonts);
            return scratch;
        }
        seenOnce.Remove(key);
        if (cache.Count >= Capacity)
        {
            foreach (var kept in cache.Values) spare.Push(kept);
            cache.Clear();
        }
        layout = spare.Pop();
        layout.Fill(text, size, maxWidth, fonts);
        cache[key] = layout;
        return layout;
    }
}
