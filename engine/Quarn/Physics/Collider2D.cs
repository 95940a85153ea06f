namespace Quarn;

/// <summary>The base of 2D colliders; the physics world sends trigger enter and exit between them.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
}
