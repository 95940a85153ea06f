/*
 * Tests the ad client and the VornTapdaq integration on top of it, from reading the inventory to
 * loading, showing and closing ads. AdStack provides a fresh world and a backend, points the
 * static AdClient at them and records events, rewards and opened addresses. A test then calls
 * StartClient or StartTapdaq, asks for ads and runs the world until the outcome appears.
 * AdClientTests checks the client directly, while VornTapdaqTests goes through the integration and
 * also checks its exact log lines. Much of the state is static, so each stack must be disposed
 * before the next is made.
 */
using Quarn;
using Vorn.Ads;
using Vorn.Sdk.Integrations;

namespace Sdk.Tests;

/// <summary>The ad client against the real backend's inventory, on a fresh world; every wait is bounded.</summary>
sealed class AdStack : IDisposable
{
    public readonly SdkWorld World = new();
    public readonly RealBackend Backend = new();
    /// <summary>
    /// Holds the client's events as text in the order they were raised. A successful start puts
    /// "config" first, so tests that wait for a count of two are waiting for the first ad event.
    /// </summary>
    public readonly List<string> Events = [];
    public readonly List<AdReward> Rewards = [];
    public readonly List<string> Opened = [];

    /// <summary>
    /// Sets the options and handlers but starts nothing, so a test can still change an option
    /// before Init. A fill rate of 1 makes the loads succeed and 0 makes them fail, which keeps the
    /// outcomes from depending on chance.
    /// </summary>
    public AdStack(float fillRate = 1f, float rewardSeconds = 0.5f)
    {
        AdClient.Options = new AdClientOptions
        {
            InventoryUrl = Backend.Url + "/api/v1/applications/" + Backend.AppId + "/ads",
            ApiKey = Backend.ApiKey,
            FillRate = fillRate,
            LoadSeconds = 0.1f,
            RewardSeconds = rewardSeconds,
            RewardName = "Bucks",
            RewardAmount = 50,
            Seed = 7,
        };
        AdClient.OnAdAvailable += e => Events.Add("available " + e.adType + " " + e.tag);
        AdClient.OnAdNotAvailable += e => Events.Add("not available " + e.adType + " " + e.tag);
        AdClient.OnAdClosed += e => Events.Add("closed " + e.adType + " " + e.tag);
        AdClient.OnAdClicked += e => Events.Add("clicked " + e.adType + " " + e.tag);
        AdClient.OnConfigLoaded += () => Events.Add("config");
        AdClient.OnRewardVideoValidated += Rewards.Add;
        // Catches addresses in a list instead of opening them, and reports success to the caller.
        Application.UrlLauncher = url =>
        {
            Opened.Add(url);
            return true;
        };
    }

    public AdService Service => AdClient.Service ?? throw new InvalidOperationException("the ad client is not running");

    /// <summary>
    /// Returns only once the inventory has been read, so loads made after it are not waiting for
    /// the configuration.
    /// </summary>
    public void StartClient()
    {
        AdClient.Init();
        Assert.True(World.RunUntil(() => AdClient.Service?.Configured == true), "the ad client did not read its inventory");
    }

    /// <summary>
    /// Asking for the instance is enough to bring up the integration, which starts the ad client
    /// itself; that is why Init is not called here.
    /// </summary>
    public VornTapdaq StartTapdaq()
    {
        var tapdaq = VornTapdaq.Instance;
        Assert.True(World.RunUntil(() => AdClient.Service?.Configured == true), "the ad client did not read its inventory");
        return tapdaq;
    }

    /// <summary>
    /// Compares whole messages, so spacing and punctuation in the expected lines count. It searches
    /// the whole log, so a line from an earlier step matches too.
    /// </summary>
    public bool Logged(string line) => World.LogLines.Lines.Any(l => l.Message == line);

    /// <summary>
    /// Puts back the static state a test may have changed. The time scale matters because a shown
    /// ad holds it at 0, and a test may end with its ad still open. The engine is reset while the
    /// backend and the world still exist.
    /// </summary>
    public void Dispose()
    {
        Application.UrlLauncher = null;
        Time.TimeScale = 1f;
        Engine.Reset();
        Backend.Dispose();
        World.Dispose();
    }
}

