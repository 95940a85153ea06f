using System.Diagnostics;
using System.Runtime.InteropServices;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;

namespace Faults.Tests;

/// <summary>CPU time of the calling thread, which a loaded machine does not stretch as it stretches wall time.</summary>
public static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ThreadCpuClock = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU this thread has used.</summary>
    public static double Now()
    {
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) throw new InvalidOperationException("no thread CPU clock");
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}

/// <summary>
/// The longest frame's CPU time on the main thread inside the engine's tick: the probe marks where a tick
/// begins, the caller where it has ended.
/// </summary>
public sealed class FrameMeter : IFrameProbe
{
    /// <summary>Game CPU in one tick of the main thread: far below a stall of seconds, above any honest frame.</summary>
    public const double Budget = 0.050;

    double begun = -1;

    public double Longest { get; private set; }
    public int Frames { get; private set; }
    public bool Counting { get; set; } = true;

    public void Enter(FrameStage stage)
    {
        if (stage == FrameStage.Time) begun = ThreadCpu.Now();
    }

    public void Ended()
    {
        if (begun < 0) return;
        double cpu = ThreadCpu.Now() - begun;
        begun = -1;
        if (!Counting) return;
        Frames++;
        if (cpu > Longest) Longest = cpu;
    }

    public void Restart()
    {
        Longest = 0;
        Frames = 0;
    }
}

/// <summary>
/// Frames of the headless host at their real length, so the game's clocks keep pace with the proxy's delays,
/// each measured by the meter.
/// </summary>
public sealed class RealTimeFrames(HeadlessHost host, FrameMeter meter)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double last;

    public void Frame()
    {
        Thread.Sleep(8);
        double now = clock.Elapsed.TotalSeconds;
        float seconds = (float)Math.Clamp(now - last, 0.001, 0.1);
        last = now;
        host.Step(seconds);
        meter.Ended();
    }

    /// <summary>Frames until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);
}

/// <summary>What the device keeps, read back as a restarted game reads it: the settings store and the native stand-in's file, both whole.</summary>
public static class DeviceFiles
{
    public static (string UserId, JsonMap Native) Read(string dataFolder)
    {
        Assert.True(VornSdkNative.WaitIdle(TimeSpan.FromSeconds(20)), "the native side did not settle");
        Prefs.Save();
        Assert.True(Json.TryParseObject(File.ReadAllText(Path.Combine(dataFolder, SettingsStore.DefaultFileName)), out _, out var settingsError), "settings.json: " + settingsError);
        Prefs.Reopen();
        Assert.Null(Prefs.Store.SetAsidePath);
        string native = Path.Combine(dataFolder, "vorn-native.json");
        JsonMap map = [];
        if (File.Exists(native)) Assert.True(Json.TryParseObject(File.ReadAllText(native), out map!, out var nativeError), "vorn-native.json: " + nativeError);
        return (VornPlayerPrefs.Instance.GetString(VornPlayerPrefs.PREF_USER_ID_TAG, ""), map);
    }
}
