namespace Backend.Storage;

public sealed record UserRecord(
    string UserId, string? FacebookId, string? Username, string? Language, string? RuntimeVersion,
    string? CredentialHash, long CreatedAt, long UpdatedAt);

public sealed record TokenRecord(string UserId, string AppId, long ExpiresAt);

/// <summary>The user's row of one application: the name there, the properties (a JSON object text) and the match record.</summary>
public sealed record UserAppRecord(string UserId, string AppId, string? Username, string Properties, int Wins, int Total);

/// <summary>A user as other players see them in one application.</summary>
public sealed record PublicUser(UserRecord User, UserAppRecord? App);

public sealed record BoardInfo(long BoardId, long Count, long ResetAt);

/// <summary>The key that orders a board: higher value first, then who reached it first, then the user id.</summary>
public readonly record struct EntryKey(int Value, long ReachedAt, string UserId);

public sealed record EntryRow(EntryKey Key, PublicUser Owner);

/// <summary>The outcome of a score write: the best value now kept, and the value it replaced (none for a first entry).</summary>
public sealed record ScoreWrite(bool Improved, int Best, long ReachedAt, int? Previous, long BoardId);

public sealed record MatchRecord(
    string MatchId, string AppId, string State, string InitiatorId, string? TargetId,
    int? InitiatorScore, int? TargetScore, string? SurrenderedBy, long CreatedAt, long UpdatedAt);

public sealed record PushMessage(long MessageId, string SenderId, string Kind, string Payload, long CreatedAt);

public sealed record PromotionRecord(string XPromoId, int Position, string Record);

public sealed record AssetRecord(string ContentType, byte[] Bytes);

/// <summary>
/// Everything the server keeps. Each operation is one unit: it stores all of its change or none of it.
/// Times are milliseconds since the Unix epoch. Disposable both ways, since a host may dispose its
/// services synchronously.
/// </summary>
public interface IBackendStore : IAsyncDisposable, IDisposable
{
    Task MigrateAsync(CancellationToken cancel = default);

    // Applications
    Task<bool> AddApplicationAsync(string appId, string name, string apiKeyHash, long now);
    Task<string?> FindApplicationByKeyAsync(string apiKeyHash);
    Task<bool> ApplicationExistsAsync(string appId);

    // Users, installs and tokens
    Task CreateUserAsync(UserRecord user, string appId, string tokenHash, long expiresAt);
    Task<UserRecord?> GetUserAsync(string userId);
    /// <summary>Sets the given (non-null) fields, joins the application and adds the token.</summary>
    Task<UserRecord> ReinstallUserAsync(string userId, string appId, string? facebookId, string? username, string? language, string? runtimeVersion, string tokenHash, long expiresAt, long now);
    Task<TokenRecord?> FindTokenAsync(string tokenHash);
    Task<UserRecord?> PatchUserAsync(string userId, string? facebookId, string? username, string? language, long now);

    // Per-application rows
    Task<UserAppRecord?> GetUserAppAsync(string userId, string appId);
    /// <summary>Applies <paramref name="change"/> to the stored properties text; the answer is the new text.</summary>
    Task<string> UpdatePropertiesAsync(string userId, string appId, Func<string, string> change, long now);
    Task<bool> UsernameTakenAsync(string appId, string usernameKey, string exceptUserId);
    /// <summary>False when another user of the application holds the name.</summary>
    Task<bool> SetAppUsernameAsync(string userId, string appId, string username, string usernameKey, long now);
    Task<List<PublicUser>> FindByFacebookIdsAsync(string appId, IReadOnlyList<string> facebookIds);
    Task<List<PublicUser>> GetPublicUsersAsync(string appId, IReadOnlyList<string> userIds);
    Task<List<string>> ExistingAppUsersAsync(string appId, IReadOnlyList<string> userIds);

    // Leaderboards
    Task<BoardInfo?> GetBoardAsync(string appId, string name);
    Task<ScoreWrite> SetScoreAsync(string appId, string name, string userId, int value, long now);
    Task<EntryKey?> GetEntryAsync(long boardId, string userId);
    /// <summary>Entries with a strictly higher value: the rank of a value is one more.</summary>
    Task<long> CountHigherAsync(long boardId, int value);
    Task<List<EntryRow>> TopAsync(long boardId, string appId, int offset, int limit);
    /// <summary>Entries after <paramref name="key"/> in board order (or at it, when inclusive).</summary>
    Task<List<EntryRow>> AfterAsync(long boardId, string appId, EntryKey key, bool inclusive, int skip, int limit);
    /// <summary>Entries before <paramref name="key"/>, nearest first.</summary>
    Task<List<EntryRow>> BeforeAsync(long boardId, string appId, EntryKey key, int skip, int limit);

    // Matches
    Task CreateMatchAsync(MatchRecord match);
    Task<MatchRecord?> GetMatchAsync(string matchId);
    /// <summary>Takes the oldest open match of another user as its target; null when there is none.</summary>
    Task<MatchRecord?> JoinOpenMatchAsync(string appId, string userId, long now);
    /// <summary>Sets a score, or surrenders, on a pending match; completes it and counts the result when both sides are in.</summary>
    Task<MatchRecord?> PlayMatchAsync(string matchId, string userId, int? score, bool surrender, long now);
    Task<List<MatchRecord>> ListMatchesAsync(string appId, string userId, IReadOnlyList<string>? opponents, string? state, bool unique, int offset, int limit);

    // Push
    /// <summary>
    /// Whether other server processes may store pushes here too: a waiting poll then looks again now and
    /// then, as only the pushes stored through this process wake it.
    /// </summary>
    bool SharedByServers { get; }
    Task<int> AddPushAsync(string appId, string senderId, string kind, string payload, IReadOnlyList<string> userIds, long now);
    Task<List<PushMessage>> GetPushAsync(string appId, string userId, long afterId, int limit);
    /// <summary>Forgets the user's messages up to and including <paramref name="upToId"/>, which have been delivered.</summary>
    Task<int> DeletePushAsync(string appId, string userId, long upToId);

    // Promotions and their files
    Task AddPromotionAsync(string appId, PromotionRecord promotion);
    Task<List<PromotionRecord>> ListPromotionsAsync(string appId);
    Task PutAssetAsync(string appId, string name, AssetRecord asset);
    Task<AssetRecord?> GetAssetAsync(string appId, string name);
}
