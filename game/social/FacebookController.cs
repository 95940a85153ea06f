using Quarn;
using Vorn;
using Vorn.Sdk;
using Vorn.Social;

namespace Game;

/// <summary>
/// The start screen's Facebook button: logs the player in, or once logged in opens the maker's page. After a
/// login it records the marketing event and posts the saved best score to the leaderboards.
/// </summary>
public class FacebookController : SingletonPersistentAutoCreate<FacebookController>
{
    public const string PageResource = "Social/FacebookPage";
    public const string Origin = "quillrock";

    /// <summary>Where a best score goes after a login: the leaderboard screen's post.</summary>
    public Action<int> postScore = MenuLeaderboard.PostScore;

    public void LoginFB(Action<bool>? a)
    {
        if (SocialClient.IsLoggedIn)
        {
            if (PageUrl() is { } page) Application.OpenURL(page);
            return;
        }
        // The sign-in offers the player's own name for a new account.
        string name = GameData.saveData.name;
        SocialClient.AccountNameHint = MenuStart.IsRealName(name) ? name : "";
        var facebook = VornSdk.Instance.Integrations.Facebook;
        facebook.Login(null, null);
        facebook.OnLogin = LoginFBResuft;
    }

    void LoginFBResuft(bool _success)
    {
        var parameters = new Dictionary<string, object> { ["origin"] = Origin };
        if (!_success)
        {
            SocialClient.LogAppEvent("Login fail", 1, parameters);
            return;
        }
        SocialClient.LogAppEvent("Login success", 1, parameters);
        int best = GameData.Get_BestScore();
        if (best > 0) postScore(best);
    }

    /// <summary>The maker's page address, a deployment setting; null (with a warning) when it is missing or not a web address.</summary>
    internal static string? PageUrl()
    {
        var asset = Resources.Load<TextAsset>(PageResource);
        if (asset != null && Json.TryParseObject(asset.Text, out var map, out _) && map!.GetValueOrDefault("pageUrl") is string url
            && Application.IsOpenableUrl(url, out _))
            return url;
        Log.Warning("FacebookController: no page address in " + PageResource);
        return null;
    }
}
