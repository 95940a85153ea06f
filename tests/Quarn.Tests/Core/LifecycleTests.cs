/*
 * Checks when behaviours and scene objects are woken, started, updated, disabled and destroyed,
 * and how delayed calls and component searches follow the state of the hierarchy. Most tests build
 * a few named objects, step the host and compare the shared Trace, whose entries read as object
 * name and call. Trace.Take is used between phases so that a list holds the calls since the last
 * look. Frame lengths matter: a frame below 0.02 s is used where FixedUpdate should stay out of
 * the list.
 */
namespace Quarn.Tests.Core;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void ABehaviourGoesThroughItsCallsInOrder()
    {
        // Awake and OnEnable run while the component is being added, before any frame; Start waits
        // for the next frame and comes ahead of its physics step.
        var probe = Make<Probe>();
        Assert.Equal(["probe.Awake", "probe.OnEnable"], Trace.Take());

        Host.Step(0.02f);
        Assert.Equal(["probe.Start", "probe.FixedUpdate", "probe.Update", "probe.LateUpdate"], Trace.Take());

        probe.Enabled = false;
        // The disabled frame leaves nothing in the list, and enabling again brings OnEnable
        // without a second Awake or Start.
        Host.Step(0.02f);
        probe.Enabled = true;
        Assert.Equal(["probe.OnDisable", "probe.OnEnable"], Trace.Take());

        SceneObject.Destroy(probe.SceneObject);
        // The destroyed object still gets Update and LateUpdate, as destruction waits for the end
        // of the frame. With 0.01 s there is no fixed step.
        Host.Step(0.01f);
        Assert.Equal(["probe.Update", "probe.LateUpdate", "probe.OnDisable", "probe.OnDestroy"], Trace.Take());
    }

    [Fact]
    public void InactiveChildrenWakeOnFirstActivationOnly()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        // Switched off before the probes are added, because adding one to an active object would
        // wake it right away.
        child.SetActive(false);
        var grandchild = new SceneObject("grandchild", child.Transform);
        root.AddComponent<Probe>();
        child.AddComponent<Probe>();
        grandchild.AddComponent<Probe>();
        Host.Step(0.001f);
        Assert.Equal(["root.Awake", "root.OnEnable", "root.Start", "root.Update", "root.LateUpdate"], Trace.Take());
        Assert.False(grandchild.ActiveInHierarchy);
        // The grandchild's own flag is on, and it is inactive only through its parent. That is why
        // activating the child wakes both, parent first.
        Assert.True(grandchild.ActiveSelf);

        child.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable", "grandchild.Awake", "grandchild.OnEnable"], Trace.Take());

        // Toggling the root passes through the whole tree, but Awake has already run once on these
        // objects and is not repeated.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(
        [
            "root.OnDisable", "child.OnDisable", "grandchild.OnDisable",
            "root.OnEnable", "child.OnEnable", "grandchild.OnEnable",
        ], Trace.Take());

        Host.Step(0.001f);
        // Start comes just for the two that have not started yet. One kind of call is finished for
        // the whole tree before the next kind begins.
        Assert.Equal(["child.Start", "grandchild.Start", "root.Update", "child.Update", "grandchild.Update",
            "root.LateUpdate", "child.LateUpdate", "grandchild.LateUpdate"], Trace.Take());
    }

    /// <summary>
    /// The child never woke, so it gets neither OnDisable nor OnDestroy, though it is destroyed
    /// along with its parent. The root is queued before its first frame and still starts and
    /// updates in it.
    /// </summary>
    [Fact]
    public void DestroyReachesOnlyWhatWasAwake()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        child.SetActive(false);
        root.AddComponent<Probe>();
        child.AddComponent<Probe>();
        Trace.Calls.Clear();

        SceneObject.Destroy(root);
        Host.Step(0.01f);
        Assert.Equal(["root.Start", "root.Update", "root.LateUpdate", "root.OnDisable", "root.OnDestroy"], Trace.Take());
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void StartWaitsUntilTheBehaviourIsEnabled()
    {
        var probe = Make<Probe>();
        probe.Enabled = false;
        // Three frames pass without a Start, since it is tied to the first frame in which the
        // behaviour is enabled and not to its creation.
        Host.StepFrames(3, 0.001f);
        Assert.Equal(["probe.Awake", "probe.OnEnable", "probe.OnDisable"], Trace.Take());

        probe.Enabled = true;
        Host.Step(0.01f);
        Assert.Equal(["probe.OnEnable", "probe.Start", "probe.Update", "probe.LateUpdate"], Trace.Take());
    }

    sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        protected override void Update()
        {
            // Creates the object once, so later frames add no further calls of this kind.
            Spawned ??= new SceneObject("spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void ABehaviourMadeDuringUpdateStartsNextFrameBeforeItsFirstFixedUpdate()
    {
        Make<Spawner>();
        Host.Step(0.01f);
        // Being made halfway through a frame, the new probe gets no LateUpdate in it either; its
        // frame calls begin with Start in the next.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Trace.Take());

        Host.Step(0.02f);
        Assert.Equal(["spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate"], Trace.Take());
    }

    sealed class SelfDestroyer : Behaviour
    {
        public bool AliveInLateUpdate;
        public int LateUpdates;
        protected override void Update() => Destroy(SceneObject);
        protected override void LateUpdate()
        {
            // Runs in the same frame as the Destroy call in Update. The object must still be alive
            // here and its components still be found.
            LateUpdates++;
            AliveInLateUpdate = SceneObject.IsAlive() && GetComponent<SelfDestroyer>() == this;
        }
    }

    [Fact]
    public void ADestroyedObjectWorksUntilTheEndOfTheFrame()
    {
        var d = Make<SelfDestroyer>();
        var counter = d.SceneObject.AddComponent<Counter>();
        // Shows that destruction also ends a sequence: it must be reported as done, and Laps must
        // not grow in the two frames that follow.
        var s = counter.StartSequence(counter.CountFrames());
        Host.Step();

        Assert.True(d.AliveInLateUpdate);
        Assert.Equal(2, counter.Laps);
        Assert.False(d.SceneObject.IsAlive());
        Assert.False(d.IsAlive());
        Assert.True(s.IsDone);

        Host.StepFrames(2);
        Assert.Equal(1, d.LateUpdates);
        Assert.Equal(2, counter.Laps);
        Assert.Equal(1, counter.Updates);
        Assert.DoesNotContain(d.SceneObject, Engine.Objects);
    }

    /// <summary>
    /// IsAlive can be called on null and then gives false. A component created with new, without an
    /// object to sit on, does not count as alive either.
    /// </summary>
    [Fact]
    public void IsAliveIsFalseForNullDestroyedAndUnattached()
    {
        SceneObject? none = null;
        Component? noComponent = null;
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.False(new Counter().IsAlive());

        var counter = Make<Counter>();
        Assert.True(counter.IsAlive());
        SceneObject.Destroy(counter);
        // Destroy has only queued the component; it goes at the end of the next step, while the
        // object that carried it lives on.
        Assert.True(counter.IsAlive());
        Host.Step();
        Assert.False(counter.IsAlive());
        Assert.True(counter.SceneObject.IsAlive());
        Assert.Null(counter.SceneObject.GetComponent<Counter>());
    }

    [Fact]
    public void ADelayedDestroyWaitsForScaledTime()
    {
        var counter = Make<Counter>();
        SceneObject.Destroy(counter.SceneObject, 0.5f);
        // Set after the request, to show that the delay runs on game time. At half speed 0.95 real
        // seconds are 0.475 s, too early for 0.5; another 0.1 s brings it to 0.525.
        Time.TimeScale = 0.5f;
        Host.RunFor(0.95f);
        Assert.True(counter.IsAlive());
        Host.RunFor(0.1f);
        Assert.False(counter.IsAlive());
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void InvokeCallsByNameAfterItsScaledDelay(float timeScale, float realSecondsUntilCall)
    {
        var probe = Make<Probe>();
        Host.Step();
        Trace.Calls.Clear();
        Time.TimeScale = timeScale;
        float calledAt = -1f;
        Engine.Probe = new StageWatch(stage =>
        {
            // PreRender comes after the delayed calls of the same frame, so GameTime is still that
            // of the frame that made the call. The negative start value lets just the first
            // sighting be stored.
            if (stage == FrameStage.PreRender && calledAt < 0 && Trace.Calls.Contains("probe.Ping")) calledAt = Time.GameTime;
        });

        float scheduledAt = Time.GameTime;
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        // Stops 0.05 real seconds short of the due time, then runs 0.1 s across it, so a call that
        // comes too early or too late is caught.
        Host.RunFor(realSecondsUntilCall - 0.05f);
        Assert.Equal(-1f, calledAt);
        Host.RunFor(0.1f);

        // The call may not be early, and may be late by one frame at most, because due calls are
        // looked at once a frame.
        Assert.InRange(calledAt - scheduledAt - 0.5f, 0f, Time.DeltaTime);
        Assert.Single(Trace.Calls, c => c == "probe.Ping");
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
    }

    [Fact]
    public void CancelInvokeAndRepeatingCalls()
    {
        var probe = Make<Probe>();
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        probe.CancelInvoke(nameof(Probe.Ping));
        Host.RunFor(0.5f);
        Assert.DoesNotContain("probe.Ping", Trace.Calls);

        probe.InvokeRepeating(nameof(Probe.Ping), 0f, 0.1f);
        // With no initial delay the calls fall at 0, 0.1, 0.2, 0.3 and 0.4 s, five in 0.45 s.
        // Ending between two due times keeps the count clear of rounding.
        Host.RunFor(0.45f);
        Assert.Equal(5, Trace.Calls.Count(c => c == "probe.Ping"));
        // Without a name, pending calls are cancelled whatever method they are for.
        probe.CancelInvoke();
        Host.RunFor(0.5f);
        Assert.Equal(5, Trace.Calls.Count(c => c == "probe.Ping"));
    }

    [Fact]
    public void DelayedCallsOfManyTargetsComeAndGoWithoutCallingAnEarlierTarget()
    {
        // Entries of finished and cancelled calls are reused for later ones.
        var first = Make<Probe>("first");
        var second = Make<Probe>("second");
        // Repeated so that later rounds can meet entries left by earlier ones. In a round the
        // first call is cancelled and the second comes due at 0.2 s, within the 0.3 s run, which
        // makes three calls in the end.
        for (int round = 0; round < 3; round++)
        {
            first.Invoke(nameof(Probe.Ping), 0.05f);
            second.Invoke(nameof(Probe.Ping), 0.2f);
            first.CancelInvoke();
            Host.RunFor(0.1f);
            Assert.False(first.IsInvoking(nameof(Probe.Ping)));
            Host.RunFor(0.2f);
        }
        Assert.Equal(3, Trace.Calls.Count(c => c == "second.Ping"));
        Assert.DoesNotContain("first.Ping", Trace.Calls);
    }

    [Fact]
    public void InvokeOfAnUnknownMethodLogsAnError()
    {
        LoggedErrors.Expect("Trying to Invoke method Probe.Missing couldn't be called.");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The error is logged by Invoke itself, without a frame being run, and does not reach
            // the caller as an exception. The message names the type, not the object.
            Make<Probe>().Invoke("Missing", 0f);
            Assert.True(sink.Contains("Probe.Missing couldn't be called"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    sealed class Marker : Component;

    [Fact]
    public void GetComponentInChildrenSkipsInactiveObjectsUnlessAsked()
    {
        var root = new SceneObject("root");
        var active = new SceneObject("active", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        var deep = new SceneObject("deep", hidden.Transform);
        hidden.SetActive(false);
        // The object's own flag is on, but its parent is switched off; the search has to judge it
        // by the hierarchy.
        var inHidden = deep.AddComponent<Marker>();
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(inHidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());

        var inActive = active.AddComponent<Marker>();
        Assert.Same(inActive, root.GetComponentInChildren<Marker>());
        // The order is that of the children, not of creation: the marker under hidden was added
        // first but comes second.
        Assert.Equal([inActive, inHidden], root.GetComponentsInChildren<Marker>(includeInactive: true));
        // Asked of an object under an inactive parent, both searches find nothing.
        Assert.Null(deep.GetComponentInChildren<Marker>());
        Assert.Empty(deep.GetComponentsInChildren<Marker>());
    }

    [Fact]
    public void GetComponentInParentFindsTheNearestAncestor()
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle", root.Transform);
        var leaf = new SceneObject("leaf", middle.Transform);
        var top = root.AddComponent<Marker>();
        Assert.Same(top, leaf.GetComponentInParent<Marker>());

        var near = middle.AddComponent<Marker>();
        Assert.Same(near, leaf.GetComponentInParent<Marker>());
        // No ancestor carries a Counter, and the search answers with null.
        Assert.Null(leaf.GetComponentInParent<Counter>());

        // An inactive ancestor is passed over; an active one above it still counts.
        middle.SetActive(false);
        Assert.Same(top, leaf.GetComponentInParent<Marker>());
        Assert.Same(near, leaf.GetComponentInParent<Marker>(includeInactive: true));
    }

    /// <summary>
    /// A destroyed behaviour stops being called at once, but its entry may stay in the update list
    /// until a sweep. One shot is made and destroyed per round, so without sweeping the list would
    /// grow towards 301 entries.
    /// </summary>
    [Fact]
    public void Behaviours_destroyed_frame_after_frame_stop_updating_at_once_and_are_swept_in_batches()
    {
        var keeper = Make<Counter>("keeper");
        int longest = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            var shot = Make<Counter>("shot");
            Host.Step();
            Assert.Equal(1, shot.Updates);
            SceneObject.Destroy(shot.SceneObject);
            // Destruction comes at the end of the frame: this one still updates it, the next does not.
            Host.Step();
            Host.Step();
            Assert.Equal(2, shot.Updates);
            Assert.DoesNotContain(shot.SceneObject, Engine.Objects);
            longest = Math.Max(longest, Engine.UpdateListLength);
        }
        // Three steps in each of 300 rounds: the survivor must not miss an update or get one twice
        // while entries around it are swept.
        Assert.Equal(900, keeper.Updates);
        // The lower bound of 2 means that an entry lingered beside the keeper after its shot was
        // destroyed, and the upper one that sweeps keep the list short.
        Assert.InRange(longest, 2, 70);
    }
}
