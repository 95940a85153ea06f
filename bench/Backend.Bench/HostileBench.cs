/*
 * Starts a backend on a free loopback port, sends it one prepared array of requests round after
 * round, and prints a Markdown table of speed, unrefused answers and memory. RunAsync sets up the
 * server, the fixture and the connections; RoundAsync shares one round's cases among the
 * connections, and Memory measures between rounds. Server and clients live in the same process, so
 * the memory figures cover both. An answer outside 4xx, even in a warm-up round, makes the exit
 * code 1.
 */
using System.Diagnostics;
using Backend;
using Backend.Tests;

/// <summary>
/// Many rounds of the hostile input table against one server in this process: the managed heap (after a
/// full collection) and the working set after the warm-up rounds and at the end, which should stay flat,
/// and every answer checked to be a refusal.
/// </summary>
static class HostileBench
{
    public static async Task RunAsync(string[] args)
    {
        int rounds = Arg(args, "--hostile", 20), warmUp = Arg(args, "--warm-up", 3), clients = Arg(args, "--clients", 8);
        bool full = !args.Contains("--short");
        int provider = Array.IndexOf(args, "--connection-string");
        string dir = Directory.CreateTempSubdirectory("backend-hostile-").FullName;
        string[] storage = provider >= 0
            ? ["--Backend:Storage:Provider=Postgres", "--Backend:Storage:ConnectionString=" + args[provider + 1],
               "--Backend:Storage:Schema=hostile_" + Guid.NewGuid().ToString("N")[..12]]
            : ["--data-dir", dir];
        // The rate limits are set far above what a run sends: a 429 is a 4xx too, so a throttled
        // request would pass for a refused one.
        var app = BackendApp.Create(["--urls", "http://127.0.0.1:0", .. storage,
            "--Backend:RateLimit:PerAddress=100000000", "--Backend:RateLimit:PerKey=100000000", "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync();
        string baseUrl = BackendApp.Addresses(app).First();
        try
        {
            using var setup = new RawHttp(baseUrl, TimeSpan.FromSeconds(10));
            var fixture = await HostileFixture.PrepareAsync(setup);
            // Made once: the table's own bytes stay the same through the rounds.
            var cases = HostileTable.Shapes.SelectMany(s => HostileTable.Cases(s, fixture, full)).ToArray();
            var connections = Enumerable.Range(0, clients).Select(_ => new RawHttp(baseUrl, TimeSpan.FromSeconds(10))).ToArray();
            Console.WriteLine($"{(provider >= 0 ? "PostgreSQL" : "SQLite")}: {cases.Length:N0} hostile cases ({(full ? "whole" : "short")} table) over {HostileTable.Shapes.Length} endpoints, " +
                $"{clients} connections, {warmUp} warm-up rounds, then {rounds} rounds");
            Console.WriteLine();
            Console.WriteLine("| after round | seconds | requests per second | not refused | managed heap | working set |");
            Console.WriteLine("|---|---|---|---|---|---|");
            long wrong = 0;
            for (int round = 1; round <= warmUp + rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                wrong += await RoundAsync(cases, connections);
                double seconds = watch.Elapsed.TotalSeconds;
                // With 3 warm-up and 20 measured rounds, rows appear after rounds 3, 8, 13, 18 and
                // 23. Math.Max keeps the divisor at 1 when there are fewer than 4 rounds.
                if (round == warmUp || round == warmUp + rounds || (round > warmUp && (round - warmUp) % Math.Max(1, rounds / 4) == 0))
                {
                    var (heap, workingSet) = Memory();
                    Console.WriteLine($"| {round}{(round == warmUp ? " (warm)" : "")} | {seconds:F1} | {cases.Length / seconds:N0} | {wrong} | {heap / 1048576.0:F1} MB | {workingSet / 1048576.0:F1} MB |");
                }
            }
            foreach (var c in connections) c.Dispose();
            if (wrong > 0) Environment.ExitCode = 1;
        }
        finally
        {
            // The server has to stop before the directory goes, because its SQLite store keeps
            // files open in there.
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every case once, spread over the connections; the count of answers that were not a 4xx.</summary>
    static async Task<long> RoundAsync(HostileCase[] cases, RawHttp[] connections)
    {
        long wrong = 0;
        // Starts at -1 so that the first increment yields index 0. The atomic increment gives each
        // case to exactly one connection, and a connection that gets quick answers takes more of
        // them.
        int next = -1;
        await Task.WhenAll(connections.Select(async http =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < cases.Length)
            {
                var c = cases[i];
                var answer = await http.SendAsync(c.Method, c.Target, c.Headers, c.Body);
                if (answer.Status is < 400 or > 499)
                {
                    Interlocked.Increment(ref wrong);
                    Console.Error.WriteLine($"{c}: {answer.Status}");
                }
            }
        }));
        return wrong;
    }

    static (long Heap, long WorkingSet) Memory()
    {
        // The first collection queues dead objects that have finalizers; once those have run, the
        // second can reclaim them, so the heap figure leaves garbage out.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: false), process.WorkingSet64);
    }

    /// <summary>
    /// Gives the fallback when the name is absent, comes last or is followed by something that is
    /// not an integer, so "--hostile --short" runs 20 rounds.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) ? value : fallback;
    }
}
