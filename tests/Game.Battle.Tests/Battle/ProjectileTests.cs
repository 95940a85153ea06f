/*
 * Flies projectiles in steps of 0.02 s and checks path, contacts and end. Line shots start with
 * Init_Line and go straight until their range, a wall or a living enemy ends them; arcs start with
 * Init_Throw and run for a set time to a target. Two signs must be kept apart: isDie means that an
 * arc has landed, while IsAlive turns false when the object is removed. The second class takes
 * arcs from the MoldeGame registry, where a finished one is switched off and used again.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Battle;

public class ProjectileTests
{
    /// <summary>
    /// Starts the projectile at the shooter's pivot. At angle 0 it flies up the Y axis; -90 turns
    /// it to +X.
    /// </summary>
    static BulletControl FireLine(BattleWorld w, CharacterControl from, Gun info, float angle = 0)
    {
        var bullet = w.Copy<BulletControl>(BattleContent.BulletLine);
        bullet.Init_Line(from, info, from.Transform.Position, Mathq.RotationZ(angle));
        return bullet;
    }

    /// <summary>
    /// No spread, so the path is exact. At the default speed of 10 a step of 0.02 s covers 0.2
    /// units, which gives the distances below.
    /// </summary>
    static Gun Straight(float range = 5, float speed = 10) => new()
    {
        type = GUN_TYPE.One_Line, range = range, bullet_speed = speed, damage = 10, angleRandom = 0, bullet_name = BattleContent.BulletLine,
    };

    [Fact]
    public void A_line_projectile_flies_along_the_gun_and_stops_at_its_range_from_the_pivot()
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(1, Vector3.Zero);
        var bullet = FireLine(w, shooter, Straight(range: 5, speed: 10), angle: -90);
        var v = bullet.thisRigidBody2D!.Velocity;
        Assert.Equal(10f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);

        // Holds the last position seen while the projectile was alive, as the check comes before
        // the read. The limit of 120 steps is 2.4 s, far more than the 0.5 s the flight needs.
        float lastX = 0;
        w.Host.RunUntil(() =>
        {
            if (!bullet.IsAlive()) return true;
            lastX = bullet.Transform.Position.X;
            return false;
        }, 120, 0.02f);

        Assert.False(bullet.IsAlive());
        // Removed at the first step that found it 5 units away; it never went further than one step past.
        Assert.InRange(lastX, 5f, 5.2f + 1e-3f);
    }

    [Fact]
    public void A_line_projectile_passes_through_a_team_mate_and_is_destroyed_by_a_wall()
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(1, Vector3.Zero);
        var mate = w.Fighter(1, new Vector3(0, 2, 0));
        mate.health = 100;
        w.Wall(new Vector2(0, 4), new Vector2(4, 0.5f));
        var bullet = FireLine(w, shooter, Straight(range: 20));

        // The mate's hit area ends at 2.4, so beyond 2.6 the projectile has passed right through.
        w.Host.RunUntil(() => bullet.Transform.Position.Y > 2.6f, 60, 0.02f);
        Assert.True(bullet.IsAlive());

        // In 0.3 s it could cover 3 units, enough to get past the wall at 4. The range of 20 is
        // far off, so the wall must be what ends it.
        w.Host.RunFor(0.3f, 0.02f);
        Assert.False(bullet.IsAlive());
    }

    [Theory]
    [InlineData(2, false, true)]   // an enemy stops it
    [InlineData(1, false, false)]  // a team mate does not
    [InlineData(2, true, false)]   // nor a dead enemy
    public void Fighters_stop_a_projectile_only_when_living_enemies(int team, bool dead, bool stops)
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(1, Vector3.Zero);
        var other = w.Fighter(team, new Vector3(0, 2, 0));
        other.isDie = dead;
        var bullet = FireLine(w, shooter, Straight(range: 4));

        // Stops at 2.8, past the fighter's edge at 2.4 but short of the range of 4, so a
        // projectile gone by then was stopped by the fighter and not by its range.
        w.Host.RunUntil(() => !bullet.IsAlive() || bullet.Transform.Position.Y > 2.8f, 60, 0.02f);

        Assert.Equal(stops, !bullet.IsAlive());
    }

    [Fact]
    public void An_arc_rises_to_half_its_length_grows_with_height_and_lands_on_its_target()
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(2, Vector3.Zero);
        var info = new Gun { type = GUN_TYPE.Throw, bullet_speed = 5, area_effect = 2, angleRandom = 0 };
        var bullet = w.Copy<BulletControl>(BattleContent.BulletThrow + "_2");
        var target = new Vector3(10, 0, 0);
        bullet.Init_Throw(shooter, info, Vector3.Zero, Quaternion.Identity, target);
        // Duration is length over speed: 10 / 5 = 2 s.
        Assert.Equal(2f, bullet.durationToTarget);
        // The sprite points up by default, so heading along +X is a turn of -90 degrees, read back
        // as 270.
        Assert.Equal(270f, bullet.Transform.EulerAngles.Z, 3);

        w.Host.RunFor(1f, 0.02f);
        // Halfway the arc is at its highest: half of its length of 10, negative because up is
        // towards the camera at z = -10.
        Assert.Equal(-5f, bullet.posZ, 2);
        Assert.Equal(1.5f, bullet.Transform.LocalScale.X, 2);

        // Brings the total to 2.02 s, just past the landing but short of the blast.
        w.Host.RunFor(1.02f, 0.02f);
        Assert.True(bullet.isDie);
        Assert.Equal(target.X, bullet.Transform.Position.X, 3);
        Assert.Equal(0f, bullet.Transform.Position.Z, 3);

        // The blast follows 0.1 s later and removes the projectile.
        w.Host.RunFor(0.15f, 0.02f);
        Assert.False(bullet.IsAlive());
    }

    [Fact]
    public void An_arc_of_length_zero_lands_at_the_first_step()
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(2, Vector3.Zero);
        var bullet = w.Copy<BulletControl>(BattleContent.BulletRocket + "_2");
        // Start equals target, so the duration is 0. The arc must land cleanly instead of dividing
        // by that zero, which would spoil its position.
        bullet.Init_Throw(shooter, new Gun { type = GUN_TYPE.Rocket, bullet_speed = 5 }, new Vector3(1, 1, 0), Quaternion.Identity, new Vector3(1, 1, 0));
        w.Host.Step(0.02f);
        Assert.True(bullet.isDie);
        Assert.Equal(new Vector3(1, 1, 0), bullet.Transform.Position);
    }

    [Fact]
    public void An_arc_touching_an_enemy_in_flight_is_destroyed_without_a_blast()
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(1, Vector3.Zero);
        w.Fighter(2, new Vector3(0, 3, 0));
        var bullet = w.Copy<BulletControl>(BattleContent.BulletThrow + "_1");
        bullet.Init_Throw(shooter, new Gun { type = GUN_TYPE.Throw, bullet_speed = 5, area_effect = 2 }, Vector3.Zero, Quaternion.Identity, new Vector3(0, 8, 0));

        w.Host.RunUntil(() => !bullet.IsAlive(), 100, 0.02f);

        // Not landed, though gone: contact ended it. The enemy's hit area starts at 2.6, and the
        // target at 8 was still a long way off.
        Assert.False(bullet.isDie);
        Assert.InRange(bullet.Transform.Position.Y, 2f, 3f);
    }
}

/// <summary>
/// Sends two arcs through one pool to show that nothing of the first flight is left in the second:
/// landed flag, scale, duration and marker position must all start afresh.
/// </summary>
public class PooledProjectileTests
{
    [Fact]
    public void An_arc_back_from_its_pool_flies_as_a_new_one_with_its_landing_marker_taken_again()
    {
        using var w = new BattleWorld();
        var registry = new SceneObject("registry").AddComponent<MoldeGame>();
        // Take finds a template by name, so the entries are keyed by the template objects' own
        // names.
        foreach (var t in w.Templates.Transform.Children) registry.moldeDic[t.SceneObject.Name] = t.SceneObject;
        // The player's own arcs show where they land.
        var shooter = w.Fighter(1, Vector3.Zero, ai: false);
        var info = new Gun { type = GUN_TYPE.Throw, bullet_speed = 5, area_effect = 2, angleRandom = 0 };
        string template = BattleContent.BulletThrow + "_1";

        var first = registry.Take<BulletControl>(template)!;
        first.Init_Throw(shooter, info, Vector3.Zero, Quaternion.Identity, new Vector3(4, 0, 0));
        var marker = first.hint!;
        Assert.True(marker.SceneObject.ActiveInHierarchy);
        // The flight of 4 units takes 0.8 s and the blast follows 0.1 s later, so by 1.1 s the
        // projectile is back in the pool.
        w.Host.RunFor(1.1f, 0.02f);
        // Landed and blown: back in the pool, switched off rather than destroyed, its marker too.
        Assert.True(first.IsAlive());
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.False(marker.SceneObject.ActiveInHierarchy);

        var second = registry.Take<BulletControl>(template)!;
        // The same object comes back; otherwise the checks below would pass on a fresh copy and
        // prove nothing about reuse.
        Assert.Same(first, second);
        second.Init_Throw(shooter, info, Vector3.Zero, Quaternion.Identity, new Vector3(0, 3, 0));
        Assert.False(second.isDie);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        // The marker is reused as well and has moved to the new target.
        Assert.Same(marker, second.hint);
        Assert.Equal(new Vector3(0, 3, 0), marker.Position);
        // 3 units at speed 5 give 0.6 s; the 0.8 s of the first flight must not remain.
        Assert.Equal(0.6f, second.durationToTarget, 4);

        // Just past the landing at 0.6 s and before the blast, so isDie can be seen before the
        // pool takes the projectile back.
        w.Host.RunFor(0.62f, 0.02f);
        Assert.True(second.isDie);
        Assert.Equal(3f, second.Transform.Position.Y, 3);
        w.Host.RunFor(0.15f, 0.02f);
        Assert.False(second.SceneObject.ActiveInHierarchy);
    }
}
