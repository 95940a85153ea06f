/*
 * Answers the social graph's HTTP requests: accounts, sign-in, friends, scores, pictures, app
 * requests and events. Map binds the routes to handlers, which find out who or which application
 * is asking, through GraphAuth or the configured applications. They then check query and body,
 * call ISocialStore and shape the JSON answer. CreateAccountAsync and SignInAsync hand out the
 * access token that the "/me" handlers, the score list and app requests need. A refusal is thrown
 * as an ApiException, and the class keeps no state between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Social;

namespace Backend.Endpoints;

/// <summary>
/// The social graph the social client stand-in talks to. Graph-shaped paths at the root of its address
/// ("/me", "/me/friends", "/me/scores", "/{app id}/scores", "/{id}/picture"), read and written with the
/// social token only: a player reads their friends' scores and writes only their own. The client's own
/// operations (accounts, sign-in, app requests, app events) live under "/social/".
/// </summary>
public static class SocialEndpoints
{
    /// <summary>
    /// MaxEventName also caps the names of an event's parameters. MaxPictureSide bounds width and
    /// height separately, so the largest picture is 512 by 512.
    /// </summary>
    public const int MaxMessage = 512, MaxEventName = 64, MaxEventParameters = 16, MaxPictureSide = 512;
    /// <summary>
    /// Compared with exact case. The check against this list must come before the size switch in
    /// PictureAsync, whose default arm would otherwise give any word a side of 50.
    /// </summary>
    static readonly string[] PictureTypes = ["small", "normal", "album", "large", "square"];
    /// <summary>
    /// One name outside this list refuses the whole request; it is not silently dropped from the
    /// grant.
    /// </summary>
    static readonly string[] KnownPermissions = ["public_profile", "email", "user_friends", "publish_actions"];

    public static void Map(WebApplication app)
    {
        app.MapGet("/social/apps/{appId}", GetApp);
        app.MapPost("/social/accounts", CreateAccountAsync);
        app.MapPost("/social/login", SignInAsync);
        app.MapPost("/social/apprequests", AppRequestAsync);
        app.MapPost("/social/events", EventAsync);
        app.MapGet("/me", MeAsync);
        app.MapGet("/me/friends", FriendsAsync);
        app.MapGet("/me/scores", MyScoreAsync);
        app.MapPost("/me/scores", PostScoreAsync);
        // Routing prefers literal segments to parameters whatever the order of registration, so
        // GET "/me/scores" reaches MyScoreAsync and not this route with "me" as the application.
        app.MapGet("/{appId}/scores", AppScoresAsync);
        app.MapGet("/{id}/picture", PictureAsync);
    }

    /// <summary>
    /// Unix milliseconds in UTC, the unit of the times given to the store and of "expiresAt" in the
    /// answers.
    /// </summary>
    static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The conditions run left to right, so Find sees only a present, well-formed id. A missing,
    /// malformed or unknown id gives the same 404.
    /// </summary>
    static GraphApplication App(GraphSettings settings, string? appId) =>
        appId != null && Ids.IsValid(appId) && settings.Find(appId) is { } app ? app : throw ApiException.NotFound("no such application");

    /// <summary>
    /// Also the shape of friends and of score rows, so a member added here becomes visible to other
    /// players.
    /// </summary>
    static JsonObject Account(SocialAccount a) => new() { ["name"] = a.Name, ["id"] = a.AccountId };

    static IResult GetApp(HttpContext context, GraphSettings settings, string appId)
    {
        // Built only for the checks in its constructor: with no names allowed, any query parameter
        // is refused with a 400. The same bare line does this in the other handlers.
        new QueryReader(context);
        var app = App(settings, appId);
        return Api.Json(new JsonObject { ["id"] = app.AppId, ["name"] = app.Name });
    }

    /// <summary>
    /// Absent or null gives an empty list, not a refusal. Order and repeats are kept as sent.
    /// </summary>
    static List<string> Permissions(JsonBody body)
    {
        if (!body.Root.TryGetPropertyValue("permissions", out var node) || node == null) return [];
        if (node is not JsonArray list || list.Count > 16) throw ApiException.BadRequest("\"permissions\" must be a list of at most 16 names");
        var names = new List<string>();
        foreach (var item in list)
        {
            // JSON null is a C# null inside the array, so it is tested first; the kind is tested
            // before GetValue, which throws on anything but a text.
            if (item == null || item.GetValueKind() != JsonValueKind.String || !KnownPermissions.Contains(item.GetValue<string>()))
                throw ApiException.BadRequest("\"permissions\" holds an unknown permission");
            names.Add(item.GetValue<string>());
        }
        return names;
    }

    /// <summary>
    /// Callers pass the permissions the store returned, not the requested ones, so the client sees
    /// what it was really granted.
    /// </summary>
    static JsonObject TokenAnswer(SocialAccount account, string token, IReadOnlyList<string> permissions, long expiresAt) => new()
    {
        ["account"] = Account(account),
        ["accessToken"] = token,
        ["permissions"] = new JsonArray([.. permissions.Select(p => (JsonNode)p)]),
        ["expiresAt"] = expiresAt,
    };

    static async Task<IResult> CreateAccountAsync(HttpContext context, ISocialStore store, GraphSettings settings, TimeProvider clock)
    {
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("appId", "name", "permissions");
        var app = App(settings, body.String("appId", Ids.MaxLength));
        string name = Api.Username(body.String("name", 64));
        var permissions = Permissions(body);
        var account = new SocialAccount(SocialGraph.NewAccountId(), name);
        // Only the hashes of these two go to the store; the plain values reach the client in the
        // answer below and cannot be read back later.
        string key = Secrets.NewToken(), token = Secrets.NewToken();
        // One clock reading serves both creation and expiry. The L keeps the product in 64 bits:
        // 597 hours are 2,149,200,000 ms, already more than an int holds.
        long now = Now(clock), expires = now + settings.TokenLifetimeHours * 3_600_000L;
        var granted = await store.CreateAccountAsync(account, Secrets.Hash(key), app.AppId, permissions,
            SocialGraph.TestUsers(app.AppId, settings.TestUsers), Secrets.Hash(token), expires, now);
        var answer = TokenAnswer(account, token, granted, expires);
        // The key is added here and not in TokenAnswer, because sign-in shares that method and
        // must not repeat the key.
        answer["accountKey"] = key;
        return Api.Json(answer);
    }

    static async Task<IResult> SignInAsync(HttpContext context, ISocialStore store, GraphSettings settings, TimeProvider clock)
    {
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("appId", "accountId", "accountKey", "permissions");
        var app = App(settings, body.String("appId", Ids.MaxLength));
        string accountId = body.String("accountId", Ids.MaxLength);
        string key = body.String("accountKey", 128);
        // A malformed id or key gets the same answer as an unknown pair, and spares the store a
        // call.
        if (!Ids.IsValid(accountId) || !Secrets.IsWellFormed(key)) throw ApiException.Unauthorized("unknown account or key");
        var permissions = Permissions(body);
        string token = Secrets.NewToken();
        long expires = Now(clock) + settings.TokenLifetimeHours * 3_600_000L;
        // Null means the store did not accept the pair. The new token's hash goes in with the same
        // call, so the token is sent out only after the store has accepted it.
        var signed = await store.SignInAsync(accountId, key, app.AppId, permissions, Secrets.Hash(token), expires)
            ?? throw ApiException.Unauthorized("unknown account or key");
        return Api.Json(TokenAnswer(signed.Account, token, signed.Permissions, expires));
    }

    static async Task<IResult> MeAsync(HttpContext context, GraphAuth auth, ISocialStore store)
    {
        // The token comes before the query check, so a request without a valid one learns nothing
        // about its other mistakes.
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        // The token carries only the account's id, so name and existence are read afresh; a token
        // whose account no longer exists counts as unauthorized, not as a 404.
        var me = await store.GetAccountAsync(token.AccountId) ?? throw ApiException.Unauthorized("the account is gone");
        return Api.Json(Account(me));
    }

    static async Task<IResult> FriendsAsync(HttpContext context, GraphAuth auth, ISocialStore store)
    {
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        var friends = await store.FriendsAsync(token.AccountId);
        var data = new JsonArray([.. friends.Select(f => (JsonNode)Account(f))]);
        // The whole list is sent without paging, so the total is simply its length.
        return Api.Json(new JsonObject { ["data"] = data, ["summary"] = new JsonObject { ["total_count"] = friends.Count } });
    }

    static JsonObject ScoreRow(SocialScore s) => new() { ["score"] = s.Score, ["user"] = Account(s.Account) };

    static async Task<IResult> MyScoreAsync(HttpContext context, GraphAuth auth, ISocialStore store)
    {
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        var data = new JsonArray();
        // "is int" matches only a stored score, so 0 still gives a row, while a player without a
        // score gets an empty "data" with status 200. The account is read only once a score is
        // found.
        if (await store.GetScoreAsync(token.AppId, token.AccountId) is int score && await store.GetAccountAsync(token.AccountId) is { } me)
            data.Add(ScoreRow(new SocialScore(me, score)));
        return Api.Json(new JsonObject { ["data"] = data });
    }

    static async Task<IResult> PostScoreAsync(HttpContext context, GraphAuth auth, ISocialStore store, TimeProvider clock)
    {
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        // The form reader throws on other content types, so this must come first to give a 400.
        if (!context.Request.HasFormContentType) throw ApiException.BadRequest("the score is sent as a form field \"score\"");
        IFormCollection form;
        try { form = await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException) { throw ApiException.BadRequest("unreadable form"); }
        // Form lookup ignores case but this comparison does not, so "Score" is refused as unknown.
        foreach (var field in form)
            if (field.Key != "score") throw ApiException.BadRequest($"unknown form field \"{field.Key}\"");
        // NumberStyles.None takes digits only: "120" passes, while "-1", "+1", " 5" and "1,000"
        // fail, as does anything above 2147483647. "score=1&score=2" has two values and is refused
        // too.
        if (!form.TryGetValue("score", out var values) || values.Count != 1
            || !int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
            throw ApiException.BadRequest("\"score\" must be a whole number from 0");
        // Only the token's own row: the path names no one else.
        await store.SetScoreAsync(token.AppId, token.AccountId, score, Now(clock));
        return Api.Json(new JsonObject { ["success"] = true });
    }

    static async Task<IResult> AppScoresAsync(HttpContext context, GraphAuth auth, ISocialStore store, string appId)
    {
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        // The path must repeat the token's own application. Equality with it also stands in for a
        // separate check of the id's form.
        if (appId != token.AppId) throw ApiException.Forbidden("the token belongs to another application");
        var rows = await store.AppScoresAsync(appId, token.AccountId);
        return Api.Json(new JsonObject { ["data"] = new JsonArray([.. rows.Select(r => (JsonNode)ScoreRow(r))]) });
    }

    /// <summary>Profile pictures are public, as the service's are: the leaderboards show them for players who are not friends.</summary>
    static async Task<IResult> PictureAsync(HttpContext context, ISocialStore store, string id)
    {
        var query = new QueryReader(context, "type", "width", "height");
        if (!Ids.IsValid(id)) throw ApiException.BadRequest("not a valid id");
        string type = query.Optional("type", 16) ?? "square";
        if (!PictureTypes.Contains(type)) throw ApiException.BadRequest("\"type\" is one of small, normal, album, large, square");
        // Small, album and square share the side of 50. The side matters only when neither width
        // nor height is sent.
        int side = type switch { "normal" => 100, "large" => 200, _ => 50 };
        // The fallback 0 lies outside the accepted range of 1 to 512, so 0 can only mean "not
        // sent"; a client that sends width=0 is refused.
        int width = query.Int("width", 0, 1, MaxPictureSide), height = query.Int("height", 0, 1, MaxPictureSide);
        // A lone side makes a square: type=large alone gives 200 by 200, width=80 gives 80 by 80,
        // and width=80 with height=40 is kept as sent.
        if (width == 0 && height == 0) width = height = side;
        else if (width == 0) width = height;
        else if (height == 0) height = width;
        // Read only to answer 404 for an unknown account; the picture is made from the id and size
        // alone.
        _ = await store.GetAccountAsync(id) ?? throw ApiException.NotFound("no such account");
        return Results.Bytes(Avatars.Jpeg(id, width, height), "image/jpeg");
    }

    static async Task<IResult> AppRequestAsync(HttpContext context, GraphAuth auth, ISocialStore store, TimeProvider clock)
    {
        var token = await auth.RequireAsync(context);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("appId", "message", "to");
        string? appId = body.OptionalString("appId", Ids.MaxLength);
        // The token already names the application, so "appId" may be left out, but a differing one
        // is refused.
        if (appId != null && appId != token.AppId) throw ApiException.Forbidden("the token belongs to another application");
        string message = body.String("message", MaxMessage);
        var to = body.IdList("to");
        // IdList has dropped repeats, so the counts can be compared: "a,b,a" becomes two ids and
        // needs two friends. A single non-friend refuses the whole request, before anything is
        // stored.
        if (await store.CountFriendsAmongAsync(token.AccountId, to) != to.Count) throw ApiException.Forbidden("invitations go to friends only");
        string requestId = SocialGraph.NewAccountId();
        await store.AddRequestAsync(requestId, token.AppId, token.AccountId, to, message, Now(clock));
        // Echoes the list without repeats, which may be shorter than the one sent.
        return Api.Json(new JsonObject { ["request"] = requestId, ["to"] = new JsonArray([.. to.Select(t => (JsonNode)t)]) });
    }

    /// <summary>Marketing events: with a token they count for its player; without, for the application alone.</summary>
    static async Task<IResult> EventAsync(HttpContext context, GraphAuth auth, ISocialStore store, GraphSettings settings, TimeProvider clock)
    {
        // Null is accepted here, unlike in the "/me" handlers; the event is then stored without an
        // account id. The body must name the application either way.
        var token = await auth.FindAsync(context);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("appId", "name", "valueToSum", "parameters");
        var app = App(settings, body.String("appId", Ids.MaxLength));
        if (token != null && token.AppId != app.AppId) throw ApiException.Forbidden("the token belongs to another application");
        string name = body.String("name", MaxEventName);
        // Covers tabs and line breaks; NUL was already refused by String.
        if (name.Any(char.IsControl)) throw ApiException.BadRequest("\"name\" holds control characters");
        double? value = null;
        if (body.Root.TryGetPropertyValue("valueToSum", out var v) && v != null)
        {
            // A number too large for a double, such as 1e999, is valid JSON but reads as infinity,
            // hence the test for a finite value.
            if (v.GetValueKind() != JsonValueKind.Number || !double.IsFinite(v.GetValue<double>())) throw ApiException.BadRequest("\"valueToSum\" must be a number");
            value = v.GetValue<double>();
        }
        var parameters = body.OptionalObject("parameters") ?? [];
        if (parameters.Count > MaxEventParameters) throw ApiException.BadRequest($"at most {MaxEventParameters} parameters");
        // Text, numbers, booleans and null pass; a nested object or list is refused, which keeps
        // the stored parameters flat.
        foreach (var (key, item) in parameters)
            if (key.Length > MaxEventName || item is JsonObject or JsonArray) throw ApiException.BadRequest("parameters are short names with plain values");
        await store.AddEventAsync(app.AppId, token?.AccountId, name, value, Api.Serialize(parameters), Now(clock));
        return Api.Json(new JsonObject { ["success"] = true });
    }
}
