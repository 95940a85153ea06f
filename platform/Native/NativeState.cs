using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Quarn;

namespace Vorn.Native;

/// <summary>
/// The stand-in's own state: the backend user, its access token, the device credential, the scheduled local
/// notifications and the last push delivered, in a private file
/// under the data folder. Every change is written whole to a unique temporary file, flushed and renamed over
/// the old one, so a kill during a write leaves the previous complete file.
/// </summary>
internal sealed class NativeState
{
    public const string FileName = "vorn-native.json";

    /// <summary>Replaces how a temporary file is opened (tests stand in for a write cut short).</summary>
    internal static Func<string, Stream>? OpenTemporary;

    static NativeState? current;
    static string? currentFolder;
    static readonly object CurrentGate = new();

    static NativeState() => Engine.OnReset(Forget);

    /// <summary>The state of the data folder in use, read from its file on first use.</summary>
    public static NativeState Current
    {
        get
        {
            lock (CurrentGate)
            {
                // Read every frame by the notification check: the path is made only when the folder changes.
                string folder = Application.PersistentDataPath;
                if (current == null || !string.Equals(folder, currentFolder, StringComparison.Ordinal))
                {
                    current = new NativeState(Path.Combine(folder, FileName));
                    currentFolder = folder;
                }
                return current;
            }
        }
    }

    /// <summary>Drops what is in memory, as a restart would; the next use reads the file again.</summary>
    public static void Forget()
    {
        lock (CurrentGate) current = null;
    }

    readonly object gate = new();
    string userId = "", accessToken = "", deviceCredential = "";
    readonly List<LocalNotification> scheduled = [];
    long pushAfter;

    NativeState(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public string UserId { get { lock (gate) return userId; } }
    public string AccessToken { get { lock (gate) return accessToken; } }

    /// <summary>This device's credential, made (and kept) on first use.</summary>
    public string EnsureDeviceCredential()
    {
        lock (gate)
        {
            if (deviceCredential.Length > 0) return deviceCredential;
            deviceCredential = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            Save();
            return deviceCredential;
        }
    }

    public void SetUser(string newUserId, string newAccessToken)
    {
        lock (gate)
        {
            // The deliveries counted so far were another user's.
            if (newUserId.Length > 0 && newUserId != userId) pushAfter = 0;
            if (newUserId.Length > 0) userId = newUserId;
            accessToken = newAccessToken;
            Save();
        }
    }

    /// <summary>Schedules (or reschedules, by id) a local notification.</summary>
    public void Schedule(LocalNotification notification)
    {
        lock (gate)
        {
            scheduled.RemoveAll(n => n.Id == notification.Id);
            scheduled.Add(notification);
            Save();
        }
    }

    /// <summary>Removes the notification with that id; false when none was scheduled.</summary>
    public bool Cancel(int id)
    {
        lock (gate)
        {
            if (scheduled.RemoveAll(n => n.Id == id) == 0) return false;
            Save();
            return true;
        }
    }

    /// <summary>When the next notification falls due (Unix milliseconds), or null when none is scheduled.</summary>
    public long? NextDue
    {
        get
        {
            lock (gate)
            {
                if (scheduled.Count == 0) return null;
                long first = long.MaxValue;
                foreach (var n in scheduled) first = Math.Min(first, n.DueAt);
                return first;
            }
        }
    }

    /// <summary>
    /// Takes out the notifications due at <paramref name="now"/>, in the order they fell due. They leave the file
    /// before they are shown, so each is shown at most once, even across a crash.
    /// </summary>
    public List<LocalNotification> TakeDue(long now)
    {
        lock (gate)
        {
            var due = scheduled.Where(n => n.DueAt <= now).OrderBy(n => n.DueAt).ToList();
            if (due.Count == 0) return due;
            scheduled.RemoveAll(n => n.DueAt <= now);
            Save();
            return due;
        }
    }

    /// <summary>The id of the last push this device has been given; the backend keeps the later ones.</summary>
    public long PushAfter { get { lock (gate) return pushAfter; } }

    public void SetPushAfter(long messageId)
    {
        lock (gate)
        {
            if (messageId <= pushAfter) return;
            pushAfter = messageId;
            Save();
        }
    }

    void Load()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            // Temporary files of writes that a kill cut short (not those another process is writing now).
            if (Directory.Exists(folder))
                foreach (var stale in Directory.GetFiles(folder, FileName + ".*.tmp"))
                    if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(stale);
            if (!File.Exists(FilePath)) return;
            if (Json.TryParseObject(File.ReadAllText(FilePath, Encoding.UTF8), out var map, out var error))
            {
                userId = map!.GetValueOrDefault("userId") as string ?? "";
                accessToken = map!.GetValueOrDefault("accessToken") as string ?? "";
                deviceCredential = map!.GetValueOrDefault("deviceCredential") as string ?? "";
                pushAfter = map!.GetValueOrDefault("pushAfter") is long after && after > 0 ? after : 0;
                if (map!.GetValueOrDefault("notifications") is List<object?> list)
                    foreach (var item in list)
                        if (item is JsonMap n && LocalNotification.From(n) is { } read && scheduled.All(s => s.Id != read.Id)) scheduled.Add(read);
            }
            else Log.Warning("Native SDK: " + FilePath + " cannot be read (" + error + "); starting without a user");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Native SDK: " + FilePath + " cannot be read (" + e.Message + "); starting without a user");
        }
    }

    // Called under the gate.
    void Save()
    {
        var text = Json.Serialize(new JsonMap
        {
            ["version"] = 1L,
            ["userId"] = userId,
            ["accessToken"] = accessToken,
            ["deviceCredential"] = deviceCredential,
            ["pushAfter"] = pushAfter,
            ["notifications"] = scheduled.Select(n => (object?)n.ToJson()).ToList(),
        });
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = Path.Combine(folder, FileName + "." + Path.GetRandomFileName() + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Readable by this user only: it holds the device credential.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = OpenTemporary?.Invoke(temp) ?? new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Native SDK: cannot write " + FilePath + ": " + e.Message);
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A scheduled local notification: its caller's id, what it shows and when it falls due (Unix milliseconds).</summary>
internal sealed record LocalNotification(int Id, string Title, string Text, string Ticker, long DueAt)
{
    public JsonMap ToJson() => new()
    {
        ["id"] = (long)Id,
        ["title"] = Title,
        ["text"] = Text,
        ["ticker"] = Ticker,
        ["dueAt"] = DueAt,
    };

    /// <summary>The record a saved entry holds, or null for one that is damaged.</summary>
    public static LocalNotification? From(JsonMap map) =>
        map.GetValueOrDefault("id") is long id && id is >= int.MinValue and <= int.MaxValue && map.GetValueOrDefault("dueAt") is long due
            ? new LocalNotification((int)id, map.GetValueOrDefault("title") as string ?? "", map.GetValueOrDefault("text") as string ?? "",
                map.GetValueOrDefault("ticker") as string ?? "", due)
            : null;
}
