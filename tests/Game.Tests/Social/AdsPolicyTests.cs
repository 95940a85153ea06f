/*
 * Runs the game scene against a real backend inside the test process and checks when ads load,
 * show and close, what a watched video pays, and how the launch options parse. AdsGame owns the
 * backend, its data folder, the log sink and the scene. A test usually builds one, calls
 * StartClient so that the ad client has an inventory, then steps frames and reads the policy, the
 * client's panel and banner, and the captured log. The log sinks, SDK address, ad options and
 * engine are static, so each game sets them up before its scene starts, and a second game in one
 * test needs an engine reset first.
 */
using Backend;
using Game;
using Game.Tests.Screens;
using Microsoft.AspNetCore.Builder;
using Quarn;
using Vorn;
using Vorn.Ads;
using Vorn.Sdk;

namespace Game.Tests.Social;

/// <summary>The game scene with its ads policy, the ad client filled from the real backend run in this process.</summary>
sealed class AdsGame : IDisposable
{
    /// <summary>
    /// Has to be listening before the scene starts, because BeforeStart hands its address to the
    /// SDK.
    /// </summary>
    readonly WebApplication backend;
    readonly TempFolder backendData = new();
    public readonly string BackendUrl;
    /// <summary>
    /// Stays null when the constructor is told not to start the scene; everything that steps frames
    /// or presses widgets then has nothing to work on.
    /// </summary>
    public ScreenFixture Game = null!;
    /// <summary>
    /// Attached before the scene starts, so start-up lines are caught too. It is not cleared on a
    /// restart: a line logged once counts as logged for the rest of the test.
    /// </summary>
    public readonly MemoryLogSink LogLines = new();

    public AdsGame(bool start = true, params string[] backendArgs)
    {
        backend = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", backendData.Path, "--Logging:LogLevel:Default=Warning", .. backendArgs]);
        backend.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the real address exists only once the start
        // has completed.
        BackendUrl = BackendApp.Addresses(backend).First();
        Log.AddSink(LogLines);
        if (start) Game = new ScreenFixture(beforeStart: BeforeStart);
    }

    /// <summary>The SDK's backend is this one; the player has a name already, so no prompt covers the start screen.</summary>
    public void BeforeStart()
    {
        // Tests pass this method to Restart as well, so that a second run talks to the same
        // backend as the first.
        VornSettingsLoader.ApiUrlOverride = BackendUrl + "/api/v1";
        Prefs.Reopen();
        Prefs.SetInt("changename", 1);
        Prefs.Save();
    }

    /// <summary>
    /// Reads the instance anew on each call, so after a restart it gives the new run's policy; a
    /// missing one fails with a message instead of a null reference.
    /// </summary>
    public ADSManager Ads => ADSManager.Instance ?? throw new InvalidOperationException("no ads policy in the scene");

    internal AdService Client => AdClient.Service ?? throw new InvalidOperationException("the ad client is not running");

    /// <summary>Starts the ad client as the policy's online start-up does, quick to load, and waits for its inventory.</summary>
    public void StartClient(float rewardSeconds = 0.5f)
    {
        // The options are static and are set before Init, so the client starts with the short load
        // time and a fixed seed.
        AdClient.Options.LoadSeconds = 0.1f;
        AdClient.Options.RewardSeconds = rewardSeconds;
        AdClient.Options.Seed = 3;
        AdClient.Init();
        // The service may not exist yet in the first frames, hence the null check inside the
        // condition.
        Assert.True(RunUntil(() => AdClient.Service?.Configured == true), "the ad client did not read its inventory");
    }

    /// <summary>Frames until the condition holds, for at most ten seconds of wall time.</summary>
    public bool RunUntil(Func<bool> condition) => Game.RunUntil(condition);

    /// <summary>
    /// Compares the whole message, not a fragment of it.
    /// </summary>
    public bool Logged(string line) => LogLines.Lines.Any(l => l.Message == line);

    /// <summary>
    /// Takes things down in the reverse of their use: the scene goes while its backend still
    /// answers, and the data folder goes last, after the server that writes to it.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        Game?.Dispose();
        VornSettingsLoader.ApiUrlOverride = null;
        Engine.Reset();
        // Blocks until the server has stopped. WebApplication implements Dispose explicitly, which
        // is why the call that follows needs a cast.
        backend.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)backend).Dispose();
        backendData.Dispose();
    }
}

