/*
 * Fires weapons in a full MatchScene and checks what comes of it: the projectile's template, the
 * sounds and damage of a blast, one shot per release, and where an AI's throw lands. A test begins
 * the scene, in most cases holds the fighters, readies a gun, fires, and looks at the shooter's
 * projectiles through BulletsOf. The tests lean on the order of playerList: index 0 is the main
 * character, and index 3 is an enemy of the fighters at 0 and 1.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Battle;

/// <summary>The battle on the real game scene, with the match's fighters and the sound manager.</summary>
public class BattleSceneTests
{
    /// <summary>Remembers the name of every clip the engine starts.</summary>
    sealed class PlayedClips : IAudioDevice
    {
        public readonly List<string> Names = [];
        /// <summary>
        /// A source without a clip has no name to record and is skipped. Pausing, stopping and
        /// updating do nothing, since the tests ask just which sounds were started.
        /// </summary>
        public void Play(AudioSource source) { if (source.Clip != null) Names.Add(source.Clip.Name); }
        public void Pause(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void Update(IReadOnlyList<AudioSource> playing) { }
    }

    /// <summary>
    /// Makes a gun fire on the next request whatever the match has done before: it is switched on
    /// in case it is still locked, and its last shot is moved to -100 s, so a cooldown of, say, 2 s
    /// ended at -98. First throws if the fighter carries no gun of that type.
    /// </summary>
    static GunControl ReadyGun(CharacterControl fighter, GUN_TYPE type)
    {
        var gun = fighter.gunList.First(g => g.gunType == type);
        gun.SceneObject.SetActive(true);
        gun.timeShot = -100f;
        return gun;
    }

    /// <summary>
    /// Leaves out projectiles already queued for destruction, which can still be found until the
    /// engine removes them; counting them would upset Assert.Single.
    /// </summary>
    static BulletControl[] BulletsOf(CharacterControl fighter) =>
        SceneObject.FindObjectsOfType<BulletControl>().Where(b => b.owner == fighter && !b.SceneObject.IsDestroyQueued).ToArray();

    /// <summary>Stops the fighters' own steps so only what the test fires is in the air.</summary>
    static void HoldFighters(MatchScene scene) => scene.Gameplay.cur_state = Gameplay.State.Home;

    /// <summary>
    /// The template name joins the weapon and the team number, so a rocket of team 2 must fly as
    /// Bullet_Rocket_2.
    /// </summary>
    [Theory]
    [InlineData(1, GUN_TYPE.Throw, "Bullet_Throw_1")]
    [InlineData(2, GUN_TYPE.Throw, "Bullet_Throw_2")]
    [InlineData(1, GUN_TYPE.Rocket, "Bullet_Rocket_1")]
    [InlineData(2, GUN_TYPE.Rocket, "Bullet_Rocket_2")]
    public void Arcs_fly_their_teams_projectile(int team, GUN_TYPE type, string template)
    {
        // Two of the three bodies carry a rocket and all carry a thrower; some seed gives each team one.
        for (int seed = 1; ; seed++)
        {
            // A fresh scene for each seed; the using disposes it before continue moves on to the
            // next one.
            using var scene = new MatchScene(seed);
            scene.Begin();
            var fighter = scene.Control.playerList.FirstOrDefault(f => f.teamID == team && f.gunList.Any(g => g.gunType == type));
            if (fighter == null)
            {
                // Ends a loop that has no limit of its own: seeds 1 to 29 may miss, and a miss at
                // 30 fails the test with this message.
                Assert.True(seed < 30, "no fighter of the team carries that weapon");
                continue;
            }
            HoldFighters(scene);
            var gun = ReadyGun(fighter, type);

            // Long enough for the rocket's firing animation to let go, short of the arc's landing.
            gun.Shot(fighter.Transform.Position + new Vector3(3, 0, 0));
            scene.Host.RunFor(0.25f);

            // The name is looked for among the fighter's projectiles instead of demanding exactly
            // one, so others in the air do no harm.
            Assert.Contains(BulletsOf(fighter), b => b.SceneObject.Name == template);
            return;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_plays_the_ground_hit_always_and_the_hit_only_when_it_hits(bool enemyThere)
    {
        using var scene = new MatchScene();
        scene.Begin();
        HoldFighters(scene);
        var played = new PlayedClips();
        // Installed after Begin, so sounds from the opening of the match are not in the list.
        AudioSystem.Device = played;
        var thrower = scene.Control.mainChar!;
        var enemy = scene.Control.playerList[3];
        var target = thrower.Transform.Position + new Vector3(3, 0, 0);
        // Clears everyone from index 3 on out of the blast. This has to come before the enemy is
        // put back below, or it would be sent away as well.
        foreach (var other in scene.Control.playerList.Skip(3)) other.Transform.Position = new Vector3(40, 40, 0);
        // Inside the blast's reach (area_effect − 0.5) but clear of the arc's own contact with the hull.
        float reach = thrower.gunList.First(g => g.gunType == GUN_TYPE.Throw).info.area_effect - 0.5f;
        // Just inside the edge: with an area_effect of 2 the reach is 1.5 and the enemy stands
        // 1.45 above the landing point.
        if (enemyThere) enemy.Transform.Position = target + new Vector3(0, reach - 0.05f, 0);
        float healthBefore = enemy.health;

        var gun = ReadyGun(thrower, GUN_TYPE.Throw);
        // Without spread the throw lands exactly on the target, which the 0.05 margin above
        // depends on.
        gun.info.angleRandom = 0f;
        gun.Shot(target);
        // Covers the flight over 3 units and the delayed blast after landing.
        scene.Host.RunFor(3f);

        Assert.Contains("bullet_hit_ground", played.Names);
        // The prefix is enough, so any of the tank hit clips counts, whichever one the game picks.
        Assert.Equal(enemyThere, played.Names.Any(n => n.StartsWith("bullet_hit_tank_", StringComparison.Ordinal)));
        Assert.Equal(enemyThere, enemy.health < healthBefore);
    }

    /// <summary>
    /// Does not hold the fighters, unlike the other tests here: the player's own step must run to
    /// turn the release into a shot.
    /// </summary>
    [Fact]
    public void A_press_and_release_over_the_arena_fires_once_at_the_point_under_the_pointer()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var input = ScriptedInputSource.Install();
        var player = scene.Control.mainChar!;
        foreach (var other in scene.Control.playerList.Skip(1)) other.Transform.Position = new Vector3(40, 40, 0);
        var first = player.gunList[0];
        first.timeShot = -100f;
        first.info.angleRandom = 0f;
        // Keeps the camera still. If it went on following, the screen point computed below would
        // lie over a different world point by the time it is pressed.
        foreach (var follower in scene.Control.SmoothFollowList) follower.Enabled = false;
        var camera = Camera.Main!;
        // A point on the ground a little ahead of the fighter, within every gun's reach.
        var aim = player.Transform.Position + new Vector3(2f, 1f, 0);
        var screen = camera.WorldToScreenPoint(aim);

        input.MovePointer(new Vector2(screen.X, screen.Y));
        input.PressPointer();
        scene.Host.Step();
        input.ReleasePointer();
        scene.Host.RunFor(0.05f);
        float shotAt = first.timeShot;
        // The stamp was set to -100 above, so a positive value can come only from a new shot.
        Assert.True(shotAt > 0, "the release fired the first gun");
        Assert.Equal(aim.X, AimInputControl.Instance!.input.X, 2);
        Assert.Equal(aim.Y, AimInputControl.Instance.input.Y, 2);
        // The first gun depends on the body the player was given. A thrown projectile carries its
        // landing point and can be checked against the aim; for other guns the stamp has to do.
        if (first.gunType == GUN_TYPE.Throw)
        {
            var bullet = Assert.Single(BulletsOf(player));
            Assert.Equal(aim.X, bullet.toTargetPos.X, 1);
            Assert.Equal(aim.Y, bullet.toTargetPos.Y, 1);
        }

        scene.Host.RunFor(1.5f);
        // An unchanged stamp after another 1.5 s shows that one release does not keep the gun
        // firing.
        Assert.Equal(shotAt, first.timeShot);
    }

    [Fact]
    public void Thrown_shots_of_an_AI_land_on_the_lead_point()
    {
        using var scene = new MatchScene();
        scene.Begin();
        HoldFighters(scene);
        var shooter = scene.Control.playerList[3];
        var target = scene.Control.playerList[1];
        var gun = ReadyGun(shooter, GUN_TYPE.Throw);
        gun.info.angleRandom = 0f;
        // Puts the last shot of the other guns far in the future, so they stay on cooldown and the
        // single projectile found below must come from the thrower.
        foreach (var other in shooter.gunList.Where(g => g != gun)) other.timeShot = float.MaxValue / 2;
        target.Transform.Position = shooter.Transform.Position + new Vector3(0, 3, 0);
        target.thisRigidBody2D!.Velocity = new Vector2(1.5f, 0);
        var ai = Assert.IsType<AIControl>(shooter.control);
        // Also checks that the fighter at index 3 is driven by an AI.
        ai.attackState.SetTarget(target);
        ai.ChangeState(ai.attackState);
        ai.attackState.timeTo_Shot = 0;

        // Read just before the shot with no frame in between: target and shooter have not moved,
        // so the AI must reach the same point when it fires.
        var lead = ai.attackState.LeadPoint(out _);
        ai.attackState.UpdateState();

        var bullet = Assert.Single(BulletsOf(shooter));
        Assert.Equal(lead.X, bullet.toTargetPos.X, 3);
        Assert.Equal(lead.Y, bullet.toTargetPos.Y, 3);
    }
}
