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

/// <summary>
/// Where a marker sits for a direction from the screen's centre. Its place is where the ray meets the screen's
/// edge (inset); when a HUD area covers that spot, the marker either slides along the edge out of the area or
/// stops on the ray just before it, whichever stays nearer the spot.
/// </summary>
public static class EdgePlacement
{
    const float Eps = 1e-3f;

    /// <summary>
    /// The marker's centre for <paramref name="direction"/> (unit length) on a canvas of half size
    /// <paramref name="half"/>, origin at its centre, with its edge inset by <paramref name="inset"/> and the
    /// <paramref name="keepOut"/> rectangles (already grown by the marker's clearance) to avoid. Areas that hold
    /// the centre itself are ignored.
    /// </summary>
    public static Vector2 Place(Vector2 direction, Vector2 half, float inset, ReadOnlySpan<Rect> keepOut)
    {
        float hx = MathF.Max(0f, half.X - inset), hy = MathF.Max(0f, half.Y - inset);
        float tEdge = MathF.Min(Exit(direction.X, hx), Exit(direction.Y, hy));
        var edge = direction * tEdge;

        float tRay = tEdge;
        bool covered = false;
        foreach (var r in keepOut)
        {
            if (r.Contains(Vector2.Zero)) continue;
            float enter = Enter(direction, r);
            if (enter < tRay) tRay = enter;
            covered |= r.Contains(edge);
        }
        if (!covered) return edge;
        var onRay = direction * tRay;
        return Slide(edge, hx, hy, keepOut, out var slid) && Vector2.DistanceSquared(slid, edge) < Vector2.DistanceSquared(onRay, edge)
            ? slid
            : onRay;
    }

    // The free point of the edge frame nearest to the covered one, walking along the frame.
    static bool Slide(Vector2 at, float hx, float hy, ReadOnlySpan<Rect> keepOut, out Vector2 result)
    {
        result = at;
        float perimeter = 4f * (hx + hy);
        if (perimeter <= 0f) return false;
        Span<float> lo = stackalloc float[keepOut.Length * 4];
        Span<float> hi = stackalloc float[keepOut.Length * 4];
        int n = 0;
        foreach (var r in keepOut)
        {
            if (r.Contains(Vector2.Zero)) continue;
            // Bottom edge left to right, right edge upwards, top edge right to left, left edge downwards.
            if (r.Y <= -hy && -hy <= r.YMax) Add(lo, hi, ref n, MathF.Max(r.X, -hx) + hx, MathF.Min(r.XMax, hx) + hx);
            if (r.X <= hx && hx <= r.XMax) Add(lo, hi, ref n, 2 * hx + MathF.Max(r.Y, -hy) + hy, 2 * hx + MathF.Min(r.YMax, hy) + hy);
            if (r.Y <= hy && hy <= r.YMax) Add(lo, hi, ref n, 2 * hx + 2 * hy + hx - MathF.Min(r.XMax, hx), 2 * hx + 2 * hy + hx - MathF.Max(r.X, -hx));
            if (r.X <= -hx && -hx <= r.XMax) Add(lo, hi, ref n, 4 * hx + 2 * hy + hy - MathF.Min(r.YMax, hy), 4 * hx + 2 * hy + hy - MathF.Max(r.Y, -hy));
        }
        float s0 = ParamOf(at, hx, hy);
        float best = float.PositiveInfinity, bestS = s0;
        for (int i = 0; i < n; i++)
        {
            for (int end = 0; end < 2; end++)
            {
                float c = end == 0 ? lo[i] : hi[i];
                if (Covered(c, lo[..n], hi[..n], i, perimeter)) continue;
                float d = MathF.Abs(c - s0);
                d = MathF.Min(d, perimeter - d);
                if (d < best) { best = d; bestS = c; }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        result = PointAt(bestS, hx, hy);
        return true;
    }

    static void Add(Span<float> lo, Span<float> hi, ref int n, float a, float b)
    {
        if (b < a) return;
        lo[n] = a;
        hi[n] = b;
        n++;
    }

    // Inside another piece, ends included (two pieces meeting at a corner cover it), on the closed loop.
    static bool Covered(float c, ReadOnlySpan<float> lo, ReadOnlySpan<float> hi, int own, float perimeter)
    {
        for (int j = 0; j < lo.Length; j++)
        {
            if (j == own) continue;
            for (int k = -1; k <= 1; k++)
            {
                float x = c + k * perimeter;
                if (lo[j] - Eps <= x && x <= hi[j] + Eps) return true;
            }
        }
        return false;
    }

    static float ParamOf(Vector2 p, float hx, float hy)
    {
        // The side the point lies on; a corner belongs to the earlier side.
        if (MathF.Abs(p.Y + hy) <= Eps) return p.X + hx;
        if (MathF.Abs(p.X - hx) <= Eps) return 2 * hx + p.Y + hy;
        if (MathF.Abs(p.Y - hy) <= Eps) return 2 * hx + 2 * hy + hx - p.X;
        return 4 * hx + 2 * hy + hy - p.Y;
    }

    static Vector2 PointAt(float s, float hx, float hy)
    {
        float w = 2 * hx, h = 2 * hy;
        if (s <= w) return new Vector2(s - hx, -hy);
        s -= w;
        if (s <= h) return new Vector2(hx, s - hy);
        s -= h;
        if (s <= w) return new Vector2(hx - s, hy);
        s -= w;
        return new Vector2(-hx, hy - MathF.Min(s, h));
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
