/*
 * Checks both directions of the SDK's traffic with its server. The first class runs operations
 * against the real backend and compares the request that arrived, or shows that a guard stopped
 * the call before anything was sent. The second sets stack.Answer to canned replies and checks
 * what the callbacks, listeners and stored preferences receive. Both follow the same order:
 * install the SDK, set the answer or listeners, call the operation, then pump the engine with
 * RunUntil, because the answers arrive while it runs.
 */
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

/// <summary>Every operation against the real backend, as the request reached it.</summary>
public sealed class BackendOperationTests : IDisposable
{
    readonly SdkStack stack = new(realBackend: true);

    public void Dispose() => stack.Dispose();

    /// <summary>One operation run to its answer; the request the server saw.</summary>
    LoopbackServer.Received Sent(Action<VornApi, Action> operation)
    {
        stack.Installed();
        bool answered = false;
        operation(stack.Api, () => answered = true);
        Assert.True(stack.RunUntil(() => answered), "no answer reached the callback");
        // Fails when the operation sent a second request, and also when a request of the set-up is
        // still in Calls, so the one returned belongs to the operation.
        return Assert.Single(stack.Calls);
    }

    /// <summary>
    /// {A} and {U} stand for the application and user ids, which the test fills in at run time.
    /// Where an override header is given, the transport sends PUT and the header carries the
    /// intended verb: StartMatch arrives as PUT with POST in the header. Plain GET rows expect no
    /// such header and an empty body.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Requests => new()
    {
        // name, method, path with query, body, override header
        { "GetLeaderboard", "GET", "/api/v1/leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True", "", null },
        { "GetLeaderboardForUser", "GET", "/api/v1/leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True&userId=U&sort=above&properties=level%2cavatar", "", null },
        { "GetUniqueMatches", "GET", "/api/v1/matches?appId={A}&facebookId=F&unique=true&offset=10&limit=20", "", null },
        { "GetAllMatches", "GET", "/api/v1/matches?appId={A}&facebookId=F&targetFacebookId=T&offset=10&limit=20", "", null },
        { "GetMatchesForFacebookUsers", "PUT", "/api/v1/matches/users?appId={A}&facebookId=F&state=pending", "{\"facebookIds\":\"f1,f2\"}", "POST" },
        { "IsAppUsernameAvailable", "GET", "/api/v1/users/applications/{A}/properties/username/a%20b%2B%C3%A9!~*'()", "", null },
        { "SetLeaderboardScore", "PUT", "/api/v1/leaderboards/entries/{U}?name=weekly&appId={A}", "{\"value\":150}", "PUT" },
        { "SetUserDataProperties", "PUT", "/api/v1/users/{U}/applications/{A}/properties", "{\"properties\":{\"level\":3}}", "PATCH" },
        { "StartQuickPlay", "GET", "/api/v1/matches/quickplay?appId={A}&facebookId=", "", null },
        { "StartMatch", "PUT", "/api/v1/matches?appId={A}", "{\"facebookId\":\"F\",\"targetFacebookId\":\"T\"}", "POST" },
        { "SetMatchScore", "PUT", "/api/v1/matches/m1", "{\"facebookId\":\"F\",\"score\":7}", "PATCH" },
        { "SurrenderMatch", "PUT", "/api/v1/matches/m1/surrender", "{\"facebookId\":\"F\"}", "POST" },
        { "GetUserData", "GET", "/api/v1/users/{U}", "", null },
        { "GetUserDataProperties", "GET", "/api/v1/users/{U}/applications/{A}/properties", "", null },
        { "SetAppUsername", "PUT", "/api/v1/users/{U}/applications/{A}/properties/username", "{\"username\":\"Ada\"}", "PATCH" },
        { "GetFacebookAppUsers", "PUT", "/api/v1/users/facebook/applications/{A}", "{\"facebookIds\":\"f1,f2\"}", "POST" },
        { "GetFacebookAppUserProperties", "PUT", "/api/v1/users/facebook/applications/{A}/properties?properties=level%2cavatar", "{\"facebookIds\":\"f1\"}", "POST" },
    };

