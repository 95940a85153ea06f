using System.Collections;
using System.Numerics;

namespace Quarn;

/// <summary>A piece of data or behaviour attached to one <see cref="Quarn.SceneObject"/>.</summary>
public abstract class Component
{
    SceneObject? owner;
    internal bool destroyed;
    internal bool destroyQueued;

    // Scratch slots for the template copier.
    internal int cloneStamp;
    internal int cloneIndex;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached");
    public Transform Transform => SceneObject.transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    internal bool IsAttached => owner != null;

    internal void Attach(SceneObject obj) => owner = obj;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // Shortcuts so behaviour code reads as the scene API does.
    protected static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);
    protected static void Destroy(Component? component, float delay = 0f) => SceneObject.Destroy(component, delay);
    protected static SceneObject Instantiate(SceneObject original, Transform? parent = null) => SceneObject.Instantiate(original, parent);
    protected static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(original, position, rotation, parent);
    protected static T Instantiate<T>(T original, Transform? parent = null) where T : Component => SceneObject.Instantiate(original, parent);
    protected static void DontDestroyOnLoad(SceneObject obj) => SceneObject.DontDestroyOnLoad(obj);
    protected static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneObject.FindObjectsOfType<T>(includeInactive);
    protected static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneObject.FindObjectOfType<T>(includeInactive);

    public override string ToString() => (owner?.Name ?? "?") + " (" + GetType().Name + ")";
}

/// <summary>
/// A component with a lifecycle. Per object: Awake once (when created on an active object or on first
/// activation), then OnEnable; Start once, while enabled, before its first FixedUpdate or Update; then
/// FixedUpdate (per physics step), Update and LateUpdate while active and enabled; OnDisable when switched
/// off; OnDestroy last.
/// The frame order itself is written at the top of <see cref="Engine.Tick"/>.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled;
    internal List<Sequence>? sequences;
    internal readonly BehaviourKind kind;

    protected Behaviour() => kind = BehaviourKind.Of(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAttached || !awoken || destroyed) return;
            if (value && SceneObject.activeInHierarchy && !enableCalled)
            {
                MarkEnabled();
                Engine.Guard(this, EnableCall, "OnEnable");
            }
            else if (!value && enableCalled)
            {
                enableCalled = false;
                Engine.Guard(this, DisableCall, "OnDisable");
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && enableCalled && !destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Cached calls for the guarded lifecycle: a method group would make a new delegate on every call.
    internal static readonly Action<Behaviour> AwakeCall = static b => b.Awake();
    internal static readonly Action<Behaviour> EnableCall = static b => b.OnEnable();
    internal static readonly Action<Behaviour> DisableCall = static b => b.OnDisable();
    internal static readonly Action<Behaviour> StartCall = static b => b.Start();
    internal static readonly Action<Behaviour> DestroyCall = static b => b.OnDestroy();

    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal void HandleObjectActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Engine.Guard(this, AwakeCall, "Awake");
            if (destroyed || !SceneObject.activeInHierarchy) return;
        }
        if (enabled && !enableCalled)
        {
            MarkEnabled();
            Engine.Guard(this, EnableCall, "OnEnable");
        }
    }

    // Only enabled behaviours wait for Start, so pooled inactive copies cost nothing per frame.
    void MarkEnabled()
    {
        enableCalled = true;
        if (!started && !startQueued) Engine.QueueStart(this);
    }

    internal void HandleObjectDeactivated()
    {
        if (enableCalled)
        {
            enableCalled = false;
            Engine.Guard(this, DisableCall, "OnDisable");
        }
        StopAllSequences();
    }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs before this returns.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(this, routine);
        if (destroyed || !SceneObject.activeInHierarchy)
        {
            Log.Warning("Sequence not started: " + SceneObject.Name + " is inactive");
            sequence.Finish();
            return sequence;
        }
        (sequences ??= []).Add(sequence);
        Engine.Sequences.Start(sequence);
        return sequence;
    }

    /// <summary>
    /// Starts a timed sequence as <see cref="StartSequence"/> does, for a caller that keeps no handle to it:
    /// its runner is reused once it has ended, so starting one allocates nothing beyond the routine.
    /// </summary>
    public void StartPooledSequence(IEnumerator routine)
    {
        var sequence = Engine.Sequences.Rent(this, routine);
        if (destroyed || !SceneObject.activeInHierarchy)
        {
            Log.Warning("Sequence not started: " + SceneObject.Name + " is inactive");
            sequence.Finish();
            Engine.Sequences.Return(sequence);
            return;
        }
        (sequences ??= []).Add(sequence);
        Engine.Sequences.Start(sequence);
    }

    /// <summary>Room for <paramref name="count"/> sequences running at once, made now rather than as they start.</summary>
    public void ReserveSequences(int count) => (sequences ??= new(count)).EnsureCapacity(count);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence == null || sequence.Owner != this) return;
        sequence.Finish();
        sequences?.Remove(sequence);
    }

    public void StopAllSequences()
    {
        if (sequences == null) return;
        for (int i = 0; i < sequences.Count; i++) sequences[i].Finish();
        sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => sequences?.Remove(sequence);

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Invokes.Schedule(this, methodName, delay, interval);

    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Invokes.IsPending(this, methodName);
}

/// <summary>Which per-frame calls a behaviour type overrides, so the loop skips the rest.</summary>
internal sealed class BehaviourKind
{
    static readonly Dictionary<Type, BehaviourKind> Cache = [];
    static readonly object Gate = new();

    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate, HasStart;

    BehaviourKind(Type type)
    {
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasStart = Overrides(type, "Start");
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourKind Of(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var kind)) Cache[type] = kind = new BehaviourKind(type);
            return kind;
        }
    }
}
