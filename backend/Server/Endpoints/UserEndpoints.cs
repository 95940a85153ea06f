/*
 * Serves user records, the properties and user names a user has in each application, and lookups
 * by Facebook id. A handler checks the ids in its path, has api.Auth identify the caller, checks
 * query and body, and only then calls api.Store. Changes require the caller to be the user in the
 * path, while reads are open to other callers. Properties travel to and from the store as JSON
 * text, which Api.Properties parses. The class itself holds no state.
 */
using System.Text.Json.Nodes;
using Backend.Http;

namespace Backend.Endpoints;

/// <summary>Users, their per-application properties and names, and the application's Facebook users.</summary>
public static class UserEndpoints
{
    /// <summary>
    /// Both limits apply to the merged properties, not to the patch, so a patch that removes as
    /// many as it adds passes on a full set.
    /// </summary>
    public const int MaxProperties = 64;
    /// <summary>
    /// Measured on the serialized text, so names, quotes and punctuation count as well as values.
    /// </summary>
    public const int MaxPropertiesBytes = 16 * 1024;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("users/{userId}", GetUserAsync);
        api.MapPatch("users/{userId}", PatchUserAsync);
        api.MapGet("users/{userId}/applications/{appId}/properties", GetPropertiesAsync);
        api.MapPatch("users/{userId}/applications/{appId}/properties", PatchPropertiesAsync);
        api.MapGet("users/applications/{appId}/properties/username/{username}", UsernameExistsAsync);
        api.MapPatch("users/{userId}/applications/{appId}/properties/username", SetUsernameAsync);
        // These two only read; they are POST routes that take their list of up to 100 ids in a
        // JSON body.
        api.MapPost("users/facebook/applications/{appId}", FacebookUsersAsync);
        api.MapPost("users/facebook/applications/{appId}/properties", FacebookUserPropertiesAsync);
    }

    static async Task<IResult> GetUserAsync(HttpContext context, Api api, string userId)
    {
        Api.PathId(userId, "userId");
        var caller = await api.Auth.RequireUserAsync(context);
        new QueryReader(context);
        var user = await api.Store.GetUserAsync(userId) ?? throw ApiException.NotFound("no such user");
        // The per-application part is looked up for the caller's application, since the path names
        // none.
        return Api.Json(Api.UserJson(user, await api.Store.GetUserAppAsync(userId, caller.AppId)));
    }

    static async Task<IResult> PatchUserAsync(HttpContext context, Api api, string userId)
    {
        Api.PathId(userId, "userId");
        var caller = await api.Auth.RequireUserAsync(context);
        // Stands before the body is read, so a request for another user is refused whatever it
        // contains.
        Auth.RequireSelf(caller, userId);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookId", "username", "language");
        string? facebookId = body.OptionalString("facebookId", Ids.MaxLength);
        if (facebookId != null && !Ids.IsValid(facebookId)) throw ApiException.BadRequest("\"facebookId\" is not a valid id");
        // Has tells an absent member from a null one: absent skips the check and stays null, while
        // a null that was sent still goes through Api.Username.
        string? username = body.Has("username") ? Api.Username(body.OptionalString("username", 64)) : null;
        string? language = InstallEndpoints.Language(body.OptionalString("language", 32));
        // A null argument stands for a member without a value in the body. A null result means
        // that there is no such user.
        var user = await api.Store.PatchUserAsync(userId, facebookId, username, language, api.Now) ?? throw ApiException.NotFound("no such user");
        return Api.Json(Api.UserJson(user, await api.Store.GetUserAppAsync(userId, caller.AppId)));
    }

    /// <summary>
    /// The stored text is parsed here, so clients receive "properties" as a nested object and not
    /// as a quoted string.
    /// </summary>
    static JsonObject PropertiesAnswer(string userId, string appId, string? username, string properties) => new()
    {
        ["userId"] = userId,
        ["appId"] = appId,
        ["username"] = username,
        ["properties"] = Api.Properties(properties),
    };

    static async Task<IResult> GetPropertiesAsync(HttpContext context, Api api, string userId, string appId)
    {
        Api.PathId(userId, "userId");
        Api.PathId(appId, "appId");
        // Only the application must match, not the user: players of one application can read each
        // other's properties.
        await api.Auth.RequireUserOfAsync(context, appId);
        new QueryReader(context);
        var row = await api.Store.GetUserAppAsync(userId, appId) ?? throw ApiException.NotFound("no such user in this application");
        return Api.Json(PropertiesAnswer(userId, appId, row.Username, row.Properties));
    }

    static async Task<IResult> PatchPropertiesAsync(HttpContext context, Api api, string userId, string appId)
    {
        Api.PathId(userId, "userId");
        Api.PathId(appId, "appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        Auth.RequireSelf(caller, userId);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("properties");
        // Absent and null are both refused, but an empty object passes and changes no property.
        var patch = body.OptionalObject("properties") ?? throw ApiException.BadRequest("\"properties\" is missing");
        // The same rule applies to names in the "properties" query of FacebookUserPropertiesAsync,
        // so a name stored here can be asked for there. Checking first keeps bad names out of the
        // transaction.
        foreach (var pair in patch)
            if (!Ids.IsValid(pair.Key)) throw ApiException.BadRequest("a property name is not valid");
        // Merge: a member sets its property, null removes it. The limits are checked on the merged
        // result inside the store's transaction, so a refused patch changes nothing.
        string merged = await api.Store.UpdatePropertiesAsync(userId, appId, current =>
        {
            var all = Api.Properties(current);
            // With {"a":1,"b":2} stored, the patch {"a":null,"c":3} leaves {"b":2,"c":3}. Only
            // top-level members merge: a nested object replaces the old one whole, and removing an
            // absent name does nothing.
            foreach (var pair in patch)
            {
                // A JsonNode can have only one parent, and these values belong to the request
                // body, so assigning one without DeepClone would throw.
                if (pair.Value == null) all.Remove(pair.Key);
                else all[pair.Key] = pair.Value.DeepClone();
            }
            string text = Api.Serialize(all);
            // Throwing inside the callback is what abandons the update; 64 properties pass and 65
            // do not.
            if (all.Count > MaxProperties) throw ApiException.BadRequest($"at most {MaxProperties} properties");
            if (text.Length > MaxPropertiesBytes) throw new ApiException(StatusCodes.Status413PayloadTooLarge, "properties too large");
            return text;
        }, api.Now);
        // Read only for the user name. The properties come from the merge itself, so the answer
        // shows this request's result even if another write follows at once.
        var row = await api.Store.GetUserAppAsync(userId, appId);
        return Api.Json(PropertiesAnswer(userId, appId, row?.Username, merged));
    }

    static async Task<IResult> UsernameExistsAsync(HttpContext context, Api api, string appId, string username)
    {
        Api.PathId(appId, "appId");
        await api.Auth.RequireAppAccessAsync(context, appId);
        new QueryReader(context);
        // The server leaves an escaped "/" escaped in a path value: the name is read from the address as sent.
        if (username.Contains("%2F", StringComparison.OrdinalIgnoreCase)) username = Api.LastSegment(context);
        // Called for its check alone; the answer repeats the name as it was sent.
        Api.Username(username);
        // Access may have been granted by API key, so there may be no token and no caller here.
        var caller = await api.Auth.FindUserAsync(context);
        // SetUsernameAsync claims names by the same UsernameKey, so the check and the claim
        // compare names alike. The answer holds only for the moment: another user may take the
        // name before this one claims it.
        bool exists = await api.Store.UsernameTakenAsync(appId, Api.UsernameKey(username), caller?.UserId ?? "");
        return Api.Json(new JsonObject { ["username"] = username, ["exists"] = exists });
    }

    static async Task<IResult> SetUsernameAsync(HttpContext context, Api api, string userId, string appId)
    {
        Api.PathId(userId, "userId");
        Api.PathId(appId, "appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        Auth.RequireSelf(caller, userId);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("username");
        string username = Api.Username(body.String("username", 64));
        // Testing and taking the name are one store call, whose false result becomes the 409; a
        // separate test beforehand would leave a gap for another user.
        if (!await api.Store.SetAppUsernameAsync(userId, appId, username, Api.UsernameKey(username), api.Now))
            throw ApiException.Conflict("that user name is taken");
        return Api.Json(new JsonObject { ["userId"] = userId, ["appId"] = appId, ["username"] = username });
    }

    static async Task<IResult> FacebookUsersAsync(HttpContext context, Api api, string appId)
    {
        Api.PathId(appId, "appId");
        await api.Auth.RequireUserOfAsync(context, appId);
        new QueryReader(context);
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookIds");
        var ids = body.IdList("facebookIds");
        var users = await api.Store.FindByFacebookIdsAsync(appId, ids);
        var result = new JsonArray();
        // Ids that match no user are simply missing from the result, so it can be shorter than the
        // list sent.
        foreach (var user in FirstPerFacebookId(users)) result.Add(Api.UserJson(user));
        return Api.Json(new JsonObject { ["result"] = result });
    }

    static async Task<IResult> FacebookUserPropertiesAsync(HttpContext context, Api api, string appId)
    {
        Api.PathId(appId, "appId");
        await api.Auth.RequireUserOfAsync(context, appId);
        // The names are read before the body, so a bad query is refused without reading it.
        var names = new QueryReader(context, "properties").Names("properties");
        if (names.Count == 0) throw ApiException.BadRequest("\"properties\" is missing");
        var body = await JsonBody.ReadAsync(context);
        body.OnlyMembers("facebookIds");
        var ids = body.IdList("facebookIds");
        var result = new JsonArray();
        // A user without a row in this application still gets an entry: the user name falls back
        // to the user's own, and Api.Properties receives null with the wanted names.
        foreach (var user in FirstPerFacebookId(await api.Store.FindByFacebookIdsAsync(appId, ids)))
            result.Add(new JsonObject
            {
                ["userId"] = user.User.UserId,
                ["facebookId"] = user.User.FacebookId,
                ["username"] = user.App?.Username ?? user.User.Username,
                ["properties"] = Api.Properties(user.App?.Properties, names),
            });
        return Api.Json(new JsonObject { ["result"] = result });
    }

    /// <summary>Several users may claim one Facebook id (a new device installs a new user): the latest one stands for it.</summary>
    static IEnumerable<Storage.PublicUser> FirstPerFacebookId(List<Storage.PublicUser> usersNewestFirst)
    {
        // Add returns false for an id already seen, so the first row wins and the input must be
        // newest first. Rows u3/f1, u2/f2, u1/f1 yield u3 and u2. FacebookId is not null here,
        // because the rows were found by it.
        var seen = new HashSet<string>();
        foreach (var user in usersNewestFirst)
            if (seen.Add(user.User.FacebookId!)) yield return user;
    }
}
