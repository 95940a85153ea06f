using System.Numerics;

namespace Quarn;

public enum LoopType { None, Loop, PingPong }

/// <summary>
/// A value tween started from a parameter map, in the manner scene code writes it:
/// <c>ValueTween.ValueTo(obj, ValueTween.Hash("from", 0f, "to", 1f, "time", 0.2f, "onupdatetarget", obj,
/// "onupdate", "onUpdate", "easetype", "linear"))</c>. Each frame the eased value (a float, 2D or 3D vector,
/// or colour) is sent by name to the "onupdatetarget" object (default: the target); the last value sent
/// is exactly "to", then "oncomplete" is called. The tween lives as a component on the target, so it
/// pauses while the target is inactive, dies with it, and <see cref="Stop(SceneObject)"/> ends it.
/// Keys: "from", "to", "time" (seconds, default 1), "delay", "easetype" (name or <see cref="EaseType"/>),
/// "onupdate" (method name or Action&lt;float&gt;), "onupdatetarget", "oncomplete", "oncompletetarget",
/// "oncompleteparams", "ignoretimescale", "looptype" ("none", "loop", "pingPong"), "name". Keys ignore case.
/// </summary>
public sealed class ValueTween : Behaviour
{
    object from = 0f, to = 0f;
    float time = 1f, elapsed;
    EaseType ease = EaseType.EaseOutExpo;
    string? onUpdate, onComplete;
    Action<float>? onUpdateAction;
    Action? onCompleteAction;
    object? onCompleteParams;
    SceneObject? onUpdateTarget, onCompleteTarget;
    bool ignoreTimeScale;
    LoopType loop;
    bool stopped;

    /// <summary>The tween's "name", for <see cref="Stop(SceneObject, string)"/>.</summary>
    public string TweenName { get; private set; } = "";

    public bool IsRunning => !stopped;

    /// <summary>Builds a parameter map from key, value pairs.</summary>
    public static Dictionary<string, object> Hash(params object[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("Hash needs key, value pairs", nameof(pairs));
        var map = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < pairs.Length; i += 2)
        {
            if (pairs[i] is not string key) throw new ArgumentException("Hash keys must be strings; got " + pairs[i], nameof(pairs));
            map[key] = pairs[i + 1];
        }
        return map;
    }

