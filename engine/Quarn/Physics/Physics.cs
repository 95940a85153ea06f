using System.Numerics;

namespace Quarn;

/// <summary>The base of 3D colliders, which only answer ray queries (the aim ray against the ground).</summary>
public abstract class Collider : Behaviour, ISlotted
{
    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }

    /// <summary>The distance along the ray to its entry into the collider, if it enters within <paramref name="maxDistance"/>.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    protected sealed override void OnEnable() => Physics.Add(this);
    protected sealed override void OnDisable() => Physics.Remove(this);
}

/// <summary>
/// An axis-aligned box: <see cref="Center"/> is placed by the object's transform, <see cref="Size"/> is
/// scaled by its world scale; the object's rotation does not turn the box.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
            return (c - half, c + half);
        }
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (min, max) = Bounds;
        distance = 0f;
        normal = Vector3.Zero;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis];
            float lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A ray starting inside the box does not hit it, as it would not hit a surface from behind.
        if (tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        return true;
    }
}

/// <summary>The result of a 3D ray query.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.Transform;
}

/// <summary>3D ray queries against the enabled 3D colliders.</summary>
public static class Physics
{
    static readonly List<Collider> colliders = [];

    internal static void Reset()
    {
        foreach (var c in colliders) c.slot = -1;
        colliders.Clear();
    }

    internal static void Add(Collider c) => SlotList.Add(colliders, c);

    internal static void Remove(Collider c) => SlotList.Remove(colliders, c);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> of its origin.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        Collider? best = null;
        float bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].Raycast(ray, bestDistance, out float d, out var n)) continue;
            if (best != null && d >= bestDistance) continue;
            best = colliders[i];
            bestDistance = d;
            bestNormal = n;
        }
        if (best == null) return false;
        hit = new RaycastHit(best, ray.GetPoint(bestDistance), bestNormal, bestDistance);
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);
}
