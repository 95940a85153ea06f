using System.Collections.Concurrent;
using Backend.Storage;

namespace Backend.Http;

/// <summary>The installed user a request acts for, from its access token.</summary>
public sealed record Caller(string UserId, string AppId);

/// <summary>
/// Checks who sends a request: the application's API key ("VORN-API-KEY") where the client sends it, the
/// access token ("authorization", the bare token) everywhere else. Keys and tokens are looked up by hash.
/// </summary>
public sealed class Auth(IBackendStore store, TimeProvider clock)
{
    public const string ApiKeyHeader = "VORN-API-KEY";
    public const string TokenHeader = "authorization";

    // Token hash to its row, so a burst of requests does not read the tokens table every time.
    readonly ConcurrentDictionary<string, (TokenRecord Token, long CachedUntil)> tokens = new();
    const long TokenCacheMillis = 30_000;
    const int TokenCacheSize = 100_000;

    // Key hash to its application. Keys are never changed or removed once stored, so a found one stays right;
    // unknown keys are not kept, as an application may be added later.
    readonly ConcurrentDictionary<string, string> apiKeys = new();
    const int ApiKeyCacheSize = 1_000;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The application named by the API key; 401 without a known key.</summary>
    public async Task<string> RequireApiKeyAsync(HttpContext context)
    {
        string? key = context.Request.Headers[ApiKeyHeader];
        if (string.IsNullOrEmpty(key) || key.Length > 256) throw ApiException.Unauthorized("a known VORN-API-KEY is needed");
        string hash = Secrets.Hash(key);
        if (apiKeys.TryGetValue(hash, out string? known)) return known;
        string appId = await store.FindApplicationByKeyAsync(hash) ?? throw ApiException.Unauthorized("a known VORN-API-KEY is needed");
        if (apiKeys.Count >= ApiKeyCacheSize) apiKeys.Clear();
        apiKeys[hash] = appId;
        return appId;
    }

    /// <summary>
    /// The application an install speaks for: named by its API key, or, where a client sends the token it
    /// kept from an earlier install instead, by that token's application.
    /// </summary>
    public async Task<string> RequireInstallerAsync(HttpContext context)
    {
        if (string.IsNullOrEmpty(context.Request.Headers[ApiKeyHeader]) && !string.IsNullOrEmpty(context.Request.Headers[TokenHeader]))
            return (await RequireUserAsync(context)).AppId;
        return await RequireApiKeyAsync(context);
    }

    /// <summary>The caller of a token; 401 without a valid one.</summary>
    public async Task<Caller> RequireUserAsync(HttpContext context)
    {
        return await FindUserAsync(context) ?? throw ApiException.Unauthorized("a valid authorization token is needed");
    }

    public async Task<Caller?> FindUserAsync(HttpContext context)
    {
        string? token = context.Request.Headers[TokenHeader];
        if (string.IsNullOrEmpty(token)) return null;
        if (!Secrets.IsWellFormed(token)) throw ApiException.Unauthorized("a valid authorization token is needed");
        string hash = Secrets.Hash(token);
        long now = Now;
        TokenRecord? row;
        if (tokens.TryGetValue(hash, out var cached) && cached.CachedUntil > now) row = cached.Token;
        else
        {
            row = await store.FindTokenAsync(hash);
            if (row == null) throw ApiException.Unauthorized("a valid authorization token is needed");
            if (tokens.Count >= TokenCacheSize) tokens.Clear();
            tokens[hash] = (row, now + TokenCacheMillis);
        }
        if (row.ExpiresAt <= now) throw ApiException.Unauthorized("the authorization token has expired");
        return new Caller(row.UserId, row.AppId);
    }

    /// <summary>A user of <paramref name="appId"/>; a token of another application is refused.</summary>
    public async Task<Caller> RequireUserOfAsync(HttpContext context, string appId)
    {
        var caller = await RequireUserAsync(context);
        return caller.AppId == appId ? caller : throw ApiException.Forbidden("the token belongs to another application");
    }

    /// <summary>For reads sent before an install: a token of the application, or its API key.</summary>
    public async Task RequireAppAccessAsync(HttpContext context, string appId)
    {
        if (!string.IsNullOrEmpty(context.Request.Headers[TokenHeader]))
        {
            await RequireUserOfAsync(context, appId);
            return;
        }
        if (await RequireApiKeyAsync(context) != appId) throw ApiException.Forbidden("the API key belongs to another application");
    }

    /// <summary>The path names another user than the caller: 403.</summary>
    public static void RequireSelf(Caller caller, string userId)
    {
        if (caller.UserId != userId) throw ApiException.Forbidden("a user may change only their own data");
    }
}
