/*
 * Checks what happens within one engine frame and in which order, from the time step to the
 * destruction of queued objects. The tests step a headless host with chosen frame lengths and
 * observe it from two sides: through the calls of behaviours, and through a StageWatch set as
 * Engine.Probe, which is told of the frame stages. Others cover the clocks, the thread that counts
 * as the main one, what a reset or a new host replaces, and an exception thrown by a behaviour.
 */
using System.Collections;

namespace Quarn.Tests.Core;

public class FrameTests : EngineTest
{
    sealed class Stages : Probe
    {
        /// <summary>
        /// Passes through three kinds of wait that can end within the same frame. The null wait
        /// begins during the physics part, so it is over at the sequence stage of that frame, not
        /// of the next one.
        /// </summary>
        public IEnumerator Waits()
        {
            yield return WaitForFixedUpdate.Instance;
            Trace.Add("sequence after physics step");
            yield return null;
            Trace.Add("sequence");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("sequence at end of frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsStagesInOrder()
    {
        SceneManager.Register(1, "Next", () => Trace.Add("scene load"));
        var probe = Make<Stages>();
        // Gets Start out of the way, and the clear after it leaves a list with nothing but the
        // examined frame.
        Host.Step();
        Trace.Calls.Clear();

        // Just the stages that no behaviour call reveals are traced; the others show through the
        // calls of the probe and its sequence.
        Engine.Probe = new StageWatch(stage =>
        {
            switch (stage)
            {
                case FrameStage.Input: Trace.Add("input"); break;
                case FrameStage.PreRender: Trace.Add("pre-render"); break;
                case FrameStage.Render: Trace.Add("render"); break;
            }
        });
        probe.StartSequence(probe.Waits());
        // A delay of 0 does not call at once. The call waits for the next frame and comes after
        // the sequences there.
        probe.Invoke(nameof(Probe.Ping), 0f);
        // Destruction and scene load are both requested before the frame, yet the object still
        // gets its full frame. The load comes last, after OnDestroy.
        SceneObject.Destroy(probe.SceneObject);
        SceneManager.LoadScene(1);

        // Exactly one fixed step long, so that the physics part has something to run.
        Host.Step(0.02f);

        Assert.Equal(
        [
            "probe.FixedUpdate", "sequence after physics step",
            "input",
            "probe.Update",
            "sequence", "probe.Ping",
            "probe.LateUpdate", "pre-render",
            "render",
            "sequence at end of frame",
            "probe.OnDisable", "probe.OnDestroy",
            "scene load",
        ], Trace.Take());
    }

    /// <summary>
    /// Counts frames handed over for drawing, whatever the draw list holds.
    /// </summary>
    sealed class CountingRenderer : IRenderer
    {
        public int Frames;
        public void Render(DrawList list) => Frames++;
    }

    sealed class KeyReader : Behaviour
    {
        public bool SawKey;
        /// <summary>
        /// Keeps the key once seen. In a test of one frame it becomes true only if input was polled
        /// before Update ran.
        /// </summary>
        protected override void Update() => SawKey |= Input.GetKey(Key.Space);
    }

    [Fact]
    public void A_fresh_host_runs_every_stage_in_the_written_order_from_its_first_frame()
    {
        // A host made here has no time left over from earlier frames, so a frame of 0.02 s gives
        // exactly one PhysicsStep in the list. The reader is made afterwards and so belongs to
        // this host's world.
        var host = new HeadlessHost();
        var renderer = new CountingRenderer();
        host.Services.Renderer = renderer;
        var keys = new ScriptedInputSource();
        host.Services.Input = keys;
        keys.Press(Key.Space);
        var reader = Make<KeyReader>();
        var stages = new List<FrameStage>();
        Engine.Probe = new StageWatch(stages.Add);

        host.Step(0.02f);

        Assert.Equal(
        [
            FrameStage.Time, FrameStage.Physics, FrameStage.PhysicsStep, FrameStage.Input, FrameStage.Update,
            FrameStage.Sequences, FrameStage.LateUpdate, FrameStage.PreRender, FrameStage.Render,
            FrameStage.EndOfFrame, FrameStage.Destruction,
        ], stages);
        // Nothing in the scene draws, yet the frame is handed over; the input was polled before update.
        Assert.Equal(1, renderer.Frames);
        Assert.True(reader.SawKey);
    }

    [Fact]
    public void The_main_thread_is_the_one_that_started_the_host_and_ticks_it()
    {
        // Plain threads joined from the test's own: after an await the test could go on on the ticking thread.
        static T OnThread<T>(Func<T> work)
        {
            // Written by the new thread and read after Join, which guarantees that the value is
            // there.
            T result = default!;
            var thread = new Thread(() => result = work());
            thread.Start();
            thread.Join();
            return result;
        }

        Assert.True(Engine.IsMainThread);
        Assert.False(OnThread(() => Engine.IsMainThread));
        // Ticking the host from another thread makes that thread the main one, so the test's own
        // thread has lost the role by the last check.
        Assert.True(OnThread(() =>
        {
            Host.Step();
            return Engine.IsMainThread;
        }));
        Assert.False(Engine.IsMainThread);
    }

    [Fact]
    public void A_reset_keeps_the_host_and_a_new_host_replaces_it()
    {
        var renderer = new CountingRenderer();
        Host.Services.Renderer = renderer;
        // The renderer belongs to the host's services and not to the world, so it outlives the
        // reset and gets the next frame.
        Engine.Reset();
        Host.Step();
        Assert.Same(Host.Services, Engine.Host);
        Assert.Equal(1, renderer.Frames);

        var next = new HeadlessHost();
        next.Step();
        Assert.Same(next.Services, Engine.Host);
        Assert.Same(NullRenderer.Instance, RenderSystem.Renderer);
        // Still 1: the step of the new host went to its own renderer, the NullRenderer, and not to
        // the one set on the old host.
        Assert.Equal(1, renderer.Frames);
    }

    /// <summary>
    /// The steps are the whole number of 0.02 s in the scaled time gone by. A frame of 0.1 s at
    /// half speed gives 0.05 s and so 2 steps; one of 1 s is cut to 0.333 s, which holds 16.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 1, 5)]
    [InlineData(0.02f, 1f, 1, 1)]
    [InlineData(0.01f, 1f, 1, 0)]
    [InlineData(0.01f, 1f, 2, 1)]      // the remainder carries to the next frame
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.1f, 0.5f, 1, 2)]
    [InlineData(0.1f, 2f, 1, 10)]
    [InlineData(0.1f, 0f, 10, 0)]
    [InlineData(1f, 1f, 1, 16)]         // a slow frame is capped at 1/3 s
    public void PhysicsStepsFollowScaledTime(float frame, float timeScale, int frames, int expectedSteps)
    {
        var probe = Make<Probe>();
        int steps = 0;
        // Counted a second time by stage, so that the steps of the engine and the FixedUpdate
        // calls of a behaviour must agree.
        Engine.Probe = new StageWatch(stage => { if (stage == FrameStage.PhysicsStep) steps++; });
        Time.TimeScale = timeScale;

        Host.StepFrames(frames, frame);

        Assert.Equal(expectedSteps, probe.FixedUpdates);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void TimeAdvancesScaledUnscaledAndReal()
    {
        Time.TimeScale = 0.5f;
        Host.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1, Time.FrameCount);

        // This frame exceeds the maximum and is cut before scaling. With a limit of 1/3 s, game
        // time ends near 0.05 + 0.167 = 0.217 and unscaled time near 0.433.
        Host.Step(2f);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 6);
        Assert.Equal(0.05f + Time.MaximumDeltaTime * 0.5f, Time.GameTime, 5);
        Assert.Equal(0.1f + Time.MaximumDeltaTime, Time.UnscaledTime, 5);
        // Real time follows the clock, not the capped frame.
        Assert.Equal(2.1f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(2, Time.FrameCount);
    }

