/*
 * Puts fighters of a headless match through hits, death, respawn and leaving the arena, and checks
 * the state they end up in. Each test builds its own MatchScene and calls Begin, which fills
 * playerList, then changes one fighter directly and advances the host in frames of 0.05 s. Indexes
 * 0 to 2 of playerList are team 1 and 3 to 5 are team 2, so the chosen index decides which score a
 * kill would raise.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Match;

public class FighterLifeTests
{
    [Fact]
    public void A_death_takes_the_fighter_out_for_four_seconds_and_brings_it_back_at_its_spawn_point()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var victim = scene.Control.playerList[4];
        var killer = scene.Control.playerList[0];
        // Held so that the reference check after the respawn shows the same gun list is kept, not
        // a rebuilt one.
        var guns = victim.gunList;
        // Away from the spawn point, so the position check at the end can only pass if the respawn
        // moves the fighter.
        victim.Transform.Position = new Vector3(1, 1, 0);

        victim.Hit(150, killer);
        Assert.True(victim.isDie);
        Assert.False(victim.transform_mainContainer!.SceneObject.ActiveSelf);
        Assert.Equal(1, scene.Mode.score_team_1);

        // 3.9 s must still find it dead, and the wait below adds at most 4 frames of 0.05 s, so
        // the return has to fall between 3.9 and 4.1 s.
        scene.Host.RunFor(3.9f, 0.05f);
        Assert.True(victim.isDie);
        // Checked in the frame it comes back, before its own driving moves it off the spot.
        Assert.True(scene.Host.RunUntil(() => !victim.isDie, maxFrames: 4, frame: 0.05f));
        Assert.True(victim.transform_mainContainer.SceneObject.ActiveSelf);
        Assert.Equal(victim.spawnPoint!.Position.XY(), victim.Transform.Position.XY());
        Assert.Equal(victim.health_max, victim.health);
        Assert.Same(guns, victim.gunList);
        Assert.False(victim.isOutOfZone);
    }

    [Fact]
    public void The_player_killed_by_an_opponent_watches_the_killer_until_the_respawn()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var player = scene.Control.mainChar!;
        var killer = scene.Control.playerList[3];
        var follower = scene.Control.SmoothFollowList[0];

        player.Hit(100, killer);
        // The checks fall 0.9, 1.1 and 4.1 s after the death: the camera changes target about one
        // second in and returns once the four-second respawn has passed.
        scene.Host.RunFor(0.9f, 0.05f);
        Assert.Same(player.Transform, follower.target);
        scene.Host.RunFor(0.2f, 0.05f);
        Assert.Same(killer.Transform, follower.target);
        scene.Host.RunFor(3f, 0.05f);
        Assert.Same(player.Transform, follower.target);
    }

    [Fact]
    public void A_non_lethal_hit_flashes_the_fighter()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var fighter = scene.Control.playerList[2];
        // 12.5 and 87.5 are exact in binary, so the health can be compared without a tolerance.
        fighter.Hit(12.5f, scene.Control.playerList[3]);
        Assert.Equal(87.5f, fighter.health);
        Assert.False(fighter.isDie);
        Assert.NotNull(fighter.twC_HitEffect);
        Assert.True(fighter.twC_HitEffect.Enabled);
        Assert.Equal(0, scene.Mode.score_team_2);
    }

    [Fact]
    public void Five_seconds_outside_the_arena_destroy_a_fighter_without_credit()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var fighter = scene.Control.playerList[5];
        // With no control nothing drives the fighter back inside while the countdown runs.
        fighter.control = null;
        scene.Host.Step(0.05f);
        fighter.Transform.Position = new Vector3(16, 0, 0);
        scene.Host.Step(0.05f);
        Assert.True(fighter.isOutOfZone);
        Assert.Equal(4.95f, fighter.timeOutOfZone, 3); // armed at 5 by the physics step, then one frame counted

        // 4.95 - 4.8 leaves about 0.15 s, so the fighter must still live here and be dead after
        // the next 0.3 s.
        scene.Host.RunFor(4.8f, 0.05f);
        Assert.False(fighter.isDie);
        scene.Host.RunFor(0.3f, 0.05f);
        Assert.True(fighter.isDie);
        Assert.False(fighter.isOutOfZone);
        Assert.Equal(0, fighter.health);
        Assert.Equal(0, scene.Mode.score_team_1);
        Assert.Equal(0, scene.Mode.score_team_2);

        // It comes back inside the arena with the countdown disarmed.
        scene.Host.RunFor(4.1f, 0.05f);
        Assert.False(fighter.isDie);
        Assert.False(fighter.isOutOfZone);
    }

    [Fact]
    public void Coming_back_in_time_clears_the_countdown_and_the_next_exit_starts_from_five()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var player = scene.Control.mainChar!;
        var text = new SceneObject("OutOfZone").AddComponent<Text>();
        MenuInGame.Instance.textOutOfZone = text;
        scene.Host.Step(0.05f);

        player.Transform.Position = new Vector3(-16, 0, 0);
        // 34 frames of 0.05 s take 1.7 s off the 5, which gives the 3.3 looked for in the text.
        scene.Host.RunFor(1.7f, 0.05f);
        Assert.True(player.isOutOfZone);
        Assert.True(text.SceneObject.ActiveSelf);
        Assert.Matches(@"^Too far from arena, you will respawn in \d\.\d seconds$", text.Value);
        Assert.Contains("3.3", text.Value);

        player.Transform.Position = player.spawnPoint!.Position;
        scene.Host.Step(0.05f);
        Assert.False(player.isOutOfZone);
        Assert.Equal(5, player.timeOutOfZone);
        Assert.False(text.SceneObject.ActiveSelf);

        // A second exit that resumed the old countdown would go on from about 3.3 instead of 4.95.
        player.Transform.Position = new Vector3(-16, 0, 0);
        scene.Host.Step(0.05f);
        Assert.True(player.isOutOfZone);
        Assert.Equal(4.95f, player.timeOutOfZone, 3); // armed at 5 by the physics step, then one frame counted
    }
}
