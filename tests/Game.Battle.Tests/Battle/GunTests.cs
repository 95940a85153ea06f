/*
 * Separates the two clocks of GunControl: cooldown and reload bar run on real time, the firing
 * sequence on scaled time. Setting Time.TimeScale to 0 stops the second and leaves the first
 * running. The tests read timeShot to see whether a request was accepted, since a refused one
 * leaves it alone, and fighter.isShooting to see whether a sequence is under way. The rest covers
 * an empty sequence, a rocket that waits for its animation, and unlocking.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Battle;

public class GunTests
{
    [Fact]
    public void A_fresh_gun_fires_at_once_then_only_after_its_cooldown_counted_in_real_time()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero);
        var gun = w.AddGun(fighter, GUN_TYPE.One_Line);
        float cooldown = w.Record(GUN_TYPE.One_Line).cooldown;

        gun.Shot(new Vector3(0, 5, 0));
        float first = gun.timeShot;
        // The stamp is real time, taken in the call itself, with no frame in between.
        Assert.Equal(Time.RealtimeSinceStartup, first);
        Assert.True(fighter.isShooting);
        Assert.Equal(cooldown, gun.timeDelay);

        // Paused: the sequence's waits stop, the cooldown keeps running on real time.
        Time.TimeScale = 0;
        // The cooldown is 0.7 s, so 0.35 s is too early. The second wait brings the total to 0.71
        // s, and the request is accepted though the game is still paused.
        w.Host.Step(cooldown * 0.5f);
        gun.Shot(new Vector3(0, 5, 0));
        Assert.Equal(first, gun.timeShot);

        w.Host.Step(cooldown * 0.5f + 0.01f);
        gun.Shot(new Vector3(0, 5, 0));
        Assert.True(gun.timeShot > first);
    }

    [Fact]
    public void A_request_during_the_cooldown_changes_nothing_not_even_the_bar()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero, ai: false);
        // The bar is set before the shot, which starts it. The fighter is made with ai: false, as
        // a player's would be.
        fighter.GunBar = new SceneObject("bar").AddComponent<BarFill>();
        var gun = w.AddGun(fighter, GUN_TYPE.Throw);
        gun.Shot(new Vector3(2, 2, 0));
        float shotAt = gun.timeShot;
        w.Host.Step(0.3f);
        float ratio = fighter.GunBar.curRatio;
        // After 0.3 s of a 1.6 s cooldown the bar is at about 0.19. A value strictly between empty
        // and full is needed, or a restart of the bar could go unnoticed below.
        Assert.InRange(ratio, 0.01f, 0.99f);

        gun.Shot(new Vector3(2, 2, 0));

        Assert.Equal(shotAt, gun.timeShot);
        Assert.Equal(ratio, fighter.GunBar.curRatio);
    }

    [Fact]
    public void The_reload_bar_fills_with_real_time_and_is_full_after_the_cooldown()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero, ai: false);
        fighter.GunBar = new SceneObject("bar").AddComponent<BarFill>();
        var gun = w.AddGun(fighter, GUN_TYPE.Throw);
        gun.Shot(Vector3.UnitY);
        Time.TimeScale = 0;
        w.Host.Step(gun.timeDelay * 0.5f);
        Assert.Equal(0.5f, fighter.GunBar.curRatio, 2);
        w.Host.Step(gun.timeDelay);
        // One and a half cooldowns have passed by now, yet the ratio stops at 1.
        Assert.Equal(1f, fighter.GunBar.curRatio);
    }

    [Fact]
    public void The_shooting_flag_lasts_the_whole_sequence_and_stops_with_scaled_time()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero);
        var gun = w.AddGun(fighter, GUN_TYPE.One_Line);
        var record = w.Record(GUN_TYPE.One_Line);
        gun.Shot(Vector3.UnitY);
        Time.TimeScale = 0;
        // Sixty frames at time scale 0 do not bring the sequence forward, so the flag must still
        // be up.
        w.Host.StepFrames(60);
        Assert.True(fighter.isShooting);
        Time.TimeScale = 1;
        // Three shots 0.1 s apart take 0.3 s of scaled time; the extra 0.05 s lets the sequence
        // finish.
        w.Host.RunFor(record.times_shot * record.delay_each_shot + 0.05f);
        Assert.False(fighter.isShooting);
    }

    [Fact]
    public void With_no_projectiles_a_sequence_ends_at_once()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero);
        var gun = w.AddGun(fighter, GUN_TYPE.One_Line);
        // Replaces the gun's record after Init. With no shots to wait for, the flag must be down
        // again when Shot returns, without a frame.
        gun.info = new Gun { type = GUN_TYPE.One_Line, times_shot = 0, cooldown = 1 };
        gun.Shot(Vector3.UnitY);
        Assert.False(fighter.isShooting);
    }

    [Fact]
    public void A_rocket_leaves_when_its_firing_animation_releases_it()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(2, Vector3.Zero);
        var gun = w.AddGun(fighter, GUN_TYPE.Rocket, animated: true);
        var target = new Vector3(3, 4, 0);
        w.Host.Step();
        gun.Shot(target);
        // A rocket request just stores the target and starts the animation. The shooting flag goes
        // up later, when the animation lets the rocket go, so the target has to be kept until
        // then.
        Assert.Equal(target, gun.wposOfRocket);
        Assert.False(fighter.isShooting);
        Assert.True(w.Host.RunUntil(() => fighter.isShooting, 60));
    }

    [Fact]
    public void Collect_switches_on_a_locked_gun_with_an_animator_only()
    {
        using var w = new BattleWorld();
        var fighter = w.Fighter(1, Vector3.Zero);
        var animated = w.AddGun(fighter, GUN_TYPE.Throw, animated: true);
        // Made without an animator; that is the one difference in setup that matters to Collect
        // here, and the gun stays off.
        var plain = w.AddGun(fighter, GUN_TYPE.Rocket);
        animated.SceneObject.SetActive(false);
        plain.SceneObject.SetActive(false);

        animated.Collect();
        plain.Collect();

        Assert.True(animated.SceneObject.ActiveInHierarchy);
        Assert.False(plain.SceneObject.ActiveInHierarchy);
    }
}
