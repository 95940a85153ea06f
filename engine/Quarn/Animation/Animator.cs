namespace Quarn;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: one current state playing its clip, switched by triggers,
/// bool and float parameters, or by the state finishing. Each frame before drawing it takes at most one
/// transition, then advances the current state by the frame time × <see cref="Speed"/> × the state's speed,
/// firing the clip's events on this object. Enabling the animator (again) starts it in the default state.
/// </summary>
public sealed class Animator : Behaviour, IAnimated, IClipHost
{
    public AnimatorController? Controller;

    /// <summary>Playback speed; 0 freezes the animation.</summary>
    public float Speed = 1f;

    public bool UseUnscaledTime;

    readonly ClipPlayback playback = new();
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    Dictionary<AnimationClip, ClipBinding>? bindings;
    AnimatorState? current;
    int stamp;

    int ILiveItem.LiveIndex { get; set; } = -1;
    int IClipHost.PlayStamp => stamp;

    public string? CurrentStateName => Current?.Name;
    public bool IsInState(string name) => Current?.Name == name;

    /// <summary>Clip lengths the current state has played, counting loops.</summary>
    public float NormalizedTime
    {
        get
        {
            _ = Current;
            return playback.NormalizedTime;
        }
    }

    /// <summary>The current state; a controller set after enabling starts in its default state.</summary>
    AnimatorState? Current
    {
        get
        {
            if (current == null && Controller != null) EnterDefault();
            return current;
        }
    }

    /// <summary>Enters a state at once, from the given point of its clip (in clip lengths).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Controller?.GetState(stateName);
        if (state == null)
        {
            Log.Warning("Animator state " + stateName + " not found on " + SceneObject.Name);
            return;
        }
        Enter(state, normalizedTime);
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => floats[name] = value;
    public int GetInteger(string name) => (int)GetFloat(name);

    // Every state's clip bound ahead of its first play, and room for every trigger the controller knows.
    internal void Prepare()
    {
        if (Controller == null) return;
        int triggerNames = 0;
        foreach (var state in Controller.States)
        {
            if (state.Clip != null) AnimationSystem.Prepare(ref bindings, state.Clip, SceneObject);
            triggerNames += CountTriggers(state.Transitions);
        }
        triggerNames += CountTriggers(Controller.anyTransitions);
        triggers.EnsureCapacity(triggerNames);
    }

    static int CountTriggers(IReadOnlyList<AnimatorTransition> transitions)
    {
        int n = 0;
        for (int i = 0; i < transitions.Count; i++)
            if (transitions[i].HasTrigger) n++;
        return n;
    }

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        current = null;
        EnterDefault();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        stamp++;
    }

    void EnterDefault()
    {
        var name = Controller?.DefaultState;
        var state = name == null ? null : Controller!.GetState(name);
        if (state != null) Enter(state, 0f);
    }

    void Enter(AnimatorState state, float normalizedTime)
    {
        stamp++;
        current = state;
        var clip = state.Clip;
        if (clip == null)
        {
            playback.Reset();
            return;
        }
        float len = clip.Length;
        var wrap = clip.WrapMode == WrapMode.Default ? WrapMode.Once : clip.WrapMode;
        float start = 0f;
        int loops = 0;
        if (normalizedTime > 0f && len > 0f)
        {
            loops = wrap == WrapMode.Loop ? (int)normalizedTime : 0;
            start = MathF.Min((normalizedTime - loops) * len, len);
        }
        playback.Start(clip, AnimationSystem.Bind(ref bindings, clip, Transform), wrap, start);
        playback.Loops = loops;
        playback.Sample();
    }

    void IAnimated.Advance()
    {
        if (Current == null) return;
        TryTransition();
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * current!.Speed;
        int before = stamp;
        if (!playback.Advance(dt, this) || stamp != before) return;
        playback.Sample();
    }

    void TryTransition()
    {
        var controller = Controller!;
        var any = controller.anyTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == current!.Name && !t.HasTrigger) continue;
            if (Take(t)) return;
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Take(own[i])) return;
    }

    bool Take(AnimatorTransition t)
    {
        if (t.ExitTime is float exit && !StateReached(exit)) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            bool holds = c.Kind switch
            {
                AnimatorConditionKind.Trigger => triggers.Contains(c.Parameter),
                AnimatorConditionKind.BoolTrue => GetBool(c.Parameter),
                AnimatorConditionKind.BoolFalse => !GetBool(c.Parameter),
                AnimatorConditionKind.FloatGreater => GetFloat(c.Parameter) > c.Threshold,
                _ => GetFloat(c.Parameter) < c.Threshold,
            };
            if (!holds) return false;
        }
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Kind == AnimatorConditionKind.Trigger) triggers.Remove(conditions[i].Parameter);
        var target = Controller!.GetState(t.To);
        if (target == null) return false;
        Enter(target, 0f);
        return true;
    }

    bool StateReached(float exit)
    {
        if (playback.Clip == null) return true;
        if (playback.Finished) return true;
        return playback.NormalizedTime >= exit;
    }
}
