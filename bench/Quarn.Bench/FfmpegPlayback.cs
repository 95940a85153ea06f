using System.Diagnostics;
using System.Globalization;
using Quarn.Desktop;

namespace Quarn.Bench;

/// <summary>
/// Steady playback through the real ffmpeg decoder (`Quarn.Bench ffmpeg`): a 1244 × 700, 30 frames a second
/// clip with sound, made by ffmpeg, plays looped in engine frames paced at 60 a second of real time, while a
/// thread drains the sound as a sound card would. After 3 s of warm-up it measures 600 frames: the engine
/// tick (the picture's copy included), the bytes allocated on the main thread and in the whole process (the
/// decoder's threads too), and the frames shown and dropped. Needs ffmpeg on the PATH.
/// </summary>
public static class FfmpegPlayback
{
    const int Width = 1244, Height = 700, Rate = 30;
    const int WarmUpFrames = 180, MeasuredFrames = 600;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "video-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            string clip = Path.Combine(folder, "clip.mp4");
            MakeClip(clip);
            return Measure(clip);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static int Measure(string clip)
    {
        var host = new HeadlessHost();
        using var decoder = new FfmpegVideoDecoder();
        Engine.Host.Set<IVideoDecoder>(decoder);
        var obj = new SceneObject("Surface");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = new Texture2D(Width, Height);
        player.Url = clip;
        player.IsLooping = true;
        player.SetTargetAudioSource(0, source);
        player.Play();

        using var stop = new CancellationTokenSource();
        var soundCard = new Thread(() => Drain(source, stop.Token)) { IsBackground = true };
        soundCard.Start();

        var pace = Stopwatch.StartNew();
        int frame = 0;
        // One engine frame paced so real time keeps up with the engine's, as in the window; returns the tick's seconds.
        double Step()
        {
            double wait = (frame + 1) / 60.0 - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            frame++;
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }

        for (int i = 0; i < WarmUpFrames; i++) Step();
        if (!player.IsPlaying) { Console.Error.WriteLine("the clip does not play: " + player.Error); return 1; }

        long shownBefore = player.Texture!.Version;
        long mainBefore = GC.GetAllocatedBytesForCurrentThread();
        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0);
        double tickSeconds = 0, worst = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            double s = Step();
            tickSeconds += s;
            worst = Math.Max(worst, s);
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
        long all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        long shown = player.Texture.Version - shownBefore;
        stop.Cancel();
        soundCard.Join(TimeSpan.FromSeconds(2));
        player.Stop();

        Console.WriteLine(string.Create(Inv, $"ffmpeg playback, {Width}x{Height} at {Rate} fps, {MeasuredFrames} engine frames at 60 a second:"));
        Console.WriteLine(string.Create(Inv, $"  pictures taken into the texture: {shown} of {MeasuredFrames * Rate / 60} due"));
        Console.WriteLine(string.Create(Inv, $"  engine tick: {tickSeconds * 1e6 / MeasuredFrames:0} µs on average, {worst * 1e6:0} µs at worst"));
        Console.WriteLine(string.Create(Inv, $"  bytes allocated a frame: main thread {main / (double)MeasuredFrames:0.0}, whole process {all / (double)MeasuredFrames:0.0}; gen-0 collections {GC.CollectionCount(0) - gen0}"));
        Console.WriteLine(string.Create(Inv, $"  processes still running after stop: {decoder.RunningProcessIds.Count}"));
        return 0;
    }

    static void Drain(AudioSource source, CancellationToken stop)
    {
        var buffer = new float[2048];
        while (!stop.IsCancellationRequested)
        {
            if (source.Clip?.Stream is { } stream) stream.Read(buffer);
            Thread.Sleep(20);
        }
    }

    static void MakeClip(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-nostdin", "-loglevel", "error",
            "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}:duration=4",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=4",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-y", path,
        }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("ffmpeg did not make the clip in 120 s"); }
        p.WaitForExit(5_000);
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the clip");
    }
}
