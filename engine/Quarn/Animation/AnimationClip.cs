namespace Quarn;

/// <summary>What an animation curve drives on its target object.</summary>
public enum AnimatedProperty : byte
{
    PositionX, PositionY, PositionZ,
    /// <summary>Degrees about z (the whole local rotation becomes this turn).</summary>
    RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>A channel of the target's tint (<see cref="IColorable"/>: sprite renderer, text mesh, widget).</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The target object's active flag: above 0.5 is active.</summary>
    Active,
}

public enum WrapMode : byte
{
    /// <summary>On a player: use the clip's own wrap mode. On a clip: same as <see cref="Once"/>.</summary>
    Default,
    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once,
    /// <summary>Start over at the end.</summary>
    Loop,
    /// <summary>Hold the last pose and keep playing (a state that never finishes on its own).</summary>
    ClampForever,
}

/// <summary>A method called by name, with an optional argument, when the playhead passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, object? Argument = null);

/// <summary>A sprite shown from <see cref="Time"/> until the next key.</summary>
public readonly record struct SpriteKey(float Time, Sprite? Sprite);

/// <summary>One curve of a clip: the target object by path under the player ("" is the player's own object).</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public AnimationCurve Curve { get; internal set; }
}

/// <summary>A sprite-swap track of a clip, for the sprite renderer on the object at <see cref="Path"/>.</summary>
public sealed class SpriteTrack
{
    internal SpriteTrack(string path, SpriteKey[] keys)
    {
        Path = path;
        Keys = keys;
    }

    public string Path { get; }
    public SpriteKey[] Keys { get; internal set; }

    public Sprite? Evaluate(float time)
    {
        Sprite? current = Keys.Length > 0 ? Keys[0].Sprite : null;
        foreach (var k in Keys)
        {
            if (k.Time > time) break;
            current = k.Sprite;
        }
        return current;
    }
}

/// <summary>
/// A keyframed clip: curves on local position, rotation, scale, tint and active flag of the player's object
/// or its children by path, sprite swaps, and events that call methods by name on the player's object.
/// Clips are shared by every copy of a template.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    readonly List<ClipCurve> curves = [];
    readonly List<SpriteTrack> spriteTracks = [];
    readonly List<AnimationEvent> events = [];
    float length = -1f;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Incremented on every change so players rebuild their bindings.</summary>
    internal int Version { get; private set; }

    /// <summary>The clip's length in seconds: as set, or else the time of its last key or event.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float max = 0f;
            foreach (var c in curves) max = MathF.Max(max, c.Curve.Duration);
            foreach (var t in spriteTracks) if (t.Keys.Length > 0) max = MathF.Max(max, t.Keys[^1].Time);
            foreach (var e in events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => length = value;
    }

    public IReadOnlyList<ClipCurve> Curves => curves;
    public IReadOnlyList<SpriteTrack> SpriteTracks => spriteTracks;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Sets (or replaces) the curve of one property of one target.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        foreach (var c in curves)
        {
            if (c.Path != path || c.Property != property) continue;
            c.Curve = curve;
            Version++;
            return this;
        }
        curves.Add(new ClipCurve(path, property, curve));
        Version++;
        return this;
    }

    public AnimationClip SetCurve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        SetCurve(path, property, new AnimationCurve(keys));

    public AnimationClip SetSpriteTrack(string path, params SpriteKey[] keys)
    {
        path ??= "";
        var sorted = (SpriteKey[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var t in spriteTracks)
        {
            if (t.Path != path) continue;
            t.Keys = sorted;
            Version++;
            return this;
        }
        spriteTracks.Add(new SpriteTrack(path, sorted));
        Version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, new AnimationEvent(time, functionName, argument));
        Version++;
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
