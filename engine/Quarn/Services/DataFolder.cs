namespace Quarn;

/// <summary>
/// File and folder operations inside <see cref="Application.PersistentDataPath"/>, by paths relative to it
/// ("FacebookCache/Avatar/1small.jpg"). A path that would leave the folder (rooted, "..") is refused, so a
/// name taken from outside input cannot reach another file. Failures are logged and reported as false or
/// null, never raised.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// The full path of <paramref name="relativePath"/> inside the data folder, or null if it would leave it:
    /// rooted, "..", a name the file system cannot hold, or a link on the way (a link inside the folder could
    /// point anywhere, so a write through it would land outside).
    /// </summary>
    public static string? FullPath(string relativePath)
    {
        if (relativePath == null || relativePath.Contains('\0') || Path.IsPathRooted(relativePath)) return null;
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, relativePath));
        string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSlash, StringComparison.Ordinal)) return null;
        if (full == root) return full;
        string walked = root;
        foreach (var part in full[rootWithSlash.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IsSafeFileName(part)) return null;
            walked = Path.Combine(walked, part);
            if (FileKinds.Of(walked) == FileKind.Link) return null;
        }
        return full;
    }

    // Names Windows keeps for devices, in any folder and with any extension.
    static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// Whether <paramref name="name"/> can be one file name on every desktop system: no folder separators, not
    /// "." or "..", no control characters, whole characters only, at most 255 bytes in UTF-8, no trailing dot
    /// or space and no device name.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Length > 255) return false;
        foreach (char c in name)
            if (c == '/' || c == '\\' || char.IsControl(c) || "<>:\"|?*".Contains(c)) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        if (!ReferenceEquals(TextSafety.WholeCharacters(name), name)) return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > 255) return false;
        if (name[^1] is '.' or ' ') return false;
        string stem = name.Split('.')[0].TrimEnd(' ');
        return !DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }

    public static bool FileExists(string relativePath) => FullPath(relativePath) is { } p && File.Exists(p);

    public static bool DirectoryExists(string relativePath) => FullPath(relativePath) is { } p && Directory.Exists(p);

    public static bool CreateDirectory(string relativePath) => Guard(relativePath, "create folder", p => Directory.CreateDirectory(p));

    public static byte[]? ReadAllBytes(string relativePath)
    {
        byte[]? bytes = null;
        return Guard(relativePath, "read", p => bytes = File.ReadAllBytes(RegularFile(p)), quietIfMissing: true) ? bytes : null;
    }

    public static string? ReadAllText(string relativePath)
    {
        string? text = null;
        return Guard(relativePath, "read", p => text = File.ReadAllText(RegularFile(p)), quietIfMissing: true) ? text : null;
    }

    // Opening a pipe or a device waits for a writer, or never ends: only regular files are read.
    static string RegularFile(string path) => FileKinds.Of(path) switch
    {
        FileKind.Regular => path,
        FileKind.Missing => throw new FileNotFoundException("no such file", path),
        _ => throw new IOException("not a regular file"),
    };

    /// <summary>Writes the whole file through a temporary file and a rename, so a reader never sees half of it; creates missing folders.</summary>
    public static bool WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        return Guard(relativePath, "write", p => AtomicFile.Write(p, s => s.Write(copy)));
    }

    public static bool WriteAllText(string relativePath, string text) => WriteAllBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public static bool DeleteFile(string relativePath) => Guard(relativePath, "delete", File.Delete);

    /// <summary>Deletes a folder with everything in it; a missing folder counts as deleted.</summary>
    public static bool DeleteDirectory(string relativePath) => Guard(relativePath, "delete folder", p =>
    {
        if (Directory.Exists(p)) Directory.Delete(p, recursive: true);
    });

    /// <summary>The names of the files directly in a folder, sorted; empty when the folder is missing.</summary>
    public static string[] ListFiles(string relativePath)
    {
        string[] names = [];
        Guard(relativePath, "list", p =>
        {
            if (!Directory.Exists(p)) return;
            names = Directory.GetFiles(p).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        });
        return names;
    }

    static bool Guard(string relativePath, string what, Action<string> action, bool quietIfMissing = false)
    {
        var path = FullPath(relativePath);
        if (path == null)
        {
            Log.Warning("DataFolder: refused to " + what + " outside the data folder: " + relativePath);
            return false;
        }
        try
        {
            action(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            if (!(quietIfMissing && e is FileNotFoundException or DirectoryNotFoundException))
                Log.Warning("DataFolder: cannot " + what + " " + relativePath + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>Replaces a file as a whole: write a temporary file beside it, push it to the disk, then rename it over the old one.</summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    // Each write has a name of its own, so that two writers (two processes, two threads) never open, and so
    // truncate, each other's half-written copy.
    public static string TemporaryPath(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12] + TemporarySuffix;

    /// <summary>Writes through <paramref name="write"/>; the file at <paramref name="path"/> is either the old one or the complete new one.</summary>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? openTemporary = null)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TemporaryPath(path);
        try
        {
            using (var stream = openTemporary?.Invoke(temp) ?? new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temporary files of earlier writes to <paramref name="path"/> (a crash leaves them); only for the holder of the file's lock.</summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*" + TemporarySuffix))
                if (FileKinds.Of(leftover) == FileKind.Regular) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Locks held for the rest of the process: a lock file opened exclusively (an advisory lock that the system
/// lets go when the process ends, however it ends). Stores of one process share a lock; another process
/// cannot take it.
/// </summary>
internal static class FileLocks
{
    static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>Takes the lock, or says why not: <paramref name="problem"/> is null when another process holds it.</summary>
    public static bool TryHold(string lockPath, out string? problem)
    {
        problem = null;
        lock (Held)
        {
            if (Held.ContainsKey(lockPath)) return true;
            try
            {
                var dir = Path.GetDirectoryName(lockPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (FileKinds.Of(lockPath) is not (FileKind.Missing or FileKind.Regular)) { problem = "the lock file is not a regular file"; return false; }
                Held[lockPath] = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (UnauthorizedAccessException e)
            {
                problem = e.Message;
                return false;
            }
            catch (IOException e)
            {
                // Taken by another process shows as a sharing failure; anything else is the folder's own fault.
                if (!File.Exists(lockPath) || e is DirectoryNotFoundException or PathTooLongException) problem = e.Message;
                return false;
            }
        }
    }

    /// <summary>Lets a lock go (tests that play a second process).</summary>
    internal static void Release(string lockPath)
    {
        lock (Held)
            if (Held.Remove(lockPath, out var stream)) stream.Dispose();
    }
}

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>What kind of file a path names, without following a link and without opening it (opening a pipe waits for a writer).</summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? (info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? FileKind.Link : FileKind.Directory) : FileKind.Missing;
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return FileKind.Link;
            return info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Other : FileKind.Regular;
        }
        var status = new byte[256];
        for (int look = 1; LStat(path, status) != 0; look++)
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return FileKind.Missing;
            // There after all: made between the two looks (another writer's folder), so look again; one that
            // keeps failing is there but cannot be examined.
            if (look == 3) return FileKind.Other;
        }
        // The runtime's own portable stat record: the mode follows a 32-bit flags field, with the usual type bits.
        int mode = BitConverter.ToInt32(status, 4) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    static extern int LStat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, byte[] output);
}
