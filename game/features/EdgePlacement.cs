using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// A rectangle of the interface that edge markers keep out of, given from one of the screen's anchor points
/// (0..1 on each axis) by the offsets of its lower-left and upper-right corners, in canvas units.
/// </summary>
[Serializable]
public struct KeepOutArea
{
    public Vector2 anchor;
    public Vector2 min;
    public Vector2 max;

    public KeepOutArea(Vector2 anchor, Vector2 min, Vector2 max)
    {
        this.anchor = anchor;
        this.min = min;
        this.max = max;
    }

    /// <summary>The area on a canvas of the given half size, origin at its centre, grown by <paramref name="margin"/>.</summary>
    public readonly Rect Resolve(Vector2 half, float margin)
    {
        var at = (anchor * 2f - Vector2.One) * half;
        return Rect.MinMax(at + min - new Vector2(margin), at + max + new Vector2(margin));
    }
}

/// <summary>Where a marker sits for a direction from the screen's centre: on the inset edge, or before the first area in the way.</summary>
public static class EdgePlacement
{
    /// <summary>
    /// The point where the ray from the centre along <paramref name="direction"/> (unit length) first leaves the
    /// free part of the canvas: the rectangle of half size <paramref name="half"/> inset by <paramref name="inset"/>,
    /// minus the <paramref name="keepOut"/> rectangles. Areas that hold the centre itself are ignored.
    /// </summary>
    public static Vector2 Place(Vector2 direction, Vector2 half, float inset, ReadOnlySpan<Rect> keepOut)
    {
        float hx = MathF.Max(0f, half.X - inset), hy = MathF.Max(0f, half.Y - inset);
        float t = MathF.Min(Exit(direction.X, hx), Exit(direction.Y, hy));
        foreach (var r in keepOut)
        {
            if (r.Contains(Vector2.Zero)) continue;
            float enter = Enter(direction, r);
            if (enter < t) t = enter;
        }
        return direction * t;
    }

    static float Exit(float d, float h) => MathF.Abs(d) < 1e-6f ? float.PositiveInfinity : h / MathF.Abs(d);

    // Slab test for a ray from the origin; infinity when the ray misses the rectangle.
    static float Enter(Vector2 d, Rect r)
    {
        float near = 0f, far = float.PositiveInfinity;
        if (!Slab(d.X, r.X, r.XMax, ref near, ref far)) return float.PositiveInfinity;
        if (!Slab(d.Y, r.Y, r.YMax, ref near, ref far)) return float.PositiveInfinity;
        return near;
    }

    static bool Slab(float d, float lo, float hi, ref float near, ref float far)
    {
        if (MathF.Abs(d) < 1e-6f) return lo <= 0f && 0f <= hi;
        float a = lo / d, b = hi / d;
        if (a > b) (a, b) = (b, a);
        if (a > near) near = a;
        if (b < far) far = b;
        return near <= far;
    }

    /// <summary>The rotation about z, in degrees, that turns a picture pointing up towards <paramref name="direction"/>.</summary>
    public static float Angle(Vector2 direction) => -MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;
}
