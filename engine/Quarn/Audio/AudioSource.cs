namespace Quarn;

/// <summary>
/// An audio player: one clip at a time with volume, pitch and looping. Its playing state and position are
/// kept by the engine (<see cref="AudioSystem"/>), so channel logic behaves the same with or without a
/// sound card; the desktop backend mirrors it through <see cref="IAudioDevice"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? clip;
    [SerializeField] float volume = 1f;
    [SerializeField] float pitch = 1f;
    [SerializeField] bool loop;
    [SerializeField] bool mute;
    [SerializeField] bool playOnAwake = true;
    [SerializeField] float groupVolume = 1f;

    internal bool playing;
    internal bool paused;
    internal int startFrame = -1;
    float time;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip starts from its beginning; a player that was playing the old one stops, as a channel would.
            if (playing || paused) Stop();
            clip = value;
            time = 0f;
        }
    }

    public float Volume { get => volume; set => volume = Mathq.Clamp01(value); }

    /// <summary>
    /// The volume of the group the player belongs to (music, effects), applied on top of its own volume, so
    /// fades and switches that set <see cref="Volume"/> keep working under a player's mix.
    /// </summary>
    public float GroupVolume { get => groupVolume; set => groupVolume = Mathq.Clamp01(value); }

    /// <summary>Playback speed: 2 plays twice as fast and ends in half the time. Kept in [0, 3].</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 0f, 3f); }

    public bool Loop { get => loop; set => loop = value; }
    public bool Mute { get => mute; set => mute = value; }

    /// <summary>Plays the clip whenever the player is enabled on an active object.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;

    /// <summary>The playback position in seconds; setting it while playing seeks.</summary>
    public float Time
    {
        get => time;
        set
        {
            float length = clip?.Length ?? 0f;
            time = Math.Clamp(value, 0f, length);
            if (playing && !paused) AudioSystem.NotifyPlay(this);
        }
    }

    /// <summary>The loudness the device should use: volume times the group and master volumes, 0 when muted.</summary>
    public float EffectiveVolume => mute || AudioListener.Mute ? 0f : volume * groupVolume * AudioListener.Volume;

    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (paused && playing) { UnPause(); return; }
        time = 0f;
        playing = true;
        paused = false;
        startFrame = Quarn.Time.FrameCount;
        AudioSystem.Register(this);
        AudioSystem.NotifyPlay(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        time = 0f;
        if (was) AudioSystem.NotifyStop(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        AudioSystem.NotifyPause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startFrame = Quarn.Time.FrameCount;
        AudioSystem.NotifyPlay(this);
    }

    protected override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    // A disabled or deactivated player falls silent, as a switched-off channel should.
    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    /// <summary>Moves the position on by real seconds times the pitch; ends or wraps at the clip's end.</summary>
    internal void Advance(float realSeconds)
    {
        if (!playing || paused || clip == null) return;
        // A play during a frame is heard from the end of that frame, so its first advance is the next frame's.
        if (startFrame == Quarn.Time.FrameCount) return;
        float length = clip.Length;
        time += realSeconds * pitch;
        // Frame lengths add up with rounding; a hair short of the end is the end.
        if (time < length - 1e-5f) return;
        if (loop && length > 0f)
        {
            time %= length;
            return;
        }
        time = 0f;
        playing = false;
        AudioSystem.NotifyStop(this);
    }
}

/// <summary>The global loudness every player is multiplied by; <see cref="Mute"/> silences everything (--mute).</summary>
public static class AudioListener
{
    static float volume = 1f;

    internal static void Reset()
    {
        volume = 1f;
        Mute = false;
    }

    public static float Volume { get => volume; set => volume = Mathq.Clamp01(value); }
    public static bool Mute { get; set; }
}
