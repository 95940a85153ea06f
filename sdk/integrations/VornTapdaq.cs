/*
 * Drives banner and full-window ads through the static AdClient. Show and preload requests meet in
 * two load-or-show methods, which ask the client whether an ad is ready and then either show it or
 * request a load. What happens after a load rests on one pending flag per kind of ad: the request
 * sets it, and OnAdAvailable reads it when the client raises its event and clears it after
 * showing. The handlers are attached only between OnEnable and OnDisable, so an ad that becomes
 * available while the component is disabled is not shown by that event.
 */
using System.Collections;
using Vorn.Ads;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// The SDK's side of the ad-mediation client: starts it, preloads ads by tag and loads or shows them. An ad
/// that is ready shows at once; one that is not is loaded and, unless the request was a preload, shown
/// when the client reports it available. Pending shows are kept per kind of ad, not per tag.
/// </summary>
public class VornTapdaq : VornSingletonMonoAutoCreate<VornTapdaq>, IVornIntegration
{
    public static new string TAG = "VornTapdaq";

    public const BannerPosition DEFAULT_BANNER_POSITION = BannerPosition.Bottom;
    public const BannerSize DEFAULT_BANNER_SIZE = BannerSize.Standard;
    public const string DEFAULT_INTERSTITIAL_TAG = "interstitial";
    public const string DEFAULT_REWARDED_VIDEO_TAG = "rewardedVideo";
    public const string DEFAULT_VIDEO_TAG = "video";

    /// <summary>
    /// These stay compile-time constants because they are used as case labels, and OnAdAvailable
    /// compares them with the adType the client puts in its events.
    /// </summary>
    public const string TAPDAQ_TYPE_BANNER = AdTypeNames.Banner;
    public const string TAPDAQ_TYPE_INTERSTITIAL = AdTypeNames.Interstitial;
    public const string TAPDAQ_TYPE_REWARDED_VIDEO = AdTypeNames.RewardedVideo;
    public const string TAPDAQ_TYPE_VIDEO = AdTypeNames.Video;

    public delegate void OnInitDelegate();

    /// <summary>
    /// Set by Init and not reset afterwards; it tells the OnInit setter that start-up has already
    /// happened.
    /// </summary>
    bool _init;
    OnInitDelegate? _OnInit;
    /// <summary>
    /// True means the next available event for a banner shows it. The interstitial, rewarded and
    /// video flags work the same way, and the latest request of a kind decides the value: a preload
    /// that has to load sets it back to false.
    /// </summary>
    bool _showBannerAd;
    /// <summary>
    /// Kept from the last request that had to load, because the banner is shown later, from
    /// OnAdAvailable, where the caller's argument is gone.
    /// </summary>
    BannerPosition _bannerPosition = DEFAULT_BANNER_POSITION;
    bool _showInterstitialAd;
    bool _showRewardedVideoAd;
    bool _showVideoAd;

    /// <summary>Setting a subscriber after start-up runs it at once.</summary>
    public OnInitDelegate? OnInit
    {
        get => _OnInit;
        set
        {
            // Plain assignment replaces the stored delegate. With += the value received here is
            // the combined delegate, so after start-up the earlier subscribers run again together
            // with the new one.
            _OnInit = value;
            if (_init) value?.Invoke();
        }
    }

    /// <summary>
    /// The client's events are static and outlive this component, so each += here needs its
    /// matching -= in OnDisable. A handler added to only one of the two would run twice after a
    /// re-enable, or be called on a disabled component.
    /// </summary>
    protected override void OnEnable()
    {
        VornLogger.Log(TAG, "OnEnable - Register callbacks");
        AdClient.OnAdAvailable += OnAdAvailable;
        AdClient.OnAdClicked += OnAdClicked;
        AdClient.OnAdClosed += OnAdClosed;
        AdClient.OnAdNotAvailable += OnAdNotAvailable;
        AdClient.OnRewardVideoValidated += OnRewardVideoValidated;
        AdClient.OnConfigLoaded += OnConfigLoaded;
    }

    protected override void OnDisable()
    {
        VornLogger.Log(TAG, "OnDisable - Unregister callbacks");
        AdClient.OnAdAvailable -= OnAdAvailable;
        AdClient.OnAdClicked -= OnAdClicked;
        AdClient.OnAdClosed -= OnAdClosed;
        AdClient.OnAdNotAvailable -= OnAdNotAvailable;
        AdClient.OnRewardVideoValidated -= OnRewardVideoValidated;
        AdClient.OnConfigLoaded -= OnConfigLoaded;
    }

    protected override void Start()
    {
        VornLogger.Log(TAG, "Initializing Tapdaq");
        Init();
    }

