using System.Collections.Concurrent;
using System.Diagnostics;

namespace Backend.Tests;

/// <summary>
/// The built backend executable as a child process on a free loopback port. Its output is kept, so that a
/// failed start says why. Disposing kills it if it still runs.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    const string Listening = "Backend listening on ";
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    readonly ConcurrentQueue<string> output = new();

    public Process Process { get; }
    /// <summary>The address it listens on; empty until it does.</summary>
    public string Url { get; private set; } = "";

    BackendProcess(Process process) => Process = process;

    /// <summary>What it printed so far, both streams.</summary>
    public string Output => string.Join('\n', output);

    /// <summary>
    /// Starts the executable with <paramref name="args"/> (after the loopback address and high rate limits)
    /// and <paramref name="environment"/> (settings that must not show on a command line, such as a password).
    /// </summary>
    public static Process Launch(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])["--urls", "http://127.0.0.1:0",
                     "--Backend:RateLimit:PerAddress=1000000", "--Backend:RateLimit:PerKey=1000000", "--Logging:LogLevel:Default=Warning"])
            start.ArgumentList.Add(arg);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Process.Start(start)!;
    }

    /// <summary>A process that has not said where it listens yet: <see cref="WaitListeningAsync"/> waits for that.</summary>
    public static BackendProcess Begin(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var server = new BackendProcess(Launch(args, environment));
        server.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) server.output.Enqueue(e.Data); };
        server.Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            server.output.Enqueue(e.Data);
            if (e.Data.StartsWith(Listening, StringComparison.Ordinal)) server.listening.TrySetResult(e.Data[Listening.Length..]);
        };
        server.Process.BeginErrorReadLine();
        server.Process.BeginOutputReadLine();
        return server;
    }

    readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<BackendProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var server = Begin(args, environment);
        try
        {
            await server.WaitListeningAsync();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the line with its address; fails when the process ends first or takes too long.</summary>
    public async Task WaitListeningAsync()
    {
        using var timeout = new CancellationTokenSource(StartLimit);
        var ended = Process.WaitForExitAsync(timeout.Token);
        var first = await Task.WhenAny(listening.Task, ended);
        if (first == listening.Task)
        {
            Url = await listening.Task;
            return;
        }
        if (!Process.HasExited) throw new InvalidOperationException($"the backend did not listen within {StartLimit.TotalSeconds} s:\n{Output}");
        throw new InvalidOperationException($"the backend ended (exit {Process.ExitCode}) before it listened:\n{Output}");
    }

    /// <summary>SIGKILL: the process ends at once, in whatever it was doing.</summary>
    public async Task KillAsync()
    {
        if (!Process.HasExited) Process.Kill();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await Process.WaitForExitAsync(timeout.Token);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.Dispose();
    }
}
