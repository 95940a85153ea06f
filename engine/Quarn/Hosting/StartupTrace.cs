using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Quarn;

/// <summary>
/// Where start-up goes: the host and the game mark each step as it ends (a few timer and counter reads, so
/// marks are always taken), and a run asked to trace logs them once the first frame is shown, each with its
/// time since the process started, its own length, the methods the JIT compiled in it (code ReadyToRun did not
/// cover) and the assemblies loaded by its end.
/// </summary>
public static class StartupTrace
{
    readonly record struct Step(string Name, long Timestamp, long JitMethods, TimeSpan JitTime, int Assemblies, int Thread);

    static readonly object Gate = new();
    static readonly List<Step> steps = [];
    static bool reported;

    /// <summary>Whether <see cref="Report"/> logs the steps (the game's --trace-startup).</summary>
    public static bool Enabled { get; set; }

    /// <summary>Records that a step of start-up has just ended; steps made on other threads are marked as such.</summary>
    public static void Mark(string step)
    {
        var at = new Step(step, Stopwatch.GetTimestamp(), JitInfo.GetCompiledMethodCount(currentThread: false),
            JitInfo.GetCompilationTime(currentThread: false), AppDomain.CurrentDomain.GetAssemblies().Length,
            Environment.CurrentManagedThreadId);
        lock (Gate)
            if (!reported) steps.Add(at);
    }

    /// <summary>Logs the steps marked so far once (when enabled); later marks are dropped.</summary>
    public static void Report()
    {
        Step[] marked;
        lock (Gate)
        {
            if (reported) return;
            reported = true;
            marked = [.. steps];
        }
        if (!Enabled || marked.Length == 0) return;
        double sinceStart;
        try
        {
            using var self = Process.GetCurrentProcess();
            sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(marked[0].Timestamp).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            sinceStart = double.NaN;
        }
        int main = marked[0].Thread;
        var c = CultureInfo.InvariantCulture;
        Log.Info(string.Create(c, $"Start-up: {"runtime start",-28} {sinceStart,6:0} ms at {sinceStart,6:0} ms"));
        var last = marked[0];
        foreach (var s in marked.AsSpan(1))
        {
            double at = sinceStart + Stopwatch.GetElapsedTime(marked[0].Timestamp, s.Timestamp).TotalMilliseconds;
            // A worker's step overlaps the main thread's: only when it ended is told.
            if (s.Thread != main)
            {
                Log.Info(string.Create(c, $"Start-up: {s.Name + " (worker)",-28} {"",6}    at {at,6:0} ms"));
                continue;
            }
            double length = Stopwatch.GetElapsedTime(last.Timestamp, s.Timestamp).TotalMilliseconds;
            Log.Info(string.Create(c,
                $"Start-up: {s.Name,-28} {length,6:0} ms at {at,6:0} ms; JIT {s.JitMethods - last.JitMethods} methods, {(s.JitTime - last.JitTime).TotalMilliseconds:0} ms; {s.Assemblies} assemblies"));
            last = s;
        }
    }

    /// <summary>Forgets the marks and the report, for tests.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            steps.Clear();
            reported = false;
        }
        Enabled = false;
    }
}
