/*
 * Starts a run's own backend servers, sends their output to log files and later mines those logs
 * for failures and request times. Start launches the servers one after another, and WaitForAddress
 * blocks on each until its announced address can join BaseUrls. Output handlers keep writing to
 * the logs from other threads while FailureLines and ServerTimes read the same files. Both readers
 * go through the process list, which Dispose empties, so call them before disposing.
 */
using System.Diagnostics;

namespace Backend.Load;

/// <summary>
/// Backend server processes of the run's own, each on a free loopback port, with their log in a file. The
/// connection string travels in the environment, not on the command line where other users could read it.
/// </summary>
sealed class BackendProcesses : IDisposable
{
    /// <summary>
    /// Each process is paired with its log's path, so the log readers need no access to the open
    /// writers.
    /// </summary>
    readonly List<(Process Process, string Log)> processes = [];
    /// <summary>
    /// Kept apart from the processes because a writer is opened before its process starts, and must
    /// be closed even if that start fails.
    /// </summary>
    readonly List<StreamWriter> logs = [];

    public List<string> BaseUrls { get; } = [];

    /// <param name="settings">Settings for every process, as --Backend:Section:Key=value.</param>
    public static BackendProcesses Start(string backendDll, int count, string folder, string? connectionString, string schema, IEnumerable<string> settings)
    {
        var started = new BackendProcesses();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var info = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    WorkingDirectory = folder,
                };
                info.ArgumentList.Add(backendDll);
                info.ArgumentList.Add("--urls");
                // Port 0 lets the system pick a free port, so the real address is known only from
                // the line the server prints.
                info.ArgumentList.Add("http://127.0.0.1:0");
                info.ArgumentList.Add("--data-dir");
                // The data directory is the same for each server of the run.
                info.ArgumentList.Add(Path.Combine(folder, "data"));
                foreach (string setting in settings) info.ArgumentList.Add(setting);
                if (connectionString != null)
                {
                    info.ArgumentList.Add("--provider");
                    info.ArgumentList.Add("Postgres");
                    info.ArgumentList.Add("--Backend:Storage:Schema=" + schema);
                    // In .NET configuration a double underscore in a variable's name stands for
                    // the colon between sections.
                    info.Environment["BACKEND_Backend__Storage__ConnectionString"] = connectionString;
                }
                string log = Path.Combine(folder, "backend-" + i + ".log");
                var writer = new StreamWriter(log) { AutoFlush = true };
                // Writer and process are each registered as soon as they exist, before the next
                // step that can throw, so the catch block's Dispose reaches them.
                started.logs.Add(writer);
                var process = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
                started.processes.Add((process, log));
                started.BaseUrls.Add(WaitForAddress(process, writer, log) + "/api/v1");
            }
            return started;
        }
        catch
        {
            started.Dispose();
            throw;
        }
    }

    // The server prints its address once it listens; everything it writes goes to its log file.
    static string WaitForAddress(Process process, StreamWriter log, string logPath)
    {
        // The first outcome wins: the Try setters ignore a later exit or a repeated address line.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // A null line marks the end of the redirected stream.
            if (line == null) return;
            // A last line may come after the run has closed the log.
            lock (log)
            {
                // Output and error lines arrive on separate threads and StreamWriter is not
                // thread-safe, hence the lock, which Dispose takes too.
                try { log.WriteLine(line); }
                catch (ObjectDisposedException) { }
            }
            const string Listening = "Backend listening on ";
            if (line.StartsWith(Listening, StringComparison.Ordinal)) found.TrySetResult(line[Listening.Length..].Trim());
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => found.TrySetException(new InvalidOperationException("the backend exited; its log is " + logPath));
        // Switched on only after the handlers are attached, so that an early exit or first line is
        // not missed.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // An exit before listening ends the wait at once, as an AggregateException around the
        // handler's exception; only silence takes the full 60 s.
        if (!found.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the backend did not listen within 60 s; its log is " + logPath);
        return found.Task.Result;
    }

    /// <summary>Lines of the servers' logs that report a failure (errors, warnings, exceptions).</summary>
    public List<string> FailureLines()
    {
        var lines = new List<string>();
        foreach (var (_, log) in processes)
        {
            if (!File.Exists(log)) continue;
            // Sharing for write is needed because the run's own writer may still hold the file
            // open.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
                if (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("crit:", StringComparison.Ordinal) ||
                    line.Contains("warn:", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal))
                    lines.Add(Path.GetFileName(log) + ": " + line);
        }
        return lines;
    }

    /// <summary>
    /// The servers' own time per request, from their request logs ("METHOD PATH STATUS N ms"), under the load's
    /// endpoint names; both leaderboard pages share one path.
    /// </summary>
    public Dictionary<string, EndpointStats> ServerTimes()
    {
        var times = new Dictionary<string, EndpointStats>(StringComparer.Ordinal);
        foreach (var (_, log) in processes)
        {
            if (!File.Exists(log)) continue;
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                int at = line.IndexOf("Backend.Requests[0] ", StringComparison.Ordinal);
                if (at < 0) continue;
                // "GET /api/v1/leaderboards/b 200 12.5 ms" splits into six parts, with the time at
                // index 3; the status at index 2 is not looked at, so failed requests count too.
                string[] parts = line[(at + "Backend.Requests[0] ".Length)..].Split(' ');
                if (parts.Length < 5 || !double.TryParse(parts[3], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms)) continue;
                string? name = Label(parts[0], parts[1]);
                if (name == null) continue;
                if (!times.TryGetValue(name, out var stats)) times[name] = stats = new EndpointStats();
                stats.Add(ms);
            }
        }
        return times;
    }

    /// <summary>
    /// Tells endpoints apart by method, third segment and segment count, with "api" and "v1"
    /// counted: GET /api/v1/leaderboards/b has four. A null result keeps the request out of the
    /// times.
    /// </summary>
    static string? Label(string method, string path)
    {
        string[] s = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // s[0..1] is "api", "v1".
        if (s.Length < 3) return null;
        return (method, s[2], s.Length) switch
        {
            ("POST", "applications", _) => "install",
            ("GET", "users", 8) when s[3] == "applications" => "name check",
            ("PATCH", "users", 8) => "set name",
            ("PATCH", "users", 7) => "set properties",
            ("GET", "users", 7) => "read properties",
            ("PUT", "leaderboards", 5) => "post score",
            ("GET", "leaderboards", 4) => "top and around-me pages",
            _ => null,
        };
    }

    /// <summary>Stops each server as a service manager would (SIGTERM), and kills one that has not ended after 15 s.</summary>
    public void Dispose()
    {
        // All servers are signalled before any is waited for, so they shut down side by side; the
        // using releases only the handle of the kill command.
        foreach (var (process, _) in processes)
            if (!process.HasExited)
                using (Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
        foreach (var (process, _) in processes)
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(15))) process.Kill();
            // Returns at once for a server that has ended, and gives a killed one up to 5 s to go.
            process.WaitForExit(TimeSpan.FromSeconds(5));
            process.Dispose();
        }
        // Emptying both lists makes a second Dispose do nothing.
        processes.Clear();
        foreach (var log in logs)
            lock (log) log.Dispose();
        logs.Clear();
    }
}