    /// <summary>Starts a value tween on the target; it runs from the next frame. Null if the map is unusable (logged).</summary>
    public static ValueTween? ValueTo(SceneObject target, IDictionary<string, object> args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!Find(args, "from", out var fromValue) || !Find(args, "to", out var toValue))
        {
            Log.Error("ValueTween on " + target.Name + " needs \"from\" and \"to\"");
            return null;
        }
        if (!TryNormalize(fromValue, out var from) || !TryNormalize(toValue, out var to) || from.GetType() != to.GetType())
        {
            Log.Error("ValueTween on " + target.Name + ": \"from\" and \"to\" must be numbers, vectors or colours of one kind");
            return null;
        }
        var tween = target.AddComponent<ValueTween>();
        tween.from = from;
        tween.to = to;
        if (Find(args, "time", out var t)) tween.time = MathF.Max(0f, ToFloat(t));
        if (Find(args, "delay", out var d)) tween.elapsed = -MathF.Max(0f, ToFloat(d));
        if (Find(args, "easetype", out var e))
        {
            if (e is EaseType et) tween.ease = et;
            else if (e is string name && Easing.TryParse(name, out var parsed)) tween.ease = parsed;
            else
            {
                Log.Warning("ValueTween: unknown ease type " + e + ", using linear");
                tween.ease = EaseType.Linear;
            }
        }
        if (Find(args, "onupdate", out var u))
        {
            if (u is string s) tween.onUpdate = s;
            else if (u is Action<float> a) tween.onUpdateAction = a;
        }
        if (Find(args, "oncomplete", out var c))
        {
            if (c is string s) tween.onComplete = s;
            else if (c is Action a) tween.onCompleteAction = a;
        }
        if (Find(args, "oncompleteparams", out var cp)) tween.onCompleteParams = cp;
        tween.onUpdateTarget = Find(args, "onupdatetarget", out var ut) ? ut as SceneObject ?? (ut as Component)?.SceneObject : target;
        tween.onCompleteTarget = Find(args, "oncompletetarget", out var ct) ? ct as SceneObject ?? (ct as Component)?.SceneObject : target;
        tween.onUpdateTarget ??= target;
        tween.onCompleteTarget ??= target;
        if (Find(args, "ignoretimescale", out var its)) tween.ignoreTimeScale = its is bool b ? b : ToFloat(its) != 0f;
        if (Find(args, "looptype", out var lt))
        {
            if (lt is LoopType l) tween.loop = l;
            else if (lt is string ls && Enum.TryParse(ls, true, out LoopType parsedLoop)) tween.loop = parsedLoop;
        }
        if (Find(args, "name", out var n) && n is string tweenName) tween.TweenName = tweenName;
        return tween;
    }

    /// <summary>Stops every value tween on the object at once; none of them sends another value.</summary>
    public static void Stop(SceneObject? target)
    {
        if (!target.IsAlive()) return;
        foreach (var t in target.GetComponents<ValueTween>()) t.Halt();
    }

    /// <summary>Stops the object's value tweens with this "name".</summary>
    public static void Stop(SceneObject? target, string name)
    {
        if (!target.IsAlive()) return;
        foreach (var t in target.GetComponents<ValueTween>())
            if (t.TweenName == name) t.Halt();
    }

    /// <summary>How many value tweens run on the object.</summary>
    public static int Count(SceneObject target) => target.GetComponents<ValueTween>().Count(t => !t.stopped);

    void Halt()
    {
        if (stopped) return;
        stopped = true;
        Destroy(this);
    }

    protected override void Update()
    {
        if (stopped) return;
        elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (elapsed < 0f) return;
        float fraction = time <= 0f ? 1f : Math.Min(1f, elapsed / time);
        if (fraction < 1f)
        {
            Send(Lerp(from, to, Easing.Evaluate(ease, fraction)));
            return;
        }
        switch (loop)
        {
            case LoopType.Loop:
                Send(to);
                elapsed = time > 0f ? elapsed - time : 0f;
                return;
            case LoopType.PingPong:
                Send(to);
                (from, to) = (to, from);
                elapsed = time > 0f ? elapsed - time : 0f;
                return;
        }
        // Stop first, so an update or completion that starts a new tween on this object is not caught by it.
        stopped = true;
        Send(to);
        if (onComplete != null && onCompleteTarget.IsAlive()) onCompleteTarget.SendMessage(onComplete, onCompleteParams);
        onCompleteAction?.Invoke();
        Destroy(this);
    }

    void Send(object value)
    {
        if (onUpdateAction != null && value is float f) onUpdateAction(f);
        if (onUpdate != null && onUpdateTarget.IsAlive()) onUpdateTarget.SendMessage(onUpdate, value);
    }

    static bool Find(IDictionary<string, object> args, string key, out object value)
    {
        if (args.TryGetValue(key, out value!)) return true;
        foreach (var pair in args)
        {
            if (!string.Equals(pair.Key, key, StringComparison.OrdinalIgnoreCase)) continue;
            value = pair.Value;
            return true;
        }
        value = null!;
        return false;
    }

    static float ToFloat(object o) => Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture);

    static bool TryNormalize(object? o, out object value)
    {
        switch (o)
        {
            case float or double or int or long or decimal or short:
                value = ToFloat(o);
                return true;
            case Vector2 or Vector3 or Color:
                value = o;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    static object Lerp(object a, object b, float t) => a switch
    {
        float fa => fa + ((float)b - fa) * t,
        Vector2 va => va + ((Vector2)b - va) * t,
        Vector3 va => va + ((Vector3)b - va) * t,
        Color ca => new Color(ca.r + (((Color)b).r - ca.r) * t, ca.g + (((Color)b).g - ca.g) * t, ca.b + (((Color)b).b - ca.b) * t, ca.a + (((Color)b).a - ca.a) * t),
        _ => b,
    };
}
