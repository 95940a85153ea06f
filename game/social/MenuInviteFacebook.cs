/*
 * One call ends in one of three ways, tested in this order: a warning when offline, a login
 * through FacebookController when signed out, or the app request itself.
 */
using Quarn;
using Vorn;
using Vorn.Social;

namespace Game;

/// <summary>The start screen's invite button: an app request to friends, signing the player in first when needed.</summary>
public class MenuInviteFacebook : SingletonMono<MenuInviteFacebook>
{
    public const string InviteMessage = "Come play this great game!";
    public const string OfflineMessage = "Invitation error: check your Internet connection!";

    public void AppInvite()
    {
        bool loggedIn = SocialClient.IsLoggedIn;
        bool reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        if (!reachable)
        {
            WarningPanelUI.Instance.ShowConfirm(OfflineMessage, null, null, false);
            return;
        }
        if (!loggedIn)
        {
            // The login does not carry on to the invitation: its handler only logs an event and
            // may post the best score, so inviting takes another call once signed in.
            FacebookController.Instance.LoginFB(null);
            return;
        }
        SocialClient.AppRequest(InviteMessage, result =>
        {
            Log.Info("Request result: " + result.RawResult);
            SocialClient.LogAppEvent("Game request");
        });
    }
}
