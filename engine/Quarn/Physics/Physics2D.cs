using System.Numerics;

namespace Quarn;

/// <summary>The result of a 2D ray query; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.Transform;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}

/// <summary>
/// Queries on the enabled 2D colliders as they are placed now (triggers included), and the broad-phase
/// setting. Layer masks select by the objects' <see cref="SceneObject.Layer"/> bit.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    /// <summary>Side of the broad phase's grid cells in world units (1 by default); a few times the size of a projectile works best.</summary>
    public static float CellSize
    {
        get => PhysicsWorld2D.CellSize;
        set => PhysicsWorld2D.CellSize = value;
    }

    /// <summary>Runs one physics step outside the frame loop (tools and benchmarks).</summary>
    public static void Simulate(float step) => PhysicsWorld2D.Step(step);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        var probe = Probe(point, radius);
        var list = PhysicsWorld2D.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (Overlaps(list[i], probe, layerMask)) found.Add(list[i]);
        return [.. found];
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the circle, up to its length; returns how many.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = 0;
        var probe = Probe(point, radius);
        var list = PhysicsWorld2D.Colliders;
        for (int i = 0; i < list.Count && count < results.Length; i++)
            if (Overlaps(list[i], probe, layerMask)) results[count++] = list[i];
        return count;
    }

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var probe = Probe(point, radius);
        var list = PhysicsWorld2D.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (Overlaps(list[i], probe, layerMask)) return list[i];
        return null;
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var list = PhysicsWorld2D.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (InMask(list[i], layerMask) && list[i].ComputeShape().Contains(point)) return list[i];
        return null;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/>. A ray that starts inside a
    /// collider hits it at distance 0. A ray without a direction is a point query: it hits a collider that
    /// contains its origin (what lies under a screen point).
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!(distance >= 0f)) return default;
        if (direction.LengthSquared() < 1e-12f)
            return OverlapPoint(origin, layerMask) is { } under ? new RaycastHit2D(under, origin, Vector2.Zero, 0f) : default;
        var dir = Vector2.Normalize(direction);
        Collider2D? best = null;
        float bestDistance = distance;
        var bestNormal = Vector2.Zero;
        var list = PhysicsWorld2D.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!InMask(c, layerMask)) continue;
            if (!c.ComputeShape().Raycast(origin, dir, bestDistance, out float d, out var n)) continue;
            if (best != null && d >= bestDistance) continue;
            best = c;
            bestDistance = d;
            bestNormal = n;
        }
        return best == null ? default : new RaycastHit2D(best, origin + dir * bestDistance, bestNormal, bestDistance);
    }

    static Shape2D Probe(Vector2 point, float radius) => Shape2D.Circle(Matrix4x4.CreateTranslation(point.X, point.Y, 0f), Vector2.Zero, radius);

    static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    static bool Overlaps(Collider2D c, in Shape2D probe, int layerMask)
    {
        if (!InMask(c, layerMask)) return false;
        var s = c.ComputeShape();
        if (!s.BoundsOverlap(probe)) return false;
        if (Shape2D.Contact(probe, s, out _, out _)) return true;
        // A probe of radius 0 counts the point itself.
        return s.Contains(probe.Center) && probe.Radius <= 0f;
    }
}
