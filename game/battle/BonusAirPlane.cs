using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// The bonus airplane: its flight animation carries it over the arena with a crate under <see cref="hint"/>;
/// the animation itself plays the pass-by sound and removes an uncollected crate at its end.
/// </summary>
public class BonusAirPlane : Behaviour
{
    public Animation? anim;
    public Transform? hint;

    protected override void Start()
    {
        if (anim.IsAlive()) anim.Play();
    }

    public void Init(Vector3 wpos)
    {
        Transform.Position = wpos;
        if (anim.IsAlive()) anim.Play();
        if (hint.IsAlive()) hint.LocalPosition = new Vector3(QRandom.Cosmetic.Range(-2, 2), QRandom.Shared.Range(-2, 2), 0);
    }

    /// <summary>
    /// An airplane back in its pool, switched off: its crate hidden again as a new airplane's is until the drop,
    /// so that switching it on does not show a crate (or its trigger) before the crate's clock has run.
    /// </summary>
    public static void TakenBack(SceneObject copy)
    {
        var crate = copy.GetComponent<BonusAirPlane>()?.hint?.Find("crate");
        if (crate == null) return;
        crate.Find("box")?.SceneObject.SetActive(false);
        crate.Find("shadow")?.SceneObject.SetActive(false);
    }

    /// <summary>Called by the flight animation as the airplane passes.</summary>
    public void PlaySound_AirPlane() => SoundManager.Play_AirPlane();
}

/// <summary>The crate of a bonus airplane; collecting it or the end of the flight removes the whole airplane.</summary>
public class AirPlaneBoxControl : Behaviour
{
    public const string TagBonus = "bonus";

    public BonusAirPlane? mainControl;

    public void Destroy() => CopyPool.Recycle(Transform.Root.SceneObject);

    /// <summary>
    /// A fighter touched a trigger area: a crate ("bonus") removes its whole airplane and unlocks the next of
    /// the fighter's guns. Whether the fighter is alive is not looked at. True when it was a crate.
    /// </summary>
    public static bool TryCollect(CharacterControl fighter, Collider2D other)
    {
        if (!other.CompareTag(TagBonus)) return false;
        var root = other.Transform.Root.SceneObject;
        GameControl.Instance?.RemoveBonus(root);
        CopyPool.Recycle(root);
        MatchSummary.CountCrate(fighter);
        if (fighter.IsMainCharacter) SoundManager.Play_Grab_Bonus();
        var guns = fighter.gunList;
        if (fighter.unlockGun < guns.Length) fighter.unlockGun++;
        for (int j = 0; j < fighter.unlockGun && j < guns.Length; j++)
        {
            var gun = guns[j];
            if (!gun.IsAlive() || gun.SceneObject.ActiveInHierarchy) continue;
            gun.Collect();
            if (fighter.IsMainCharacter) MatchFeedback.ShowNewGun(fighter, gun.gunType);
        }
        return true;
    }
}