    static void Run(string name, VornApi api, Action done)
    {
        switch (name)
        {
            // The row expects limit=20, so this call also pins DEFAULT_LIMIT to 20.
            case "GetLeaderboard": api.GetLeaderboard("weekly", null, 0, VornApi.DEFAULT_LIMIT, _ => done()); break;
            // The two names become one query value joined by an escaped comma, level%2cavatar, and
            // the sort type is sent in lower case as "above".
            case "GetLeaderboardForUser": api.GetLeaderboardForUser("weekly", "U", ["level", "avatar"], LeaderboardSortType.Above, 0, 20, _ => done()); break;
            case "GetUniqueMatches": api.GetUniqueMatches("F", null, 10, 20, _ => done()); break;
            case "GetAllMatches": api.GetAllMatches("F", "T", null, 10, 20, _ => done()); break;
            // The null and the false leave no trace in the expected query; the state is sent as
            // "pending".
            case "GetMatchesForFacebookUsers": api.GetMatchesForFacebookUsers("F", ["f1", "f2"], null, false, MatchState.Pending, _ => done()); break;
            // Covers the escaping of a path segment: the space becomes %20, the plus %2B and é its
            // two UTF-8 bytes %C3%A9, while !~*'() stay as they are. The comparison is exact, so
            // the case of the hex digits matters: upper here, but lower in the %2c of the property
            // lists.
            case "IsAppUsernameAvailable": api.IsAppUsernameAvailable("a b+é!~*'()", _ => done()); break;
            case "SetLeaderboardScore": api.SetLeaderboardScore("weekly", 150, _ => done()); break;
            case "SetUserDataProperties": api.SetUserDataProperties(new Dictionary<string, object?> { ["level"] = 3 }, _ => done()); break;
            // An empty id isn't dropped: the query still ends in "facebookId=".
            case "StartQuickPlay": api.StartQuickPlay("", _ => done()); break;
            case "StartMatch": api.StartMatch("F", "T", _ => done()); break;
            case "SetMatchScore": api.SetMatchScore("m1", "F", 7, _ => done()); break;
            case "SurrenderMatch": api.SurrenderMatch("m1", "F", _ => done()); break;
            case "GetUserData": api.GetUserData(_ => done()); break;
            case "GetUserDataProperties": api.GetUserDataProperties(_ => done()); break;
            case "SetAppUsername": api.SetAppUsername("Ada", _ => done()); break;
            case "GetFacebookAppUsers": api.GetFacebookAppUsers(["f1", "f2"], _ => done()); break;
            case "GetFacebookAppUserProperties": api.GetFacebookAppUserProperties(["f1"], ["level", "avatar"], _ => done()); break;
            // A row added to Requests without a case here fails at once instead of waiting for an
            // answer that can't come.
            default: throw new ArgumentException(name);
        }
    }

    [Theory, MemberData(nameof(Requests))]
    public void Each_operation_sends_its_method_path_query_and_body(string name, string method, string pathAndQuery, string body, string? methodOverride)
    {
        // Sent installs the SDK, so the ids that replace the placeholders are read after it has
        // returned.
        var seen = Sent((api, done) => Run(name, api, done));
        pathAndQuery = pathAndQuery.Replace("{A}", stack.AppId, StringComparison.Ordinal).Replace("{U}", stack.Api.UserId, StringComparison.Ordinal);
        // Compared as one tuple, so a failure shows the method, path, body and override header
        // together.
        Assert.Equal((method, pathAndQuery, body, methodOverride), (seen.Method, seen.Path + seen.Query, seen.Text, seen.Header("X-HTTP-Method-Override")));
        Assert.Equal(stack.Api.AccessToken, seen.Header("authorization"));
        // Without this, an empty token matched by an empty header would satisfy the line before.
        Assert.NotEmpty(stack.Api.AccessToken);
        Assert.Null(seen.Header("VORN-API-KEY"));
        Assert.Equal("application/json; charset=UTF-8", seen.Header("accept"));
        Assert.Equal("application/json; charset=UTF-8", seen.Header("content-type"));
    }

