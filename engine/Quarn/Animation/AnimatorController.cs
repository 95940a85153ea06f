namespace Quarn;

public enum AnimatorConditionKind : byte { Trigger, BoolTrue, BoolFalse, FloatGreater, FloatLess }

public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter, float Threshold = 0f);

/// <summary>
/// A switch from one state (or from any state) to another. It fires when all its conditions hold and, with
/// an exit time, once the state has played that many clip lengths (1 = the clip finished). Switches are
/// instant: no blending.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = [];

    internal AnimatorTransition(string from, string to)
    {
        From = from;
        To = to;
    }

    public string From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Clip lengths played before the switch may happen; null for none.</summary>
    public float? ExitTime { get; private set; }

    internal bool HasTrigger { get; private set; }

    public AnimatorTransition WhenTrigger(string trigger)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionKind.Trigger, trigger));
        HasTrigger = true;
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        conditions.Add(new AnimatorCondition(value ? AnimatorConditionKind.BoolTrue : AnimatorConditionKind.BoolFalse, parameter));
        return this;
    }

    public AnimatorTransition WhenGreater(string parameter, float threshold)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionKind.FloatGreater, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenLess(string parameter, float threshold)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionKind.FloatLess, parameter, threshold));
        return this;
    }

    /// <summary>Waits until the state has played <paramref name="normalizedTime"/> clip lengths.</summary>
    public AnimatorTransition AfterFinish(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip played in this state; none makes a state that finishes at once.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
}

/// <summary>
/// The states of an animator and the transitions between them, shared by every copy of a template.
/// The first state added is the default. Transitions from <see cref="AnyState"/> are checked first; they
/// lead back into the current state only when a trigger fires them.
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    public const string AnyState = "Any State";

    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<AnimatorState> order = [];
    internal readonly List<AnimatorTransition> anyTransitions = [];

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; set; }
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => order;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == AnyState || states.ContainsKey(name)) throw new ArgumentException("state " + name + " exists already", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        states[name] = state;
        order.Add(state);
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!states.ContainsKey(to)) throw new ArgumentException("no state " + to, nameof(to));
        var t = new AnimatorTransition(from, to);
        if (from == AnyState) anyTransitions.Add(t);
        else if (states.TryGetValue(from, out var state)) state.transitions.Add(t);
        else throw new ArgumentException("no state " + from, nameof(from));
        return t;
    }

    /// <summary>Shorthand: when <paramref name="from"/> has finished its clip, go to <paramref name="to"/>.</summary>
    public AnimatorTransition AddNext(string from, string to) => AddTransition(from, to).AfterFinish();

    /// <summary>Shorthand: from any state to <paramref name="to"/> when the trigger is set.</summary>
    public AnimatorTransition AddTrigger(string trigger, string to) => AddTransition(AnyState, to).WhenTrigger(trigger);
}
