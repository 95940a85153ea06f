/*
 * Supplies the tests with databases and with a running server. Providers decides which databases a
 * run covers and gives each test a place of its own in them, either as a bare store or as server
 * settings. TestServer.StartAsync turns those settings into a started application on a free port,
 * with MemoryLog attached before it is built. Requests go through SendAsync and come back as a
 * Response, whose checks return the response itself so that a test can chain them. Whoever starts
 * a server must dispose it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

/// <summary>The storage providers a test runs on: SQLite always, PostgreSQL when the run has started one.</summary>
public static class Providers
{
    public const string PostgresVariable = "BACKEND_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset. Null means a run without PostgreSQL, but with
    /// BACKEND_REQUIRE_POSTGRES at 1 this throws instead, so that such a run cannot pass with those
    /// tests silently left out.
    /// </summary>
    public static string? PostgresConnection
    {
        get
        {
            string? value = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrEmpty(value) && Environment.GetEnvironmentVariable("BACKEND_REQUIRE_POSTGRES") == "1")
                throw new InvalidOperationException(PostgresVariable + " is not set, but this run requires the PostgreSQL tests");
            return string.IsNullOrEmpty(value) ? null : value;
        }
    }

    /// <summary>
    /// Each row becomes one run of a theory. Without a connection the PostgreSQL row is absent, so
    /// those runs are not reported as skipped.
    /// </summary>
    public static IEnumerable<object[]> All()
    {
        yield return [StorageProvider.Sqlite];
        if (PostgresConnection != null) yield return [StorageProvider.Postgres];
    }

    /// <summary>Settings of a fresh, empty store: a new SQLite file, or a new schema in the test database.</summary>
    public static string[] Args(StorageProvider provider, string dataDir)
    {
        if (provider == StorageProvider.Sqlite) return ["--data-dir", dataDir];
        // "t_" and 16 hex digits make a new name for each call, so tests can share one database
        // without seeing each other's rows. At 18 characters it is well under PostgreSQL's limit
        // of 63 for a name.
        string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        return ["--Backend:Storage:Provider=Postgres", "--Backend:Storage:ConnectionString=" + PostgresConnection, "--Backend:Storage:Schema=" + schema];
    }

    /// <summary>A fresh store on its own, migrated.</summary>
    public static async Task<IBackendStore> FreshAsync(StorageProvider provider, string dataDir)
    {
        // The connection is taken as present: All offers Postgres only when it is set, and a test
        // that names the provider itself has to check first.
        IBackendStore store = provider == StorageProvider.Sqlite
            ? new SqliteBackendStore(Path.Combine(dataDir, "backend.db"))
            : new PostgresBackendStore(PostgresConnection!, "t_" + Guid.NewGuid().ToString("N")[..16]);
        await store.MigrateAsync();
        return store;
    }
}

/// <summary>Log lines captured in memory, to check what the server writes.</summary>
public sealed class MemoryLog : ILoggerProvider
{
    /// <summary>
    /// The server logs from several threads while a test reads, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    /// <summary>
    /// The lines are kept, so a test can still read them after the server is gone.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(MemoryLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Levels are filtered by the logging configuration before a line gets here; StartAsync
        /// sets the default to Information.
        /// </summary>
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception follows the message in full, so a search of the lines also covers its type
        /// and stack trace.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            log.Lines.Enqueue($"{level} {category} {format(state, e)} {e}");
    }
}

/// <summary>
/// The real server on a free loopback port, with its own data folder (or PostgreSQL schema), its log
/// captured, and a client. Disposing stops it and removes the folder.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// StartAsync passes only the other application's id and key as settings, at index 1; this pair
    /// has to match what the server is configured with by itself.
    /// </summary>
    public const string AppId = "arena-desktop";
    public const string ApiKey = "dev-local-key-change-me";
    public const string OtherAppId = "other-app";
    public const string OtherApiKey = "other-key-for-tests";
    public const string SheetPassword = "&*(90817263";

    readonly WebApplication app;
    public string DataDir { get; }
    public string BaseUrl { get; }
    public HttpClient Http { get; } = new();
    public MemoryLog Log { get; }
    /// <summary>
    /// Resolved from the running server's container, so a test can check what a request stored
    /// without going through HTTP.
    /// </summary>
    public IBackendStore Store => app.Services.GetRequiredService<IBackendStore>();
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Private, so that an instance comes only from StartAsync and wraps an application that has
    /// started.
    /// </summary>
    TestServer(WebApplication app, string dataDir, string baseUrl, MemoryLog log)
    {
        this.app = app;
        Log = log;
        DataDir = dataDir;
        BaseUrl = baseUrl;
    }

    public static async Task<TestServer> StartAsync(StorageProvider provider = StorageProvider.Sqlite, params string[] extra)
    {
        string dir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        string[] storage = Providers.Args(provider, dir);
        var log = new MemoryLog();
        // Port 0 lets the system choose a free port. The rate limits are raised because all
        // requests of a test come from one address. extra stands last because, on a .NET command
        // line, the later value of a repeated key wins, so a test can override a setting above it.
        string[] args =
        [
            "--urls", "http://127.0.0.1:0", .. storage,
            "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000",
            "--Backend:Seed:Applications:1:AppId=" + OtherAppId, "--Backend:Seed:Applications:1:ApiKey=" + OtherApiKey,
            "--Backend:Seed:Applications:1:Name=Other",
            "--Logging:LogLevel:Default=Information",
            .. extra,
        ];
        var app = BackendApp.Create(args, b => b.Logging.AddProvider(log));
        await app.StartAsync();
        // The real port is known only after the start, so the address is read here.
        return new TestServer(app, dir, BackendApp.Addresses(app).First(), log);
    }

    public string Api(string path) => BaseUrl + "/api/v1/" + path;

    public async Task<Response> SendAsync(HttpMethod method, string path, string? token = null, object? body = null,
        string? apiKey = null, Dictionary<string, string>? headers = null, bool absolute = false)
    {
        // With absolute set, the path is joined to the bare server address and must start with a
        // slash; otherwise it goes under /api/v1/ and must not.
        using var request = new HttpRequestMessage(method, absolute ? BaseUrl + path : Api(path));
        // Added without validation, so a test can send a bare token or a malformed value that the
        // typed headers would reject.
        if (token != null) request.Headers.TryAddWithoutValidation("authorization", token);
        if (apiKey != null) request.Headers.TryAddWithoutValidation("VORN-API-KEY", apiKey);
        foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
        if (body != null)
        {
            // A string goes out as it is, which allows broken JSON; a JsonNode is written as JSON,
            // and anything else is serialized.
            string text = body as string ?? (body is JsonNode node ? node.ToJsonString() : System.Text.Json.JsonSerializer.Serialize(body));
            request.Content = new StringContent(text, Encoding.UTF8);
            // StringContent sets text/plain with a charset; this replaces it with plain
            // application/json.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Http.SendAsync(request);
        return new Response(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public Task<Response> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token);

    public sealed record User(string UserId, string Token, string Credential);

    /// <summary>A new device's first install, with a device credential as the native stand-in sends it.</summary>
    public async Task<User> InstallAsync(string? facebookId = null, string? username = null, string appId = AppId, string apiKey = ApiKey)
    {
        // A new credential per call makes each install a new device. It is returned in User, so a
        // test can act as that device again.
        string credential = Backend.Secrets.NewToken();
        var sdk = new JsonObject { ["runtimeVersion"] = "test" };
        // Optional values are left out when null, so the server sees a missing field and not a
        // JSON null.
        if (facebookId != null) sdk["facebookId"] = facebookId;
        if (username != null) sdk["username"] = username;
        sdk["language"] = "english";
        var r = await SendAsync(HttpMethod.Post, $"applications/{appId}/auth/user", body: InstallBody(sdk), apiKey: apiKey,
            headers: new() { ["VORN-DEVICE-CREDENTIAL"] = credential });
        // Stops at a refused install with its status and text, before the fields are read.
        r.Ok();
        return new User(r.Json["userId"]!.GetValue<string>(), r.Json["accessToken"]!.GetValue<string>(), credential);
    }

    /// <summary>
    /// Builds new objects on each call because a JsonNode can have only one parent; for the same
    /// reason, the sdk object passed in must not already belong to another tree.
    /// </summary>
    public static JsonObject InstallBody(JsonObject? sdk = null) => new()
    {
        ["sdk"] = sdk ?? new JsonObject { ["runtimeVersion"] = "test", ["language"] = "english" },
        ["apps"] = new JsonObject(),
        ["device"] = new JsonObject { ["idfv"] = "AQQJO_UBOE_AWU_PRCP", ["idfa"] = "HCVJV_GDNK_JUU_DEPD" },
        ["display"] = new JsonObject(),
        ["network"] = new JsonObject(),
        ["system"] = new JsonObject(),
    };

    /// <summary>
    /// Stops the server but keeps the data folder, which only DisposeAsync deletes.
    /// </summary>
    public Task StopAsync() => app.StopAsync();

    public async Task<string> DumpAsync() => await ((SqlBackendStore)Store).DumpAsync();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Comes after the server has shut down, since a database file still open cannot be deleted
        // on every system. A folder that cannot be removed does not fail the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

public sealed record Response(HttpStatusCode Status, string Text, string? MediaType)
{
    /// <summary>
    /// Parsed anew on each access, so a change to the returned object is not seen by the next one.
    /// Valid JSON that is not an object, such as an array, fails with the text shown.
    /// </summary>
    public JsonObject Json => JsonNode.Parse(Text) as JsonObject ?? throw new Xunit.Sdk.XunitException("not a JSON object: " + Text);

    public Response Ok()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {Text}");
        return this;
    }

    /// <summary>A refusal: the status, as JSON {"error": "..."}.</summary>
    public Response Refused(HttpStatusCode expected)
    {
        Assert.True(Status == expected, $"expected {(int)expected}, got {(int)Status}: {Text}");
        // MediaType holds no charset, so "application/json; charset=utf-8" passes as well.
        Assert.Equal("application/json", MediaType);
        Assert.False(string.IsNullOrEmpty(Json["error"]?.GetValue<string>()), "no error text: " + Text);
        return this;
    }
}
