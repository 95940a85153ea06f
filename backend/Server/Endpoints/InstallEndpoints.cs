/*
 * Registers a device with an application and answers with the user and a fresh access token. Both
 * routes lead to InstallAsync, which checks the ids, the caller, the credential and the body
 * before it reads or writes users in the store. It then either re-installs the user named in the
 * path or creates a new one. ReadConfig reduces the body to the few values that are stored.
 */
using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// The device install. A user id alone never lets a device act as that user: a re-install of an
/// existing user needs the device credential bound to it at creation (kept only as a hash); without a
/// credential the install makes a new user, with a wrong one it is refused.
/// </summary>
public static class InstallEndpoints
{
    public const string CredentialHeader = "VORN-DEVICE-CREDENTIAL";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("applications/{appId}/auth/user", (HttpContext c, Api a, string appId) => InstallAsync(c, a, appId, null));
        api.MapPost("applications/{appId}/auth/user/{userId}", (HttpContext c, Api a, string appId, string userId) => InstallAsync(c, a, appId, userId));
    }

    /// <summary>
    /// Null means the body gave no value. Empty strings also become null, except for
    /// RuntimeVersion, which is passed on as read.
    /// </summary>
    sealed record SdkConfig(string? RuntimeVersion, string? FacebookId, string? Username, string? Language);

    static async Task<IResult> InstallAsync(HttpContext context, Api api, string appId, string? userId)
    {
        Api.PathId(appId, "appId");
        if (userId != null) Api.PathId(userId, "userId");
        // The caller's key or token decides the application; the one in the path must match it
        // exactly.
        if (await api.Auth.RequireInstallerAsync(context) != appId) throw ApiException.Forbidden("the API key or token belongs to another application");
        new QueryReader(context);
        string? credential = context.Request.Headers[CredentialHeader];
        if (credential != null && !Secrets.IsWellFormed(credential)) throw ApiException.BadRequest("the device credential is not well formed");
        var config = ReadConfig(await JsonBody.ReadAsync(context, allowEmpty: true));

        long now = api.Now;
        string token = Secrets.NewToken();
        // Hours to milliseconds: 24 hours add 86,400,000. The L keeps the product in 64 bits, as
        // 600 hours (2,160,000,000) would already overflow an int.
        long expiresAt = now + api.Settings.TokenLifetimeHours * 3_600_000L;
        UserRecord user;
        bool isNew;
        var existing = userId == null ? null : await api.Store.GetUserAsync(userId);
        if (existing != null && !string.IsNullOrEmpty(credential))
        {
            // A mismatch ends the request with 403; it does not fall through to creating a new
            // user.
            if (!Secrets.HashEquals(existing.CredentialHash, credential))
                throw ApiException.Forbidden("this device may not install that user");
            user = await api.Store.ReinstallUserAsync(existing.UserId, appId, config.FacebookId, config.Username, config.Language,
                config.RuntimeVersion, Secrets.Hash(token), expiresAt, now);
            isNew = false;
        }
        else
        {
            // No user, an unknown one, or a known one without a credential: a new user, never a take-over.
            user = new UserRecord(Ids.NewId(), config.FacebookId, config.Username, config.Language, config.RuntimeVersion,
                string.IsNullOrEmpty(credential) ? null : Secrets.Hash(credential), now, now);
            // The user has a newly made id even when the path named an unknown one, so the client
            // must take its id from the answer. A credential sent now is what a later re-install
            // has to present.
            await api.Store.CreateUserAsync(user, appId, Secrets.Hash(token), expiresAt);
            isNew = true;
        }
        // Read after the write, so the answer reflects what is stored. A null record is fine:
        // UserJson then uses the user's own name and empty properties.
        var app = await api.Store.GetUserAppAsync(user.UserId, appId);
        var answer = Api.UserJson(user, app);
        // The store was given only the token's hash, so this answer is the client's one chance to
        // learn the token.
        answer["accessToken"] = token;
        answer["expiresAt"] = expiresAt;
        answer["isNewUser"] = isNew;
        answer["appId"] = appId;
        return Api.Json(answer);
    }

    static SdkConfig ReadConfig(JsonBody body)
    {
        // These members are read only to check their type; their contents are dropped.
        foreach (string member in new[] { "apps", "device", "display", "network", "system" }) body.OptionalObject(member);
        var sdk = body.OptionalObject("sdk");
        if (sdk == null) return new SdkConfig(null, null, null, null);
        var config = JsonBody.Of(sdk);
        string? facebookId = config.OptionalString("facebookId", Ids.MaxLength);
        if (!string.IsNullOrEmpty(facebookId) && !Ids.IsValid(facebookId)) throw ApiException.BadRequest("\"facebookId\" is not a valid id");
        // The limit of 64 is only a first bound: a name of 40 characters passes here and is then
        // refused by Api.Username, which allows 32.
        string? username = config.OptionalString("username", 64);
        return new SdkConfig(
            config.OptionalString("runtimeVersion", 64),
            string.IsNullOrEmpty(facebookId) ? null : facebookId,
            string.IsNullOrEmpty(username) ? null : Api.Username(username),
            Language(config.OptionalString("language", 32)));
    }

    /// <summary>
    /// Empty becomes null; otherwise only the letters a to z pass, so "english" is accepted and
    /// "en-US" is refused.
    /// </summary>
    public static string? Language(string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        return language.All(char.IsAsciiLetterLower) ? language : throw ApiException.BadRequest("\"language\" must be a lower-case language name");
    }
}
