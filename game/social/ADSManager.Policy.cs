using Quarn;
using Vorn;
using Vorn.Ads;
using Vorn.Sdk;

namespace Game;

/// <summary>
/// Where the game shows its ads: an interstitial attempt when the start screen comes back after a match
/// whose result was shown, never during a match; the banner only while the start screen is up on its own
/// (hidden under a match, a dialog, the shop or any other screen); the rewarded video from the shop.
/// </summary>
public partial class ADSManager
{
    /// <summary>The sum a validated rewarded video adds to the bucks: three videos buy the cheapest item.</summary>
    public const int RewardBucks = 50;

    /// <summary>False under --no-ads: the ad client stays off and the shop offers no video.</summary>
    public static bool AdsEnabled => AdClient.Enabled;

    bool resultSeen, bannerWanted;

    public static bool RewardVideoReady => AdClient.IsRewardedVideoReady(REWARDED_VIDEO_TAG);

    /// <summary>Asks for a rewarded video ahead of the player's press; it is not shown when it arrives.</summary>
    public static void PreloadRewardVideo()
    {
        if (!RewardVideoReady) AdClient.LoadRewardedVideo(REWARDED_VIDEO_TAG);
    }

    /// <summary>The ad client's settings: the SDK backend's inventory, the network's behaviour from the ads settings.</summary>
    public static void ConfigureClient(AdsSettings settings, bool enabled)
    {
        AdClient.Enabled = enabled;
        AdClient.Options = new AdClientOptions
        {
            InventoryUrl = VornSdk.ApiUrl.TrimEnd('/') + "/applications/" + Uri.EscapeDataString(VornSdk.AppId) + "/ads",
            ApiKey = VornSdk.ApiKey,
            FillRate = settings.FillRate,
            LoadSeconds = settings.LoadSeconds,
            RewardSeconds = settings.RewardSeconds,
            RewardName = "Bucks",
            RewardAmount = RewardBucks,
        };
    }

    protected override void Update()
    {
        if (!IsTheOne) return;
        if (GameControl.Instance?.gameMode_TeamKill is { isEndGame: true }) resultSeen = true;
        bool startScreenUp = StartScreenAlone();
        if (startScreenUp && resultSeen)
        {
            resultSeen = false;
            ShowInterestitial();
        }
        if (startScreenUp == bannerWanted) return;
        bannerWanted = startScreenUp;
        if (startScreenUp) ShowBanner();
        else HideBanner();
    }

    /// <summary>The start screen is the top screen, showing, with no match and no dialog over it.</summary>
    static bool StartScreenAlone()
    {
        if (StateMachine.Instance?.CurrentState is not MenuStart start || !start.IsShowing) return false;
        if (Gameplay.Instance is { } play && play.cur_state != Gameplay.State.Home) return false;
        if (start.changeNameUI.IsAlive() && start.changeNameUI.ActiveInHierarchy) return false;
        // The message panel shows over the screen without being stacked.
        return SceneObject.FindObjectOfType<WarningPanelUI>() is not { IsShowing: true };
    }

    void OnRewardVideoValidated(AdReward reward)
    {
        if (!reward.RewardValid) return;
        int balance = Math.Min(GameData.MaxBuck, GameData.Get_Buck() + RewardBucks);
        GameData.Save_Buck(balance);
        Log.Info("Reward: " + RewardBucks + " bucks for a video");
        if (SceneObject.FindObjectOfType<MenuShop>() is { IsShowing: true } shop) shop.LoadBuck();
    }
}
