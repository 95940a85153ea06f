/*
 * Checks how solid colliders and bodies behave under the 2D physics step: resting against walls,
 * sliding, being pushed apart by mass, and moving by velocity or by MovePosition. A test calls
 * World.Host() first, builds its scene with the World helpers, advances it with Step or Run, and
 * reads positions and velocities back from the bodies. A step lasts 0.02 s (25 steps make half a
 * second), so the expected positions are speed times steps times 0.02. ApproxVector at the end
 * lets a test compare whole vectors within a tolerance.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.Collisions;

public class SolidContactTests
{
    [Theory]
    [InlineData("circle", 3f)]
    [InlineData("circle", 20f)]
    [InlineData("box", 3f)]
    [InlineData("box", 20f)]
    public void A_body_driving_into_a_wall_rests_at_its_face(string shape, float speed)
    {
        var host = World.Host();
        World.Wall("wall", new Vector2(5f, 0f), new Vector2(1f, 10f));
        var obj = new SceneObject("tank");
        var body = obj.AddComponent<Rigidbody2D>();
        if (shape == "circle") obj.AddComponent<CircleCollider2D>().Radius = 0.5f;
        else obj.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);

        float furthest = float.MinValue;
        // 120 steps are 2.4 s. The slow body needs about 67 of them to cover the 4 units to its
        // resting place (3 × 0.02 = 0.06 per step); the fast one moves 0.4 per step.
        for (int i = 0; i < 120; i++)
        {
            body.Velocity = new Vector2(speed, 0f); // driven every frame, as a fighter is
            host.Step(World.Step);
            furthest = MathF.Max(furthest, obj.Transform.Position.X);
        }

        // Wall face at 4.5, body half-width 0.5.
        Assert.Equal(4f, obj.Transform.Position.X, 3);
        Assert.True(furthest <= 4f + 1e-3f, "passed into the wall to " + furthest);
        Assert.Equal(0f, obj.Transform.Position.Y, 4);
        // The loop sets the speed before the step, so zero here means that the step itself removed
        // the velocity into the wall.
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_body_slides_along_a_turned_wall_without_crossing_it()
    {
        var host = World.Host();
        // A wall turned by 45°: its face is the line y = x − 1.41 (distance 1 from the origin minus half thickness).
        World.Wall("wall", new Vector2(2f, -2f), new Vector2(20f, 2f), degrees: 45f);
        var body = World.Disc("tank", Vector2.Zero, 0.5f, Vector2.Zero);
        for (int i = 0; i < 100; i++)
        {
            body.Velocity = new Vector2(4f, 0f);
            host.Step(World.Step);
        }
        var p = body.Transform.Position;
        // Distance from the wall's centre line (through (2,−2), along (1,1)) must be half thickness + radius.
        float distance = MathF.Abs((p.X - 2f) - (p.Y + 2f)) / MathF.Sqrt(2f);
        Assert.Equal(1.5f, distance, 2);
        // A disc that stopped at first touch would stay at x = 4 − 1.5 × √2 ≈ 1.88, so a value
        // above 2 shows that it kept moving along the face.
        Assert.True(p.X > 2f, "the body should have slid along the wall");
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(1f, 3f, 0.75f)]
    public void Two_dynamic_bodies_push_apart_by_their_masses(float massA, float massB, float shareOfA)
    {
        var host = World.Host();
        var a = World.Disc("a", new Vector2(-0.25f, 0f), 0.5f, Vector2.Zero);
        var b = World.Disc("b", new Vector2(0.25f, 0f), 0.5f, Vector2.Zero);
        a.Mass = massA;
        b.Mass = massB;
        host.Run(1);

        float ax = a.Transform.Position.X, bx = b.Transform.Position.X;
        // A body's share is the other body's mass over the total. With masses 1 and 3, a takes 3/4
        // of the overlap and ends at −0.625, b takes 1/4 and ends at 0.375, which leaves them 1
        // apart, the sum of the radii.
        Assert.Equal(1f, bx - ax, 3);
        // The overlap was 0.5; the lighter body takes the larger share.
        Assert.Equal(0.5f * shareOfA, -0.25f - ax, 3);
        Assert.Equal(0.5f * (1f - shareOfA), bx - 0.25f, 3);
    }

    [Fact]
    public void Bodies_driving_head_on_stop_each_other()
    {
        var host = World.Host();
        var a = World.Disc("a", new Vector2(-2f, 0f), 0.5f, new Vector2(5f, 0f));
        var b = World.Disc("b", new Vector2(2f, 0f), 0.5f, new Vector2(-5f, 0f));
        // The discs start with a gap of 3 and close it at 10 units per second, so they meet after
        // about 15 steps and must then hold still.
        host.Run(60);
        Assert.Equal(0f, a.Velocity.X, 3);
        Assert.Equal(0f, b.Velocity.X, 3);
        Assert.Equal(1f, b.Transform.Position.X - a.Transform.Position.X, 3);
        Assert.Equal(0f, a.Transform.Position.X + b.Transform.Position.X, 3);
    }

    [Fact]
    public void A_kinematic_body_is_never_pushed_but_pushes_dynamic_ones()
    {
        var host = World.Host();
        World.Wall("wall", new Vector2(3f, 0f), new Vector2(1f, 10f));
        var crate = World.Disc("crate", new Vector2(1f, 0f), 0.5f, Vector2.Zero);
        var mover = World.Disc("mover", new Vector2(-1f, 0f), 0.5f, new Vector2(2f, 0f));
        mover.IsKinematic = true;
        host.Run(50); // the mover travels 2 units

        Assert.Equal(1f, mover.Transform.Position.X, 3);
        Assert.Equal(new Vector2(2f, 0f), mover.Velocity);
        // The wall's face is at 2.5, so the crate can get no further than 2, which is also where a
        // mover at 1 just touches it.
        Assert.Equal(2f, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void Triggers_and_colliders_of_the_same_body_do_not_push()
    {
        var host = World.Host();
        World.Wall("area", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var body = World.Disc("tank", Vector2.Zero, 0.5f, Vector2.Zero);
        // The box overlaps the disc on the same body, so a push between the two would show up as
        // movement.
        body.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        host.Run(5);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f)]
    [InlineData(RigidbodyType2D.Kinematic, 1f)]
    [InlineData(RigidbodyType2D.Static, 0f)]
    public void Bodies_move_by_velocity_and_turn_by_angular_velocity_except_static(RigidbodyType2D type, float moves)
    {
        var host = World.Host();
        var body = World.Disc("b", new Vector2(0f, 0f), 0.5f, new Vector2(2f, -1f), z: -3f);
        body.BodyType = type;
        body.AngularVelocity = 90f;
        host.Run(25); // half a second
        Assert.Equal(new Vector3(1f * moves, -0.5f * moves, -3f), body.Transform.Position, new ApproxVector(1e-4f));
        Assert.Equal(45f * moves, body.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void MovePosition_places_the_body_at_the_next_step_instead_of_its_velocity()
    {
        var host = World.Host();
        var body = World.Disc("b", Vector2.Zero, 0.5f, new Vector2(10f, 0f));
        body.MovePosition(new Vector2(3f, 4f));
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        host.Run(1);
        // The step lands on the target itself, without adding 10 × 0.02 = 0.2 from the velocity.
        // The velocity is kept, though, and the following step applies it again, giving 3.2.
        Assert.Equal(new Vector3(3f, 4f, 0f), body.Transform.Position);
        host.Run(1);
        Assert.Equal(3.2f, body.Transform.Position.X, 4);
    }
}

internal sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant is a
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
