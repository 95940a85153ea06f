using Game;
using Vorn.Ads;
using Vorn.Sdk;
using Vorn.Sdk.Models;
using Xunit.Abstractions;

namespace Faults.Tests;

/// <summary>
/// The game's own world through the backend's hard times: every service answering 10 s late, not started at
/// launch, stopped mid-session and started again, and ads down at launch. No frame's game CPU goes over the
/// budget, no screen is left loading, what the device keeps reads back whole, and each service comes back.
/// </summary>
public sealed class GameFaultTests(Upstream backend, ITestOutputHelper output) : IClassFixture<Upstream>
{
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
        game.Report("ads back after a refusal", output);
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
        game.Report("a 10 s delay of every service", output);
        var (userId, native) = game.Stored();
        Assert.Equal(VornApi.Instance.UserId, userId);
        Assert.Equal(userId, native.GetValueOrDefault("userId"));
    }

    [Fact]
    public void A_leaderboard_read_that_is_never_answered_is_given_up_after_30_s_and_the_screen_says_the_board_cannot_be_reached()
    {
        // The in-engine web transport runs no callback for a failed connection, so the read's answer never comes.
        using var game = new FaultGame(backend, proxy => proxy.On("/leaderboards/", Fault.Refuse), setUp: () => VornApi.DefaultTransport = () => QuarnApi.Instance);
        LoggedErrors.Expect("Error with QuarnWebRequest : ");
        Assert.True(game.RunUntil(() => VornApi.isAuthenticated), "no install");
        Assert.Same(QuarnApi.Instance, VornApi.Transport);
        game.Press("ButLeaderboard");
        var board = MenuLeaderboard.Instance;
        Assert.True(game.RunUntil(() => game.Count("Error with QuarnWebRequest : ") > 0), "the read was not refused");
        Assert.True(board.menuLoading!.ActiveSelf);
        // 35 s of the game's real-time clock, in big frames.
        for (int i = 0; i < 140 && board.menuLoading.ActiveSelf; i++)
        {
            game.Host.Step(0.25f);
            game.Frames.Ended();
        }
        Assert.False(board.menuLoading.ActiveSelf, "the leaderboard stays loading");
        Assert.True(game.Count("No answer to the Top leaderboard read within 30 s: released") == 1);
        var note = board.emptyNotes[(int)TypeLeaderboard.Global]!;
        Assert.True(note.ActiveSelf && note.Transform.Find("Unreachable")!.SceneObject.ActiveSelf, "the board does not say it cannot be reached");
        game.Report("a leaderboard read never answered", output);
    }

    [Fact]
    public void A_backend_not_started_at_launch_is_installed_with_once_it_starts_and_its_ads_come_then()
    {
        using var game = new FaultGame(backend, proxy => proxy.StopAfter(0));
        // The promotion list and the targeting file go over the in-engine web transport, which logs its failures.
        LoggedErrors.Expect("Error with QuarnWebRequest : ");
        AdClient.Options.InventoryRetrySeconds = 2f;
        Assert.False(game.Proxy.Listening);
        game.Play(slowAds: false);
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
        game.Report("a backend not started, then started", output);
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
        game.Report("a backend stopped and started again", output);
    }

    static void VornLeaderboardControllerPost(FaultGame game, int score, string outcome)
    {
        int seen = game.Count(outcome);
        Vorn.Sdk.Integrations.VornLeaderboardController.Instance.SetLeaderboardScore(score, MenuLeaderboard._leaderboard, true, false);
        Assert.True(game.RunUntil(() => game.Count(outcome) > seen), "no \"" + outcome + "\"");
    }
}
