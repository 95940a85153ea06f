using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// The stored-settings store: integers, floats and strings by key. Writes change memory only; <see cref="Save"/>
/// writes the whole store to its file at once (a temporary file of its own, then a rename), so the file on the
/// device is always a complete earlier save. The store holds a lock beside its file for as long as the process
/// lives: a second process on the same file reads it but never writes it. A file that cannot be read is never
/// overwritten; a damaged file is renamed aside (kept for inspection) with every entry that still reads kept,
/// and a file written by a newer version is read as far as it can be and left as it is.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";
    const int FormatVersion = 1;

    /// <summary>Files larger than this are not settings the game wrote; they are set aside unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, long Integer, float Number, string? Text);

    readonly object gate = new();
    readonly OrderedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Func<string, Stream>? openTemporary;
    readonly Func<string, Stream> openForReading;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, reading what is there. <paramref name="openTemporary"/>
    /// replaces how the temporary file of a save is opened and <paramref name="openForReading"/> how the file is
    /// opened to be read (tests inject failing devices).
    /// </summary>
    public SettingsStore(string filePath, Func<string, Stream>? openTemporary = null, Func<string, Stream>? openForReading = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.openTemporary = openTemporary;
        this.openForReading = openForReading ?? (path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan));
        if (!FileLocks.TryHold(FilePath + ".lock", out var lockProblem))
        {
            SavingBlocked = lockProblem == null ? "another game process is using " + FilePath : "cannot lock " + FilePath + ": " + lockProblem;
            Log.Warning("Settings: " + SavingBlocked + "; this run reads it but saves nothing");
        }
        else AtomicFile.RemoveLeftovers(FilePath);
        Load();
    }

    public string FilePath { get; }

    long changes, savedChanges;

    /// <summary>True when memory holds writes that the file does not have yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return changes != savedChanges; } }

    /// <summary>The name the damaged file was moved to when the store was opened, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why this store never writes its file (another process holds it, it cannot be read, a newer version wrote it); null when it saves.</summary>
    public string? SavingBlocked { get; private set; }

    /// <summary>The keys of the file's entries that could not be read when the store was opened.</summary>
    public IReadOnlyList<string> DroppedKeys { get; private set; } = [];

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

    /// <summary>Stores a string; half a surrogate pair (no character in any encoding) is kept as U+FFFD, as the file will hold it.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, TextSafety.WholeCharacters(value ?? "")));

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = TextSafety.WholeCharacters(key);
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
    /// A store that must not write (<see cref="SavingBlocked"/>) returns false and leaves the file alone.
    /// </summary>
    public bool Save()
    {
        if (SavingBlocked != null) return false;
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
        switch (FileKinds.Of(FilePath))
        {
            case FileKind.Missing: return;
            case FileKind.Regular: break;
            default:
                // A pipe would hang the read and a device fill memory; a link would steer the next save elsewhere.
                SetAside("not a regular file");
                return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadLimited(openForReading(FilePath));
        }
        catch (FileTooLargeException)
        {
            SetAside("larger than " + MaxFileBytes + " bytes");
            return;
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its keys are still on the device; a save now would replace them with defaults.
            SavingBlocked = "the file cannot be read";
            Log.Warning("Settings file " + FilePath + " cannot be read (" + e.Message + "); this run starts with empty settings and saves nothing");
            return;
        }
        var read = SettingsFileReader.Read(bytes, FormatVersion);
        foreach (var (key, kind, integer, number, text) in read.Entries)
            entries[key] = new Entry(kind switch { "int" => Kind.Int, "float" => Kind.Float, _ => Kind.String }, integer, number, text);
        DroppedKeys = read.Dropped.Select(d => d.Key).ToArray();
        foreach (var (key, why) in read.Dropped)
            Log.Warning("Settings file " + FilePath + ": dropped the entry " + key + " (" + why + ")");
        if (read.NewerVersion is long newer)
        {
            SavingBlocked = "written by a newer version (" + newer + ")";
            Log.Warning("Settings file " + FilePath + " was written by a newer version (" + newer + "); this run reads what it knows and saves nothing");
            return;
        }
        if (read.Problem == null) return;
        SetAside(read.Problem);
        // What was kept is written back at once, so it does not hang on this run reaching a save.
        if (entries.Count > 0 && SavingBlocked == null) Save();
    }

    sealed class FileTooLargeException : IOException;

    static byte[] ReadLimited(Stream opened)
    {
        using var stream = opened;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes) throw new FileTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    void SetAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".damaged-" + stamp;
        for (int n = 2; FileKinds.Of(aside) != FileKind.Missing; n++) aside = FilePath + ".damaged-" + stamp + "-" + n;
        string kept = entries.Count == 0 ? "starting with empty settings" : "keeping the " + entries.Count + " entries that read";
        if (SavingBlocked != null)
        {
            // The process that holds the file deals with it.
            Log.Warning("Settings file " + FilePath + " is damaged (" + problem + "); " + kept);
            return;
        }
        try
        {
            if (FileKinds.Of(FilePath) == FileKind.Directory) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Warning("Settings file " + FilePath + " is damaged (" + problem + "); kept as " + aside + ", " + kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is; replacing it would lose what could not be read.
            SavingBlocked = "the damaged file cannot be moved aside";
            Log.Warning("Settings file " + FilePath + " is damaged (" + problem + ") and cannot be moved aside (" + e.Message + "); " + kept + " and saving nothing");
        }
    }
}