    /// <summary>
    /// The names are labels for the switch, not all of them API methods: the one ending in NoNames
    /// calls GetFacebookAppUserProperties with ids but an empty list of names. Together the rows
    /// cover null as well as empty lists, and either missing argument of that operation gives the
    /// same line.
    /// </summary>
    [Theory]
    [InlineData("GetFacebookAppUsers", "VornApi: No facebookIds")]
    [InlineData("GetFacebookAppUserProperties", "VornApi: No facebookIds or properties set")]
    [InlineData("GetFacebookAppUserPropertiesNoNames", "VornApi: No facebookIds or properties set")]
    [InlineData("GetMatchesForFacebookUsers", "VornApi: No facebookIds")]
    public void A_guard_logs_one_line_sends_nothing_and_calls_nothing(string name, string line)
    {
        stack.Installed();
        bool called = false;
        switch (name)
        {
            case "GetFacebookAppUsers": stack.Api.GetFacebookAppUsers([], _ => called = true); break;
            case "GetFacebookAppUserProperties": stack.Api.GetFacebookAppUserProperties(null, ["level"], _ => called = true); break;
            case "GetFacebookAppUserPropertiesNoNames": stack.Api.GetFacebookAppUserProperties(["f1"], [], _ => called = true); break;
            case "GetMatchesForFacebookUsers": stack.Api.GetMatchesForFacebookUsers("F", null, null, true, MatchState.All, _ => called = true); break;
        }
        // Gives a request or callback that slipped past the guard some frames to show itself
        // before the checks for absence.
        stack.World.Host.StepFrames(10);
        Assert.False(called);
        Assert.Empty(stack.Calls);
        Assert.Contains(stack.World.LogLines.Lines, l => l.Message == line);
    }

}

/// <summary>What the SDK makes of the answers, against a server with canned ones.</summary>
public sealed class CannedAnswerTests : IDisposable
{
    readonly SdkStack stack = new();

    public void Dispose() => stack.Dispose();

    /// <summary>
    /// The JSON boolean false alone makes a name available. The text "false" and a missing member
    /// both count as taken, so an unclear answer doesn't offer the name. An error member beside
    /// "exists":false changes nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"exists\":false}", true)]
    [InlineData("{\"exists\":true}", false)]
    [InlineData("{\"exists\":\"false\"}", false)]
    [InlineData("{}", false)]
    [InlineData("{\"error\":\"x\",\"exists\":false}", true)]
    public void A_user_name_is_available_exactly_when_the_answer_says_it_does_not_exist(string answer, bool available)
    {
        stack.Installed();
        // Requests to /auth/user keep their default answer, so signing in isn't fed the canned
        // body under test.
        stack.Answer = r => r.Path.Contains("/auth/user", StringComparison.Ordinal) ? SdkStack.DefaultAnswer(r) : (200, answer);
        // Null means not answered yet; a plain bool couldn't tell that from an answer of false.
        bool? seen = null;
        stack.Api.IsAppUsernameAvailable("Ada", a => seen = a);
        Assert.True(stack.RunUntil(() => seen != null));
        Assert.Equal(available, seen);
    }

    [Fact]
    public void Answers_arrive_as_their_typed_results()
    {
        stack.Installed();
        // The two operations run side by side, so the reply is chosen by path and not by the order
        // of arrival.
        stack.Answer = r => r.Path.EndsWith("/entries", StringComparison.Ordinal)
            ? (200, "{\"count\":2,\"entries\":[{\"userId\":\"a\",\"rank\":1,\"value\":9}]}")
            : r.Path.StartsWith("/api/v1/matches", StringComparison.Ordinal) ? (200, "{\"matchId\":\"m9\",\"state\":\"completed\"}") : SdkStack.DefaultAnswer(r);
        VornApiLeaderboardResult? board = null;
        VornApiMatchResult? match = null;
        stack.Api.GetLeaderboard("weekly", null, 0, 20, r => board = r);
        stack.Api.StartQuickPlay("F", r => match = r);
        Assert.True(stack.RunUntil(() => board != null && match != null));
        // The answer says count 2 but lists one entry, which shows that CountTotalUser comes from
        // the count member and not from the length of the list.
        Assert.Equal((2L, 9), (board!.CountTotalUser, board.Entries.Single().value));
        Assert.Equal("m9", match!.Match!.matchId);
    }

