using System.Diagnostics;

namespace Quarn.Desktop;

/// <summary>
/// Decodes videos with Debian's ffmpeg programs: ffprobe reads what the source holds, then one ffmpeg
/// process writes raw RGBA frames at the video's own rate (scaled to the player's texture) to a pipe, and
/// another writes the first sound track as 44.1 kHz stereo floats. Every program runs with an argument
/// list, never through a shell. Without ffmpeg, or on a source it cannot read, the stream fails and the
/// player reports it. Disposing the decoder, or the process exiting, ends every process it started.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    public const int AudioRate = 44100;
    public const int AudioChannels = 2;

    static readonly List<FfmpegVideoDecoder> live = [];
    static bool exitHooked;

    readonly object gate = new();
    readonly List<FfmpegVideoStream> streams = [];
    bool disposed;

    /// <summary>A decoder running the given programs, or those named ffmpeg and ffprobe on the PATH.</summary>
    public FfmpegVideoDecoder(string? ffmpegPath = null, string? ffprobePath = null)
    {
        FfmpegPath = ffmpegPath ?? FindProgram("ffmpeg");
        FfprobePath = ffprobePath ?? FindProgram("ffprobe");
        lock (live)
        {
            live.Add(this);
            if (!exitHooked)
            {
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => DisposeAll();
            }
        }
    }

    /// <summary>The ffmpeg program, or null when none was found.</summary>
    public string? FfmpegPath { get; }
    public string? FfprobePath { get; }

    /// <summary>How long ffprobe may take to tell what a source holds.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a stalled read of a source may wait before ffmpeg gives up on it.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a finished process may take to exit, and disposing the decoder to see its streams end.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Frames decoded ahead of the one shown.</summary>
    public int QueuedFrames { get; init; } = 4;

    /// <summary>A video shown at its own size is scaled down to fit this many pixels on its longer side.</summary>
    public int MaxSide { get; init; } = 2048;

    /// <summary>Ids of the processes running for open streams now.</summary>
    public IReadOnlyList<int> RunningProcessIds
    {
        get
        {
            var ids = new List<int>();
            lock (gate)
                foreach (var s in streams) s.AddRunningProcessIds(ids);
            return ids;
        }
    }

    public int OpenStreams
    {
        get { lock (gate) return streams.Count; }
    }

    public IVideoStream Open(VideoRequest request)
    {
        var stream = new FfmpegVideoStream(this, request);
        lock (gate)
        {
            if (disposed)
            {
                stream.Dispose();
                return stream;
            }
            streams.Add(stream);
        }
        stream.Start();
        return stream;
    }

    internal void Closed(FfmpegVideoStream stream)
    {
        lock (gate) streams.Remove(stream);
    }

    public void Dispose()
    {
        FfmpegVideoStream[] open;
        lock (gate)
        {
            disposed = true;
            open = [.. streams];
        }
        foreach (var s in open) s.Dispose();
        var until = DateTime.UtcNow + StopTimeout;
        foreach (var s in open) s.WaitEnded(until);
        lock (live) live.Remove(this);
    }

    static void DisposeAll()
    {
        FfmpegVideoDecoder[] all;
        lock (live) all = [.. live];
        foreach (var d in all) d.Dispose();
    }

    /// <summary>The first executable file of that name in the PATH's folders, or null.</summary>
    public static string? FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(dir, name); }
            catch (ArgumentException) { continue; }
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            var mode = File.GetUnixFileMode(candidate);
            if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
        }
        return null;
    }

    /// <summary>Starts a program with an argument list and its standard error kept; standard input is closed.</summary>
    internal static Process StartProcess(string program, IReadOnlyList<string> arguments, StderrTail errors)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        p.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        p.Start();
        p.StandardInput.Close();
        p.BeginErrorReadLine();
        return p;
    }
}

/// <summary>The last few lines a process wrote to standard error: what an error report quotes.</summary>
internal sealed class StderrTail
{
    const int Keep = 4;
    readonly Queue<string> lines = new();

    public void Add(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (lines)
        {
            lines.Enqueue(line.Trim());
            if (lines.Count > Keep) lines.Dequeue();
        }
    }

    public string? Text
    {
        get
        {
            lock (lines) return lines.Count == 0 ? null : string.Join(" / ", lines);
        }
    }
}
