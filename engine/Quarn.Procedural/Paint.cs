using System.Numerics;
using System.Runtime.CompilerServices;
using Quarn;

namespace Quarn.Procedural;

/// <summary>What a filled shape is coloured with: a solid colour, or a two- or three-stop gradient, with an optional grain.</summary>
public readonly struct Paint
{
    enum Kind : byte { Solid, Linear, Radial }

    readonly Kind kind;
    readonly Vector4 c0, c1, cm;
    readonly float midAt;
    readonly bool hasMid;
    readonly Vector2 p0, axis;
    readonly float invLen2, radius;
    readonly float grain, grainScale;
    readonly int grainSeed;

    Paint(Kind kind, Vector4 c0, Vector4 c1, Vector2 p0, Vector2 axis, float radius, Vector4 cm = default, float midAt = -1,
        float grain = 0, float grainScale = 1, int grainSeed = 0)
    {
        this.kind = kind; this.c0 = c0; this.c1 = c1; this.p0 = p0; this.axis = axis; this.radius = radius;
        invLen2 = axis.LengthSquared() > 0 ? 1f / axis.LengthSquared() : 0f;
        this.cm = cm; this.midAt = midAt; hasMid = midAt >= 0;
        this.grain = grain; this.grainScale = grainScale; this.grainSeed = grainSeed;
    }

    public static implicit operator Paint(Color c) => Solid(c);

    public static Paint Solid(Color c) => new(Kind.Solid, c.ToVector4(), c.ToVector4(), default, default, 0);

    /// <summary>From <paramref name="c0"/> at <paramref name="from"/> to <paramref name="c1"/> at <paramref name="to"/>.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Color c0, Color c1) =>
        new(Kind.Linear, c0.ToVector4(), c1.ToVector4(), from, to - from, 0);

    public static Paint Linear(Vector2 from, Vector2 to, Color c0, Color mid, float midAt, Color c1) =>
        new(Kind.Linear, c0.ToVector4(), c1.ToVector4(), from, to - from, 0, mid.ToVector4(), midAt);

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        new(Kind.Radial, inner.ToVector4(), outer.ToVector4(), center, default, radius);

    public static Paint Radial(Vector2 center, float radius, Color inner, Color mid, float midAt, Color outer) =>
        new(Kind.Radial, inner.ToVector4(), outer.ToVector4(), center, default, radius, mid.ToVector4(), midAt);

    /// <summary>The same paint with a noise grain that brightens and darkens by up to <paramref name="amount"/>.</summary>
    public Paint WithGrain(float amount, float scale = 2f, int seed = 7) =>
        new(kind, c0, c1, p0, axis, radius, cm, midAt, amount, scale, seed);

    /// <summary>The straight (not premultiplied) colour at a point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4 At(Vector2 p)
    {
        Vector4 c;
        if (kind == Kind.Solid) c = c0;
        else
        {
            float t = kind == Kind.Linear
                ? Vector2.Dot(p - p0, axis) * invLen2
                : Vector2.Distance(p, p0) / radius;
            t = Math.Clamp(t, 0f, 1f);
            if (!hasMid) c = Vector4.Lerp(c0, c1, t);
            else if (t < midAt) c = Vector4.Lerp(c0, cm, midAt > 0 ? t / midAt : 1f);
            else c = Vector4.Lerp(cm, c1, midAt < 1 ? (t - midAt) / (1 - midAt) : 1f);
        }
        return grain > 0 ? Grain(c, p) : c;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    Vector4 Grain(Vector4 c, Vector2 p)
    {
        float n = (Noise.Value(p.X / grainScale, p.Y / grainScale, grainSeed) - 0.5f) * 2f * grain;
        return new Vector4(c.X + n, c.Y + n, c.Z + n, c.W);
    }
}
