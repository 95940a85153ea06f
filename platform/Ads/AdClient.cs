using Quarn;

namespace Vorn.Ads;

/// <summary>How the client reaches its ad server and how the ad network behaves.</summary>
public sealed class AdClientOptions
{
    /// <summary>The inventory address; a GET answers {"advertisements": [...]}.</summary>
    public string InventoryUrl = "";

    /// <summary>Sent as "VORN-API-KEY" with the inventory request; never logged.</summary>
    public string ApiKey = "";

    /// <summary>The share of loads the network fills, 0 to 1.</summary>
    public float FillRate = 1f;

    /// <summary>Real seconds a load takes before its answer.</summary>
    public float LoadSeconds = 1.5f;

    /// <summary>Real seconds a rewarded video plays before its reward is validated.</summary>
    public float RewardSeconds = 5f;

    /// <summary>Real seconds after an inventory read failed before a load asks for it again.</summary>
    public float InventoryRetrySeconds = 10f;

    public string RewardName = "Bucks";
    public int RewardAmount = 1;

    /// <summary>Reference units (of a 1280 × 720 canvas) kept free at both ends of an edge, where a game keeps its corner controls.</summary>
    public float EdgeReserve = 280f;

    /// <summary>Seeds the fill and the choice of ads, for repeatable runs; none: unseeded.</summary>
    public int? Seed;
}

/// <summary>
/// The ad-mediation client: initialise, ready, load and show for interstitials, videos and rewarded videos
/// (untagged or by tag), banners by size and position, and the events of what happened. Ads come from the
/// ad server's inventory; shown ones are drawn by the client over the game. Every event is raised on the
/// main thread, inside a frame.
/// </summary>
public static class AdClient
{
    /// <summary>The tag of a load or show that names none.</summary>
    public const string DefaultTag = "default";

    public delegate void AdEventDelegate(AdEvent e);
    public delegate void RewardDelegate(AdReward reward);
    public delegate void ConfigDelegate();

    public static event AdEventDelegate? OnAdAvailable;
    public static event AdEventDelegate? OnAdClicked;
    public static event AdEventDelegate? OnAdClosed;
    public static event AdEventDelegate? OnAdNotAvailable;
    public static event RewardDelegate? OnRewardVideoValidated;
    public static event ConfigDelegate? OnConfigLoaded;

    static AdService? service;
    static bool enabled = true;

    static AdClient() => Engine.OnReset(() =>
    {
        service = null;
        enabled = true;
        Options = new AdClientOptions();
        OnAdAvailable = OnAdClicked = OnAdClosed = OnAdNotAvailable = null;
        OnRewardVideoValidated = null;
        OnConfigLoaded = null;
    });

    public static AdClientOptions Options { get; set; } = new();

    /// <summary>Off (for demos): initialising does nothing, nothing is ever ready, loads and shows are ignored.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>The running client, once initialised.</summary>
    internal static AdService? Service => service.IsAlive() ? service : null;

    /// <summary>Whether a full-window ad is up; the game's own Back handling waits while it is.</summary>
    public static bool IsShowingAd => Service?.Panel != null;

    /// <summary>Whether the client has read its configuration (the configuration-loaded event has been raised).</summary>
    public static bool IsConfigured => Service?.Configured ?? false;

    /// <summary>The inventory could not be read at the last try: no ad fills until a later load reads it.</summary>
    public static bool HasNoInventory => Service?.HasNoInventory ?? false;

    public static void Init()
    {
        if (!enabled)
        {
            Log.Info("Ads: the client is off");
            return;
        }
        if (Service != null) return;
        var obj = new SceneObject("AdClient");
        SceneObject.DontDestroyOnLoad(obj);
        service = obj.AddComponent<AdService>();
        service.Begin(Options);
    }

    public static bool IsInterstitialReady() => IsReady(AdKind.Interstitial, DefaultTag);
    public static bool IsInterstitialReady(string tag) => IsReady(AdKind.Interstitial, tag);
    public static void LoadInterstitial() => Load(AdKind.Interstitial, DefaultTag);
    public static void LoadInterstitial(string tag) => Load(AdKind.Interstitial, tag);
    public static void ShowInterstitial() => Show(AdKind.Interstitial, DefaultTag);
    public static void ShowInterstitial(string tag) => Show(AdKind.Interstitial, tag);

    public static bool IsVideoReady() => IsReady(AdKind.Video, DefaultTag);
    public static bool IsVideoReady(string tag) => IsReady(AdKind.Video, tag);
    public static void LoadVideo() => Load(AdKind.Video, DefaultTag);
    public static void LoadVideo(string tag) => Load(AdKind.Video, tag);
    public static void ShowVideo() => Show(AdKind.Video, DefaultTag);
    public static void ShowVideo(string tag) => Show(AdKind.Video, tag);

    public static bool IsRewardedVideoReady() => IsReady(AdKind.RewardedVideo, DefaultTag);
    public static bool IsRewardedVideoReady(string tag) => IsReady(AdKind.RewardedVideo, tag);
    public static void LoadRewardedVideo() => Load(AdKind.RewardedVideo, DefaultTag);
    public static void LoadRewardedVideo(string tag) => Load(AdKind.RewardedVideo, tag);
    public static void ShowRewardedVideo() => Show(AdKind.RewardedVideo, DefaultTag);
    public static void ShowRewardedVideo(string tag) => Show(AdKind.RewardedVideo, tag);

    public static bool IsBannerReady() => Service?.BannerReady ?? false;
    public static void RequestBanner(BannerSize size) => Service?.RequestBanner(size);
    public static void ShowBanner(BannerPosition position) => Service?.ShowBanner(position);
    public static void HideBanner() => Service?.HideBanner();

    static bool IsReady(AdKind kind, string tag) => Service?.IsReady(kind, Tag(tag)) ?? false;
    static void Load(AdKind kind, string tag) => Service?.Load(kind, Tag(tag));
    static void Show(AdKind kind, string tag) => Service?.Show(kind, Tag(tag));

    static string Tag(string? tag) => string.IsNullOrEmpty(tag) ? DefaultTag : tag;

    // One subscriber that fails does not keep the event from the others.
    internal static void RaiseAvailable(AdEvent e) => Raise(OnAdAvailable, e, "available");
    internal static void RaiseClicked(AdEvent e) => Raise(OnAdClicked, e, "clicked");
    internal static void RaiseClosed(AdEvent e) => Raise(OnAdClosed, e, "closed");
    internal static void RaiseNotAvailable(AdEvent e) => Raise(OnAdNotAvailable, e, "not available");

    static void Raise(AdEventDelegate? handlers, AdEvent e, string what)
    {
        if (handlers == null) return;
        foreach (AdEventDelegate handler in handlers.GetInvocationList())
        {
            try { handler(e); }
            catch (Exception ex) { Log.Error("Ads: a handler of the ad " + what + " event failed: " + ex); }
        }
    }

    internal static void RaiseRewardValidated(AdReward reward)
    {
        foreach (RewardDelegate handler in OnRewardVideoValidated?.GetInvocationList() ?? [])
        {
            try { handler(reward); }
            catch (Exception ex) { Log.Error("Ads: a handler of the reward event failed: " + ex); }
        }
    }

    internal static void RaiseConfigLoaded()
    {
        foreach (ConfigDelegate handler in OnConfigLoaded?.GetInvocationList() ?? [])
        {
            try { handler(); }
            catch (Exception ex) { Log.Error("Ads: a handler of the configuration event failed: " + ex); }
        }
    }
}
