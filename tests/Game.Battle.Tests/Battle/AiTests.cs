/*
 * Tests how an AIControl moves between roaming (randomState) and attacking (attackState), and
 * where it aims. The Ai helper builds the controller, sets its skill and hangs it on the fighter;
 * the tests then call UpdateGame or attackState.UpdateState by hand. Apart from the step inside
 * the BattleWorld constructor no frame runs, so positions and velocities stay as the test set
 * them.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Battle;

public class AiTests
{
    /// <summary>
    /// Links controller and fighter in both directions: the constructor takes the fighter, and
    /// fighter.control points back. The tests that expect the very first search to find a target
    /// pass a skill of 99.
    /// </summary>
    static AIControl Ai(CharacterControl fighter, float skill)
    {
        var ai = new AIControl(fighter) { intelAI = skill };
        fighter.control = ai;
        return ai;
    }

    [Fact]
    public void A_strong_AI_locks_on_to_the_nearest_living_enemy_in_its_first_search()
    {
        using var w = new BattleWorld();
        var me = w.Fighter(1, Vector3.Zero);
        w.Fighter(1, new Vector3(0.5f, 0, 0));              // a team mate, nearest of all
        var dead = w.Fighter(2, new Vector3(1, 0, 0));
        dead.isDie = true;
        // The expected pick. The fighter at 0.5 is on the same team and the enemy at 1 is dead, so
        // 3 is the shortest distance left and beats 5.
        var near = w.Fighter(2, new Vector3(0, 3, 0));
        w.Fighter(2, new Vector3(5, 0, 0));
        var ai = Ai(me, 99);

        ai.UpdateGame();

        Assert.Same(ai.attackState, ai.currentState);
        Assert.Same(near, ai.attackState.curTarget);
        // The bound sits 0.1 under 4 so that the check still holds if a little of the timer has
        // already run off when it is read.
        Assert.InRange(ai.attackState.timeChangeTarget, 4f - 0.1f, 6f);
    }

    [Fact]
    public void With_every_enemy_dead_or_beyond_reach_the_AI_keeps_roaming()
    {
        using var w = new BattleWorld();
        var me = w.Fighter(1, Vector3.Zero);
        w.Fighter(2, new Vector3(99, 0, 0));
        w.Fighter(2, new Vector3(1, 0, 0)).isDie = true;
        var ai = Ai(me, 99);

        // Ten updates, so that a later search gets the chance to pick a wrong target too.
        for (int i = 0; i < 10; i++) ai.UpdateGame();

        Assert.Same(ai.randomState, ai.currentState);
        Assert.InRange(me.hcontrol, -1f, 1f);
    }

    [Fact]
    public void An_attacking_AI_nearer_than_range_less_one_fires_when_its_timer_runs_out() => Attack(3f, fires: true);

    [Fact]
    public void An_attacking_AI_beyond_range_drives_at_the_target_without_firing() => Attack(9f, fires: false);

    /// <summary>
    /// The One_Line record gives a range of 7, so the firing limit is 7 - 1 = 6: a target at 3 is
    /// inside it, one at 9 is beyond even the full range. The first UpdateGame has to lock on in
    /// both cases, which also shows that a search reaches at least 9 units.
    /// </summary>
    static void Attack(float distance, bool fires)
    {
        using var w = new BattleWorld();
        var me = w.Fighter(1, Vector3.Zero);
        var gun = w.AddGun(me, GUN_TYPE.One_Line);
        me.range = gun.info.range;
        var target = w.Fighter(2, new Vector3(0, distance, 0));
        var ai = Ai(me, 99);
        ai.UpdateGame();
        Assert.Same(target, ai.attackState.curTarget);
        // An expired timer leaves distance as the thing that decides whether this update fires.
        ai.attackState.timeTo_Shot = 0;

        ai.attackState.UpdateState();

        // Either trace counts as a shot: the running sequence, or the real-time stamp a fired gun
        // leaves in timeShot.
        Assert.Equal(fires, me.isShooting || gun.timeShot > 0);
        if (!fires)
        {
            // The target is straight up the Y axis, so driving at it means no horizontal and full
            // vertical input.
            Assert.Equal(0f, me.hcontrol, 4);
            Assert.Equal(1f, me.vcontrol, 4);
        }
    }

    [Fact]
    public void The_aim_leads_a_moving_target_by_the_flight_time()
    {
        using var w = new BattleWorld();
        var me = w.Fighter(1, Vector3.Zero);
        w.AddGun(me, GUN_TYPE.Throw);
        var target = w.Fighter(2, new Vector3(0, 6, 0));
        target.thisRigidBody2D!.Velocity = new Vector2(1.5f, 0);
        var ai = Ai(me, 99);
        ai.attackState.SetTarget(target);

        var lead = ai.attackState.LeadPoint(out float d);

        Assert.Equal(6f, d, 4);
        // With a bullet speed of 6 the flight over 6 units takes 1 s, in which the target moves
        // 1.5 along X; the lead point is (1.5, 6, 0).
        Assert.Equal(new Vector3(1.5f * 6 / w.Record(GUN_TYPE.Throw).bullet_speed, 6, 0), lead);
    }

    [Fact]
    public void A_dead_target_ends_the_attack_at_the_next_update()
    {
        using var w = new BattleWorld();
        var me = w.Fighter(1, Vector3.Zero);
        var target = w.Fighter(2, new Vector3(0, 3, 0));
        var ai = Ai(me, 0);
        ai.attackState.SetTarget(target);
        ai.ChangeState(ai.attackState);
        // Set after the attack state was entered, so the single update below has to notice the
        // death by itself.
        target.isDie = true;

        ai.UpdateGame();

        Assert.Same(ai.randomState, ai.currentState);
    }
}
