using System.Collections.Concurrent;
using System.Reflection;
using System.IO.Hashing;
using System.Text;

namespace Quarn.Procedural;

/// <summary>
/// Generated pictures and sounds kept on disk between runs, one file per recipe: its name is a hash of the
/// recipe's key and of the generator's version (the code that makes it), so changed code makes new entries
/// and never reads old ones. Reading an entry is far cheaper than making it again.
/// </summary>
/// <remarks>
/// The files are outside input. An entry that is damaged, truncated, too large, of another version or not a
/// regular file is ignored (one warning per entry and process) and written again once made. Writes go through
/// a unique temporary file, pushed to the disk and renamed over the entry, on a thread of their own, so a
/// killed writer never leaves half an entry and two processes sharing the folder only ever replace a whole
/// entry with an equal one. Once a sixteenth of the bound has been written, the least recently used entries
/// are dropped until the folder is under its bound again.
/// </remarks>
public sealed class ArtCache
{
    /// <summary>The cache's folder inside the data folder.</summary>
    public const string FolderName = "generated-art";

    public const string Extension = ".art";

    /// <summary>The default bound on the folder's size (the game's whole catalogue takes about a quarter of it).</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>A file larger than this is not read at all.</summary>
    public const int MaxFileBytes = ArtEntry.MaxPayloadBytes + (1 << 20);

