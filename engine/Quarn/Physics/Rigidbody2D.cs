using System.Numerics;

namespace Quarn;

public enum RigidbodyType2D
{
    /// <summary>Moves by its velocity and is pushed out of walls and other bodies.</summary>
    Dynamic,
    /// <summary>Moves by its velocity (or <see cref="Rigidbody2D.MovePosition"/>) and is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// Moves its scene object in x, y every physics step by <see cref="Velocity"/> (units per second) and
/// turns it about z by <see cref="AngularVelocity"/> (degrees per second). There is no gravity.
/// Colliders on the object and on its children move with it.
/// </summary>
public sealed class Rigidbody2D : Behaviour, ISlotted
{
    public RigidbodyType2D BodyType = RigidbodyType2D.Dynamic;
    public Vector2 Velocity;
    public float AngularVelocity;

    /// <summary>Splits the push between two dynamic bodies that overlap: the lighter one moves more.</summary>
    public float Mass = 1f;

    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    bool hasTargetPosition;
    Vector2 targetPosition;
    bool hasTargetRotation;
    float targetRotation;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The object's world x, y; setting it moves the object at once, keeping its z.</summary>
    public Vector2 Position
    {
        get => Transform.Position.XY();
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>The object's world angle about z, in degrees.</summary>
    public float Rotation
    {
        get => Transform.EulerAngles.Z;
        set => Transform.Rotation = Mathq.RotationZ(value);
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step, instead of by its velocity.</summary>
    public void MovePosition(Vector2 position)
    {
        targetPosition = position;
        hasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> at the next physics step, instead of by its angular velocity.</summary>
    public void MoveRotation(float degrees)
    {
        targetRotation = degrees;
        hasTargetRotation = true;
    }

    internal bool IsDynamic => BodyType == RigidbodyType2D.Dynamic;
    internal float InverseMass => Mass > 0f ? 1f / Mass : 1f;

    internal void Integrate(float step)
    {
        if (BodyType == RigidbodyType2D.Static)
        {
            hasTargetPosition = hasTargetRotation = false;
            return;
        }
        var t = Transform;
        if (hasTargetPosition)
        {
            hasTargetPosition = false;
            t.Position = new Vector3(targetPosition, t.Position.Z);
        }
        else if (Velocity.X != 0f || Velocity.Y != 0f)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + Velocity.X * step, p.Y + Velocity.Y * step, p.Z);
        }
        if (hasTargetRotation)
        {
            hasTargetRotation = false;
            t.Rotation = Mathq.RotationZ(targetRotation);
        }
        else if (AngularVelocity != 0f)
        {
            t.Rotation = Mathq.RotationZ(AngularVelocity * step) * t.Rotation;
        }
    }

    protected override void OnEnable() => PhysicsWorld2D.Add(this);
    protected override void OnDisable() => PhysicsWorld2D.Remove(this);
}
