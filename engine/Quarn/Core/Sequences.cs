using System.Collections;

namespace Quarn;

/// <summary>Something a timed sequence can wait for, such as a web request.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Yielded from a sequence: resume after this many seconds of scaled time. Safe to cache and reuse.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded from a sequence: resume after this many real seconds, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded from a sequence: resume after drawing, at the end of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded from a sequence: resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yielded from a sequence: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yielded from a sequence: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine that is told when it is done with, run out or its sequence stopped, so that its maker can run it
/// again instead of making another (compiler-made iterators cannot be restarted).
/// </summary>
public interface IRecyclableRoutine : IEnumerator
{
    void SequenceEnded();
}

/// <summary>
/// A routine object that is begun again for each use: busy from <see cref="MarkBusy"/> until its sequence is done
/// with it. <see cref="Step"/> runs up to the next wait, setting <see cref="Current"/>, and returns false at the
/// end; a subclass keeps its own position between steps.
/// </summary>
public abstract class RecyclableRoutine : IRecyclableRoutine
{
    public bool Busy { get; private set; }
    public object? Current { get; protected set; }

    /// <summary>Marks the routine in use; a subclass sets its first step's state before handing it to a sequence.</summary>
    protected void MarkBusy()
    {
        Busy = true;
        Current = null;
    }

    protected abstract bool Step();

    public bool MoveNext()
    {
        if (!Busy) return false;
        if (Step()) return true;
        Current = null;
        return false;
    }

    public void SequenceEnded()
    {
        Busy = false;
        Current = null;
        Ended();
    }

    /// <summary>Runs once the sequence is done with the routine: drop references, go back to a pool.</summary>
    protected virtual void Ended() { }

    public void Reset() => throw new NotSupportedException(GetType().Name + " is begun again, not reset");
}

/// <summary>
/// A running timed sequence: an iterator owned by a behaviour. Yield null for the next frame, a wait
/// object, a nested iterator (run inline), another <see cref="Sequence"/> or an <see cref="IAsyncOperation"/>.
/// It ends when the iterator ends, when stopped, or when its owner is destroyed or deactivated.
/// </summary>
public sealed class Sequence : IAsyncOperation
{
    internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Until, While, Other, Operation }

    readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double resumeAt;
    internal int resumeFrame;
    internal Func<bool>? condition;
    internal IAsyncOperation? operation;
    bool finished;
    // Runners of sequences whose starter keeps no handle are reused once the scheduler has let them go.
    internal readonly bool pooled;

    internal Sequence(Behaviour owner, IEnumerator routine, bool pooled = false)
    {
        Owner = owner;
        this.pooled = pooled;
        stack.Push(routine);
    }

    public Behaviour Owner { get; private set; }
    public bool IsDone => finished;

    internal void Reuse(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        finished = false;
        wait = WaitKind.None;
        resumeAt = 0;
        resumeFrame = 0;
        stack.Push(routine);
    }

    internal void Finish()
    {
        if (finished) return;
        finished = true;
        while (stack.TryPop(out var routine)) Ended(routine);
        condition = null;
        operation = null;
    }

    static void Ended(IEnumerator routine)
    {
        if (routine is IRecyclableRoutine r) r.SequenceEnded();
    }

    /// <summary>Whether the wait set by the last step is over, for the stage being run.</summary>
    internal bool Ready(Sequences.Stage stage)
    {
        switch (wait)
        {
            case WaitKind.None: return stage == Sequences.Stage.Frame;
            case WaitKind.NextFrame: return stage == Sequences.Stage.Frame && Time.frameCount >= resumeFrame;
            case WaitKind.ScaledTime: return stage == Sequences.Stage.Frame && Time.gameTime >= resumeAt;
            case WaitKind.RealTime: return stage == Sequences.Stage.Frame && Time.RealtimeSinceStartupPrecise >= resumeAt;
            case WaitKind.EndOfFrame: return stage == Sequences.Stage.EndOfFrame;
            case WaitKind.FixedStep: return stage == Sequences.Stage.FixedStep;
            case WaitKind.Until: return stage == Sequences.Stage.Frame && Check(true);
            case WaitKind.While: return stage == Sequences.Stage.Frame && Check(false);
            case WaitKind.Other:
            case WaitKind.Operation: return stage == Sequences.Stage.Frame && Check(true);
            default: return false;
        }
    }

    // A condition or operation that throws ends its sequence instead of the frame.
    bool Check(bool expected)
    {
        try
        {
            bool value = condition != null ? condition() : operation!.IsDone;
            return value == expected;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Sequence wait on " + (Owner.IsAttached ? Owner.SceneObject.Name : "?"));
            Finish();
            return false;
        }
    }

    /// <summary>Runs the sequence up to its next wait. Returns false once it has ended.</summary>
    internal bool Step()
    {
        while (!finished)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Sequence on " + (Owner.IsAttached ? Owner.SceneObject.Name : "?"));
                Finish();
                return false;
            }
            if (finished) return false;
            if (!moved)
            {
                Ended(stack.Pop());
                if (stack.Count == 0) { Finish(); return false; }
                continue;
            }
            if (SetWait(top.Current)) return true;
        }
        return false;
    }

    /// <summary>Sets the wait for a yielded value; false when the value is a nested routine that was pushed.</summary>
    bool SetWait(object? yielded)
    {
        condition = null;
        operation = null;
        switch (yielded)
        {
            case null:
                // From inside a physics step the next frame stage is this frame's.
                wait = WaitKind.NextFrame;
                resumeFrame = Time.inFixedStep ? Time.frameCount : Time.frameCount + 1;
                return true;
            case WaitForSeconds s:
                wait = WaitKind.ScaledTime;
                resumeAt = Time.gameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                wait = WaitKind.RealTime;
                resumeAt = Time.RealtimeSinceStartupPrecise + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                wait = WaitKind.FixedStep;
                return true;
            case WaitUntil u:
                wait = WaitKind.Until;
                condition = u.Condition;
                return true;
            case WaitWhile w:
                wait = WaitKind.While;
                condition = w.Condition;
                return true;
            case IEnumerator nested:
                stack.Push(nested);
                return false;
            case IAsyncOperation op:
                wait = op is Sequence ? WaitKind.Other : WaitKind.Operation;
                operation = op;
                return true;
            default:
                // Anything else waits one frame, as a bare value would.
                wait = WaitKind.NextFrame;
                resumeFrame = Time.frameCount + 1;
                return true;
        }
    }
}

