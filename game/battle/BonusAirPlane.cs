using System.Numerics;
using Quarn;

namespace Game;

/// <summary>The bonus airplane that carries a crate over the arena.</summary>
public partial class BonusAirPlane : Behaviour
{
    public void Init(Vector3 wpos) => Transform.Position = wpos;
}
