namespace Quarn;

/// <summary>
/// Scenes by index, each built in code by a registered builder. A load requested during a frame takes
/// effect at its end: every object not marked to survive scene loads is destroyed, then the builder runs.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<int, (string Name, Action Build)> builders = [];
    static int? pendingLoad;

    public static int ActiveSceneIndex { get; private set; } = -1;
    public static string ActiveSceneName => builders.TryGetValue(ActiveSceneIndex, out var b) ? b.Name : "";

    /// <summary>Raised after a scene has been built, with its index.</summary>
    public static event Action<int>? SceneLoaded;

    internal static void Reset()
    {
        pendingLoad = null;
        ActiveSceneIndex = -1;
        SceneLoaded = null;
    }

    public static void Register(int index, string name, Action build) => builders[index] = (name, build);

    public static bool IsRegistered(int index) => builders.ContainsKey(index);

    /// <summary>Requests a load at the end of the current frame.</summary>
    public static void LoadScene(int index)
    {
        if (!builders.ContainsKey(index))
        {
            Log.Error("Scene " + index + " couldn't be loaded because it has not been registered");
            return;
        }
        pendingLoad = index;
    }

    public static bool IsLoadPending => pendingLoad.HasValue;

    /// <summary>Loads at once; for hosts starting up and for tests, outside a frame.</summary>
    public static void LoadSceneNow(int index)
    {
        pendingLoad = index;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        if (!builders.TryGetValue(index, out var entry)) return;
        foreach (var o in Engine.Objects.ToArray())
        {
            if (o.destroyed || o.Transform.Parent != null || o.dontDestroyOnLoad) continue;
            Engine.DestroyNow(o);
        }
        Engine.CompactIfNeeded();
        ActiveSceneIndex = index;
        try { entry.Build(); }
        catch (Exception e) { Log.Exception(e, "Building scene " + entry.Name); }
        SceneLoaded?.Invoke(index);
    }
}
