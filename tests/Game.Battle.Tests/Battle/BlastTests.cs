/*
 * Sets off ExplosiveArea by hand on a projectile at the origin, without any flight, and reads the
 * result from the fighters' health.
 */
using System.Numerics;
using Game.Content;

namespace Game.Tests.Battle;

public class BlastTests
{
    [Theory]
    [InlineData(1.5f, true)]    // exactly area_effect - 0.5 away
    [InlineData(1.51f, false)]  // 0.01 further
    public void A_blast_hits_enemies_within_its_reach_less_half_a_unit(float distance, bool hit)
    {
        using var w = new BattleWorld();
        var shooter = w.Fighter(1, new Vector3(-5, 0, 0));
        var enemy = w.Fighter(2, new Vector3(distance, 0, 0));
        var mate = w.Fighter(1, new Vector3(0.5f, 0, 0));
        var bullet = w.Copy<BulletControl>(BattleContent.BulletThrow + "_1");
        bullet.Init_Throw(shooter, new Gun { type = GUN_TYPE.Throw, bullet_speed = 5, area_effect = 2, damage = 20 }, Vector3.Zero, default, Vector3.Zero);

        bullet.ExplosiveArea();

        // A hit takes the damage of 20 from a health of 100. The team mate, only 0.5 away, loses
        // nothing.
        Assert.Equal(hit ? 80f : 100f, enemy.health);
        Assert.Equal(100f, mate.health);
    }
}
