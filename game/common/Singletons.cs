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
public class SingletonPersistent<T> : Behaviour where T : SingletonPersistent<T>
{
    static T? instance;

    static SingletonPersistent() => Engine.OnReset(() => instance = null);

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
        DontDestroyOnLoad(SceneObject);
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
            var found = SceneObject.FindObjectsOfType<T>();
            if (found.Length > 0)
            {
                _instance = found[0];
                if (found.Length > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            }
            if (!_instance.IsAlive()) _instance = new SceneObject(typeof(T).Name).AddComponent<T>();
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
            var found = SceneObject.FindObjectsOfType<T>();
            if (found.Length > 0)
            {
                _instance = found[0];
                if (found.Length > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            }
            if (!_instance.IsAlive()) _instance = new SceneObject(typeof(T).Name).AddComponent<T>();
            DontDestroyOnLoad(_instance.SceneObject);
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this)) Destroy(SceneObject);
    }
}
