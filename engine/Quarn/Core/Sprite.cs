using System.Numerics;

namespace Quarn;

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
