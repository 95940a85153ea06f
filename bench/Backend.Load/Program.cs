using System.Diagnostics;
using System.Globalization;
using Backend.Load;
using Quarn;
using Vorn.Sdk;

// N simulated players, all in this process, each through the SDK's own operations, against backend
// processes started here on loopback ports. Bounded: every run lasts --seconds, then waits at most 30 s for
// the answers still out, and stops its servers.
//
//   --players 10,100,1000   the player counts, one run each
//   --processes 1           backend processes per run (a list too); more than one needs PostgreSQL
//   --seconds 60            how long the players play
//   --think 1               scale of the think times (1: a person's pace)
//   --provider Sqlite       or Postgres, with the connection string in BACKEND_LOAD_POSTGRES
//   --backend PATH          the backend's backend.dll (default: the one built beside this program)
var culture = CultureInfo.InvariantCulture;
var players = List("--players", "10,100,1000");
var processCounts = List("--processes", "1");
double seconds = double.Parse(Arg("--seconds", "60"), culture);
double think = double.Parse(Arg("--think", "1"), culture);
string provider = Arg("--provider", "Sqlite");
string backendDll = Path.GetFullPath(Arg("--backend", Path.Combine(AppContext.BaseDirectory, "backend.dll")));
string? connectionString = null;
if (provider.Equals("Postgres", StringComparison.OrdinalIgnoreCase))
{
    connectionString = Environment.GetEnvironmentVariable("BACKEND_LOAD_POSTGRES");
    if (string.IsNullOrEmpty(connectionString)) return Fail("--provider Postgres needs the connection string in BACKEND_LOAD_POSTGRES");
    provider = "Postgres";
}
else provider = "Sqlite";
if (processCounts.Any(p => p > 1) && connectionString == null) return Fail("several backend processes share one PostgreSQL database; SQLite allows one process per file");
if (!File.Exists(backendDll)) return Fail("no backend at " + backendDll);
if (seconds is <= 0 or > 600) return Fail("--seconds is between 0 and 600");

// The application the backend seeds from its settings file, as the game's settings asset names it.
var seed = (JsonMap)((List<object?>)((JsonMap)((JsonMap)((JsonMap)Json.Parse(File.ReadAllText(
    Path.Combine(Path.GetDirectoryName(backendDll)!, "backend.json")))!)["Backend"]!)["Seed"]!)["Applications"]!)[0]!;
string appId = (string)seed["AppId"]!, apiKey = (string)seed["ApiKey"]!;

if (!Consistency.SelfCheck()) return Fail("the consistency check misses a stale page it is made to find");

int failures = 0;
foreach (int processes in processCounts)
    foreach (int n in players)
        failures += Run(n, processes);
return failures == 0 ? 0 : 1;

