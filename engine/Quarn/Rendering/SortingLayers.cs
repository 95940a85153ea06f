namespace Quarn;

/// <summary>
/// Named sorting layers with their drawing order: lower orders draw first. "Default" is 0; games define
/// theirs at start-up (below the default with negative orders). An unknown name sorts as the default.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    static readonly Dictionary<string, int> orders = new(StringComparer.Ordinal) { [Default] = 0 };
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    internal static void Reset()
    {
        orders.Clear();
        orders[Default] = 0;
        warned.Clear();
        Version++;
    }

    /// <summary>Bumped whenever a layer is defined, so renderers can cache their layer's order.</summary>
    internal static int Version { get; private set; }

    public static IReadOnlyDictionary<string, int> All => orders;

    /// <summary>Defines (or moves) a layer.</summary>
    public static void Define(string name, int order)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        orders[name] = order;
        Version++;
    }

    /// <summary>Defines layers in drawing order, the first at <paramref name="firstOrder"/>, each next one above.</summary>
    public static void DefineInOrder(int firstOrder, params string[] names)
    {
        for (int i = 0; i < names.Length; i++) Define(names[i], firstOrder + i);
    }

    public static bool Exists(string name) => orders.ContainsKey(name);

    public static int GetOrder(string? name)
    {
        if (name != null && orders.TryGetValue(name, out int order)) return order;
        if (name != null && warned.Add(name)) Log.Warning("Unknown sorting layer " + name + ", drawn as " + Default);
        return 0;
    }
}
