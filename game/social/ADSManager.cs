using System.Collections;
using System.Globalization;
using Quarn;
using Vorn;
using Vorn.Ads;
using Vorn.Sdk;
using Vorn.Social;

namespace Game;

/// <summary>
/// The game's ads policy and the object that starts the SDK. It reads the least time between interstitials
/// from the configuration sheet, loads the first interstitial and banner once the ad client is configured,
/// shows interstitials no more often than that, rewarded videos on request and the banner where the game
/// allows it, and shows the cross-promotion from the second run on. Placed in the game scene; the first
/// one lives for the whole run.
/// </summary>
public partial class ADSManager : SingletonPersistent<ADSManager>
{
    public const string INTERSTITIAL_TAG = "interstitial";
    public const string REWARDED_VIDEO_TAG = "rewardedVideo";
    public const string CROSS_PROMO_KEY = "CrossPromo.Show()";

    public float lastAdsTime;
    public float adsTime = 90f;
    public string adsConfigLink = "";
    public BannerPosition bannerPos = BannerPosition.Bottom;
    public bool canShowBanner;

    bool wired;

    // Only the registered instance acts: a copy that a later scene load brings is on its way out.
    bool IsTheOne => ReferenceEquals(Instance, this);

    protected override void OnEnable()
    {
        if (!IsTheOne || wired) return;
        wired = true;
        AdClient.OnConfigLoaded += OnConfigLoaded;
        AdClient.OnAdClosed += OnAdClosed;
        AdClient.OnAdAvailable += OnAdAvailable;
        // The game's own rule beside the three of the policy: a validated video pays its bucks.
        AdClient.OnRewardVideoValidated += OnRewardVideoValidated;
    }

    protected override void OnDisable()
    {
        if (!wired) return;
        wired = false;
        AdClient.OnConfigLoaded -= OnConfigLoaded;
        AdClient.OnAdClosed -= OnAdClosed;
        AdClient.OnAdAvailable -= OnAdAvailable;
        AdClient.OnRewardVideoValidated -= OnRewardVideoValidated;
    }

    protected override void Start()
    {
        if (!IsTheOne) return;
        canShowBanner = true;
        Time.TargetFrameRate = 60;
        SdkStartup.StartOnce();
        lastAdsTime = Time.GameTime;
        // Runs that only build the scene (tests) start nothing online; the program settles the backend first.
        if (SdkLaunch.Enabled) StartSequence(StartOnline());
    }

    IEnumerator StartOnline()
    {
        // The ad client and the sheet may be served by the backend this run hosts itself.
        while (!SdkLaunch.Ready) yield return null;
        lastAdsTime = Time.GameTime;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            // Nothing could come back: no ad client, no sheet and no promotions in this run.
            Log.Info("Ads: offline; no ads in this run");
            yield break;
        }
        AdClient.Init();
        if (adsConfigLink.Length > 0) BaseOnline.Instance.SendData(adsConfigLink, null, OnSheet);
        StartCrossPromo();
    }

    /// <summary>The sheet's answer: its "adsTime" row, when there is one, becomes the interval; anything unreadable is ignored.</summary>
    public void OnSheet(string? text)
    {
        if (string.IsNullOrEmpty(text) || !Json.TryFromJson<ParaConfiguration>(text, out var sheet, out _) || sheet?.configuration == null) return;
        foreach (var row in sheet.configuration)
        {
            if (row?.para != "adsTime") continue;
            adsTime = row.value;
            Log.Info("Got Ads Config");
            return;
        }
    }

    /// <summary>The cross-promotion's list is ready: shown from the second run on; the first run only marks the device.</summary>
    public void OnGetCrossPromo()
    {
        if (Prefs.HasKey(CROSS_PROMO_KEY))
        {
            ShowCrossPromo();
            return;
        }
        Prefs.SetInt(CROSS_PROMO_KEY, 1);
        Prefs.Save();
    }

    void OnConfigLoaded()
    {
        AdClient.LoadInterstitial(INTERSTITIAL_TAG);
        AdClient.RequestBanner(BannerSize.Standard);
    }

    void OnAdAvailable(AdEvent e)
    {
        Log.Info("Call ADS");
        if (e.adType == AdTypeNames.Banner && canShowBanner) AdClient.ShowBanner(BannerPosition.Bottom);
    }

    void OnAdClosed(AdEvent e)
    {
        lastAdsTime = Time.GameTime;
        if (e.adType == AdTypeNames.RewardedVideo && !AdClient.IsRewardedVideoReady(REWARDED_VIDEO_TAG))
            AdClient.LoadRewardedVideo(REWARDED_VIDEO_TAG);
    }

    public void ShowInterestitial()
    {
        float now = Time.GameTime;
        Log.Info(now.ToString(CultureInfo.InvariantCulture) + " totalTimePlay --" + lastAdsTime.ToString(CultureInfo.InvariantCulture)
            + " -- ads_time " + adsTime.ToString(CultureInfo.InvariantCulture));
        if (now - lastAdsTime < adsTime) return;
        Log.Info("Show interestial");
        lastAdsTime = now;
        if (AdClient.IsInterstitialReady(INTERSTITIAL_TAG)) AdClient.ShowInterstitial(INTERSTITIAL_TAG);
        else AdClient.LoadInterstitial(INTERSTITIAL_TAG);
        SocialClient.LogAppEvent("Request Interstitial");
    }

    public void ShowRewardVideo()
    {
        Log.Info("Show video");
        if (AdClient.IsRewardedVideoReady(REWARDED_VIDEO_TAG)) AdClient.ShowRewardedVideo(REWARDED_VIDEO_TAG);
        else AdClient.LoadRewardedVideo(REWARDED_VIDEO_TAG);
        SocialClient.LogAppEvent("Request RewardVideo");
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (AdClient.IsBannerReady()) AdClient.ShowBanner(bannerPos);
        else AdClient.RequestBanner(BannerSize.Standard);
    }

    public void HideBanner()
    {
        canShowBanner = false;
        if (AdClient.IsBannerReady()) AdClient.HideBanner();
    }
}
