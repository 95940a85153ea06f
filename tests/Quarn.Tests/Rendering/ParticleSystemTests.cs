/*
 * Checks how particle systems emit, age, stop, copy their settings and draw, by running short
 * effects in whole frames of simulated time. A test makes a HeadlessHost first, because that
 * resets the world, then builds a system with MakeEffect, starts it with Play or Emit and steps
 * the host. Results are read either from the system's own state and count or from the draw
 * commands of the last frame, which need a camera such as SquareView's. Expected counts follow
 * from rate, bursts, lifetime and the frame length, so changing the frame length changes them too.
 */
using System.Numerics;
using static Quarn.Tests.Rendering.RenderFixtures;

namespace Quarn.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// One eighth of a second is exact in binary, so eight frames add up to exactly 1 second and
    /// cycle ends fall on frame ends. `Frame()` with brackets still calls the fixture method, as a
    /// constant cannot be invoked and the lookup passes over it.
    /// </summary>
    const float Frame = 0.125f;

    /// <summary>
    /// Builds a system that is silent unless asked otherwise: rate 0 and no playback, so a test
    /// sees only the particles it requests. With playOnAwake true the system is left running from
    /// AddComponent, and the settings below reach it before its first frame.
    /// </summary>
    static ParticleSystem MakeEffect(float rate = 0f, float lifetime = 1f, bool looping = true, float duration = 1f, bool playOnAwake = false,
        Transform? parent = null)
    {
        var ps = new SceneObject("Effect", parent).AddComponent<ParticleSystem>();
        // A new system plays on awake by default, as its object is already active.
        Assert.True(ps.IsPlaying);
        ps.PlayOnAwake = playOnAwake;
        // PlayOnAwake is set too late to hold back a system that has already begun, so it is
        // stopped by hand, with its particles cleared.
        if (!playOnAwake) ps.Stop(clear: true);
        ps.Emission.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 0.5f;
        ps.Looping = looping;
        ps.Duration = duration;
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_each_cycle()
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(lifetime: 10f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 25), new ParticleBurst(0.5f, 3)];
        ps.Play();

        host.Step(Frame);
        Assert.Equal(25, ps.ParticleCount);
        // Five frames make 0.625 s, past the second burst at 0.5 s: 25 + 3 = 28.
        host.StepFrames(4, Frame);
        Assert.Equal(28, ps.ParticleCount);
        // Sixteen frames end exactly at 2 s, so two whole cycles have run, 2 × 28 = 56. The burst
        // that opens the third cycle is not due until the next frame. The 10 s lifetime keeps
        // earlier particles in the count.
        host.StepFrames(11, Frame);
        Assert.Equal(56, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_the_particles_finish_then_the_system_is_stopped()
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(rate: 16f, lifetime: 1f);
        ps.Play();
        host.StepFrames(8, Frame);
        int alive = ps.ParticleCount;
        // One second at 16 per second emits about 16, and the oldest are just reaching their 1 s
        // lifetime, hence a range and not an exact count.
        Assert.InRange(alive, 14, 16);

        // A plain stop ends emission but leaves live particles to finish. Until they do, the
        // system is neither playing nor stopped, so code waiting for the end must look at
        // IsStopped or IsAlive.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsStopped);
        Assert.True(ps.IsAlive());
        host.StepFrames(4, Frame);
        Assert.InRange(ps.ParticleCount, 1, alive - 1);
        Assert.False(ps.IsStopped);

        // Nine frames after the stop is 1.125 s, longer than the lifetime of even the last
        // particle emitted.
        host.StepFrames(5, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_with_clear_stops_at_once_and_play_starts_a_fresh_cycle()
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(lifetime: 5f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 10)];
        ps.Play();
        host.Step(Frame);

        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);

        // The burst at time 0 fires again only if the cycle restarts from its beginning; resuming
        // at the old time would give no particles.
        ps.Play();
        host.Step(Frame);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_by_itself_after_its_duration_and_lifetimes()
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(rate: 8f, lifetime: 0.5f, looping: false, duration: 1f, playOnAwake: true);
        Assert.True(ps.IsPlaying);

        host.StepFrames(8, Frame);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Eight per second is one particle a frame, and a 0.5 s lifetime keeps the last four.
        // Emission has ended with the 1 s duration, but unlike after a call to Stop the system
        // still counts as playing until those four are gone.
        Assert.Equal(4, ps.ParticleCount);
        host.StepFrames(4, Frame);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Setting_the_rate_to_zero_stops_emission_and_restoring_it_resumes()
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(rate: 20f, lifetime: 100f);
        ps.Play();
        host.StepFrames(8, Frame);
        // 20 per second is 2.5 particles a frame, so the count comes out at exactly 20 only if the
        // half left over is carried into the next frame. The long lifetime keeps the count from
        // falling.
        Assert.Equal(20, ps.ParticleCount);

        float recorded = ps.Emission.RateOverTime;
        ps.Emission.RateOverTime = 0f;
        host.StepFrames(8, Frame);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        ps.Emission.RateOverTime = recorded;
        host.StepFrames(8, Frame);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Copies_of_an_effect_template_have_their_own_settings_and_replay_when_reactivated()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Hit");
        var original = template.AddComponent<ParticleSystem>();
        original.Emission.RateOverTime = 0f;
        original.Emission.Bursts = [new ParticleBurst(0f, 5)];
        original.Looping = false;
        original.Duration = 0.5f;
        original.StartLifetime = 0.25f;
        original.SortingLayerName = "Effects";
        original.SortingOrder = 3;
        original.SizeOverLifetime = AnimationCurve.EaseInOut(0, 1, 1, 0);

        var a = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.True(a.IsPlaying);
        // The template itself must stay idle while its copies play on awake.
        Assert.False(original.IsPlaying);
        a.Emission.RateOverTime = 50f;
        Assert.Equal(0f, b.Emission.RateOverTime);
        Assert.Equal(0f, original.Emission.RateOverTime);
        Assert.Equal(("Effects", 3), (b.SortingLayerName, b.SortingOrder));
        Assert.Equal(original.SizeOverLifetime.Evaluate(0.3f), b.SizeOverLifetime!.Evaluate(0.3f));

        host.Step(Frame);
        Assert.Equal(5, b.ParticleCount);
        // 50 per second × 0.125 s = 6.25, of which 6 whole particles join the burst of 5. The copy
        // b kept rate 0 and so has the burst alone.
        Assert.Equal(11, a.ParticleCount);
        // Five frames make 0.625 s, past both the 0.5 s duration and the burst's 0.25 s lifetime,
        // so b has ended by itself.
        host.StepFrames(4, Frame);
        Assert.True(b.IsStopped);

        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.True(b.IsPlaying);
        host.Step(Frame);
        Assert.Equal(5, b.ParticleCount);
    }

    [Fact]
    public void Emission_never_exceeds_max_particles()
    {
        var host = new HeadlessHost();
        // Both the rate and the burst ask for more than 30, and the 100 s lifetime means no
        // particle dies to make room, so the count sits at the cap.
        var ps = MakeEffect(rate: 1000f, lifetime: 100f);
        ps.MaxParticles = 30;
        ps.Emission.Bursts = [new ParticleBurst(0f, 100)];
        ps.Play();
        host.StepFrames(4, Frame);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_otherwise()
    {
        var host = new HeadlessHost();
        var root = MakeEffect(rate: 8f, lifetime: 1f);
        var child = MakeEffect(rate: 8f, lifetime: 1f, parent: root.Transform);
        var grandchild = MakeEffect(rate: 8f, lifetime: 1f, parent: child.Transform);

        root.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // The root is already playing here, yet a second Play must still reach down through the
        // child to the grandchild.
        root.Play();
        Assert.True(child.IsPlaying);
        Assert.True(grandchild.IsPlaying);
        host.StepFrames(4, Frame);

        root.Stop(withChildren: false);
        Assert.True(child.IsEmitting);
        // The root has already stopped emitting, but its particles remain; this call clears them
        // and also stops the descendants spared just before.
        root.Stop(clear: true);
        Assert.True(root.IsStopped);
        Assert.True(grandchild.IsStopped);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void Particles_draw_as_quads_with_the_sprite_colour_and_sorting_of_their_system()
    {
        var host = new HeadlessHost();
        SquareView();
        var sprite = MakeSprite(1f, 2f);
        var below = MakeSprite("below", Vector3.Zero, order: 1);
        var above = MakeSprite("above", Vector3.Zero, order: 3);
        var ps = MakeEffect(lifetime: 2f);
        ps.SortingOrder = 2;
        ps.Sprite = sprite;
        ps.StartSize = 0.5f;
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.ColorOverLifetime = Gradient.TwoColors(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.Emission.Bursts = [new ParticleBurst(0f, 4)];
        ps.Play();

        host.Step(Frame);
        var frame = Frame();
        Assert.Equal(6, frame.Length);
        Assert.Same(below.Sprite!.Texture, frame[0].Texture);
        Assert.Same(above.Sprite!.Texture, frame[5].Texture);
        Assert.All(frame[1..5], c =>
        {
            Assert.Same(sprite.Texture, c.Texture);
            // Start size 0.5 × the 1 × 2 unit sprite × 100 pixels = 50 × 100. Particles born
            // during a step have age 0 at its end, so the curves over lifetime have not yet shrunk
            // or faded them.
            Assert.Equal(50f, c.Size.X, 3);
            Assert.Equal(100f, c.Size.Y, 3);
            Assert.Equal(new Color(1, 0, 0, 1), c.Color);
        });

        // Eight more frames bring the particles to age 1 s of 2 s, halfway along both curves: size
        // 50 × 0.5 = 25 and alpha 0.5.
        host.StepFrames(8, Frame);
        var aged = Frame()[1];
        Assert.Equal(25f, aged.Size.X, 3);
        Assert.Equal(0.5f, aged.Color.a, 3);
    }

    [Fact]
    public void Without_a_sprite_particles_draw_a_soft_dot()
    {
        var host = new HeadlessHost();
        SquareView();
        var ps = MakeEffect(lifetime: 2f);
        ps.Emit(1);
        host.Step(Frame);
        var c = Assert.Single(Frame());
        Assert.NotNull(c.Texture);
        Assert.Equal(0, c.Texture!.GetPixel(0, 0).a, 2);
        Assert.True(c.Texture.GetPixel(16, 16).a > 0.9f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 200f)]
    public void World_space_particles_stay_behind_when_the_system_moves(ParticleSimulationSpace space, float shift)
    {
        var host = new HeadlessHost();
        SquareView();
        var ps = MakeEffect(lifetime: 10f);
        // No speed and a point shape leave the moved transform as the only thing that can shift
        // the particle. Two units × 100 pixels gives the 200 expected in local space.
        ps.StartSpeed = 0f;
        ps.SimulationSpace = space;
        ps.Shape.Shape = ParticleShape.Point;
        ps.Emit(1);
        host.Step(Frame);
        var before = Assert.Single(Frame()).Position;

        ps.Transform.Position = new Vector3(2, 0, 0);
        host.Step(Frame);

        Assert.Equal(before.X + shift, Assert.Single(Frame()).Position.X, 3);
    }

    [Theory]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Cone)]
    public void Shapes_place_and_aim_particles(ParticleShape shape)
    {
        var host = new HeadlessHost();
        var ps = MakeEffect(lifetime: 10f);
        ps.Shape.Shape = shape;
        ps.Shape.Radius = 0.5f;
        ps.Shape.Angle = 20f;
        ps.StartSpeed = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Transform.Rotation = Mathq.RotationZ(-90f);
        // Emitted before the first step, so all eight frames move them: 1 s at speed 1 is one unit
        // of flight.
        ps.Emit(200);
        host.StepFrames(8, Frame);

        var positions = ParticlePositions();
        Assert.Equal(200, positions.Length);
        if (shape == ParticleShape.Circle)
        {
            // A particle starts within 0.5 of the centre and flies one unit straight outwards, so
            // it ends between 1 and 1.5 units away.
            Assert.All(positions, p => Assert.InRange(p.Length(), 0.999f - 0f, 1.501f));
            Assert.Contains(positions, p => p.X < -0.5f);
            Assert.Contains(positions, p => p.X > 0.5f);
        }
        else
        {
            // Facing −90° is +x: every particle has flown about one unit that way, within the spread.
            Assert.All(positions, p =>
            {
                // At the full 20° spread the flight covers cos 20° ≈ 0.94 along x and sin 20° ≈
                // 0.34 along y, and the radius adds up to 0.5 on y.
                Assert.InRange(p.X, MathF.Cos(20f * Mathq.Deg2Rad) - 0.001f, 1.001f);
                Assert.InRange(p.Y, -0.5f - 0.35f, 0.5f + 0.35f);
            });
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector2[] Run()
        {
            var host = new HeadlessHost();
            SquareView();
            // Seeded inside Run, so both runs draw the same random sequence from the start.
            QRandom.InitState(42);
            var ps = MakeEffect(rate: 30f, lifetime: 2f);
            ps.StartSpeed = new FloatRange(0.5f, 3f);
            ps.StartSize = new FloatRange(0.1f, 0.4f);
            ps.Shape.Shape = ParticleShape.Circle;
            ps.Play();
            host.StepFrames(10, Frame);
            return Frame().Select(c => c.Position + c.Size).ToArray();
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Guards against a trivial match, such as two empty frames: 30 per second over 1.25 s
        // gives about 37 particles, which must differ among themselves.
        Assert.True(first.Distinct().Count() > 20);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_buffer_handed_on_from_a_destroyed_system_or_reserved_ahead_changes_nothing_drawn(bool afterAnother, bool reserved)
    {
        Vector2[] Run(bool reuse, bool reserve)
        {
            var host = new HeadlessHost();
            SquareView();
            if (reuse)
            {
                // A busy system grows a buffer, then goes: the next system may take its buffer, particles and all.
                var old = MakeEffect(rate: 400f, lifetime: 5f);
                old.Play();
                host.StepFrames(8, Frame);
                SceneObject.Destroy(old.SceneObject);
                host.Step(Frame);
            }
            // The seed is set after the old system has gone; its random draws would otherwise
            // shift the sequence and the runs would differ for that reason alone.
            QRandom.InitState(7);
            var ps = MakeEffect(rate: 30f, lifetime: 2f);
            ps.Emission.Bursts = [new ParticleBurst(0f, 12)];
            ps.StartSpeed = new FloatRange(0.5f, 3f);
            if (reserve) ps.Reserve();
            // Reserving makes room but no particles, and none may be left over from the old
            // system's buffer.
            Assert.Equal(0, ps.ParticleCount);
            ps.Play();
            host.StepFrames(10, Frame);
            return Frame().Select(c => c.Position + c.Size).ToArray();
        }

        // With both flags false the theory compares two plain runs, which shows that the run
        // itself repeats exactly.
        var plain = Run(false, false);
        Assert.Equal(plain, Run(afterAnother, reserved));
    }

    /// <summary>
    /// Builds a frame without a tick, so the particles are read where they stand and do not age.
    /// Assumes that only particles are in the scene and that they lie within 5 units of the origin,
    /// as items off screen are not drawn.
    /// </summary>
    static Vector2[] ParticlePositions()
    {
        // Read back through a square view centred on the system: 100 pixels per unit.
        SquareView();
        RenderSystem.BuildFrame();
        return RenderSystem.LastFrame.Commands.ToArray().Select(c => (c.Position - new Vector2(500, 500)) / 100f).ToArray();
    }
}
