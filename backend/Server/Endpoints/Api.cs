using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>What every endpoint needs: the store, the checks of who calls, the clock, the settings; and the answer shapes the SDK reads.</summary>
public sealed class Api(IBackendStore store, Auth auth, TimeProvider clock, BackendSettings settings)
{
    public IBackendStore Store { get; } = store;
    public Auth Auth { get; } = auth;
    public BackendSettings Settings { get; } = settings;
    public long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) => new JsonAnswer(node, status);

    public static string PathId(string value, string name) =>
        Ids.IsValid(value) ? value : throw ApiException.BadRequest($"\"{name}\" is not a valid id");

    /// <summary>A display name: 1 to 32 characters, whole characters only, no control characters, no spaces at the ends.</summary>
    public static string Username(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 32 || value.Trim() != value || value.Any(char.IsControl) || !JsonBody.IsWellFormed(value))
            throw ApiException.BadRequest("\"username\" must be 1 to 32 characters, without control characters or spaces at the ends");
        return value;
    }

    /// <summary>The last segment of the request's path as sent, decoded (its escapes were checked on arrival).</summary>
    public static string LastSegment(HttpContext context)
    {
        string raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        return Uri.UnescapeDataString(raw[(raw.LastIndexOf('/') + 1)..]);
    }

    public static string UsernameKey(string username) => username.ToUpperInvariant();

    /// <summary>The properties object with only the named members (all of them when none are named).</summary>
    public static JsonObject Properties(string? propertiesJson, IReadOnlyList<string>? only = null)
    {
        var all = string.IsNullOrEmpty(propertiesJson) ? [] : JsonNode.Parse(propertiesJson) as JsonObject ?? [];
        if (only == null) return all;
        var picked = new JsonObject();
        foreach (string name in only)
            if (all.TryGetPropertyValue(name, out var value)) picked[name] = value?.DeepClone();
        return picked;
    }

    static void Put(JsonObject o, string name, string? value)
    {
        if (value != null) o[name] = value;
    }

    /// <summary>A user as "users/{0}", the Facebook app users and match lists answer it.</summary>
    public static JsonObject UserJson(PublicUser p, IReadOnlyList<string>? properties = null)
    {
        var o = new JsonObject { ["userId"] = p.User.UserId };
        Put(o, "facebookId", p.User.FacebookId);
        Put(o, "username", p.App?.Username ?? p.User.Username);
        Put(o, "language", p.User.Language);
        o["createdAt"] = p.User.CreatedAt;
        o["updatedAt"] = p.User.UpdatedAt;
        o["properties"] = Properties(p.App?.Properties, properties);
        return o;
    }

    public static JsonObject UserJson(UserRecord user, UserAppRecord? app) => UserJson(new PublicUser(user, app));

    public static JsonNode Parse(string json) => JsonNode.Parse(json) ?? new JsonObject();

    public static string Serialize(JsonNode node) => node.ToJsonString();
}