    // A temporary file this old is a killed writer's: a live one finishes in well under a second.
    static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);
    // An entry read is marked as used again at most this often, so the bound drops the least used ones.
    static readonly TimeSpan TouchEvery = TimeSpan.FromHours(12);

    readonly byte[] version;
    readonly ConcurrentDictionary<string, byte> warned = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly Queue<Action> pending = new();
    Task writing = Task.CompletedTask;
    bool draining;
    // Bytes written since the folder was last trimmed: a trim lists the whole folder, so it waits for enough.
    long unTrimmed;

    /// <param name="folder">Where the entries live; made on the first write.</param>
    /// <param name="generatorVersion">Anything that changes when the generating code does (see <see cref="VersionOf"/>).</param>
    /// <param name="maxBytes">The bound on the entries' total size.</param>
    public ArtCache(string folder, string generatorVersion, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Folder = Path.GetFullPath(folder);
        version = XxHash128.Hash(Encoding.UTF8.GetBytes(generatorVersion));
        MaxBytes = maxBytes;
    }

    public string Folder { get; }
    public long MaxBytes { get; }

    /// <summary>
    /// The version of the code in these assemblies: their module ids, which a build derives from their content,
    /// so any change of the code (and only that) gives a new version.
    /// </summary>
    public static string VersionOf(params Assembly[] code) =>
        string.Join("+", code.Select(a => a.ManifestModule.ModuleVersionId.ToString("N")));

    /// <summary>The picture made by <paramref name="make"/> for this recipe key: read from disk, else made now and saved.</summary>
    public Sprite Sprite(string key, Func<Sprite> make)
    {
        if (TryReadSprite(key) is { } cached) return cached;
        var made = make();
        Save(key, made);
        return made;
    }

    /// <summary>The sound made by <paramref name="make"/> for this recipe key: read from disk, else made now and saved.</summary>
    public AudioClip Clip(string key, Func<AudioClip> make)
    {
        if (TryReadClip(key) is { } cached) return cached;
        var made = make();
        Save(key, made);
        return made;
    }

    public Sprite? TryReadSprite(string key)
    {
        var entry = Read(ArtEntry.Kind.Sprite, key, ArtEntry.SpriteFields, ArtEntry.SpritePayload);
        return entry is var (name, fields, pixels) ? ArtEntry.SpriteFrom(name, fields, pixels) : null;
    }

    public AudioClip? TryReadClip(string key)
    {
        var entry = Read(ArtEntry.Kind.Clip, key, ArtEntry.ClipFields, ArtEntry.ClipPayload);
        return entry is var (name, fields, samples) ? ArtEntry.ClipFrom(name, fields, samples) : null;
    }

    /// <summary>Queues the picture to be written; the calling thread does not wait for the disk.</summary>
    public void Save(string key, Sprite sprite)
    {
        if (!ArtEntry.CanStore(sprite)) return;
        Queue(EntryPath(key, sound: false), () => ArtEntry.Encode(ArtEntry.Kind.Sprite, version, key, sprite.Name, ArtEntry.SpriteFieldsOf(sprite), sprite.Texture.Pixels));
    }

    /// <summary>Queues the sound to be written; the calling thread does not wait for the disk.</summary>
    public void Save(string key, AudioClip clip)
    {
        if (!ArtEntry.CanStore(clip)) return;
        Queue(EntryPath(key, sound: true), () => ArtEntry.Encode(ArtEntry.Kind.Clip, version, key, clip.Name, ArtEntry.ClipFieldsOf(clip), ArtEntry.ClipPayloadOf(clip)));
    }

    /// <summary>Waits until every queued write, and the trim after them, is done; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task current;
            lock (gate)
            {
                if (!draining) return true;
                current = writing;
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !current.Wait(left)) return false;
        }
    }

    /// <summary>The file of a recipe's entry.</summary>
    internal string EntryPath(string key, bool sound)
    {
        var hash = new XxHash128();
        hash.Append(version);
        hash.Append(Encoding.UTF8.GetBytes((sound ? "sound\n" : "picture\n") + key));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash.GetCurrentHash()) + Extension);
    }

    (string Name, byte[] Fields, byte[] Payload)? Read(ArtEntry.Kind kind, string key, int fieldBytes, ArtEntry.PayloadSize payload)
    {
        string path = EntryPath(key, kind == ArtEntry.Kind.Clip);
        try
        {
            if (!FolderUsable()) return null;
            switch (FileKinds.Of(path))
            {
                case FileKind.Missing: return null;
                case FileKind.Regular: break;
                default: Ignore(path, "not a regular file"); return null;
            }
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Ignore(path, "too large (" + info.Length + " bytes)");
                return null;
            }
            byte[] file;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan))
            {
                // The length is taken again from the open file: it may have been replaced since.
                if (stream.Length > MaxFileBytes)
                {
                    Ignore(path, "too large (" + stream.Length + " bytes)");
                    return null;
                }
                file = new byte[stream.Length];
                stream.ReadExactly(file);
            }
            var entry = ArtEntry.Decode(file, kind, version, key, fieldBytes, payload);
            if (DateTime.UtcNow - info.LastWriteTimeUtc > TouchEvery) Touch(path);
            return entry;
        }
        catch (ArtEntry.Rejected e)
        {
            Ignore(path, e.Message);
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Ignore(path, "unreadable: " + e.Message);
        }
        return null;
    }

    void Ignore(string path, string reason)
    {
        if (warned.TryAdd(path, 0))
            Log.Warning("Art cache: ignored " + Path.GetFileName(path) + ", " + reason + "; it is made and written again");
    }

    static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Queue(string path, Func<byte[]> encode)
    {
        lock (gate)
        {
            pending.Enqueue(() => Write(path, encode));
            if (draining) return;
            draining = true;
            writing = Task.Run(Drain);
        }
    }

    void Drain()
    {
        while (true)
        {
            Action? next = null;
            lock (gate)
                if (pending.Count > 0) next = pending.Dequeue();
            if (next != null)
            {
                next();
                continue;
            }
            if (Interlocked.Read(ref unTrimmed) >= MaxBytes / 16)
            {
                Interlocked.Exchange(ref unTrimmed, 0);
                Trim();
            }
            lock (gate)
            {
                if (pending.Count > 0) continue;
                draining = false;
                return;
            }
        }
    }

    void Write(string path, Func<byte[]> encode)
    {
        try
        {
            // The folder that holds the cache is the program's to make: a late write never brings back a removed one.
            if (Path.GetDirectoryName(Folder) is { } parent && !Directory.Exists(parent)) return;
            if (!FolderUsable()) return;
            var bytes = encode();
            AtomicFile.Write(path, s => s.Write(bytes));
            Interlocked.Add(ref unTrimmed, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warned.TryAdd(path, 0)) Log.Warning("Art cache: cannot write " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    // A link in the folder's place could point anywhere: the cache then neither reads nor writes.
    bool FolderUsable()
    {
        if (FileKinds.Of(Folder) is FileKind.Missing or FileKind.Directory) return true;
        if (warned.TryAdd(Folder, 0)) Log.Warning("Art cache: " + Folder + " is not a folder of its own (a link or a file); nothing is cached");
        return false;
    }

    /// <summary>Drops the least recently used entries until the folder is within <see cref="MaxBytes"/>, and killed writers' leftovers.</summary>
    public void Trim()
    {
        if (FileKinds.Of(Folder) != FileKind.Directory) return;
        try
        {
            var now = DateTime.UtcNow;
            var entries = new List<FileInfo>();
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (FileKinds.Of(file.FullName) != FileKind.Regular) continue;
                if (file.Name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal))
                {
                    if (now - file.LastWriteTimeUtc > LeftoverAge) Delete(file);
                }
                else if (file.Name.EndsWith(Extension, StringComparison.Ordinal)) entries.Add(file);
            }
            long total = entries.Sum(f => f.Length);
            foreach (var oldest in entries.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= MaxBytes) break;
                total -= oldest.Length;
                Delete(oldest);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Art cache: cannot trim " + Folder + ": " + e.Message);
        }
    }

    static void Delete(FileInfo file)
    {
        try { file.Delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
