namespace Quarn.Desktop;

/// <summary>
/// The presses and releases of one key or button, in the order they happened, handed out one per poll:
/// a click that went down and up between two polls is seen as down in one poll and up in the next.
/// </summary>
public sealed class PressQueue
{
    // Beyond this many a backlog is dropped rather than replayed for seconds.
    const int MaxPending = 16;

    readonly Queue<bool> pending = new();
    bool last;

    /// <summary>The state after every change recorded so far.</summary>
    public bool Last => last;

    /// <summary>The state handed out by the last <see cref="Next"/>.</summary>
    public bool Held { get; private set; }

    /// <summary>Records a press (true) or a release (false); a repeat of the last state is no change.</summary>
    public void Add(bool down)
    {
        if (down == last) return;
        last = down;
        if (pending.Count < MaxPending) pending.Enqueue(down);
    }

    /// <summary>The state for this poll: the oldest change not yet handed out, else the state as it is.</summary>
    public bool Next()
    {
        if (pending.Count > 0) Held = pending.Dequeue();
        return Held;
    }

    public void Clear()
    {
        pending.Clear();
        last = Held = false;
    }
}
