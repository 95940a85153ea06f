using Game;
using Quarn;
using Vorn.Ads;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;
using Xunit.Abstractions;

namespace Faults.Tests;

/// <summary>
/// The game's own world through every fault of each service it reaches: the SDK's backend API, the social
/// graph, the ad inventory and the cross-promotion. A player opens the leaderboard and asks the shop for a free
/// video meanwhile. No frame's game CPU goes over the budget, no screen is left loading, and what the device
/// keeps reads back whole.
/// </summary>
public sealed class GameFaultTests(Upstream backend, ITestOutputHelper output) : IClassFixture<Upstream>
{
    public static readonly Dictionary<string, Func<string, bool>> Services = new()
    {
        ["every service"] = _ => true,
        ["sdk"] = FaultGame.IsSdkApi,
        ["social"] = FaultGame.IsSocial,
        ["ads"] = FaultGame.IsAds,
        ["crosspromo"] = FaultGame.IsCrossPromo,
    };

    /// <summary>Every fault on every service at once, and each service alone under a refusal and under nonsense.</summary>
    public static TheoryData<string, Fault> Cases()
    {
        var data = new TheoryData<string, Fault>();
        foreach (var fault in (Fault[])[Fault.Refuse, Fault.Delay, Fault.Status500, Fault.Garbage, Fault.Truncated, Fault.CutMidAnswer])
            data.Add("every service", fault);
        foreach (var service in Services.Keys.Skip(1))
            foreach (var fault in (Fault[])[Fault.Refuse, Fault.Garbage])
                data.Add(service, fault);
        return data;
    }

    /// <summary>Set to 1, every delay of the table is the full 10 s (a run of some minutes); otherwise 2 s.</summary>
    public const string LongRunVariable = "ARENA_FAULTS_LONG";

    static TimeSpan TableDelay => Environment.GetEnvironmentVariable(LongRunVariable) == "1" ? TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(2);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_through_a_failing_service(string service, Fault fault)
    {
        var match = Services[service];
        using var game = new FaultGame(backend, proxy =>
        {
            proxy.Delay = TableDelay;
            proxy.On((_, path) => match(path), fault);
        });
        ExpectFaultLines(service, fault);
        Play(game, slowAds: fault == Fault.Delay);
        Report(service + " " + fault, game);
        var (userId, native) = game.Stored();
        if (service is not ("sdk" or "every service") || fault == Fault.Delay)
        {
            Assert.True(VornApi.isAuthenticated);
            Assert.Equal(VornApi.Instance.UserId, userId);
        }
        Assert.Equal(userId, native.GetValueOrDefault("userId") as string ?? "");
    }

    /// <summary>The lines a fault of a service logs at error level, by design.</summary>
    static void ExpectFaultLines(string service, Fault fault)
    {
        if (service is not ("crosspromo" or "every service")) return;
        // The promotion list and the targeting file come over the in-engine web transport, which logs its failures.
        if (fault is Fault.Refuse or Fault.Truncated or Fault.CutMidAnswer or Fault.Status500) LoggedErrors.Expect("Error with QuarnWebRequest : ");
        if (fault == Fault.Garbage) LoggedErrors.Expect("The targeting file cannot be read");
    }

    /// <summary>A player's few minutes: the start screen, the leaderboard, the shop's free video, the start screen again.</summary>
    static void Play(FaultGame game, bool slowAds)
    {
        game.RunFor(0.5);
        game.Press("ButLeaderboard");
        var board = MenuLeaderboard.Instance;
        Assert.True(game.RunUntil(() => board.menuLoading is { ActiveSelf: false } && !board.isLoadingGlobal, 40), "the leaderboard stays loading");
        game.Press("ButClose");
        game.Press("ButShop");
        game.Press("BtnFreeBucks");
        var shop = MenuShop.Instance;
        // A slow ads server has the video honestly on its way.
        if (slowAds) Assert.Equal(MenuShop.VideoLoading, shop.txtInfo!.Value);
        else if (!ADSManager.RewardVideoReady)
        {
            // The video comes, or the shop says there is none: never "on its way" for good.
            Assert.True(game.RunUntil(() => ADSManager.RewardVideoReady || AdClient.HasNoInventory, 40), "the video neither came nor was given up");
            if (!ADSManager.RewardVideoReady)
            {
                game.Press("BtnFreeBucks");
                Assert.Equal(MenuShop.VideoUnavailable, shop.txtInfo!.Value);
            }
        }
        game.RunFor(0.3);
    }

