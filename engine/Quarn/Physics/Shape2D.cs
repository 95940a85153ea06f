/*
 * Turns a transform matrix into a world-space circle or oriented box, then answers overlap, point
 * and ray questions about it. The two factories fill in the geometry and axis-aligned bounds, and
 * Translate shifts both together. BoundsOverlap is a cheap first check, while Contact picks a test
 * by the pair of kinds and reports a push direction and depth. Contains and Raycast work on a
 * single shape and reduce the box case to its own axes.
 */
using System.Numerics;

namespace Quarn;

internal enum ShapeKind : byte { Circle, Box }

/// <summary>
/// A collider's world footprint for one step: a circle or an oriented box in x, y (z is ignored, so
/// objects at height still meet), with its bounding box and the body slot it moves with.
/// </summary>
internal struct Shape2D
{
    public ShapeKind Kind;
    public bool Trigger;
    public bool Dynamic;
    /// <summary>
    /// The factories leave this at -1 and both flags above false, so whoever builds the shape sets
    /// them afterwards.
    /// </summary>
    public int Body;
    public Vector2 Center;
    /// <summary>
    /// Set for circles only; AxisX, AxisY and Half are set for boxes only and stay zero on a
    /// circle, so check Kind before reading them.
    /// </summary>
    public float Radius;
    public Vector2 AxisX, AxisY;
    public Vector2 Half;
    public Vector2 Min, Max;

