/*
 * Runs the backend in this process on a temporary data directory, fills one board through a direct
 * SQLite connection, and prints two Markdown tables. Row and Time make the latency table by
 * running one action at a time; Rate makes the throughput table by running one loop per client
 * until a deadline. Get, Put and InstallAsync are the HTTP side, while the in-process figures call
 * the page logic on the server's own store. The steps depend on their order: users are installed
 * first, the board is filled next, and only then is its rank order loaded.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Backend.Endpoints;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

// The backend on a board of a million entries: latency of the top page, of a page around a user deep
// in the board and of a score write, in-process (store and page logic) and over loopback HTTP; then the
// request rate of board reads (alone, and beside a client writing the same board) and score writes
// against the server's empty endpoint.
//   dotnet run -c Release --project bench/Backend.Bench -- [--entries N] [--iterations N] [--seconds S] [--clients C]
// Or the hostile input table, many rounds, with the server's memory after warm-up and at the end:
//   dotnet run -c Release --project bench/Backend.Bench -- --hostile ROUNDS [--warm-up N] [--clients C] [--short] [--connection-string "Host=..."]
if (args.Contains("--hostile"))
{
    await HostileBench.RunAsync(args);
    // A bare return leaves Environment.ExitCode as HostileBench set it, so answers that were not
    // refused still fail the process.
    return;
}
int entries = Arg("--entries", 1_000_000), iterations = Arg("--iterations", 3000), seconds = Arg("--seconds", 5), clients = Arg("--clients", 32);
const string AppId = "arena-desktop", ApiKey = "dev-local-key-change-me", Board = "global";

string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
var app = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", dir,
    "--Backend:RateLimit:PerAddress=100000000", "--Backend:RateLimit:PerKey=100000000", "--Logging:LogLevel:Default=Warning"]);
await app.StartAsync();
string baseUrl = BackendApp.Addresses(app).First();
// This is the store the server itself works with, so in-process calls and HTTP requests share one
// rank order. A second store on the same file would fail on the lock file.
var store = app.Services.GetRequiredService<IBackendStore>();
try
{
    // The connection limit is above the default of 32 clients, so their requests don't wait for
    // one another's connections in the handler.
    var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(baseUrl) };
    var users = new List<(string Id, string Token)>();
    // One user more than there are clients: users[0] makes the writes of the latency table, and
    // client i of the throughput table acts as users[1 + i].
    for (int i = 0; i < clients + 1; i++) users.Add(await InstallAsync(http));

    var load = Stopwatch.StartNew();
    // Must come before the first CountHigherAsync on this board. The store reads a board's values
    // once and afterwards changes them only in SetScoreAsync, so rows added behind its back later
    // would be missing from the ranks.
    await BulkLoadAsync(Path.Combine(dir, "backend.db"), entries);
    var board = (await store.GetBoardAsync(AppId, Board))!;
    // Warm the board's rank order (a first read loads it) and the page cache.
    await store.CountHigherAsync(board.BoardId, 0);
    Console.WriteLine($"board of {board.Count:N0} entries loaded in {load.Elapsed.TotalSeconds:F1} s");
    // Takes the one entry at the middle offset, 500,000 by default, as the user whose surroundings
    // are read.
    string deep = (await store.TopAsync(board.BoardId, AppId, entries / 2, 1))[0].Key.UserId;

    var (writer, writerToken) = users[0];
    int next = 0;
    string top = $"/api/v1/leaderboards/entries?name={Board}&appId={AppId}&offset=0&limit=20&count=True";
    string around = top + "&userId=" + deep;

    Console.WriteLine();
    Console.WriteLine("| what | in-process median | in-process p99 | HTTP median | HTTP p99 |");
    Console.WriteLine("|---|---|---|---|---|");
    await Row("top page (20 entries with ranks)",
        () => LeaderboardEndpoints.RankedPageAsync(store, board.BoardId, AppId, null, null, 0, 20),
        () => Get(http, top, writerToken));
    await Row($"page around a user at position {entries / 2:N0}",
        () => LeaderboardEndpoints.RankedPageAsync(store, board.BoardId, AppId, deep, null, 0, 20),
        () => Get(http, around, writerToken));
    // Both halves draw from the same counter, so the values keep rising across them: with 3000
    // iterations and 200 warm-up calls, the in-process half writes 1 to 3200 and the HTTP half
    // 3201 to 6400. Restarting at 1 would turn the HTTP writes into scores below the user's best.
    await Row("score write (a new best each time, with its rank)",
        () => LeaderboardEndpoints.WriteScoreAsync(store, AppId, Board, writer, Interlocked.Increment(ref next), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
        () => Put(http, writer, writerToken, Interlocked.Increment(ref next)));

    Console.WriteLine();
    Console.WriteLine($"| {clients} clients for {seconds} s over loopback HTTP | requests per second | against the empty endpoint |");
    Console.WriteLine("|---|---|---|");
    // The cost of HTTP and of the client itself; the later rates are given as a percentage of this
    // one.
    double empty = await Rate(i => Get(http, "/health/live", null));
    Console.WriteLine($"| empty endpoint (/health/live) | {empty:N0} | 100 % |");
    double reads = await Rate(i => Get(http, i % 2 == 0 ? top : around, users[1 + i].Token));
    Console.WriteLine($"| board reads (top page and around-me page, alternating) | {reads:N0} | {100 * reads / empty:F0} % |");
    // Each write moves the board on, so the readers' next pages are read from the database again.
    var counters = new int[clients];
    // Client 0 only writes, and its requests are left out of the rate, so the figure is that of
    // the other clients' reads. Its values start at 2,000,001, above the loaded ones, which stay
    // below 200,000. A counter slot needs no interlocking, since its client awaits each request
    // before the next.
    double mixed = await Rate(i => i == 0 ? Put(http, users[1].Id, users[1].Token, 2_000_000 + ++counters[0])
        : Get(http, i % 2 == 0 ? top : around, users[1 + i].Token), counted: i => i > 0);
    Console.WriteLine($"| board reads by {clients - 1} clients while one more writes scores to the same board | {mixed:N0} | {100 * mixed / empty:F0} % |");
    double inProcess = await Rate(i => LeaderboardEndpoints.RankedPageAsync(store, board.BoardId, AppId, i % 2 == 0 ? null : deep, null, 0, 20));
    Console.WriteLine($"| board pages read afresh in-process (the same pages from the store, no HTTP, no kept page) | {inProcess:N0} | {100 * inProcess / empty:F0} % |");
    double writes = await Rate(i => Put(http, users[1 + i].Id, users[1 + i].Token, 1_000_000 + ++counters[i]));
    Console.WriteLine($"| score writes | {writes:N0} | {100 * writes / empty:F0} % |");
}
finally
{
    await app.StopAsync();
    await app.DisposeAsync();
    Directory.Delete(dir, recursive: true);
}

async Task Row(string what, Func<Task> inProcess, Func<Task> overHttp)
{
    var a = await Time(inProcess);
    var b = await Time(overHttp);
    Console.WriteLine($"| {what} | {a.Median:F3} ms | {a.P99:F3} ms | {b.Median:F3} ms | {b.P99:F3} ms |");
}

// Runs the action up to 200 times untimed, so that start-up costs stay out of the figures, then
// times each call by itself. After sorting, 3000 iterations give the median at index 1500 and the
// 99th percentile at index 2970. At least one iteration is needed, as an empty array has no such
// elements.
async Task<(double Median, double P99)> Time(Func<Task> action)
{
    for (int i = 0; i < Math.Min(200, iterations); i++) await action();
    var times = new double[iterations];
    for (int i = 0; i < iterations; i++)
    {
        long start = Stopwatch.GetTimestamp();
        await action();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    return (times[iterations / 2], times[(int)(iterations * 0.99)]);
}

/// <param name="counted">The clients whose requests count (all by default).</param>
async Task<double> Rate(Func<int, Task> request, Func<int, bool>? counted = null)
{
    // Bounded by time: every client stops at the deadline.
    var warm = DateTime.UtcNow.AddSeconds(1);
    // One second of the same load, not counted, before the clock starts.
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async i => { while (DateTime.UtcNow < warm) await request(i); }));
    long done = 0;
    var watch = Stopwatch.StartNew();
    var deadline = DateTime.UtcNow.AddSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        // The deadline is checked only between requests, so the last ones finish after it. They
        // count, and the division below uses the time that really passed, not the nominal seconds.
        while (DateTime.UtcNow < deadline)
        {
            await request(i);
            if (counted?.Invoke(i) ?? true) Interlocked.Increment(ref done);
        }
    }));
    return done / watch.Elapsed.TotalSeconds;
}

// Reads the whole body so that the timing covers the full answer, and throws on a failure status
// so that quick errors can't pass for fast requests. Without a token no authorization header is
// sent.
static async Task Get(HttpClient http, string url, string? token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, url);
    if (token != null) request.Headers.TryAddWithoutValidation("authorization", token);
    using var response = await http.SendAsync(request);
    await response.Content.ReadAsByteArrayAsync();
    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
}

static async Task Put(HttpClient http, string userId, string token, int value)
{
    using var request = new HttpRequestMessage(HttpMethod.Put, $"/api/v1/leaderboards/entries/{userId}?name={Board}&appId={AppId}");
    request.Headers.TryAddWithoutValidation("authorization", token);
    request.Content = new StringContent("{\"value\":" + value + "}", Encoding.UTF8);
    // Replaces the text/plain type that StringContent sets by default.
    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    using var response = await http.SendAsync(request);
    await response.Content.ReadAsByteArrayAsync();
    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"score write: {(int)response.StatusCode}");
}

static async Task<(string, string)> InstallAsync(HttpClient http)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/v1/applications/{AppId}/auth/user");
    request.Headers.TryAddWithoutValidation("VORN-API-KEY", ApiKey);
    request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
    using var response = await http.SendAsync(request);
    var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    return (answer["userId"]!.GetValue<string>(), answer["accessToken"]!.GetValue<string>());
}

// A million users with entries, written straight into the database in one transaction (through the API
// this would take minutes); values in 0..199,999 so that many entries tie.
static async Task BulkLoadAsync(string path, int count)
{
    await using var c = new SqliteConnection("Data Source=" + path);
    await c.OpenAsync();
    await using var tx = c.BeginTransaction();
    var board = c.CreateCommand();
    board.Transaction = tx;
    board.CommandText = "INSERT INTO leaderboards (app_id, name, entry_count) VALUES (@a, @n, 0) ON CONFLICT DO NOTHING; " +
                        "SELECT board_id FROM leaderboards WHERE app_id = @a AND name = @n";
    board.Parameters.AddWithValue("@a", AppId);
    board.Parameters.AddWithValue("@n", Board);
    // The insert returns no rows, so the scalar comes from the SELECT, which finds the board
    // whether it was just made or already there.
    long boardId = (long)(await board.ExecuteScalarAsync())!;
    var user = c.CreateCommand();
    user.Transaction = tx;
    // order_value holds the negated score, so ascending order puts the highest score first.
    user.CommandText = "INSERT INTO users (user_id, username, created_at, updated_at) VALUES (@u, @n, 1, 1); " +
                       "INSERT INTO user_apps (user_id, app_id, created_at, updated_at) VALUES (@u, @a, 1, 1); " +
                       "INSERT INTO entries (board_id, user_id, value, order_value, reached_at) VALUES (@b, @u, @v, -@v, @t)";
    var pu = user.Parameters.Add("@u", SqliteType.Text);
    var pn = user.Parameters.Add("@n", SqliteType.Text);
    user.Parameters.AddWithValue("@a", AppId);
    user.Parameters.AddWithValue("@b", boardId);
    var pv = user.Parameters.Add("@v", SqliteType.Integer);
    var pt = user.Parameters.Add("@t", SqliteType.Integer);
    // The fixed seed repeats the same sequence, which keeps runs comparable.
    var random = new Random(7);
    for (int i = 0; i < count; i++)
    {
        // The loop index in hex makes each id unique whatever the random tail is: index 255 gives
        // an id starting with b000000ff.
        pu.Value = $"b{i:x8}{random.Next():x8}";
        pn.Value = "player" + i;
        pv.Value = random.Next(200_000);
        pt.Value = 1_700_000_000_000L + random.Next(1_000_000);
        await user.ExecuteNonQueryAsync();
    }
    var total = c.CreateCommand();
    total.Transaction = tx;
    // The inserts above leave entry_count alone, so it is set from the actual rows before the
    // commit; readers never see the entries without their count.
    total.CommandText = "UPDATE leaderboards SET entry_count = (SELECT COUNT(*) FROM entries WHERE board_id = @b) WHERE board_id = @b";
    total.Parameters.AddWithValue("@b", boardId);
    await total.ExecuteNonQueryAsync();
    await tx.CommitAsync();
}

// Falls back when the name is absent or comes last; a value that is not an integer throws.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
}
