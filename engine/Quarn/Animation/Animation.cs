namespace Quarn;

/// <summary>
/// Plays one clip at a time on its object and children. <see cref="Play()"/> always starts from the
/// beginning and applies the first pose at once; the playhead then advances every frame before drawing,
/// in scaled time (or real frame time with <see cref="UseUnscaledTime"/>), times <see cref="Speed"/>.
/// Events call their methods on this object. Disabling the player stops it.
/// </summary>
public sealed class Animation : Behaviour, IAnimated, IClipHost
{
    /// <summary>The clip of <see cref="Play()"/> and of automatic play.</summary>
    public AnimationClip? Clip;

    /// <summary>The clips playable by name (<see cref="Clip"/> is always playable too).</summary>
    public AnimationClip[] Clips = [];

    public bool PlayAutomatically = true;

    /// <summary>Overrides the clips' wrap modes unless <see cref="Quarn.WrapMode.Default"/>.</summary>
    public WrapMode WrapMode = WrapMode.Default;

    public float Speed = 1f;
    public bool UseUnscaledTime;

    readonly ClipPlayback playback = new();
    Dictionary<AnimationClip, ClipBinding>? bindings;
    bool playing;
    int stamp;

    int ILiveItem.LiveIndex { get; set; } = -1;
    int IClipHost.PlayStamp => stamp;

    public bool IsPlaying => playing;

    /// <summary>The clip last played (kept after it stops).</summary>
    public AnimationClip? CurrentClip => playback.Clip;

    /// <summary>Seconds into the current clip.</summary>
    public float CurrentTime
    {
        get => playback.Time;
        set
        {
            if (playback.Clip == null) return;
            playback.Time = Math.Clamp(value, 0f, playback.Clip.Length);
            playback.Finished = false;
            playback.Sample();
        }
    }

    public bool IsPlayingClip(string name) => playing && playback.Clip?.Name == name;

    public AnimationClip? GetClip(string name)
    {
        if (Clip != null && Clip.Name == name) return Clip;
        foreach (var c in Clips)
            if (c != null && c.Name == name) return c;
        return null;
    }

    /// <summary>Adds a clip playable by name (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip)
    {
        for (int i = 0; i < Clips.Length; i++)
        {
            if (Clips[i]?.Name != clip.Name) continue;
            Clips[i] = clip;
            return;
        }
        Clips = [.. Clips, clip];
    }

    public bool Play()
    {
        var clip = Clip ?? (Clips.Length > 0 ? Clips[0] : null);
        return clip != null && Play(clip);
    }

    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning("Animation clip " + name + " not found on " + SceneObject.Name);
            return false;
        }
        return Play(clip);
    }

    public bool Play(AnimationClip clip)
    {
        stamp++;
        playback.Start(clip, AnimationSystem.Bind(ref bindings, clip, Transform), WrapMode == WrapMode.Default ? clip.WrapMode : WrapMode);
        playing = true;
        playback.Sample();
        return true;
    }

    // Every clip this player can play bound ahead of its first play.
    internal void Prepare()
    {
        if (Clip != null) AnimationSystem.Prepare(ref bindings, Clip, SceneObject);
        foreach (var c in Clips)
            if (c != null) AnimationSystem.Prepare(ref bindings, c, SceneObject);
    }

    /// <summary>Stops and rewinds; the pose stays as it is.</summary>
    public void Stop()
    {
        stamp++;
        playing = false;
        playback.Rewind();
    }

    /// <summary>Back to the start of the current clip, applying its first pose; playing goes on.</summary>
    public void Rewind()
    {
        if (playback.Clip == null) return;
        stamp++;
        playback.Rewind();
        playback.Sample();
    }

    /// <summary>Applies the current clip's pose at the current time.</summary>
    public void Sample() => playback.Sample();

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayAutomatically && (Clip != null || Clips.Length > 0)) Play();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        playing = false;
        stamp++;
    }

    void IAnimated.Advance()
    {
        if (!playing) return;
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        int before = stamp;
        if (!playback.Advance(dt, this) || stamp != before) return;
        playback.Sample();
        if (playback.Finished && playback.Wrap == WrapMode.Once) playing = false;
    }
}