    /// <summary>
    /// Start calls this, and a further call initialises the client and runs the callback again. The
    /// flag is set before the callback, so a delegate assigned to OnInit from inside that callback
    /// is run by the setter.
    /// </summary>
    public void Init()
    {
        _init = true;
        VornLogger.Log(TAG, "OnInit : " + true);
        AdClient.Init();
        _OnInit?.Invoke();
    }

    public void PreloadDefaultAdvertisements()
    {
        VornLogger.Log(TAG, "PreloadDefaultAdvertisements");
        PreloadAdvertisements([DEFAULT_BANNER_SIZE], [DEFAULT_INTERSTITIAL_TAG], [DEFAULT_REWARDED_VIDEO_TAG], [DEFAULT_VIDEO_TAG]);
    }

    public void PreloadAdvertisements(List<BannerSize> bannerSizes, List<string> interstitialTags, List<string> rewardedVideoTags, List<string> videoTags)
    {
        // Each iterator does its work only when it is advanced, and none yields before its loop
        // ends, so one step requests a whole list. A null list therefore raises when the iterator
        // runs, not when it is created here.
        StartSequence(PreloadBanners(bannerSizes));
        StartSequence(PreloadTags(TAPDAQ_TYPE_INTERSTITIAL, interstitialTags));
        StartSequence(PreloadTags(TAPDAQ_TYPE_REWARDED_VIDEO, rewardedVideoTags));
        StartSequence(PreloadTags(TAPDAQ_TYPE_VIDEO, videoTags));
    }

    IEnumerator PreloadBanners(List<BannerSize> bannerSizes)
    {
        foreach (var size in bannerSizes) LoadOrShowBannerAdvertisement(size, DEFAULT_BANNER_POSITION, true);
        yield break;
    }

    IEnumerator PreloadTags(string adType, List<string> tags)
    {
        foreach (var tag in tags) LoadOrShowAdvertisement(adType, tag, true);
        // Present only to make the method an iterator; there is no pause between tags.
        yield break;
    }

    public void ShowInterstitial(string tag)
    {
        VornLogger.Log(TAG, "ShowInterstitial with tag : " + tag);
        LoadOrShowAdvertisement(TAPDAQ_TYPE_INTERSTITIAL, tag, false);
    }

    public void ShowRewardVideo(string tag)
    {
        VornLogger.Log(TAG, "ShowRewardVideo with tag : " + tag);
        LoadOrShowAdvertisement(TAPDAQ_TYPE_REWARDED_VIDEO, tag, false);
    }

    public void ShowVideo(string tag)
    {
        VornLogger.Log(TAG, "ShowVideo with tag : " + tag);
        LoadOrShowAdvertisement(TAPDAQ_TYPE_VIDEO, tag, false);
    }

    public void ShowBanner(BannerSize bannerSize, BannerPosition bannerPosition)
    {
        VornLogger.Log(TAG, "ShowBanner");
        LoadOrShowBannerAdvertisement(bannerSize, bannerPosition, false);
    }

    public void HideBanner()
    {
        VornLogger.Log(TAG, "HideBanner");
        AdClient.HideBanner();
    }

    /// <summary>How the client is asked about, shows and loads one kind of full-window ad.</summary>
    sealed record Kind(string Name, Func<bool> Ready, Func<string, bool> ReadyFor, Action Show, Action<string> ShowFor, Action Load, Action<string> LoadFor);

    /// <summary>
    /// Each client method name appears twice because the delegate type picks the overload:
    /// Func&lt;bool&gt; and Action take the one without a tag, the string versions take the one
    /// with it. Keep the argument order of the record, since swapping two actions of the same type
    /// would still compile.
    /// </summary>
    static readonly Kind Interstitial = new("Interstitial", AdClient.IsInterstitialReady, AdClient.IsInterstitialReady,
        AdClient.ShowInterstitial, AdClient.ShowInterstitial, AdClient.LoadInterstitial, AdClient.LoadInterstitial);
    static readonly Kind RewardedVideo = new("Rewarded video", AdClient.IsRewardedVideoReady, AdClient.IsRewardedVideoReady,
        AdClient.ShowRewardedVideo, AdClient.ShowRewardedVideo, AdClient.LoadRewardedVideo, AdClient.LoadRewardedVideo);
    static readonly Kind Video = new("Video", AdClient.IsVideoReady, AdClient.IsVideoReady,
        AdClient.ShowVideo, AdClient.ShowVideo, AdClient.LoadVideo, AdClient.LoadVideo);

