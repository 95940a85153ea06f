/*
 * Generates the hostile requests from a declarative list of endpoints. Each Shape names the inputs
 * an endpoint reads and builds a valid request from a HostileFixture, whose users, match and
 * social account PrepareAsync creates over HTTP beforehand. Cases takes that valid request, picks
 * refusable values by the place and kind of each input, and changes one Draft per value before it
 * is written out as a HostileCase. Values travel as bytes from start to end, because broken UTF-8
 * and malformed JSON could not pass through strings or JSON objects. A null value means that the
 * input is left out.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>Where a request carries an input.</summary>
public enum Place { Path, Query, Header, Body }

/// <summary>What an input holds, which decides the hostile values it is fed.</summary>
public enum Kind
{
    /// <summary>
    /// A kind works only in the places whose generator has a case for it: TargetValues, BodyValues
    /// and HeaderValues throw for kinds they do not know. Using an existing kind in a new place
    /// therefore needs a new case there.
    /// </summary>
    Id, Name, Text, JsonText, Language, Int, Number, Bool, Choice, IdList, Names, SheetRange,
    Properties, Data, Notification, Object, Permissions,
    ApiKey, Token, SocialToken, Credential, SheetSecret,
}

/// <summary>
/// One input an endpoint reads. Body names may be dotted for a member of a member ("sdk.username").
/// <paramref name="EmptyIsAbsent"/>: an empty text counts as not given (and is then valid).
/// </summary>
public sealed record Input(Place Place, string Name, Kind Kind, bool Required = true, int Min = 0, int Max = 0, bool EmptyIsAbsent = false);

/// <summary>
/// Decides the Content-Type of the valid request and which body cases are made. Json and
/// OptionalJson differ in one case: an empty body is hostile for Json alone. None gets no body
/// cases.
/// </summary>
public enum BodyKind { None, Json, OptionalJson, Form }

/// <summary>A valid request of an endpoint, which each hostile case changes in one place.</summary>
public sealed record BaseRequest(
    Dictionary<string, string> Path, List<(string Key, string Value)> Query, List<(string Name, string Value)> Headers,
    JsonObject? Json = null, string? Form = null);

/// <summary>An endpoint as the table knows it: its route, what it reads and a valid request of it.</summary>
public sealed record Shape(string Method, string Route, BodyKind Body, Input[] Inputs, Func<HostileFixture, BaseRequest> Base,
    bool ReadsQuery = true, bool OpenMembers = false)
{
    /// <summary>
    /// Joins method and route, as in "GET /me". It must equal the server's own route text letter
    /// for letter, parameter names included, because the coverage test compares the two lists and
    /// Find looks shapes up by it.
    /// </summary>
    public string Key => Method + " " + Route;
}

/// <summary>One request of the table, as bytes.</summary>
public sealed record HostileCase(string Endpoint, string What, string Method, byte[] Target, List<(string Name, byte[] Value)> Headers, byte[]? Body)
{
    /// <summary>
    /// What HTTP itself forbids or the HTTP server's limits refuse (a raw non-ASCII or control byte in the
    /// request line, a NUL in the path, a control byte in a header, a request line over 8 KB or headers
    /// over 32 KB): the HTTP server answers its own 4xx without a body and closes the connection, before
    /// any handler runs.
    /// </summary>
    public bool RefusedByHttpServer
    {
        get
        {
            // Splits off the path because an escaped NUL counts there alone. "/x/%00" is left to
            // the HTTP server, while "?name=%00" reaches a handler, which then owes a JSON error.
            int query = Array.IndexOf(Target, (byte)'?');
            var path = Encoding.ASCII.GetString(query < 0 ? Target : Target[..query]);
            // The target may hold the bytes 0x21 to 0x7F, so a raw space or 0xFF sets the flag. In
            // header values a tab is let through and bytes from 0x80 up are not counted, so a
            // non-ASCII header must be refused by a handler. An id of 9,000 characters passes the
            // limit of 8,192 and one of 4,000 does not.
            return Target.Any(b => b is >= 0x80 or < 0x21) || path.Contains("%00", StringComparison.Ordinal) || Target.Length > 8 * 1024
                || Headers.Any(h => h.Value.Any(b => b is < 0x20 and not 0x09)) || Headers.Sum(h => h.Name.Length + h.Value.Length) > 32 * 1024;
        }
    }

    public override string ToString() => Endpoint + " | " + What;
}

/// <summary>The users, match, social account and files the valid requests of the table act on.</summary>
public sealed class HostileFixture
{
    /// <summary>
    /// The valid requests send these values, so the server under test must be set up to accept
    /// them; otherwise PrepareAsync throws before any case runs.
    /// </summary>
    public const string AppId = "arena-desktop", ApiKey = "dev-local-key-change-me", SocialApp = "arena-social", Board = "hostile";
    public const string SheetUser = "Android", SheetPassword = "&*(90817263";

    /// <summary>
    /// The credential is the one sent when the user was installed. The install route with a user id
    /// in its path sends it again for A. FacebookId is the made-up id the match routes name the
    /// user by.
    /// </summary>
    public required (string Id, string Token, string Credential, string FacebookId) A { get; init; }
    public required (string Id, string Token, string Credential, string FacebookId) B { get; init; }
    /// <summary>
    /// Must still be pending when the valid requests use it: A reports a score in it and B
    /// surrenders it, each with their own token.
    /// </summary>
    public required string MatchId { get; init; }
    public required string SocialToken { get; init; }
    public required string SocialAccountId { get; init; }
    public required string SocialAccountKey { get; init; }
    public required string SocialFriend { get; init; }
    public required string Asset { get; init; }
    public required string AdCreative { get; init; }

    /// <summary>
    /// Shared by all fixtures of the process and raised with Interlocked, since xUnit may run the
    /// SQLite and PostgreSQL classes at the same time.
    /// </summary>
    static int made;

    /// <summary>Two users with Facebook ids, a pending match between them, a score of A, a social account, the names of a file and a creative.</summary>
    public static async Task<HostileFixture> PrepareAsync(RawHttp http)
    {
        // A running number followed by six random digits: the third fixture might get "3123456".
        // The counter separates fixtures within a run, the random part makes a clash with rows of
        // an earlier run unlikely.
        string n = Interlocked.Increment(ref made) + Random.Shared.Next(100_000, 999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        async Task<(string, string, string, string)> Install(string facebookId)
        {
            // Each install gets a fresh credential, so A and B count as two devices and not as one
            // that installs twice.
            string credential = Secrets.NewToken();
            var answer = await CallAsync(http, "POST", $"/api/v1/applications/{AppId}/auth/user",
                new JsonObject { ["sdk"] = new JsonObject { ["facebookId"] = facebookId, ["language"] = "english" } },
                ("VORN-API-KEY", ApiKey), ("VORN-DEVICE-CREDENTIAL", credential));
            return (Str(answer["userId"]), Str(answer["accessToken"]), credential, facebookId);
        }
        // The prefixes keep the two ids apart although both end in the same n: "713123456" and
        // "723123456". The result stays all digits.
        var a = await Install("71" + n);
        var b = await Install("72" + n);
        // Needs both installs first, because it names the two users by their ids and is sent with
        // A's token.
        var match = await CallAsync(http, "POST", $"/api/v1/matches?appId={AppId}",
            new JsonObject { ["facebookId"] = a.Item4, ["targetFacebookId"] = b.Item4 }, ("authorization", a.Item2));
        // Gives A an entry on the board, as the valid leaderboard request asks for the entries
        // around A's user id.
        await CallAsync(http, "PUT", $"/api/v1/leaderboards/entries/{a.Item1}?name={Board}&appId={AppId}", new JsonObject { ["value"] = 10 },
            ("authorization", a.Item2));
        var social = await CallAsync(http, "POST", "/social/accounts", new JsonObject { ["appId"] = SocialApp, ["name"] = "Hostile " + n });
        string socialToken = Str(social["accessToken"]);
        // A new account is expected to have a friend already. The first one becomes the receiver
        // of app requests and the id whose picture is fetched; with an empty list the indexing
        // below throws.
        var friends = await CallAsync(http, "GET", "/me/friends", null, ("authorization", "Bearer " + socialToken));
        // The file names are read from the server's own answers, not written down here. Only the
        // part after the last slash is kept, so a URL ending in "/xpromo/close.png" would give
        // "close.png", the value of the {name} segment.
        var promotions = await CallAsync(http, "GET", $"/api/v1/applications/{AppId}/xpromo", null, ("VORN-API-KEY", ApiKey));
        var ads = await CallAsync(http, "GET", $"/api/v1/applications/{AppId}/ads", null, ("VORN-API-KEY", ApiKey));
        return new HostileFixture
        {
            A = a,
            B = b,
            MatchId = Str(match["matchId"]),
            SocialToken = socialToken,
            SocialAccountId = Str(social["account"]!["id"]),
            SocialAccountKey = Str(social["accountKey"]),
            SocialFriend = Str(friends["data"]![0]!["id"]),
            Asset = Str(promotions["result"]![0]!["assets"]![0]!["closeButton"]!["assetUrl"]).Split('/')[^1],
            AdCreative = Str(ads["advertisements"]![0]!["assets"]![0]!["baseUrl"]).Split('/')[^1],
        };
    }

    static string Str(JsonNode? node) => node!.GetValue<string>();

    /// <summary>
    /// Sends one setup request and returns its JSON object. The target is encoded as ASCII, so
    /// callers must have escaped it already.
    /// </summary>
    public static async Task<JsonObject> CallAsync(RawHttp http, string method, string target, JsonObject? body, params (string Name, string Value)[] headers)
    {
        var list = headers.Select(h => (h.Name, Encoding.UTF8.GetBytes(h.Value))).ToList();
        if (body != null) list.Add(("Content-Type", "application/json; charset=utf-8"u8.ToArray()));
        var answer = await http.SendAsync(method, Encoding.ASCII.GetBytes(target), list, body == null ? null : Encoding.UTF8.GetBytes(body.ToJsonString()));
        // Stops the preparation on any answer outside 200 to 299; a half-built fixture would
        // otherwise show up later as puzzling failures of single cases.
        if (answer.Status is < 200 or > 299) throw new InvalidOperationException($"{method} {target}: {answer.Status} {answer.Text}");
        return JsonNode.Parse(answer.Body) as JsonObject ?? throw new InvalidOperationException($"{method} {target}: not a JSON object");
    }
}

/// <summary>
/// Every endpoint with the inputs it reads and a valid request; the hostile cases are generated from them:
/// for each input the values of its kind that must be refused, and for each endpoint the wrong methods,
/// query keys, bodies and content types.
/// </summary>
public static class HostileTable
{
    const string A = HostileFixture.AppId, V1 = "/api/v1/";

    /// <summary>
    /// Path inputs are always required, since a route cannot match without its segment.
    /// </summary>
    static Input P(string name, Kind kind = Kind.Id) => new(Place.Path, name, kind);
    /// <summary>
    /// Min and max matter for Int inputs, whose neighbours just outside the range become hostile
    /// values. Both default to 0, so an Int declared without them would treat 1 as refusable.
    /// </summary>
    static Input Q(string name, Kind kind = Kind.Id, bool required = true, int min = 0, int max = 0, bool emptyIsAbsent = false) =>
        new(Place.Query, name, kind, required, min, max, emptyIsAbsent);
    static Input H(string name, Kind kind, bool required = true) => new(Place.Header, name, kind, required);
    /// <summary>
    /// Takes no minimum, and max is read for the kinds Text and JsonText alone: a body Int is
    /// tested against the limits of the number types, not a range of its own.
    /// </summary>
    static Input J(string name, Kind kind, bool required = true, int max = 0, bool emptyIsAbsent = false) =>
        new(Place.Body, name, kind, required, 0, max, emptyIsAbsent);

    static Dictionary<string, string> Path(params (string, string)[] values) => values.ToDictionary(v => v.Item1, v => v.Item2);
    static List<(string, string)> List(params (string, string)[] values) => [.. values];
    /// <summary>
    /// Static fields are initialised in the order they are written. Key, Token and Social must stay
    /// above InstallInputs and Shapes, which copy their values; moved below, they would enter the
    /// table as null.
    /// </summary>
    static readonly Input Key = H("VORN-API-KEY", Kind.ApiKey), Token = H("authorization", Kind.Token);
    static readonly Input Social = H("authorization", Kind.SocialToken);
    static List<(string, string)> KeyHeader() => List(("VORN-API-KEY", HostileFixture.ApiKey));
    /// <summary>
    /// A's token goes bare, without a scheme. The requests that B has to make write their own
    /// header list instead of calling this.
    /// </summary>
    static List<(string, string)> TokenOf(HostileFixture f) => List(("authorization", f.A.Token));
    /// <summary>
    /// Social tokens need the "Bearer " prefix that user tokens must not have; HeaderValues tests
    /// both mix-ups.
    /// </summary>
    static List<(string, string)> SocialOf(HostileFixture f) => List(("authorization", "Bearer " + f.SocialToken));

    /// <summary>
    /// Builds a new object on each call, because a JsonNode can have one parent only and a shared
    /// body could be changed by its user.
    /// </summary>
    static JsonObject InstallBody() => new()
    {
        ["sdk"] = new JsonObject { ["runtimeVersion"] = "test", ["language"] = "english" },
        ["apps"] = new JsonObject(), ["device"] = new JsonObject(), ["display"] = new JsonObject(),
        ["network"] = new JsonObject(), ["system"] = new JsonObject(),
    };

    /// <summary>
    /// Shared by both install routes. A dotted name reaches into the member before the dot, so
    /// "sdk.username" replaces the name within the sdk object and leaves its other members alone.
    /// The credential is optional here, which spares it the "missing" case.
    /// </summary>
    static readonly Input[] InstallInputs =
    [
        P("appId"), Key, H("VORN-DEVICE-CREDENTIAL", Kind.Credential, required: false),
        J("sdk", Kind.Object, required: false), J("apps", Kind.Object, required: false), J("device", Kind.Object, required: false),
        J("sdk.runtimeVersion", Kind.Text, required: false, max: 64), J("sdk.facebookId", Kind.Id, required: false, emptyIsAbsent: true),
        J("sdk.username", Kind.Name, required: false, emptyIsAbsent: true), J("sdk.language", Kind.Language, required: false),
    ];

    static readonly Input[] BoardQuery = [Q("name"), Q("appId")];
    /// <summary>
    /// Shared by the two routes that list matches. Of these five, appId alone is required and so
    /// gets the "missing" case; an empty facebookId counts as not given and is therefore not sent
    /// as a hostile value.
    /// </summary>
    static readonly Input[] MatchListQuery =
        [Q("appId"), Q("facebookId", required: false, emptyIsAbsent: true), Q("state", Kind.Choice, required: false), Q("unique", Kind.Bool, required: false), Q("properties", Kind.Names, required: false)];

    /// <summary>
    /// Each entry must supply a path value for every name in braces, or writing its target throws.
    /// What the valid request carries also matters for coverage: the "given twice" cases arise only
    /// for query keys and headers that it contains, which is why many requests spell out optional
    /// inputs such as offset and limit. The functions run later, once per call of Cases or
    /// BaseCase, with that test's fixture.
    /// </summary>
    public static readonly Shape[] Shapes =
    [
        // install
        new("POST", V1 + "applications/{appId}/auth/user", BodyKind.OptionalJson, InstallInputs,
            f => new(Path(("appId", A)), [], KeyHeader(), InstallBody()), OpenMembers: true),
        new("POST", V1 + "applications/{appId}/auth/user/{userId}", BodyKind.OptionalJson, [P("userId"), .. InstallInputs],
            f => new(Path(("appId", A), ("userId", f.A.Id)), [], [.. KeyHeader(), ("VORN-DEVICE-CREDENTIAL", f.A.Credential)], InstallBody()), OpenMembers: true),
        // users
        new("GET", V1 + "users/{userId}", BodyKind.None, [P("userId"), Token],
            f => new(Path(("userId", f.B.Id)), [], TokenOf(f))),
        new("PATCH", V1 + "users/{userId}", BodyKind.Json,
            [P("userId"), Token, J("facebookId", Kind.Id, required: false), J("username", Kind.Name, required: false), J("language", Kind.Language, required: false)],
            f => new(Path(("userId", f.A.Id)), [], TokenOf(f), new JsonObject { ["language"] = "english", ["username"] = "Base Name" })),
        new("GET", V1 + "users/{userId}/applications/{appId}/properties", BodyKind.None, [P("userId"), P("appId"), Token],
            f => new(Path(("userId", f.A.Id), ("appId", A)), [], TokenOf(f))),
        new("PATCH", V1 + "users/{userId}/applications/{appId}/properties", BodyKind.Json, [P("userId"), P("appId"), Token, J("properties", Kind.Properties)],
            f => new(Path(("userId", f.A.Id), ("appId", A)), [], TokenOf(f), new JsonObject { ["properties"] = new JsonObject { ["level"] = 3 } })),
        new("GET", V1 + "users/applications/{appId}/properties/username/{username}", BodyKind.None, [P("appId"), P("username", Kind.Name), Key],
            f => new(Path(("appId", A), ("username", "Somebody")), [], KeyHeader())),
        new("PATCH", V1 + "users/{userId}/applications/{appId}/properties/username", BodyKind.Json, [P("userId"), P("appId"), Token, J("username", Kind.Name)],
            f => new(Path(("userId", f.A.Id), ("appId", A)), [], TokenOf(f), new JsonObject { ["username"] = "Name " + f.A.FacebookId })),
        new("POST", V1 + "users/facebook/applications/{appId}", BodyKind.Json, [P("appId"), Token, J("facebookIds", Kind.IdList)],
            f => new(Path(("appId", A)), [], TokenOf(f), new JsonObject { ["facebookIds"] = f.B.FacebookId })),
        new("POST", V1 + "users/facebook/applications/{appId}/properties", BodyKind.Json,
            [P("appId"), Token, Q("properties", Kind.Names), J("facebookIds", Kind.IdList)],
            f => new(Path(("appId", A)), List(("properties", "level")), TokenOf(f), new JsonObject { ["facebookIds"] = f.B.FacebookId })),
        // leaderboards
        new("GET", V1 + "leaderboards/entries", BodyKind.None,
            [.. BoardQuery, Key, Q("offset", Kind.Int, required: false, 0, 1_000_000), Q("limit", Kind.Int, required: false, 1, 100),
             Q("count", Kind.Bool, required: false), Q("userId", required: false, emptyIsAbsent: true), Q("sort", Kind.Choice, required: false),
             Q("properties", Kind.Names, required: false)],
            f => new([], List(("name", HostileFixture.Board), ("appId", A), ("offset", "0"), ("limit", "20"), ("count", "True"), ("userId", f.A.Id),
                ("sort", "below"), ("properties", "level")), KeyHeader())),
        new("PUT", V1 + "leaderboards/entries/{userId}", BodyKind.Json, [P("userId"), .. BoardQuery, Token, J("value", Kind.Int)],
            f => new(Path(("userId", f.A.Id)), List(("name", HostileFixture.Board), ("appId", A)), TokenOf(f), new JsonObject { ["value"] = 20 })),
        // matches
        new("GET", V1 + "matches/quickplay", BodyKind.None, [Q("appId"), Q("facebookId", required: false, emptyIsAbsent: true), Token],
            f => new([], List(("appId", A), ("facebookId", f.B.FacebookId)), List(("authorization", f.B.Token)))),
        new("POST", V1 + "matches", BodyKind.Json,
            [Q("appId"), Token, J("facebookId", Kind.Id, required: false, emptyIsAbsent: true), J("targetFacebookId", Kind.Id)],
            f => new([], List(("appId", A)), TokenOf(f), new JsonObject { ["facebookId"] = f.A.FacebookId, ["targetFacebookId"] = f.B.FacebookId })),
        new("PATCH", V1 + "matches/{matchId}", BodyKind.Json,
            [P("matchId"), Token, J("facebookId", Kind.Id, required: false, emptyIsAbsent: true), J("score", Kind.Int)],
            f => new(Path(("matchId", f.MatchId)), [], TokenOf(f), new JsonObject { ["facebookId"] = f.A.FacebookId, ["score"] = 5 })),
        new("POST", V1 + "matches/{matchId}/surrender", BodyKind.OptionalJson,
            [P("matchId"), Token, J("facebookId", Kind.Id, required: false, emptyIsAbsent: true)],
            f => new(Path(("matchId", f.MatchId)), [], List(("authorization", f.B.Token)), new JsonObject { ["facebookId"] = f.B.FacebookId })),
        new("GET", V1 + "matches", BodyKind.None,
            [.. MatchListQuery, Token, Q("targetFacebookId", required: false, emptyIsAbsent: true),
             Q("offset", Kind.Int, required: false, 0, 100_000), Q("limit", Kind.Int, required: false, 1, 100)],
            f => new([], List(("appId", A), ("facebookId", f.A.FacebookId), ("state", "pending"), ("unique", "false"), ("properties", "level"),
                ("targetFacebookId", f.B.FacebookId), ("offset", "0"), ("limit", "20")), TokenOf(f))),
        new("POST", V1 + "matches/users", BodyKind.Json, [.. MatchListQuery, Token, J("facebookIds", Kind.IdList)],
            f => new([], List(("appId", A), ("facebookId", f.A.FacebookId), ("state", "pending"), ("unique", "true"), ("properties", "level")),
                TokenOf(f), new JsonObject { ["facebookIds"] = f.B.FacebookId })),
        // push
        new("POST", V1 + "push/{appId}/data", BodyKind.Json, [P("appId"), Token, J("userIds", Kind.IdList), J("data", Kind.Data)],
            f => new(Path(("appId", A)), [], TokenOf(f), new JsonObject { ["userIds"] = f.B.Id, ["data"] = new JsonObject { ["gift"] = "5" } })),
        new("POST", V1 + "push/{appId}/notification", BodyKind.Json,
            [P("appId"), Token, J("userIds", Kind.IdList), J("notification", Kind.Notification, required: false),
             J("notification.title", Kind.JsonText, required: false, max: 1024), J("notification.body", Kind.JsonText, required: false, max: 1024),
             J("data", Kind.Data, required: false)],
            f => new(Path(("appId", A)), [], TokenOf(f), new JsonObject
            {
                ["userIds"] = f.B.Id, ["notification"] = new JsonObject { ["title"] = "Hi", ["body"] = "There" }, ["data"] = new JsonObject { ["k"] = "v" },
            })),
        new("GET", V1 + "push/{appId}/messages", BodyKind.None,
            [P("appId"), Token, Q("after", Kind.Int, required: false, 0, int.MaxValue), Q("limit", Kind.Int, required: false, 1, 200)],
            f => new(Path(("appId", A)), List(("after", "0"), ("limit", "50")), TokenOf(f))),
        new("GET", V1 + "push/{appId}/poll", BodyKind.None,
            [P("appId"), Token, Q("after", Kind.Int, required: false, 0, int.MaxValue), Q("wait", Kind.Int, required: false, 0, 30)],
            f => new(Path(("appId", A)), List(("after", "0"), ("wait", "0")), TokenOf(f))),
        // promotions, files, sheets, ads
        new("GET", V1 + "applications/{appId}/xpromo", BodyKind.None, [P("appId"), Key],
            f => new(Path(("appId", A)), [], KeyHeader())),
        new("GET", V1 + "google/sheets", BodyKind.None,
            [H("UserName", Kind.SheetSecret), H("Password", Kind.SheetSecret), Q("sheetId"), Q("sheetRange", Kind.SheetRange)],
            f => new([], List(("sheetId", "arena-ads"), ("sheetRange", "ADSControl!A1:B")),
                List(("UserName", HostileFixture.SheetUser), ("Password", HostileFixture.SheetPassword)))),
        new("GET", "/files/{appId}/Targeting.json", BodyKind.None, [P("appId")],
            f => new(Path(("appId", A)), [], []), ReadsQuery: false),
        new("GET", "/files/{appId}/xpromo/{name}", BodyKind.None, [P("appId"), P("name")],
            f => new(Path(("appId", A), ("name", f.Asset)), [], []), ReadsQuery: false),
        new("GET", V1 + "applications/{appId}/ads", BodyKind.None, [P("appId"), Key],
            f => new(Path(("appId", A)), [], KeyHeader())),
        new("GET", "/files/ads/{name}", BodyKind.None, [P("name")],
            f => new(Path(("name", f.AdCreative)), [], []), ReadsQuery: false),
        // the social graph
        new("GET", "/social/apps/{appId}", BodyKind.None, [P("appId")],
            f => new(Path(("appId", HostileFixture.SocialApp)), [], [])),
        new("POST", "/social/accounts", BodyKind.Json, [J("appId", Kind.Id), J("name", Kind.Name), J("permissions", Kind.Permissions, required: false)],
            f => new([], [], [], new JsonObject { ["appId"] = HostileFixture.SocialApp, ["name"] = "New Player", ["permissions"] = new JsonArray("email") })),
        new("POST", "/social/login", BodyKind.Json,
            [J("appId", Kind.Id), J("accountId", Kind.Id), J("accountKey", Kind.Text, max: 128), J("permissions", Kind.Permissions, required: false)],
            f => new([], [], [], new JsonObject
            {
                ["appId"] = HostileFixture.SocialApp, ["accountId"] = f.SocialAccountId, ["accountKey"] = f.SocialAccountKey, ["permissions"] = new JsonArray("email"),
            })),
        new("POST", "/social/apprequests", BodyKind.Json,
            [Social, J("appId", Kind.Id, required: false), J("message", Kind.Text, max: 512), J("to", Kind.IdList)],
            f => new([], [], SocialOf(f), new JsonObject { ["appId"] = HostileFixture.SocialApp, ["message"] = "Come play", ["to"] = f.SocialFriend })),
        new("POST", "/social/events", BodyKind.Json,
            [H("authorization", Kind.SocialToken, required: false), J("appId", Kind.Id), J("name", Kind.Text, max: 64),
             J("valueToSum", Kind.Number, required: false), J("parameters", Kind.Object, required: false)],
            f => new([], [], SocialOf(f), new JsonObject
            {
                ["appId"] = HostileFixture.SocialApp, ["name"] = "level_up", ["valueToSum"] = 2.5, ["parameters"] = new JsonObject { ["level"] = 3 },
            })),
        new("GET", "/me", BodyKind.None, [Social], f => new([], [], SocialOf(f))),
        new("GET", "/me/friends", BodyKind.None, [Social], f => new([], [], SocialOf(f))),
        new("GET", "/me/scores", BodyKind.None, [Social], f => new([], [], SocialOf(f))),
        new("POST", "/me/scores", BodyKind.Form, [Social], f => new([], [], SocialOf(f), Form: "score=42")),
        new("GET", "/{appId}/scores", BodyKind.None, [P("appId"), Social], f => new(Path(("appId", HostileFixture.SocialApp)), [], SocialOf(f))),
        new("GET", "/{id}/picture", BodyKind.None,
            [P("id"), Q("type", Kind.Choice, required: false), Q("width", Kind.Int, required: false, 1, 512), Q("height", Kind.Int, required: false, 1, 512)],
            f => new(Path(("id", f.SocialFriend)), List(("type", "square"), ("width", "64"), ("height", "64")), [])),
        // health: reads nothing
        new("GET", "/health/live", BodyKind.None, [], f => new([], [], []), ReadsQuery: false),
        new("GET", "/health", BodyKind.None, [], f => new([], [], []), ReadsQuery: false),
    ];

    /// <summary>
    /// Throws when no shape has the key and also when two have it, so keys must stay unique.
    /// </summary>
    public static Shape Find(string key) => Shapes.Single(s => s.Key == key);

    // ---- hostile values

    static byte[] U(string text) => Encoding.UTF8.GetBytes(text);
    /// <summary>
    /// Joins byte pieces so that a broken byte can stand inside otherwise correct text, such as
    /// 0xFF between the quotes of a JSON string.
    /// </summary>
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    static string Many(char c, int n) => new(c, n);

    /// <summary>Texts no id may be: quotes and SQL, path parts, control characters, letters outside the id alphabet.</summary>
    static readonly string[] NotIds =
        ["'; --", "' OR '1'='1", "x'); DROP TABLE users; --", "../x", "..\\x", "a/b", "a\\b", "a\0b", "é", "a b", "a\nb", "a;b", "a%b", "*", "$(x)", ".hidden"];

    /// <summary>Escapes a request target may not hold: undecodable UTF-8, broken escapes, raw bytes.</summary>
    static IEnumerable<(string, byte[])> BrokenEscapes() =>
    [
        ("escaped invalid UTF-8 %FF", U("%FF")), ("escaped truncated UTF-8 %C3%28", U("%C3%28")), ("escaped surrogate %ED%A0%80", U("%ED%A0%80")),
        ("raw byte 0xFF", [0xFF]), ("raw truncated UTF-8", [0xC3, 0x28]), ("lone %", U("%")), ("broken escape %zz", U("%zz")),
        ("escaped NUL", U("%00")),
    ];

    /// <summary>
    /// Escapes each text so that decoding restores it exactly: "a/b" is sent as "a%2Fb" and stays
    /// one segment. "a\0b" becomes "a%00b", which in a path is left to the HTTP server and in a
    /// query to the handler.
    /// </summary>
    static IEnumerable<(string, byte[])> InTarget(IEnumerable<string> texts) =>
        texts.Select(t => ($"text {Show(t)}", U(Uri.EscapeDataString(t))));

    /// <summary>
    /// Shortens a value for the case's name. A run of one character longer than 40 is shown as a
    /// count, so 65 times i reads "65 × 'i'"; other texts are cut after 60 characters and quoted as
    /// JSON, which makes control characters visible.
    /// </summary>
    static string Show(string text) => text.Length > 40 && text.All(c => c == text[0]) ? $"{text.Length} × '{text[0]}'"
        : JsonSerializer.Serialize(text.Length > 60 ? text[..60] + "..." : text);

    /// <summary>The values a path segment or query value of <paramref name="input"/> is refused with.</summary>
    static IEnumerable<(string, byte[]?)> TargetValues(Shape shape, Input input)
    {
        var texts = new List<string>();
        switch (input.Kind)
        {
            case Kind.Id:
                texts.AddRange(NotIds);
                // Three lengths for three outcomes: 65 is just too long for an id, 4,000 is far
                // too long but still reaches the handler, and 9,000 exceeds the 8 KB limit on the
                // target, where the HTTP server may answer.
                texts.AddRange([Many('i', 65), Many('i', 4000), Many('i', 9000)]);
                break;
            case Kind.Name:
                // Outer spaces, control characters and 33 or more characters make a name
                // refusable. Quotes and SQL are missing on purpose of the rules: they are valid in
                // names, as the literal tests show.
                texts.AddRange([" lead", "trail ", Many('n', 33), Many('n', 4000), "a\0b", "a\nb", "\t"]);
                break;
            case Kind.Choice:
                texts.AddRange(["'; --", "sideways", "a\0b", Many('c', 300)]);
                break;
            case Kind.Bool:
                texts.AddRange(["maybe", "yes", "1", "\0", Many('t', 300)]);
                break;
            case Kind.Int:
                // Takes the neighbour just outside the range: a limit of 1 to 100 yields "0" here
                // and "101" on the next line. The arithmetic is done as long, so that it cannot
                // overflow at the ends of int.
                if (input.Min > int.MinValue) texts.Add(((long)input.Min - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // A maximum of int.MaxValue has no neighbour within int; the fixed list covers
                // that end with "2147483648".
                if (input.Max < int.MaxValue) texts.Add(((long)input.Max + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Forms a lenient number parser might take: exponent, hex, a leading space, a
                // comma as decimal or thousands sign, and a digit from another script.
                texts.AddRange(["-1", "2147483648", "-2147483649", "99999999999999999999", "1e3", "0x10", "NaN", "Infinity", "-Infinity", "1.5", "1,5",
                    "abc", "\0", " 1", "١", Many('9', 300)]);
                if (input.Min == 1) texts.Add("0");
                break;
            case Kind.Names:
                // Numbers from 0 to 32 give 33 names, so the list is refused for its length though
                // each name in it is well formed.
                texts.AddRange(["bad name", ",", "a,,b", string.Join(',', Enumerable.Range(0, 33).Select(i => "p" + i)), "'; --", "a\0b", Many('p', 5000)]);
                break;
            case Kind.SheetRange:
                // Variations on the valid "ADSControl!A1:B": cell parts swapped, sheet name
                // missing, a row number at the end, text after the range, and 129 characters in
                // all.
                texts.AddRange(["'; --", "ADSControl!1A", "!A1:B", "ADSControl!A1:A1", "ADSControl!A1:B;DROP", "a\0b", Many('A', 129)]);
                break;
            default:
                throw new InvalidOperationException($"no target values for {input.Kind}");
        }
        // An empty last segment is the route without it ("auth/user/" is "auth/user"), where there is one.
        bool twin = input.Place == Place.Path && shape.Route.EndsWith("/{" + input.Name + "}", StringComparison.Ordinal)
            && Shapes.Any(s => s.Method == shape.Method && s.Route == shape.Route[..^(input.Name.Length + 3)]);
        // Adds the empty text for a required input, or for an optional id or name whose empty form
        // does not count as absent. POST "auth/user/{userId}" has a twin and is spared, because
        // its empty segment is a valid install; PATCH "matches/{matchId}" has none, so the empty
        // id is tried.
        if (!twin && (input.Required || !input.EmptyIsAbsent && input.Kind is Kind.Id or Kind.Name)) texts.Add("");
        // An empty number or flag in the query means the default.
        if (input.Place == Place.Query && !input.Required && input.Kind is Kind.Int or Kind.Bool or Kind.Choice or Kind.Names) texts.Remove("");
        // Distinct matters because the sources overlap: a minimum of 0 produces "-1", which the
        // fixed list for Int holds as well.
        foreach (var v in InTarget(texts.Distinct())) yield return v;
        // These bypass InTarget because they are already in their final form. Escaping "%FF" once
        // more would send "%25FF", which is harmless text.
        foreach (var v in BrokenEscapes()) yield return v;
        // Sent unescaped, two dots are a step up in the path rather than a value, so the target
        // may end up at another route; the escaped form on the next line tests the same after
        // decoding.
        if (input.Place == Place.Path) yield return ("dot segments", U(".."));
        if (input.Place == Place.Path) yield return ("escaped dot segments", U("%2e%2e"));
        // Null makes SetQuery drop the key. Path inputs have no such case, so their values are
        // never null.
        if (input.Place == Place.Query && input.Required) yield return ("missing", null);
    }

    static byte[] JsonText(string text) => U(JsonSerializer.Serialize(text));

    /// <summary>
    /// Holds no null, because null is hostile for required inputs alone and BodyValues adds it at
    /// its end.
    /// </summary>
    static readonly (string, byte[])[] WrongTypes =
        [("a number", U("1")), ("true", U("true")), ("an array", U("[]")), ("an object", U("{}"))];

    /// <summary>
    /// The first two break the encoding of the body itself. The surrogate pair halves are written
    /// as escapes, so these bodies are pure ASCII and correct JSON syntax, yet the string they
    /// describe is not valid text.
    /// </summary>
    static readonly (string, byte[])[] BrokenStrings =
    [
        ("invalid UTF-8 in a string", Cat(U("\"a"), [0xFF], U("b\""))), ("truncated UTF-8 in a string", Cat(U("\"a"), [0xC3], U("\""))),
        ("a lone high surrogate", U("\"\\ud800\"")), ("a lone low surrogate", U("\"x\\udc00\"")),
    ];

    /// <summary>
    /// Wraps inner in objects: Deep(2) gives {"a":{"a":1}}.
    /// </summary>
    static string Deep(int depth, string inner = "1") => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + inner + new string('}', depth);

    /// <summary>The values a JSON member of <paramref name="input"/> is refused with.</summary>
    static IEnumerable<(string, byte[]?)> BodyValues(Input input)
    {
        var values = new List<(string, byte[]?)>();
        // Kinds that are sent as a JSON string share the wrong types and the broken strings. The
        // others list their wrong types themselves, as a number or an object is valid for some of
        // them.
        bool text = input.Kind is Kind.Id or Kind.Name or Kind.Text or Kind.JsonText or Kind.Language or Kind.IdList;
        if (text)
        {
            values.AddRange(WrongTypes.Select(v => ((string, byte[]?))v));
            values.AddRange(BrokenStrings.Select(v => ((string, byte[]?))v));
        }
        // Turns plain texts into labelled JSON strings, so the cases below can list only the
        // texts.
        void Texts(params string[] texts) => values.AddRange(texts.Select(t => ($"text {Show(t)}", (byte[]?)JsonText(t))));
        switch (input.Kind)
        {
            case Kind.Id:
                Texts(NotIds);
                Texts(Many('i', 65), Many('i', 4000));
                // Where an empty text means "not given", sending it would succeed and the case
                // would fail, so it is left out.
                if (!input.EmptyIsAbsent) Texts("");
                break;
            case Kind.Name:
                // The last text pairs an invisible zero-width space with a control character.
                // Apart from that the list matches the one for names in a path.
                Texts(" lead", "trail ", Many('n', 33), Many('n', 4000), "a\0b", "a\nb", "\t", "\u200B\u0007");
                if (!input.EmptyIsAbsent) Texts("");
                break;
            case Kind.Text:
                // One character over the limit of the input: an accountKey with a maximum of 128
                // is sent with 129.
                Texts(Many('t', input.Max + 1), "a\0b");
                break;
            case Kind.JsonText:
                // Unlike Text, this kind has no case with a NUL. Choose between the two by whether
                // the endpoint has to refuse one.
                Texts(Many('t', input.Max + 1));
                break;
            case Kind.Language:
                // The valid requests send "english", so a capital letter alone is meant to be
                // enough for a refusal.
                Texts("English", "en-US", "'; --", "a\0", "é", Many('l', 33));
                break;
            case Kind.IdList:
                // An id list is one string with commas between the ids. The range gives the ids 0
                // to 100, which makes 101, and "1," with 65 letters checks that a good first id
                // does not hide a bad second one.
                Texts("", ",", "1,,2", "'; --", "../x", "1," + Many('i', 65), string.Join(',', Enumerable.Range(0, 101)), "a\0b");
                // A real JSON array is refused even though its content would be a fine list, since
                // the ids must come as one string.
                values.Add(("a JSON list", U("[\"1\"]")));
                break;
            case Kind.Int:
                // Several of these, such as a bare NaN, 0x10, 01 and +1, are not JSON at all and
                // spoil the whole body. Others are correct JSON of the wrong size or type:
                // 9223372036854775808 is one more than a long can hold, and 15e-1 is 1.5 in
                // another form.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a numeric string", U("\"1\"")), ("a fraction", U("1.5")), ("beyond int", U("3000000000")), ("below int", U("-2147483649")),
                    ("beyond long", U("9223372036854775808")), ("far beyond long", U("123456789012345678901234567890")), ("1e400", U("1e400")),
                    ("-1e400", U("-1e400")), ("1e309", U("1e309")), ("a bare NaN", U("NaN")), ("a bare Infinity", U("Infinity")), ("\"NaN\"", U("\"NaN\"")),
                    ("\"Infinity\"", U("\"Infinity\"")), ("hex", U("0x10")), ("a leading zero", U("01")), ("a leading plus", U("+1")), ("true", U("true")),
                    ("an array", U("[5]")), ("an object", U("{}")), ("a fraction in exponent form", U("15e-1")),
                });
                break;
            case Kind.Number:
                // Fractions are missing here because they are valid: the events request sends 2.5.
                // 1e400 is correct JSON but lies beyond the range of a double, which ends near
                // 1.8e308.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("1e400", U("1e400")), ("-1e400", U("-1e400")), ("a bare NaN", U("NaN")), ("\"NaN\"", U("\"NaN\"")), ("\"Infinity\"", U("\"Infinity\"")),
                    ("a numeric string", U("\"1\"")), ("true", U("true")), ("an array", U("[]")), ("an object", U("{}")),
                });
                break;
            case Kind.Properties:
                // The sizes sit just over a limit: a name of 65 characters and the 65 properties
                // p0 to p64. The 20,000 letters exceed 16 KB but stay below the 64 KB used for
                // whole bodies, so it is the size of the properties that is tested.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a string", U("\"x\"")), ("an array", U("[]")), ("a number", U("1")), ("a bad name", U("{\"bad name\":1}")),
                    ("an SQL name", U("{\"'; --\":1}")), ("an empty name", U("{\"\":1}")), ("a long name", U("{\"" + Many('p', 65) + "\":1}")),
                    ("a path name", U("{\"../x\":1}")), ("nested too deep", U(Deep(20))), ("65 properties", U("{" + string.Join(',', Enumerable.Range(0, 65).Select(i => $"\"p{i}\":0")) + "}")),
                    ("over 16 KB", U("{\"big\":\"" + Many('b', 20_000) + "\"}")), ("a lone surrogate value", U("{\"x\":\"\\ud800\"}")),
                    ("invalid UTF-8 value", Cat(U("{\"x\":\"a"), [0xFF], U("\"}"))), ("invalid UTF-8 name", Cat(U("{\"x"), [0xFE], U("\":1}"))),
                    ("a duplicate name", U("{\"x\":1,\"x\":2}")),
                });
                break;
            case Kind.Data:
                // Stricter than Properties: each value must be a string, so a number, null or
                // object is refused. The range gives 33 entries, and 1025 letters is one more than
                // 1024.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a string", U("\"x\"")), ("an array", U("[]")), ("a number value", U("{\"k\":1}")), ("a null value", U("{\"k\":null}")),
                    ("an object value", U("{\"k\":{\"a\":\"b\"}}")), ("an empty key", U("{\"\":\"v\"}")), ("a long key", U("{\"" + Many('k', 65) + "\":\"v\"}")),
                    ("33 entries", U("{" + string.Join(',', Enumerable.Range(0, 33).Select(i => $"\"k{i}\":\"v\"")) + "}")),
                    ("a long value", U("{\"k\":\"" + Many('v', 1025) + "\"}")), ("a lone surrogate value", U("{\"k\":\"\\ud800\"}")),
                    ("invalid UTF-8 value", Cat(U("{\"k\":\"a"), [0xFF], U("\"}"))), ("a duplicate key", U("{\"k\":\"1\",\"k\":\"2\"}")),
                });
                // An empty object is refused only where data is the point of the request; a
                // notification may come without any.
                if (input.Required) values.Add(("empty", U("{}")));
                break;
            case Kind.Notification:
                // Tests the object as a whole. Its title and body are inputs of their own in the
                // table and get their texts there through dotted names.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a string", U("\"x\"")), ("an array", U("[]")), ("a number title", U("{\"title\":3}")), ("an unknown member", U("{\"icon\":\"x\"}")),
                    ("nested too deep", U("{\"title\":" + Deep(20, "\"x\"") + "}")),
                });
                break;
            case Kind.Object:
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a string", U("\"x\"")), ("an array", U("[]")), ("a number", U("1")), ("true", U("true")), ("nested too deep", U(Deep(20))),
                });
                break;
            case Kind.Permissions:
                // Here the array is the right type, so the bad values lie mostly inside it. The 17
                // names are each a known permission, which leaves their number as the reason for
                // refusal.
                values.AddRange(new (string, byte[]?)[]
                {
                    ("a string", U("\"email\"")), ("an unknown permission", U("[\"root\"]")), ("a number", U("[1]")), ("a null", U("[null]")),
                    ("17 names", U("[" + string.Join(',', Enumerable.Repeat("\"email\"", 17)) + "]")), ("an object", U("{}")), ("an SQL name", U("[\"'; --\"]")),
                });
                break;
            default:
                throw new InvalidOperationException($"no body values for {input.Kind}");
        }
        // For an optional input neither an explicit null nor leaving it out is a hostile case, so
        // both are added for required ones only.
        if (input.Required)
        {
            values.Add(("null", U("null")));
            values.Add(("missing", null));
        }
        return values;
    }

    /// <summary>The values a header of <paramref name="input"/> is refused with; the connection's bytes as they are sent.</summary>
    static IEnumerable<(string, byte[]?)> HeaderValues(Input input)
    {
        // Has the form of a real token but belongs to nobody. It gets past checks of length and
        // alphabet, so the refusal must come from looking it up.
        string wellFormed = Secrets.NewToken();
        // Sent for each kind of header. 10,000 characters stay under the 32 KB limit and must be
        // refused by a handler; 40,000 characters and the control byte 0x01 are among the cases
        // the HTTP server may answer itself.
        var values = new List<(string, byte[]?)>
        {
            ("SQL text", U("'; -- ' OR '1'='1")), ("non-ASCII bytes", U("clé-é-é-é-é-é-é-é-é")), ("10,000 characters", U(Many('h', 10_000))),
            ("a control byte", [0x61, 0x01, 0x62]), ("40,000 characters", U(Many('h', 40_000))),
        };
        switch (input.Kind)
        {
            case Kind.ApiKey:
                values.AddRange([("a wrong key", U("wrong-key")), ("257 characters", U(Many('k', 257))), ("empty", U(""))]);
                break;
            case Kind.Token:
                // The last value puts a scheme before a user token, which has to be sent bare.
                values.AddRange([("short", U("short")), ("200 characters", U(Many('a', 200))), ("unknown", U(wellFormed)), ("with Bearer", U("Bearer " + wellFormed))]);
                break;
            case Kind.SocialToken:
                // The reverse of the user token: the scheme is required and must be spelled
                // "Bearer", so a lower-case one, another word and a bare token are refused alike.
                values.AddRange([("Bearer SQL", U("Bearer '; --")), ("Bearer short", U("Bearer short")), ("lower-case bearer", U("bearer " + wellFormed)),
                    ("another scheme", U("Token " + wellFormed)), ("Bearer 200 characters", U("Bearer " + Many('a', 200))), ("Bearer unknown", U("Bearer " + wellFormed)),
                    ("bare", U(wellFormed))]);
                break;
            case Kind.Credential:
                // The header may be left out, but once it is there its value must be good, so even
                // an empty one counts as hostile.
                values.AddRange([("short", U("short")), ("200 characters", U(Many('c', 200))), ("empty", U("")), ("with spaces", U("abc def ghi jkl mno"))]);
                break;
            case Kind.SheetSecret:
                values.AddRange([("wrong", U("wrong")), ("empty", U(""))]);
                break;
            default:
                throw new InvalidOperationException($"no header values for {input.Kind}");
        }
        if (input.Required) values.Add(("missing", null));
        return values;
    }

    // ---- cases

    /// <summary>A request being changed in one place before it is written as bytes.</summary>
    sealed class Draft
    {
        public required string Method;
        /// <summary>
        /// Holds values already escaped, because Target writes them as they are. That is how a case
        /// can put a raw 0xFF or a broken escape into the path.
        /// </summary>
        public required Dictionary<string, byte[]> Path;
        public required List<(byte[] Key, byte[] Value)> Query;
        public required List<(string Name, byte[] Value)> Headers;
        public JsonObject? Json;
        /// <summary>
        /// When set, this is sent as it stands, and Json and Members are ignored.
        /// </summary>
        public byte[]? Body;
        /// <summary>
        /// Raw JSON for single members, by dotted name, put in place when the body is written. Null
        /// removes the member.
        /// </summary>
        public readonly Dictionary<string, byte[]?> Members = [];

        /// <summary>
        /// Copies everything out of the valid request: new lists, a new dictionary and a deep clone
        /// of the JSON. The same BaseRequest serves all cases of an endpoint, so a change that
        /// reached it would leak into the cases that follow.
        /// </summary>
        public static Draft Of(Shape shape, BaseRequest b) => new()
        {
            Method = shape.Method,
            Path = b.Path.ToDictionary(p => p.Key, p => U(Uri.EscapeDataString(p.Value))),
            Query = b.Query.Select(q => (U(Uri.EscapeDataString(q.Key)), U(Uri.EscapeDataString(q.Value)))).ToList(),
            Headers = [.. b.Headers.Select(h => (h.Name, U(h.Value))),
                .. shape.Body switch
                {
                    BodyKind.Json or BodyKind.OptionalJson => [("Content-Type", U("application/json; charset=utf-8"))],
                    BodyKind.Form => [("Content-Type", U("application/x-www-form-urlencoded"))],
                    _ => new List<(string, byte[])>(),
                }],
            Json = b.Json?.DeepClone().AsObject(),
            Body = b.Form != null ? U(b.Form) : null,
        };

        /// <summary>
        /// Replaces instead of adding, and ignores case as HTTP does for header names. A test for a
        /// doubled header must therefore add to Headers directly.
        /// </summary>
        public void SetHeader(string name, byte[]? value)
        {
            Headers.RemoveAll(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (value != null) Headers.Add((name, value));
        }

        /// <summary>
        /// Replaces a value where it stands, so the other keys keep their order, and appends a key
        /// the valid request lacks. The key is compared unescaped with escaped ones, which works
        /// because the input names hold no character that needs escaping.
        /// </summary>
        public void SetQuery(string key, byte[]? value)
        {
            byte[] k = U(key);
            int at = Query.FindIndex(q => q.Key.AsSpan().SequenceEqual(k));
            if (value == null) { if (at >= 0) Query.RemoveAt(at); }
            else if (at >= 0) Query[at] = (k, value);
            else Query.Add((k, value));
        }

        /// <summary>
        /// Copies the route and swaps each {name} for its bytes: "/{id}/picture" with the id 5 is
        /// written as "/", "5" and "/picture". The query follows, with "?" before the first pair
        /// and "&amp;" before the others.
        /// </summary>
        byte[] Target(string route)
        {
            var target = new MemoryStream();
            int i = 0;
            while (i < route.Length)
            {
                int open = route.IndexOf('{', i);
                if (open < 0) { target.Write(U(route[i..])); break; }
                target.Write(U(route[i..open]));
                int close = route.IndexOf('}', open);
                // Throws if the valid request has no value for this name, which points to a
                // mistake in the table entry.
                target.Write(Path[route[(open + 1)..close]]);
                i = close + 1;
            }
            for (int q = 0; q < Query.Count; q++)
            {
                target.WriteByte((byte)(q == 0 ? '?' : '&'));
                target.Write(Query[q].Key);
                target.WriteByte((byte)'=');
                target.Write(Query[q].Value);
            }
            return target.ToArray();
        }

        /// <summary>
        /// Writes the JSON body with the hostile members in it. A JsonObject cannot hold broken
        /// JSON such as 01 or a raw 0xFF, so each member first gets a marker string, and the marker
        /// is replaced by the raw bytes after serialisation.
        /// </summary>
        byte[]? RenderBody()
        {
            if (Body != null || Json == null) return Body;
            var json = Json.DeepClone().AsObject();
            var fragments = new List<byte[]>();
            foreach (var (path, fragment) in Members)
            {
                string[] parts = path.Split('.');
                var parent = json;
                foreach (string part in parts[..^1])
                {
                    // Creates the objects along a dotted name where they are missing, so
                    // "sdk.username" also works on a body without sdk.
                    if (parent[part] is not JsonObject child) parent[part] = child = new JsonObject();
                    parent = child;
                }
                if (fragment == null) parent.Remove(parts[^1]);
                else
                {
                    // A score of 01 passes through "score":"HOSTILE_FRAGMENT_0" and ends as
                    // "score":01. The number is the fragment's place in the list, which the loop
                    // below relies on.
                    parent[parts[^1]] = "HOSTILE_FRAGMENT_" + fragments.Count;
                    fragments.Add(fragment);
                }
            }
            byte[] text = U(json.ToJsonString());
            for (int f = 0; f < fragments.Count; f++)
            {
                // The quotes belong to the marker: they vanish with it, so the fragment need not
                // be a string, and the closing one keeps marker 1 from matching marker 10.
                byte[] marker = U("\"HOSTILE_FRAGMENT_" + f + "\"");
                int at = text.AsSpan().IndexOf(marker);
                text = Cat(text[..at], fragments[f], text[(at + marker.Length)..]);
            }
            return text;
        }

        /// <summary>
        /// A request without a body gets null for GET and an empty array for other methods. The
        /// draft's method decides, so a GET endpoint tried with DELETE carries an empty body.
        /// </summary>
        public HostileCase Case(Shape shape, string what) =>
            new(shape.Key, what, Method, Target(shape.Route), Headers, RenderBody() ?? (Method is "GET" ? null : []));
    }

    /// <summary>Every hostile case of one endpoint. <paramref name="full"/> false keeps every kind of case but fewer of each.</summary>
    public static List<HostileCase> Cases(Shape shape, HostileFixture fixture, bool full = true)
    {
        var b = shape.Base(fixture);
        var cases = new List<HostileCase>();
        // Starts each case from a fresh draft, so that a case differs from the valid request by
        // its own change and nothing else.
        HostileCase Make(string what, Action<Draft> change)
        {
            var draft = Draft.Of(shape, b);
            change(draft);
            return draft.Case(shape, what);
        }

        foreach (var input in shape.Inputs)
        {
            // The place of the input chooses the generator, and the generator then goes by the
            // kind. The results are lazy for paths and queries, so an unknown kind throws while
            // the loop below runs.
            var values = input.Place switch
            {
                Place.Path or Place.Query => TargetValues(shape, input),
                Place.Body => BodyValues(input),
                _ => HeaderValues(input),
            };
            // Counts the values of this input for the short table. "name" has four letters, so the
            // values 2, 5, 8 are kept, as 2 + 4 divides by 3; "userId" has six and keeps 0, 3, 6.
            int index = 0;
            foreach (var (what, value) in values)
            {
                // The short table takes every third value, each input starting elsewhere, so that every value is met across the table.
                if (!full && (index++ + input.Name.Length) % 3 != 0) continue;
                string label = $"{input.Place.ToString().ToLowerInvariant()} {input.Name}: {what}";
                // A value may be null for all places but the path: SetQuery, SetHeader and
                // RenderBody read it as "leave this out".
                cases.Add(input.Place switch
                {
                    Place.Path => Make(label, d => d.Path[input.Name] = value!),
                    Place.Query => Make(label, d => d.SetQuery(input.Name, value)),
                    Place.Header => Make(label, d => d.SetHeader(input.Name, value)),
                    _ => Make(label, d => d.Members[input.Name] = value),
                });
            }
            // Repeats the pair with the same value, so a refusal shows that the repetition itself
            // is rejected, not a conflict between two values.
            if (input.Place == Place.Query && b.Query.Any(q => q.Key == input.Name))
                cases.Add(Make($"query {input.Name}: given twice", d => d.Query.Add(d.Query.First(q => q.Key.AsSpan().SequenceEqual(U(input.Name))))));
            // Adds to the list directly, because SetHeader would replace the first one. This
            // compares names exactly, so the table must spell a header as its valid request does.
            if (input.Place == Place.Header && b.Headers.Any(h => h.Name == input.Name))
                cases.Add(Make($"header {input.Name}: given twice", d => d.Headers.Add(d.Headers.First(h => h.Name == input.Name))));
        }

        // No shape uses DELETE, so this is a wrong method for each route of the table.
        cases.Add(Make("method DELETE", d => d.Method = "DELETE"));
        cases.Add(Make("method FOO", d => d.Method = "FOO"));
        // The request keeps its own method and is otherwise valid, so the override header alone
        // must bring the refusal. A PUT endpoint names DELETE, the others name PATCH.
        cases.Add(Make("method override on " + shape.Method, d =>
        {
            if (d.Method != "PUT") d.SetHeader("X-HTTP-Method-Override", U("PATCH"));
            else d.SetHeader("X-HTTP-Method-Override", U("DELETE"));
        }));
        cases.Add(Make("method override SQL", d => { d.Method = "PUT"; d.SetHeader("X-HTTP-Method-Override", U("'; --")); }));
        // Endpoints that do not read their query, such as files and health, are not expected to
        // refuse unknown keys.
        if (shape.ReadsQuery)
        {
            cases.Add(Make("query: unknown key", d => d.Query.Add((U("x"), U("1")))));
            cases.Add(Make("query: key of invalid UTF-8", d => d.Query.Add((U("%FF"), U("1")))));
            cases.Add(Make("query: key with NUL", d => d.Query.Add((U("na%00me"), U("1")))));
        }
        // Added after the cases for single inputs; these replace or damage the body as a whole.
        if (shape.Body is BodyKind.Json or BodyKind.OptionalJson) cases.AddRange(JsonBodyCases(shape, b, Make, full));
        if (shape.Body == BodyKind.Form) cases.AddRange(FormCases(Make));
        return cases;
    }

    static IEnumerable<HostileCase> JsonBodyCases(Shape shape, BaseRequest b, Func<string, Action<Draft>, HostileCase> make, bool full)
    {
        // Whole bodies that must be refused before any member is looked at. The padded one holds
        // 70,000 letters against a limit of 65,536 bytes, and UTF-16 turns "{}" into four bytes
        // with a NUL after each brace.
        var bodies = new List<(string, byte[])>
        {
            ("not JSON", U("{not json")), ("an array", U("[1,2]")), ("a string", U("\"text\"")), ("null", U("null")), ("a number", U("1")),
            ("two objects", U("{}{}")), ("trailing text", U("{} x")), ("a trailing comma", U("{\"a\":1,}")), ("a comment", U("/*c*/{}")),
            ("single quotes", U("{'a':1}")), ("nested 10,000 deep", U(new string('[', 10_000) + new string(']', 10_000))),
            ("objects nested 100 deep", U(Deep(100))), ("invalid UTF-8", [0xFF, 0xFE, 0x7B, 0x7D]), ("a member name of invalid UTF-8", Cat(U("{\""), [0xFF], U("\":1}"))),
            ("UTF-16", Encoding.Unicode.GetBytes("{}")), ("over 64 KB", U("{\"pad\":\"" + Many('x', 70_000) + "\"}")), ("a NUL byte", U("{\0}")),
        };
        foreach (var (what, bytes) in bodies) yield return make("body: " + what, d => { d.Json = null; d.Body = bytes; });
        // With OptionalJson an empty body is a valid request, so it is no hostile case there.
        if (shape.Body == BodyKind.Json) yield return make("body: empty", d => { d.Json = null; d.Body = []; });
        // The install routes are marked OpenMembers and take members they do not know, so this
        // case would succeed on them.
        if (!shape.OpenMembers) yield return make("body: an unknown member", d => d.Members["zzz"] = U("1"));
        // Finds a member to repeat. It must stand at the top level and be present in the valid
        // request, since its value is copied from there.
        var first = shape.Inputs.FirstOrDefault(i => i.Place == Place.Body && !i.Name.Contains('.') && b.Json!.ContainsKey(i.Name));
        if (first != null)
            yield return make($"body: member {first.Name} twice", d =>
            {
                // Done as text because a JsonObject cannot hold a name twice: {"value":20} becomes
                // {"value":20,"value":20}. Slicing from 1 drops the opening brace, which the new
                // text supplies.
                string text = d.Json!.ToJsonString();
                string member = JsonSerializer.Serialize(first.Name) + ":" + d.Json[first.Name]!.ToJsonString();
                d.Body = U("{" + member + "," + text[1..]);
                d.Json = null;
            });
        string[] types = full
            ? ["text/plain", "text/plain; charset=utf-8", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/xml",
               "application/json; charset=utf-16", "application/json; charset=latin1", "json", "", null!]
            : ["text/plain", "application/x-www-form-urlencoded", "application/json; charset=utf-16", null!];
        // The body stays valid throughout, so the content type alone must cause the refusal. The
        // null entry removes the header.
        foreach (string? type in types)
            yield return make("content type " + (type == null ? "missing" : Show(type)), d => d.SetHeader("Content-Type", type == null ? null : U(type)));
    }

    static IEnumerable<HostileCase> FormCases(Func<string, Action<Draft>, HostileCase> make)
    {
        // The valid form is "score=42". "%2B5" decodes to "+5" and "%20%201" to a 1 after two
        // spaces, so signs and blanks are refused even when escaped; "score=1&x=2" is wrong only
        // for its unknown key.
        string[] forms = ["score=-1", "score=1e3", "score=99999999999", "score=abc", "score=", "score=1&score=2", "score=1&x=2", "", "score=%FF", "score=%00",
            "score=1.5", "score=%2B5", "score=%20%201", "x=1", "score=" + Many('9', 5000), "%FF=1"];
        foreach (string form in forms) yield return make("form " + Show(form), d => d.Body = U(form));
        // A good score in good JSON, labelled correctly, is still refused, because this endpoint
        // takes forms only.
        yield return make("form: a JSON body", d => { d.SetHeader("Content-Type", U("application/json")); d.Body = U("{\"score\":1}"); });
        yield return make("form: no content type", d => d.SetHeader("Content-Type", null));
        // Here 0xFF is a raw byte in a key, whereas the list above has it as the escape %FF. The
        // score before it is valid, so it must not be stored before the rest is read.
        yield return make("form: invalid UTF-8", d => d.Body = Cat(U("score=1&"), [0xFF], U("=2")));
    }

    /// <summary>The valid request of an endpoint, as bytes.</summary>
    public static HostileCase BaseCase(Shape shape, HostileFixture fixture) => Draft.Of(shape, shape.Base(fixture)).Case(shape, "the valid request");
}
