namespace Backend.Social;

public sealed record SocialAccount(string AccountId, string Name);

public sealed record SocialToken(string AccountId, string AppId, long ExpiresAt);

public sealed record SocialScore(SocialAccount Account, int Score);

/// <summary>A sandbox test user as the graph makes it for an application.</summary>
public sealed record TestUser(string AccountId, string Name, int Score);

/// <summary>
/// The social graph's own storage, apart from the backend's: accounts, tokens, grants, friendships,
/// per-application scores, app requests and app events. Each operation stores all of its change or none.
/// Keys and tokens arrive hashed. Times are milliseconds since the Unix epoch.
/// </summary>
public interface ISocialStore : IAsyncDisposable
{
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>A new account, befriended with the application's test users (made on first need), with its grant and first token.</summary>
    Task<IReadOnlyList<string>> CreateAccountAsync(SocialAccount account, string keyHash, string appId, IReadOnlyList<string> permissions,
        IReadOnlyList<TestUser> testUsers, string tokenHash, long expiresAt, long now);

    /// <summary>A new token for an account whose key matches; the grant grows by the permissions asked. Null when the key does not match.</summary>
    Task<(SocialAccount Account, IReadOnlyList<string> Permissions)?> SignInAsync(string accountId, string key, string appId,
        IReadOnlyList<string> permissions, string tokenHash, long expiresAt);

    Task<SocialToken?> FindTokenAsync(string tokenHash);
    Task<SocialAccount?> GetAccountAsync(string accountId);
    Task<List<SocialAccount>> FriendsAsync(string accountId);
    Task<int> CountFriendsAmongAsync(string accountId, IReadOnlyList<string> ids);
    Task<int?> GetScoreAsync(string appId, string accountId);
    Task SetScoreAsync(string appId, string accountId, int score, long now);
    /// <summary>The scores of the account and its friends in the application, highest first.</summary>
    Task<List<SocialScore>> AppScoresAsync(string appId, string accountId);
    Task AddRequestAsync(string requestId, string appId, string senderId, IReadOnlyList<string> recipients, string message, long now);
    Task AddEventAsync(string appId, string? accountId, string name, double? valueToSum, string parameters, long now);
}
