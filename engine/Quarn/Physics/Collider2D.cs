using System.Numerics;

namespace Quarn;

/// <summary>
/// The base of 2D colliders. A collider moves with the nearest enabled <see cref="Rigidbody2D"/> on its
/// object or above it; without one it is static. Its footprint is taken from the world transform's x, y
/// (z is ignored) and scale. Trigger enter and exit go to the behaviours of the collider's object and of
/// its body's object; exit is also sent when the collider is switched off, deactivated or destroyed.
/// </summary>
public abstract class Collider2D : Behaviour, ISlotted
{
    public bool IsTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset;

    internal static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    internal Rigidbody2D? attachedBody;
    internal int bodySeenAt = -1, hierarchySeenAt = -1;

    /// <summary>The enabled body this collider moves with, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => IsAttached ? PhysicsWorld2D.FindBody(this) : null;

    internal abstract Shape2D ComputeShape();

    /// <summary>True when the point lies inside the collider as it is placed now.</summary>
    public bool OverlapPoint(Vector2 point) => IsAttached && ComputeShape().Contains(point);

    /// <summary>True when the two colliders overlap as they are placed now.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (!IsAttached || !other.IsAttached) return false;
        var a = ComputeShape();
        var b = other.ComputeShape();
        return a.BoundsOverlap(b) && Shape2D.Contact(a, b, out _, out _);
    }

    protected sealed override void OnEnable() => PhysicsWorld2D.Add(this);
    protected sealed override void OnDisable() => PhysicsWorld2D.Remove(this);
}

/// <summary>A circle of <see cref="Radius"/>, scaled by the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    internal override Shape2D ComputeShape() => Shape2D.Circle(Transform.LocalToWorldMatrix, Offset, Radius);
}

/// <summary>A box of <see cref="Size"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    internal override Shape2D ComputeShape() => Shape2D.Box(Transform.LocalToWorldMatrix, Offset, Size);
}