    sealed class FixedReader : Behaviour
    {
        /// <summary>
        /// A negative start value cannot be mistaken for a time step, so it would show that
        /// FixedUpdate did not run.
        /// </summary>
        public float Delta = -1f;
        public bool Inside;
        protected override void FixedUpdate() { Delta = Time.DeltaTime; Inside = Time.InFixedStep; }
    }

    [Fact]
    public void DeltaTimeReadsTheFixedStepInsideAPhysicsStep()
    {
        var reader = Make<FixedReader>();
        // 0.05 s holds two fixed steps. DeltaTime reads 0.02 inside them and must be the frame's
        // own 0.05 again afterwards.
        Host.Step(0.05f);
        Assert.Equal(0.02f, reader.Delta);
        Assert.True(reader.Inside);
        Assert.False(Time.InFixedStep);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInOneBehaviourIsLoggedAndTheFrameGoesOn()
    {
        LoggedErrors.Expect("bad.Thrower.Update: InvalidOperationException: boom");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Made before the good one, so its exception comes first in the update order and the
            // probe shows that the loop went on.
            Make<Thrower>("bad");
            var probe = Make<Probe>("good");
            Host.Step();
            Assert.Equal(1, probe.Updates);
            Assert.True(sink.Contains("bad.Thrower.Update: InvalidOperationException: boom"));
        }
        finally
        {
            // Log is shared by the whole process, so the sink has to be taken out even if an
            // assertion fails.
            Log.RemoveSink(sink);
        }
    }
}
