namespace Quarn;

/// <summary>A clip's curves resolved to the objects of one player's hierarchy.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly int Version;
    public readonly Transform?[] Targets;
    public readonly IColorable?[] Colors;
    public readonly SpriteRenderer?[] Sprites;

    /// <summary>Whether a target is missing and the warning waits for the first play (a binding made ahead).</summary>
    public bool WarningDue { get; private set; }

    /// <param name="warn">Whether missing targets are reported now; a binding made ahead of its first play
    /// reports them at that play instead (<see cref="Warn"/>), as one made then would.</param>
    public ClipBinding(AnimationClip clip, Transform root, bool warn = true)
    {
        Clip = clip;
        Version = clip.Version;
        var curves = clip.Curves;
        Targets = new Transform?[curves.Count];
        Colors = new IColorable?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var target = Resolve(root, curves[i].Path, clip, warn);
            Targets[i] = target;
            if (target != null && curves[i].Property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA)
            {
                Colors[i] = target.SceneObject.GetComponent<IColorable>();
                if (Colors[i] == null) Missing("Animation " + clip.Name + ": no colour to animate on " + target.SceneObject.Name, warn);
            }
        }
        var tracks = clip.SpriteTracks;
        Sprites = new SpriteRenderer?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            Sprites[i] = Resolve(root, tracks[i].Path, clip, warn)?.SceneObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Reports the missing targets of a binding made ahead, once.</summary>
    public void Warn(Transform root)
    {
        if (!WarningDue) return;
        WarningDue = false;
        _ = new ClipBinding(Clip, root, warn: true);
    }

    Transform? Resolve(Transform root, string path, AnimationClip clip, bool warn)
    {
        if (path.Length == 0) return root;
        var t = root.Find(path);
        if (t == null) Missing("Animation " + clip.Name + ": no object at " + path + " under " + root.SceneObject.Name, warn);
        return t;
    }

    void Missing(string message, bool warn)
    {
        if (warn) Log.Warning(message);
        else WarningDue = true;
    }

    /// <summary>Applies the clip's pose at <paramref name="time"/>.</summary>
    public void Sample(float time)
    {
        var curves = Clip.Curves;
        for (int i = 0; i < Targets.Length; i++)
        {
            var t = Targets[i];
            if (t == null || t.destroyed) continue;
            var curve = curves[i];
            float v = curve.Curve.Evaluate(time);
            switch (curve.Property)
            {
                case AnimatedProperty.PositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
                case AnimatedProperty.PositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
                case AnimatedProperty.PositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
                case AnimatedProperty.RotationZ: t.LocalRotation = Mathq.RotationZ(v); break;
                case AnimatedProperty.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
                case AnimatedProperty.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
                case AnimatedProperty.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
                case AnimatedProperty.Active: t.SceneObject.SetActive(v > 0.5f); break;
                default:
                {
                    var target = Colors[i];
                    if (target == null) break;
                    var c = target.Color;
                    switch (curve.Property)
                    {
                        case AnimatedProperty.ColorR: c.r = v; break;
                        case AnimatedProperty.ColorG: c.g = v; break;
                        case AnimatedProperty.ColorB: c.b = v; break;
                        default: c.a = v; break;
                    }
                    target.Color = c;
                    break;
                }
            }
        }
        var tracks = Clip.SpriteTracks;
        for (int i = 0; i < Sprites.Length; i++)
        {
            var sr = Sprites[i];
            if (sr == null || sr.destroyed) continue;
            var s = tracks[i].Evaluate(time);
            if (!ReferenceEquals(sr.Sprite, s)) sr.Sprite = s;
        }
    }
}

/// <summary>What a playback reports to: the object that receives events, and a stamp that changes on every Play or Stop.</summary>
internal interface IClipHost
{
    SceneObject SceneObject { get; }
    int PlayStamp { get; }
}

/// <summary>
/// The playhead of one clip: advancing, wrapping, and firing events as it passes them. An event fires when
/// the playhead moves over its time: from a start (play or a new loop) the window includes its first
/// moment, otherwise it begins just after the previous position; it always includes its end.
/// </summary>
internal sealed class ClipPlayback
{
    const int MaxLoopsPerAdvance = 1000;

    public AnimationClip? Clip;
    public ClipBinding? Binding;
    public WrapMode Wrap;
    public float Time;
    public int Loops;
    public bool Finished;
    bool atStart;

