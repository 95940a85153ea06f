using Quarn;

namespace Vorn.Sdk.Utils;

/// <summary>The SDK's plain lazily created singleton.</summary>
public class VornSingleton<T> where T : class, new()
{
    static T? _instance;

    static VornSingleton() => Engine.OnReset(() => _instance = null);

    public static T Instance => _instance ??= new T();

    public static T GetInstance() => Instance;
}

/// <summary>
/// A scene component with one registered instance; a newcomer that wakes while it is alive destroys its own
/// scene object. Any destroyed component of the type clears the field, as the SDK always did.
/// </summary>
public class VornSingletonMono<T> : Behaviour where T : VornSingletonMono<T>
{
    public static T? Instance;

    static VornSingletonMono() => Engine.OnReset(() => Instance = null);

    public static T? GetInstance() => Instance;

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy() => Instance = null;
}

/// <summary>Found in the scene or created on first use, and kept across scene loads.</summary>
public class VornSingletonMonoAutoCreate<T> : Behaviour where T : VornSingletonMonoAutoCreate<T>, new()
{
    public static string TAG = "VornSingletonMonoAutoCreate";

    static T? _instance;

    static VornSingletonMonoAutoCreate() => Engine.OnReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            return _instance = SdkSingletons.FindOrCreateKept<T>(TAG, detach: false);
        }
    }

    public static T GetInstance() => Instance;

    /// <summary>Whether an instance is alive now; reading it creates nothing.</summary>
    internal static bool HasInstance => _instance.IsAlive();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _instance = null;
}

/// <summary>A scene component with one registered instance that becomes a root object kept across scene loads.</summary>
public class VornSingletonPersistent<T> : Behaviour where T : VornSingletonPersistent<T>
{
    public static T? Instance;

    static VornSingletonPersistent() => Engine.OnReset(() => Instance = null);

    public static T? GetInstance() => Instance;

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        Transform.SetParent(null);
        DontDestroyOnLoad(SceneObject);
    }
}

/// <summary>As <see cref="VornSingletonMonoAutoCreate{T}"/>, detached to the root first; newcomers destroy themselves.</summary>
public class VornSingletonPersistentAutoCreate<T> : Behaviour where T : VornSingletonPersistentAutoCreate<T>, new()
{
    public static string TAG = "VornSingletonPersistentAutoCreate";

    static T? _instance;

    static VornSingletonPersistentAutoCreate() => Engine.OnReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            return _instance = SdkSingletons.FindOrCreateKept<T>(TAG, detach: true);
        }
    }

    public static T GetInstance() => Instance;

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this)) Destroy(SceneObject);
    }
}

/// <summary>The lookup the SDK's auto-creating bases share, with their log lines.</summary>
internal static class SdkSingletons
{
    /// <summary>Found in the scene or created, optionally made a root object, and kept across scene loads.</summary>
    public static T FindOrCreateKept<T>(string tag, bool detach) where T : Behaviour, new()
    {
        var all = SceneObject.FindObjectsOfType<T>();
        if (all.Length > 0) VornLogger.Log(tag, "Already an instance of " + typeof(T).Name + " in the scene.");
        if (all.Length > 1) VornLogger.Log(tag, "There is more than one " + typeof(T).Name + " in the scene.");
        var instance = all.Length > 0 ? all[0] : new SceneObject(typeof(T).Name).AddComponent<T>();
        if (detach) instance.Transform.SetParent(null);
        SceneObject.DontDestroyOnLoad(instance.SceneObject);
        VornLogger.Log(tag, "GetInstance : " + typeof(T).Name);
        return instance;
    }
}
