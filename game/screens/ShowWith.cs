using Quarn;

namespace Game;

/// <summary>
/// Shows a graphic exactly while another object is showing: a backing plate for a label that others switch on
/// and off, which cannot carry the plate itself because its children would draw over it.
/// </summary>
public sealed class ShowWith : Behaviour
{
    public SceneObject? target;
    public Graphic? graphic;

    protected override void LateUpdate()
    {
        if (graphic.IsAlive()) graphic.Enabled = target.IsAlive() && target.ActiveInHierarchy;
    }
}
