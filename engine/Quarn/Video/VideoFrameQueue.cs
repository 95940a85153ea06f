namespace Quarn;

/// <summary>A decoded picture in the queue: its RGBA rows (top first), its place in the stream and in its pass.</summary>
public readonly record struct VideoFrame(byte[] Pixels, long Sequence, int Pass, long Index);

/// <summary>
/// A fixed ring of frame buffers between a decoder's thread (the writer) and the player (the reader). The
/// buffers are made once, so steady playback allocates nothing. The writer waits while every buffer is
/// full; <see cref="Close"/> wakes it for good. Sequence numbers count every frame from 0 across passes.
/// </summary>
public sealed class VideoFrameQueue
{
    readonly object gate = new();
    readonly byte[][] slots;
    readonly int[] passes;
    readonly long[] indices;
    int head, count;
    long headSequence;
    bool closed;

    public VideoFrameQueue(int width, int height, int capacity = 4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame size must be positive");
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        Width = width;
        Height = height;
        FrameBytes = checked(width * height * 4);
        slots = new byte[capacity][];
        for (int i = 0; i < capacity; i++) slots[i] = new byte[FrameBytes];
        passes = new int[capacity];
        indices = new long[capacity];
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes { get; }
    public int Capacity => slots.Length;

    /// <summary>Frames queued and not yet released.</summary>
    public int Count
    {
        get { lock (gate) return count; }
    }

    public bool IsClosed
    {
        get { lock (gate) return closed; }
    }

    // ---- the writer ----

    /// <summary>The buffer for the next frame, or null when every buffer is full or the queue is closed.</summary>
    public byte[]? TryBeginWrite()
    {
        lock (gate) return closed || count == slots.Length ? null : slots[(head + count) % slots.Length];
    }

    /// <summary>The buffer for the next frame, waiting while the queue is full; null once it is closed.</summary>
    public byte[]? BeginWrite()
    {
        lock (gate)
        {
            while (!closed && count == slots.Length) Monitor.Wait(gate);
            return closed ? null : slots[(head + count) % slots.Length];
        }
    }

    /// <summary>Queues the buffer last handed out by a begin-write as the next frame.</summary>
    public void EndWrite(int pass, long index)
    {
        lock (gate)
        {
            if (closed || count == slots.Length) return;
            int slot = (head + count) % slots.Length;
            passes[slot] = pass;
            indices[slot] = index;
            count++;
        }
    }

    /// <summary>Stops the writer: a waiting begin-write returns null, and so does every later one.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }

    // ---- the reader ----

    /// <summary>The oldest queued frame, which stays queued until <see cref="Release"/>.</summary>
    public bool TryPeek(out VideoFrame frame)
    {
        lock (gate)
        {
            if (count == 0)
            {
                frame = default;
                return false;
            }
            frame = new VideoFrame(slots[head], headSequence, passes[head], indices[head]);
            return true;
        }
    }

    /// <summary>Gives the oldest frame's buffer back to the writer.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (count == 0) return;
            head = (head + 1) % slots.Length;
            count--;
            headSequence++;
            Monitor.PulseAll(gate);
        }
    }
}
