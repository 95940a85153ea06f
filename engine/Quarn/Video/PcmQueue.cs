namespace Quarn;

/// <summary>
/// A ring of interleaved float samples between a decoder's thread, which writes and waits while it is full,
/// and the sound card's thread, which reads what is there without waiting. <see cref="Close"/> wakes the
/// writer for good.
/// </summary>
public sealed class PcmQueue : IAudioStream
{
    readonly object gate = new();
    readonly float[] ring;
    int start, count;
    bool closed;

    public PcmQueue(int frequency, int channels, float seconds = 0.5f)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Frequency = frequency;
        Channels = channels;
        ring = new float[Math.Max(1, (int)(frequency * seconds)) * channels];
    }

    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>Samples (not frames) waiting to be heard.</summary>
    public int Count
    {
        get { lock (gate) return count; }
    }

    /// <summary>Samples written since the start.</summary>
    public long Written { get; private set; }

    /// <summary>Queues all of <paramref name="samples"/>, waiting for room as needed; false once closed.</summary>
    public bool Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            lock (gate)
            {
                while (!closed && count == ring.Length) Monitor.Wait(gate);
                if (closed) return false;
                int n = Math.Min(samples.Length, ring.Length - count);
                int end = (start + count) % ring.Length;
                int first = Math.Min(n, ring.Length - end);
                samples[..first].CopyTo(ring.AsSpan(end));
                samples[first..n].CopyTo(ring);
                count += n;
                Written += n;
                samples = samples[n..];
            }
        }
        return true;
    }

    public int Read(Span<float> interleaved)
    {
        lock (gate)
        {
            int frames = Math.Min(interleaved.Length, count) / Channels;
            int n = frames * Channels;
            int first = Math.Min(n, ring.Length - start);
            ring.AsSpan(start, first).CopyTo(interleaved);
            ring.AsSpan(0, n - first).CopyTo(interleaved[first..]);
            start = (start + n) % ring.Length;
            count -= n;
            if (n > 0) Monitor.PulseAll(gate);
            return frames;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }
}
