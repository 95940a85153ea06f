/*
 * Follows a bonus from the airplane's flight to the collected crate. Collecting is tested by
 * calling AirPlaneBoxControl.TryCollect with the crate's collider, so no fighter has to drive
 * there. The flight test runs the host through drop time and lifetime instead.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Battle;

public class BonusTests
{
    /// <summary>
    /// Looks among inactive children as well, because the crate is switched off until the airplane
    /// drops it.
    /// </summary>
    static Collider2D CrateOf(BonusAirPlane plane) =>
        plane.hint!.GetComponentInChildren<CircleCollider2D>(includeInactive: true)!;

    [Fact]
    public void A_crate_unlocks_the_second_gun_and_further_crates_change_nothing_but_still_go_away()
    {
        using var w = new BattleWorld();
        var player = w.Fighter(1, Vector3.Zero, ai: false);
        w.AddGun(player, GUN_TYPE.One_Line, animated: true);
        var second = w.AddGun(player, GUN_TYPE.Throw, animated: true);
        // Plays the locked second gun; it has an animator, which Collect needs to switch it on.
        second.SceneObject.SetActive(false);

        var first = w.Copy<BonusAirPlane>(BattleContent.BonusAirPlaneTemplate);
        w.Game.listBonus.Add(first.SceneObject);
        Assert.True(AirPlaneBoxControl.TryCollect(player, CrateOf(first)));
        // Gives the engine a frame to carry out the removal before IsAlive is asked.
        w.Host.Step();
        Assert.Equal(2, player.unlockGun);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.False(first.IsAlive());
        Assert.Empty(w.Game.listBonus);

        // This one is not entered in listBonus, so collecting must also cope with a bonus the list
        // does not hold.
        var again = w.Copy<BonusAirPlane>(BattleContent.BonusAirPlaneTemplate);
        Assert.True(AirPlaneBoxControl.TryCollect(player, CrateOf(again)));
        w.Host.Step();
        // The fighter has two guns and both are unlocked, so the count stays at 2 although the
        // crate is used up.
        Assert.Equal(2, player.unlockGun);
        Assert.False(again.IsAlive());
    }

    [Fact]
    public void Other_trigger_areas_are_not_crates()
    {
        using var w = new BattleWorld();
        var player = w.Fighter(1, Vector3.Zero, ai: false);
        var wall = w.Wall(Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        Assert.False(AirPlaneBoxControl.TryCollect(player, wall));
        Assert.Equal(1, player.unlockGun);
    }

    [Fact]
    public void The_airplane_crosses_the_arena_drops_its_crate_and_takes_an_uncollected_one_away_at_the_end()
    {
        using var w = new BattleWorld();
        var plane = w.Copy<BonusAirPlane>(BattleContent.BonusAirPlaneTemplate);
        plane.Init(new Vector3(2, -1, 0));
        var hint = plane.hint!.LocalPosition;
        Assert.InRange(hint.X, -2, 1);
        Assert.InRange(hint.Y, -2, 1);
        var body = plane.Transform.Find("plane")!;
        var crate = CrateOf(plane);
        w.Host.Step(0.02f);
        // Taken after the first step, so the distance is measured from a position of the running
        // flight.
        float startX = body.Position.X;
        Assert.False(crate.SceneObject.ActiveInHierarchy);

        w.Host.RunFor(BattleContent.CrateDropTime + 0.1f, 0.05f);
        Assert.True(body.Position.X > startX + 10);
        Assert.True(crate.SceneObject.ActiveInHierarchy);
        Assert.Equal("bonus", crate.Tag);

        // Together with the time already run this passes the full lifetime, so an uncollected
        // bonus must be gone.
        w.Host.RunFor(BattleContent.BonusLifetime, 0.05f);
        Assert.False(plane.IsAlive());
    }
}
