/*
 * Fills a physics world in Setup and times single steps of it. PhysicsStep is both the measured
 * method and the warm-up, so the step counter and the moving bodies simply carry on from the 400
 * warm-up steps into the measurement. The shots and fighters carry a Hits component, which gives
 * trigger callbacks a receiver. The random layout comes from one fixed seed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarn;

namespace Quarn.Bench;

/// <summary>
/// One physics step of a busy match: 500 small trigger projectiles flying through an arena of 50
/// colliders (walls, six fighters with a body collider and a child hit collider, the arena area).
/// Projectiles turn back every 40 steps so the scene stays in the arena however long the run.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public sealed class Hits : Behaviour
    {
        /// <summary>
        /// Static, so the 506 Hits components share one net figure: enters add to it and exits take
        /// away.
        /// </summary>
        public static int Count;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Count++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Count--;
    }

    readonly List<Rigidbody2D> projectiles = [];
    int steps;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        // Walls and shots draw from this one sequence in turn, so an extra draw for a crate also
        // shifts every shot after it.
        var random = new Random(1);
        var arena = new SceneObject("Arena") { Tag = "arena" };
        var area = arena.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(40f, 30f);
        area.IsTrigger = true;

        // 37 walls: the four sides in pieces and crates inside.
        for (int i = 0; i < 37; i++)
        {
            var wall = new SceneObject("Wall" + i) { Tag = "wall" };
            Vector2 at, size;
            if (i < 16)
            {
                // Four pieces to a side: i = 6 gives side 1, piece 2, centred at (5, -15). Pieces
                // 10 wide or 7.5 high meet end to end around the 40 by 30 area.
                int side = i / 4, piece = i % 4;
                at = side switch
                {
                    0 => new Vector2(-15f + piece * 10f, 15f),
                    1 => new Vector2(-15f + piece * 10f, -15f),
                    2 => new Vector2(-20f, -11.25f + piece * 7.5f),
                    _ => new Vector2(20f, -11.25f + piece * 7.5f),
                };
                size = side < 2 ? new Vector2(10f, 1f) : new Vector2(1f, 7.5f);
            }
            else
            {
                // A crate's centre stays within 17 and 12 of the middle and its half diagonal
                // under 2.13, so at any angle it clears the side walls, whose inner faces are at
                // 19.5 and 14.5.
                at = new Vector2(random.NextSingle() * 34f - 17f, random.NextSingle() * 24f - 12f);
                size = new Vector2(1f + random.NextSingle() * 2f, 1f + random.NextSingle() * 2f);
                wall.Transform.Rotation = Mathq.RotationZ(random.NextSingle() * 90f);
            }
            wall.Transform.Position = new Vector3(at, 0f);
            wall.AddComponent<BoxCollider2D>().Size = size;
        }

        for (int i = 0; i < 6; i++)
        {
            var fighter = new SceneObject("Character" + i);
            fighter.Transform.Position = new Vector3(-12f + i * 5f, (i % 2) * 6f - 3f, 0f);
            fighter.AddComponent<Rigidbody2D>().Velocity = new Vector2(0.5f, 0.2f);
            fighter.AddComponent<CircleCollider2D>().Radius = 0.6f;
            fighter.AddComponent<Hits>();
            var hull = new SceneObject("Hit", fighter.Transform) { Tag = "Player" };
            var hit = hull.AddComponent<CircleCollider2D>();
            hit.Radius = 0.5f;
            hit.IsTrigger = true;
        }

        for (int i = 0; i < 500; i++)
        {
            var shot = new SceneObject("Bullet" + i);
            shot.Transform.Position = new Vector3(random.NextSingle() * 30f - 15f, random.NextSingle() * 20f - 10f, 0f);
            var body = shot.AddComponent<Rigidbody2D>();
            float angle = random.NextSingle() * 360f;
            body.Velocity = Mathq.AngleToDirection(angle) * (8f + random.NextSingle() * 7f);
            var circle = shot.AddComponent<CircleCollider2D>();
            circle.Radius = 0.15f;
            circle.IsTrigger = true;
            shot.AddComponent<Hits>();
            projectiles.Add(body);
        }

        // Warm the grid and the pair sets to their working size.
        for (int i = 0; i < 400; i++) PhysicsStep();
    }

    [Benchmark]
    public void PhysicsStep()
    {
        // Turned before the step, so the 40th call already moves back. At 8 to 15 units a second,
        // 40 steps of 0.02 s cover 6.4 to 12 units.
        if (++steps % 40 == 0)
            foreach (var p in projectiles) p.Velocity = -p.Velocity;
        Physics2D.Simulate(0.02f);
    }
}