    public static Shape2D Circle(in Matrix4x4 m, Vector2 offset, float radius)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        // A circle stays a circle under uneven scale by taking the larger one: radius 0.5 with
        // scale (2, 3) gives 1.5. A negative radius counts as positive.
        float r = MathF.Abs(radius) * MathF.Max(sx, sy);
        var c = Place(m, offset);
        return new Shape2D
        {
            Kind = ShapeKind.Circle, Center = c, Radius = r, Body = -1,
            Min = new Vector2(c.X - r, c.Y - r), Max = new Vector2(c.X + r, c.Y + r),
        };
    }

    public static Shape2D Box(in Matrix4x4 m, Vector2 offset, Vector2 size)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        // An axis scaled to almost nothing has no direction to normalise, so a unit one stands in
        // and avoids dividing by zero; the half size still shrinks with the scale.
        ax = sx > 1e-12f ? ax / sx : Vector2.UnitX;
        ay = sy > 1e-12f ? ay / sy : new Vector2(-ax.Y, ax.X);
        var half = new Vector2(MathF.Abs(size.X) * 0.5f * sx, MathF.Abs(size.Y) * 0.5f * sy);
        var c = Place(m, offset);
        // Each world extent sums what both box axes contribute to it. Half sizes (2, 1) turned by
        // 90 degrees give ex = 1 and ey = 2.
        float ex = MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y;
        float ey = MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y;
        return new Shape2D
        {
            Kind = ShapeKind.Box, Center = c, AxisX = ax, AxisY = ay, Half = half, Body = -1,
            Min = new Vector2(c.X - ex, c.Y - ey), Max = new Vector2(c.X + ex, c.Y + ey),
        };
    }

    /// <summary>
    /// Vectors are rows here, so M41 and M42 hold the translation.
    /// </summary>
    static Vector2 Place(in Matrix4x4 m, Vector2 local) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    /// <summary>
    /// Bounds have to follow the centre, or BoundsOverlap would test the old place. Size and axes
    /// don't change.
    /// </summary>
    public void Translate(Vector2 delta)
    {
        Center += delta;
        Min += delta;
        Max += delta;
    }

    /// <summary>
    /// Shared edges count as overlap here, whereas Contact needs a depth above zero.
    /// </summary>
    public readonly bool BoundsOverlap(in Shape2D other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public readonly bool Contains(Vector2 p)
    {
        var d = p - Center;
        if (Kind == ShapeKind.Circle) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    /// <summary>
    /// How deep <paramref name="a"/> and <paramref name="b"/> overlap; <paramref name="normal"/> points from a
    /// to b, so moving b by normal × depth (or a by the opposite) separates them. False when apart or only touching.
    /// </summary>
    public static bool Contact(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Circle)
            return b.Kind == ShapeKind.Circle ? CircleCircle(a, b, out normal, out depth) : CircleBox(a, b, out normal, out depth);
        if (b.Kind == ShapeKind.Circle)
        {
            // CircleBox takes the circle first, so the arguments are swapped and the normal is
            // flipped to point from a to b again.
            bool hit = CircleBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    static bool CircleCircle(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        var d = b.Center - a.Center;
        float dist = d.Length();
        depth = a.Radius + b.Radius - dist;
        // Coincident centres give no direction, so up is used and the depth is the full sum of the
        // radii.
        normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
        return depth > 0f;
    }

    static bool CircleBox(in Shape2D circle, in Shape2D box, out Vector2 normal, out float depth)
    {
        var d = circle.Center - box.Center;
        float lx = Vector2.Dot(d, box.AxisX), ly = Vector2.Dot(d, box.AxisY);
        float hx = box.Half.X, hy = box.Half.Y;
        if (MathF.Abs(lx) <= hx && MathF.Abs(ly) <= hy)
        {
            // The centre is inside: leave through the nearest face.
            float px = hx - MathF.Abs(lx), py = hy - MathF.Abs(ly);
            if (px < py)
            {
                // The normal points from circle to box, against the way the circle leaves. With
                // half sizes (2, 1), radius 0.5 and a centre at local (1.5, 0), px is 0.5, so the
                // depth is 1 and the circle ends up touching the face from outside.
                normal = box.AxisX * (lx < 0f ? 1f : -1f);
                depth = px + circle.Radius;
            }
            else
            {
                normal = box.AxisY * (ly < 0f ? 1f : -1f);
                depth = py + circle.Radius;
            }
            return true;
        }
        // Clamping the centre to the box gives the box's nearest point; the gap from there to the
        // centre is compared with the radius.
        float cx = Math.Clamp(lx, -hx, hx), cy = Math.Clamp(ly, -hy, hy);
        var outward = box.AxisX * (lx - cx) + box.AxisY * (ly - cy);
        float dist = outward.Length();
        depth = circle.Radius - dist;
        normal = dist > 1e-9f ? -outward / dist : -box.AxisY;
        return depth > 0f;
    }

    static bool BoxBox(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        var d = b.Center - a.Center;
        normal = Vector2.UnitY;
        depth = float.MaxValue;
        // Boxes are apart as soon as one face direction separates them, so the chain stops at the
        // first failure. Otherwise the axis of least overlap wins, the earlier one on a tie.
        // Normal and depth describe a contact only when the result is true.
        return Axis(a, b, d, a.AxisX, ref normal, ref depth) && Axis(a, b, d, a.AxisY, ref normal, ref depth) &&
               Axis(a, b, d, b.AxisX, ref normal, ref depth) && Axis(a, b, d, b.AxisY, ref normal, ref depth);
    }

    static bool Axis(in Shape2D a, in Shape2D b, Vector2 d, Vector2 n, ref Vector2 normal, ref float depth)
    {
        // Half the length of each box's shadow on n. Shadows of 1 and 1 with centres 1.5 apart
        // along n overlap by 0.5.
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, n)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, n));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, n)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, n));
        float dist = Vector2.Dot(d, n);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= 0f) { depth = overlap; return false; }
        if (overlap < depth)
        {
            depth = overlap;
            normal = dist < 0f ? -n : n;
        }
        return true;
    }

    /// <summary>Where a ray from <paramref name="origin"/> along unit <paramref name="dir"/> first meets the shape; 0 when it starts inside.</summary>
    public readonly bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // These values are the answer for a ray that starts inside, so the early true returns
        // below leave them as they are.
        distance = 0f;
        normal = -dir;
        if (Kind == ShapeKind.Circle)
        {
            var m = origin - Center;
            float c = m.LengthSquared() - Radius * Radius;
            if (c <= 0f) return true;
            // With a unit dir the hit solves t² + 2bt + c = 0. An origin 5 away, aimed at the
            // centre of a circle of radius 2, has c = 21, b = -5 and disc = 4, so it hits at 3.
            // From outside, a positive b means heading away.
            float b = Vector2.Dot(m, dir);
            if (b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            var n = m + dir * distance;
            normal = n.LengthSquared() > 0f ? Vector2.Normalize(n) : -dir;
            return true;
        }

        var rel = origin - Center;
        Span<float> o = [Vector2.Dot(rel, AxisX), Vector2.Dot(rel, AxisY)];
        Span<float> v = [Vector2.Dot(dir, AxisX), Vector2.Dot(dir, AxisY)];
        Span<float> h = [Half.X, Half.Y];
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0f;
        for (int i = 0; i < 2; i++)
        {
            // A ray parallel to this pair of faces never crosses them, so it misses unless it
            // already runs between them; this also avoids dividing by almost zero.
            if (MathF.Abs(v[i]) < 1e-12f)
            {
                if (MathF.Abs(o[i]) > h[i]) return false;
                continue;
            }
            float t1 = (-h[i] - o[i]) / v[i], t2 = (h[i] - o[i]) / v[i];
            float sign = -1f;
            // t1 belongs to the negative face, and a ray running against the axis enters by the
            // positive one, so the times and the normal's sign swap.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            // The ray is inside the box only between the latest entry and the earliest exit, so
            // entry after exit is a miss.
            if (tMin > tMax) return false;
        }
        if (tMax < 0f) return false;
        if (tMin <= 0f) return true;
        if (tMin > maxDistance) return false;
        distance = tMin;
        normal = (hitAxis == 0 ? AxisX : AxisY) * hitSign;
        return true;
    }
}