int Run(int n, int processes)
{
    string folder = Directory.CreateTempSubdirectory("arena-load-").FullName;
    string schema = "load_" + n + "_" + processes + "_" + Guid.NewGuid().ToString("N")[..8];
    Console.WriteLine(string.Create(culture, $"## {n} players, {processes} backend process(es), {provider}, {seconds:0} s (load average {LoadAverage()})"));
    try
    {
        // The per-address limit would refuse a whole load from one address, and the per-key limit the
        // installs, which all carry the application's key: both are raised by setting, never switched off.
        using var backends = BackendProcesses.Start(backendDll, processes, folder, connectionString, schema,
            ["--Backend:RateLimit:PerAddress=10000000", "--Backend:RateLimit:PerKey=10000000"]);
        var (stats, consistency, sent) = Play(n, backends.BaseUrls, folder);
        Console.WriteLine(stats.Table(seconds));
        var violations = consistency.Check();
        Console.WriteLine(string.Create(culture,
            $"requests sent {sent:N0}; consistency: {consistency.Reads:N0} pages checked against {consistency.Writes:N0} answered score writes, {violations.Count} violations"));
        foreach (string v in violations.Take(10)) Console.WriteLine("  violation: " + v);
        Console.WriteLine("server time (its request log, warm-up included):");
        Console.WriteLine();
        Console.WriteLine("| endpoint | requests | median ms | p99 ms |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (name, times) in backends.ServerTimes().OrderBy(p => Array.IndexOf(Stats.Order, p.Key) is int i && i < 0 ? 99 : i))
            Console.WriteLine(string.Create(culture, $"| {name} | {times.Answers:N0} | {times.Quantile(0.5):F2} | {times.Quantile(0.99):F2} |"));
        Console.WriteLine();
        var failed = backends.FailureLines();
        Console.WriteLine(string.Create(culture, $"server log: {failed.Count} warning or error lines; load average after {LoadAverage()}"));
        foreach (string line in failed.Take(10)) Console.WriteLine("  " + line);
        Console.WriteLine();
        return stats.TotalErrors + violations.Count + failed.Count;
    }
    finally
    {
        if (connectionString != null) DropSchema(connectionString, schema);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

// The run's tables go with their schema, so a database named by a connection string is left as it was.
static void DropSchema(string connectionString, string schema)
{
    using var source = Npgsql.NpgsqlDataSource.Create(connectionString);
    using var command = source.CreateCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE");
    // The name is made here of letters, digits and underscores; a schema name cannot be a parameter.
    command.ExecuteNonQuery();
}

(Stats, Consistency, int) Play(int n, List<string> baseUrls, string folder)
{
    Log.SetSinks(new ProblemSink());
    var host = new HeadlessHost();
    var gameFolder = Directory.Exists("/dev/shm") ? Directory.CreateTempSubdirectory("arena-load-game-").FullName : Path.Combine(folder, "game");
    try
    {
        Application.PersistentDataPath = gameFolder;
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var first = new Uri(baseUrls[0]);
        Resources.Register("VornSdk/Settings", new VornSettings
        {
            Environment = EnvironmentType.Localhost,
            LocalhostIp = first.Host,
            LocalhostApiPort = first.Port.ToString(culture),
            LocalhostAppId = appId,
            LocalhostApiKey = apiKey,
        });
        var transport = new LoadTransport(baseUrls, apiKey);
        VornApi.DefaultTransport = () => transport;
        VornApi.Instance.SetApiUrl(VornSdk.ApiUrl, null);

        // A few players first, on a board of their own and not counted, so that the servers are past their
        // first requests (compiling, first connections) when the measured players start.
        Drive(transport, host, new Driver(transport, new Stats(), new Consistency(), think, "load-warm-up"), 10, 3, new Random(1));
        var stats = new Stats();
        var consistency = new Consistency();
        int before = transport.Sent.Count;
        Drive(transport, host, new Driver(transport, stats, consistency, think, "load"), n, seconds, new Random(n));
        return (stats, consistency, transport.Sent.Count - before);
    }
    finally
    {
        VornApi.DefaultTransport = null;
        try { Directory.Delete(gameFolder, recursive: true); }
        catch (IOException) { }
    }
}

// Plays n players for the given seconds, then waits at most 30 s for the answers still out.
static void Drive(LoadTransport transport, HeadlessHost host, Driver driver, int n, double seconds, Random random)
{
    long start = Stopwatch.GetTimestamp();
    // Players open the game over the first five seconds (or the first tenth of a shorter run).
    double ramp = Math.Min(5, seconds / 10);
    for (int i = 0; i < n; i++) driver.Add(driver.NewPlayer(i, new Random(random.Next())), start + Driver.Ticks(random.NextDouble() * ramp));
    long stopAt = start + Driver.Ticks(seconds);
    long drainUntil = stopAt + Driver.Ticks(30);
    long last = start;
    while (true)
    {
        long now = Stopwatch.GetTimestamp();
        if (now >= stopAt && (transport.InFlight == 0 || now >= drainUntil)) break;
        driver.RunDue(now, stopAt);
        host.Step((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
        last = now;
        Thread.Sleep(1);
    }
    // The answers that came in the last moment reach their callbacks.
    host.Step(0.001f);
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

List<int> List(string name, string fallback) =>
    Arg(name, fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => int.Parse(s, culture)).ToList();

/// <summary>Warnings and errors of the engine and the native library, shown; the rest of the log dropped.</summary>
sealed class ProblemSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning) Console.Error.WriteLine(level + ": " + message);
    }
}