    [Fact]
    public void Ads_down_at_launch_come_back_within_the_run_once_their_server_answers()
    {
        using var game = new FaultGame(backend, proxy => proxy.On((_, path) => FaultGame.IsAds(path), Fault.Refuse));
        AdClient.Options.InventoryRetrySeconds = 3f;
        Assert.True(game.RunUntil(() => AdClient.HasNoInventory, 20), "the inventory did not fail");
        game.Press("ButShop");
        game.Press("BtnFreeBucks");
        Assert.Equal(MenuShop.VideoUnavailable, MenuShop.Instance.txtInfo!.Value);

        // Within the retry interval the press does not ask again.
        game.Press("BtnFreeBucks");
        Assert.Equal(MenuShop.VideoUnavailable, MenuShop.Instance.txtInfo!.Value);
        game.Proxy.ClearRules();
        game.RunFor(3.5);
        game.Press("BtnFreeBucks");
        Assert.Equal(MenuShop.VideoLoading, MenuShop.Instance.txtInfo!.Value);
        Assert.True(game.RunUntil(() => ADSManager.RewardVideoReady, 30), "no video after the server came back");
        Assert.True(AdClient.IsConfigured);
        Report("ads back after a refusal", game);
    }

    [Fact]
    public void Every_service_answering_after_ten_seconds_keeps_the_frames_and_the_leaderboard_fills_when_its_answer_comes()
    {
        using var game = new FaultGame(backend, proxy => proxy.Default = Fault.Delay);
        Assert.Equal(TimeSpan.FromSeconds(10), game.Proxy.Delay);
        game.RunFor(1);
        Assert.True(VornApi.Instance.Authenticating);
        game.Press("ButLeaderboard");
        var board = MenuLeaderboard.Instance;
        // Loading shows while the answer is on its way, and goes once it is in.
        game.RunFor(2);
        Assert.True(board.menuLoading!.ActiveSelf);
        Assert.True(game.RunUntil(() => !board.menuLoading.ActiveSelf, 30), "the leaderboard stays loading");
        Assert.True(game.RunUntil(() => VornApi.isAuthenticated, 15), "the install did not finish");
        game.Press("ButClose");
        game.Press("ButShop");
        game.Press("BtnFreeBucks");
        // The ads server is slow, not gone: the video is honestly on its way.
        Assert.Equal(MenuShop.VideoLoading, MenuShop.Instance.txtInfo!.Value);
        game.RunFor(1);
        Report("a 10 s delay of every service", game);
        var (userId, native) = game.Stored();
        Assert.Equal(VornApi.Instance.UserId, userId);
        Assert.Equal(userId, native.GetValueOrDefault("userId"));
    }

    [Fact]
    public void A_backend_not_started_at_launch_is_installed_with_once_it_starts_and_its_ads_come_then()
    {
        using var game = new FaultGame(backend, proxy => proxy.StopAfter(0));
        // The promotion list and the targeting file go over the in-engine web transport, which logs its failures.
        LoggedErrors.Expect("Error with QuarnWebRequest : ");
        AdClient.Options.InventoryRetrySeconds = 2f;
        Assert.False(game.Proxy.Listening);
        Play(game, slowAds: false);
        Assert.False(VornApi.isAuthenticated);
        // Each refused install leaves the SDK idle, so the retry sends the next one.
        Assert.True(game.RunUntil(() => game.Count("OnInstallFromNative: ") >= 2, 5), "the install was not retried");
        var note = MenuLeaderboard.Instance.emptyNotes[(int)TypeLeaderboard.Global]!;
        Assert.True(note.Transform.Find("Unreachable")!.SceneObject.ActiveSelf);

        game.Proxy.StartListening();
        // The retry installs within its 2 s; a free video asked for then comes.
        Assert.True(game.RunUntil(() => VornApi.isAuthenticated, 6), "no install once the backend started");
        game.RunFor(0.5);
        game.Press("BtnFreeBucks");
        Assert.True(game.RunUntil(() => ADSManager.RewardVideoReady, 20), "no video once the backend started");
        Report("a backend not started, then started", game);
        var (userId, native) = game.Stored();
        Assert.Equal(VornApi.Instance.UserId, userId);
        Assert.Equal(userId, native.GetValueOrDefault("userId"));
    }

