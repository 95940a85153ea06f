using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// The bonus airplane: its flight animation carries it over the arena with a crate under <see cref="hint"/>;
/// the animation itself plays the pass-by sound and removes an uncollected crate at its end.
/// </summary>
public partial class BonusAirPlane : Behaviour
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
        if (hint.IsAlive()) hint.LocalPosition = new Vector3(QRandom.Shared.Range(-2, 2), QRandom.Shared.Range(-2, 2), 0);
    }

    /// <summary>Called by the flight animation as the airplane passes.</summary>
    public void PlaySound_AirPlane() => SoundManager.Play_AirPlane();
}

/// <summary>The crate of a bonus airplane; collecting it or the end of the flight removes the whole airplane.</summary>
public partial class AirPlaneBoxControl : Behaviour
{
    public BonusAirPlane? mainControl;

    public void Destroy() => Destroy(Transform.Root.SceneObject);
}
