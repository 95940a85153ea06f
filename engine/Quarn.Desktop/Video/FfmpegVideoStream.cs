using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quarn.Desktop;

/// <summary>
/// One source decoded by ffmpeg. A worker thread probes the source, then runs the picture process pass
/// after pass (a new one each time a looping video starts over) and reads its frames into the queue; a
/// second thread does the same for the sound. <see cref="Dispose"/> kills whatever runs without waiting,
/// so stopping a video costs the main thread nothing; the decoder's own disposal waits, bounded, for the rest.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    readonly FfmpegVideoDecoder decoder;
    readonly VideoRequest request;
    readonly object gate = new();
    readonly List<Process> running = [];
    Thread? pictureThread, soundThread;
    volatile VideoStreamState state = VideoStreamState.Opening;
    volatile bool loop;
    bool closed;
    bool firstFrame, soundReady = true;
    string input = "", protocols = "";
    string rateText = "";
    double duration;
    int width, height;
    VideoFrameQueue? frames;
    PcmQueue? sound;
    // Read into by every pass of the sound process, one pass at a time.
    readonly byte[] soundBuffer = new byte[16384];

    public FfmpegVideoStream(FfmpegVideoDecoder decoder, VideoRequest request)
    {
        this.decoder = decoder;
        this.request = request;
        loop = request.Loop;
    }

    public VideoStreamState State => state;
    public string? Error { get; private set; }
    public VideoFrameQueue? Frames => state == VideoStreamState.Opening ? null : frames;
    public double FrameRate { get; private set; }
    public IAudioStream? Audio => sound;

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    internal void Start()
    {
        lock (gate)
        {
            if (closed) return;
            pictureThread = new Thread(RunPictures) { IsBackground = true, Name = "Video decoding" };
            pictureThread.Start();
        }
    }

    internal void AddRunningProcessIds(List<int> ids)
    {
        lock (gate)
            foreach (var p in running)
            {
                try { if (!p.HasExited) ids.Add(p.Id); }
                catch (InvalidOperationException) { }
            }
    }

    void RunPictures()
    {
        try
        {
            if (!Open()) return;
            bool ended = RunPasses(PictureArguments(), ReadFrames, StartNextAt(FrameRate), (pass, problem) =>
                Fail(problem ?? (pass == 0 ? "the source holds no picture" : "the source gave no picture when it started over")));
            if (ended) lock (gate) if (state != VideoStreamState.Failed) state = VideoStreamState.Ended;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!IsClosed) Fail(e.Message);
        }
    }

    void RunSound()
    {
        try
        {
            // A sound track that cannot be decoded leaves the video silent, not broken.
            RunPasses(SoundArguments(), ReadSound, StartNextAt(FfmpegVideoDecoder.AudioRate * FfmpegVideoDecoder.AudioChannels), (_, _) => { });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        finally
        {
            SoundIsReady();
        }
    }

    // How long before a pass ends the next one starts: enough for ffmpeg to start and decode its first
    // output, short enough that a web server does not drop the waiting download.
    const double NextPassLead = 1.0;

    /// <summary>Where in a pass (in frames or samples, at <paramref name="perSecond"/>) the next one starts.</summary>
    long StartNextAt(double perSecond) =>
        duration > 0 ? (long)Math.Max(0, (duration - NextPassLead) * perSecond) : long.MaxValue;

    /// <summary>
    /// Runs the source pass after pass while looping. The next pass's process starts a second before the
    /// current one ends (<paramref name="startNextAt"/>), so its first output waits in its pipe when the
    /// loop comes and there is no gap; when the length is unknown, it starts after the end.
    /// True when the last pass ended; false when closed or when a pass gave nothing (after telling why).
    /// </summary>
    bool RunPasses(string[] args, Reader read, long startNextAt, Action<int, string?> empty)
    {
        Pass? next = null;
        void Progress(long count)
        {
            if (next == null && loop && count >= startNextAt) next = LaunchPass(args);
        }
        try
        {
            for (int pass = 0; ; pass++)
            {
                var current = next ?? LaunchPass(args);
                next = null;
                if (current == null) return false;
                Progress(0);
                long count = ReadPass(current, pass, read, Progress, out var problem);
                if (IsClosed) return false;
                if (count == 0)
                {
                    empty(pass, problem);
                    return false;
                }
                if (!loop) return true;
            }
        }
        finally
        {
            if (next != null) Abandon(next);
        }
    }

    bool IsClosed
    {
        get { lock (gate) return closed; }
    }

    // ---- opening: the programs, the address, what the source holds ----

    bool Open()
    {
        if (decoder.FfmpegPath == null || decoder.FfprobePath == null)
        {
            Fail("ffmpeg is not installed (videos are decoded by the ffmpeg and ffprobe programs)");
            return false;
        }
        if (!FfmpegSource.TryResolve(request.Url, out input, out protocols, out var error))
        {
            Fail(error!);
            return false;
        }
        if (!Probe(out var info, out error))
        {
            Fail(error!);
            return false;
        }
        (width, height) = request.Width > 0 && request.Height > 0 ? (request.Width, request.Height) : Fit(info.Width, info.Height, decoder.MaxSide);
        FrameRate = info.Rate;
        rateText = info.RateText;
        duration = info.Duration;
        var queue = new VideoFrameQueue(width, height, Math.Max(2, decoder.QueuedFrames));
        PcmQueue? pcm = request.Audio && info.HasSound ? new PcmQueue(FfmpegVideoDecoder.AudioRate, FfmpegVideoDecoder.AudioChannels) : null;
        lock (gate)
        {
            if (closed) return false;
            frames = queue;
            sound = pcm;
            if (pcm != null)
            {
                soundReady = false;
                soundThread = new Thread(RunSound) { IsBackground = true, Name = "Video sound decoding" };
                soundThread.Start();
            }
        }
        return true;
    }

    /// <summary>What ffprobe tells of a source; <see cref="Duration"/> is 0 when unknown (a live stream, say).</summary>
    readonly record struct SourceInfo(int Width, int Height, double Rate, string RateText, bool HasSound, double Duration);

    bool Probe(out SourceInfo info, out string? error)
    {
        info = default;
        var tail = new StderrTail();
        string[] args =
        [
            "-hide_banner", "-v", "error",
            .. InputArguments(),
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-of", "json",
        ];
        var p = Launch(decoder.FfprobePath!, args, tail);
        if (p == null) { error = "closed"; return false; }
        string output;
        try
        {
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(decoder.ProbeTimeout) || !read.Wait(decoder.StopTimeout))
            {
                Kill(p);
                error = "the source did not answer within " + decoder.ProbeTimeout.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s";
                return false;
            }
            output = read.Result;
            if (p.ExitCode != 0)
            {
                error = "ffprobe cannot read the source: " + (tail.Text ?? "exit code " + p.ExitCode);
                return false;
            }
        }
        finally
        {
            Forget(p);
        }
        return ParseProbe(output, out info, out error);
    }

    static bool ParseProbe(string json, out SourceInfo info, out string? error)
    {
        info = default;
        error = null;
        int w = 0, h = 0;
        string rate = "";
        bool sound = false, picture = false;
        double seconds = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && double.IsFinite(parsed) && parsed > 0)
                seconds = parsed;
            if (doc.RootElement.TryGetProperty("streams", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var s in list.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (type == "audio") sound = true;
                    if (type != "video" || picture) continue;
                    picture = true;
                    w = s.TryGetProperty("width", out var wv) && wv.TryGetInt32(out int wi) ? wi : 0;
                    h = s.TryGetProperty("height", out var hv) && hv.TryGetInt32(out int hi) ? hi : 0;
                    foreach (var name in (ReadOnlySpan<string>)["avg_frame_rate", "r_frame_rate"])
                        if (rate.Length == 0 && s.TryGetProperty(name, out var rv) && Rate(rv.GetString()) > 0) rate = rv.GetString()!;
                }
        }
        catch (JsonException e)
        {
            error = "ffprobe gave an unreadable answer: " + e.Message;
            return false;
        }
        if (!picture || w <= 0 || h <= 0)
        {
            error = "the source holds no picture";
            return false;
        }
        // A still picture or a stream without a rate plays at 30 frames a second.
        if (rate.Length == 0) rate = "30";
        info = new SourceInfo(w, h, Rate(rate), rate, sound, seconds);
        return true;
    }

    /// <summary>A rate such as "30000/1001" or "25" in frames per second; 0 when it is none a video plays at.</summary>
    internal static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('/');
        if (parts.Length > 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return 0;
        long d = 1;
        if (parts.Length == 2 && !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out d)) return 0;
        if (n <= 0 || d <= 0) return 0;
        double r = n / (double)d;
        return r is >= 0.1 and <= 240 ? r : 0;
    }

    /// <summary>The video's own size, scaled down to fit <paramref name="maxSide"/>.</summary>
    internal static (int, int) Fit(int w, int h, int maxSide)
    {
        int longer = Math.Max(w, h);
        if (longer <= maxSide) return (w, h);
        double k = maxSide / (double)longer;
        return (Math.Max(1, (int)Math.Round(w * k)), Math.Max(1, (int)Math.Round(h * k)));
    }

    // ---- the processes ----

    string[] InputArguments() =>
    [
        "-protocol_whitelist", protocols,
        "-rw_timeout", ((long)decoder.ReadTimeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture),
        "-i", input,
    ];

    string[] PictureArguments() =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error",
        .. InputArguments(),
        "-map", "0:v:0",
        "-vf", "fps=" + rateText + ",scale=" + width + ":" + height + ":flags=bilinear,format=rgba",
        "-f", "rawvideo", "pipe:1",
    ];

    string[] SoundArguments() =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error",
        .. InputArguments(),
        "-map", "0:a:0",
        "-f", "f32le",
        "-ac", FfmpegVideoDecoder.AudioChannels.ToString(CultureInfo.InvariantCulture),
        "-ar", FfmpegVideoDecoder.AudioRate.ToString(CultureInfo.InvariantCulture),
        "pipe:1",
    ];

    /// <summary>Reads one pass's output, telling <c>progress</c> how much (frames or samples) it has read.</summary>
    delegate long Reader(Stream output, int pass, Action<long> progress);

    /// <summary>One run of a decoding process, with the end of what it wrote to standard error.</summary>
    sealed record Pass(Process Process, StderrTail Errors);

    Pass? LaunchPass(string[] args)
    {
        var tail = new StderrTail();
        var p = Launch(decoder.FfmpegPath!, args, tail);
        return p == null ? null : new Pass(p, tail);
    }

    /// <summary>Reads a pass's output to its end and lets the process go; returns what was read (frames or samples).</summary>
    long ReadPass(Pass run, int pass, Reader read, Action<long> progress, out string? problem)
    {
        problem = null;
        var p = run.Process;
        try
        {
            long count;
            try { count = read(p.StandardOutput.BaseStream, pass, progress); }
            catch (IOException) { count = 0; }
            // The output ended or nobody reads any more: the process is done either way.
            if (!p.WaitForExit(decoder.StopTimeout)) Kill(p);
            p.WaitForExit(decoder.StopTimeout);
            if (p.HasExited && p.ExitCode != 0 && !IsClosed)
                problem = "ffmpeg cannot decode the source: " + (run.Errors.Text ?? "exit code " + p.ExitCode);
            return count;
        }
        finally
        {
            Forget(p);
        }
    }

    /// <summary>Ends a pass that will not be read (a loop switched off, or the stream closed).</summary>
    void Abandon(Pass run)
    {
        Kill(run.Process);
        run.Process.WaitForExit(decoder.StopTimeout);
        Forget(run.Process);
    }

    long ReadFrames(Stream output, int pass, Action<long> progress)
    {
        var queue = frames!;
        long index = 0;
        while (queue.BeginWrite() is { } buffer)
        {
            if (!ReadFull(output, buffer, queue.FrameBytes)) break;
            queue.EndWrite(pass, index++);
            progress(index);
            if (!firstFrame)
            {
                lock (gate) firstFrame = true;
                UpdateReady();
            }
        }
        return index;
    }

    long ReadSound(Stream output, int pass, Action<long> progress)
    {
        var pcm = sound!;
        var buffer = soundBuffer;
        int held = 0;
        long samples = 0;
        while (true)
        {
            int n = output.Read(buffer, held, buffer.Length - held);
            if (n <= 0) return samples;
            held += n;
            int whole = held / 4 * 4;
            if (!pcm.Write(MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole)))) return samples;
            samples += whole / 4;
            progress(samples);
            if (samples > 0) SoundIsReady();
            // A sample split across reads waits for its other bytes.
            buffer.AsSpan(whole, held - whole).CopyTo(buffer);
            held -= whole;
        }
    }

    static bool ReadFull(Stream output, byte[] buffer, int length)
    {
        int at = 0;
        while (at < length)
        {
            int n = output.Read(buffer, at, length - at);
            if (n <= 0) return false;
            at += n;
        }
        return true;
    }

    void SoundIsReady()
    {
        bool changed;
        lock (gate)
        {
            changed = !soundReady;
            soundReady = true;
        }
        if (changed) UpdateReady();
    }

    void UpdateReady()
    {
        lock (gate)
            if (state == VideoStreamState.Opening && firstFrame && soundReady) state = VideoStreamState.Ready;
    }

    Process? Launch(string program, string[] args, StderrTail tail)
    {
        lock (gate)
        {
            // Started under the lock, so a close either sees the process or stops it being started.
            if (closed) return null;
            Process p;
            try
            {
                p = FfmpegVideoDecoder.StartProcess(program, args, tail);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new IOException("cannot run " + Path.GetFileName(program) + ": " + e.Message, e);
            }
            running.Add(p);
            return p;
        }
    }

    void Forget(Process p)
    {
        lock (gate) running.Remove(p);
        p.Dispose();
    }

    static void Kill(Process p)
    {
        // ffmpeg starts no children of its own; walking the process tree would scan every process on the machine.
        try { p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    void Fail(string reason)
    {
        lock (gate)
        {
            if (state == VideoStreamState.Failed) return;
            Error = reason;
            state = VideoStreamState.Failed;
        }
    }

    /// <summary>Kills whatever runs and wakes the threads; they reap the processes and end on their own.</summary>
    public void Dispose()
    {
        Process[] toKill;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            toKill = [.. running];
        }
        frames?.Close();
        sound?.Close();
        foreach (var p in toKill) Kill(p);
        decoder.Closed(this);
    }

    /// <summary>Waits, at most until <paramref name="until"/>, for the threads (and so the processes) to end.</summary>
    internal void WaitEnded(DateTime until)
    {
        Thread?[] threads;
        lock (gate) threads = [pictureThread, soundThread];
        foreach (var t in threads)
        {
            if (t == null || t == Thread.CurrentThread) continue;
            var left = until - DateTime.UtcNow;
            t.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
    }
}
