using System.Numerics;

namespace Quarn;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
public static class FillOrigins
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a plain colour without one) in the layout rectangle: stretched, nine-sliced by the sprite's
/// borders, or partly filled (bars, cooldown wipes).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel are 100 / the sprite's pixels per unit, as sprites are authored at 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [SerializeField] Sprite? sprite;
    [SerializeField] ImageType type = ImageType.Simple;
    [SerializeField] FillMethod fillMethod = FillMethod.Horizontal;
    [SerializeField] float fillAmount = 1f;
    [SerializeField] int fillOrigin;
    [SerializeField] bool fillClockwise = true;
    [SerializeField] bool preserveAspect;
    [SerializeField] bool fillCenter = true;

    // The radial wipe is drawn from a masked copy of the sprite, rebuilt only when the fill moves a step.
    [NonSerialized] Texture2D? radialTexture;
    [NonSerialized] int radialKey = -1;
    [NonSerialized] Sprite? radialSprite;

    const int RadialSteps = 360;
    const int SolidRadialSize = 64;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }

    /// <summary>The part shown when filled, 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Mathq.Clamp01(value); }

    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }

    /// <summary>Sliced only: draw the middle part.</summary>
    public bool FillCenter { get => fillCenter; set => fillCenter = value; }

    /// <summary>The sprite's size in canvas units.</summary>
    public override Vector2 PreferredSize =>
        sprite == null ? Vector2.Zero : new Vector2(sprite.Rect.Width, sprite.Rect.Height) * (ReferencePixelsPerUnit / sprite.PixelsPerUnit);

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, PreferredSize.X);
        rt.SetSizeWithCurrentAnchors(1, PreferredSize.Y);
    }

    /// <summary>The part of the rectangle the picture covers, after keeping the sprite's proportions if asked.</summary>
    Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!preserveAspect || sprite == null || type == ImageType.Sliced || sprite.Rect.Height == 0 || r.Height == 0f) return r;
        float spriteAspect = sprite.Rect.Width / (float)sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
    }

    protected internal override void Populate(DrawList list, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (type == ImageType.Filled && fillAmount <= 0f) return;
        var rect = DrawRect();
        if (HasEffect())
        {
            Span<Vector2> offsets = stackalloc Vector2[MaxEffectCopies];
            Span<Color> colors = stackalloc Color[MaxEffectCopies];
            int n = EffectOffsets(offsets, colors);
            for (int i = 0; i < n; i++)
            {
                var ec = colors[i];
                ec.a *= c.a;
                EmitShape(list, rect, ec, offsets[i]);
            }
        }
        EmitShape(list, rect, c, Vector2.Zero);
    }

    void EmitShape(DrawList list, Rect rect, Color c, Vector2 screenOffset)
    {
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? default;
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
            {
                ref var q = ref AddQuad(list, rect, tex, src, c);
                q.Position += screenOffset;
                var scale = RectTransform.LossyScale;
                float unit = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
                var b = sprite.Border * unit;
                // Borders wider than the rectangle shrink together so the corners still meet.
                float fx = b.X + b.Z > rect.Width && b.X + b.Z > 0f ? rect.Width / (b.X + b.Z) : 1f;
                float fy = b.Y + b.W > rect.Height && b.Y + b.W > 0f ? rect.Height / (b.Y + b.W) : 1f;
                q.Border = sprite.Border;
                q.BorderScreen = new Vector4(b.X * fx * MathF.Abs(scale.X), b.Y * fy * MathF.Abs(scale.Y), b.Z * fx * MathF.Abs(scale.X), b.W * fy * MathF.Abs(scale.Y));
                break;
            }
            case ImageType.Filled when fillAmount < 1f && fillMethod == FillMethod.Horizontal:
            {
                float w = rect.Width * fillAmount;
                int sw = (int)MathF.Round(src.Width * fillAmount);
                bool fromRight = fillOrigin == FillOrigins.Right;
                var part = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                var partSrc = fromRight ? src with { X = src.X + src.Width - sw, Width = sw } : src with { Width = sw };
                ref var q = ref AddQuad(list, part, tex, partSrc, c);
                q.Position += screenOffset;
                break;
            }
            case ImageType.Filled when fillAmount < 1f && fillMethod == FillMethod.Vertical:
            {
                float h = rect.Height * fillAmount;
                int sh = (int)MathF.Round(src.Height * fillAmount);
                bool fromTop = fillOrigin == FillOrigins.Top;
                var part = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                // Texture rows run from the top, so the bottom part of the picture is the end of the region.
                var partSrc = fromTop ? src with { Height = sh } : src with { Y = src.Y + src.Height - sh, Height = sh };
                ref var q = ref AddQuad(list, part, tex, partSrc, c);
                q.Position += screenOffset;
                break;
            }
            case ImageType.Filled when fillAmount < 1f && fillMethod == FillMethod.Radial360:
            {
                var masked = RadialTexture();
                ref var q = ref AddQuad(list, rect, masked, new RectInt(0, 0, masked.Width, masked.Height), c);
                q.Position += screenOffset;
                break;
            }
            default:
            {
                ref var q = ref AddQuad(list, rect, tex, src, c);
                q.Position += screenOffset;
                break;
            }
        }
    }

    /// <summary>A copy of the sprite's pixels with the unfilled sector made transparent.</summary>
    internal Texture2D RadialTexture()
    {
        int key = (int)MathF.Round(fillAmount * RadialSteps) | (fillOrigin & 3) << 16 | (fillClockwise ? 1 << 20 : 0);
        if (radialTexture != null && key == radialKey && ReferenceEquals(radialSprite, sprite)) return radialTexture;
        int w = sprite?.Rect.Width ?? SolidRadialSize, h = sprite?.Rect.Height ?? SolidRadialSize;
        if (radialTexture == null || radialTexture.Width != w || radialTexture.Height != h)
            radialTexture = new Texture2D(w, h, name: (sprite?.Name ?? "solid") + " radial");
        radialTexture.Smooth = sprite?.Texture.Smooth ?? true;
        var dst = radialTexture.Pixels;
        float amount = (key & 0xFFFF) / (float)RadialSteps;
        // The start angle, counter-clockwise from the +x axis: bottom, right, top, left.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        for (int y = 0; y < h; y++)
        {
            // Texture rows run from the top; angles are measured with y up.
            float py = (h - 1 - y) + 0.5f - h * 0.5f;
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - w * 0.5f;
                float angle = MathF.Atan2(py, px) * Mathq.Rad2Deg;
                float fromStart = fillClockwise ? start - angle : angle - start;
                fromStart = Mathq.Repeat(fromStart, 360f);
                bool shown = fromStart < sweep;
                int i = (y * w + x) * 4;
                if (sprite != null)
                {
                    var srcTex = sprite.Texture;
                    int si = ((sprite.Rect.Y + y) * srcTex.Width + sprite.Rect.X + x) * 4;
                    dst[i] = srcTex.Pixels[si];
                    dst[i + 1] = srcTex.Pixels[si + 1];
                    dst[i + 2] = srcTex.Pixels[si + 2];
                    dst[i + 3] = shown ? srcTex.Pixels[si + 3] : (byte)0;
                }
                else
                {
                    dst[i] = dst[i + 1] = dst[i + 2] = 255;
                    dst[i + 3] = shown ? (byte)255 : (byte)0;
                }
            }
        }
        radialTexture.Apply();
        radialKey = key;
        radialSprite = sprite;
        return radialTexture;
    }
}

