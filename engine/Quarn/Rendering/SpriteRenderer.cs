using System.Numerics;

namespace Quarn;

public enum SpriteDrawMode : byte
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/>, keeping the sprite's border edges unscaled (bars, panels).</summary>
    Sliced,
    /// <summary>
    /// Repeated at its own size across <see cref="SpriteRenderer.Size"/>: one quad whose source runs past the
    /// texture, which the backend wraps. Meant for sprites that are a whole texture (ground, stripes).
    /// </summary>
    Tiled,
}

/// <summary>Draws a sprite at its object's origin (the sprite's pivot), tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer, IColorable
{
    [SerializeField] Sprite? sprite;
    [SerializeField] Color color = Color.White;
    [SerializeField] bool flipX, flipY;
    [SerializeField] SpriteDrawMode drawMode;
    [SerializeField] Vector2 size;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            if (value != null && size == Vector2.Zero) size = value.Size;
        }
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }

    public SpriteDrawMode DrawMode
    {
        get => drawMode;
        set
        {
            drawMode = value;
            if (value != SpriteDrawMode.Simple && size == Vector2.Zero && sprite != null) size = sprite.Size;
        }
    }

    /// <summary>The drawn size in local units when <see cref="DrawMode"/> is sliced or tiled; starts as the sprite's size.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
    }

    internal override bool Draw(RenderContext context)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return false;
        bool sliced = drawMode == SpriteDrawMode.Sliced;
        var local = drawMode == SpriteDrawMode.Simple ? s.Size : size;
        if (!context.PlaceQuad(Transform.LocalToWorldMatrix, local, s.Pivot, flipX, flipY, out var q)) return false;
        ref var c = ref context.List.Add();
        c.Kind = DrawKind.Quad;
        c.Texture = s.Texture;
        c.Source = s.Rect;
        if (drawMode == SpriteDrawMode.Tiled)
        {
            // As many texels as the repeats cover, from the sprite's corner on.
            var own = s.Size;
            c.Source = new RectInt(s.Rect.X, s.Rect.Y,
                Math.Max(1, (int)MathF.Round(s.Rect.Width * local.X / own.X)), Math.Max(1, (int)MathF.Round(s.Rect.Height * local.Y / own.Y)));
        }
        c.Position = q.Position;
        c.Size = q.Size;
        c.Pivot = q.Pivot;
        c.Rotation = q.Rotation;
        c.FlipX = q.FlipX;
        c.FlipY = q.FlipY;
        c.Color = color;
        if (sliced && s.Border != Vector4.Zero)
        {
            var b = s.Border / s.PixelsPerUnit;
            c.Border = s.Border;
            c.BorderScreen = new Vector4(b.X * q.UnitX, b.Y * q.UnitY, b.Z * q.UnitX, b.W * q.UnitY);
        }
        return true;
    }
}
