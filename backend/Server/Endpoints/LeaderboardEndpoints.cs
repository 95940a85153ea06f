using System.Text;
using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// Leaderboard pages and score writes. A board is ordered by value (higher first), then by the time the
/// value was reached (earlier first), then by user id. Ranks follow standard competition ranking: an
/// entry's rank is one more than the number of entries with a strictly higher value, so equal values
/// share a rank and the next value skips (1, 2, 2, 4). A score write keeps the best value.
/// Pages are keyset reads on the board's ordered index; only a top page with an offset skips entries.
/// </summary>
public static class LeaderboardEndpoints
{
    public const int MaxLimit = 100;
    public const int MaxOffset = 1_000_000;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("leaderboards/entries", GetEntriesAsync);
        api.MapPut("leaderboards/entries/{userId}", SetScoreAsync);
    }

    public static string BoardName(QueryReader query)
    {
        string name = query.Required("name", Ids.MaxLength);
        return Ids.IsValid(name) ? name : throw ApiException.BadRequest("\"name\" is not a valid leaderboard name");
    }

    static async Task<IResult> GetEntriesAsync(HttpContext context, Api api, BoardPages pages)
    {
        var query = new QueryReader(context, "name", "appId", "offset", "limit", "count", "userId", "sort", "properties");
        string name = BoardName(query);
        string appId = query.Id("appId");
        int offset = query.Int("offset", 0, 0, MaxOffset);
        int limit = query.Int("limit", 20, 1, MaxLimit);
        query.Bool("count");
        string? userId = query.OptionalId("userId");
        string? sort = query.Optional("sort", 8) switch
        {
            null or "" => null,
            "above" => "above",
            "below" => "below",
            _ => throw ApiException.BadRequest("\"sort\" must be above or below"),
        };
        if (sort != null && userId == null) throw ApiException.BadRequest("\"sort\" needs a \"userId\"");
        var properties = query.Names("properties");
        await api.Auth.RequireAppAccessAsync(context, appId);

        // The version is taken before any row is read, so a page kept under it is never newer than it says.
        if (pages.VersionOf(appId, name) is not { } version)
            return new JsonBytes(await RenderAsync(api.Store, appId, name, userId, sort, offset, limit, properties));
        if (properties.Count == 0) version = version with { Properties = 0 };
        // Ids and property names are letters, digits, '-', '_' and '.': the separators cannot occur in them.
        string key = string.Join('\n', appId, name, userId, sort, offset, limit, string.Join(',', properties));
        return new JsonBytes(await pages.GetAsync(key, version, () => RenderAsync(api.Store, appId, name, userId, sort, offset, limit, properties)));
    }

    /// <summary>A board's answer as the SDK reads it, in UTF-8.</summary>
    public static async Task<byte[]> RenderAsync(IBackendStore store, string appId, string name, string? userId, string? sort,
        int offset, int limit, IReadOnlyList<string> properties)
    {
        var board = await store.GetBoardAsync(appId, name);
        var answer = new JsonObject
        {
            ["leaderboardId"] = name,
            ["count"] = board?.Count ?? 0,
            ["resetAt"] = board?.ResetAt ?? 0,
        };
        var rows = board == null ? [] : await RankedPageAsync(store, board.BoardId, appId, userId, sort, offset, limit);
        var entries = new JsonArray();
        foreach (var (row, rank) in rows)
        {
            var entry = new JsonObject
            {
                ["leaderboardId"] = name,
                ["userId"] = row.Owner.User.UserId,
                ["username"] = row.Owner.App?.Username ?? row.Owner.User.Username ?? "",
                ["facebookId"] = row.Owner.User.FacebookId ?? "",
                ["rank"] = rank,
                ["value"] = row.Key.Value,
                ["reachedAt"] = row.Key.ReachedAt,
            };
            if (properties.Count > 0) entry["properties"] = Api.Properties(row.Owner.App?.Properties, properties);
            entries.Add(entry);
        }
        answer["entries"] = entries;
        return Encoding.UTF8.GetBytes(answer.ToJsonString());
    }

    /// <summary>Rendered JSON as it is, with the content type of the other JSON answers.</summary>
    sealed class JsonBytes(byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        }
    }

    /// <summary>
    /// A page with the rank of each entry. A page is a run of the board's order, so every entry of a value
    /// other than its first and last lies on it: from the third value on, a rank is the one before plus the
    /// entries of the value before, and only the first two values are counted in the store (under PostgreSQL
    /// each count is a query; one per value made a page of 20 values some 20 queries).
    /// </summary>
    public static async Task<List<(EntryRow Row, long Rank)>> RankedPageAsync(IBackendStore store, long boardId, string appId,
        string? userId, string? sort, int offset, int limit)
    {
        var rows = await PageAsync(store, boardId, appId, userId, sort, offset, limit);
        var ranked = new List<(EntryRow, long)>(rows.Count);
        long rank = 0;
        int values = 0, ofValue = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == 0 || rows[i].Key.Value != rows[i - 1].Key.Value)
            {
                rank = ++values <= 2 ? 1 + await store.CountHigherAsync(boardId, rows[i].Key.Value) : rank + ofValue;
                ofValue = 0;
            }
            ofValue++;
            ranked.Add((rows[i], rank));
        }
        return ranked;
    }

    /// <summary>
    /// Without a user: the top page from the offset. With a user and no sort: a page of <paramref name="limit"/>
    /// entries with the user in its middle, moved down by the offset. "above" and "below": the entries
    /// directly above or below the user (the user not among them), skipping the offset nearest ones.
    /// A user without an entry gets an empty page.
    /// </summary>
    public static async Task<List<EntryRow>> PageAsync(IBackendStore store, long boardId, string appId, string? userId, string? sort, int offset, int limit)
    {
        if (userId == null) return await store.TopAsync(boardId, appId, offset, limit);
        var key = await store.GetEntryAsync(boardId, userId);
        if (key == null) return [];
        switch (sort)
        {
            case "above":
            {
                var above = await store.BeforeAsync(boardId, appId, key.Value, offset, limit);
                above.Reverse();
                return above;
            }
            case "below":
                return await store.AfterAsync(boardId, appId, key.Value, inclusive: false, offset, limit);
        }
        int before = limit / 2 - offset;
        if (before <= 0) return await store.AfterAsync(boardId, appId, key.Value, inclusive: true, -before, limit);
        var page = await store.BeforeAsync(boardId, appId, key.Value, 0, before);
        page.Reverse();
        // Near the top fewer entries lie above; the page fills from below instead.
        page.AddRange(await store.AfterAsync(boardId, appId, key.Value, inclusive: true, 0, limit - page.Count));
        return page;
    }

    /// <summary>Stores a score (the best one stays) and answers the board and the rank of the best value.</summary>
    public static async Task<(ScoreWrite Write, BoardInfo Board, long Rank)> WriteScoreAsync(IBackendStore store, string appId, string name,
        string userId, int value, long now)
    {
        var write = await store.SetScoreAsync(appId, name, userId, value, now);
        var board = (await store.GetBoardAsync(appId, name))!;
        return (write, board, 1 + await store.CountHigherAsync(board.BoardId, write.Best));
    }

    static async Task<IResult> SetScoreAsync(HttpContext context, Api api, string userId)
    {
        Api.PathId(userId, "userId");
        var query = new QueryReader(context, "name", "appId");
        string name = BoardName(query);
        string appId = query.Id("appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        Auth.RequireSelf(caller, userId);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("value");
        int value = body.Int("value");
        var (write, board, rank) = await WriteScoreAsync(api.Store, appId, name, userId, value, api.Now);
        return Api.Json(new JsonObject
        {
            ["leaderboardId"] = name,
            ["userId"] = userId,
            ["value"] = write.Best,
            ["rank"] = rank,
            ["improved"] = write.Improved,
            ["reachedAt"] = write.ReachedAt,
            ["count"] = board.Count,
        });
    }
}
