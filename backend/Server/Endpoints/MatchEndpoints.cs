/*
 * Serves quick play, direct challenges, scores, surrenders and match lists to signed-in users.
 * Starting or playing a match first settles who is asking through CallerAsFacebookIdAsync; scoring
 * and surrendering reach it by way of PlayableAsync, which also loads the match and checks that
 * this user may still play it. The store then makes the change, and a null from it means that no
 * change was made. Both list endpoints share ReadList, SubjectAsync and ListJsonAsync, and differ
 * in how opponents are named and in paging. Each match in an answer is built by MatchJson and Side
 * from its record and the players PeopleAsync loaded. No state is kept here between requests.
 */
using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// Matches between two users of an application, named by their Facebook ids. A match is "pending"
/// until both sides have sent a score, or one surrenders; then "completed", and the users' win and
/// match counts go up. Quick play joins the oldest open match of another user, or opens one.
/// A caller acts only as themself: a Facebook id in the request must be the caller's own.
/// </summary>
public static class MatchEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("matches/quickplay", QuickPlayAsync);
        api.MapPost("matches", StartAsync);
        api.MapPatch("matches/{matchId}", ScoreAsync);
        api.MapPost("matches/{matchId}/surrender", SurrenderAsync);
        api.MapGet("matches", ListAsync);
        api.MapPost("matches/users", ListWithUsersAsync);
    }

    /// <summary>
    /// Signs the caller in for the application, then compares the given Facebook id with the one on
    /// the stored user. Without an id the caller is taken from the sign-in alone and no user is
    /// loaded. A user that is not found fails the comparison too, since null differs from a
    /// non-empty id.
    /// </summary>
    static async Task<Caller> CallerAsFacebookIdAsync(Api api, HttpContext context, string appId, string? facebookId)
    {
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        if (!string.IsNullOrEmpty(facebookId))
        {
            var user = await api.Store.GetUserAsync(caller.UserId);
            if (user?.FacebookId != facebookId) throw ApiException.Forbidden("\"facebookId\" is not the caller's");
        }
        return caller;
    }

    /// <summary>
    /// Makes a missing and an empty id the same thing, null, so that callers test for one case
    /// only; other text passes unchanged if valid and is a bad request if not.
    /// </summary>
    static string? FacebookId(string? value) =>
        string.IsNullOrEmpty(value) ? null : Ids.IsValid(value) ? value : throw ApiException.BadRequest("\"facebookId\" is not a valid id");

    static async Task<IResult> QuickPlayAsync(HttpContext context, Api api)
    {
        var query = new QueryReader(context, "appId", "facebookId");
        string appId = query.Id("appId");
        var caller = await CallerAsFacebookIdAsync(api, context, appId, FacebookId(query.Optional("facebookId", Ids.MaxLength)));
        // Read once, so a new match gets equal creation and update times.
        long now = api.Now;
        var match = await api.Store.JoinOpenMatchAsync(appId, caller.UserId, now);
        if (match == null)
        {
            // The null after the caller's id is the target: an open seat, which leaves the match
            // waiting for another user. The answer then has no "target" member, and that is how a
            // client can tell a waiting match from a joined one.
            match = new MatchRecord(Ids.NewId(), appId, "pending", caller.UserId, null, null, null, null, now, now);
            await api.Store.CreateMatchAsync(match);
        }
        return Api.Json(await MatchJsonAsync(api, match));
    }

    static async Task<IResult> StartAsync(HttpContext context, Api api)
    {
        string appId = new QueryReader(context, "appId").Id("appId");
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookId", "targetFacebookId");
        var caller = await CallerAsFacebookIdAsync(api, context, appId, FacebookId(body.OptionalString("facebookId", Ids.MaxLength)));
        // FacebookId turns an empty text into null, so a blank target is refused here instead of
        // being looked up.
        string target = FacebookId(body.String("targetFacebookId", Ids.MaxLength)) ?? throw ApiException.BadRequest("\"targetFacebookId\" is missing");
        var targets = await api.Store.FindByFacebookIdsAsync(appId, [target]);
        if (targets.Count == 0) throw ApiException.NotFound("no user of this application has that Facebook id");
        string targetId = targets[0].User.UserId;
        // Compared by user id after the lookup, because the caller may have left out their own
        // Facebook id.
        if (targetId == caller.UserId) throw ApiException.BadRequest("a match needs another user");
        long now = api.Now;
        var match = new MatchRecord(Ids.NewId(), appId, "pending", caller.UserId, targetId, null, null, null, now, now);
        await api.Store.CreateMatchAsync(match);
        return Api.Json(await MatchJsonAsync(api, match));
    }

    /// <summary>
    /// The checks shared by ScoreAsync and SurrenderAsync. The order matters: the application comes
    /// from the sign-in and not from the query, so the caller must be known before the match can be
    /// compared with it. The state seen here is only that of this read; the store's later answer
    /// decides whether the move counts.
    /// </summary>
    static async Task<(MatchRecord Match, Caller Caller)> PlayableAsync(HttpContext context, Api api, string matchId, JsonBody body)
    {
        Api.PathId(matchId, "matchId");
        string? facebookId = FacebookId(body.OptionalString("facebookId", Ids.MaxLength));
        var caller = await api.Auth.RequireUserAsync(context);
        var match = await api.Store.GetMatchAsync(matchId);
        // A match of another application gets the same answer as one that does not exist, so its
        // id reveals nothing.
        if (match == null || match.AppId != caller.AppId) throw ApiException.NotFound("no such match");
        // Called for its check only; the applications are equal by now, and the caller found above
        // is the one returned.
        await CallerAsFacebookIdAsync(api, context, match.AppId, facebookId);
        if (match.InitiatorId != caller.UserId && match.TargetId != caller.UserId) throw ApiException.Forbidden("the caller does not play in this match");
        if (match.State != "pending") throw ApiException.Conflict("the match is over");
        return (match, caller);
    }

    static async Task<IResult> ScoreAsync(HttpContext context, Api api, string matchId)
    {
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookId", "score");
        int score = body.Int("score");
        var (match, caller) = await PlayableAsync(context, api, matchId, body);
        // Looks at the caller's own side only: if the initiator has scored and the target has not,
        // the target passes and the initiator gets a conflict. A score of 0 counts as set, because
        // the test is for a value and not for its size.
        if ((match.InitiatorId == caller.UserId ? match.InitiatorScore : match.TargetScore).HasValue)
            throw ApiException.Conflict("the score of this side is already set");
        // The checks above used an earlier read, so the other side may have ended the match since
        // then. The store reports that with null, which becomes a conflict and not an answer with
        // stale data.
        var played = await api.Store.PlayMatchAsync(matchId, caller.UserId, score, surrender: false, api.Now)
            ?? throw ApiException.Conflict("the match changed meanwhile");
        return Api.Json(await MatchJsonAsync(api, played));
    }

    /// <summary>
    /// The body may be left out, since its one member is optional. No score is sent and, unlike in
    /// ScoreAsync, an existing score is not looked at here, so a side that has scored gets as far
    /// as the store.
    /// </summary>
    static async Task<IResult> SurrenderAsync(HttpContext context, Api api, string matchId)
    {
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context, allowEmpty: true);
        body.OnlyMembers("facebookId");
        var (_, caller) = await PlayableAsync(context, api, matchId, body);
        var played = await api.Store.PlayMatchAsync(matchId, caller.UserId, null, surrender: true, api.Now)
            ?? throw ApiException.Conflict("the match changed meanwhile");
        return Api.Json(await MatchJsonAsync(api, played));
    }

    /// <summary>
    /// FacebookId names whose matches are listed, Target the opponent to narrow them to; null in
    /// either means it was not given.
    /// </summary>
    sealed record ListQuery(string AppId, string? FacebookId, string? State, bool Unique, List<string> Properties, string? Target, int Offset, int Limit);

    /// <summary>
    /// Reads the query for both lists. Unpaged, the three extra parameters are not among the names
    /// given to the reader, and fixed values stand in: no target, offset 0 and at most 100 matches.
    /// </summary>
    static ListQuery ReadList(HttpContext context, bool paged)
    {
        var query = paged
            ? new QueryReader(context, "appId", "facebookId", "state", "unique", "properties", "targetFacebookId", "offset", "limit")
            : new QueryReader(context, "appId", "facebookId", "state", "unique", "properties");
        // Null means both states are wanted. The comparison is exact, so "Pending" is refused.
        string? state = query.Optional("state", 16) switch
        {
            null or "" => null,
            "pending" => "pending",
            "completed" => "completed",
            _ => throw ApiException.BadRequest("\"state\" must be pending or completed"),
        };
        return new ListQuery(query.Id("appId"), FacebookId(query.Optional("facebookId", Ids.MaxLength)), state, query.Bool("unique"),
            query.Names("properties"), paged ? FacebookId(query.Optional("targetFacebookId", Ids.MaxLength)) : null,
            paged ? query.Int("offset", 0, 0, 100_000) : 0, paged ? query.Int("limit", 20, 1, 100) : 100);
    }

    /// <summary>The user whose matches are listed: the one with the Facebook id, or the caller.</summary>
    static async Task<string?> SubjectAsync(Api api, Caller caller, ListQuery q)
    {
        if (q.FacebookId == null) return caller.UserId;
        var users = await api.Store.FindByFacebookIdsAsync(q.AppId, [q.FacebookId]);
        // Null for an unknown Facebook id; both callers turn it into an empty list, not an error.
        return users.Count == 0 ? null : users[0].User.UserId;
    }

    static async Task<IResult> ListAsync(HttpContext context, Api api)
    {
        var q = ReadList(context, paged: true);
        var caller = await api.Auth.RequireUserOfAsync(context, q.AppId);
        string? subject = await SubjectAsync(api, caller, q);
        List<string>? opponents = null;
        // Without a target, opponents stays null; with a target nobody has, it is an empty list.
        // The store is thus told "any opponent" and "none of these" apart, so do not merge the
        // two.
        if (q.Target != null) opponents = (await api.Store.FindByFacebookIdsAsync(q.AppId, [q.Target])).Select(u => u.User.UserId).ToList();
        var matches = subject == null ? [] : await api.Store.ListMatchesAsync(q.AppId, subject, opponents, q.State, q.Unique, q.Offset, q.Limit);
        return Api.Json(await ListJsonAsync(api, q, matches));
    }

    static async Task<IResult> ListWithUsersAsync(HttpContext context, Api api)
    {
        var q = ReadList(context, paged: false);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookIds");
        var ids = body.IdList("facebookIds");
        var caller = await api.Auth.RequireUserOfAsync(context, q.AppId);
        string? subject = await SubjectAsync(api, caller, q);
        // Ids that belong to no user of the application drop out without an error, and the list is
        // never null here, even if all of them do.
        var opponents = (await api.Store.FindByFacebookIdsAsync(q.AppId, ids)).Select(u => u.User.UserId).ToList();
        var matches = subject == null ? [] : await api.Store.ListMatchesAsync(q.AppId, subject, opponents, q.State, q.Unique, 0, q.Limit);
        return Api.Json(await ListJsonAsync(api, q, matches));
    }

    static async Task<JsonObject> ListJsonAsync(Api api, ListQuery q, List<MatchRecord> matches)
    {
        // Loaded once for the whole page, so a player who appears in many matches is fetched once
        // and listed once under "users".
        var people = await PeopleAsync(api, q.AppId, matches);
        var list = new JsonArray();
        foreach (var m in matches) list.Add(MatchJson(m, people, q.Properties));
        var users = new JsonArray();
        foreach (var person in people.Values) users.Add(Api.UserJson(person, q.Properties));
        // With offset 20 and 7 matches found, nextOffset is 27; an empty page gives back the
        // offset it was asked with.
        return new JsonObject
        {
            // The next page starts after this one; a page shorter than the limit is the last.
            ["paging"] = new JsonObject { ["nextOffset"] = q.Offset + matches.Count },
            ["matches"] = list,
            ["users"] = users,
        };
    }

    /// <summary>
    /// Collects each player once and loads them by user id. A player the store does not return is
    /// simply missing from the dictionary, which Side allows for.
    /// </summary>
    static async Task<Dictionary<string, PublicUser>> PeopleAsync(Api api, string appId, IEnumerable<MatchRecord> matches)
    {
        var ids = new List<string>();
        foreach (var m in matches)
        {
            if (!ids.Contains(m.InitiatorId)) ids.Add(m.InitiatorId);
            if (m.TargetId != null && !ids.Contains(m.TargetId)) ids.Add(m.TargetId);
        }
        var people = new Dictionary<string, PublicUser>();
        // At most 200 ids go into one store call. A list page has up to 100 matches with two
        // players each, so it fits in one; no matches means no call.
        foreach (var chunk in ids.Chunk(200))
            foreach (var p in await api.Store.GetPublicUsersAsync(appId, chunk)) people[p.User.UserId] = p;
        return people;
    }

    static async Task<JsonObject> MatchJsonAsync(Api api, MatchRecord match) =>
        MatchJson(match, await PeopleAsync(api, match.AppId, [match]), null);

    static JsonObject MatchJson(MatchRecord m, Dictionary<string, PublicUser> people, IReadOnlyList<string>? properties)
    {
        var o = new JsonObject
        {
            ["matchId"] = m.MatchId,
            ["appId"] = m.AppId,
            ["state"] = m.State,
            ["createdAt"] = m.CreatedAt,
            ["updatedAt"] = m.UpdatedAt,
            ["initiator"] = Side(m.InitiatorId, m.InitiatorScore, people, properties),
        };
        // Left out, not written as null, while the seat is open; "surrenderedBy" is treated
        // likewise.
        if (m.TargetId != null) o["target"] = Side(m.TargetId, m.TargetScore, people, properties);
        if (m.SurrenderedBy != null) o["surrenderedBy"] = m.SurrenderedBy;
        return o;
    }

    /// <summary>
    /// Writes one player's half of a match. A player missing from the dictionary still gives every
    /// member, with blank names and zero counts. The name used in the application goes before the
    /// account's own. "hasScore" is needed because an unset score is also written as 0: null gives
    /// 0 and false, a real 0 gives 0 and true.
    /// </summary>
    static JsonObject Side(string userId, int? score, Dictionary<string, PublicUser> people, IReadOnlyList<string>? properties)
    {
        people.TryGetValue(userId, out var p);
        return new JsonObject
        {
            ["userId"] = userId,
            ["facebookId"] = p?.User.FacebookId ?? "",
            ["username"] = p?.App?.Username ?? p?.User.Username ?? "",
            ["score"] = score ?? 0,
            ["hasScore"] = score.HasValue,
            ["properties"] = Api.Properties(p?.App?.Properties, properties),
            ["stats"] = new JsonObject { ["wins"] = p?.App?.Wins ?? 0, ["total"] = p?.App?.Total ?? 0 },
        };
    }
}
