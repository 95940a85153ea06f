using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>
/// Every picture of the game, generated in code on first use and kept for the process (and between runs in the
/// <see cref="ContentCache"/>): look one up by name with
/// <see cref="Sprite(string)"/>, or use the typed helpers for pictures with a colour parameter (fighters in
/// team colours). Pictures use 100 pixels per world unit unless a helper says otherwise.
/// </summary>
public static partial class GameArt
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Team colours indexed by team number (entry 0 is a neutral grey).</summary>
    public static readonly Color[] TeamColors = [Pal.Hex("#8a8f99"), Pal.Hex("#3f8cff"), Pal.Hex("#ee4433")];

    /// <summary>The tint for the black shadow pictures (they are drawn as silhouettes at full strength).</summary>
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.38f);

    public static Color TeamColor(int team) => TeamColors[(uint)team < (uint)TeamColors.Length ? team : 0];

    static readonly Dictionary<string, Func<Sprite>> catalogue = new(StringComparer.Ordinal);
    static readonly List<string> names = [];
    // One picture per name for the process, made once by whichever thread asks first; others wait for it.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> cache = new(StringComparer.Ordinal);

    static GameArt()
    {
        AddFighters();
        AddEffects();
        AddBonus();
        AddArenas();
        AddInterface();
        AddShop();
    }

    /// <summary>Every catalogue name, in catalogue order.</summary>
    public static IReadOnlyList<string> Names => names;

    public static bool Has(string name) => catalogue.ContainsKey(name);

    /// <summary>The picture of that name, built on first use.</summary>
    /// <exception cref="KeyNotFoundException">The name is not in the catalogue.</exception>
    public static Sprite Sprite(string name) =>
        TryGet(name) ?? throw new KeyNotFoundException("No picture named \"" + name + "\"");

    public static Sprite? TryGet(string name) =>
        catalogue.TryGetValue(name, out var build) ? Cached(name, build) : null;

    /// <summary>Registers every catalogue picture as a resource "folder/name" that builds itself when first loaded.</summary>
    public static void RegisterResources(string folder = "Sprites")
    {
        string prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        foreach (var n in names)
        {
            string name = n;
            Resources.RegisterFactory(prefix + name, () => Sprite(name));
        }
    }

    /// <summary>Forgets every built picture (for measuring generation; the game never needs it).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>The names of the pictures made so far (catalogue names and the helpers' own keys).</summary>
    public static IEnumerable<string> MadeNames => cache.Keys;

    static void Add(string name, Func<Sprite> build)
    {
        if (!catalogue.TryAdd(name, build)) throw new InvalidOperationException("duplicate picture name " + name);
        names.Add(name);
    }

    // The names this thread is making now: a catalogue entry that is itself a cached helper asks for its own key.
    [ThreadStatic] static HashSet<string>? making;

    static Sprite Cached(string key, Func<Sprite> build)
    {
        if (making != null && making.Contains(key)) return build();
        return cache.GetOrAdd(key, static (k, b) => new Lazy<Sprite>(() =>
        {
            var mine = making ??= new HashSet<string>(StringComparer.Ordinal);
            mine.Add(k);
            try { return ContentCache.Sprite(k, b); }
            finally { mine.Remove(k); }
        }, LazyThreadSafetyMode.ExecutionAndPublication), build).Value;
    }

    // The team number for the team colours (so that helper and catalogue share one picture), else the hex value.
    static string Key(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int t = 1; t < TeamColors.Length; t++)
            if (TeamColors[t].ToBytes() == (r, g, b, a)) return t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    static Sprite Make(Raster c, string name, Vector2? pivot = null, float ppu = PixelsPerUnit, Vector4 border = default)
    {
        var tex = c.ToTexture(name);
        c.Dispose();
        return new Sprite(tex, null, pivot ?? new Vector2(0.5f, 0.5f), ppu, name, border);
    }

    /// <summary>A pivot given in canvas pixels (top-left origin) as the sprite's 0..1 pivot (bottom-left origin).</summary>
    static Vector2 PivotAt(Raster c, float x, float y) => new(x / c.Width, 1f - y / c.Height);

    static Vector2 V(float x, float y) => new(x, y);
}
