/*
 * Plays the leaderboard screen against a real backend through BoardGame, where each Start is a new
 * player and all players share the backend's boards. Scores are posted first, then the screen is
 * opened and its grids, kept lists and loading flags are read. Fetches are counted by the log
 * lines their answers leave, which shows when a board was asked again and when the kept list was
 * used. Waiting periods such as the 60 s between fetches run on the game clock, so tests pass them
 * with Host.RunFor, while answers from the network are awaited with RunUntil.
 */
using Quarn;
using Vorn;
using Vorn.Social;

namespace Game.Tests.Social;

/// <summary>The leaderboard screen against the real backend and its social graph: the boards, their refresh and pictures, the posts.</summary>
public class LeaderboardScreenTests
{
    /// <summary>
    /// Start of the line logged for an answered fetch of a top board; counting it tells how many
    /// fetches were made and answered.
    /// </summary>
    const string Answers = "OnGetTopLeaderboardEntries = ";

    /// <summary>
    /// The flag drops only after the rows' pictures are in too, so the board is complete on return.
    /// </summary>
    static void Open(BoardGame g)
    {
        g.Press("ButLeaderboard");
        Assert.True(g.RunUntil(() => !g.Screen.isLoadingGlobal), "the global board did not finish loading");
    }

    static void Close(BoardGame g) => g.Press("ButClose");

    /// <summary>
    /// Expects the row to exist; an index beyond the grid's rows throws.
    /// </summary>
    static UIDataGridItem Row(UIDataGrid grid, int i) => grid.listButtons[i].GetComponent<UIDataGridItem>()!;

    /// <summary>
    /// The opening is tried three times: at once, after 30 s from the kept list, and after 61 s
    /// with a second fetch.
    /// </summary>
    [Fact]
    public void Three_players_scores_show_in_order_with_the_players_row_highlighted_and_a_reopening_within_60_s_fetches_nothing()
    {
        using var g = new BoardGame();
        // Each Start stops the run before it and uses a fresh data folder, so every name is a
        // separate backend user.
        foreach (var (name, score) in new[] { ("Ada", 300), ("Ben", 120) })
        {
            g.Start(name);
            g.Post(score, MenuLeaderboard._leaderboard);
        }
        g.Start("Cleo");
        g.Post(200, MenuLeaderboard._leaderboard);
        // Cleared so that the 200 found later must have been read from the board.
        GameLeaderboard.score = 0;

        Open(g);
        var grid = g.Screen.leaderboardGlobalDataGrid!;
        Assert.Equal([("#1", "Ada", "300"), ("#2", "Cleo", "200"), ("#3", "Ben", "120")], BoardGame.Rows(grid));
        var mine = Row(grid, 1);
        Assert.Equal(mine.colorOfMainUser, mine.textUserName!.Color);
        Assert.Equal(mine.colorOfMainUser, mine.textRank!.Color);
        // Only the player's own row is coloured; the others keep white.
        Assert.Equal(Color.White, Row(grid, 0).textScore!.Color);
        Assert.Equal(200, GameLeaderboard.score);
        Assert.False(g.Screen.menuLoading!.ActiveSelf);
        Assert.True(g.Screen.buttonTabs[0].menu!.ActiveSelf);
        Assert.Equal(1, g.Count(Answers));

        // Again within the minute: the kept list, its rows and colours as they were, nothing asked.
        Close(g);
        g.Host.RunFor(30f);
        Open(g);
        g.Host.StepFrames(5);
        Assert.Equal(1, g.Count(Answers));
        Assert.Equal(3, grid.listButtons.Count);
        Assert.Equal(mine.colorOfMainUser, Row(grid, 1).textScore!.Color);
        Assert.Equal(200, GameLeaderboard.score);
        // Every row still shows the very sprite kept in its entry, so no picture was made twice.
        Assert.All(g.Screen.leaderboardGlobalList.Zip(grid.listButtons), p => Assert.Same(p.First.avatar, p.Second.GetComponent<UIDataGridItem>()!.imageAvatar!.Sprite));

        // A minute after the fetch began the board is asked again.
        Close(g);
        // Together with the 30 s above this makes 61 s since the fetch, just over the limit.
        g.Host.RunFor(31f);
        Open(g);
        Assert.True(g.RunUntil(() => g.Count(Answers) == 2));
    }

