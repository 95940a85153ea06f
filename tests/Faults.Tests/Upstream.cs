using System.Runtime.InteropServices;
using Backend;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quarn;

namespace Faults.Tests;

/// <summary>The real backend in this process on a free loopback port with a database folder of its own.</summary>
public sealed class Upstream : IDisposable
{
    readonly WebApplication app;
    readonly TempFolder data = new();

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Url { get; }
    public string AppId { get; }
    public string ApiKey { get; }

    public Upstream()
    {
        // The application the server seeds from its settings file, as the game's settings asset names it.
        var seed = (JsonMap)((List<object?>)((JsonMap)((JsonMap)((JsonMap)Json.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendApp.SettingsFileName)))!)["Backend"]!)["Seed"]!)["Applications"]!)[0]!;
        AppId = (string)seed["AppId"]!;
        ApiKey = (string)seed["ApiKey"]!;
        app = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", data.Path, "--Backend:RateLimit:PerAddress=100000",
            "--Backend:RateLimit:PerKey=100000", "--Logging:LogLevel:Default=None"]);
        app.StartAsync().GetAwaiter().GetResult();
        Url = BackendApp.Addresses(app).First().TrimEnd('/');
    }

    /// <summary>Every stored row of the backend and of its social graph, as text: equal dumps, equal stores.</summary>
    public string Dump()
    {
        var store = (SqlBackendStore)app.Services.GetRequiredService<IBackendStore>();
        var social = (Backend.Social.SqlSocialStore)app.Services.GetRequiredService<Backend.Social.ISocialStore>();
        return store.DumpAsync().GetAwaiter().GetResult() + social.DumpAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        data.Dispose();
    }
}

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
