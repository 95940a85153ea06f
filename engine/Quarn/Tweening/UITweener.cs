using System.Numerics;

namespace Quarn;

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// The base of the interface tweens: a factor runs 0..1 over <see cref="Duration"/> (after
/// <see cref="StartDelay"/>), eased by <see cref="Method"/>, and the subclass turns it into a value. An
/// enabled tween plays; a once-tween disables itself at its end and raises <see cref="OnFinished"/>.
/// Play forward runs towards "to", play reverse back towards "from"; reset puts it back at its beginning.
/// </summary>
public abstract class UITweener : Behaviour
{
    [SerializeField] TweenStyle style = TweenStyle.Once;
    [SerializeField] float duration = 1f;
    [SerializeField] float startDelay;
    [SerializeField] EaseType method = EaseType.Linear;
    [SerializeField] bool ignoreTimeScale = true;
    [SerializeField] int tweenGroup;
    [SerializeField] UIEvent onFinished = new();

    [NonSerialized] bool running;
    [NonSerialized] double startTime;
    [NonSerialized] float factor;
    [NonSerialized] float direction = 1f;

    public TweenStyle Style { get => style; set => style = value; }
    public float Duration { get => duration; set => duration = MathF.Max(0f, value); }
    public float StartDelay { get => startDelay; set => startDelay = MathF.Max(0f, value); }
    public EaseType Method { get => method; set => method = value; }

    /// <summary>Run in real time, so a paused game (time scale 0) still animates its menus. On by default.</summary>
    public bool IgnoreTimeScale { get => ignoreTimeScale; set => ignoreTimeScale = value; }

    /// <summary>A number scene code can use to pick tweens out of several on one object.</summary>
    public int TweenGroup { get => tweenGroup; set => tweenGroup = value; }

    public UIEvent OnFinished => onFinished;

    /// <summary>The raw progress 0..1 (before easing).</summary>
    public float Factor
    {
        get => factor;
        set => factor = Mathq.Clamp01(value);
    }

    /// <summary>+1 while playing forward, -1 in reverse.</summary>
    public float Direction => direction;

    float AmountPerDelta => duration > 0f ? direction / duration : direction * 1000f;

    double Now => ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    protected override void Update() => Step();

    void Step()
    {
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        double now = Now;
        if (!running)
        {
            // The delay counts from the first frame the tween runs; that frame only shows the current value.
            delta = 0f;
            running = true;
            startTime = now + startDelay;
        }
        if (now < startTime) return;
        factor += duration == 0f ? direction : AmountPerDelta * delta;
        switch (style)
        {
            case TweenStyle.Loop:
                if (factor > 1f) factor -= MathF.Floor(factor);
                else if (factor < 0f) factor -= MathF.Floor(factor);
                break;
            case TweenStyle.PingPong:
                if (factor > 1f)
                {
                    factor = 1f - (factor - MathF.Floor(factor));
                    direction = -direction;
                }
                else if (factor < 0f)
                {
                    factor = -factor;
                    factor -= MathF.Floor(factor);
                    direction = -direction;
                }
                break;
        }
        if (style == TweenStyle.Once && (duration == 0f || factor >= 1f && direction > 0f || factor <= 0f && direction < 0f))
        {
            factor = Mathq.Clamp01(factor);
            Sample(factor, true);
            Enabled = false;
            onFinished.Invoke();
            return;
        }
        Sample(factor, false);
    }

    /// <summary>Applies the value at a raw factor.</summary>
    public void Sample(float rawFactor, bool isFinished) => OnUpdate(Easing.Evaluate(method, Mathq.Clamp01(rawFactor)), isFinished);

    /// <summary>Sets the tweened value for an eased factor: 0 is "from", 1 is "to".</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays towards "to" (forward) or "from"; a tween that was off starts its delay again.</summary>
    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        if (!Enabled)
        {
            running = false;
            Enabled = true;
        }
        if (IsActiveAndEnabled) Step();
    }

    /// <summary>Back to the start of the current direction ("from" when forward), applied at once.</summary>
    public void ResetToBeginning()
    {
        running = false;
        factor = direction < 0f ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Reverses a tween that has moved, plays forward one that has not.</summary>
    public void Toggle()
    {
        direction = factor > 0f ? -MathF.Abs(direction) : MathF.Abs(direction);
        Enabled = true;
    }

    public abstract void SetStartToCurrentValue();
    public abstract void SetEndToCurrentValue();

    /// <summary>Gets or adds the tween on the object and plays it once from its start over <paramref name="seconds"/>.</summary>
    public static T Begin<T>(SceneObject obj, float seconds, float delay = 0f) where T : UITweener, new()
    {
        var tween = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        tween.running = false;
        tween.duration = MathF.Max(0f, seconds);
        tween.startDelay = delay;
        tween.factor = 0f;
        tween.direction = 1f;
        tween.style = TweenStyle.Once;
        tween.Enabled = true;
        if (seconds <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }
        return tween;
    }
}