/// <summary>A texture (or part of one, by <see cref="UVRect"/>) stretched over the layout rectangle.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] Texture2D? texture;
    [SerializeField] Vector4 uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture { get => texture; set => texture = value; }

    /// <summary>x, y, width, height in 0..1 of the texture, y from the bottom.</summary>
    public Vector4 UVRect { get => uvRect; set => uvRect = value; }

    public override Vector2 PreferredSize => texture == null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);

    protected internal override void Populate(DrawList list, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        var rect = RectTransform.Rect;
        var src = default(RectInt);
        if (texture != null)
        {
            int x = (int)MathF.Round(uvRect.X * texture.Width);
            int w = (int)MathF.Round(uvRect.Z * texture.Width);
            int h = (int)MathF.Round(uvRect.W * texture.Height);
            int y = texture.Height - (int)MathF.Round((uvRect.Y + uvRect.W) * texture.Height);
            src = new RectInt(x, y, w, h);
        }
        if (HasEffect())
        {
            Span<Vector2> offsets = stackalloc Vector2[MaxEffectCopies];
            Span<Color> colors = stackalloc Color[MaxEffectCopies];
            int n = EffectOffsets(offsets, colors);
            for (int i = 0; i < n; i++)
            {
                var ec = colors[i];
                ec.a *= c.a;
                ref var shadow = ref AddQuad(list, rect, texture, src, ec);
                shadow.Position += offsets[i];
            }
        }
        AddQuad(list, rect, texture, src, c);
    }
}
