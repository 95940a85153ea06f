/*
 * Tests the engine's sequences, iterator routines that a behaviour runs over many frames. A test
 * starts a routine on a Counter, drives frames through Host, and reads laps, flags or logs to see
 * when the routine resumed. StartSequence runs the routine to its first yield at once; later steps
 * come from the frame loop. The plain, pooled and recyclable variants also check what ends a
 * sequence: the routine itself, its owner, or an exception. Frame counts matter, so starts and
 * steps must keep their order.
 */
using System.Collections;

namespace Quarn.Tests.Core;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and the wait object is
    /// built here. Null stands for waiting one frame.
    /// </summary>
    static object Wait(string kind) => kind switch
    {
        "next frame" => null!,
        "seconds" => new WaitForSeconds(0.25f),
        "real seconds" => new WaitForSecondsRealtime(0.25f),
        "fixed update" => WaitForFixedUpdate.Instance,
        "end of frame" => WaitForEndOfFrame.Instance,
        _ => throw new ArgumentException(kind),
    };

    static IEnumerator WaitOnce(object wait, Action resumed)
    {
        // Execution stops here until the engine finds the wait over; the callback then runs inside
        // that same frame, which is how a test learns the frame number.
        yield return wait;
        resumed();
    }

    // Frames of 1/60 s; -1 means still waiting after two seconds of frames.
    [Theory]
    [InlineData("next frame", 1f, 1)]
    [InlineData("seconds", 1f, 15)]
    [InlineData("real seconds", 1f, 15)]
    [InlineData("fixed update", 1f, 2)]
    [InlineData("end of frame", 1f, 1)]
    [InlineData("next frame", 0.5f, 1)]
    [InlineData("seconds", 0.5f, 30)]
    [InlineData("real seconds", 0.5f, 15)]
    [InlineData("fixed update", 0.5f, 3)]
    [InlineData("next frame", 0f, 1)]
    [InlineData("seconds", 0f, -1)]
    [InlineData("real seconds", 0f, 15)]
    [InlineData("fixed update", 0f, -1)]
    [InlineData("end of frame", 0f, 1)]
    public void WaitsResumeAfterTheirTime(string kind, float timeScale, int expectedFrames)
    {
        var owner = Make<Counter>();
        Time.TimeScale = timeScale;
        int resumedAt = -1;
        owner.StartSequence(WaitOnce(Wait(kind), () => resumedAt = Time.FrameCount));

        Host.RunUntil(() => resumedAt >= 0, maxFrames: 120);

        // Scaled waits count game time: 0.25 s is 15 frames at full speed and 30 at half. The
        // physics step is longer than one frame, so the first one comes in frame 2; at half speed
        // a frame adds 1/120 s and it comes in frame 3.
        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void FrozenScaledWaitsGoOnWhenTimeRunsAgain()
    {
        var owner = Make<Counter>();
        Time.TimeScale = 0f;
        bool scaled = false, real = false;
        owner.StartSequence(WaitOnce(new WaitForSeconds(0.5f), () => scaled = true));
        owner.StartSequence(WaitOnce(new WaitForSecondsRealtime(0.5f), () => real = true));

        // A full second of frames passes, but at scale 0 game time stays at 0, so just the
        // realtime wait ends.
        Host.RunFor(1f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0f, Time.GameTime);

        Time.TimeScale = 1f;
        // The frozen second counts for nothing: 0.45 s is short of the 0.5 s wait, and 0.45 + 0.1
        // passes it.
        Host.RunFor(0.45f);
        Assert.False(scaled);
        Host.RunFor(0.1f);
        Assert.True(scaled);
    }

    [Fact]
    public void TheFirstStepRunsBeforeStartReturns()
    {
        var owner = Make<Counter>();
        var s = owner.StartSequence(owner.CountFrames());
        Assert.Equal(1, owner.Laps);
        Assert.False(s.IsDone);
        // One lap was run inside StartSequence, and three frames add one each, giving 4.
        Host.StepFrames(3);
        Assert.Equal(4, owner.Laps);
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer begins");
        yield return Inner(log);
        log.Add("outer ends");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner begins");
        yield return null;
        log.Add("inner ends");
    }

    [Fact]
    public void ANestedRoutineRunsInlineAndTheOuterGoesOnWhenItEnds()
    {
        var owner = Make<Counter>();
        var log = new List<string>();
        var s = owner.StartSequence(Outer(log));
        Assert.Equal(["outer begins", "inner begins"], log);

        // One frame ends both: the outer routine resumes in the frame in which the inner one ends,
        // with no frame lost between them.
        Host.Step();
        Assert.Equal(["outer begins", "inner begins", "inner ends", "outer ends"], log);
        Assert.True(s.IsDone);
    }

    static IEnumerator WaitFor(object what, Action done)
    {
        yield return what;
        done();
    }

    [Fact]
    public void ASequenceWaitsForAnotherSequence()
    {
        var owner = Make<Counter>();
        bool done = false;
        var inner = owner.StartSequence(WaitOnce(new WaitForSeconds(0.1f), () => { }));
        owner.StartSequence(WaitFor(inner, () => done = true));

        Host.RunFor(0.05f);
        Assert.False(done);
        Assert.True(Host.RunUntil(() => done, maxFrames: 10));
        Assert.True(inner.IsDone);
    }

    [Fact]
    public void WaitUntilAndAnOperationResumeOnTheFrameTheyHold()
    {
        var owner = Make<Counter>();
        bool flag = false, untilDone = false, whileDone = false, operationDone = false;
        var operation = new ManualOperation();
        owner.StartSequence(WaitFor(new WaitUntil(() => flag), () => untilDone = true));
        owner.StartSequence(WaitFor(new WaitWhile(() => !flag), () => whileDone = true));
        owner.StartSequence(WaitFor(operation, () => operationDone = true));

        Host.StepFrames(5);
        Assert.False(untilDone || whileDone || operationDone);

        // The waits are checked again frame by frame. Both values change between two frames, and
        // the very next one resumes all three sequences.
        flag = true;
        operation.IsDone = true;
        Host.Step();
        Assert.True(untilDone && whileDone && operationDone);
    }

    [Fact]
    public void AWaitConditionThatThrowsEndsOnlyItsSequence()
    {
        LoggedErrors.Expect("Sequence wait on probe: InvalidOperationException: no");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var owner = Make<Counter>();
            var bad = owner.StartSequence(WaitFor(new WaitUntil(() => throw new InvalidOperationException("no")), () => { }));
            var good = owner.StartSequence(owner.CountFrames());
            Host.StepFrames(2);
            Assert.True(bad.IsDone);
            Assert.False(good.IsDone);
            // One lap at the start plus one in each of two frames: the failing neighbour took no
            // step away from this sequence.
            Assert.Equal(3, owner.Laps);
            Assert.True(sink.Contains("InvalidOperationException: no"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    static IEnumerator Throws()
    {
        // The throw comes after a yield, so it happens in the frame loop and not inside
        // StartSequence.
        yield return null;
        throw new InvalidOperationException("inside");
    }

    [Fact]
    public void AnExceptionInsideASequenceEndsIt()
    {
        LoggedErrors.Expect("InvalidOperationException: inside");
        var owner = Make<Counter>();
        var s = owner.StartSequence(Throws());
        Host.Step();
        Assert.True(s.IsDone);
        // The behaviour's Update still ran in the frame in which its sequence failed.
        Assert.Equal(1, owner.Updates);
    }

    static IEnumerator FixedThenFrame(List<string> log)
    {
        yield return WaitForFixedUpdate.Instance;
        log.Add("after step " + Time.InFixedStep + " frame " + Time.FrameCount);
        yield return null;
        log.Add("frame " + Time.FrameCount);
    }

    [Fact]
    public void NextFrameFromAPhysicsStepIsThisFramesUpdate()
    {
        var owner = Make<Counter>();
        var log = new List<string>();
        owner.StartSequence(FixedThenFrame(log));
        // A frame of 0.02 s is long enough for a physics step in frame 1. The routine resumes in
        // it, and its null wait is then met by the Update of that frame, not of the next.
        Host.Step(0.02f);
        Assert.Equal(["after step True frame 1", "frame 1"], log);
    }

    [Fact]
    public void StopSequenceAndStopAllSequencesEndThem()
    {
        var owner = Make<Counter>();
        var a = owner.StartSequence(owner.CountFrames());
        var b = owner.StartSequence(owner.CountFrames());
        var c = owner.StartSequence(owner.CountFrames());
        Host.Step();
        // Three laps at the start and three in the frame make 6; with one sequence stopped a frame
        // adds 2, and with all stopped none.
        Assert.Equal(6, owner.Laps);

        owner.StopSequence(a);
        Host.Step();
        Assert.True(a.IsDone);
        Assert.Equal(8, owner.Laps);

        owner.StopAllSequences();
        Host.Step();
        Assert.True(b.IsDone && c.IsDone);
        Assert.Equal(8, owner.Laps);
        // Stopped sequences must leave both the engine's count and the owner's own list, or they
        // would pile up.
        Assert.Equal(0, Engine.SequenceCount);
        Assert.Empty(owner.sequences!);
    }

    [Fact]
    public void StopSequenceIgnoresAnotherOwnersSequence()
    {
        var owner = Make<Counter>();
        var other = Make<Counter>();
        var s = owner.StartSequence(owner.CountFrames());
        other.StopSequence(s);
        Host.Step();
        Assert.False(s.IsDone);
    }

    [Fact]
    public void DeactivatingTheOwnersObjectStopsItsSequences()
    {
        var parent = new SceneObject("parent");
        var owner = Make<Counter>("child", parent.Transform);
        var s = owner.StartSequence(owner.CountFrames());
        Host.Step();

        // Deactivating an ancestor ends the child's sequences at once, before another frame runs.
        // Activating it again doesn't bring them back, so the laps stay at 2.
        parent.SetActive(false);
        Assert.True(s.IsDone);
        parent.SetActive(true);
        Host.StepFrames(3);
        Assert.Equal(2, owner.Laps);
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsSequences()
    {
        var owner = Make<Counter>();
        var s = owner.StartSequence(owner.CountFrames());
        // Enabled governs Update, not sequences: the lap count still grows while no update is
        // made.
        owner.Enabled = false;
        Host.Step();
        Assert.False(s.IsDone);
        Assert.Equal(2, owner.Laps);
        Assert.Equal(0, owner.Updates);
    }

    [Fact]
    public void StartingOnAnInactiveObjectDoesNotRun()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var owner = Make<Counter>();
            owner.SceneObject.SetActive(false);
            // The call still returns a sequence, already done, and logs one warning; the routine's
            // first step is not run.
            var s = owner.StartSequence(owner.CountFrames());
            Assert.True(s.IsDone);
            Assert.Equal(0, owner.Laps);
            Assert.Single(sink.Messages(LogLevel.Warning));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    static IEnumerator StopsItself(Behaviour owner, List<int> laps)
    {
        for (int i = 0; ; i++)
        {
            laps.Add(i);
            // Stopping from inside doesn't cut the running step short: it goes on to its yield but
            // isn't resumed, so lap 2 is not logged.
            if (i == 1) owner.StopAllSequences();
            yield return null;
        }
    }

    [Fact]
    public void ASequenceCanStopItselfFromInside()
    {
        var owner = Make<Counter>();
        var laps = new List<int>();
        var s = owner.StartSequence(StopsItself(owner, laps));
        Host.StepFrames(3);
        Assert.Equal([0, 1], laps);
        Assert.True(s.IsDone);
    }
}

public class PooledSequenceTests : EngineTest
{
    /// <summary>Waits the frames it is begun with, counting its ends.</summary>
    sealed class Countdown : IRecyclableRoutine
    {
        int left;
        public int Ends, Finished;

        /// <summary>
        /// Resets the countdown alone; Ends and Finished add up over runs, so a test compares
        /// running totals.
        /// </summary>
        public Countdown Begin(int frames)
        {
            left = frames;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            // Begin(2) yields twice and finishes on the third call. One call comes at the start,
            // so the end falls in frame 2.
            if (left-- > 0) return true;
            Finished++;
            return false;
        }

        public void SequenceEnded() => Ends++;

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void A_recyclable_routine_is_told_once_when_it_runs_out_and_once_when_its_sequence_is_stopped()
    {
        var owner = Make<Counter>();
        var routine = new Countdown();
        owner.StartPooledSequence(routine.Begin(2));
        Host.StepFrames(5);
        Assert.Equal((1, 1), (routine.Finished, routine.Ends));

        // Begun again on a reused runner, it runs the same way.
        owner.StartPooledSequence(routine.Begin(3));
        Host.StepFrames(2);
        Assert.Equal((1, 1), (routine.Finished, routine.Ends));
        Host.StepFrames(3);
        Assert.Equal((2, 2), (routine.Finished, routine.Ends));

        owner.StartPooledSequence(routine.Begin(100));
        Host.StepFrames(2);
        owner.SceneObject.SetActive(false);
        // Stopping early reports an end without a finish, so Ends moves ahead to 3.
        Assert.Equal((2, 3), (routine.Finished, routine.Ends));
        Host.StepFrames(2);
        Assert.Equal(3, routine.Ends);
    }

    [Fact]
    public void Pooled_sequences_on_reused_runners_keep_their_own_waits_and_owners()
    {
        var a = Make<Counter>("a");
        var b = Make<Counter>("b");
        var done = new List<string>();
        IEnumerator After(float seconds, string what)
        {
            yield return new WaitForSeconds(seconds);
            done.Add(what);
        }
        for (int round = 0; round < 3; round++)
        {
            a.StartPooledSequence(After(0.1f, "a" + round));
            b.StartPooledSequence(After(0.3f, "b" + round));
            // 0.12 s passes a's 0.1 s wait but not b's 0.3 s; twenty more frames make 0.32 s.
            Host.StepFrames(12, 0.01f);
            Assert.Equal(["a" + round], done);
            Host.StepFrames(20, 0.01f);
            Assert.Equal(["a" + round, "b" + round], done);
            done.Clear();
        }
        // A runner let go by b's sequence must not stop with a, the owner of the next one it runs.
        b.StartPooledSequence(After(0.1f, "b"));
        a.StopAllSequences();
        Host.StepFrames(12, 0.01f);
        Assert.Equal(["b"], done);
    }

    [Fact]
    public void A_pooled_sequence_on_an_inactive_owner_does_not_start_and_its_routine_is_let_go()
    {
        var owner = Make<Counter>();
        owner.SceneObject.SetActive(false);
        var routine = new Countdown();
        owner.StartPooledSequence(routine.Begin(1));
        // The refused routine gets its end report all the same, so whoever lends it out can take
        // it back.
        Assert.Equal((0, 1), (routine.Finished, routine.Ends));
        Assert.Equal(0, Engine.SequenceCount);
    }
}

public class RecyclableRoutineTests : EngineTest
{
    /// <summary>Yields its waits in turn.</summary>
    sealed class Steps : RecyclableRoutine
    {
        object?[] waits = [];
        int next;
        public int Ends;

        public Steps Begin(params object?[] steps)
        {
            waits = steps;
            next = 0;
            // Opens the busy span, which closes when the sequence lets the routine go. The state
            // is set first, so Step starts from the first wait.
            MarkBusy();
            return this;
        }

        protected override bool Step()
        {
            if (next == waits.Length) return false;
            Current = waits[next++];
            return true;
        }

        protected override void Ended() => Ends++;
    }

    [Fact]
    public void A_routine_is_busy_from_its_begin_until_its_sequence_lets_it_go_and_cannot_be_reset()
    {
        var owner = Make<Counter>();
        var routine = new Steps();
        Assert.False(routine.MoveNext());

        owner.StartPooledSequence(routine.Begin(null, new WaitForSeconds(0.1f)));
        Assert.True(routine.Busy);
        Assert.Null(routine.Current);
        // The null wait was taken inside the start; one frame later the routine has moved to its
        // second wait.
        Host.StepFrames(1, 0.01f);
        Assert.IsType<WaitForSeconds>(routine.Current);
        Host.StepFrames(12, 0.01f);
        Assert.False(routine.Busy);
        Assert.Null(routine.Current);
        Assert.Equal(1, routine.Ends);
        Assert.Throws<NotSupportedException>(routine.Reset);

        owner.StartPooledSequence(routine.Begin(new WaitForSeconds(5f)));
        // A stop ends the busy span just as running out does, and Ended is called once more.
        owner.StopAllSequences();
        Assert.False(routine.Busy);
        Assert.Equal(2, routine.Ends);
    }
}
