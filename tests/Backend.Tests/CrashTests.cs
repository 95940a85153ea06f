using System.Diagnostics;
using System.Text.Json.Nodes;
using Backend.Storage;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// The backend executable killed with SIGKILL at random moments under a write load of several clients, and
/// restarted on the same storage each time: the database opens, passes its own integrity check and the
/// store's invariants, and holds every write that was answered with success. BACKEND_CRASH_ROUNDS sets the
/// kill rounds per provider (a few by default), BACKEND_CRASH_SEED the seed of the kill moments and the
/// writes (logged, and named by a failure).
/// </summary>
public class CrashTests(ITestOutputHelper output)
{
    public const string RoundsVariable = "BACKEND_CRASH_ROUNDS", SeedVariable = "BACKEND_CRASH_SEED";
    const int DefaultRounds = 3, MaxRounds = 1000, ClientCount = 6;
    static readonly TimeSpan ClientLimit = TimeSpan.FromSeconds(30), DrainLimit = TimeSpan.FromSeconds(60);

    static int Setting(string variable, int fallback, int max) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int value) && value > 0 ? Math.Min(value, max) : fallback;

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_backend_killed_under_load_restarts_whole_with_every_answered_write(StorageProvider provider)
    {
        int rounds = Setting(RoundsVariable, DefaultRounds, MaxRounds);
        int seed = Setting(SeedVariable, Random.Shared.Next(1, int.MaxValue), int.MaxValue);
        output.WriteLine($"crash run on {provider}: {rounds} rounds, seed {seed} ({SeedVariable}={seed} repeats its choices)");
        var random = new Random(seed);
        var ledger = new CrashLedger();
        for (int i = 0; i < ClientCount; i++) ledger.Clients.Add(new CrashClient(i));
        long checkedWrites = 0;
        int serverErrors = 0;
        var time = Stopwatch.StartNew();

        await using var storage = await CrashStorage.CreateAsync(provider);
        int latestSchema = CrashChecks.LatestSchema(storage.SchemaFolder);
        var seeded = CrashChecks.SeededPromotions();
        // The first kill falls into the first start: the migration, the seed or the listening.
        int firstKill = random.Next(0, 1500);
        using (var first = BackendProcess.Begin(storage.Args, storage.Environment))
        {
            await Task.Delay(firstKill);
            await first.KillAsync();
        }
        output.WriteLine($"the first start killed {firstKill} ms after its launch");
        var server = await BackendProcess.StartAsync(storage.Args, storage.Environment);
        try
        {
            for (int round = 1; round <= rounds; round++)
            {
                string where = $"seed {seed}, round {round} of {rounds} on {provider}";
                int killAfter = random.Next(20, 1500);
                var randoms = ledger.Clients.Select(_ => new Random(random.Next())).ToList();
                using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
                {
                    var load = ledger.Clients.Select((client, i) => Task.Run(() => client.RunAsync(http, server.Url, ledger, randoms[i], ClientLimit))).ToList();
                    await Task.Delay(killAfter);
                    await server.KillAsync();
                    await Task.WhenAll(load).WaitAsync(DrainLimit);
                }
                // What the killed server logged as failed goes with any unexpected answer or server error.
                var failures = server.Output.Split('\n').Where(l => l.Contains(" fail: ", StringComparison.Ordinal)).ToList();
                server.Dispose();
                if (ledger.ServerErrors.Count > serverErrors)
                {
                    output.WriteLine($"round {round}: {ledger.ServerErrors.Count - serverErrors} server error(s): " +
                        string.Join('\n', [.. ledger.ServerErrors.Skip(serverErrors), "the killed server logged:", .. failures]));
                    serverErrors = ledger.ServerErrors.Count;
                }
                // The database opens: the restart migrates and listens on the same storage.
                server = await BackendProcess.StartAsync(storage.Args, storage.Environment);

                using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
                {
                    using var health = await http.GetAsync(server.Url + "/health");
                    Assert.True(health.IsSuccessStatusCode, $"{where}: /health answered {(int)health.StatusCode}");
                    // The newest answered token of each client's users still signs in.
                    foreach (var user in ledger.Clients.SelectMany(c => c.Users.Take(1)))
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/api/v1/users/" + user.UserId);
                        request.Headers.TryAddWithoutValidation("authorization", user.Token);
                        using var answer = await http.SendAsync(request);
                        Assert.True(answer.IsSuccessStatusCode, $"{where}: {user.UserId}'s answered token is refused after the restart ({(int)answer.StatusCode})");
                    }
                }
                if (provider == StorageProvider.Sqlite && round == 1) await ASecondLiveProcessIsRefusedAsync(storage, where);

                var (integrity, integrityChecked) = await storage.IntegrityAsync();
                List<string> problems;
                int count;
                await using (var c = await storage.OpenAsync())
                    (problems, count) = await CrashChecks.StoreAsync(c, ledger, latestSchema, seeded);
                checkedWrites += count;
                problems.InsertRange(0, integrity);
                if (!ledger.Unexpected.IsEmpty) problems.AddRange([.. ledger.Unexpected, "the killed server logged:", .. failures]);
                Assert.True(problems.Count == 0, $"{where}, killed {killAfter} ms into the load ({integrityChecked}):\n" + string.Join('\n', problems));
                if (round == 1 || round == rounds || round % 10 == 0)
                    output.WriteLine($"round {round}: killed {killAfter} ms into the load; {ledger.Answered} writes answered so far of {ledger.Sent} sent, " +
                        $"{count} checked; {integrityChecked} clean");
            }
        }
        finally
        {
            server.Dispose();
        }
        output.WriteLine($"{provider}: {rounds + 1} kills in {time.Elapsed.TotalSeconds:0.0} s; {ledger.Sent} writes sent, {ledger.Answered} answered, " +
            $"{checkedWrites} answered writes checked over the rounds, {serverErrors} server errors; nothing lost or torn");
        Assert.True(ledger.Answered > 0, "no write was answered before the kills");
    }

    /// <summary>The killed process's lock file did not block the restart; the live restarted one must still refuse a second.</summary>
    static async Task ASecondLiveProcessIsRefusedAsync(CrashStorage storage, string where)
    {
        using var second = BackendProcess.Begin(storage.Args, storage.Environment);
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(second.WaitListeningAsync);
        Assert.True(refused.Message.Contains("another backend process", StringComparison.Ordinal), $"{where}: a second process was not refused for the owner:\n{refused.Message}");
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_kill_while_the_first_start_seeds_leaves_a_seed_that_the_restart_completes(StorageProvider provider)
    {
        await using var storage = await CrashStorage.CreateAsync(provider);
        // A stand-in for ffmpeg that says it runs and waits: the kill falls inside the seeding, after the
        // pictures and before the clips of the video promotion.
        string dir = Directory.CreateTempSubdirectory("backend-seed-kill-").FullName;
        string marker = Path.Combine(dir, "started"), standIn = Path.Combine(dir, "ffmpeg");
        await File.WriteAllTextAsync(standIn, $"#!/bin/sh\necho $$ > '{marker}.part' && mv '{marker}.part' '{marker}'\nexec sleep 60\n");
        // The backend's kill and its stand-in are of Unix: this test runs there only.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var first = BackendProcess.Begin([.. storage.Args, "--Backend:Seed:Ffmpeg=" + standIn], storage.Environment);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(marker))
        {
            Assert.False(first.Process.HasExited, "the backend ended before it seeded a clip:\n" + first.Output);
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the backend did not seed a clip within 60 s");
            await Task.Delay(20);
        }
        await first.KillAsync();
        using var orphan = Process.GetProcessById(int.Parse((await File.ReadAllTextAsync(marker)).Trim(), System.Globalization.CultureInfo.InvariantCulture));
        List<string> problems;
        try
        {
            // The killed process's child still runs: it holds nothing that keeps the restart out.
            using var again = await BackendProcess.StartAsync(storage.Args, storage.Environment);
            await using var c = await storage.OpenAsync();
            (problems, _) = await CrashChecks.StoreAsync(c, new CrashLedger(), CrashChecks.LatestSchema(storage.SchemaFolder), CrashChecks.SeededPromotions());
        }
        finally
        {
            orphan.Kill();
            Directory.Delete(dir, recursive: true);
        }
        Assert.Empty(problems);
    }
}
