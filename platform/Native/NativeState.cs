using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Quarn;

namespace Vorn.Native;

/// <summary>
/// The stand-in's own state: the backend user, its access token and the device credential, in a private file
/// under the data folder. Every change is written whole to a unique temporary file, flushed and renamed over
/// the old one, so a kill during a write leaves the previous complete file.
/// </summary>
internal sealed class NativeState
{
    public const string FileName = "vorn-native.json";

    /// <summary>Replaces how a temporary file is opened (tests stand in for a write cut short).</summary>
    internal static Func<string, Stream>? OpenTemporary;

    static NativeState? current;
    static readonly object CurrentGate = new();

    static NativeState() => Engine.OnReset(Forget);

    /// <summary>The state of the data folder in use, read from its file on first use.</summary>
    public static NativeState Current
    {
        get
        {
            lock (CurrentGate)
            {
                string path = Path.Combine(Application.PersistentDataPath, FileName);
                if (current == null || current.FilePath != path) current = new NativeState(path);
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
            if (newUserId.Length > 0) userId = newUserId;
            accessToken = newAccessToken;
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
