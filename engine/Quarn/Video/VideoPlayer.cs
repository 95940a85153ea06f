namespace Quarn;

/// <summary>Where a video player stands.</summary>
public enum VideoPlayerStatus
{
    /// <summary>Nothing opened: before the first prepare, after a stop and after a video that does not loop ends.</summary>
    Idle,
    Preparing,

    /// <summary>The first frame is in the texture; a play starts at once.</summary>
    Prepared,
    Playing,

    /// <summary>The source could not be played; <see cref="VideoPlayer.Error"/> says why.</summary>
    Failed,
}

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode { None, AudioSource }

/// <summary>
/// Plays a video from a source address (a file or an http(s) address) into a texture, and its sound through
/// an audio source. Prepare opens the source through <see cref="VideoSystem.Decoder"/> and shows the first
/// frame as soon as it is decoded; play shows each later frame when the engine's real-time clock reaches
/// it, whatever the time scale, dropping frames that are late and waiting when the decoder is. A looping
/// video raises <see cref="LoopPointReached"/> as each pass starts over, one that does not loop raises it
/// at its end and stops. A source that cannot be played logs one warning, raises
/// <see cref="ErrorReceived"/> and leaves the player <see cref="VideoPlayerStatus.Failed"/>.
/// Stopping, disabling or destroying the player, and the application quitting, stop the decoder.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] string url = "";
    [SerializeField] bool isLooping;
    [SerializeField] bool playOnAwake = true;
    [SerializeField] Texture2D? targetTexture;
    [SerializeField] VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.AudioSource;
    [SerializeField] AudioSource? targetAudioSource;
    [SerializeField] bool audioTrackEnabled = true;

    IVideoStream? stream;
    Texture2D? texture;
    AudioClip? soundClip;
    bool playWhenPrepared;
    double playStart;
    long shown = -1;
    int pass;
    long frameInPass = -1;

    /// <summary>Raised once the first frame is in the texture.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised as a looping video starts over, and as one that does not loop ends.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with the reason when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The source: a file path or an http(s) address. Changing it stops what plays.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url) return;
            Stop();
            url = value;
        }
    }

    public bool IsLooping
    {
        get => isLooping;
        set
        {
            isLooping = value;
            if (stream != null) stream.Loop = value;
        }
    }

    /// <summary>Plays as soon as the player is enabled on an active object with a source set.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>
    /// The texture frames are drawn into; the decoder scales them to its size. Left empty, the player makes
    /// one at the video's own size when it prepares (<see cref="Texture"/>).
    /// </summary>
    public Texture2D? TargetTexture
    {
        get => targetTexture;
        set
        {
            if (ReferenceEquals(value, targetTexture)) return;
            Stop();
            targetTexture = value;
        }
    }

    /// <summary>The texture that shows the video: the target texture, or the player's own once prepared.</summary>
    public Texture2D? Texture => targetTexture ?? texture;

    public VideoAudioOutputMode AudioOutputMode { get => audioOutputMode; set => audioOutputMode = value; }

    /// <summary>The only track is the source's first sound track, 0.</summary>
    public void SetTargetAudioSource(int track, AudioSource? source)
    {
        if (track == 0) targetAudioSource = source;
    }

    public AudioSource? GetTargetAudioSource(int track) => track == 0 ? targetAudioSource : null;

    public void EnableAudioTrack(int track, bool enabled)
    {
        if (track == 0) audioTrackEnabled = enabled;
    }

    public bool IsAudioTrackEnabled(int track) => track == 0 && audioTrackEnabled;

    public VideoPlayerStatus Status { get; private set; }
    public bool IsPrepared => Status is VideoPlayerStatus.Prepared or VideoPlayerStatus.Playing;
    public bool IsPlaying => Status == VideoPlayerStatus.Playing;

    /// <summary>Why the last prepare or play failed; null when nothing has.</summary>
    public string? Error { get; private set; }

    /// <summary>The frame in the texture, counted from 0 in the current pass; -1 before the first.</summary>
    public long Frame => frameInPass;

    /// <summary>The playback position in seconds within the current pass.</summary>
    public double Time => frameInPass < 0 || FrameRate <= 0 ? 0 : frameInPass / FrameRate;

    /// <summary>Frames per second of the prepared video; 0 before.</summary>
    public double FrameRate { get; private set; }

    public int Width => Texture?.Width ?? 0;
    public int Height => Texture?.Height ?? 0;

    bool WantsSound => audioOutputMode == VideoAudioOutputMode.AudioSource && audioTrackEnabled && targetAudioSource != null;

    /// <summary>Opens the source and decodes its first frame, without playing.</summary>
    public void Prepare()
    {
        if (stream != null) return;
        Error = null;
        if (url.Length == 0)
        {
            Fail("no source address is set");
            return;
        }
        if (VideoSystem.Decoder is not { } decoder)
        {
            Fail("no video decoder is available");
            return;
        }
        try
        {
            stream = decoder.Open(new VideoRequest(url, targetTexture?.Width ?? 0, targetTexture?.Height ?? 0, isLooping, WantsSound));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
            return;
        }
        VideoSystem.Track(stream);
        Status = VideoPlayerStatus.Preparing;
        shown = -1;
        frameInPass = -1;
        pass = 0;
        CheckPrepared();
    }

    /// <summary>Plays from where the player is, preparing first when needed.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        switch (Status)
        {
            case VideoPlayerStatus.Playing:
                return;
            case VideoPlayerStatus.Prepared:
                StartPlaying();
                return;
            default:
                playWhenPrepared = true;
                Prepare();
                return;
        }
    }

    /// <summary>Stops playing and closes the source; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        CloseStream();
        if (Status != VideoPlayerStatus.Failed) Status = VideoPlayerStatus.Idle;
        frameInPass = -1;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && url.Length > 0) Play();
    }

    protected override void Update()
    {
        switch (Status)
        {
            case VideoPlayerStatus.Preparing:
                CheckPrepared();
                break;
            case VideoPlayerStatus.Prepared:
                // A prepared stream that fails or stops before play is a failure too.
                if (stream!.State == VideoStreamState.Failed) Fail(stream.Error ?? "the decoder failed");
                break;
            case VideoPlayerStatus.Playing:
                Advance();
                break;
        }
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
    protected internal override void OnApplicationQuit() => Stop();

    void CheckPrepared()
    {
        var s = stream!;
        switch (s.State)
        {
            case VideoStreamState.Failed:
                Fail(s.Error ?? "the decoder failed");
                return;
            case VideoStreamState.Opening:
                return;
        }
        var queue = s.Frames;
        if (queue == null || !queue.TryPeek(out _))
        {
            if (s.State == VideoStreamState.Ended) Fail("the source holds no picture");
            return;
        }
        if (!(s.FrameRate > 0) || !double.IsFinite(s.FrameRate))
        {
            Fail("the decoder gave no frame rate");
            return;
        }
        var target = targetTexture;
        if (target != null && (target.Width != queue.Width || target.Height != queue.Height))
        {
            Fail("the decoder gave " + queue.Width + "x" + queue.Height + " frames for a " + target.Width + "x" + target.Height + " texture");
            return;
        }
        if (target == null && (texture == null || texture.Width != queue.Width || texture.Height != queue.Height))
            texture = new Texture2D(queue.Width, queue.Height, name: "Video");
        FrameRate = s.FrameRate;
        TakeFrame(queue);
        Status = VideoPlayerStatus.Prepared;
        PrepareCompleted?.Invoke(this);
        if (playWhenPrepared && Status == VideoPlayerStatus.Prepared) StartPlaying();
    }

    void StartPlaying()
    {
        playWhenPrepared = false;
        Status = VideoPlayerStatus.Playing;
        // The frame in the texture is shown for its whole length from now on.
        playStart = Quarn.Time.RealtimeSinceStartupPrecise - shown / FrameRate;
        if (stream!.Audio is { } audio && WantsSound)
        {
            var source = targetAudioSource!;
            soundClip = new AudioClip("Video", audio);
            source.Clip = soundClip;
            source.Loop = false;
            source.Play();
        }
    }

    void Advance()
    {
        var s = stream!;
        if (s.State == VideoStreamState.Failed)
        {
            Fail(s.Error ?? "the decoder failed");
            return;
        }
        var queue = s.Frames!;
        double now = Quarn.Time.RealtimeSinceStartupPrecise;
        long due = (long)Math.Floor((now - playStart) * FrameRate + 1e-6);
        if (due <= shown) return;
        while (queue.TryPeek(out var next))
        {
            // A late frame with a newer one behind it is dropped unseen.
            if (next.Sequence < due && queue.Count > 1)
            {
                queue.Release();
                NotePass(next.Pass);
                // A loop-point handler may have stopped the player.
                if (Status != VideoPlayerStatus.Playing) return;
                continue;
            }
            TakeFrame(queue);
            if (Status != VideoPlayerStatus.Playing || shown >= due) return;
        }
        if (s.State == VideoStreamState.Ended)
        {
            // The last frame has had its time: a video that does not loop is over.
            CloseStream();
            Status = VideoPlayerStatus.Idle;
            frameInPass = -1;
            LoopPointReached?.Invoke(this);
            return;
        }
        // The decoder is behind: the picture waits, and the next frame is due as soon as it comes.
        playStart = now - (shown + 1) / FrameRate;
    }

    void TakeFrame(VideoFrameQueue queue)
    {
        if (!queue.TryPeek(out var frame)) return;
        var into = Texture!;
        frame.Pixels.AsSpan(0, queue.FrameBytes).CopyTo(into.Pixels);
        into.Apply();
        shown = frame.Sequence;
        frameInPass = frame.Index;
        queue.Release();
        NotePass(frame.Pass);
    }

    void NotePass(int framePass)
    {
        if (framePass <= pass) return;
        pass = framePass;
        if (Status == VideoPlayerStatus.Playing) LoopPointReached?.Invoke(this);
    }

    void CloseStream()
    {
        if (stream != null)
        {
            VideoSystem.Untrack(stream);
            stream.Dispose();
            stream = null;
        }
        if (soundClip != null)
        {
            if (targetAudioSource.IsAlive() && ReferenceEquals(targetAudioSource!.Clip, soundClip)) targetAudioSource.Clip = null;
            soundClip = null;
        }
    }

    void Fail(string reason)
    {
        playWhenPrepared = false;
        CloseStream();
        Status = VideoPlayerStatus.Failed;
        Error = reason;
        Log.Warning("Video: cannot play '" + url + "': " + reason);
        ErrorReceived?.Invoke(this, reason);
    }
}

/// <summary>
/// The decoder the video players open sources with, a host service (none headless: players then fail with
/// one warning). Streams still open at an engine reset are closed, so no decoding outlives its world.
/// </summary>
public static class VideoSystem
{
    static readonly List<IVideoStream> open = [];

    /// <summary>The host's decoder: the <see cref="IVideoDecoder"/> of <see cref="Engine.Host"/>.</summary>
    public static IVideoDecoder? Decoder => Engine.Host.Get<IVideoDecoder>();

    /// <summary>Streams the players hold open now.</summary>
    public static int OpenStreams => open.Count;

    internal static void Track(IVideoStream stream) => open.Add(stream);
    internal static void Untrack(IVideoStream stream) => open.Remove(stream);

    internal static void Reset()
    {
        foreach (var s in open.ToArray()) s.Dispose();
        open.Clear();
    }
}
