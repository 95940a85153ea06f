namespace Quarn;

/// <summary>
/// Sound that arrives while it plays, such as a video's track. <see cref="Read"/> runs on the sound card's
/// thread and must not wait: it hands over what has been decoded so far.
/// </summary>
public interface IAudioStream
{
    int Frequency { get; }
    int Channels { get; }

    /// <summary>Fills the start of <paramref name="interleaved"/> with what is ready; returns the sample frames written.</summary>
    int Read(Span<float> interleaved);
}

/// <summary>
/// What the desktop backend implements to make the engine's players audible. Playback state lives in the
/// engine; the device only mirrors it: play (from <see cref="AudioSource.Time"/>, also after a pause or a
/// seek), pause and stop as they happen, and once per frame the playing players so it can follow volume,
/// pitch and mute.
/// </summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Stop(AudioSource source);
    void Update(IReadOnlyList<AudioSource> playing);
}

/// <summary>
/// Advances every audio player in real time (whatever the time scale) after late update, so a clip ends
/// after its length divided by its pitch and a looping one wraps, and tells the device what changed.
/// </summary>
public static class AudioSystem
{
    static readonly List<AudioSource> sources = [];
    static readonly List<AudioSource> playing = [];
    internal static void Reset()
    {
        if (Device is { } device)
            foreach (var s in sources)
                if (s.playing) device.Stop(s);
        sources.Clear();
        playing.Clear();
    }

    /// <summary>The host's sound card (<see cref="HostServices.Audio"/>); null plays nothing aloud.</summary>
    public static IAudioDevice? Device
    {
        get => Engine.Host.Audio;
        set => Engine.Host.Audio = value;
    }

    /// <summary>Every player alive in the scene.</summary>
    public static IReadOnlyList<AudioSource> Sources => sources;

    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => sources.Remove(s);

    internal static void NotifyPlay(AudioSource s) => Device?.Play(s);
    internal static void NotifyPause(AudioSource s) => Device?.Pause(s);
    internal static void NotifyStop(AudioSource s) => Device?.Stop(s);

    internal static void Advance()
    {
        float dt = Time.UnscaledDeltaTime;
        playing.Clear();
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (!s.IsAlive()) { sources.RemoveAt(i); continue; }
            s.Advance(dt);
        }
        foreach (var s in sources)
            if (s.IsPlaying) playing.Add(s);
        Device?.Update(playing);
    }
}
