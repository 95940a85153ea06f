namespace Quarn.Tests.Video;

/// <summary>
/// A decoder stand-in: a video of a known size, rate and length whose frames carry their pass and index in
/// their first pixel. Like a decoding thread it keeps the queue topped up, once a frame (before update),
/// unless told to stall; it can also stay opening for a while, fail, or end early.
/// </summary>
public sealed class StandInDecoder : IVideoDecoder
{
    public int Width = 8, Height = 6;
    public double Rate = 10;
    public int FramesPerPass = 20;
    public int Capacity = 4;
    public int OpeningFrames;
    public bool WithSound = true;
    public Func<VideoRequest, Exception?>? ThrowOnOpen;

    public readonly List<VideoRequest> Requests = [];
    public readonly List<StandInStream> Streams = [];

    public StandInStream Last => Streams[^1];

    public IVideoStream Open(VideoRequest request)
    {
        Requests.Add(request);
        if (ThrowOnOpen?.Invoke(request) is { } e) throw e;
        var s = new StandInStream(this, request);
        Streams.Add(s);
        return s;
    }

    /// <summary>The pass and index a texture shows, read from its first pixel.</summary>
    public static (int Pass, int Index) Shown(Texture2D texture) => (texture.Pixels[1], texture.Pixels[0] | texture.Pixels[2] << 8);
}

public sealed class StandInStream : IVideoStream
{
    readonly StandInDecoder decoder;
    readonly VideoFrameQueue queue;
    int openingLeft;
    int pass;
    long index;

    public StandInStream(StandInDecoder decoder, VideoRequest request)
    {
        this.decoder = decoder;
        Request = request;
        Loop = request.Loop;
        openingLeft = decoder.OpeningFrames;
        int w = request.Width > 0 ? request.Width : decoder.Width, h = request.Height > 0 ? request.Height : decoder.Height;
        queue = new VideoFrameQueue(w, h, decoder.Capacity);
        FrameRate = decoder.Rate;
        Sound = request.Audio && decoder.WithSound ? new PcmQueue(1000, 2) : null;
        FramePump.Add(this);
        Pump();
    }

    public VideoRequest Request { get; }
    public VideoStreamState State { get; private set; }
    public string? Error { get; private set; }
    public VideoFrameQueue? Frames => State == VideoStreamState.Opening ? null : queue;
    public double FrameRate { get; set; }
    public PcmQueue? Sound { get; }
    public IAudioStream? Audio => Sound;
    public bool Loop { get; set; }
    public bool Disposed { get; private set; }

    /// <summary>While true, no frame is decoded.</summary>
    public bool Stalled { get; set; }

    /// <summary>Frames that ever went into the queue.</summary>
    public long Decoded { get; private set; }

    public void FailNow(string reason)
    {
        Error = reason;
        State = VideoStreamState.Failed;
    }

    internal void Pump()
    {
        if (Disposed || State is VideoStreamState.Failed or VideoStreamState.Ended || Stalled) return;
        if (openingLeft-- > 0) return;
        while (queue.TryBeginWrite() is { } pixels)
        {
            if (index == decoder.FramesPerPass)
            {
                if (!Loop || decoder.FramesPerPass == 0)
                {
                    State = VideoStreamState.Ended;
                    return;
                }
                pass++;
                index = 0;
            }
            pixels[0] = (byte)index;
            pixels[1] = (byte)pass;
            pixels[2] = (byte)(index >> 8);
            queue.EndWrite(pass, index++);
            Decoded++;
        }
        if (State == VideoStreamState.Opening) State = VideoStreamState.Ready;
    }

    public void Dispose()
    {
        Disposed = true;
        FramePump.Remove(this);
        queue.Close();
        Sound?.Close();
    }
}

/// <summary>Decodes a step for every open stand-in stream as each frame's input stage begins, as a decoding thread would have by then.</summary>
sealed class FramePump : IFrameProbe
{
    static readonly FramePump instance = new();
    readonly List<StandInStream> streams = [];

    public static void Add(StandInStream stream)
    {
        if (!ReferenceEquals(Engine.Probe, instance))
        {
            instance.streams.Clear();
            Engine.Probe = instance;
        }
        instance.streams.Add(stream);
    }

    public static void Remove(StandInStream stream) => instance.streams.Remove(stream);

    public void Enter(FrameStage stage)
    {
        if (stage != FrameStage.Input) return;
        foreach (var s in streams.ToArray()) s.Pump();
    }
}