    [Fact]
    public void A_backend_stopped_mid_session_leaves_the_board_unreachable_and_after_its_restart_the_board_and_a_push_arrive()
    {
        using var game = new FaultGame(backend);
        Assert.True(game.RunUntil(() => VornApi.isAuthenticated), "no install");
        string before = backend.Dump();
        game.Proxy.StopAfter(0);
        game.Press("ButLeaderboard");
        var board = MenuLeaderboard.Instance;
        Assert.True(game.RunUntil(() => !board.menuLoading!.ActiveSelf && !board.isLoadingGlobal), "the leaderboard stays loading");
        var note = board.emptyNotes[(int)TypeLeaderboard.Global]!;
        Assert.True(note.ActiveSelf && note.Transform.Find("Unreachable")!.SceneObject.ActiveSelf, "the board does not say it cannot be reached");
        VornLeaderboardControllerPost(game, 9_876_543, "Error posting score to Vorn");
        game.Press("ButClose");
        Assert.Equal(before, backend.Dump());

        // Back up: the delivery connection, cut with the rest, picks up again and a push to this player arrives once; the board loads.
        game.Proxy.StartListening();
        var sent = new List<VornApiResult>();
        VornNotifications.Instance.SendPushNotification(new VornPushNotification([VornApi.Instance.UserId], new VornPushNotificationData("Back", "after the stop"), null), sent.Add);
        Assert.True(game.RunUntil(() => sent.Count == 1), "the push was not sent");
        Assert.False(sent[0].Error);
        Assert.True(game.RunUntil(() => game.Count("Native SDK: notification shown: Back (push ") == 1, 40), "the held push did not arrive");
        VornLeaderboardControllerPost(game, 9_876_542, "Posted score on Vorn");
        game.Press("ButLeaderboard");
        Assert.True(game.RunUntil(() => !board.isLoadingGlobal && !board.menuLoading!.ActiveSelf), "the board did not load after the restart");
        Assert.False(note.ActiveSelf && note.Transform.Find("Unreachable")!.SceneObject.ActiveSelf);
        Assert.Equal([9_876_542], board.leaderboardGlobalList.Select(e => e.value));
        game.RunFor(1);
        Assert.Equal(1, game.Count("Native SDK: notification shown: Back (push "));
        Report("a backend stopped and started again", game);
    }

    public static TheoryData<int, Fault> PromotionCases()
    {
        var data = new TheoryData<int, Fault>();
        // The seeded list: pictures first, the video last.
        foreach (int promotion in (int[])[0, 3])
            foreach (var fault in (Fault[])[Fault.None, Fault.Refuse, Fault.Truncated])
                data.Add(promotion, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(PromotionCases))]
    public void A_promotion_whose_picture_or_video_fails_shows_nothing_and_leaves_the_start_screen_usable(int promotion, Fault fault)
    {
        using var game = new FaultGame(backend, proxy => proxy.On("/xpromo/", fault), setUp: () => Prefs.SetInt(ADSManager.CROSS_PROMO_KEY, 1));
        var promo = VornCrossPromo.Instance;
        promo.CurrentXPromoIndex = promotion;
        // The list is in and shown: the promotion's asset is asked for, and fails.
        Assert.True(game.RunUntil(() => game.Proxy.Requests.Any(r => r.Path.Contains("/xpromo/", StringComparison.Ordinal))), "no promotion asset was asked for");
        var view = promo.CrossPromoUI;
        bool Showing() => view != null && view.IsShowing;
        if (fault == Fault.None)
        {
            // The control: with its asset the promotion does show.
            Assert.True(game.RunUntil(Showing, 10), "the promotion did not show with its asset");
            return;
        }
        game.RunFor(2);
        Assert.False(Showing(), "a promotion without its picture or video is on screen");
        // Nothing covers the start screen: the leaderboard opens.
        game.Press("ButLeaderboard");
        Assert.True(MenuLeaderboard.Instance.SceneObject.ActiveInHierarchy);
        Report("promotion " + promotion + " assets " + fault, game);
    }

    static void VornLeaderboardControllerPost(FaultGame game, int score, string outcome)
    {
        int seen = game.Count(outcome);
        Vorn.Sdk.Integrations.VornLeaderboardController.Instance.SetLeaderboardScore(score, MenuLeaderboard._leaderboard, true, false);
        Assert.True(game.RunUntil(() => game.Count(outcome) > seen), "no \"" + outcome + "\"");
    }

    void Report(string what, FaultGame game)
    {
        output.WriteLine("longest frame under " + what + ": " + (game.Frames.Longest * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) +
            " ms of CPU over " + game.Frames.Frames + " frames");
        Assert.InRange(game.Frames.Longest, 0, SdkFaultTests.FrameBudget);
    }
}
