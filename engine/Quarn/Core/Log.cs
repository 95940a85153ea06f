using System.Globalization;

namespace Quarn;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>A destination for log lines. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: information, warning and error lines fanned out to sinks.</summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = [new ConsoleLogSink()];

    /// <summary>Lines below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink; used by hosts and tests that want a known set.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate) sinks = [.. newSinks];
    }

    public static IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>The text as a log line shows it: control characters, line breaks and half surrogate pairs escaped.</summary>
    public static string Escaped(string text) => TextSafety.ForLog(text ?? "");

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>A line shown as the tag, ": " and the message (the SDK's classes log under their own names).</summary>
    public static void Tagged(LogLevel level, string tag, string message) => Write(level, tag + ": " + message);

    /// <summary>An error line with the exception, then its stack trace on lines of their own (indented, so no line of it reads as a log line).</summary>
    public static void Exception(Exception e, string context)
    {
        if (LogLevel.Error < MinimumLevel) return;
        string trace = e.StackTrace is { Length: > 0 } t ? "\n" + string.Join("\n", t.Split('\n').Select(l => "    " + TextSafety.ForLog(l.TrimEnd('\r').TrimStart()))) : "";
        WriteLine(LogLevel.Error, TextSafety.ForLog(context + ": " + e.GetType().Name + ": " + e.Message) + trace);
    }

    /// <summary>
    /// Logs one line. Control characters, line breaks and half surrogate pairs in the message are written as
    /// escapes (\n, \u001b, \ud83d), so a value taken from outside (a player name, a stored key, an argument)
    /// can neither start a line of its own nor make a sink fail on text it cannot encode.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        WriteLine(level, TextSafety.ForLog(message ?? ""));
    }

    static void WriteLine(LogLevel level, string message)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i].Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>Text from outside made safe to write: whole characters only, and escapes for what could forge a line.</summary>
