using System.Globalization;
using Quarn;

namespace Vorn.Social;

/// <summary>An account this device created: its id, name and the key that lets it sign in again (a secret).</summary>
internal sealed record KnownAccount(string Id, string Name, string Key);

/// <summary>
/// What the client keeps on the device, as the real package keeps its login: the accounts made here and the
/// signed-in session, in its own file under the data folder ("Social/session.json", in a folder only this
/// user can open). A session belongs to one graph address and application; another one starts signed out.
/// </summary>
internal sealed class SocialSession
{
    public const string Folder = "Social";
    public const string FileName = "session.json";

    public List<KnownAccount> Accounts { get; } = [];
    public AccessToken? Token { get; private set; }
    public string AccountName { get; private set; } = "";

    string graphUrl = "", appId = "";

    public static SocialSession Load(SocialSettings settings)
    {
        var session = new SocialSession { graphUrl = settings.GraphUrl, appId = settings.AppId };
        string? text = DataFolder.ReadAllText(Path.Combine(Folder, FileName));
        if (text == null) return session;
        if (!Json.TryParseObject(text, out var map, out var error))
        {
            Log.Warning("Social: the session file cannot be read (" + error + "); starting signed out");
            return session;
        }
        bool sameService = map!.GetValueOrDefault("graphUrl") as string == settings.GraphUrl && map!.GetValueOrDefault("appId") as string == settings.AppId;
        if (!sameService) return session;
        if (map!.GetValueOrDefault("accounts") is List<object?> accounts)
            foreach (var item in accounts)
                if (item is JsonMap a && a.GetValueOrDefault("id") is string id && SocialSettings.IsPlainId(id)
                    && a.GetValueOrDefault("name") is string name && a.GetValueOrDefault("key") is string key)
                    session.Accounts.Add(new KnownAccount(id, name, key));
        if (map!.GetValueOrDefault("session") is JsonMap s && s.GetValueOrDefault("accessToken") is string token && token.Length > 0
            && s.GetValueOrDefault("accountId") is string accountId && SocialSettings.IsPlainId(accountId))
        {
            long expires = s.GetValueOrDefault("expiresAt") is long ms ? ms : 0;
            var permissions = (s.GetValueOrDefault("permissions") as List<object?> ?? []).OfType<string>().ToList();
            session.Token = new AccessToken(token, accountId, permissions, DateTimeOffset.FromUnixTimeMilliseconds(expires));
            session.AccountName = s.GetValueOrDefault("name") as string ?? "";
        }
        return session;
    }

    /// <summary>Signed in with a token that has not expired.</summary>
    public bool IsLoggedIn => Token != null && Token.ExpirationTime > DateTimeOffset.UtcNow;

    public void Remember(KnownAccount account)
    {
        Accounts.RemoveAll(a => a.Id == account.Id);
        Accounts.Add(account);
        Save();
    }

    public void Forget(string accountId)
    {
        Accounts.RemoveAll(a => a.Id == accountId);
        if (Token?.UserId == accountId)
        {
            Token = null;
            AccountName = "";
        }
        Save();
    }

    public void SignIn(AccessToken token, string accountName)
    {
        Token = token;
        AccountName = accountName;
        Save();
    }

    /// <summary>The service no longer knows the token (expired, or the graph was reset): signed out, accounts kept.</summary>
    public void SignOut()
    {
        if (Token == null) return;
        Token = null;
        AccountName = "";
        Save();
    }

    void Save()
    {
        var accounts = new List<object?>();
        foreach (var a in Accounts) accounts.Add(new JsonMap { ["id"] = a.Id, ["name"] = a.Name, ["key"] = a.Key });
        var map = new JsonMap { ["version"] = 1L, ["graphUrl"] = graphUrl, ["appId"] = appId, ["accounts"] = accounts };
        if (Token != null)
            map["session"] = new JsonMap
            {
                ["accountId"] = Token.UserId,
                ["name"] = AccountName,
                ["accessToken"] = Token.TokenString,
                ["permissions"] = new List<object?>(Token.Permissions),
                ["expiresAt"] = Token.ExpirationTime.ToUnixTimeMilliseconds(),
            };
        // The folder is this user's alone: the file holds the session token and the accounts' keys.
        if (DataFolder.FullPath(Folder) is { } folder && !Directory.Exists(folder))
        {
            try
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Social: cannot make the session folder: " + e.Message);
            }
        }
        DataFolder.WriteAllText(Path.Combine(Folder, FileName), Json.Serialize(map));
    }

    public override string ToString() => "SocialSession(" + Accounts.Count.ToString(CultureInfo.InvariantCulture) + " accounts, " + (IsLoggedIn ? "signed in" : "signed out") + ")";
}