    public void Start(AnimationClip clip, ClipBinding binding, WrapMode wrap, float time = 0f)
    {
        Clip = clip;
        Binding = binding;
        Wrap = wrap == WrapMode.Default ? WrapMode.Once : wrap;
        Time = time;
        Loops = 0;
        Finished = false;
        atStart = true;
    }

    public void Reset()
    {
        Clip = null;
        Binding = null;
        Time = 0f;
        Loops = 0;
        Finished = false;
        atStart = false;
    }

    public void Rewind()
    {
        Time = 0f;
        Loops = 0;
        Finished = false;
        atStart = true;
    }

    /// <summary>Time played in clip lengths, counting loops.</summary>
    public float NormalizedTime
    {
        get
        {
            float len = Clip?.Length ?? 0f;
            if (len <= 0f) return Finished ? 1f : 0f;
            return Loops + Time / len;
        }
    }

    /// <summary>
    /// Moves the playhead by <paramref name="delta"/> seconds and fires the events passed. Returns false when
    /// an event restarted or stopped the player, in which case the caller must not sample.
    /// </summary>
    public bool Advance(float delta, IClipHost host)
    {
        var clip = Clip;
        if (clip == null || delta == 0f || (Finished && Wrap != WrapMode.Loop)) return true;
        float len = clip.Length;
        if (delta < 0f)
        {
            // Playing backwards moves the pose only; events fire on the way forward.
            Time = MathF.Max(0f, Time + delta);
            atStart = false;
            return true;
        }
        int stamp = host.PlayStamp;
        if (len <= 0f)
        {
            if (!Fire(clip, 0f, 0f, atStart, host, stamp)) return false;
            atStart = false;
            Time = 0f;
            Finished = true;
            return true;
        }
        float from = Time, to = Time + delta;
        for (int guard = 0; guard < MaxLoopsPerAdvance; guard++)
        {
            float end = MathF.Min(to, len);
            if (!Fire(clip, from, end, atStart, host, stamp)) return false;
            atStart = false;
            if (to < len)
            {
                Time = to;
                return true;
            }
            if (Wrap != WrapMode.Loop)
            {
                Time = len;
                Finished = true;
                return true;
            }
            to -= len;
            from = 0f;
            Loops++;
            atStart = true;
        }
        Time = to % len;
        return true;
    }

    static bool Fire(AnimationClip clip, float from, float to, bool includeFrom, IClipHost host, int stamp)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (!includeFrom && e.Time == from)) continue;
            var target = host.SceneObject;
            if (target.destroyed) return false;
            target.SendMessage(e.FunctionName, e.Argument);
            if (host.PlayStamp != stamp) return false;
        }
        return true;
    }

    public void Sample() => Binding?.Sample(Time);
}

/// <summary>Advances every enabled animation player once per frame, before drawing.</summary>
internal interface IAnimated : ILiveItem
{
    void Advance();
}

internal static class AnimationSystem
{
    internal static readonly LiveList<IAnimated> players = new();

    internal static void Reset() => players.Clear();

    public static void Add(IAnimated player)
    {
        players.Add(player);
    }

    public static void Remove(IAnimated player) => players.Remove(player);

    public static void Advance()
    {
        players.Compact();
        // Players enabled by an event this frame start next frame.
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            var p = players[i];
            if (p == null) continue;
            try { p.Advance(); }
            catch (Exception e) { Log.Exception(e, "Animation of " + ((Component)p).SceneObject.Name); }
        }
    }

    /// <summary>The binding of a clip for a player, rebuilt when the clip has changed since.</summary>
    public static ClipBinding Bind(ref Dictionary<AnimationClip, ClipBinding>? cache, AnimationClip clip, Transform root)
    {
        cache ??= [];
        if (!cache.TryGetValue(clip, out var binding) || binding.Version != clip.Version)
            cache[clip] = binding = new ClipBinding(clip, root);
        else binding.Warn(root);
        return binding;
    }

    /// <summary>
    /// The binding made ahead of the clip's first play, quietly (its warnings wait for that play), and the
    /// methods its events call on the host's object looked up.
    /// </summary>
    public static void Prepare(ref Dictionary<AnimationClip, ClipBinding>? cache, AnimationClip clip, SceneObject host)
    {
        cache ??= [];
        if (!cache.TryGetValue(clip, out var binding) || binding.Version != clip.Version)
            cache[clip] = new ClipBinding(clip, host.Transform, warn: false);
        var events = clip.Events;
        var components = host.components;
        for (int i = 0; i < events.Count; i++)
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Behaviour b) MethodCache.Has(b.GetType(), events[i].FunctionName);
    }
}