/// <summary>
/// Reads a settings file entry by entry on the platform's tokenizer, so that one bad entry (a value out of
/// range, a name or text that is not UTF-8, a kind it does not know) costs only itself, and a cut-off file
/// keeps every entry before the cut.
/// </summary>
internal static class SettingsFileReader
{
    public sealed record Result(
        List<(string Key, string Kind, long Integer, float Number, string? Text)> Entries,
        List<(string Key, string Why)> Dropped,
        string? Problem,
        long? NewerVersion);

    public static Result Read(ReadOnlySpan<byte> bytes, int formatVersion)
    {
        var kept = new List<(string, string, long, float, string?)>();
        var dropped = new List<(string, string)>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        string? problem = null;
        long? version = null;
        bool sawValues = false;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) problem = "not a settings file";
            else
            {
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    string? name = TryText(ref r);
                    bool isVersion = name == "version", isValues = name == "values";
                    r.Read();
                    if (isVersion && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long v)) version = v;
                    else if (isValues && r.TokenType == JsonTokenType.StartObject)
                    {
                        sawValues = true;
                        ReadValues(ref r, kept, dropped, index);
                    }
                    else r.Skip();
                }
                if (version == null || !sawValues) problem = "not a settings file";
            }
        }
        catch (JsonException e)
        {
            problem = "cut off or not JSON: " + e.Message;
        }
        if (version > formatVersion) return new(kept, dropped, null, version);
        if (problem == null && dropped.Count > 0) problem = dropped.Count + (dropped.Count == 1 ? " entry" : " entries") + " could not be read";
        return new(kept, dropped, problem, null);
    }

    static void ReadValues(ref Utf8JsonReader r, List<(string Key, string Kind, long Integer, float Number, string? Text)> kept,
        List<(string Key, string Why)> dropped, Dictionary<string, int> index)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string? key = TryText(ref r);
            r.Read();
            if (key == null)
            {
                dropped.Add(("(a name that is not UTF-8)", "its name cannot be read"));
                r.Skip();
                continue;
            }
            var why = ReadEntry(ref r, out var entry);
            if (why != null) { dropped.Add((key, why)); continue; }
            var item = (key, entry.Kind, entry.Integer, entry.Number, entry.Text);
            if (index.TryGetValue(key, out int at)) kept[at] = item; // the last of a repeated key wins, as in any JSON reader
            else { index[key] = kept.Count; kept.Add(item); }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the values end early");
    }

    // Null when the entry reads; otherwise why not, with the reader moved past the entry.
    static string? ReadEntry(ref Utf8JsonReader r, out (string Kind, long Integer, float Number, string? Text) entry)
    {
        entry = default;
        if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); return "not an object"; }
        string? kind = null, why = null;
        int members = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            members++;
            kind = TryText(ref r) is "int" or "float" or "string" ? r.GetString() : null;
            r.Read();
            if (members > 1) { r.Skip(); why = "more than one value"; continue; }
            if (kind == null) { r.Skip(); why = "a kind this version does not know"; continue; }
            why = ReadScalar(ref r, kind, ref entry);
        }
        if (members == 0) why = "no value";
        entry.Kind = kind ?? "";
        return why;
    }

    static string? ReadScalar(ref Utf8JsonReader r, string kind, ref (string Kind, long Integer, float Number, string? Text) entry)
    {
        switch (kind, r.TokenType)
        {
            case ("int", JsonTokenType.Number):
                if (r.TryGetInt64(out long l) && l is >= int.MinValue and <= int.MaxValue) { entry.Integer = l; return null; }
                return "an integer out of range";
            case ("float", JsonTokenType.Number):
                if (r.TryGetDouble(out double d)) { entry.Number = (float)d; return null; }
                return "a number out of range";
            case ("float", JsonTokenType.String):
                if (TryText(ref r) is { } f && float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) { entry.Number = parsed; return null; }
                return "not a number";
            case ("string", JsonTokenType.String):
                if (TryText(ref r) is { } t) { entry.Text = t; return null; }
                return "text that is not UTF-8";
            default:
                r.Skip();
                return "a value of the wrong kind";
        }
    }

    static string? TryText(ref Utf8JsonReader r)
    {
        try
        {
            // Decoding refuses bad UTF-8 and lone surrogate escapes, which the tokenizer lets through.
            return r.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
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
