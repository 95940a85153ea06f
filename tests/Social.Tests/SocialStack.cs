/*
 * Gives each test a running backend, an engine world whose social client points at it, and helpers
 * for both sides. The constructor starts the server first, because its port is known only then,
 * and afterwards registers settings that carry the address. Tests go either through the engine,
 * where RunUntil steps frames until something happens, or straight to the server through
 * SendAsync. Some of the setup lives in static state, which Dispose resets, so a stack has to be
 * disposed before the next one is built.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quarn;
using Vorn.Sdk;
using Vorn.Social;

namespace Social.Tests;

/// <summary>Request lines the backend logs ("GET /me 200 ..."), to see which calls reached it.</summary>
public sealed class RequestLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads add lines while the test thread reads them.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    /// <summary>
    /// The added space ends the path, so "GET /me" counts "GET /me 200 ..." but not "GET
    /// /me/friends 200 ...".
    /// </summary>
    public int Count(string methodAndPath) => Lines.Count(l => l.StartsWith(methodAndPath + " ", StringComparison.Ordinal));

    sealed class Logger(RequestLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            // Loggers of all categories share one queue, and this test keeps only the request
            // lines.
            if (category == "Backend.Requests") log.Lines.Enqueue(format(state, e));
        }
    }
}

/// <summary>
/// The real backend on a free loopback port with its own data folder, a fresh engine world whose social
/// client and SDK point at it, and helpers to sign in through the client's own dialog.
/// </summary>
public sealed class SocialStack : IDisposable
{
    public const string SocialAppId = "arena-social";
    public const string OtherSocialApp = "other-social";

    readonly WebApplication app;
    public TestWorld World { get; }
    public string BaseUrl { get; }
    public RequestLog Requests { get; } = new();
    /// <summary>
    /// Property initialisers run before the constructor body, so the folder exists by the time the
    /// arguments are built. It is created for PostgreSQL runs too, which do not pass it on.
    /// </summary>
    public string DataDir { get; } = Directory.CreateTempSubdirectory("social-test-").FullName;
    public HttpClient Http { get; } = new();

    public const string PostgresVariable = "BACKEND_TEST_POSTGRES";

    /// <summary>SQLite always; PostgreSQL too when the run has started one (.ci/run does).</summary>
    public static TheoryData<bool> Providers()
    {
        var data = new TheoryData<bool> { false };
        // With the variable set, the data is false and true, so each theory runs twice. Without
        // it, a run that demands PostgreSQL fails here instead of quietly testing SQLite alone.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) data.Add(true);
        else if (Environment.GetEnvironmentVariable("BACKEND_REQUIRE_POSTGRES") == "1")
            throw new InvalidOperationException(PostgresVariable + " is not set, but this run requires the PostgreSQL tests");
        return data;
    }

    public SocialStack(bool sdk = true, bool postgres = false)
    {
        // Each PostgreSQL stack gets its own schema, "s_" and 16 hex digits, so stacks can share a
        // database without seeing each other's rows.
        string[] storage = postgres
            ? ["--Backend:Storage:Provider=Postgres", "--Backend:Storage:ConnectionString=" + Environment.GetEnvironmentVariable(PostgresVariable),
               "--Backend:Storage:Schema=s_" + Guid.NewGuid().ToString("N")[..16]]
            : ["--data-dir", DataDir];
        // Port 0 lets the system pick a free port. The rate limits are raised far above what a
        // test sends, and index 1 adds a second application beside the one at index 0.
        string[] args =
        [
            "--urls", "http://127.0.0.1:0", .. storage,
            "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000",
            "--Backend:Social:Applications:1:AppId=" + OtherSocialApp, "--Backend:Social:Applications:1:Name=Other",
        ];
        app = BackendApp.Create(args, b => b.Logging.AddProvider(Requests));
        app.StartAsync().GetAwaiter().GetResult();
        // Ends in exactly one slash, because callers append paths that have no leading slash.
        BaseUrl = BackendApp.Addresses(app).First().TrimEnd('/') + "/";
        // Has to come before the settings are registered below, or it would wipe them.
        Resources.Clear();
        World = new TestWorld();
        Prefs.Reopen();
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        UseGraph(BaseUrl);
        if (!sdk) return;
        // One backend serves both the API and the admin side, so both settings get the same port.
        var port = new Uri(BaseUrl).Port.ToString(CultureInfo.InvariantCulture);
        Resources.Register(VornSettingsLoader.ResourceFolder + "/Settings", new VornSettings
        {
            Environment = EnvironmentType.Localhost,
            LocalhostIp = "127.0.0.1",
            LocalhostApiPort = port,
            LocalhostAdminPort = port,
            LocalhostAppId = "arena-desktop",
            LocalhostApiKey = "dev-local-key-change-me",
        });
        VornApi.DefaultTransport = () => QuarnApi.Instance;
    }

    /// <summary>
    /// Points the social client at a graph address and application. Both values go into the JSON as
    /// they stand, so they must not contain characters that need escaping.
    /// </summary>
    public static void UseGraph(string graphUrl, string appId = SocialAppId) =>
        Resources.Register(SocialSettings.Resource, new TextAsset("SocialSettings", "{\"appId\":\"" + appId + "\",\"graphUrl\":\"" + graphUrl + "\"}"));

    public HeadlessHost Host => World.Host;

    /// <summary>Runs frames until the condition holds or about ten seconds of wall time have passed.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        // The condition is tested before each step, so one that already holds runs no frame. The
        // short sleep gives the server real time to answer, and the last check after the loop
        // counts what the final step brought.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Needs a stack built with sdk on, since only then are the SDK's settings and transport in
    /// place.
    /// </summary>
    public void Installed()
    {
        VornSdk.Instance.Init();
        Assert.True(RunUntil(() => VornApi.isAuthenticated), "the install did not succeed");
    }

    public void InitClient()
    {
        bool done = false;
        SocialClient.Init(() => done = true);
        Assert.True(RunUntil(() => done));
        Assert.True(SocialClient.IsInitialized);
    }

    /// <summary>
    /// Waits for a dialog to open, so it can be called straight after the action that triggers one.
    /// </summary>
    public SocialDialog Dialog()
    {
        Assert.True(RunUntil(() => SocialDialogs.IsOpen), "no dialog of the social client opened");
        return SocialDialogs.Current!;
    }

    /// <summary>Clicks a dialog's widget by name through the pointer, as a player would.</summary>
    public void Click(string name)
    {
        // Buttons must be active in the hierarchy, while friend toggles only have to exist. One
        // frame runs before the click, so a widget that has just appeared has been through a
        // frame, and one after it, so the click can take effect.
        Assert.True(RunUntil(() => SceneObject.FindObjectsOfType<Button>().Any(b => b.Name == name && b.SceneObject.ActiveInHierarchy)
            || SceneObject.FindObjectsOfType<FriendToggle>().Any(b => b.Name == name)), "no " + name);
        Host.Step();
        Assert.True(UITestDriver.Click(name), name + " cannot be reached by the pointer");
        Host.Step();
    }

    /// <summary>Makes a new account through the sign-in dialog that a login opened, and allows what it asks.</summary>
    public void CreateAccountInDialog(string name)
    {
        Dialog();
        // Single throws unless exactly one field has this name. The click on Allow further down
        // waits for that button to appear once the account is made.
        var field = SceneObject.FindObjectsOfType<InputField>().Single(f => f.Name == "NewAccountName");
        field.Text = name;
        Click("CreateAccount");
        Click("Allow");
        Assert.True(RunUntil(() => !SocialDialogs.IsOpen), "the dialog did not close");
    }

    // ---- straight to the graph, as another device would

    public sealed record Account(string Id, string Token, string Key);

    /// <summary>
    /// Goes straight to the graph without the client. With no permissions given it sends an empty
    /// array, and the key it returns is what a later login needs.
    /// </summary>
    public async Task<Account> CreateAccountAsync(string name, string appId = SocialAppId, params string[] permissions)
    {
        var body = new JsonObject { ["appId"] = appId, ["name"] = name, ["permissions"] = new JsonArray([.. permissions.Select(p => (JsonNode)p)]) };
        var (status, text) = await SendAsync(HttpMethod.Post, "social/accounts", null, body.ToJsonString());
        Assert.True(status == 200, status + " " + text);
        var json = JsonNode.Parse(text)!;
        return new Account(json["account"]!["id"]!.GetValue<string>(), json["accessToken"]!.GetValue<string>(), json["accountKey"]!.GetValue<string>());
    }

    /// <summary>
    /// Returns the status instead of throwing, so refusals can be asserted. A null token sends no
    /// header, and the token is added without validation so that a malformed one still reaches the
    /// server. If both json and form are given, form wins; it is sent as written, so the caller
    /// must encode it.
    /// </summary>
    public async Task<(int Status, string Text)> SendAsync(HttpMethod method, string path, string? token, string? json = null, string? form = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        if (token != null) request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (form != null)
        {
            request.Content = new StringContent(form, Encoding.UTF8);
            // StringContent would otherwise label the form as text/plain.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads the store inside the running server, not over HTTP, so a test can compare everything
    /// dumped before and after a request.
    /// </summary>
    public async Task<string> DumpAsync()
    {
        var store = (Backend.Social.SqlSocialStore)app.Services.GetService(typeof(Backend.Social.ISocialStore))!;
        return await store.DumpAsync();
    }

    /// <summary>
    /// Resets the static overrides, then closes the world and the HTTP client before the server
    /// they talk to. The data folder goes last, once the server has shut down, and an IOException
    /// there is ignored so that a file still in use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Application.InternetReachabilityOverride = null;
        VornApi.DefaultTransport = null;
        World.Dispose();
        Http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