    void LoadOrShowAdvertisement(string? adType, string? tag, bool preload)
    {
        VornLogger.Log(TAG, "LoadOrShowAdvertisement - adType : " + adType + ", tag : " + tag + ", preload : " + preload);
        // A null type, an unknown one and the banner type all end here or in the default case,
        // with only the log line above as a trace.
        if (adType == null) return;
        Kind kind;
        switch (adType)
        {
            case TAPDAQ_TYPE_INTERSTITIAL: kind = Interstitial; break;
            case TAPDAQ_TYPE_REWARDED_VIDEO: kind = RewardedVideo; break;
            case TAPDAQ_TYPE_VIDEO: kind = Video; break;
            default: return;
        }
        if (string.IsNullOrEmpty(tag))
        {
            if (kind.Ready())
            {
                // Clearing the flag drops an older show still waiting for its load. If
                // ShowVideo("a") is loading and ShowVideo("b") finds its ad ready, "b" shows now
                // and "a" does not pop up when it arrives.
                SetPending(adType, false);
                kind.Show();
                return;
            }
            VornLogger.Log(TAG, "LoadOrShowAdvertisement - " + kind.Name + " not ready");
            SetPending(adType, !preload);
            kind.Load();
            return;
        }
        if (kind.ReadyFor(tag))
        {
            SetPending(adType, false);
            kind.ShowFor(tag);
            return;
        }
        VornLogger.Log(TAG, "LoadOrShowAdvertisement - " + kind.Name + " not ready for tag : " + tag);
        // The flag is set before the load starts, so an available event raised during the load
        // call already finds the right value.
        SetPending(adType, !preload);
        kind.LoadFor(tag);
    }

    void SetPending(string adType, bool pending)
    {
        switch (adType)
        {
            case TAPDAQ_TYPE_INTERSTITIAL: _showInterstitialAd = pending; break;
            case TAPDAQ_TYPE_REWARDED_VIDEO: _showRewardedVideoAd = pending; break;
            case TAPDAQ_TYPE_VIDEO: _showVideoAd = pending; break;
        }
    }

    void LoadOrShowBannerAdvertisement(BannerSize bannerSize, BannerPosition bannerPosition, bool preload)
    {
        VornLogger.Log(TAG, "ShowBannerAdvertisement");
        // Readiness is asked without a size, so bannerSize matters only when a new banner has to
        // be requested.
        if (AdClient.IsBannerReady())
        {
            _showBannerAd = false;
            AdClient.ShowBanner(bannerPosition);
            return;
        }
        VornLogger.Log(TAG, "ShowBannerAdvertisement - Banner not ready");
        // Flag and position are both stored before the request, because OnAdAvailable needs the
        // two together.
        _showBannerAd = !preload;
        _bannerPosition = bannerPosition;
        AdClient.RequestBanner(bannerSize);
    }

    void OnAdAvailable(AdEvent e)
    {
        VornLogger.Log(TAG, "OnAdAvailable - adType = " + e.adType + ", tag =" + e.tag);
        // The guards let an event without a pending show pass with only the log line. The tag
        // shown is the event's own: after ShowInterstitial("a"), an available event for "b" shows
        // "b" and clears the flag, and a later event for "a" shows nothing.
        switch (e.adType)
        {
            case TAPDAQ_TYPE_BANNER when _showBannerAd:
                AdClient.ShowBanner(_bannerPosition);
                _showBannerAd = false;
                break;
            case TAPDAQ_TYPE_INTERSTITIAL when _showInterstitialAd:
                AdClient.ShowInterstitial(e.tag);
                _showInterstitialAd = false;
                break;
            case TAPDAQ_TYPE_REWARDED_VIDEO when _showRewardedVideoAd:
                AdClient.ShowRewardedVideo(e.tag);
                _showRewardedVideoAd = false;
                break;
            case TAPDAQ_TYPE_VIDEO when _showVideoAd:
                AdClient.ShowVideo(e.tag);
                _showVideoAd = false;
                break;
        }
    }

    void OnAdClicked(AdEvent e) => VornLogger.Log(TAG, "OnAdClicked with tag - " + e.tag);

    void OnAdClosed(AdEvent e) => VornLogger.Log(TAG, "OnAdClosed with tag - " + e.tag);

    /// <summary>
    /// The pending flag is left as it was, so a later available event of the same kind still shows
    /// its ad.
    /// </summary>
    void OnAdNotAvailable(AdEvent e) => VornLogger.Log(TAG, "OnAdNotAvailable with tag - " + e.tag);

    void OnRewardVideoValidated(AdReward reward) => VornLogger.Log(TAG, "OnRewardVideoValidated - " + reward.RewardName);

    void OnConfigLoaded() => VornLogger.Log(TAG, "OnConfigLoaded");
}