    /// <summary>
    /// Two conditions guard a new fetch: a minute has passed, and the last loading has ended. Here
    /// the first holds while the second is kept from holding.
    /// </summary>
    [Fact]
    public void Sixty_seconds_on_the_board_is_not_fetched_again_while_the_pictures_of_the_last_fetch_still_load()
    {
        using var gate = new ManualResetEventSlim();
        // Raised on the server's threads and read by the test, hence the interlocked increment.
        int asked = 0;
        // A graph whose pictures wait for the test; everything else it does not know.
        using var graph = new LoopbackServer(async context =>
        {
            if (context.Request.Url!.AbsolutePath.EndsWith("/picture", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref asked);
                // The wait is bounded, so a failing test cannot hold the server for ever, and runs
                // as a task so that it does not block the handler's own thread.
                await Task.Run(() => gate.Wait(TimeSpan.FromSeconds(15)));
            }
            await LoopbackServer.Answer(context, 404, "{\"error\":{\"message\":\"unknown\"}}");
        });
        using var g = new BoardGame();
        try
        {
            g.Start("Dana", graph.Url);
            bool patched = false;
            // The id on the player's record is what makes the screen ask the graph for a picture.
            Vorn.Sdk.VornApi.Instance.SetUserData(new Dictionary<string, object?> { ["facebookId"] = "123456789" }, _ => patched = true);
            Assert.True(g.RunUntil(() => patched));
            g.Post(50, MenuLeaderboard._leaderboard);

            g.Press("ButLeaderboard");
            Assert.True(g.RunUntil(() => asked == 1), "the picture was not asked for");
            Assert.Equal(1, g.Count(Answers));
            // The entries have been answered already; the flag is still up because of the picture
            // alone.
            Assert.True(g.Screen.isLoadingGlobal);
            Close(g);
            g.Host.RunFor(61f);
            g.Press("ButLeaderboard");
            g.Host.StepFrames(5);
            Assert.Equal(1, g.Count(Answers));
            // The refused fetch does not empty the board: the rows already read stay.
            Assert.Equal([("#1", "Dana", "50")], BoardGame.Rows(g.Screen.leaderboardGlobalDataGrid!));

            gate.Set();
            Assert.True(g.RunUntil(() => !g.Screen.isLoadingGlobal), "the picture sequence did not end");
            // That refused try began a new minute.
            Close(g);
            g.Host.RunFor(61f);
            Open(g);
            Assert.True(g.RunUntil(() => g.Count(Answers) == 2));
        }
        finally { gate.Set(); }
    }

