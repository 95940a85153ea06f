using System.Collections;

namespace Quarn.Tests.Core;

public class FrameTests : EngineTest
{
    sealed class Stages : Probe
    {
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
        Host.Step();
        Trace.Calls.Clear();

        Engine.PhysicsStep += _ => Trace.Add("physics");
        Engine.InputStep += () => Trace.Add("input");
        Engine.PreRenderStep += () => Trace.Add("pre-render");
        Engine.RenderStep += () => Trace.Add("render");
        probe.StartSequence(probe.Waits());
        probe.Invoke(nameof(Probe.Ping), 0f);
        SceneObject.Destroy(probe.SceneObject);
        SceneManager.LoadScene(1);

        Host.Step(0.02f);

        Assert.Equal(
        [
            "probe.FixedUpdate", "physics", "sequence after physics step",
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
        int hooks = 0;
        Engine.PhysicsStep += step => { hooks++; Assert.Equal(0.02f, step); };
        Time.TimeScale = timeScale;

        Host.StepFrames(frames, frame);

        Assert.Equal(expectedSteps, probe.FixedUpdates);
        Assert.Equal(expectedSteps, hooks);
    }

    [Fact]
    public void TimeAdvancesScaledUnscaledAndReal()
    {
        Time.TimeScale = 0.5f;
        Host.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1, Time.FrameCount);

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
        public float Delta = -1f;
        public bool Inside;
        protected override void FixedUpdate() { Delta = Time.DeltaTime; Inside = Time.InFixedStep; }
    }

    [Fact]
    public void DeltaTimeReadsTheFixedStepInsideAPhysicsStep()
    {
        var reader = Make<FixedReader>();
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
            Make<Thrower>("bad");
            var probe = Make<Probe>("good");
            Host.Step();
            Assert.Equal(1, probe.Updates);
            Assert.True(sink.Contains("bad.Thrower.Update: InvalidOperationException: boom"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