public class AdClientTests
{
    [Fact]
    public void The_inventory_is_read_once_and_a_load_fills_after_its_latency()
    {
        using var ads = new AdStack();
        ads.StartClient();
        Assert.Equal(["config"], ads.Events);
        Assert.Single(ads.Backend.Requests, r => r.Path.EndsWith("/ads", StringComparison.Ordinal) && r.Headers["VORN-API-KEY"] == ads.Backend.ApiKey);

        AdClient.LoadInterstitial("interstitial");
        // A load never fills within the call: LoadSeconds is 0.1, so the ad becomes ready only
        // after the world has run for a while.
        Assert.False(AdClient.IsInterstitialReady("interstitial"));
        Assert.True(ads.World.RunUntil(() => AdClient.IsInterstitialReady("interstitial")));
        Assert.Equal("available INTERSTITIAL interstitial", ads.Events[^1]);
        // Ready is per tag: the untagged and other tags are not.
        Assert.False(AdClient.IsInterstitialReady());
        Assert.False(AdClient.IsInterstitialReady("other"));
    }

    [Fact]
    public void With_no_fill_a_load_reports_not_available_and_nothing_becomes_ready()
    {
        using var ads = new AdStack(fillRate: 0f);
        ads.StartClient();
        AdClient.LoadRewardedVideo("rewardedVideo");
        // The two events are "config" and the refusal.
        Assert.True(ads.World.RunUntil(() => ads.Events.Count == 2));
        Assert.Equal("not available REWARD_AD rewardedVideo", ads.Events[1]);
        Assert.False(AdClient.IsRewardedVideoReady("rewardedVideo"));
        // Showing an ad that is not ready must do nothing, so no panel may appear.
        AdClient.ShowRewardedVideo("rewardedVideo");
        Assert.Null(ads.Service.Panel);
    }

    [Fact]
    public void An_unreachable_inventory_fills_nothing_and_says_so()
    {
        using var ads = new AdStack();
        // Points the client at a local port that nothing is listening on. This has to happen
        // before Init, which starts reading the inventory.
        AdClient.Options.InventoryUrl = "http://127.0.0.1:" + LoopbackServer.FreePort() + "/ads";
        AdClient.Init();
        AdClient.LoadInterstitial();
        // No "config" event comes when the inventory cannot be read, so the refusal is the only
        // event. The load was asked for before that failure was known and must still get its
        // answer.
        Assert.True(ads.World.RunUntil(() => ads.Events.Count == 1));
        Assert.Equal("not available INTERSTITIAL default", ads.Events[0]);
        Assert.Contains(ads.World.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Ads: the inventory cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Video)]
    public void A_shown_ad_stops_game_time_until_its_close_button_and_the_close_is_reported(AdKind kind)
    {
        using var ads = new AdStack();
        ads.StartClient();
        // A value other than 1 shows that closing restores the scale the game had, not simply
        // normal speed.
        Time.TimeScale = 0.5f;
        if (kind == AdKind.Interstitial) AdClient.LoadInterstitial("t"); else AdClient.LoadVideo("t");
        Assert.True(ads.World.RunUntil(() => ads.Events.Count == 2));
        if (kind == AdKind.Interstitial) AdClient.ShowInterstitial("t"); else AdClient.ShowVideo("t");
        var panel = ads.Service.Panel!;
        Assert.Equal(0f, Time.TimeScale);
        // Showing uses the ad up, so its tag is no longer ready even while the panel is open.
        Assert.False(AdClient.IsInterstitialReady("t") || AdClient.IsVideoReady("t"));
        ads.World.Host.StepFrames(3);
        Assert.True(UITestDriver.Click(panel.CloseButton!.SceneObject));
        ads.World.Host.Step();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Null(ads.Service.Panel);
        Assert.Equal("closed " + AdTypeNames.Of(kind) + " t", ads.Events[^1]);
    }

