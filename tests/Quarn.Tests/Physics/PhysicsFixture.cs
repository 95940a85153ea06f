/*
 * Gives the physics tests a recorder for trigger calls and short builders for their scenes.
 * World.Host starts a fresh world, Wall and Disc fill it, and Run steps it with the fixed frame
 * time. TriggerLog sits on an object as a component and collects the calls that stepping causes.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.Collisions;

/// <summary>Records the trigger calls its object receives, in order.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> Calls = [];
    public Action<Collider2D>? OnEnter;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Calls.Add("enter " + other.Name);
        // Invoked after the entry is recorded, so a callback that changes the scene finds its own
        // call already in the list.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit2D(Collider2D other) => Calls.Add("exit " + other.Name);

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Small builders for physics scenes; every world is stepped one physics step per frame.</summary>
internal static class World
{
    public const float Step = 0.02f;

    public static HeadlessHost Host() => new();

    /// <summary>
    /// Has a collider but no Rigidbody2D, so it counts as a collider and not as a body.
    /// </summary>
    public static SceneObject Wall(string name, Vector2 center, Vector2 size, float degrees = 0f, bool trigger = false)
    {
        var obj = new SceneObject(name) { Tag = "wall" };
        obj.Transform.Position = new Vector3(center, 0f);
        obj.Transform.Rotation = Mathq.RotationZ(degrees);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static Rigidbody2D Disc(string name, Vector2 at, float radius, Vector2 velocity, bool trigger = false, float z = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, z);
        var body = obj.AddComponent<Rigidbody2D>();
        body.Velocity = velocity;
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return body;
    }

    public static void Run(this HeadlessHost host, int steps) => host.StepFrames(steps, Step);
}
