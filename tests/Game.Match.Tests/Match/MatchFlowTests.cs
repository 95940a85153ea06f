/*
 * Follows a whole match through the game's states: Begin creates the fighters, frames run the
 * clock down, kills change the score, and the end shows a banner and reloads the scene into Home.
 * Most tests shorten this by writing the clock or the scores directly and then stepping over the
 * moment of interest. The last two run matches at full length, one started by Begin and one by the
 * autoplay launch option. A reload replaces GameControl and Gameplay, so checks after it read the
 * static instances again.
 */
using System.Numerics;
using Game.Content.Match;
using Quarn;

namespace Game.Tests.Match;

public class MatchFlowTests
{
    [Fact]
    public void Begin_runs_the_match_with_six_fighters_at_their_spawn_points()
    {
        using var scene = new MatchScene();
        scene.Begin();

        Assert.Equal(Gameplay.State.Run, scene.Gameplay.cur_state);
        var fighters = scene.Control.playerList;
        Assert.Equal(6, fighters.Count);
        var spawn = scene.Control.spawPoint!;
        // playerList is filled with team 1 first and then team 2, each in spawn order; other tests
        // rely on this when they pick fighters by index.
        Transform[] expected = [spawn.team1[0], spawn.team1[1], spawn.team1[2], spawn.team2[0], spawn.team2[1], spawn.team2[2]];
        int[] teams = [1, 1, 1, 2, 2, 2];
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(expected[i].Position, fighters[i].Transform.Position);
            Assert.Equal(teams[i], fighters[i].teamID);
            Assert.Equal(i != 0, fighters[i].isAI);
            Assert.Equal(100, fighters[i].health);
            Assert.NotEmpty(fighters[i].gunList);
        }
        Assert.Same(fighters[0], scene.Control.mainChar);
        Assert.Same(fighters[0].Transform, scene.Control.SmoothFollowList[0].target);
        Assert.Equal(120, scene.Mode.game_Time_count);
        // If the scene has no clock widget, the same formatter is applied to the remaining
        // seconds, so 120 must read 02:00 either way.
        Assert.Equal("02:00", MenuInGame.Instance.teamKill_txt_timeClock?.Value ?? Utils.ConvertSecondToString(scene.Mode.game_Time_count_int, TIME_FORMAT.SHORT));
    }

    [Fact]
    public void A_slow_frame_steps_the_fighters_by_the_fixed_step_and_the_clock_by_the_frame()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var ai = scene.Control.playerList[1];
        ai.control = null;
        ai.thisRigidBody2D!.Velocity = new Vector2(1, 0);
        ai.SetControl(0, 0);

        // Had braking used the frame's 0.1 s, it would take 6 × 0.1 = 0.6 and leave 0.4; the
        // clocks do use it, going from 120 to 119.9 and from 20 to 19.9.
        scene.Host.Step(0.1f);

        // Braking uses speed_brake × 0.02 = 0.12 of the velocity, whatever the frame took.
        Assert.Equal(0.88f, ai.thisRigidBody2D.Velocity.X, 4);
        Assert.Equal(119.9f, scene.Mode.game_Time_count, 3);
        Assert.Equal(19.9f, scene.Mode.timeSpawnBonus_count, 3);
    }

    [Fact]
    public void Ten_seconds_left_sets_the_warning_flag_only()
    {
        using var scene = new MatchScene();
        scene.Begin();
        // The first frame leaves 10.02 s, still above ten, and the second leaves 9.99 s, which
        // crosses the limit.
        scene.Mode.game_Time_count = 10.05f;
        scene.Host.Step(0.03f);
        Assert.False(scene.Mode.isPlayWarningTime);
        scene.Host.Step(0.03f);
        Assert.True(scene.Mode.isPlayWarningTime);
        Assert.False(scene.Mode.isEndGame);
    }

    [Theory]
    [InlineData(0, 0, "gameDraw")]
    [InlineData(2, 1, "gameWin")]
    [InlineData(1, 3, "gameLoss")]
    public void The_end_shows_the_banner_the_scores_decide_and_reloads_three_seconds_later(int team1, int team2, string banner)
    {
        using var scene = new MatchScene();
        scene.Begin();
        // Taken before the reload, to be compared with the instance found after it.
        var registry = MoldeGame.Instance!;
        scene.Mode.score_team_1 = team1;
        scene.Mode.score_team_2 = team2;
        // Less than one frame is left, so the single step below ends the match with the scores
        // just set.
        scene.Mode.game_Time_count = 0.01f;
        scene.Host.Step(0.02f);

        Assert.True(scene.Mode.isEndGame);
        Assert.Contains("Match result: team 1 " + team1 + ", team 2 " + team2 + ", " + banner, scene.Log.Messages(LogLevel.Info));
        Assert.All(scene.Control.playerList, f => Assert.Equal(Vector2.Zero, f.thisRigidBody2D!.Velocity));
        var control = scene.Control;

        // 2.9 s must still find the old scene and 3.1 s must not, which places the reload at about
        // three seconds.
        scene.Host.RunFor(2.9f, 0.05f);
        Assert.True(control.IsAlive());
        scene.Host.RunFor(0.2f, 0.05f);
        Assert.False(control.IsAlive());
        Assert.NotSame(control, GameControl.Instance);
        Assert.Equal(Gameplay.State.Home, Gameplay.Instance!.cur_state);
        Assert.Same(registry, MoldeGame.Instance);
        // The dictionary entry alone is not enough: the template object itself must have outlived
        // the scene, or the next match would have nothing to copy.
        Assert.True(registry.moldeDic.ContainsKey(FighterTemplate.Name));
        Assert.True(registry.moldeDic[FighterTemplate.Name].IsAlive());

        // A new match after the reload builds its fighters from the kept templates.
        Gameplay.Instance.SwitchToState(Gameplay.State.Begin);
        Assert.Equal(6, GameControl.Instance!.playerList.Count);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_kill_scores_for_the_killer_team_and_writes_the_kill_feed()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var killer = scene.Control.playerList[3];
        var victim = scene.Control.playerList[1];
        killer.nameChar = "Rex";
        victim.nameChar = "Ana";

        // 60 leaves 40 of the 100 health, so the first hit must not score, and the second brings
        // health to exactly zero, which counts as a death.
        victim.Hit(60, killer);
        Assert.Equal(0, scene.Mode.score_team_2);
        victim.Hit(40, killer);

        Assert.Equal(1, scene.Mode.score_team_2);
        Assert.Equal(0, scene.Mode.score_team_1);
        Assert.True(victim.isDie);
        Assert.Equal(0, victim.health);
        Assert.Contains("Rex destroyed Ana", scene.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Another_game_mode_starts_no_fighters_and_credits_no_kills()
    {
        using var scene = new MatchScene();
        // Set before Begin, since the mode is read when the match starts.
        scene.Control.gamemode = GameControl.GAMEMODE.FLAG;
        scene.Begin();
        Assert.Empty(scene.Control.playerList);
        Assert.Null(scene.Control.game);
        Assert.True(scene.Control.MapList[0].ActiveSelf);
        Assert.False(scene.Control.MapList[1].ActiveSelf);
    }

    [Fact]
    public void A_whole_match_with_computer_fighters_ends_reloads_and_logs_no_error()
    {
        using var scene = new MatchScene();
        scene.Begin();
        // The match lasts 120 s and the reload follows 3 s later, so 125 s ends about 2 s into the
        // new scene, which waits in Home.
        scene.Host.RunFor(125f, 1f / 30f);
        Assert.Single(scene.Log.Messages(LogLevel.Info), m => m.StartsWith("Match result: ", StringComparison.Ordinal));
        Assert.Equal(Gameplay.State.Home, Gameplay.Instance!.cur_state);
        // The bonus airplane template is the battle's content; until it is in the scene its absence is logged.
        Assert.Equal("", string.Join("\n", scene.Errors.Where(e => e != "Not found BonusAirPlane")));
    }

    [Fact]
    public void Autoplay_plays_match_after_match_with_the_player_driven_by_the_computer()
    {
        var previous = LaunchOptions.Current;
        // The options are static and must be set before the scene is built; the finally block puts
        // the old ones back, or later tests would start matches by themselves.
        LaunchOptions.Current = LaunchOptions.Parse(["--autoplay"]);
        try
        {
            using var scene = new MatchScene();
            scene.Host.Step();
            Assert.Equal(Gameplay.State.Run, scene.Gameplay.cur_state);
            // The match starts over the start screen, as a player's would: the match screen is on top.
            Assert.Equal(2, Vorn.StateMachine.Instance!.Count);
            Assert.Same(MenuInGame.Instance, Vorn.StateMachine.Instance.CurrentState);
            Assert.IsType<AIControl>(scene.Control.mainChar!.control);
            // The first match ends near 120 s and the next starts near 123 s, so at 130 s one
            // result is logged and the second match is still running.
            scene.Host.RunFor(130f, 1f / 30f);
            Assert.Single(scene.Log.Messages(LogLevel.Info), m => m.StartsWith("Match result: ", StringComparison.Ordinal));
            // The reload started the next match by itself.
            Assert.Equal(Gameplay.State.Run, Gameplay.Instance!.cur_state);
            Assert.Equal(6, GameControl.Instance!.playerList.Count);
        }
        finally
        {
            LaunchOptions.Current = previous;
        }
    }
}
