namespace Quarn;

/// <summary>
/// Named assets by path: object templates, texts, audio clips, sprites and data records. Content registers
/// either an asset or a factory that builds it on first load; loads are by exact path, or all of a type
/// under a folder ("Folder/name").
/// </summary>
public static class Resources
{
    sealed class Entry
    {
        public Func<object>? Factory;
        public object? Asset;
    }

    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static readonly List<string> order = [];
    static readonly object Gate = new();

    public static void Register(string path, object asset)
    {
        lock (Gate) Put(path, new Entry { Asset = asset });
    }

    /// <summary>Registers a builder that runs the first time the path is loaded; the result is kept.</summary>
    public static void RegisterFactory(string path, Func<object> factory)
    {
        lock (Gate) Put(path, new Entry { Factory = factory });
    }

    static void Put(string path, Entry entry)
    {
        if (!entries.ContainsKey(path)) order.Add(path);
        entries[path] = entry;
    }

    public static bool Contains(string path)
    {
        lock (Gate) return entries.ContainsKey(path);
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        Entry? entry;
        lock (Gate)
        {
            if (!entries.TryGetValue(path, out entry)) return null;
            if (entry.Asset != null) return entry.Asset;
        }
        object? built = null;
        try { built = entry.Factory?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Building resource " + path); }
        lock (Gate)
        {
            entry.Asset ??= built;
            return entry.Asset;
        }
    }

    /// <summary>Every asset of the type whose path lies under the folder (or everything when the folder is empty).</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        string[] paths;
        lock (Gate) paths = order.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        var result = new List<T>();
        foreach (var p in paths)
            if (Load(p) is T t) result.Add(t);
        return [.. result];
    }

    public static void Unregister(string path)
    {
        lock (Gate)
        {
            entries.Remove(path);
            order.Remove(path);
        }
    }

    /// <summary>Forgets every registration; content registers itself again at start-up.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            entries.Clear();
            order.Clear();
        }
    }
}

/// <summary>A text resource.</summary>
public sealed class TextAsset(string name, string text) : ISharedAsset
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}