    [Fact]
    public void A_rewarded_video_counts_down_then_validates_its_reward_and_closes()
    {
        using var ads = new AdStack(rewardSeconds: 0.5f);
        ads.StartClient();
        AdClient.LoadRewardedVideo("rewardedVideo");
        Assert.True(ads.World.RunUntil(() => AdClient.IsRewardedVideoReady("rewardedVideo")));
        AdClient.ShowRewardedVideo("rewardedVideo");
        var panel = ads.Service.Panel!;
        // There is no close button while the countdown runs, so the player cannot skip to the
        // reward. The label rounds up, and half a second reads as 1 s.
        Assert.Null(panel.CloseButton);
        Assert.Equal("Reward in 1 s", panel.Countdown!.Value);
        // At sixty steps a second, ten steps are about 0.17 s and all forty about 0.67 s, on
        // either side of the 0.5 s countdown. The panel then closes itself, with no click.
        ads.World.Host.StepFrames(10);
        Assert.Empty(ads.Rewards);
        Assert.NotNull(ads.Service.Panel);
        ads.World.Host.StepFrames(30);
        Assert.Null(ads.Service.Panel);
        var reward = Assert.Single(ads.Rewards);
        Assert.Equal(("Bucks", 50, "rewardedVideo", true), (reward.RewardName, reward.RewardAmount, reward.Tag, reward.RewardValid));
        Assert.Equal("closed REWARD_AD rewardedVideo", ads.Events[^1]);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_tap_on_the_creative_opens_its_address_through_the_checked_opener()
    {
        using var ads = new AdStack();
        ads.StartClient();
        AdClient.LoadInterstitial();
        Assert.True(ads.World.RunUntil(() => AdClient.IsInterstitialReady()));
        AdClient.ShowInterstitial();
        // Clicks through the UI, so the whole path from button to event and launcher is covered.
        // An untagged load reports the tag "default".
        Assert.True(UITestDriver.Click(ads.Service.Panel!.CreativeButton!.SceneObject));
        ads.World.Host.Step();
        Assert.Equal("clicked INTERSTITIAL default", ads.Events[^1]);
        var opened = Assert.Single(ads.Opened);
        Assert.StartsWith("https://vornworks.example/", opened, StringComparison.Ordinal);
    }

    /// <summary>
    /// On a 1280 pixel wide screen the corners leave 1280 - 2 * 280 = 720 for the banner. Standard
    /// and medium fit and keep their size. A leaderboard of 728 by 90 is scaled by 720 / 728, which
    /// makes it 89.01 high. The smart banner takes the full 720.
    /// </summary>
    [Theory]
    [InlineData(BannerSize.Standard, BannerPosition.Bottom, 320f, 50f)]
    [InlineData(BannerSize.Medium, BannerPosition.Top, 300f, 250f)]
    [InlineData(BannerSize.Leaderboard, BannerPosition.Bottom, 720f, 89.010986f)]
    [InlineData(BannerSize.SmartLandscape, BannerPosition.Top, 720f, 32f)]
    public void Banners_sit_on_their_edge_between_the_corners_the_game_keeps(BannerSize size, BannerPosition position, float width, float height)
    {
        using var ads = new AdStack();
        ads.StartClient();
        Screen.Width = 1280;
        Screen.Height = 720;
        AdClient.RequestBanner(size);
        Assert.True(ads.World.RunUntil(AdClient.IsBannerReady));
        AdClient.ShowBanner(position);
        ads.World.Host.Step();
        var banner = ads.Service.Banner!;
        Assert.True(banner.Showing);
        banner.GetComponent<Canvas>()!.UpdateLayout();
        var rect = banner.Plate.Rect;
        Assert.Equal(width, rect.Width, 0.01f);
        Assert.Equal(height, rect.Height, 0.01f);
        // Clear of the corner controls (280 reference units, here pixels, at each end of the edge).
        var onScreen = banner.Plate.ScreenRect;
        Assert.True(onScreen.X >= 280f - 0.01f && onScreen.XMax <= 1280f - 280f + 0.01f, "banner at " + onScreen);
        // Screen y grows upwards, so a top banner touches 720 with its upper edge and a bottom one
        // touches 0 with its lower edge.
        Assert.Equal(position == BannerPosition.Top ? 720f : 0f, position == BannerPosition.Top ? onScreen.YMax : onScreen.Y, 0.01f);
        AdClient.HideBanner();
        Assert.False(banner.Showing);
        // Unlike an interstitial, a banner is not used up by being shown: hidden, it is still
        // ready and can be shown again.
        Assert.True(AdClient.IsBannerReady());
    }

    [Fact]
    public void Turned_off_the_client_starts_nothing()
    {
        using var ads = new AdStack();
        // Has to be set before Init. The load that follows must be ignored too, and the 30 steps
        // give a stray request time to reach the backend.
        AdClient.Enabled = false;
        AdClient.Init();
        AdClient.LoadInterstitial();
        ads.World.Host.StepFrames(30);
        Assert.Null(AdClient.Service);
        Assert.Empty(ads.Events);
        Assert.DoesNotContain(ads.Backend.Requests, r => r.Path.EndsWith("/ads", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers the integration's habit of remembering a show it could not carry out and completing it
/// when an ad arrives. These tests check the log text as well as the ads, so rewording a message in
/// the integration breaks them.
/// </summary>
public class VornTapdaqTests
{
    const string Tag = "VornTapdaq: ";

    [Fact]
    public void An_untagged_interstitial_not_ready_is_loaded_and_shown_when_it_arrives()
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        Assert.True(ads.Logged(Tag + "Initializing Tapdaq") && ads.Logged(Tag + "OnInit : True") && ads.Logged(Tag + "OnConfigLoaded"));
        // The empty tag is logged as it was given, but the load runs under the client's default
        // tag, which is why the arrival line and the panel say "default".
        tapdaq.ShowInterstitial("");
        Assert.True(ads.Logged(Tag + "ShowInterstitial with tag : "));
        Assert.True(ads.Logged(Tag + "LoadOrShowAdvertisement - adType : INTERSTITIAL, tag : , preload : False"));
        Assert.True(ads.Logged(Tag + "LoadOrShowAdvertisement - Interstitial not ready"));
        Assert.True(ads.World.RunUntil(() => ads.Service.Panel != null));
        Assert.Equal((AdKind.Interstitial, AdClient.DefaultTag), (ads.Service.Panel!.Kind, ads.Service.Panel.AdTag));
        Assert.True(ads.Logged(Tag + "OnAdAvailable - adType = INTERSTITIAL, tag =default"));
    }

    [Theory]
    [InlineData("REWARD_AD", "Rewarded video", AdKind.RewardedVideo)]
    [InlineData("VIDEO", "Video", AdKind.Video)]
    [InlineData("INTERSTITIAL", "Interstitial", AdKind.Interstitial)]
    public void A_tagged_show_not_ready_logs_the_tagged_line_and_shows_on_arrival(string type, string name, AdKind kind)
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        switch (type)
        {
            case "REWARD_AD": tapdaq.ShowRewardVideo("shop"); break;
            case "VIDEO": tapdaq.ShowVideo("shop"); break;
            default: tapdaq.ShowInterstitial("shop"); break;
        }
        // A show with a tag has its own wording, ending in the tag; the untagged line in the test
        // above stops at "not ready".
        Assert.True(ads.Logged(Tag + "LoadOrShowAdvertisement - " + name + " not ready for tag : shop"));
        Assert.True(ads.World.RunUntil(() => ads.Service.Panel != null));
        Assert.Equal((kind, "shop"), (ads.Service.Panel!.Kind, ads.Service.Panel.AdTag));
    }

    [Fact]
    public void A_banner_asked_for_at_the_top_is_shown_there_when_it_arrives()
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        // The position is given before a banner exists, so the integration has to keep it until
        // the load completes.
        tapdaq.ShowBanner(BannerSize.Standard, BannerPosition.Top);
        Assert.True(ads.Logged(Tag + "ShowBannerAdvertisement - Banner not ready"));
        Assert.True(ads.World.RunUntil(() => ads.Service.Banner?.Showing == true));
        Assert.Equal(BannerPosition.Top, ads.Service.Banner!.Position);
        tapdaq.HideBanner();
        Assert.False(ads.Service.Banner.Showing);
    }

    [Fact]
    public void The_default_preloads_send_four_loads_and_show_nothing_when_they_arrive()
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        tapdaq.PreloadDefaultAdvertisements();
        // The loads are counted right after the call, before any can complete, so all four must be
        // sent at once and still be in progress. The banner uses the default tag, the other kinds
        // their own.
        Assert.Equal(4, ads.Service.LoadRequests);
        Assert.True(ads.Service.IsLoading(AdKind.Banner, AdClient.DefaultTag) && ads.Service.IsLoading(AdKind.Interstitial, "interstitial")
            && ads.Service.IsLoading(AdKind.RewardedVideo, "rewardedVideo") && ads.Service.IsLoading(AdKind.Video, "video"));
        Assert.True(ads.World.RunUntil(() => ads.Events.Count(e => e.StartsWith("available", StringComparison.Ordinal)) == 4));
        // The extra steps would let a wrongly remembered show appear. Everything must be ready and
        // nothing on screen.
        ads.World.Host.StepFrames(5);
        Assert.Null(ads.Service.Panel);
        Assert.Null(ads.Service.Banner);
        Assert.True(AdClient.IsInterstitialReady("interstitial") && AdClient.IsRewardedVideoReady("rewardedVideo") && AdClient.IsVideoReady("video") && AdClient.IsBannerReady());
    }

    [Fact]
    public void A_preload_of_a_kind_that_is_ready_shows_it_at_once()
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        AdClient.LoadVideo("video");
        Assert.True(ads.World.RunUntil(() => AdClient.IsVideoReady("video")));
        // The fourth list holds the video tags. Preloading is not purely a load: if the ad is
        // already there, the same call shows it, although the log line says preload : True.
        tapdaq.PreloadAdvertisements([], [], [], ["video"]);
        Assert.Equal((AdKind.Video, "video"), (ads.Service.Panel!.Kind, ads.Service.Panel.AdTag));
        Assert.True(ads.Logged(Tag + "LoadOrShowAdvertisement - adType : VIDEO, tag : video, preload : True"));
    }

