/*
 * Describes 2D shapes as functions from a pixel position to a signed distance, each with a box
 * that limits where the shape needs to be evaluated. The primitives work out the distance from
 * their own geometry, while the wrappers hold other shapes by value and combine or offset their
 * distances, so a composite runs its whole tree for each point. Polygon and Arc prepare edge and
 * angle data in their constructors, which Distance then only reads. The extension methods in Shape
 * build the wrappers with inferred types, and chained calls nest: a.Minus(b).Outline(2) strokes
 * the edge of the cut shape. Angles start at up and, with y growing downwards, run clockwise.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarn.Procedural;

/// <summary>
/// A shape given by its signed distance in pixels (negative inside). Shapes are structs so that the
/// rasteriser's generic loops are specialised and inlined per shape.
/// </summary>
public interface IShape
{
    float Distance(Vector2 p);

    /// <summary>A box that holds every point with a distance below one pixel.</summary>
    (Vector2 Min, Vector2 Max) Bounds { get; }
}

public readonly struct Circle(Vector2 center, float radius) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => Vector2.Distance(p, center) - radius;
    public (Vector2 Min, Vector2 Max) Bounds => (center - new Vector2(radius + 1), center + new Vector2(radius + 1));
}

/// <summary>An axis-aligned ellipse (cheap distance estimate, exact enough for edge smoothing).</summary>
public readonly struct Ellipse(Vector2 center, Vector2 radii) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var q = p - center;
        // k0 is 1 on the edge, below 1 inside and above 1 outside, but it is a ratio, not pixels.
        float k0 = new Vector2(q.X / radii.X, q.Y / radii.Y).Length();
        // At the centre k1 also falls to zero and the quotient would be NaN, so the depth to the
        // nearest edge is returned directly.
        if (k0 < 1e-5f) return -MathF.Min(radii.X, radii.Y);
        float k1 = new Vector2(q.X / (radii.X * radii.X), q.Y / (radii.Y * radii.Y)).Length();
        // Dividing by k1 turns the ratio into pixels. With radii (4, 2) and q = (6, 0), k0 = 1.5
        // and k1 = 0.375, giving 1.5 × 0.5 / 0.375 = 2, the true distance on that axis.
        return k0 * (k0 - 1f) / k1;
    }

    public (Vector2 Min, Vector2 Max) Bounds => (center - radii - Vector2.One, center + radii + Vector2.One);
}

/// <summary>An axis-aligned box with rounded corners.</summary>
public readonly struct RoundRect(Vector2 center, Vector2 halfSize, float radius) : IShape
{
    /// <summary>
    /// Takes the top-left corner and size. The radius is capped at half the shorter side, because a
    /// larger one would turn the inner box that Distance rounds off inside out.
    /// </summary>
    public static RoundRect FromBox(float x, float y, float w, float h, float radius) =>
        new(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), MathF.Min(radius, MathF.Min(w, h) / 2));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        // Measured from the corner of the box shrunk by the radius; Abs folds all four quadrants
        // into one.
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(radius);
        // The first term counts outside the shrunk box, the second inside it. With halfSize (10,
        // 5), radius 2 and p 13 to the right of the centre, q = (5, -3) and the result is 5 + 0 -
        // 2 = 3.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public (Vector2 Min, Vector2 Max) Bounds => (center - halfSize - Vector2.One, center + halfSize + Vector2.One);
}

/// <summary>A segment with round caps: a line of width 2 × radius.</summary>
public readonly struct Capsule(Vector2 a, Vector2 b, float radius) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var pa = p - a; var ba = b - a;
        float len2 = ba.LengthSquared();
        // Position of the nearest point along the segment, clamped so that points past an end
        // measure to that end, which makes the round caps. When a equals b it stays 0 and the
        // shape is a circle.
        float h = len2 > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - ba * h).Length() - radius;
    }

    public (Vector2 Min, Vector2 Max) Bounds =>
        (Vector2.Min(a, b) - new Vector2(radius + 1), Vector2.Max(a, b) + new Vector2(radius + 1));
}

/// <summary>A closed simple polygon (either winding).</summary>
public readonly struct Polygon : IShape
{
    /// <summary>
    /// The constructor keeps the given array and Points hands out the same one. Changing its
    /// elements later would leave edges, invLen2 and the box out of step with it.
    /// </summary>
    readonly Vector2[] points;
    readonly Vector2[] edges;
    readonly float[] invLen2;
    readonly Vector2 min, max;

    public Polygon(params Vector2[] points)
    {
        this.points = points;
        edges = new Vector2[points.Length];
        invLen2 = new float[points.Length];
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            // Edge i runs from point i back to the previous point, and point 0 pairs with the
            // last. Distance must walk the pairs in the same order.
            edges[i] = points[j] - points[i];
            float l = edges[i].LengthSquared();
            // Zero for duplicate neighbouring points, so Distance measures to the point itself
            // instead of dividing by zero.
            invLen2[i] = l > 0 ? 1f / l : 0f;
        }
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
    }

    public Polygon(ReadOnlySpan<float> xy) : this(ToPoints(xy)) { }

    static Vector2[] ToPoints(ReadOnlySpan<float> xy)
    {
        // Reads x, y pairs; an odd last value is dropped.
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    public Vector2[] Points => points;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var v = points;
        // Needs at least one point. Distances stay squared through the loop so that a single
        // square root at the end is enough.
        float d = (p - v[0]).LengthSquared();
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = edges[i];
            var w = p - v[i];
            float h = Math.Clamp(Vector2.Dot(w, e) * invLen2[i], 0f, 1f);
            var b = w - e * h;
            d = MathF.Min(d, b.LengthSquared());
            // Even-odd test: the flag flips for each edge crossed on one side of p. One end uses
            // >= and the other <, so a corner level with p is not counted twice and horizontal
            // edges never flip it. For the square (0,0), (4,0), (4,4), (0,4) and p = (1, 2), only
            // the right edge flips it, so the result is -1.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    public (Vector2 Min, Vector2 Max) Bounds => (min - Vector2.One, max + Vector2.One);

    /// <summary>A regular polygon; the first corner points up (towards smaller y) when rotation is 0.</summary>
    public static Polygon Regular(Vector2 center, float radius, int corners, float rotationDegrees = 0)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = (rotationDegrees + 360f * i / corners) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        }
        return new Polygon(pts);
    }

    public static Polygon Star(Vector2 center, float outer, float inner, int spikes, float rotationDegrees = 0)
    {
        var pts = new Vector2[spikes * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Corners alternate between outer and inner radius, starting with a spike; 5 spikes
            // give 10 corners 36 degrees apart.
            float a = (rotationDegrees + 180f * i / spikes) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (i % 2 == 0 ? outer : inner);
        }
        return new Polygon(pts);
    }
}

/// <summary>A circular arc of the given half-width with round ends; angles in degrees, 0 = up, clockwise.</summary>
public readonly struct Arc : IShape
{
    readonly Vector2 center;
    readonly float radius, halfWidth, mid, half;
    readonly Vector2 endA, endB;

    public Arc(Vector2 center, float radius, float halfWidth, float fromDegrees, float toDegrees)
    {
        this.center = center; this.radius = radius; this.halfWidth = halfWidth;
        mid = (fromDegrees + toDegrees) * 0.5f * MathF.PI / 180f;
        // The absolute value makes the order of the two angles irrelevant.
        half = MathF.Abs(toDegrees - fromDegrees) * 0.5f * MathF.PI / 180f;
        endA = center + Dir(fromDegrees * MathF.PI / 180f) * radius;
        endB = center + Dir(toDegrees * MathF.PI / 180f) * radius;
    }

    static Vector2 Dir(float a) => new(MathF.Sin(a), -MathF.Cos(a));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var q = p - center;
        // The swapped arguments match Dir, so 0 is up here too.
        float a = MathF.Atan2(q.X, -q.Y);
        // Wraps the difference into -π..π before taking its size. For an arc from 350 to 370
        // degrees, a point at 5 degrees differs from the middle by -355, which becomes 5 and lies
        // within the half sweep of 10.
        float delta = MathF.Abs(MathF.IEEERemainder(a - mid, MathF.Tau));
        if (delta <= half) return MathF.Abs(q.Length() - radius) - halfWidth;
        // Beyond the sweep the nearest part is one of the round ends.
        return MathF.Min(Vector2.Distance(p, endA), Vector2.Distance(p, endB)) - halfWidth;
    }

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            // sample the arc's centre line; the extremes lie within a few degrees of the samples
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            for (int i = 0; i <= 16; i++)
            {
                // Seventeen samples from one end to the other, half / 8 apart.
                var p = center + Dir(mid - half + half * i / 8f) * radius;
                min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            }
            // An extreme lies at most half / 16 from a sample, so the samples fall short by no
            // more than the last term: about 1.9 pixels for a full circle of radius 100.
            float g = halfWidth + 1 + radius * (1 - MathF.Cos(half / 16f));
            return (min - new Vector2(g), max + new Vector2(g));
        }
    }
}

/// <summary>The band of the given half-width around another shape's edge.</summary>
public readonly struct Stroke<T>(T inner, float halfWidth) : IShape where T : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - halfWidth;

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get { var b = inner.Bounds; return (b.Min - new Vector2(halfWidth), b.Max + new Vector2(halfWidth)); }
    }
}

/// <summary>Another shape grown (positive) or shrunk (negative) by a number of pixels.</summary>
public readonly struct Grow<T>(T inner, float amount) : IShape where T : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => inner.Distance(p) - amount;

    public (Vector2 Min, Vector2 Max) Bounds
    {
        // Shrinking keeps the inner box, which is larger than needed but still holds the shape.
        get { var b = inner.Bounds; float g = MathF.Max(amount, 0); return (b.Min - new Vector2(g), b.Max + new Vector2(g)); }
    }
}

public readonly struct Union<A, B>(A a, B b) : IShape where A : struct, IShape where B : struct, IShape
{
    /// <summary>
    /// Where the shapes overlap, the depth can come out smaller than the true one, so an outline or
    /// shrink of a union is approximate there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get { var x = a.Bounds; var y = b.Bounds; return (Vector2.Min(x.Min, y.Min), Vector2.Max(x.Max, y.Max)); }
    }
}

public readonly struct Intersect<A, B>(A a, B b) : IShape where A : struct, IShape where B : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));

    public (Vector2 Min, Vector2 Max) Bounds
    {
        // Boxes that do not overlap give a Min above Max on some axis, which stands for an empty
        // area.
        get { var x = a.Bounds; var y = b.Bounds; return (Vector2.Max(x.Min, y.Min), Vector2.Min(x.Max, y.Max)); }
    }
}

/// <summary>The first shape with the second cut out of it.</summary>
public readonly struct Subtract<A, B>(A a, B b) : IShape where A : struct, IShape where B : struct, IShape
{
    /// <summary>
    /// Negating b swaps its inside and outside, so this intersects a with everything outside b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
    /// <summary>
    /// Cutting never adds area, so the box of a is enough.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Bounds => a.Bounds;
}

/// <summary>Shape combinators without spelling the generic arguments.</summary>
public static class Shape
{
    /// <summary>
    /// Takes the full line width, half of which falls on each side of the edge.
    /// </summary>
    public static Stroke<T> Outline<T>(this T s, float width) where T : struct, IShape => new(s, width / 2);
    public static Grow<T> Grown<T>(this T s, float amount) where T : struct, IShape => new(s, amount);
    public static Union<A, B> Or<A, B>(this A a, B b) where A : struct, IShape where B : struct, IShape => new(a, b);
    public static Intersect<A, B> And<A, B>(this A a, B b) where A : struct, IShape where B : struct, IShape => new(a, b);
    public static Subtract<A, B> Minus<A, B>(this A a, B b) where A : struct, IShape where B : struct, IShape => new(a, b);
    public static Vector2 V(float x, float y) => new(x, y);
}
