namespace Quarn;

/// <summary>
/// A listener bound by name to a behaviour, part of the scene data: template copies carry it and point it
/// at the copied behaviour. The call passes the event's argument, or <see cref="Argument"/> when the
/// event has none.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Behaviour? Target;
    public string Method = "";
    public string? Argument;

    internal void Invoke(object? eventArgument)
    {
        if (!Target.IsAlive() || Method.Length == 0) return;
        MethodCache.TryCall(Target, Method, eventArgument ?? Argument);
    }
}

/// <summary>
/// An interface event (a click, an end of edit). Listeners added in code live on this instance only;
/// persistent calls (<see cref="AddPersistentListener"/>) are scene data and survive template copies.
/// Persistent calls run first, then code listeners in the order they were added.
/// </summary>
[Serializable]
public class UIEvent
{
    [SerializeField] List<PersistentCall> persistentCalls = [];
    [NonSerialized] List<Action>? listeners;

    public int ListenerCount => listeners?.Count ?? 0;
    public int PersistentListenerCount => persistentCalls.Count;

    public void AddListener(Action listener) => (listeners ??= []).Add(listener);
    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    /// <summary>Removes the listeners added in code; persistent calls stay, as they are scene data.</summary>
    public void RemoveAllListeners() => listeners?.Clear();

    public void AddPersistentListener(Behaviour target, string method, string? argument = null) =>
        persistentCalls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    public void RemoveAllPersistentListeners() => persistentCalls.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke(null);
        if (listeners == null || listeners.Count == 0) return;
        // A listener may add or remove listeners; this call runs the ones present when it began.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UIEvent listener"); }
        }
    }
}

/// <summary>An interface event with one argument (the text of an input field, a value).</summary>
[Serializable]
public class UIEvent<T>
{
    [SerializeField] List<PersistentCall> persistentCalls = [];
    [NonSerialized] List<Action<T>>? listeners;

    public int ListenerCount => listeners?.Count ?? 0;
    public int PersistentListenerCount => persistentCalls.Count;

    public void AddListener(Action<T> listener) => (listeners ??= []).Add(listener);
    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);
    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>A call by name that receives the event's argument (or, when the method takes none, nothing).</summary>
    public void AddPersistentListener(Behaviour target, string method) =>
        persistentCalls.Add(new PersistentCall { Target = target, Method = method });

    public void RemoveAllPersistentListeners() => persistentCalls.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke(value);
        if (listeners == null || listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UIEvent listener"); }
        }
    }
}
