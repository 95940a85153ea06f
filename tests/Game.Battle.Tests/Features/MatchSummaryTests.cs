/*
 * Checks the summary shown under the end banner against the kills and crates of the match, and
 * that a reload brings a new, empty one. Kills enter through ReportKill and crates through
 * TryCollect on a freshly spawned bonus. Running the match clock out then shows the summary, whose
 * label texts are compared.
 */
using Quarn;

namespace Game.Tests.Features;

public class MatchSummaryTests
{
    /// <summary>
    /// Spawns a bonus and returns the collider of its crate without waiting for the drop, which is
    /// why inactive children are searched too. The new bonus is the last entry of listBonus.
    /// </summary>
    static Collider2D NewCrate(GameControl control)
    {
        control.SpawnBonus();
        var plane = control.listBonus[^1].GetComponent<BonusAirPlane>()!;
        return plane.hint!.GetComponentInChildren<CircleCollider2D>(includeInactive: true)!;
    }

    /// <summary>
    /// The order matters to the comparison: kills of team 1, team 2 and the player, then crates in
    /// the same order.
    /// </summary>
    static string[] Values(MatchSummary s) =>
        [s.txtKills_team_1!.Value, s.txtKills_team_2!.Value, s.txtKills_player!.Value,
         s.txtCrates_team_1!.Value, s.txtCrates_team_2!.Value, s.txtCrates_player!.Value];

    [Fact]
    public void Under_the_banner_it_shows_the_team_kills_the_players_kills_and_the_crates_taken()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var control = scene.Control;
        var fighters = control.playerList;
        var player = control.mainChar!;
        var mate = fighters[1];
        var enemy = fighters[3];
        var summary = MatchSummary.Instance!;

        // Two kills by the player and one by the mate make 3 for team 1 against 1. Of the three
        // crates below, two go to team 1, one of them to the player, and one to team 2.
        control.ReportKill(player, enemy);
        control.ReportKill(player, fighters[4]);
        control.ReportKill(mate, enemy);
        control.ReportKill(enemy, player);
        AirPlaneBoxControl.TryCollect(player, NewCrate(control));
        AirPlaneBoxControl.TryCollect(mate, NewCrate(control));
        AirPlaneBoxControl.TryCollect(enemy, NewCrate(control));
        scene.Host.Step();
        Assert.False(summary.IsShown);

        scene.Mode.game_Time_count = 0.01f;
        scene.Host.Step();
        Assert.True(MenuInGame.Instance.gameWin!.ActiveSelf);
        Assert.True(summary.IsShown);
        Assert.Equal(["3", "1", "2", "2", "1", "1"], Values(summary));

        // A shell still in flight may score after the end; the summary follows the score label.
        control.ReportKill(enemy, mate);
        scene.Host.Step();
        Assert.Equal("2", summary.txtKills_team_2!.Value);
        Assert.Equal(MenuInGame.Instance.teamKill_txt_score_team_2!.Value, summary.txtKills_team_2.Value);
    }

    [Fact]
    public void The_banner_and_the_reload_keep_their_timing_and_the_next_match_starts_from_nothing()
    {
        using var scene = new MatchScene();
        scene.Begin();
        scene.Control.ReportKill(scene.Control.mainChar!, scene.Control.playerList[3]);
        // Kept so that the instance after the reload can be told apart from this one.
        var first = MatchSummary.Instance!;
        scene.Mode.game_Time_count = 0.01f;
        scene.Host.Step();
        Assert.True(first.IsShown);

        // The banner must still stand 2.9 s after the end and the reload must be done at 3.1 s,
        // which holds the delay to about 3 s.
        scene.Host.RunFor(2.9f);
        Assert.Same(first, MatchSummary.Instance);
        Assert.True(first.IsShown);
        Assert.True(MenuInGame.Instance.gameWin!.ActiveSelf);

        scene.Host.RunFor(0.2f);
        var next = MatchSummary.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.False(next.IsShown);
        // The first match ended with one kill by the player, so zero here shows that the count was
        // not carried over.
        Assert.Equal(0, next.kills_player);
        Assert.Empty(scene.Errors);
    }
}