    [Fact]
    public void Not_available_keeps_the_show_pending_and_a_later_preload_clears_it()
    {
        using var ads = new AdStack(fillRate: 0f);
        var tapdaq = ads.StartTapdaq();
        tapdaq.ShowInterstitial("a");
        Assert.True(ads.World.RunUntil(() => ads.Logged(Tag + "OnAdNotAvailable with tag - a")));
        // The pending show stays: an interstitial of any tag that arrives later is shown with its own tag.
        AdClient.Options.FillRate = 1f;
        AdClient.LoadInterstitial("b");
        Assert.True(ads.World.RunUntil(() => ads.Service.Panel != null));
        Assert.Equal("b", ads.Service.Panel!.AdTag);
        // Clears the first ad away, so that a panel seen at the end could only come from the
        // second half of the test.
        ads.Service.Panel.Close();
        ads.World.Host.Step();

        AdClient.Options.FillRate = 0f;
        tapdaq.ShowInterstitial("c");
        // The second list holds the interstitial tags. "c" is not ready, so this call only loads,
        // and in doing so drops the show that was pending.
        tapdaq.PreloadAdvertisements([], ["c"], [], []);
        AdClient.Options.FillRate = 1f;
        AdClient.LoadInterstitial("d");
        Assert.True(ads.World.RunUntil(() => AdClient.IsInterstitialReady("d")));
        // "d" is ready by now, and a show still pending would have put it on screen within these
        // steps.
        ads.World.Host.StepFrames(3);
        Assert.Null(ads.Service.Panel);
    }