    /// <summary>
    /// Each case gives two row counts in turn and the rows left at the end. Going from 3 to 1 drops
    /// two, from 2 to 5 keeps two and adds three, 0 clears the grid, and -1 is ignored so the 2
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 1)]
    [InlineData(new[] { 2, 5 }, 5)]
    [InlineData(new[] { 4, 0 }, 0)]
    [InlineData(new[] { 2, -1 }, 2)]
    public void A_grid_keeps_exactly_as_many_rows_as_entries_and_reuses_the_ones_it_has(int[] counts, int rows)
    {
        using var f = new Game.Tests.Screens.ScreenFixture();
        var grid = MenuLeaderboard.Instance.leaderboardGlobalDataGrid!;
        var template = grid.button!;
        grid.StartGame(counts[0]);
        var first = grid.listButtons.ToList();
        grid.StartGame(counts[1]);
        // Removed rows leave the scene on the next frame, so the children are counted only after
        // it.
        f.Host.Step();
        Assert.Equal(rows, grid.listButtons.Count);
        Assert.Equal(rows, grid.Transform.Children.Count(c => c.SceneObject.IsAlive()));
        // From 2 to 5, the first two rows must be the old objects; from 3 to 1, the one left must
        // be.
        Assert.All(grid.listButtons.Take(Math.Min(rows, first.Count)), r => Assert.Contains(r, first));
        // Rows are named by their index, counted from 0.
        Assert.Equal(Enumerable.Range(0, rows).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), grid.listButtons.Select(r => r.Name));
        Assert.False(template.ActiveSelf);
    }

    /// <summary>
    /// Goes through the real sign-in dialog, so the friends, their scores and their pictures all
    /// come from the backend's own social graph.
    /// </summary>
    [Fact]
    public void Logged_in_the_friends_tab_shows_the_sandbox_friends_ranked_with_their_pictures_and_the_best_score_is_posted_to_both_boards()
    {
        using var g = new BoardGame();
        g.Start("Eve");
        g.Press("ButFacebook");
        Assert.True(g.RunUntil(() => SocialDialogs.IsOpen), "no sign-in");
        SceneObject.FindObjectsOfType<InputField>().Single(f => f.Name == "NewAccountName").Text = "Eve";
        g.Press("CreateAccount");
        g.Press("Allow");
        Assert.True(g.RunUntil(() => SocialClient.IsLoggedIn && !SocialDialogs.IsOpen), "no login");
        // The login ends once the profile is in (the controller's own post of a best score, here none, comes then).
        Assert.True(g.RunUntil(() => Vorn.Sdk.Integrations.VornFacebook.Instance.FacebookUser != null), "the login did not finish");

        // A best score of a match goes to the backend board and to Facebook.
        GameControl.Instance!.score = 500;
        GameControl.Instance.CheckBestScore();
        // Gathers failures as well as successes, so a failed post shows up by name in the
        // comparison. Sorted, because the two posts may finish in either order.
        string[] Outcomes() => [.. g.LogLines.Lines.Select(l => l.Message).Where(m => m.Contains("score on Vorn", StringComparison.Ordinal) || m.Contains("score to Vorn", StringComparison.Ordinal) || m.Contains("score to Facebook", StringComparison.Ordinal)).Order()];
        // The result is left unchecked on purpose: if a post is missing, the comparison below
        // shows which one arrived.
        g.RunUntil(() => Outcomes().Length >= 2);
        Assert.Equal(["VornLeaderboardController: Posted score on Vorn", "VornLeaderboardController: Posted score to Facebook"], Outcomes());
        Assert.Equal(500, GameData.Get_BestScore());

        Open(g);
        g.Press("ButTabFriend");
        Assert.True(g.RunUntil(() => !g.Screen.isLoadingFacebook), "the friends board did not finish loading");
        var grid = g.Screen.leaderboardFacebookDataGrid!;
        var rows = BoardGame.Rows(grid);
        // Five sandbox friends and the player make six rows.
        Assert.Equal(6, rows.Count);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "#" + i), rows.Select(r => r.Rank));
        var values = rows.Select(r => int.Parse(r.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.OrderDescending(), values);
        Assert.Equal(5, rows.Count(r => r.Name.EndsWith("Test User", StringComparison.Ordinal)));
        // The player's place depends on the friends' scores, so the row is looked up by name.
        int me = rows.FindIndex(r => r.Name == "Eve");
        Assert.Equal("500", rows[me].Value);
        Assert.Equal(Row(grid, me).colorOfMainUser, Row(grid, me).textUserName!.Color);
        // Every row got its own picture from the graph, kept for the next showing.
        var pictures = g.Screen.leaderboardFacebookList.Select(e => e.avatar).ToList();
        // None may still show the placeholder picture that stands in until a real one has loaded.
        Assert.All(pictures, p => Assert.NotSame(g.Screen.spriteAvatar, p));
        Assert.All(pictures, p => Assert.Equal(64, p!.Texture.Width));
        Assert.Equal(6, pictures.Distinct().Count());
        Assert.Equal(pictures, grid.listButtons.Select(r => r.GetComponent<UIDataGridItem>()!.imageAvatar!.Sprite));
        Assert.True(g.Screen.pages[1].ActiveSelf);
        Assert.False(g.Screen.pages[0].ActiveSelf);
    }

    /// <summary>
    /// The login note takes the place of the friends board's empty note, so only one of the two
    /// shows.
    /// </summary>
    [Fact]
    public void Logged_out_the_friends_tab_tells_how_to_log_in_and_fetches_nothing()
    {
        using var g = new BoardGame();
        g.Start("Finn");
        Open(g);
        g.Press("ButTabFriend");
        g.Host.StepFrames(5);
        Assert.True(g.Screen.loginNote!.ActiveInHierarchy);
        Assert.False(g.Screen.emptyNotes[1].ActiveInHierarchy);
        Assert.False(g.Screen.isLoadingFacebook);
        Assert.Equal(0, g.Count("OnGetFacebookLeaderboard"));
        Assert.Empty(g.Screen.leaderboardFacebookDataGrid!.listButtons);
        // Nobody has a score yet: the global board says so.
        g.Press("ButTabGlobal");
        Assert.True(g.RunUntil(() => g.Screen.emptyNotes[0].ActiveInHierarchy));
    }

    /// <summary>
    /// The fixed random seed is set before the start so that the automatic matches draw the same
    /// numbers each time. Since a match can still end without a kill for the player, up to four are
    /// tried.
    /// </summary>
    [Fact]
    public void A_played_matchs_kills_reach_the_kills_tab_and_the_start_screen()
    {
        using var g = new BoardGame();
        QRandom.InitState(11);
        g.Start("Gus", autoplay: true);
        // Matches play themselves one after the other until the player's fighter has scored (a few at most).
        int kills = 0;
        for (int match = 0; match < 4 && kills == 0; match++)
        {
            Assert.True(g.RunUntil(() => Gameplay.Instance?.cur_state == Gameplay.State.Run && GameControl.Instance?.gameMode_TeamKill is { isEndGame: false }));
            // Held in a variable so that the end is checked on this very match, even if the scene
            // has moved on to another.
            var mode = GameControl.Instance!.gameMode_TeamKill!;
            // Long enough to run a whole match, in steps of a thirtieth of a second.
            g.Host.RunFor(121f, 1f / 30f);
            Assert.True(mode.isEndGame, "the match did not end");
            kills = GameControl.Instance!.killsPlayer;
            // Lets the finished match give way to the next before the loop looks for a running
            // one.
            if (kills == 0) g.Host.RunFor(4f, 1f / 30f);
        }
        Assert.True(kills > 0, "the player's fighter scored no kill in four matches");
        Assert.Equal(kills, GameData.Get_BestKills());
        // The next start is the player's own, at the start screen.
        LaunchOptions.Current = LaunchOptions.Parse(["--headless", "--no-ads"]);
        Assert.True(g.RunUntil(() => g.Count("Posted score on Vorn") == 1), "the kills were not posted");
        g.Host.RunFor(4f);
        Assert.True(g.RunUntil(() => MenuStart.Instance.IsShowing));
        Assert.Equal(kills.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuStart.Instance.textBestKills!.Value);

        Open(g);
        g.Press("ButTabKills");
        // The flag alone would also be down before loading began, so the entry itself is awaited
        // too.
        Assert.True(g.RunUntil(() => !g.Screen.isLoadingKills && g.Screen.leaderboardKillsList.Count == 1), "the kills board did not load");
        var row = Row(g.Screen.leaderboardKillsDataGrid!, 0);
        Assert.Equal(("#1", "Gus", kills.ToString(System.Globalization.CultureInfo.InvariantCulture)), (row.textRank!.Value, row.textUserName!.Value, row.textScore!.Value));
        Assert.Equal(row.colorOfMainUser, row.textScore.Color);
        Assert.True(g.Screen.buttonTabs[2].menu!.ActiveSelf);
        Assert.False(g.Screen.buttonTabs[0].menu!.ActiveSelf);
    }

    /// <summary>
    /// Only one top read can be out at a time. The kills read queues behind the global one, and a
    /// limit of 30 s keeps a lost answer from blocking both.
    /// </summary>
    [Fact]
    public void A_kills_read_asked_while_the_global_read_is_out_waits_for_it_and_a_lost_global_answer_frees_both_after_30_s()
    {
        using var g = new BoardGame();
        g.Start("Hal");
        g.Post(4, MenuLeaderboard.KillsLeaderboard);
        // Offline the global read is dropped on the way out: its answer never comes.
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        // Pushed directly instead of through Open, which would wait for a load that cannot finish
        // here.
        StateMachine.Instance!.PushState(g.Screen, true);
        g.Host.Step();
        Assert.True(Vorn.Sdk.Integrations.VornLeaderboardController.Instance.IsLoading(Vorn.Sdk.Integrations.VornLeaderboardType.Top));
        // Back online before the kills tab is pressed, so from here on only the lost read holds
        // the kills board back.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Press("ButTabKills");
        g.Host.RunFor(5f);
        Assert.True(g.Screen.isLoadingKills);
        Assert.True(g.Screen.menuLoading!.ActiveInHierarchy);
        // After 5 s the tab shows its loading sign, but no kills answer has come: the read is
        // still queued.
        Assert.Equal(0, g.Count("OnGetKillsLeaderboardEntries"));

        // With the 5 s before, this makes 31 s, just past the limit at which the global read is
        // given up.
        g.Host.RunFor(26f);
        Assert.True(g.RunUntil(() => g.Screen.leaderboardKillsList.Count == 1 && !g.Screen.isLoadingKills), "the kills board was not read");
        Assert.Equal([("#1", "Hal", "4")], BoardGame.Rows(g.Screen.leaderboardKillsDataGrid!));
        Assert.False(g.Screen.menuLoading.ActiveInHierarchy);
        // The global board was given up, and says why it is empty.
        Assert.Empty(g.Screen.leaderboardGlobalList);
        Assert.True(g.Screen.emptyNotes[0].Transform.Find("Unreachable")!.SceneObject.ActiveSelf);
    }
}