/// <summary>The scheduler of all running sequences, resumed at the stages of the frame.</summary>
internal sealed class Sequences
{
    internal enum Stage { Frame, FixedStep, EndOfFrame }

    readonly List<Sequence> running = [];
    readonly Stack<Sequence> idle = new();

    public int Count => running.Count;

    public void Start(Sequence sequence)
    {
        running.Add(sequence);
        if (!sequence.Step()) Retire(sequence);
    }

    public void Resume(Stage stage)
    {
        // Sequences started during this pass have already run their first step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsDone) continue;
            if (!s.Ready(stage)) { if (s.IsDone) Retire(s); continue; }
            if (!s.Step()) Retire(s);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsDone) running[kept++] = s;
            else if (s.pooled) idle.Push(s);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>A runner for a sequence nobody keeps a handle to: one let go earlier, or a new one.</summary>
    public Sequence Rent(Behaviour owner, IEnumerator routine)
    {
        if (!idle.TryPop(out var s)) return new Sequence(owner, routine, pooled: true);
        s.Reuse(owner, routine);
        return s;
    }

    /// <summary>Makes idle runners until <paramref name="count"/> wait, and room to run as many at once.</summary>
    public void Reserve(int count)
    {
        running.EnsureCapacity(count);
        while (idle.Count < count)
        {
            var s = new Sequence(null!, NoSteps, pooled: true);
            s.Finish();
            idle.Push(s);
        }
    }

    static readonly IEnumerator NoSteps = Array.Empty<object>().GetEnumerator();

    /// <summary>Takes back a pooled runner that never reached the scheduler.</summary>
    public void Return(Sequence s)
    {
        if (s.pooled && s.IsDone) idle.Push(s);
    }

    static void Retire(Sequence s)
    {
        s.Finish();
        s.Owner.ForgetSequence(s);
    }

    public void Clear()
    {
        foreach (var s in running) s.Finish();
        running.Clear();
        idle.Clear();
    }
}

/// <summary>Delayed and repeating calls of methods by name.</summary>
internal sealed class Invokes
{
    sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double At;
        public float Interval;
        public bool Cancelled;
    }

    readonly List<Entry> entries = [];
    // Delayed calls come and go all match long (every landed rocket's blast): their entries are reused.
    readonly Stack<Entry> idle = new();

    public void Schedule(Behaviour target, string method, float delay, float interval)
    {
        if (!MethodCache.Has(target.GetType(), method))
        {
            Log.Error("Trying to Invoke method " + target.GetType().Name + "." + method + " couldn't be called.");
            return;
        }
        var entry = idle.TryPop(out var reused) ? reused : new Entry();
        entry.Target = target;
        entry.Method = method;
        entry.At = Time.gameTime + Math.Max(0f, delay);
        entry.Interval = interval;
        entry.Cancelled = false;
        entries.Add(entry);
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (!e.Target.IsAlive()) { e.Cancelled = true; continue; }
            if (Time.gameTime < e.At) continue;
            if (e.Interval > 0f) e.At += e.Interval;
            else e.Cancelled = true;
            if (e.Target.SceneObject.activeInHierarchy) MethodCache.TryCall(e.Target, e.Method, null);
        }
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled) entries[kept++] = e;
            else
            {
                e.Target = null!;
                idle.Push(e);
            }
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    public void Clear()
    {
        entries.Clear();
        idle.Clear();
    }
}