internal static class TextSafety
{
    static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f" +
        "\u007f\u0080\u0081\u0082\u0083\u0084\u0085\u0086\u0087\u0088\u0089\u008a\u008b\u008c\u008d\u008e\u008f\u0090\u0091\u0092\u0093\u0094\u0095\u0096\u0097\u0098\u0099\u009a\u009b\u009c\u009d\u009e\u009f" +
        "\u2028\u2029\u202a\u202b\u202c\u202d\u202e\u2066\u2067\u2068\u2069");

    // Both halves of surrogate pairs. A search by these values allocates nothing, where IndexOfAnyInRange
    // over chars made 96 B a call on this runtime (every logged line, kill feed lines in match frames).
    static readonly System.Buffers.SearchValues<char> Surrogates = System.Buffers.SearchValues.Create(
        Enumerable.Range(0xD800, 0x800).Select(c => (char)c).ToArray());

    /// <summary>The text with every control character, line or paragraph break, direction override and half surrogate pair escaped.</summary>
    public static string ForLog(string text)
    {
        int first = FirstUnsafe(text, 0);
        if (first < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); continue; }
            if (!char.IsSurrogate(c) && !Unsafe.Contains(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    static int FirstUnsafe(string text, int from)
    {
        var span = text.AsSpan(from);
        int unsafeAt = span.IndexOfAny(Unsafe);
        int surrogate = span.IndexOfAny(Surrogates);
        if (surrogate >= 0 && !HasLoneSurrogate(span[surrogate..])) surrogate = -1;
        int at = unsafeAt < 0 ? surrogate : surrogate < 0 ? unsafeAt : Math.Min(unsafeAt, surrogate);
        return at < 0 ? -1 : at + from;
    }

    // Read in place: a line with an emoji in a player's name is logged in match frames.
    static bool HasLoneSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return true;
            i++;
        }
        return false;
    }

    /// <summary>The text with each half of a surrogate pair that has no other half replaced by U+FFFD, so that any encoding can hold it.</summary>
    public static string WholeCharacters(string text)
    {
        int at = text.AsSpan().IndexOfAny(Surrogates);
        if (at < 0 || !HasLoneSurrogate(text.AsSpan(at))) return text;
        var chars = text.ToCharArray();
        for (int i = at; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    [ThreadStatic] static char[]? buffer;

    public void Write(LogLevel level, string message)
    {
        var line = LogLines.Compose(ref buffer, stamp: null, level, message);
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>
/// Log lines put together in a buffer the sink keeps, so that a line logged in a match frame (every kill of
/// the feed is one) allocates nothing once the buffer has grown to the longest line.
/// </summary>
internal static class LogLines
{
    const string StampFormat = "HH:mm:ss.fff";

    /// <summary>"[level] message", after the UTC time of <paramref name="stamp"/> and a space when there is one.</summary>
    public static ReadOnlySpan<char> Compose(ref char[]? buffer, DateTime? stamp, LogLevel level, string message)
    {
        bool stamped = stamp.HasValue;
        string name = Log.LevelName(level);
        int need = (stamped ? StampFormat.Length + 1 : 0) + name.Length + 3 + message.Length;
        if (buffer == null || buffer.Length < need) buffer = new char[Math.Max(need, Math.Max(256, (buffer?.Length ?? 0) * 2))];
        var span = buffer.AsSpan();
        int n = 0;
        if (stamped)
        {
            stamp.GetValueOrDefault().TryFormat(span, out n, StampFormat, CultureInfo.InvariantCulture);
            span[n++] = ' ';
        }
        span[n++] = '[';
        name.CopyTo(span[n..]);
        n += name.Length;
        span[n++] = ']';
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        return span[..n];
    }
}

/// <summary>
/// Appends lines to a file, flushed per line so a crash loses nothing already logged. Opening writes a first
/// line, so a file that cannot take one (a full disk, /dev/full) fails at once with an <see cref="IOException"/>;
/// later failures drop the line and are never raised, not even when the sink is closed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    // Replaces what cannot be encoded instead of throwing on it.
    static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    readonly StreamWriter writer;
    readonly object gate = new();
    char[]? line;
    bool closed;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered below the writer, so a line that failed leaves nothing behind to fail again at close.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
        try
        {
            writer.WriteLine(Stamp() + " [" + Log.LevelName(LogLevel.Info) + "] Log: " + TextSafety.ForLog(Path.GetFullPath(path)));
        }
        catch
        {
            closed = true;
            try { stream.Dispose(); }
            catch (IOException) { }
            throw;
        }
    }

    static string Stamp() => DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public void Write(LogLevel level, string message) => Write(level, message, DateTime.UtcNow);

    /// <summary>A line logged earlier, with the UTC time it was logged at.</summary>
    internal void Write(LogLevel level, string message, DateTime loggedAt)
    {
        lock (gate)
        {
            if (closed) return;
            writer.WriteLine(LogLines.Compose(ref line, loggedAt, level, message));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            try { writer.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { } // nothing left to tell it to
        }
    }
}

/// <summary>
/// A <see cref="FileLogSink"/> opened on a worker thread, so that start-up does not wait for the file system.
/// Lines logged before the file is open wait in memory with the times they were logged at, and go to the file
/// first and in order, after its opening line; when it cannot be opened they are dropped, as later lines are,
/// and <see cref="OpenError"/> tells why.
/// </summary>
public sealed class BackgroundFileLogSink : ILogSink, IDisposable
{
    // A file that takes long to open does not hold the whole start-up's lines in memory.
    internal const int MaxWaitingLines = 4096;

    readonly object gate = new();
    readonly Task opening;
    List<(LogLevel Level, string Message, DateTime At)>? waiting = [];
    // Set under the gate once the waiting lines are written; read without it after that, so a line logged in a
    // match frame takes only the file's own lock.
    volatile FileLogSink? file;
    bool disposed;

    public BackgroundFileLogSink(string path)
        : this(() => new FileLogSink(path ?? throw new ArgumentNullException(nameof(path))))
    {
    }

    /// <summary>One whose file comes from <paramref name="open"/>, run on a worker (tests hold it back).</summary>
    internal BackgroundFileLogSink(Func<FileLogSink> open) => opening = Task.Run(() => Open(open));

    void Open(Func<FileLogSink> open)
    {
        FileLogSink sink;
        try
        {
            sink = open();
        }
        catch
        {
            lock (gate) waiting = null;
            throw;
        }
        lock (gate)
        {
            if (disposed)
            {
                sink.Dispose();
                return;
            }
            foreach (var (level, message, at) in waiting!) sink.Write(level, message, at);
            waiting = null;
            file = sink;
        }
    }

    /// <summary>Waits for the opening: null once the file is open, otherwise what kept it from opening.</summary>
    public Exception? OpenError()
    {
        try
        {
            opening.Wait();
            return null;
        }
        catch (AggregateException e)
        {
            return e.InnerException ?? e;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var target = file;
        if (target == null)
        {
            lock (gate)
            {
                target = file;
                if (target == null)
                {
                    if (waiting is { Count: < MaxWaitingLines }) waiting.Add((level, message, DateTime.UtcNow));
                    return;
                }
            }
        }
        target.Write(level, message);
    }

    public void Dispose()
    {
        FileLogSink? open;
        lock (gate)
        {
            disposed = true;
            waiting = null;
            (open, file) = (file, null);
        }
        open?.Dispose();
    }
}

/// <summary>Keeps lines in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
