/*
 * Checks the enter and exit messages that overlapping colliders send when at least one of the two
 * is a trigger. A test puts a TriggerLog on the objects it watches, runs the world and compares
 * the recorded list, so both order and count matter; an entry names the other collider's object,
 * as in "enter post". The cases include passing through, switching off, destroying, scaling, child
 * colliders with the body they report to, and handlers that throw. The last test holds the pair
 * search against a brute-force count over a random scene.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.Collisions;

public class TriggerTests
{
    [Fact]
    public void A_trigger_passing_through_sends_enter_once_and_exit_once_to_both_sides()
    {
        var host = World.Host();
        var wall = World.Wall("post", new Vector2(2f, 0f), new Vector2(1f, 1f));
        var wallLog = wall.AddComponent<TriggerLog>();
        var shot = World.Disc("shot", Vector2.Zero, 0.1f, new Vector2(5f, 0f), trigger: true);
        var shotLog = shot.SceneObject.AddComponent<TriggerLog>();

        // At 0.1 per step the shot overlaps the post from about x = 1.4 to 2.6, which takes around
        // a dozen steps, yet only one enter may be recorded.
        host.Run(100); // 10 units: through the post and well past it

        Assert.Equal(["enter post", "exit post"], shotLog.Calls);
        Assert.Equal(["enter shot", "exit shot"], wallLog.Calls);
    }

    [Fact]
    public void A_trigger_resting_inside_an_area_gets_no_repeated_enters()
    {
        var host = World.Host();
        var arena = World.Wall("arena", Vector2.Zero, new Vector2(20f, 20f), trigger: true);
        arena.Tag = "arena";
        var tank = World.Disc("tank", Vector2.Zero, 0.5f, Vector2.Zero, trigger: true);
        var log = tank.SceneObject.AddComponent<TriggerLog>();
        host.Run(10);
        Assert.Equal(["enter arena"], log.Calls);

        tank.Velocity = new Vector2(10f, 0f);
        // 100 steps at speed 10 are 20 units. The arena ends at x = 10, so the tank is clear of it
        // once its centre passes 10.5.
        host.Run(100);
        Assert.Equal(["enter arena", "exit arena"], log.Calls);
    }

    /// <summary>
    /// The ways in which a touching collider can drop out: by itself, with its object, through a
    /// parent, or for good. The shot must hear the same single exit in all four.
    /// </summary>
    public enum SwitchOff { DisableCollider, DeactivateObject, DeactivateParent, Destroy }

    [Theory]
    [InlineData(SwitchOff.DisableCollider)]
    [InlineData(SwitchOff.DeactivateObject)]
    [InlineData(SwitchOff.DeactivateParent)]
    [InlineData(SwitchOff.Destroy)]
    public void Switching_the_other_collider_off_sends_exit_once(SwitchOff how)
    {
        var host = World.Host();
        var holder = new SceneObject("holder");
        var wall = World.Wall("crate", Vector2.Zero, new Vector2(2f, 2f));
        // DeactivateParent reaches the wall only through this link, so that case shows that a
        // change higher up in the hierarchy counts as well.
        wall.Transform.SetParent(holder.Transform);
        var shot = World.Disc("shot", Vector2.Zero, 0.2f, Vector2.Zero, trigger: true);
        var log = shot.SceneObject.AddComponent<TriggerLog>();
        host.Run(1);
        Assert.Equal(["enter crate"], log.Calls);

        switch (how)
        {
            case SwitchOff.DisableCollider: wall.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case SwitchOff.DeactivateObject: wall.SetActive(false); break;
            case SwitchOff.DeactivateParent: holder.SetActive(false); break;
            case SwitchOff.Destroy: SceneObject.Destroy(wall); break;
        }
        // Five steps rather than one, so that an exit repeated on later steps would show up in the
        // list.
        host.Run(5);
        Assert.Equal(["enter crate", "exit crate"], log.Calls);

        // Coming back is a new enter.
        if (how == SwitchOff.DisableCollider) wall.GetComponent<BoxCollider2D>()!.Enabled = true;
        else if (how == SwitchOff.DeactivateObject) wall.SetActive(true);
        else if (how == SwitchOff.DeactivateParent) holder.SetActive(true);
        else return;
        // The Destroy case has returned by now, since a destroyed wall cannot be switched on
        // again. In the others the shot has not moved, so the return of the wall is the only cause
        // for a new enter.
        host.Run(1);
        Assert.Equal(["enter crate", "exit crate", "enter crate"], log.Calls);
    }

    [Fact]
    public void Switching_a_trigger_off_tells_both_sides_while_they_are_active()
    {
        var host = World.Host();
        var wall = World.Wall("crate", Vector2.Zero, new Vector2(2f, 2f));
        var wallLog = wall.AddComponent<TriggerLog>();
        var shot = World.Disc("shot", Vector2.Zero, 0.2f, Vector2.Zero, trigger: true);
        var shotLog = shot.SceneObject.AddComponent<TriggerLog>();
        host.Run(1);

        shot.SceneObject.GetComponent<CircleCollider2D>()!.Enabled = false;
        // No step runs between the switch and these checks: the exit goes out to both sides while
        // Enabled is being set, not at the next step.
        Assert.Equal(["enter crate", "exit crate"], shotLog.Calls);
        Assert.Equal(["enter shot", "exit shot"], wallLog.Calls);

        // A deactivated object's own behaviours are off and hear nothing; the other side still does.
        shot.SceneObject.GetComponent<CircleCollider2D>()!.Enabled = true;
        // This step makes a second contact, so that the deactivation below has something to end.
        // Its exit is again expected without a further step.
        host.Run(1);
        shot.SceneObject.SetActive(false);
        Assert.Equal(["enter crate", "exit crate", "enter crate"], shotLog.Calls);
        Assert.Equal(["enter shot", "exit shot", "enter shot", "exit shot"], wallLog.Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(-40f)]
    public void A_projectile_at_height_still_triggers(float z)
    {
        var host = World.Host();
        var tank = World.Disc("tank", new Vector2(3f, 3f), 0.5f, Vector2.Zero);
        var shot = World.Disc("shot", new Vector2(3f, 0f), 0.2f, new Vector2(0f, 10f), trigger: true, z: z);
        var log = shot.SceneObject.AddComponent<TriggerLog>();
        // At 0.2 per step the shot climbs from y = 0 to 6 and overlaps the tank between about 2.3
        // and 3.7 (radii 0.5 + 0.2). The z value plays no part in the contact and must come out
        // unchanged.
        host.Run(30);
        Assert.Equal(["enter tank", "exit tank"], log.Calls);
        Assert.Equal(z, shot.Transform.Position.Z);
    }

    [Fact]
    public void The_scale_of_a_growing_projectile_widens_its_collider()
    {
        var host = World.Host();
        World.Wall("post", new Vector2(1f, 0f), new Vector2(0.2f, 0.2f));
        var shot = World.Disc("shot", Vector2.Zero, 0.5f, Vector2.Zero, trigger: true);
        var log = shot.SceneObject.AddComponent<TriggerLog>();
        host.Run(1);
        Assert.Empty(log.Calls);
        // The body stays where it is and only its scale changes, so the world must take up a new
        // collider extent even when nothing has moved.
        shot.Transform.LocalScale = new Vector3(1.9f, 1.9f, 1.9f); // radius 0.95 reaches the post at 0.9
        host.Run(1);
        Assert.Equal(["enter post"], log.Calls);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_to_the_body_object_too()
    {
        var host = World.Host();
        var tank = new SceneObject("tank");
        tank.AddComponent<Rigidbody2D>();
        var tankLog = tank.AddComponent<TriggerLog>();
        var hull = new SceneObject("hull", tank.Transform) { Tag = "Player" };
        hull.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        hull.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var hullLog = hull.AddComponent<TriggerLog>();

        var shot = World.Disc("shot", new Vector2(5f, 0f), 0.1f, Vector2.Zero, trigger: true);
        Collider2D? seen = null;
        var shotLog = shot.SceneObject.AddComponent<TriggerLog>();
        shotLog.OnEnter = other => seen = other;
        host.Run(1);

        // One contact reaches three logs: the hull with the collider, the tank with the body, and
        // the shot. The shot hears of it once, under the hull's name, because the collider it met
        // sits there.
        Assert.Equal(["enter shot"], hullLog.Calls);
        Assert.Equal(["enter shot"], tankLog.Calls);
        Assert.Equal(["enter hull"], shotLog.Calls);
        Assert.NotNull(seen);
        Assert.True(seen!.CompareTag("Player"));
        Assert.Same(tank.GetComponent<Rigidbody2D>(), seen.AttachedRigidbody);
        Assert.Same(tank, seen.Transform.Root.SceneObject);

        // The child moves with the body: driving the body away ends the contact.
        tank.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, 50f);
        // The tank moves 1 unit per step, more than the 0.6 that the two radii span, so the hull
        // has left the shot by the time of the check.
        host.Run(2);
        Assert.Equal(["enter shot", "exit shot"], tankLog.Calls);
    }

    [Theory]
    [InlineData("moved to another body")]
    [InlineData("body added to its object later")]
    [InlineData("body switched off")]
    public void A_collider_reports_to_the_body_it_has_now(string change)
    {
        var host = World.Host();
        var first = new SceneObject("first");
        first.AddComponent<Rigidbody2D>();
        var firstLog = first.AddComponent<TriggerLog>();
        var second = new SceneObject("second");
        var secondLog = second.AddComponent<TriggerLog>();
        if (change != "body added to its object later") second.AddComponent<Rigidbody2D>();
        var hull = new SceneObject("hull", first.Transform);
        hull.Transform.LocalPosition = new Vector3(5f, 10f, 0f);
        hull.AddComponent<CircleCollider2D>().Radius = 0.5f;
        // A trigger area with no body, there from the start, so nothing else about the world changes.
        World.Wall("shot", new Vector2(5f, 0f), new Vector2(0.2f, 0.2f), trigger: true);
        // During these steps the hull belongs to first's body and is far from the area (y = 10).
        // The world therefore knows the collider under its old owner before the change, and a link
        // kept from here would send the later enter to the wrong log.
        host.Run(2);

        switch (change)
        {
            case "moved to another body": hull.Transform.SetParent(second.Transform); break;
            case "body added to its object later":
                hull.Transform.SetParent(second.Transform);
                // This step shows the world the hull with no body above it, so that adding the
                // body afterwards is a change of its own.
                host.Run(1);
                second.AddComponent<Rigidbody2D>();
                break;
            case "body switched off": first.GetComponent<Rigidbody2D>()!.Enabled = false; break;
        }
        host.Run(1);
        // The world position is set, not the local one, so the hull lands on the area whichever
        // parent it has now. The contact thus begins only after the change of owner has been seen
        // by a step.
        hull.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Run(1);

        if (change == "body switched off")
        {
            // With its body off, first is just a parent, and a parent without a working body hears
            // nothing from a child's collider.
            Assert.Empty(firstLog.Calls);
            return;
        }
        Assert.Empty(firstLog.Calls);
        Assert.Equal(["enter shot"], secondLog.Calls);
    }

    [Fact]
    public void Destroying_objects_inside_trigger_enter_keeps_the_step_sound()
    {
        var host = World.Host();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var left = World.Wall("left", new Vector2(1f, 0.3f), new Vector2(1f, 0.5f));
            var right = World.Wall("right", new Vector2(1f, -0.3f), new Vector2(1f, 0.5f));
            var leftLog = left.AddComponent<TriggerLog>();
            var shots = new List<Rigidbody2D>();
            for (int i = 0; i < 5; i++)
            {
                var shot = World.Disc("shot" + i, new Vector2(0f, 0f), 0.2f, new Vector2(20f, 0f), trigger: true);
                // Each shot that touches a wall removes itself and the wall it touched.
                shot.SceneObject.AddComponent<TriggerLog>().OnEnter = other =>
                {
                    // The shots start on top of one another and are triggers, so they enter each
                    // other too. This check leaves those contacts out and lets only a wall set off
                    // the destruction.
                    if (!other.CompareTag("wall")) return;
                    SceneObject.Destroy(shot.SceneObject);
                    SceneObject.Destroy(other.SceneObject);
                };
                shots.Add(shot);
            }
            // One step moves the shots by 0.4, which takes their front to 0.6, past the wall faces
            // at 0.5. With radius 0.2 they reach both walls (y from 0.05 up and from −0.05 down),
            // so many enters fall together with the destroying.
            host.Run(10);

            Assert.All(shots, s => Assert.False(s.SceneObject.IsAlive()));
            Assert.False(left.IsAlive());
            Assert.False(right.IsAlive());
            // The first shot to touch left already asks for its destruction, yet left must still
            // hear the enters of all five.
            Assert.Equal(5, leftLog.Calls.Count(c => c.StartsWith("enter shot")));
            Assert.Empty(sink.Messages(LogLevel.Error));
            // Neither colliders nor pairs of destroyed objects may stay behind in the world.
            Assert.Equal(0, PhysicsWorld2D.ColliderCount);
            Assert.Equal(0, PhysicsWorld2D.PairCount);
        }
        finally
        {
            // Log is static, so a sink left in place would go on collecting messages after this
            // test; finally removes it even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_receivers_still_hear()
    {
        // The text is made of the object's name, the component type and the message name, followed
        // by the exception's type and its own text.
        LoggedErrors.Expect("shot.TriggerLog.OnTriggerEnter2D: InvalidOperationException: boom");
        var host = World.Host();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var wall = World.Wall("post", Vector2.Zero, new Vector2(1f, 1f));
            var shot = World.Disc("shot", Vector2.Zero, 0.2f, Vector2.Zero, trigger: true);
            shot.SceneObject.AddComponent<TriggerLog>().OnEnter = _ => throw new InvalidOperationException("boom");
            // This log comes after the throwing one on the same object, so it shows that the
            // exception does not cut off the components behind it. The log on the wall shows the
            // same for the other side.
            var second = shot.SceneObject.AddComponent<TriggerLog>();
            var wallLog = wall.AddComponent<TriggerLog>();
            host.Run(1);
            Assert.Equal(["enter post"], second.Calls);
            Assert.Equal(["enter shot"], wallLog.Calls);
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("shot.TriggerLog.OnTriggerEnter2D") && m.Contains("boom"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2f)]
    [InlineData(40f)]
    public void The_broad_phase_finds_exactly_the_overlapping_pairs(float cellSize)
    {
        var host = World.Host();
        // The sizes go from cells smaller than most items (0.3) to cells larger than the 20-unit
        // spread of the positions (40). The pairs found must not depend on the choice.
        Physics2D.CellSize = cellSize;
        // The fixed seed gives the same scene for all three cell sizes.
        var random = new Random(7);
        var all = new List<Collider2D>();
        var logs = new List<TriggerLog>();
        for (int i = 0; i < 150; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 20f - 10f, 0f);
            obj.Transform.Rotation = Mathq.RotationZ(random.NextSingle() * 360f);
            Collider2D c;
            if (i % 3 == 0)
            {
                var box = obj.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);
                c = box;
            }
            else
            {
                var circle = obj.AddComponent<CircleCollider2D>();
                circle.Radius = 0.1f + random.NextSingle();
                c = circle;
            }
            // One large area as well, wider than the grid's limit per item.
            if (i == 0) ((BoxCollider2D)c).Size = new Vector2(60f, 3f);
            c.IsTrigger = i % 2 == 1; // the large area is solid, so only the grid can offer it to the triggers
            all.Add(c);
            logs.Add(obj.AddComponent<TriggerLog>());
        }
        host.Run(1);

        // The reference is a plain check of all 11,175 pairs (150 × 149 / 2). No object has a
        // body, so nothing has moved since the step and IsTouching sees the same layout as the
        // search did. Pairs of two solid colliders are left out because PairCount is compared with
        // trigger contacts only.
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
        for (int j = i + 1; j < all.Count; j++)
            if ((all[i].IsTrigger || all[j].IsTrigger) && all[i].IsTouching(all[j])) expected++;
        Assert.True(expected > 20, "the scene should have a fair number of contacts");
        Assert.Equal(expected, PhysicsWorld2D.PairCount);
        // After a single step a pair has sent one enter to either side and no exit, hence two
        // entries per pair.
        Assert.Equal(2 * expected, logs.Sum(l => l.Calls.Count));
    }
}