    [Fact]
    public void SetUserData_stores_the_user_and_facebook_ids_of_the_answer_before_the_callback()
    {
        stack.Installed();
        stack.Answer = r => r.Path.Contains("/auth/user", StringComparison.Ordinal) ? SdkStack.DefaultAnswer(r) : (200, "{\"userId\":\"u-1\",\"facebookId\":\"fb-7\"}");
        string? storedAtCallback = null;
        // The preference is read inside the callback, because reading it afterwards wouldn't prove
        // the order. The "" fallback makes a missing value end the wait and fail the comparison,
        // rather than look like a callback that never ran.
        stack.Api.SetUserData(new Dictionary<string, object?> { ["facebookId"] = "fb-7", ["username"] = "Ada" },
            _ => storedAtCallback = VornPlayerPrefs.Instance.GetString(VornPlayerPrefs.PREF_FACEBOOK_ID_TAG, ""));
        Assert.True(stack.RunUntil(() => storedAtCallback != null));
        Assert.Equal("fb-7", storedAtCallback);
        // Read through Prefs directly, this pins the full stored key, including its "localhost."
        // prefix.
        Assert.Equal("fb-7", Prefs.GetString("localhost.FaceBookUserID"));
        Assert.Equal("u-1", Prefs.GetString("localhost.API_USER_ID"));
        Assert.Equal("{\"facebookId\":\"fb-7\",\"username\":\"Ada\"}", stack.Calls.Single().Text);
    }

    [Fact]
    public void GetUserData_tells_its_listener_before_the_callback()
    {
        stack.Installed();
        var order = new List<string>();
        stack.Api.OnGetUserData = _ => order.Add("listener");
        stack.Api.OnGetUserDataProperties = _ => order.Add("properties listener");
        stack.Api.GetUserData(_ => order.Add("callback"));
        Assert.True(stack.RunUntil(() => order.Count == 2));
        // Started once the first two entries are in, so the order of the list is settled. The null
        // callback shows that the listener is told without one.
        stack.Api.GetUserDataProperties(null);
        Assert.True(stack.RunUntil(() => order.Count == 3));
        Assert.Equal(["listener", "callback", "properties listener"], order);
    }

    [Fact]
    public void A_500_answer_with_an_error_member_reaches_the_callback_as_an_error()
    {
        stack.Installed();
        stack.Answer = r => r.Path.Contains("/auth/user", StringComparison.Ordinal) ? SdkStack.DefaultAnswer(r) : (500, "{\"error\":\"boom\"}");
        VornApiResult? result = null;
        stack.Api.Request<VornApiResult>("users/u-1", VornApi.HttpMethod.GET, null, r => result = r);
        Assert.True(stack.RunUntil(() => result != null));
        Assert.True(result!.Error);
        // The body of a failed request is still parsed, so the caller can read the server's
        // reason.
        Assert.Equal("boom", result.ResultDictionary["error"]);
    }

    [Fact]
    public void Without_network_nothing_is_sent_or_called()
    {
        stack.Installed();
        // Switched off after Installed, so the set-up still runs with the network and the refusal
        // belongs to GetUserData.
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        bool called = false;
        stack.Api.GetUserData(_ => called = true);
        stack.World.Host.StepFrames(10);
        Assert.False(called);
        Assert.Empty(stack.Calls);
        Assert.Contains(stack.World.LogLines.Lines, l => l.Message == "VornApi: Internet not reachable");
    }

    [Fact]
    public void The_cross_promotion_list_goes_through_the_web_transport_with_the_api_key()
    {
        stack.Installed();
        stack.Answer = r => r.Path.EndsWith("/xpromo", StringComparison.Ordinal) ? (200, "{\"result\":[{\"xpromoId\":\"x1\"}]}") : SdkStack.DefaultAnswer(r);
        VornApiXPromoResult? promos = null;
        stack.Api.GetXPromos(r => promos = r);
        Assert.True(stack.RunUntil(() => promos != null));
        Assert.Equal("x1", promos!.XPromos.Single().xpromoId);
        var seen = stack.Calls.Single();
        // The reverse of the backend operations above: here the API key is sent and the
        // authorization header is absent.
        Assert.Equal(("GET", "/api/v1/applications/" + stack.AppId + "/xpromo", stack.ApiKey, null), (seen.Method, seen.Path, seen.Header("VORN-API-KEY"), seen.Header("authorization")));
    }
}
