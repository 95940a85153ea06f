/*
 * Checks the questions that can be put to the physics worlds: 3D rays against boxes, 2D rays,
 * circle and point overlaps, and touch tests between two colliders. Each test calls World.Host
 * first, because the worlds are static and a new host empties them. Scenes are built with the
 * World helpers or by hand, and most queries run without stepping, so they must see the transforms
 * as they stand at the moment of the call. The last two tests also step the host to see that
 * bodies still move.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.Collisions;

public class QueryTests
{
    [Theory]
    [InlineData(-10f, 100f, true, 10f)]
    [InlineData(-99f, 100f, true, 99f)]
    [InlineData(-101f, 100f, false, 0f)]
    [InlineData(-101f, float.PositiveInfinity, true, 101f)]
    public void The_aim_ray_hits_the_ground_box_only_within_its_reach(float cameraZ, float maxDistance, bool hits, float distance)
    {
        World.Host();
        var ground = new SceneObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        // Centre 0.5 with depth 1 puts the near face at z = 0, so the distance to it is the
        // camera's height: 99 is within a reach of 100, 101 is not.
        box.Center = new Vector3(0f, 0f, 0.5f);
        box.Size = new Vector3(40f, 30f, 1f);

        // The camera looks along +z; the ray leaves it above the point (3, −2) of the arena.
        var ray = new Ray(new Vector3(3f, -2f, cameraZ), Vector3.UnitZ);
        bool hit = Physics.Raycast(ray, out var info, maxDistance);

        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Same(box, info.Collider);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(3f, -2f, 0f), info.Point, new ApproxVector(1e-3f));
        // The normal points back towards the camera, against the ray.
        Assert.Equal(-Vector3.UnitZ, info.Normal);
    }

    [Fact]
    public void The_aim_ray_takes_the_nearest_enabled_box_placed_by_its_transform()
    {
        World.Host();
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0f, 0f, 5f);
        far.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(0f, 0f, 2f);
        near.Transform.LocalScale = new Vector3(4f, 4f, 2f);
        var nearBox = near.AddComponent<BoxCollider>();

        // A slanted ray: the near box is 4 × 4 × 2 around (0, 0, 2), so its face is at z = 1.
        var ray = new Ray(new Vector3(-1f, 0f, -9f), new Vector3(0.1f, 0f, 1f));
        Assert.True(Physics.Raycast(ray, out var hit, 100f));
        Assert.Same(nearBox, hit.Collider);
        // From z = -9 to the face at z = 1 the ray covers 10 in depth and 10 * 0.1 = 1 sideways,
        // so x goes from -1 to 0.
        Assert.Equal(1f, hit.Point.Z, 3);
        Assert.Equal(0f, hit.Point.X, 3);

        // Disabling takes effect without a step, and the ray passes on to the far box, whose face
        // lies at 5 - 0.5 = 4.5.
        nearBox.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit, 100f));
        Assert.Equal("far", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Point.Z, 3);

        // Pointing away from the boxes hits nothing.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, -9f), -Vector3.UnitZ), out _, 100f));
    }

    [Fact]
    public void OverlapCircle_finds_colliders_including_triggers_and_honours_the_array_length()
    {
        World.Host();
        World.Wall("a", new Vector2(1f, 0f), new Vector2(1f, 1f));
        World.Wall("b", new Vector2(-1f, 0f), new Vector2(1f, 1f), trigger: true);
        // The lowest point of the disc is at 1.4 - 0.5 = 0.9, just inside the query circle of
        // radius 1.
        World.Disc("c", new Vector2(0f, 1.4f), 0.5f, Vector2.Zero);
        World.Wall("far", new Vector2(9f, 9f), new Vector2(1f, 1f));
        // Lies right at the query's centre, so only its being inactive can keep it out of the
        // result.
        var hidden = World.Wall("hidden", Vector2.Zero, new Vector2(1f, 1f));
        hidden.SetActive(false);

        // Sorted, so the check does not depend on the order in which colliders are found.
        var names = Physics2D.OverlapCircleAll(Vector2.Zero, 1f).Select(c => c.Name).Order();
        Assert.Equal(["a", "b", "c"], names);

        var buffer = new Collider2D[2];
        // Three colliders match but the array holds two; the result is the number written, not the
        // number found.
        Assert.Equal(2, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1f, buffer));
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(new Vector2(5f, 5f), 1f, buffer));
        Assert.Equal("far", Physics2D.OverlapPoint(new Vector2(9.4f, 8.6f))?.Name);
    }

    [Fact]
    public void Raycast2D_hits_the_nearest_collider_within_distance()
    {
        World.Host();
        World.Wall("near", new Vector2(3f, 0f), new Vector2(1f, 4f));
        World.Wall("turned", new Vector2(6f, 0f), new Vector2(1f, 1f), degrees: 45f);

        // The direction has length 2, yet the distance comes back in world units: the wall's face
        // is at 3 - 0.5 = 2.5.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2f, 0f));
        Assert.True(hit);
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1f, 0f), hit.Normal);

        var diagonal = Physics2D.Raycast(new Vector2(6f, -5f), Vector2.UnitY);
        Assert.Equal("turned", diagonal.Collider!.Name);
        // Turned by 45 degrees, the unit box points a corner at the ray, half a diagonal (0.707)
        // below its centre, so the distance is 5 - 0.707 = 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), diagonal.Distance, 3);

        // The face at 2.5 is beyond the limit of 2.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f));
        // This ray starts inside the wall, which counts as a hit at distance 0.
        Assert.Equal(0f, Physics2D.Raycast(new Vector2(3f, 0f), Vector2.UnitX).Distance);
    }

    [Theory]
    [InlineData(3f, 0.5f, -1, "box")]      // inside the box
    [InlineData(0f, 5f, -1, "disc")]       // inside the trigger disc
    [InlineData(0f, 0f, -1, null)]         // between them
    [InlineData(3f, 0.5f, 1 << 3, null)]   // the box's layer is masked out
    public void Raycast2D_without_a_direction_hits_what_contains_its_origin(float x, float y, int layerMask, string? expected)
    {
        World.Host();
        World.Wall("box", new Vector2(3f, 0f), new Vector2(1f, 4f));
        World.Disc("disc", new Vector2(0f, 5f), 0.5f, Vector2.Zero, trigger: true);
        var origin = new Vector2(x, y);

        // With a zero direction the maximum of 99 gives no reach: from (0, 0) the box is 2.5 away
        // and still not hit. A mask of -1 has every layer bit set.
        var hit = Physics2D.Raycast(origin, Vector2.Zero, 99f, layerMask);

        Assert.Equal(expected, hit.Collider?.Name);
        if (expected == null) return;
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
    }

    [Theory]
    // shape a: circle radius 0.5 at the origin; b is placed as given.
    [InlineData("circle", 0.9f, 0f, 0f, 1f, true)]
    [InlineData("circle", 1.1f, 0f, 0f, 1f, false)]
    [InlineData("box", 0.95f, 0f, 0f, 1f, true)]
    [InlineData("box", 1.1f, 0f, 0f, 1f, false)]
    [InlineData("box", 1.1f, 0f, 45f, 1f, true)]   // a turned box reaches 0.707 from its centre
    [InlineData("box", 1.3f, 0f, 45f, 1f, false)]
    [InlineData("box", 1.1f, 0f, 0f, 1.5f, true)]  // scaled by 1.5
    [InlineData("circle", 1.4f, 0f, 0f, 2f, true)]
    public void Colliders_overlap_by_their_turned_and_scaled_shapes(string kind, float x, float y, float degrees, float scale, bool touching)
    {
        World.Host();
        var a = World.Disc("a", Vector2.Zero, 0.5f, Vector2.Zero).GetComponent<CircleCollider2D>()!;
        var obj = new SceneObject("b");
        // The depth of 7 must not matter, since 2D shapes are compared in x and y alone.
        obj.Transform.Position = new Vector3(x, y, 7f);
        obj.Transform.Rotation = Mathq.RotationZ(degrees);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Both kinds keep their default size, taken in the table as radius 0.5 and side 1. Scaled
        // by 1.5 the box reaches 0.75, and 0.75 + 0.5 = 1.25 covers the gap of 1.1.
        Collider2D b = kind == "circle" ? obj.AddComponent<CircleCollider2D>() : obj.AddComponent<BoxCollider2D>();
        Assert.Equal(touching, a.IsTouching(b));
        // Asked from both sides, because the answer must not depend on which shape is the caller.
        Assert.Equal(touching, b.IsTouching(a));
    }

    [Fact]
    public void Turned_boxes_meet_by_their_edges_not_their_bounds()
    {
        World.Host();
        var a = World.Wall("a", Vector2.Zero, new Vector2(1f, 1f), degrees: 45f).GetComponent<BoxCollider2D>()!;
        // Bounds of a reach 0.707 on each axis; a unit box at (1.1, 1.1) overlaps those bounds, not the diamond.
        var b = World.Wall("b", new Vector2(1.1f, 1.1f), new Vector2(1f, 1f)).GetComponent<BoxCollider2D>()!;
        // The diamond holds points with |x| + |y| up to 0.707. The nearest corner of b is (0.6,
        // 0.6), with a sum of 1.2.
        Assert.False(a.IsTouching(b));
        // The left edge of b is now at x = 0.4 and crosses y = 0, well inside the diamond.
        b.Transform.Position = new Vector3(0.9f, 0.2f, 0f);
        Assert.True(a.IsTouching(b));
        // The offset shifts the shape without moving the object, taking its left edge to x = 2.4.
        b.Offset = new Vector2(2f, 0f);
        Assert.False(a.IsTouching(b));
    }

    [Fact]
    public void A_new_world_starts_empty_and_still_steps()
    {
        World.Host();
        World.Wall("old", Vector2.Zero, new Vector2(1f, 1f));
        World.Disc("old body", Vector2.Zero, 0.5f, Vector2.Zero);
        Assert.Equal(2, PhysicsWorld2D.ColliderCount);

        // A new host drops the old colliders and bodies, though their objects were never destroyed
        // here.
        var host = World.Host();
        Assert.Equal(0, PhysicsWorld2D.ColliderCount);
        Assert.Equal(0, PhysicsWorld2D.BodyCount);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        var body = World.Disc("new body", Vector2.Zero, 0.5f, new Vector2(1f, 0f));
        host.Run(10);
        // Ten steps of 0.02 s at speed 1 make 0.2.
        Assert.Equal(0.2f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void Templates_hold_colliders_that_only_their_copies_register()
    {
        var host = World.Host();
        var template = SceneObject.CreateTemplate("Bullet");
        template.AddComponent<Rigidbody2D>().Velocity = new Vector2(0f, 5f);
        var circle = template.AddComponent<CircleCollider2D>();
        circle.Radius = 0.25f;
        circle.IsTrigger = true;
        // A template's components exist and can be configured, but they must stay out of the
        // world, or a bullet that was never fired could be hit.
        Assert.Equal(0, PhysicsWorld2D.ColliderCount);

        // The copy registers its own collider and takes over the configured radius, trigger flag
        // and velocity; the last shows in the movement, 10 * 0.02 * 5 = 1.
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(1, PhysicsWorld2D.ColliderCount);
        var copied = copy.GetComponent<CircleCollider2D>()!;
        Assert.True(copied.IsTrigger);
        Assert.Equal(0.25f, copied.Radius);
        host.Run(10);
        Assert.Equal(1f, copy.Transform.Position.Y, 4);
    }
}
