using Quarn;

/// <summary>A plain lazily created singleton.</summary>
public class Singleton<T> where T : class, new()
{
    static T? _instance;

    static Singleton() => Engine.OnReset(() => _instance = null);

    public static T Instance => _instance ??= new T();
}

/// <summary>
/// A scene component with one registered instance. A newcomer that wakes while the registered one is
/// alive destroys its own scene object. Reading never creates anything.
/// </summary>
public class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    static T? instance;

    static SingletonMono() => Engine.OnReset(() => instance = null);

    public static T? Instance
    {
        get => instance.IsAlive() ? instance : null;
        set => instance = value;
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = (T)this;
    }
}

/// <summary>As <see cref="SingletonMono{T}"/>, and the registered instance survives scene loads.</summary>
public class SingletonPersistent<T> : SingletonMono<T> where T : SingletonPersistent<T>
{
    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Instance, this)) DontDestroyOnLoad(SceneObject);
    }
}

/// <summary>A scene component found in the scene or created on first use; it lives with the scene.</summary>
public class SingletonMonoAutoCreate<T> : Behaviour where T : SingletonMonoAutoCreate<T>, new()
{
    static T? _instance;

    static SingletonMonoAutoCreate() => Engine.OnReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            Log.Info("Don't have " + typeof(T).Name + " on Scene");
            _instance = SceneSingletons.FindOrCreate<T>(out int found);
            if (found > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _instance = null;
}

/// <summary>As <see cref="SingletonMonoAutoCreate{T}"/>, and the instance survives scene loads.</summary>
public class SingletonPersistentAutoCreate<T> : Behaviour where T : SingletonPersistentAutoCreate<T>, new()
{
    static T? _instance;

    static SingletonPersistentAutoCreate() => Engine.OnReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            Log.Info("Don't have " + typeof(T).Name + " on Scene");
            _instance = SceneSingletons.FindOrCreate<T>(out int found);
            if (found > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            DontDestroyOnLoad(_instance.SceneObject);
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this)) Destroy(SceneObject);
    }
}

/// <summary>The scene search that the auto-creating singleton bases share.</summary>
internal static class SceneSingletons
{
    /// <summary>
    /// The first active component of the type in the scene, or a new object named after the type carrying one;
    /// <paramref name="found"/> tells how many the scene held.
    /// </summary>
    public static T FindOrCreate<T>(out int found) where T : Behaviour, new()
    {
        var all = SceneObject.FindObjectsOfType<T>();
        found = all.Length;
        return all.Length > 0 ? all[0] : new SceneObject(typeof(T).Name).AddComponent<T>();
    }
}
