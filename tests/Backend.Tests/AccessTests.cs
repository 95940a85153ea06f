/*
 * Exercises the backend over HTTP against a real TestServer and its store. The tests in
 * AccessTests each start their own server, so they can change data, settings or even tables
 * freely. BadInputTests instead runs a long table of requests against the single server that
 * SharedServer starts and disposes. Where a request must change nothing, the test takes a
 * DumpAsync of the store before it and compares it with one taken after, so setup that writes has
 * to come before the first dump.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>Who may do what, bad input refused before anything is stored, the method override, and the log.</summary>
public class AccessTests
{
    const string A = TestServer.AppId;

    /// <summary>Every write of one user, as (method, path, body) with {u} the user id and {m} a match of theirs.</summary>
    public static IEnumerable<object[]> Writes() =>
    [
        ["PATCH", "users/{u}", """{"username":"Mallory"}"""],
        ["PATCH", "users/{u}/applications/" + A + "/properties", """{"properties":{"level":9}}"""],
        ["PATCH", "users/{u}/applications/" + A + "/properties/username", """{"username":"Mallory"}"""],
        ["PUT", "leaderboards/entries/{u}?name=weekly&appId=" + A, """{"value":999}"""],
        ["PATCH", "matches/{m}", """{"score":5}"""],
        ["POST", "matches/{m}/surrender", """{}"""],
    ];

    /// <summary>
    /// Runs once per row of Writes, each time on a fresh server. The three installs share one
    /// application, so the first refusal can only rest on who the caller is, not on the application
    /// the token belongs to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Another_users_token_is_refused_for_every_write(string method, string path, string body)
    {
        await using var s = await TestServer.StartAsync();
        var owner = await s.InstallAsync(facebookId: "201");
        var friend = await s.InstallAsync(facebookId: "202");
        var mallory = await s.InstallAsync(facebookId: "203");
        // Rows with {m} need a real match owned by the caller under test, so the owner, 201,
        // challenges 202. Mallory, 203, takes no part in it.
        var match = (await s.SendAsync(HttpMethod.Post, "matches?appId=" + A, owner.Token,
            new JsonObject { ["facebookId"] = "201", ["targetFacebookId"] = "202" })).Ok().Json;
        // Both placeholders are replaced in each row; a path without one of them is left as it is.
        string resolved = path.Replace("{u}", owner.UserId).Replace("{m}", match["matchId"]!.GetValue<string>());
        // Installed before the dump below, because a new user changes the store and would make the
        // comparison fail.
        var stranger = await s.InstallAsync(appId: TestServer.OtherAppId, apiKey: TestServer.OtherApiKey);
        string before = await s.DumpAsync();
        (await s.SendAsync(new HttpMethod(method), resolved, mallory.Token, body)).Refused(HttpStatusCode.Forbidden);
        Assert.Equal(before, await s.DumpAsync());
        // No token at all: 401. A token of another application: refused as well.
        (await s.SendAsync(new HttpMethod(method), resolved, null, body)).Refused(HttpStatusCode.Unauthorized);
        // The stranger holds a valid token, only for another application. The backend may answer
        // that the write is forbidden or that the target does not exist, and the test accepts
        // both.
        var r = await s.SendAsync(new HttpMethod(method), resolved, stranger.Token, body);
        Assert.True(r.Status is HttpStatusCode.Forbidden or HttpStatusCode.NotFound, r.Status + " " + r.Text);
        // Covers the request without a token and the stranger's together. The owner's request
        // comes last because it does write; its 200 also shows that path and body were good, so
        // the refusals above were about the caller.
        Assert.Equal(before, await s.DumpAsync());
        // The owner may.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(new HttpMethod(method), resolved, owner.Token, body)).Status);
    }

    /// <summary>
    /// The request sent is a PUT each time and only the header varies. PATCH reaches the endpoint
    /// that renames the user. POST and PUT are accepted as overrides, but this path has no such
    /// endpoint, hence 405. DELETE and GET are refused as override values with 400.
    /// </summary>
    [Theory]
    [InlineData("PATCH", HttpStatusCode.OK)]
    [InlineData("POST", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", HttpStatusCode.BadRequest)]
    [InlineData("GET", HttpStatusCode.BadRequest)]
    public async Task The_method_override_is_honoured_on_put_for_post_patch_and_put(string wanted, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        var user = await s.InstallAsync();
        var r = await s.SendAsync(HttpMethod.Put, "users/" + user.UserId, user.Token, """{"username":"Over"}""",
            headers: new() { ["X-HTTP-Method-Override"] = wanted });
        Assert.Equal(status, r.Status);
        // Only the PATCH row has a user to read in its answer; the new name proves that the
        // override reached the right endpoint.
        if (status != HttpStatusCode.OK) r.Refused(status);
        else Assert.Equal("Over", r.Json["username"]!.GetValue<string>());
    }

    [Fact]
    public async Task Post_through_the_override_reaches_post_endpoints_and_a_real_put_stays_put()
    {
        await using var s = await TestServer.StartAsync();
        // This install goes out as a PUT, so getting a token and user id back shows that it was
        // routed as a POST.
        var install = await s.SendAsync(HttpMethod.Put, $"applications/{A}/auth/user", body: TestServer.InstallBody(), apiKey: TestServer.ApiKey,
            headers: new() { ["X-HTTP-Method-Override"] = "POST" });
        string token = install.Ok().Json["accessToken"]!.GetValue<string>();
        string userId = install.Json["userId"]!.GetValue<string>();
        // Naming PUT in the override leaves the request a PUT, and the score of 150 is stored and
        // echoed.
        var score = await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{userId}?name=weekly&appId={A}", token, """{"value":150}""",
            headers: new() { ["X-HTTP-Method-Override"] = "PUT" });
        Assert.Equal(150, score.Ok().Json["value"]!.GetValue<int>());
        // The override is honoured on PUT only.
        (await s.SendAsync(HttpMethod.Post, "users/" + userId, token, """{"username":"X"}""",
            headers: new() { ["X-HTTP-Method-Override"] = "PATCH" })).Refused(HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Sends each kind of secret through the server, on accepted requests and on ones meant to
    /// fail, then searches the whole log for them.
    /// </summary>
    [Fact]
    public async Task No_log_line_carries_a_token_key_credential_or_password()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.InstallAsync(facebookId: "401");
        var b = await s.InstallAsync(facebookId: "402");
        // Signs in again as the first user with the device credential. The token from this second
        // sign-in is checked as well, and the leaderboard read below uses it.
        var again = (await s.SendAsync(HttpMethod.Post, $"applications/{A}/auth/user/{a.UserId}", body: TestServer.InstallBody(), apiKey: TestServer.ApiKey,
            headers: new() { ["VORN-DEVICE-CREDENTIAL"] = a.Credential })).Ok().Json["accessToken"]!.GetValue<string>();
        await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{a.UserId}?name=weekly&appId={A}", a.Token, """{"value":5}""");
        await s.GetAsync($"leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True&userId={a.UserId}", again);
        // Carries the sheet password in a header; %3A is the escaped colon of the range A1:B.
        await s.SendAsync(HttpMethod.Get, "google/sheets?sheetId=arena-ads&sheetRange=ADSControl!A1%3AB",
            headers: new() { ["UserName"] = "Android", ["Password"] = TestServer.SheetPassword });
        // Pairs one user's id with the other's credential. The answer is not checked, since only
        // what gets logged about the attempt matters here.
        await s.SendAsync(HttpMethod.Post, $"applications/{A}/auth/user/{a.UserId}", body: TestServer.InstallBody(), apiKey: TestServer.ApiKey,
            headers: new() { ["VORN-DEVICE-CREDENTIAL"] = b.Credential });
        // A made-up token, so that the handling of a bad one also leaves its traces in the log.
        await s.GetAsync("users/" + b.UserId, "not-a-valid-token-but-long-enough");
        await s.GetAsync($"applications/{A}/xpromo", b.Token);
        var lines = s.Log.Lines.ToList();
        // Guards against a check that passes because nothing was logged. The status follows the
        // path directly although the request had a query string, so this also shows that the query
        // is left out of the line.
        Assert.Contains(lines, l => l.Contains("/api/v1/leaderboards/entries 200"));
        // When a new kind of secret is added to the requests above, add it to this list too, or
        // its leak goes unnoticed.
        foreach (string secret in new[] { a.Token, b.Token, again, a.Credential, b.Credential, TestServer.ApiKey, TestServer.SheetPassword })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    [Fact]
    public async Task A_store_failure_answers_500_and_logs_where_it_came_from_without_the_token()
    {
        // Both users are installed while the store is whole, so the only failure is the one
        // provoked by the push below.
        await using var s = await TestServer.StartAsync();
        var a = await s.InstallAsync();
        var b = await s.InstallAsync();
        // A table lost under the running server.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(s.DataDir, "backend.db") + ";Pooling=False"))
        {
            // A second connection to the server's own database file. The drop runs outside an
            // explicit transaction, so SQLite commits it at once and the server's next statement
            // on that table fails. Without pooling, the file is let go when the connection is
            // disposed.
            db.Open();
            using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE push_messages";
            drop.ExecuteNonQuery();
        }
        // A valid request from a signed-in user, so it gets past the input checks and fails only
        // when the message is stored.
        var r = await s.SendAsync(HttpMethod.Post, $"push/{A}/data", a.Token,
            new System.Text.Json.Nodes.JsonObject { ["userIds"] = b.UserId, ["data"] = new System.Text.Json.Nodes.JsonObject { ["gift"] = "5" } });
        Assert.Equal(HttpStatusCode.InternalServerError, r.Status);
        // The caller gets this fixed text; the exception's details are expected only in the log.
        Assert.Equal("internal error", r.Json["error"]!.GetValue<string>());
        // Single also fails on a second matching line, so the failure must be logged exactly once,
        // with all the details checked below on that one line.
        var line = Assert.Single(s.Log.Lines, l => l.StartsWith("Error Backend.Errors"));
        Assert.Contains($"POST /api/v1/push/{A}/data failed: SqliteException: ", line);
        Assert.Contains("no such table: push_messages", line);
        // The method name comes from where the exception was raised, so renaming AddPushAsync
        // means changing this line too.
        Assert.Contains("AddPushAsync", line);
        Assert.DoesNotContain(a.Token, line);
    }

    [Fact]
    public async Task A_path_cannot_forge_a_log_line()
    {
        // %0A is an escaped line feed. If the decoded path were logged as it is, the rest of it
        // would stand on a line of its own and look like a genuine request entry.
        await using var s = await TestServer.StartAsync();
        (await s.GetAsync("users/x%0Ainfo: Backend.Requests[0] GET /forged 200")).Refused(HttpStatusCode.NotFound);
        var line = Assert.Single(s.Log.Lines, l => l.Contains("/api/v1/users/x"));
        // TrimEnd removes the line's own ending, so a line feed found here would come from the
        // path.
        Assert.DoesNotContain('\n', line.TrimEnd());
        Assert.Contains("\\u000a", line);
    }

    [Fact]
    public async Task A_burst_past_the_rate_limit_gets_429()
    {
        // Lowers the limit to 5 requests per key in 60 seconds. The test relies on its whole burst
        // falling into one window, which a much shorter one could break.
        await using var s = await TestServer.StartAsync(extra: ["--Backend:RateLimit:PerKey=5", "--Backend:RateLimit:WindowSeconds=60"]);
        var user = await s.InstallAsync();
        var statuses = new List<HttpStatusCode>();
        // Eight requests against a budget of 5 leave three over. Installing the user beforehand
        // does not use up that budget, or fewer than five would succeed.
        for (int i = 0; i < 8; i++) statuses.Add((await s.GetAsync("users/" + user.UserId, user.Token)).Status);
        Assert.Equal(5, statuses.Count(x => x == HttpStatusCode.OK));
        (await s.GetAsync("users/" + user.UserId, user.Token)).Refused(HttpStatusCode.TooManyRequests);
        // Another key has its own budget.
        var other = await s.InstallAsync();
        (await s.GetAsync("users/" + other.UserId, other.Token)).Ok();
    }

    [Fact]
    public async Task Health_answers()
    {
        // The path is passed as absolute because it lies outside the /api/v1 paths of the other
        // endpoints, and the request carries no token or key.
        await using var s = await TestServer.StartAsync();
        Assert.Equal("ok", (await s.SendAsync(HttpMethod.Get, "/health", absolute: true)).Ok().Json["status"]!.GetValue<string>());
    }
}

/// <summary>One server for the whole table: its cases run one after the other, each comparing the store before and after.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished; xUnit awaits that before it runs the first
    /// case.
    /// </summary>
    public TestServer Server { get; private set; } = null!;
    public TestServer.User User { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        // The table depends on this id: one row challenges 301 as 301, and another asks for a
        // quick match as 999 and must be refused.
        User = await Server.InstallAsync(facebookId: "301");
    }

    /// <summary>
    /// Runs once, after the last case of the class.
    /// </summary>
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit creates a new instance of this class for each case but passes in the same fixture. Cases
/// of one class do not run in parallel, which the before-and-after comparison relies on, since a
/// neighbour's write would show up in it.
/// </summary>
public class BadInputTests(SharedServer shared) : IClassFixture<SharedServer>
{
    const string A = TestServer.AppId;

    /// <summary>Bad requests of every endpoint: (method, path, body, status); {u} the caller's user id.</summary>
    public static IEnumerable<object?[]> BadInputs()
    {
        // Long enough for the request to be refused for its size, with 413, instead of for its
        // content.
        string big = new('x', 70_000);
        // Interpolated strings write {{u}} so that the literal {u} survives for the test to
        // replace; plain strings write {u}. Malformed input expects 400, another application or
        // identity 403, and a well-formed name of something absent 404. The order of checks
        // matters too: for the unknown match "nomatch", the score "1" as text gives 400 but the
        // number 1 gives 404, so the body is checked before the match is looked up. The value
        // 3000000000 is a whole number beyond the int maximum of 2147483647.
        return new object?[][]
        {
            // install
            ["POST", $"applications/{A}/auth/user", "[1,2]", 400],
            ["POST", $"applications/{A}/auth/user", "{\"sdk\":\"text\"}", 400],
            ["POST", $"applications/{A}/auth/user", "{\"sdk\":{\"username\":7}}", 400],
            ["POST", $"applications/{A}/auth/user", "{\"device\":[]}", 400],
            ["POST", $"applications/{A}/auth/user", "{not json", 400],
            ["POST", $"applications/{A}/auth/user/" + new string('u', 65), "{}", 400],
            ["POST", $"applications/{A}/auth/user/a%2Fb", "{}", 400],
            ["POST", $"applications/{A}/auth/user", "{\"sdk\":{\"x\":\"" + big + "\"}}", 413],
            // users
            ["PATCH", "users/{u}", "{\"username\":5}", 400],
            ["PATCH", "users/{u}", "{\"username\":\"\"}", 400],
            ["PATCH", "users/{u}", "{\"username\":\"a\\u0000b\"}", 400],
            ["PATCH", "users/{u}", "{\"nickname\":\"x\"}", 400],
            ["PATCH", "users/{u}", "{\"facebookId\":\"../x\"}", 400],
            ["PATCH", "users/{u}", "", 400],
            ["GET", "users/{u}?extra=1", null, 400],
            ["GET", "users/" + new string('u', 65), null, 400],
            ["GET", $"users/{{u}}/applications/{A}/properties?x=1", null, 400],
            ["GET", $"users/ffffffffffffffffffffffffffffffff/applications/{A}/properties", null, 404],
            ["GET", $"users/{{u}}/applications/other-app/properties", null, 403],
            ["PATCH", $"users/{{u}}/applications/{A}/properties", "{\"properties\":[1]}", 400],
            ["PATCH", $"users/{{u}}/applications/{A}/properties", "{\"properties\":{\"bad name\":1}}", 400],
            ["PATCH", $"users/{{u}}/applications/{A}/properties", "{}", 400],
            ["PATCH", $"users/{{u}}/applications/{A}/properties/username", "{\"username\":null}", 400],
            ["PATCH", $"users/{{u}}/applications/{A}/properties/username", "{\"username\":\"" + new string('n', 33) + "\"}", 400],
            ["GET", $"users/applications/{A}/properties/username/%20lead", null, 400],
            ["GET", $"users/applications/{A}/properties/username/" + new string('n', 40), null, 400],
            ["POST", $"users/facebook/applications/{A}", "{\"facebookIds\":[\"1\",\"2\"]}", 400],
            ["POST", $"users/facebook/applications/{A}", "{\"facebookIds\":\"1,,2\"}", 400],
            ["POST", $"users/facebook/applications/{A}", "{\"facebookIds\":\"" + string.Join(',', Enumerable.Range(0, 101)) + "\"}", 400],
            ["POST", $"users/facebook/applications/{A}/properties", "{\"facebookIds\":\"1\"}", 400],
            // leaderboards
            ["GET", $"leaderboards/entries?appId={A}", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&limit=0", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&limit=abc", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&offset=-1", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&userId={{u}}&sort=sideways", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&sort=above", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&count=maybe", null, 400],
            ["GET", $"leaderboards/entries?name=weekly&appId={A}&colour=red", null, 400],
            ["GET", $"leaderboards/entries?name=a%2fb&appId={A}", null, 400],
            ["PUT", $"leaderboards/entries/{{u}}?name=weekly&appId={A}", "{\"value\":\"150\"}", 400],
            ["PUT", $"leaderboards/entries/{{u}}?name=weekly&appId={A}", "{\"value\":1.5}", 400],
            ["PUT", $"leaderboards/entries/{{u}}?name=weekly&appId={A}", "{\"value\":3000000000}", 400],
            ["PUT", $"leaderboards/entries/{{u}}?name=weekly&appId={A}", "{}", 400],
            ["PUT", $"leaderboards/entries/{{u}}?appId={A}", "{\"value\":1}", 400],
            ["PUT", $"leaderboards/entries/{{u}}?name=weekly&appId=other-app", "{\"value\":1}", 403],
            // matches
            ["GET", "matches/quickplay", null, 400],
            ["GET", $"matches/quickplay?appId={A}&facebookId=999", null, 403],
            ["POST", $"matches?appId={A}", "{\"targetFacebookId\":5}", 400],
            ["POST", $"matches?appId={A}", "{\"targetFacebookId\":\"424242\"}", 404],
            ["POST", $"matches?appId={A}", "{\"facebookId\":\"301\",\"targetFacebookId\":\"301\"}", 400],
            ["PATCH", "matches/nomatch", "{\"score\":1}", 404],
            ["PATCH", "matches/nomatch", "{\"score\":\"1\"}", 400],
            ["POST", "matches/nomatch/surrender", "{\"facebookId\":7}", 400],
            ["POST", "matches/nomatch/surrender", "{}", 404],
            ["GET", $"matches?appId={A}&state=lost", null, 400],
            ["GET", $"matches?appId={A}&unique=yes", null, 400],
            ["GET", $"matches?appId={A}&limit=1000", null, 400],
            ["POST", $"matches/users?appId={A}", "{}", 400],
            // push
            ["POST", $"push/{A}/data", "{\"userIds\":\"{u}\"}", 400],
            ["POST", $"push/{A}/data", "{\"userIds\":\"{u}\",\"data\":{}}", 400],
            ["POST", $"push/{A}/data", "{\"userIds\":\"{u}\",\"data\":{\"k\":1}}", 400],
            ["POST", $"push/{A}/data", "{\"userIds\":\"nobody\",\"data\":{\"k\":\"v\"}}", 404],
            ["POST", $"push/{A}/notification", "{\"userIds\":\"{u}\",\"notification\":{\"title\":3}}", 400],
            ["POST", $"push/{A}/notification", "{\"notification\":{\"title\":\"Hi\"}}", 400],
            ["GET", $"push/{A}/messages?after=x", null, 400],
            ["GET", $"push/{A}/messages?limit=1000", null, 400],
            ["GET", "push/other-app/messages", null, 403],
            // promotions, files, sheets
            ["GET", $"applications/{A}/xpromo?x=1", null, 400],
            ["GET", "google/sheets?sheetId=arena-ads", null, 400],
            ["GET", "google/sheets?sheetId=arena-ads&sheetRange=ADSControl!1A", null, 400],
            ["GET", "google/sheets?sheetId=nope&sheetRange=ADSControl!A1:B", null, 404],
            ["GET", "google/sheets?sheetId=arena-ads&sheetRange=Other!A1:B", null, 404],
            ["GET", "/files/" + A + "/xpromo/..%2fbackend.db", null, 400],
            ["GET", "/files/" + A + "/xpromo/missing.png", null, 404],
            ["GET", "/files/nope/Targeting.json", null, 404],
            // routing
            ["GET", "no/such/endpoint", null, 404],
            ["DELETE", "users/{u}", null, 405],
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task Bad_input_gets_a_clear_error_and_stores_nothing(string method, string path, string? body, int status)
    {
        // Server and user are shared by all rows, so a row that did store something would change
        // the starting point of the rows after it.
        var s = shared.Server;
        var user = shared.User;
        string resolved = path.Replace("{u}", user.UserId);
        // A null body stays null and means that none is given, which differs from the empty text
        // one PATCH row sends and expects to be refused.
        body = body?.Replace("{u}", user.UserId);
        // Rows starting with a slash, such as those under /files, give the full path; the others
        // are relative to the API's base path.
        bool absolute = resolved.StartsWith('/');
        string before = await s.DumpAsync();
        // Sent with every row, together with a valid token and API key, so that a refusal is due
        // to the input under test and not to missing credentials.
        var headers = new Dictionary<string, string> { ["UserName"] = "Android", ["Password"] = TestServer.SheetPassword };
        var r = await s.SendAsync(new HttpMethod(method), resolved, user.Token, body, apiKey: TestServer.ApiKey, headers: headers, absolute: absolute);
        r.Refused((HttpStatusCode)status);
        // A refusal that had already stored part of its input would show here, even with the right
        // status.
        Assert.Equal(before, await s.DumpAsync());
        // Bad input must be turned down as an expected case, not by way of an exception. The log
        // is shared and keeps growing, so one error line also fails the rows that run later; look
        // at the first failing row.
        Assert.DoesNotContain(s.Log.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }
}
