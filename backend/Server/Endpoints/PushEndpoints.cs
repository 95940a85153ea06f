/*
 * Takes pushes from one user of an application to others and lets each user read their own.
 * SendAsync serves both sending routes: it checks the body by kind, builds a fresh payload, stores
 * it for the targets and then wakes their waiting polls through PushWaiters. MessagesAsync reads
 * stored messages back without removing them. MessageJson gives a message its client form for both
 * this reader and the poll.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Http;

namespace Backend.Endpoints;

/// <summary>
/// Push data and notifications: stored once for each target user of the application, in order; a
/// running client fetches its own with "push/{appId}/messages", or waits for them with "push/{appId}/poll"
/// (<see cref="PushPollEndpoints"/>), which also forgets those delivered.
/// </summary>
public static class PushEndpoints
{
    public const int MaxDataEntries = 32;
    public const int MaxTextLength = 1024;

    public static void Map(RouteGroupBuilder api)
    {
        // The kind is fixed by the route, never taken from the body; it picks the checks in
        // SendAsync and is stored with the message.
        api.MapPost("push/{appId}/data", (HttpContext c, Api a, string appId) => SendAsync(c, a, appId, "data"));
        api.MapPost("push/{appId}/notification", (HttpContext c, Api a, string appId) => SendAsync(c, a, appId, "notification"));
        api.MapGet("push/{appId}/messages", MessagesAsync);
    }

    /// <summary>
    /// Checks the entries and builds a new object from them, so only texts that passed go into the
    /// stored payload. An empty object is allowed here; SendAsync refuses it for the "data" kind.
    /// </summary>
    static JsonObject Data(JsonObject data)
    {
        if (data.Count > MaxDataEntries) throw ApiException.BadRequest($"\"data\" has more than {MaxDataEntries} entries");
        var copy = new JsonObject();
        foreach (var pair in data)
        {
            if (pair.Key.Length == 0 || pair.Key.Length > 64) throw ApiException.BadRequest("a \"data\" key must be 1 to 64 characters");
            // A JSON null has no node at all, so it fails this test just as a number or an object
            // does.
            if (pair.Value?.GetValueKind() != JsonValueKind.String) throw ApiException.BadRequest("\"data\" values must be strings");
            string text = JsonBody.PlainText(pair.Value.GetValue<string>(), "data");
            // Measured on the text PlainText returned, which is what gets stored.
            if (text.Length > MaxTextLength) throw ApiException.BadRequest("a \"data\" value is too long");
            copy[pair.Key] = text;
        }
        return copy;
    }

    static async Task<IResult> SendAsync(HttpContext context, Api api, string appId, string kind)
    {
        Api.PathId(appId, "appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        var payload = new JsonObject();
        if (kind == "data")
        {
            body.OnlyMembers("userIds", "data");
            var data = Data(body.OptionalObject("data") ?? throw ApiException.BadRequest("\"data\" is missing"));
            if (data.Count == 0) throw ApiException.BadRequest("\"data\" is empty");
            payload["data"] = data;
        }
        else
        {
            // Here both parts are optional, and a part that is not sent is left out of the
            // payload. "data" follows the same limits as in the other kind, but may be empty.
            body.OnlyMembers("userIds", "notification", "data");
            var notification = body.OptionalObject("notification");
            if (notification != null)
            {
                var n = JsonBody.Of(notification);
                n.OnlyMembers("title", "body");
                var copy = new JsonObject();
                if (n.OptionalString("title", MaxTextLength) is { } title) copy["title"] = title;
                if (n.OptionalString("body", MaxTextLength) is { } text) copy["body"] = text;
                payload["notification"] = copy;
            }
            var data = body.OptionalObject("data");
            if (data != null) payload["data"] = Data(data);
        }
        var userIds = body.IdList("userIds");
        var known = await api.Store.ExistingAppUsersAsync(appId, userIds);
        // All or nothing: one unknown target refuses the whole push before anything is stored.
        // Comparing counts relies on userIds holding no id twice.
        if (known.Count != userIds.Count) throw ApiException.NotFound("a target user is not a user of this application");
        int sent = await api.Store.AddPushAsync(appId, caller.UserId, kind, Api.Serialize(payload), userIds, api.Now);
        // Must come after the storing, since a woken poll looks in the store at once; woken
        // earlier, it could find nothing and go back to waiting.
        PushWaiters.Wake(appId, userIds);
        return Api.Json(new JsonObject { ["sent"] = sent });
    }

    static async Task<IResult> MessagesAsync(HttpContext context, Api api, string appId)
    {
        Api.PathId(appId, "appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        var query = new QueryReader(context, "after", "limit");
        // Only messages after this id are returned, so a client continues from the last
        // "messageId" it got. Unlike in the poll, the value acknowledges nothing.
        int after = query.Int("after", 0, 0, int.MaxValue);
        int limit = query.Int("limit", 50, 1, 200);
        var result = new JsonArray();
        foreach (var m in await api.Store.GetPushAsync(appId, caller.UserId, after, limit)) result.Add(MessageJson(m));
        return Api.Json(new JsonObject { ["result"] = result });
    }

    /// <summary>One stored message as the client reads it: its payload with its id, kind, sender and time.</summary>
    public static JsonObject MessageJson(Storage.PushMessage m)
    {
        // The cast holds because SendAsync stores only objects. Their top-level members are "data"
        // and "notification", so the four names added below replace nothing the sender wrote.
        var o = (JsonObject)Api.Parse(m.Payload);
        o["messageId"] = m.MessageId;
        o["kind"] = m.Kind;
        o["senderId"] = m.SenderId;
        o["createdAt"] = m.CreatedAt;
        return o;
    }
}
