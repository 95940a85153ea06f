/*
 * Checks the life of pooled copies: taken from a CopyPool, released, idle, and taken again or
 * dropped. A release goes through the same end-of-frame queue as a destruction, so the tests step
 * the host before they expect a copy to be idle. Copies come from a small template with a Shell on
 * top and a Probe on a child, whose calls in the shared Trace show which lifecycle steps a copy
 * went through. Further tests cover destroyed copies, engine resets, scene loads and copies made
 * ahead.
 */
using System.Collections;

namespace Quarn.Tests.Core;

public class CopyPoolTests : EngineTest
{
    /// <summary>A pooled thing with a delayed call and a sequence, to see what a release ends.</summary>
    public class Shell : Behaviour
    {
        public int Pings, Laps;

        public void Ping() => Pings++;

        public IEnumerator Lap()
        {
            // It has no end of its own, so Laps stops growing only when something outside ends the
            // sequence.
            while (true)
            {
                Laps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The template's own active flag stays on and the inactive holder is what keeps it asleep, so
    /// a copy made outside the holder is active at once. Its Probe is added while the holder is
    /// still active, and so leaves calls in the Trace that a test may have to clear first.
    /// </summary>
    static SceneObject Template()
    {
        var holder = new SceneObject("templates");
        var template = new SceneObject("shell", holder.Transform);
        template.AddComponent<Shell>();
        new SceneObject("part", template.Transform).AddComponent<Probe>();
        holder.SetActive(false);
        return template;
    }

    [Fact]
    public void A_released_copy_runs_out_its_frame_then_comes_back_switched_off_and_is_taken_again()
    {
        var pool = new CopyPool(Template());
        var copy = pool.Take();
        Assert.True(copy.ActiveInHierarchy);
        // Runs the copy's Start, so that the list checked after the release does not contain it.
        // Steps of 0.001 s are too short to bring on a FixedUpdate.
        Host.Step(0.001f);
        Trace.Take();

        pool.Release(copy);
        Assert.True(copy.IsDestroyQueued);
        Assert.True(copy.ActiveInHierarchy);
        // The copy is queued but not yet idle; the count rises at the end of the frame, so a Take
        // before then cannot return it.
        Assert.Equal(0, pool.IdleCount);
        Host.Step(0.001f);
        // Its last frame runs as for a destroyed object; then it is switched off, not destroyed.
        Assert.Equal(["part.Update", "part.LateUpdate", "part.OnDisable"], Trace.Take());
        Assert.False(copy.ActiveInHierarchy);
        Assert.False(copy.IsDestroyQueued);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.Take();
        Assert.Same(copy, again);
        Assert.True(again.ActiveInHierarchy);
        // There is no second Awake, since the same object was woken when it was first taken.
        Assert.Equal(["part.OnEnable"], Trace.Take());
        Assert.Equal(0, pool.IdleCount);
        // It starts again, as a new copy would.
        Host.Step(0.001f);
        Assert.Equal(["part.Start", "part.Update", "part.LateUpdate"], Trace.Take());
    }

    [Fact]
    public void A_release_cancels_delayed_calls_and_ends_sequences()
    {
        var pool = new CopyPool(Template());
        var shell = pool.Take().GetComponent<Shell>()!;
        shell.Invoke(nameof(Shell.Ping), 0.5f);
        shell.StartSequence(shell.Lap());
        pool.Release(shell.SceneObject);
        Host.Step(0.01f);
        // Read after the step because a released copy still runs out its frame, in which the
        // sequence may add a lap.
        int laps = shell.Laps;

        Assert.Same(shell.SceneObject, pool.Take());
        // 60 frames of 1/60 s make one second, twice the delay of the cancelled call, so a Ping
        // that survived the release would show here.
        Host.StepFrames(60, 1f / 60);
        Assert.Equal(0, shell.Pings);
        Assert.Equal(laps, shell.Laps);
    }

    [Fact]
    public void Destroyed_copies_and_copies_of_an_old_world_are_never_handed_out()
    {
        var pool = new CopyPool(Template());
        var first = pool.Take();
        var second = pool.Take();
        pool.Release(first);
        pool.Release(second);
        Host.Step(0.01f);
        SceneObject.Destroy(second);
        Host.Step(0.01f);

        Assert.Same(first, pool.Take());
        // The one idle entry left is the destroyed copy, so the pool has to pass over it and make
        // a new object.
        var made = pool.Take();
        Assert.NotSame(second, made);
        Assert.True(made.ActiveInHierarchy);

        pool.Release(made);
        Host.Step(0.01f);
        Engine.Reset();
        var template = Template();
        var fresh = new CopyPool(template).Take();
        Assert.NotSame(made, fresh);
    }

    /// <summary>
    /// Recycle finds out by itself whether an object belongs to a pool, while Release acts only for
    /// copies of its own pool and leaves a stranger untouched. The repeated call must not enter the
    /// copy twice, or two later takes would share one object; hence the idle count of 1.
    /// </summary>
    [Fact]
    public void Recycle_hands_a_pooled_copy_back_and_destroys_anything_else_and_a_second_release_is_ignored()
    {
        var pool = new CopyPool(Template());
        var copy = pool.Take();
        var loose = new SceneObject("loose");

        CopyPool.Recycle(copy);
        CopyPool.Recycle(copy);
        pool.Release(loose);
        Assert.False(loose.IsDestroyQueued);
        CopyPool.Recycle(loose);
        Host.Step(0.01f);

        Assert.Equal(1, pool.IdleCount);
        // The flag stays set on an object that was really destroyed, but is cleared on a copy that
        // went back to its pool.
        Assert.True(loose.IsDestroyQueued);
        Assert.False(copy.IsDestroyQueued);
    }

    /// <summary>
    /// An idle copy shares the fate of its template: it survives the load if the template was
    /// marked to be kept and goes if not. A copy in use is destroyed in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Idle_copies_outlive_a_scene_load_with_their_template_and_copies_in_use_go_with_the_scene(bool keptTemplate)
    {
        var template = Template();
        if (keptTemplate) SceneObject.DontDestroyOnLoad(template);
        var pool = new CopyPool(template);
        var idle = pool.Take();
        var busy = pool.Take();
        pool.Release(idle);
        Host.Step(0.001f);
        SceneManager.Register(0, "Next", () => { });
        SceneManager.LoadSceneNow(0);

        Assert.True(busy.IsDestroyQueued);
        Assert.Equal(keptTemplate, idle.IsAlive());
        // Without its template the pool has nothing left to copy, so the second half applies to
        // the kept one.
        if (!keptTemplate) return;
        var taken = pool.Take();
        Assert.Same(idle, taken);
        // Taken again, it belongs to the scene: the next load takes it away.
        SceneManager.LoadSceneNow(0);
        Assert.True(taken.IsDestroyQueued);
    }

    [Fact]
    public void A_copy_destroyed_after_its_release_in_the_same_frame_stays_destroyed()
    {
        var pool = new CopyPool(Template());
        var copy = pool.Take();
        var parent = new SceneObject("parent");
        // Under a parent, the copy is reached by two requests in one frame: its own release, and
        // the destruction of the parent with its children. Destruction must win, or the pool would
        // hand out a dead object.
        copy.Transform.SetParent(parent.Transform);
        pool.Release(copy);
        SceneObject.Destroy(parent);
        Host.Step(0.01f);

        Assert.True(copy.IsDestroyQueued);
        Assert.NotSame(copy, pool.Take());
    }

    [Fact]
    public void Copies_made_ahead_sleep_until_taken_then_start_as_new_copies_do_after_the_used_ones_are_handed_out()
    {
        var pool = new CopyPool(Template());
        // Drops the calls the template made while it was built, so that newCopyCalls holds those
        // of the copy alone.
        Trace.Take();
        // What a new copy runs when it is taken.
        var used = pool.Take();
        var newCopyCalls = Trace.Take();
        Host.Step(0.001f);
        pool.Release(used);
        Host.Step(0.001f);
        Trace.Take();

        var prepared = new List<SceneObject>();
        pool.Reserve(3, prepared.Add);
        // Reserve fills up to a number of idle copies and does not add that many. The used copy
        // counts as one, so the first call makes two and this one makes none; the callback runs
        // just for copies newly made.
        pool.Reserve(3, prepared.Add);
        Assert.Equal(3, pool.IdleCount);
        Assert.Equal(2, prepared.Count);
        Assert.Empty(Trace.Take());
        Assert.All(prepared, c => Assert.False(c.ActiveInHierarchy));
        Host.Step(0.001f);
        Assert.Empty(Trace.Take());

        Assert.Same(used, pool.Take());
        // Removes the calls of the used copy, so the comparison below sees those of the copy made
        // ahead.
        Trace.Take();
        var first = pool.Take();
        Assert.Contains(first, prepared);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(newCopyCalls, Trace.Take());
        Host.Step(0.001f);
        // Both start again: the used copy as a taken copy does, the one made ahead as a new one.
        Assert.Equal(2, Trace.Take().Count(c => c == "part.Start"));

        Assert.Contains(pool.Take(), prepared);
        // The three idle copies are gone by now, so this one is made on the spot.
        var beyond = pool.Take();
        Assert.DoesNotContain(beyond, prepared);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Copies_made_ahead_in_an_old_world_or_destroyed_are_never_handed_out()
    {
        var pool = new CopyPool(Template());
        var prepared = new List<SceneObject>();
        pool.Reserve(2, prepared.Add);
        SceneObject.Destroy(prepared[0]);
        Host.Step(0.01f);
        // The destroyed copy no longer counts as idle: one is left of two, so one more is made and
        // the callback has run three times in total.
        pool.Reserve(2, prepared.Add);
        Assert.Equal(3, prepared.Count);

        var taken = new[] { pool.Take(), pool.Take() };
        Assert.DoesNotContain(prepared[0], taken);

        pool.Reserve(1);
        Engine.Reset();
        Template();
        Assert.DoesNotContain(pool.Take(), prepared);
    }
}