public class AdsPolicyTests
{
    /// <summary>
    /// Loading the scene a second time starts its objects again; the policy must come through as
    /// the same instance and the only one.
    /// </summary>
    [Fact]
    public void The_policy_is_one_object_for_the_whole_run_and_its_start_up_sets_the_frame_rate_and_opens_the_banner()
    {
        using var ads = new AdsGame();
        var policy = ads.Ads;
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(policy.canShowBanner);
        Assert.Equal(90f, policy.adsTime);
        // The link carries the range A1:B with its colon escaped as %3A, so the check is on the
        // encoded text.
        Assert.Contains("/api/v1/google/sheets?sheetId=arena-ads&sheetRange=ADSControl!A1%3AB", policy.adsConfigLink, StringComparison.Ordinal);
        SceneManager.LoadSceneNow(Content.GameScene.Index);
        // A few frames let the reloaded scene's objects start, and any duplicate policy go, before
        // they are counted.
        ads.Game.Host.StepFrames(3);
        Assert.Same(policy, ADSManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<ADSManager>());
    }

    /// <summary>
    /// The limit is inclusive. With the clock at 100 s, a last ad at 10 s is 90 s old and passes,
    /// while one at 10.1 s is 89.9 s old and does not.
    /// </summary>
    [Theory]
    [InlineData(89.9f, false)]
    [InlineData(90f, true)]
    [InlineData(200f, true)]
    public void An_interstitial_attempt_passes_only_once_the_interval_has_gone_by(float sinceLast, bool passes)
    {
        using var ads = new AdsGame();
        ads.StartClient();
        var policy = ads.Ads;
        ads.Game.Host.RunFor(100f, 0.25f);
        float now = Time.GameTime;
        float last = now - sinceLast;
        policy.lastAdsTime = last;
        int loadsBefore = ads.Client.LoadRequests;
        // Read before the attempt, because it decides what a passed attempt does: show the panel
        // when an interstitial is ready, ask for a load when none is.
        bool wasReady = AdClient.IsInterstitialReady(ADSManager.INTERSTITIAL_TAG);
        policy.ShowInterestitial();
        Assert.Equal(passes, ads.Logged("Show interestial"));
        // A passed attempt restarts the interval even if there was nothing to show; a refused one
        // leaves the time alone.
        Assert.Equal(passes ? now : last, policy.lastAdsTime);
        Assert.Equal(passes && wasReady, ads.Client.Panel != null);
        Assert.Equal(passes && !wasReady ? loadsBefore + 1 : loadsBefore, ads.Client.LoadRequests);
        // The timing line is logged for refused attempts as well as passed ones.
        Assert.Contains(ads.LogLines.Lines, l => l.Message.EndsWith(" -- ads_time 90", StringComparison.Ordinal) && l.Message.Contains(" totalTimePlay --", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the sheet's answer, the interval expected afterwards, and whether a
    /// configuration was reported. The first adsTime row wins, so 45.5 is taken and the later 7
    /// ignored. The name is case-sensitive, so AdsTime leaves the 90. Error objects, text that is
    /// not JSON and a null answer leave it too.
    /// </summary>
    public static TheoryData<string?, float, bool> Sheets => new()
    {
        { """{"configuration":[{"para":"adsTime","value":30}]}""", 30f, true },
        { """{"configuration":[{"para":"other","value":5},{"para":"adsTime","value":45.5},{"para":"adsTime","value":7}]}""", 45.5f, true },
        { """{"configuration":[{"para":"AdsTime","value":30}]}""", 90f, false },
        { """{"configuration":[]}""", 90f, false },
        { """{"error":"the sheet reader needs its user name and password"}""", 90f, false },
        { "not json", 90f, false },
        { "", 90f, false },
        { null, 90f, false },
    };

    /// <summary>
    /// Hands the answer straight to OnSheet, so only the parsing is under test and no request has
    /// to be waited for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_sheet_sets_the_interval_from_its_adsTime_row_and_anything_else_leaves_it(string? answer, float interval, bool got)
    {
        using var ads = new AdsGame();
        ads.Ads.OnSheet(answer);
        Assert.Equal(interval, ads.Ads.adsTime);
        Assert.Equal(got, ads.Logged("Got Ads Config"));
    }

    /// <summary>
    /// The posting helper sends its own password and the server's is set per case. When they match,
    /// the cell's 30 becomes the interval; when they differ, the answer carries no row and the 90
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("&*(90817263", 30f)]
    [InlineData("wrong", 90f)]
    public void The_backend_sheet_reader_answers_the_posting_helper_only_with_its_password(string serverPassword, float interval)
    {
        // The cell is set to 30 so that the value read can be told from the policy's own 90.
        using var ads = new AdsGame(true, "--Backend:SheetReader:Password=" + serverPassword, "--Backend:Sheets:0:Tabs:ADSControl:0:1=30");
        var policy = ads.Ads;
        string link = ads.BackendUrl + AdsSettings.SheetPath + "?sheetId=arena-ads&sheetRange=" + AdsSettings.SheetRange;
        bool answered = false;
        BaseOnline.Instance.SendData(link, null, text =>
        {
            answered = true;
            policy.OnSheet(text);
        });
        // The callback sets the flag for a refusal too, so the 90 of the second case is checked
        // after an answer and not for want of one.
        Assert.True(ads.RunUntil(() => answered));
        Assert.Equal(interval, policy.adsTime);
    }

    [Fact]
    public void Configured_the_client_loads_an_interstitial_and_a_banner_that_shows_at_the_bottom()
    {
        using var ads = new AdsGame();
        ads.StartClient();
        // Waits for both in one condition, since either may arrive first.
        Assert.True(ads.RunUntil(() => AdClient.IsInterstitialReady(ADSManager.INTERSTITIAL_TAG) && ads.Client.Banner?.Showing == true));
        Assert.Equal(BannerPosition.Bottom, ads.Client.Banner!.Position);
        Assert.True(ads.Logged("Call ADS"));
        // Loaded for later, never shown on arrival.
        Assert.Null(ads.Client.Panel);
    }

    /// <summary>
    /// Closing either kind of ad restarts the interval, but only the rewarded video asks for its
    /// successor.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closing_with_none_ready_loads_the_next_and_an_interstitial_closing_loads_nothing()
    {
        using var ads = new AdsGame();
        ads.StartClient(rewardSeconds: 0.2f);
        var policy = ads.Ads;
        // Waits out the start-up loads, so that they cannot disturb the load count compared
        // further down.
        Assert.True(ads.RunUntil(() => AdClient.IsInterstitialReady(ADSManager.INTERSTITIAL_TAG) && AdClient.IsBannerReady()));

        AdClient.LoadRewardedVideo(ADSManager.REWARDED_VIDEO_TAG);
        Assert.True(ads.RunUntil(() => AdClient.IsRewardedVideoReady(ADSManager.REWARDED_VIDEO_TAG)));
        policy.ShowRewardVideo();
        Assert.NotNull(ads.Client.Panel);
        Assert.True(ads.Logged("Show video"));
        // A time no frame can have, so the equality below holds only if the closing itself wrote
        // the clock.
        policy.lastAdsTime = -1000f;
        // Nobody presses anything: the video closes by itself once its 0.2 s are over.
        Assert.True(ads.RunUntil(() => ads.Client.Panel == null));
        Assert.Equal(Time.GameTime, policy.lastAdsTime);
        Assert.True(ads.Client.IsLoading(AdKind.RewardedVideo, ADSManager.REWARDED_VIDEO_TAG));

        // Counted after the video's follow-up request, so any rise from here on would come from
        // the interstitial.
        int loads = ads.Client.LoadRequests;
        AdClient.ShowInterstitial(ADSManager.INTERSTITIAL_TAG);
        policy.lastAdsTime = -1000f;
        ads.Client.Panel!.Close();
        Assert.Equal(Time.GameTime, policy.lastAdsTime);
        // Gives a load requested a frame or two late the chance to show up in the count.
        ads.Game.Host.StepFrames(3);
        Assert.Equal(loads, ads.Client.LoadRequests);
    }

    /// <summary>
    /// Whether an arriving banner shows depends on the last HideBanner or ShowBanner call, even one
    /// made before anything was loaded.
    /// </summary>
    [Fact]
    public void A_banner_arriving_after_HideBanner_stays_hidden_and_after_ShowBanner_shows_at_the_bottom()
    {
        using var ads = new AdsGame();
        var policy = ads.Ads;
        // Top differs from the bottom where an arriving banner is placed, so the test can tell
        // which of the two positions was used.
        policy.bannerPos = BannerPosition.Top;
        policy.HideBanner();
        ads.StartClient();
        Assert.True(ads.RunUntil(AdClient.IsBannerReady));
        ads.Game.Host.StepFrames(3);
        Assert.False(policy.canShowBanner);
        // No banner object at all counts as hidden too.
        Assert.False(ads.Client.Banner?.Showing ?? false);

        // The first game is not disposed until the test ends, so its engine state is cleared by
        // hand before a second scene starts in the same process.
        Engine.Reset();
        using var again = new AdsGame();
        again.Ads.bannerPos = BannerPosition.Top;
        again.Ads.ShowBanner();
        again.StartClient();
        Assert.True(again.RunUntil(() => again.Client.Banner?.Showing == true));
        Assert.Equal(BannerPosition.Bottom, again.Client.Banner!.Position);
        // A banner that is ready goes where the policy's own position says.
        again.Ads.ShowBanner();
        Assert.Equal(BannerPosition.Top, again.Client.Banner.Position);
    }

    [Fact]
    public void The_banner_is_up_on_the_start_screen_alone_and_down_under_the_shop_a_dialog_and_a_match()
    {
        using var ads = new AdsGame();
        ads.StartClient();
        Assert.True(ads.RunUntil(() => ads.Client.Banner?.Showing == true));
        ads.Game.Press("ButShop");
        Assert.False(ads.Client.Banner!.Showing);
        ads.Game.Back();
        // The banner follows the screen on a frame, so one is stepped after each change before
        // looking.
        ads.Game.Host.Step();
        Assert.True(ads.Client.Banner.Showing);
        WarningPanelUI.Instance.ShowConfirm("?", null, null, false);
        ads.Game.Host.Step();
        Assert.False(ads.Client.Banner.Showing);
        Assert.True(UITestDriver.Click(WarningPanelUI.Instance.ConfirmBtn!.SceneObject));
        ads.Game.Host.StepFrames(2);
        Assert.True(ads.Client.Banner.Showing);
        ads.Game.Press("ButStart");
        ads.Game.Host.StepFrames(5);
        Assert.False(ads.Client.Banner.Showing);
    }

    /// <summary>
    /// The mark is kept in the device's preferences and so survives the restart, which is how the
    /// second run knows it is not the first.
    /// </summary>
    [Fact]
    public void The_first_run_only_marks_the_device_and_later_runs_show_the_promotion()
    {
        using var ads = new AdsGame();
        ads.Ads.OnGetCrossPromo();
        Assert.Equal(1, ads.Game.Device.GetInt(ADSManager.CROSS_PROMO_KEY));
        // Has to be checked before the restart, because the log lines of both runs end up in the
        // same sink.
        Assert.False(ads.Logged("VornCrossPromo: ShowCrossPromo"));
        ads.Game.Restart(ads.BeforeStart);
        ads.Ads.OnGetCrossPromo();
        Assert.True(ads.Logged("VornCrossPromo: ShowCrossPromo"));
    }
}

/// <summary>
/// Ads where they meet the rest of the game: the end of a match, the shop's free bucks, the back
/// key and the launch options.
/// </summary>
public class AdsInPlayTests
{
    [Fact]
    public void After_a_match_whose_result_was_shown_the_returning_start_screen_gets_the_interstitial_and_the_match_gets_none()
    {
        using var ads = new AdsGame();
        ads.StartClient();
        var policy = ads.Ads;
        // With no interval to wait for, only the policy's choice of moment can hold the ad back
        // during the match.
        policy.adsTime = 0f;
        // Without one ready, the attempt after the match would only ask for a load and no panel
        // would appear.
        Assert.True(ads.RunUntil(() => AdClient.IsInterstitialReady(ADSManager.INTERSTITIAL_TAG)));
        ads.Game.Press("ButStart");
        Assert.True(ads.RunUntil(() => GameControl.Instance?.gameMode_TeamKill != null));
        // The clock near its end: the match finishes in a second of play.
        GameControl.Instance!.gameMode_TeamKill!.game_Time_count = 1f;
        Assert.True(ads.RunUntil(() => GameControl.Instance?.gameMode_TeamKill?.isEndGame == true));
        Assert.False(ads.Logged("Show interestial"));
        Assert.Null(ads.Client.Panel);
        // The scene reloads a few seconds later and the start screen comes back.
        Assert.True(ads.RunUntil(() => ads.Client.Panel != null));
        Assert.True(ads.Logged("Show interestial"));
        Assert.IsType<MenuStart>(StateMachine.Instance!.CurrentState);
        // The ad stops the game clock while it is up, and closing it must set it going again.
        Assert.Equal(0f, Time.TimeScale);
        ads.Client.Panel!.Close();
        Assert.Equal(1f, Time.TimeScale);
        // No second ad may follow the first, although the zero interval would allow one.
        ads.Game.Host.StepFrames(30);
        Assert.Null(ads.Client.Panel);
    }

    /// <summary>
    /// Each video pays 50, so the label reads 50, 100 and 150, and three videos match the price of
    /// Glove_1 exactly, leaving 0 after the purchase.
    /// </summary>
    [Fact]
    public void Three_free_videos_pay_for_the_cheapest_item_the_bucks_survive_a_restart_and_buy_it()
    {
        using var ads = new AdsGame();
        ads.StartClient(rewardSeconds: 0.3f);
        ads.Game.Press("ButShop");
        var shop = MenuShop.Instance;
        Assert.True(shop.btnFreeBucks!.ActiveSelf);
        for (int video = 1; video <= 3; video++)
        {
            // Showing a video uses it up, so every round waits for the next one to load.
            Assert.True(ads.RunUntil(() => ADSManager.RewardVideoReady), "no video " + video);
            ads.Game.Press("BtnFreeBucks");
            Assert.Equal(AdKind.RewardedVideo, ads.Client.Panel!.Kind);
            Assert.True(ads.RunUntil(() => ads.Client.Panel == null));
            Assert.Equal((video * ADSManager.RewardBucks).ToString(System.Globalization.CultureInfo.InvariantCulture), shop.txtBuck!.Value);
        }
        Assert.Equal(150, ads.Game.Device.GetInt("Buck"));

        ads.Game.Restart(ads.BeforeStart);
        Assert.Equal(150, GameData.Get_Buck());
        ads.Game.Press("ButShop");
        // Looked up again through the instance, since the shop held above belongs to the run
        // before the restart.
        var tile = MenuShop.Instance.itemList.Single(t => t.Name == "Glove_1");
        Assert.Equal(150, tile.info!.price);
        Assert.True(UITestDriver.Click(tile.btnCost!.SceneObject));
        ads.Game.Host.Step();
        ads.Game.Press("ConfirmBtn");
        // The default of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, ads.Game.Device.GetInt("Buck", -1));
        Assert.Equal(1, ads.Game.Device.GetInt("Glove_1_b"));
    }

    /// <summary>
    /// With a fill rate of 0 no video arrives, so the press has to answer with a text instead of a
    /// panel.
    /// </summary>
    [Fact]
    public void The_first_press_with_no_video_ready_says_it_is_on_its_way_and_turned_off_the_shop_offers_none()
    {
        using var ads = new AdsGame();
        ads.StartClient();
        AdClient.Options.FillRate = 0f;
        ads.Game.Press("ButShop");
        ads.Game.Press("BtnFreeBucks");
        Assert.Equal(MenuShop.VideoLoading, MenuShop.Instance.txtInfo!.Value);
        Assert.Null(ads.Client.Panel);
        ads.Game.Back();

        // Switched off while the shop is closed; opening it again is what hides the button.
        AdClient.Enabled = false;
        ads.Game.Press("ButShop");
        Assert.False(MenuShop.Instance.btnFreeBucks!.ActiveSelf);
    }

    /// <summary>
    /// Two seconds of video leave time to press Back while it still plays. The key must be
    /// swallowed by the ad: the video stays, and so does the shop beneath it.
    /// </summary>
    [Fact]
    public void Back_closes_an_interstitial_but_not_a_rewarded_video_and_never_reaches_the_screens_under_an_ad()
    {
        using var ads = new AdsGame();
        ads.StartClient(rewardSeconds: 2f);
        ads.Game.Press("ButShop");
        Assert.True(ads.RunUntil(() => ADSManager.RewardVideoReady));
        ads.Game.Press("BtnFreeBucks");
        ads.Game.Back();
        Assert.NotNull(ads.Client.Panel);
        Assert.IsType<MenuShop>(StateMachine.Instance!.CurrentState);
        Assert.True(ads.RunUntil(() => ads.Client.Panel == null));

        AdClient.LoadInterstitial(ADSManager.INTERSTITIAL_TAG);
        Assert.True(ads.RunUntil(() => AdClient.IsInterstitialReady(ADSManager.INTERSTITIAL_TAG)));
        AdClient.ShowInterstitial(ADSManager.INTERSTITIAL_TAG);
        ads.Game.Back();
        Assert.Null(ads.Client.Panel);
        Assert.IsType<MenuShop>(StateMachine.Instance!.CurrentState);
        // The clock runs again after an interstitial closed by the key, as after one closed
        // directly.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(new[] { "--no-ads" }, true)]
    [InlineData(new string[0], false)]
    public void No_ads_is_read_from_the_command_line(string[] args, bool noAds) =>
        Assert.Equal(noAds, LaunchOptions.Parse(args).NoAds);

    [Theory]
    [InlineData("--show-ad", "banner")]
    [InlineData("--no-ads", "--show-ad")]
    public void Show_ad_takes_a_known_kind_and_needs_the_ads(string first, string second)
    {
        // The second row stands for three arguments. Its ad kind is a valid one, so the refusal
        // can only come from combining it with --no-ads.
        string[] args = first == "--no-ads" ? ["--no-ads", "--show-ad", "rewarded"] : [first, second];
        Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
    }
}
