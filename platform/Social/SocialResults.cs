namespace Vorn.Social;

/// <summary>How a Graph request is sent.</summary>
public enum GraphMethod { GET = 0, POST = 1 }

/// <summary>A signed-in session's token with the permissions the player granted. Its text is a secret: never logged.</summary>
public sealed class AccessToken
{
    internal AccessToken(string tokenString, string userId, IReadOnlyList<string> permissions, DateTimeOffset expirationTime)
    {
        TokenString = tokenString;
        UserId = userId;
        Permissions = permissions;
        ExpirationTime = expirationTime;
    }

    public string TokenString { get; }
    public string UserId { get; }
    public IReadOnlyList<string> Permissions { get; }
    public DateTimeOffset ExpirationTime { get; }

    public override string ToString() => "AccessToken(user " + UserId + ", " + string.Join(",", Permissions) + ")";
}

/// <summary>What a login ends with: a token, a cancel, or an error text.</summary>
public sealed class LoginResult
{
    internal LoginResult(AccessToken? accessToken, bool cancelled, string error, string rawResult)
    {
        AccessToken = accessToken;
        Cancelled = cancelled;
        Error = error;
        RawResult = rawResult;
    }

    public AccessToken? AccessToken { get; }
    public bool Cancelled { get; }
    /// <summary>Empty on success and on a cancel.</summary>
    public string Error { get; }
    public string RawResult { get; }

    public override string ToString() => RawResult;
}

/// <summary>A Graph answer: the raw text, and an error text that is empty on success.</summary>
public sealed class GraphResult
{
    internal GraphResult(string rawResult, string error)
    {
        RawResult = rawResult;
        Error = error;
    }

    public string RawResult { get; }
    public string Error { get; }

    public override string ToString() => RawResult;
}

/// <summary>An app request's outcome: the raw answer ({"request", "to"} or {"cancelled": true}) and the recipients.</summary>
public sealed class AppRequestResult
{
    internal AppRequestResult(string rawResult, bool cancelled, string error, IReadOnlyList<string> to)
    {
        RawResult = rawResult;
        Cancelled = cancelled;
        Error = error;
        To = to;
    }

    public string RawResult { get; }
    public bool Cancelled { get; }
    public string Error { get; }
    public IReadOnlyList<string> To { get; }

    public override string ToString() => RawResult;
}
