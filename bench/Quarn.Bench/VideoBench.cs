using BenchmarkDotNet.Attributes;

namespace Quarn.Bench;

/// <summary>
/// Steady video playback at the promotion surface's size (1244 × 700, 30 frames a second). Each engine
/// frame is 1/30 s, so every tick takes one decoded frame into the texture: <see cref="FrameWithANewPicture"/>
/// is that whole tick, <see cref="CopyAlone"/> the bare copy of one frame's bytes it cannot go below.
/// A feeding decoder keeps the queue full without drawing pictures, so decoding is not counted.
/// </summary>
[MemoryDiagnoser]
public class VideoBench
{
    const int Width = 1244, Height = 700;
    const float Frame = 1f / 30f;

    HeadlessHost host = null!;
    VideoPlayer player = null!;
    readonly FeedingDecoder decoder = new();
    byte[] from = null!, to = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Engine.Host.Set<IVideoDecoder>(decoder);
        var obj = new SceneObject("Surface");
        player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = new Texture2D(Width, Height);
        player.Url = "promo.mp4";
        player.IsLooping = true;
        player.Play();
        for (int i = 0; i < 90; i++) Step();
        if (!player.IsPlaying) throw new InvalidOperationException("the video does not play: " + player.Error);
        from = new byte[Width * Height * 4];
        to = new byte[Width * Height * 4];
    }

    [Benchmark]
    public long FrameWithANewPicture()
    {
        Step();
        return player.Frame;
    }

    void Step()
    {
        decoder.Current?.Feed();
        host.Step(Frame);
    }

    [Benchmark]
    public void CopyAlone() => from.AsSpan().CopyTo(to);

    /// <summary>A decoder whose thread is always ahead: the bench tops the queue up before every frame.</summary>
    sealed class FeedingDecoder : IVideoDecoder
    {
        public Stream? Current { get; private set; }

        public IVideoStream Open(VideoRequest request) => Current = new Stream(request.Width, request.Height);

        public sealed class Stream : IVideoStream
        {
            readonly VideoFrameQueue queue;
            long index;

            public Stream(int width, int height)
            {
                queue = new VideoFrameQueue(width, height);
                Feed();
            }

            public VideoStreamState State => VideoStreamState.Ready;
            public string? Error => null;
            public VideoFrameQueue? Frames => queue;
            public double FrameRate => 30;
            public IAudioStream? Audio => null;
            public bool Loop { get; set; } = true;

            public void Feed()
            {
                while (queue.TryBeginWrite() != null) queue.EndWrite(0, index++);
            }

            public void Dispose()
            {
                queue.Close();
            }
        }
    }
}
