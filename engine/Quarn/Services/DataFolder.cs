namespace Quarn;

/// <summary>
/// File and folder operations inside <see cref="Application.PersistentDataPath"/>, by paths relative to it
/// ("FacebookCache/Avatar/1small.jpg"). A path that would leave the folder (rooted, "..") is refused, so a
/// name taken from outside input cannot reach another file. Failures are logged and reported as false or
/// null, never raised.
/// </summary>
public static class DataFolder
{
    /// <summary>The full path of <paramref name="relativePath"/> inside the data folder, or null if it would leave it.</summary>
    public static string? FullPath(string relativePath)
    {
        if (relativePath == null || relativePath.Contains('\0') || Path.IsPathRooted(relativePath)) return null;
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, relativePath));
        string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSlash, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>Whether <paramref name="name"/> can be one file name: no folder separators, not "." or "..", no control characters.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Length > 255) return false;
        foreach (char c in name)
            if (c == '/' || c == '\\' || char.IsControl(c)) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    public static bool FileExists(string relativePath) => FullPath(relativePath) is { } p && File.Exists(p);

    public static bool DirectoryExists(string relativePath) => FullPath(relativePath) is { } p && Directory.Exists(p);

    public static bool CreateDirectory(string relativePath) => Guard(relativePath, "create folder", p => Directory.CreateDirectory(p));

    public static byte[]? ReadAllBytes(string relativePath)
    {
        byte[]? bytes = null;
        return Guard(relativePath, "read", p => bytes = File.ReadAllBytes(p), quietIfMissing: true) ? bytes : null;
    }

    public static string? ReadAllText(string relativePath)
    {
        string? text = null;
        return Guard(relativePath, "read", p => text = File.ReadAllText(p), quietIfMissing: true) ? text : null;
    }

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
internal static class AtomicFile
{
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>Writes through <paramref name="write"/>; the file at <paramref name="path"/> is either the old one or the complete new one.</summary>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? openTemporary = null)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TemporaryPath(path);
        try
        {
            using (var stream = openTemporary?.Invoke(temp) ?? new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
