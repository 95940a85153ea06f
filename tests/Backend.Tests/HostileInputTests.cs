/*
 * Sends generated hostile requests to a live test server and, as the opposite check, proves that
 * odd but valid texts survive unchanged. A HostileServer fixture starts one server for a storage
 * provider; HostileInputTests then walks the HostileTable cases of one endpoint at a time and
 * judges each by its answer, the server log and a dump of the store. Two sealed classes bind that
 * logic to SQLite and PostgreSQL, and the SQLite one also compares the table with the server's
 * routes. Since dumps are compared before and after each request, nothing else may write to the
 * shared server meanwhile. HostileLiteralTests starts a server of its own in each test.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Social;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

/// <summary>One server per storage provider for the hostile table, its cases run one after the other.</summary>
public abstract class HostileServer(StorageProvider provider) : IAsyncLifetime
{
    /// <summary>Set to 1 for the whole table; the suite runs every third value of each input.</summary>
    public const string FullVariable = "BACKEND_HOSTILE_FULL";

    /// <summary>
    /// Null until InitializeAsync has run, and still null afterwards when PostgreSQL has no
    /// connection configured; the table test returns early on that.
    /// </summary>
    public TestServer? Server { get; private set; }
    public RawHttp? Http { get; private set; }
    public bool Full { get; } = Environment.GetEnvironmentVariable(FullVariable) == "1";

    /// <summary>
    /// xUnit awaits this before the first test of the class. The client is built last because it
    /// needs the server's BaseUrl.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (provider == StorageProvider.Postgres && Providers.PostgresConnection == null) return;
        Server = await TestServer.StartAsync(provider);
        Http = new RawHttp(Server.BaseUrl, TimeSpan.FromSeconds(10));
    }

    /// <summary>Every stored row of the backend and the social graph.</summary>
    public async Task<string> DumpAsync() =>
        await Server!.DumpAsync() + await ((SqlSocialStore)Server.Services.GetRequiredService<ISocialStore>()).DumpAsync();

    public async Task DisposeAsync()
    {
        // The client goes before the server it talks to. Both may be null here, after a skipped or
        // failed start.
        Http?.Dispose();
        if (Server != null) await Server.DisposeAsync();
    }
}

/// <summary>
/// The empty parameter list lets xUnit construct the fixture itself, which it could not do with the
/// provider argument of the base class.
/// </summary>
public sealed class SqliteHostileServer() : HostileServer(StorageProvider.Sqlite);

public sealed class PostgresHostileServer() : HostileServer(StorageProvider.Postgres);

/// <summary>
/// The generated table of hostile inputs against every endpoint: each answer a 4xx with {"error": ...},
/// never a 5xx, a hang or a success, and the whole store unchanged after each case. Then the endpoint's
/// valid request succeeds, so the refusals came from the hostile part alone.
/// </summary>
public abstract class HostileInputTests(HostileServer shared)
{
    /// <summary>
    /// Hands out keys such as "GET /me" as plain strings, so each endpoint is a test case of its
    /// own; HostileTable.Find turns the key back into its shape.
    /// </summary>
    public static IEnumerable<object[]> Endpoints() => HostileTable.Shapes.Select(s => new object[] { s.Key });

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_hostile_input_is_refused_and_stores_nothing(string endpoint)
    {
        // Without PostgreSQL in this run only the SQLite table runs (a run that requires it fails at the fixture).
        if (shared.Server == null) return;
        var http = shared.Http!;
        var shape = HostileTable.Find(endpoint);
        // Prepared before the first dump, so that the users, match and score it creates belong to
        // the baseline and do not count as a change.
        var fixture = await HostileFixture.PrepareAsync(http);
        var cases = HostileTable.Cases(shape, fixture, shared.Full);
        // Failures are gathered instead of asserted at once, so one run reports the endpoint's
        // other broken cases too.
        var failures = new List<string>();
        string before = await shared.DumpAsync();
        foreach (var c in cases)
        {
            // Remembers how long the log is now, so that the check below skips older lines and
            // blames this case for new ones alone.
            int logged = shared.Server.Log.Lines.Count;
            string? failure;
            try
            {
                var answer = await http.SendAsync(c.Method, c.Target, c.Headers, c.Body);
                // A flagged case may come back as a bare 4xx with an empty body. Without the flag,
                // or with a body, the answer has to pass Refusal.
                failure = c.RefusedByHttpServer && answer.Status is >= 400 and <= 499 && answer.Body.Length == 0 ? null : Refusal(answer);
            }
            catch (TimeoutException e)
            {
                // A hang is recorded as this case's failure and the loop goes on; the dump and the
                // log are still compared below.
                failure = e.Message;
            }
            string after = await shared.DumpAsync();
            if (after != before) failure = (failure == null ? "" : failure + "; ") + "the store changed";
            if (shared.Server.Log.Lines.Skip(logged).FirstOrDefault(IsError) is { } error) failure = (failure == null ? "" : failure + "; ") + "an error was logged: " + error;
            if (failure != null) failures.Add($"{c.What}: {failure}");
            // The new state becomes the baseline, so a case that did change the store is reported
            // once and not again by each case after it.
            before = after;
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases.Count} cases of {endpoint} failed:\n" + string.Join('\n', failures.Take(60)));
        // Built from the same fixture as the cases. It can still succeed because the refused
        // requests left that data as it was, for example the match still pending.
        var request = HostileTable.BaseCase(shape, fixture);
        var valid = await http.SendAsync(request.Method, request.Target, request.Headers, request.Body);
        Assert.True(valid.Status is >= 200 and < 300, $"the valid request of {endpoint} answered {valid.Status}: {valid.Text}");
    }

    /// <summary>Null when the answer is a 4xx with a JSON error; else what is wrong with it.</summary>
    static string? Refusal(RawAnswer answer)
    {
        string body = answer.Text.Length > 200 ? answer.Text[..200] + "..." : answer.Text;
        if (answer.Status is < 400 or > 499) return $"answered {answer.Status}: {body}";
        // A prefix test, so "application/json; charset=utf-8" passes. A missing content type makes
        // the left side null, which is not true and so is reported.
        if (answer.ContentType?.StartsWith("application/json", StringComparison.Ordinal) != true) return $"{answer.Status} as {answer.ContentType ?? "no content type"}: {body}";
        try
        {
            // An empty error text does not count. A body that is not JSON, or an "error" that is
            // no string, throws and falls through to the message below.
            if (JsonNode.Parse(answer.Body) is JsonObject o && o["error"]?.GetValue<string>() is { Length: > 0 }) return null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { }
        return $"{answer.Status} without an error text: {body}";
    }

    static bool IsError(string line) => line.StartsWith("Error") || line.StartsWith("Critical");
}

public sealed class HostileSqliteTests(SqliteHostileServer shared) : HostileInputTests(shared), IClassFixture<SqliteHostileServer>
{
    /// <summary>An endpoint added without hostile cases fails here: the table and the server's route table name the same endpoints.</summary>
    [Fact]
    public async Task The_table_covers_every_route_of_the_server()
    {
        var sources = shared.Server!.Services.GetRequiredService<EndpointDataSource>();
        // Gives one "METHOD route" string for each method of an endpoint, in the form of
        // Shape.Key. An endpoint without method metadata yields "*", which matches no shape and so
        // fails the comparison.
        var routes = sources.Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["*"]).Select(m => m + " " + e.RoutePattern.RawText))
            .Order().ToList();
        Assert.NotEmpty(routes);
        Assert.Equal(routes, HostileTable.Shapes.Select(s => s.Key).Order().ToList());
    }
}

public sealed class HostilePostgresTests(PostgresHostileServer shared) : HostileInputTests(shared), IClassFixture<PostgresHostileServer>;

/// <summary>Texts that look hostile but are valid values: stored as they are and read back byte for byte.</summary>
public class HostileLiteralTests
{
    const string A = TestServer.AppId;

    /// <summary>
    /// These keep within the limits the table tests names against: under 33 characters, no outer
    /// spaces, no control characters. "%00" is three ordinary characters here, not an escape.
    /// </summary>
    static readonly string[] Names =
    [
        "O'Brien", "'; DROP TABLE users; --", "Robert\"); --", "' OR '1'='1", "a\\b\\c", "../../etc/passwd", "%2e%2e%2f", "%00", "<script>x</script>",
        "$(rm -rf /)", "`id`", "Zoë 雪", "😀 Smile", "SELECT * FROM x", "a;b|c&d", "{\"a\":1}", "x%FFy",
    ];

    /// <summary>
    /// Adds what a free text may hold and a name may not: line breaks, tabs and greater length. The
    /// 1000 quotes stay below the 1024 characters the table gives a push title.
    /// </summary>
    static readonly string[] Texts =
        [.. Names, "line one\nline two", "tab\there", "\u202Eright-to-left", new string('\'', 1000), "日本語のテキスト" + new string('é', 200)];

    static string S(JsonNode? node) => node!.GetValue<string>();

    /// <summary>
    /// Compares UTF-8 bytes, so a normalised or re-encoded text fails even if it looks alike; the
    /// message prints both as JSON, which makes invisible characters readable.
    /// </summary>
    static void Same(string sent, string? read, string where) =>
        Assert.True(read != null && Encoding.UTF8.GetBytes(sent).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(read)),
            $"{where}: sent {System.Text.Json.JsonSerializer.Serialize(sent)}, read {System.Text.Json.JsonSerializer.Serialize(read)}");

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Names_are_stored_literally_and_read_back_byte_equal(StorageProvider provider)
    {
        await using var s = await TestServer.StartAsync(provider);
        var user = await s.InstallAsync();
        var other = await s.InstallAsync();
        (await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{user.UserId}?name=literal&appId={A}", user.Token, """{"value":5}""")).Ok();
        // Renames one user again and again and reads each name back through the second user's
        // token, so what is compared comes from the store and not just from the answer to the
        // write.
        foreach (string name in Names)
        {
            var set = (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}/applications/{A}/properties/username", user.Token,
                new JsonObject { ["username"] = name })).Ok().Json;
            Same(name, S(set["username"]), "the answer");
            Same(name, S((await s.GetAsync("users/" + user.UserId, other.Token)).Ok().Json["username"]), "the user");
            // The test put one score on this board before the loop, so entry 0 is taken to be this
            // user's.
            var board = (await s.GetAsync($"leaderboards/entries?name=literal&appId={A}", other.Token)).Ok().Json;
            Same(name, S(board["entries"]![0]!["username"]), "the board");
            // The name travels as a path segment here and must be escaped: "../../etc/passwd"
            // would otherwise be several segments, and "%00" becomes "%2500".
            var check = (await s.GetAsync($"users/applications/{A}/properties/username/{Uri.EscapeDataString(name)}", other.Token)).Ok().Json;
            Same(name, S(check["username"]), "the name check");
            Assert.True(check["exists"]!.GetValue<bool>(), name);
            var patched = (await s.SendAsync(HttpMethod.Patch, "users/" + user.UserId, user.Token, new JsonObject { ["username"] = name })).Ok().Json;
            Same(name, S(patched["username"]), "the user's own name");
        }
        foreach (string name in Names)
        {
            // Covers the other way in: the name is given when the user or social account is
            // created, not by a later change.
            var installed = await s.InstallAsync(username: name);
            Same(name, S((await s.GetAsync("users/" + installed.UserId, other.Token)).Ok().Json["username"]), "the install");
            var account = (await s.SendAsync(HttpMethod.Post, "/social/accounts", body: new JsonObject { ["appId"] = "arena-social", ["name"] = name },
                absolute: true)).Ok().Json;
            var me = (await s.SendAsync(HttpMethod.Get, "/me", "Bearer " + S(account["accessToken"]), absolute: true)).Ok().Json;
            Same(name, S(me["name"]), "the social account");
        }
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Free_texts_in_properties_and_pushes_are_stored_literally(StorageProvider provider)
    {
        await using var s = await TestServer.StartAsync(provider);
        var sender = await s.InstallAsync();
        var target = await s.InstallAsync();
        string props = $"users/{sender.UserId}/applications/{A}/properties";
        // Properties are the client's own JSON: a NUL in one of its texts is kept too.
        foreach (string text in Texts.Append("a\u0000b"))
        {
            (await s.SendAsync(HttpMethod.Patch, props, sender.Token, new JsonObject { ["properties"] = new JsonObject { ["note"] = text } })).Ok();
            Same(text, S((await s.GetAsync(props, target.Token)).Ok().Json["properties"]!["note"]), "the property");
        }
        foreach (string text in Texts)
        {
            (await s.SendAsync(HttpMethod.Post, $"push/{A}/notification", sender.Token, new JsonObject
            {
                ["userIds"] = target.UserId,
                ["notification"] = new JsonObject { ["title"] = text, ["body"] = text },
                ["data"] = new JsonObject { ["k"] = text },
            })).Ok();
            var inbox = (await s.GetAsync($"push/{A}/messages", target.Token)).Ok().Json["result"]!.AsArray();
            // Each pass sends one push and reads the last message of the inbox, which relies on
            // the newest standing at the end.
            var last = inbox[^1]!;
            Same(text, S(last["notification"]!["title"]), "the notification");
            Same(text, S(last["data"]!["k"]), "the push data");
            Assert.Equal(HttpStatusCode.OK, (await s.GetAsync($"push/{A}/poll?after={last["messageId"]}&wait=0", target.Token)).Status);
        }
    }
}