/// <summary>A tween of one driven value between <see cref="From"/> and <see cref="To"/>.</summary>
public abstract class UITweener<T> : UITweener
{
    public T From = default!, To = default!;

    /// <summary>The driven value as it stands now.</summary>
    public abstract T Value { get; set; }

    /// <summary>The value at an eased factor: <see cref="From"/> at 0, <see cref="To"/> at 1.</summary>
    protected abstract T Lerp(T from, T to, float factor);

    protected override void OnUpdate(float f, bool isFinished) => Value = Lerp(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    /// <summary>Gets or adds the tween and plays it once from the current value to <paramref name="to"/>.</summary>
    protected static TTween BeginTo<TTween>(SceneObject obj, float seconds, T to) where TTween : UITweener<T>, new()
    {
        var tween = obj.GetComponent<TTween>() ?? obj.AddComponent<TTween>();
        tween.From = tween.Value;
        tween.To = to;
        return Begin<TTween>(obj, seconds);
    }
}

/// <summary>Moves the local (or world) position between two points.</summary>
public sealed class TweenPosition : UITweener<Vector3>
{
    public bool Worldspace;

    public override Vector3 Value
    {
        get => Worldspace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (Worldspace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    protected override Vector3 Lerp(Vector3 from, Vector3 to, float f) => from + (to - from) * f;

    public static TweenPosition Begin(SceneObject obj, float seconds, Vector3 position) => BeginTo<TweenPosition>(obj, seconds, position);
}

/// <summary>Scales between two local scales.</summary>
public sealed class TweenScale : UITweener<Vector3>
{
    public TweenScale() => From = To = Vector3.One;

    public override Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override Vector3 Lerp(Vector3 from, Vector3 to, float f) => from + (to - from) * f;

    public static TweenScale Begin(SceneObject obj, float seconds, Vector3 scale) => BeginTo<TweenScale>(obj, seconds, scale);
}

/// <summary>
/// Fades the object's alpha: a <see cref="CanvasGroup"/> on it (the whole branch), else its interface graphic,
/// else any colour target such as a sprite renderer. Other colour channels are kept.
/// </summary>
public sealed class TweenAlpha : UITweener<float>
{
    public TweenAlpha() => From = To = 1f;

    public override float Value
    {
        get
        {
            if (GetComponent<CanvasGroup>() is { } group) return group.Alpha;
            return ColorTargets.Find(SceneObject)?.Color.a ?? 1f;
        }
        set
        {
            if (GetComponent<CanvasGroup>() is { } group) { group.Alpha = value; return; }
            var target = ColorTargets.Find(SceneObject);
            if (target != null) target.Color = target.Color.WithAlpha(value);
        }
    }

    protected override float Lerp(float from, float to, float f) => from + (to - from) * f;

    /// <summary>Fades from the current alpha to <paramref name="alpha"/>; 0 seconds applies it at once.</summary>
    public static TweenAlpha Begin(SceneObject obj, float seconds, float alpha) => BeginTo<TweenAlpha>(obj, seconds, alpha);
}

/// <summary>Tints the object's colour target (interface graphic or sprite renderer) between two colours.</summary>
public sealed class TweenColor : UITweener<Color>
{
    public TweenColor() => From = To = Color.White;

    public override Color Value
    {
        get => ColorTargets.Find(SceneObject)?.Color ?? Color.White;
        set
        {
            var target = ColorTargets.Find(SceneObject);
            if (target != null) target.Color = value;
        }
    }

    protected override Color Lerp(Color from, Color to, float f) =>
        new(from.r + (to.r - from.r) * f, from.g + (to.g - from.g) * f, from.b + (to.b - from.b) * f, from.a + (to.a - from.a) * f);

    public static TweenColor Begin(SceneObject obj, float seconds, Color color) => BeginTo<TweenColor>(obj, seconds, color);
}