    [Fact]
    public void OnInit_runs_once_at_start_up_and_at_once_when_set_later()
    {
        using var ads = new AdStack();
        var tapdaq = VornTapdaq.Instance;
        int early = 0, late = 0;
        // Set before start-up has finished, the callback must wait for the first step. Set
        // afterwards, it runs inside the assignment itself, and the earlier callback is not run
        // again.
        tapdaq.OnInit = () => early++;
        Assert.Equal(0, early);
        ads.World.Host.Step();
        Assert.Equal(1, early);
        tapdaq.OnInit = () => late++;
        Assert.Equal(1, late);
        Assert.Equal(1, early);
    }

    [Fact]
    public void Disabled_the_integration_hears_no_events_and_enabled_again_it_does()
    {
        using var ads = new AdStack();
        var tapdaq = ads.StartTapdaq();
        tapdaq.Enabled = false;
        Assert.True(ads.Logged(Tag + "OnDisable - Unregister callbacks"));
        // The client goes on working while the integration is off: the ad becomes ready, but the
        // integration logs no arrival for it.
        AdClient.LoadInterstitial("x");
        Assert.True(ads.World.RunUntil(() => AdClient.IsInterstitialReady("x")));
        Assert.False(ads.Logged(Tag + "OnAdAvailable - adType = INTERSTITIAL, tag =x"));
        tapdaq.Enabled = true;
        // Uses a new tag because the log keeps its old lines; the arrival of "y" can only have
        // been heard after the integration was enabled again.
        AdClient.LoadInterstitial("y");
        Assert.True(ads.World.RunUntil(() => ads.Logged(Tag + "OnAdAvailable - adType = INTERSTITIAL, tag =y")));
    }
}
