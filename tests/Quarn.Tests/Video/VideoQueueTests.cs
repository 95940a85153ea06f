/*
 * Checks the two bounded queues that carry decoded pictures and sound from a writer to a reader.
 * Order and wrap-around are tested on one thread; blocking is tested by running the writer through
 * the Writer helper while the test thread reads, releases or closes. A full queue makes its writer
 * wait, and closing it ends that wait with a refusal.
 */
namespace Quarn.Tests.Video;

public class VideoQueueTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>Runs a writer on its own thread; the result is read once it has been joined.</summary>
    sealed class Writer
    {
        readonly Thread thread;
        bool result;

        /// <summary>
        /// The thread is a background one, so a writer that never returns cannot keep the test
        /// process alive.
        /// </summary>
        public Writer(Func<bool> write)
        {
            thread = new Thread(() => result = write()) { IsBackground = true };
            thread.Start();
        }

        /// <summary>
        /// Gives the thread 50 ms to end; one still alive after that is taken to be blocked in its
        /// write.
        /// </summary>
        public bool Waiting => !thread.Join(50);

        /// <summary>
        /// The join makes the thread's write to result visible here, so no lock is needed.
        /// </summary>
        public bool Finish()
        {
            Assert.True(thread.Join(Bound), "the writer is still waiting");
            return result;
        }
    }

    [Fact]
    public void FramesComeOutInOrderAcrossTheRingWithTheirPassAndIndex()
    {
        var q = new VideoFrameQueue(2, 1, capacity: 3);
        var seen = new List<(long, int, long, byte)>();
        // Each round fills the ring but takes only two frames, so one stays behind and the slots
        // in use shift. Round 0 writes 0, 1 and 2 and reads 0 and 1; round 1 writes 3 and 4 and
        // reads 2 and 3.
        for (int round = 0; round < 4; round++)
        {
            while (q.TryBeginWrite() is { } buffer)
            {
                // Frames taken plus frames waiting give the next sequence number. Number 7, for
                // example, goes in as pass 1, index 2.
                long written = seen.Count + q.Count;
                buffer[0] = (byte)written;
                q.EndWrite((int)(written / 5), written % 5);
            }
            Assert.Equal(3, q.Count);
            for (int i = 0; i < 2; i++)
            {
                Assert.True(q.TryPeek(out var f));
                seen.Add((f.Sequence, f.Pass, f.Index, f.Pixels[0]));
                q.Release();
            }
        }
        for (int i = 0; i < seen.Count; i++) Assert.Equal((i, i / 5, i % 5, (byte)i), seen[i]);
    }

    [Fact]
    public void AWriterWaitingForRoomGoesOnWhenAFrameIsReleasedAndStopsWhenClosed()
    {
        var q = new VideoFrameQueue(1, 1, capacity: 1);
        q.EndWrite(0, 0);
        var writer = new Writer(() => q.BeginWrite() != null);
        Assert.True(writer.Waiting);
        q.Release();
        Assert.True(writer.Finish());

        // The first writer was handed the freed slot but did not commit it; this commits it, so
        // the queue is full again for the second writer.
        q.EndWrite(0, 1);
        var blocked = new Writer(() => q.BeginWrite() != null);
        Assert.True(blocked.Waiting);
        q.Close();
        Assert.False(blocked.Finish());
        Assert.Null(q.TryBeginWrite());
    }

    [Fact]
    public void SoundIsReadInWholeFramesAcrossTheRing()
    {
        var pcm = new PcmQueue(frequency: 4, channels: 2, seconds: 1f); // room for 8 samples
        Assert.True(pcm.Write([1, 2, 3, 4, 5, 6]));
        var output = new float[5];
        // Read returns whole frames, not samples. Five floats hold only two stereo frames, so four
        // samples are taken and 5 and 6 stay queued. The next write then runs past the end of the
        // eight-sample ring.
        Assert.Equal(2, pcm.Read(output));
        Assert.Equal([1f, 2, 3, 4], output[..4]);
        Assert.True(pcm.Write([7, 8, 9, 10]));
        var rest = new float[8];
        Assert.Equal(3, pcm.Read(rest));
        Assert.Equal([5f, 6, 7, 8, 9, 10], rest[..6]);
        Assert.Equal(0, pcm.Read(rest));
    }

    [Fact]
    public void ASoundWriterWaitsForRoomAndStopsWhenClosed()
    {
        // There is room for two samples, so a write of five can only finish in pieces, as the
        // reader makes room.
        var pcm = new PcmQueue(frequency: 2, channels: 1, seconds: 1f);
        var writer = new Writer(() => pcm.Write([1, 2, 3, 4, 5]));
        Assert.True(writer.Waiting);
        // The writer puts the rest in as room is made.
        var heard = new List<float>();
        var output = new float[2];
        // The deadline turns a queue that stops delivering into a failed assertion instead of an
        // endless loop.
        var until = DateTime.UtcNow + Bound;
        while (heard.Count < 5 && DateTime.UtcNow < until)
        {
            int n = pcm.Read(output);
            heard.AddRange(output[..n]);
            if (n == 0) Thread.Sleep(1);
        }
        Assert.True(writer.Finish());
        Assert.Equal([1f, 2, 3, 4, 5], heard);

        // Two of the three samples fit and the third has to wait. Close ends that wait, and Write
        // returns false because not everything went in.
        var blocked = new Writer(() => pcm.Write([6, 7, 8]));
        Assert.True(blocked.Waiting);
        pcm.Close();
        Assert.False(blocked.Finish());
    }
}
