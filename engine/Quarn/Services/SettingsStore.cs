using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// The stored-settings store: integers, floats and strings by key. Writes change memory only; <see cref="Save"/>
/// writes the whole store to its file at once (temporary file, then rename), so the file on the device is
/// always a complete earlier save. A file that cannot be read is renamed aside (kept for inspection), a
/// warning is logged and the store starts empty: a damaged file never stops the game.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";
    const int FormatVersion = 1;

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, long Integer, float Number, string? Text);

    readonly object gate = new();
    readonly OrderedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Func<string, Stream>? openTemporary;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, reading what is there. <paramref name="openTemporary"/>
    /// replaces how the temporary file of a save is opened (tests inject failing writers).
    /// </summary>
    public SettingsStore(string filePath, Func<string, Stream>? openTemporary = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.openTemporary = openTemporary;
        Load();
    }

    public string FilePath { get; }

    long changes, savedChanges;

    /// <summary>True when memory holds writes that the file does not have yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return changes != savedChanges; } }

    /// <summary>The name the damaged file was moved to when the store was opened, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count { get { lock (gate) return entries.Count; } }

    public IReadOnlyList<string> Keys { get { lock (gate) return [.. entries.Keys]; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when the key is absent or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Integer : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == entry) return;
            entries[key] = entry;
            changes++;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            if (entries.Remove(key)) changes++;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            changes++;
        }
    }

    /// <summary>
    /// Writes the whole store to its file. On failure (disk full, no permission) the error is logged, the
    /// file keeps its last complete content and false is returned; memory keeps the writes for a later save.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        long saving;
        lock (gate) { bytes = Serialize(); saving = changes; }
        try
        {
            AtomicFile.Write(FilePath, s => s.Write(bytes), openTemporary);
            lock (gate) savedChanges = saving;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Error("Settings could not be saved to " + FilePath + ": " + e.Message);
            return false;
        }
    }

    // File layout: {"version":1,"values":{"key":{"int":3},"other":{"float":0.5},"name":{"string":"x"}}}
    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, Json.WriterOptions(indented: true)))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Integer); break;
                    case Kind.String: w.WriteString("string", e.Text); break;
                    case Kind.Float:
                        if (float.IsFinite(e.Number)) w.WriteNumber("float", e.Number);
                        else w.WriteString("float", e.Number.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings file " + FilePath + " cannot be read (" + e.Message + "); starting with empty settings");
            return;
        }
        if (TryRead(bytes, out string? problem)) return;
        entries.Clear();
        SetAside(problem!);
    }

    bool TryRead(byte[] bytes, out string? problem)
    {
        if (!Json.TryParse(bytes, out var tree, out problem)) return false;
        if (tree is not JsonMap root || root.GetValueOrDefault("version") is not long version ||
            root.GetValueOrDefault("values") is not JsonMap values)
        {
            problem = "not a settings file";
            return false;
        }
        if (version > FormatVersion) { problem = "written by a newer version (" + version + ")"; return false; }
        foreach (var (key, item) in values)
        {
            if (item is not JsonMap { Count: 1 } typed) { problem = "bad entry " + key; return false; }
            var (kind, value) = (typed.GetAt(0).Key, typed.GetAt(0).Value);
            switch (kind, value)
            {
                case ("int", long l) when l is >= int.MinValue and <= int.MaxValue:
                    entries[key] = new Entry(Kind.Int, l, 0f, null); break;
                case ("float", long l):
                    entries[key] = new Entry(Kind.Float, 0, l, null); break;
                case ("float", double d):
                    entries[key] = new Entry(Kind.Float, 0, (float)d, null); break;
                case ("float", string s) when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    entries[key] = new Entry(Kind.Float, 0, f, null); break;
                case ("string", string s):
                    entries[key] = new Entry(Kind.String, 0, 0f, s); break;
                default:
                    problem = "bad entry " + key;
                    return false;
            }
        }
        return true;
    }

    void SetAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Warning("Settings file " + FilePath + " is damaged (" + problem + "); kept as " + aside + ", starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is and is replaced by the next save.
            Log.Warning("Settings file " + FilePath + " is damaged (" + problem + ") and cannot be moved aside (" + e.Message + "); starting with empty settings");
        }
    }
}

/// <summary>
/// The game's settings store: one <see cref="SettingsStore"/> in <see cref="Application.PersistentDataPath"/>,
/// opened on first use. An engine reset closes it without saving (as a crash would) and the next use reads
/// the file again, so tests see what a restarted game sees. Quitting the application saves it.
/// </summary>
public static class Prefs
{
    static SettingsStore? store;

    static Prefs() => Engine.OnReset(() => store = null);

    /// <summary>The open store, opening it from the data folder if needed.</summary>
    public static SettingsStore Store
    {
        get
        {
            if (store != null) return store;
            var opened = new SettingsStore(Path.Combine(Application.PersistentDataPath, SettingsStore.DefaultFileName));
            Use(opened);
            return opened;
        }
    }

    /// <summary>Makes <paramref name="replacement"/> the game's store (tests, other folders); null closes the current one.</summary>
    public static void Use(SettingsStore? replacement)
    {
        store = replacement;
        // The quit event is cleared by every engine reset; hook it again for the store now in use.
        Engine.ApplicationQuitting -= SaveOnQuit;
        if (replacement != null) Engine.ApplicationQuitting += SaveOnQuit;
    }

    /// <summary>Drops the open store without saving; the next use reads the file again.</summary>
    public static void Reopen() => Use(null);

    static void SaveOnQuit()
    {
        if (store is { HasUnsavedChanges: true } s) s.Save();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to the device now; false (and a logged error) if that failed.</summary>
    public static bool Save() => Store.Save();
}
