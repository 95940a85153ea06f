using System.Numerics;
using Quarn;

namespace Game;

/// <summary>One gun of a fighter's body variant.</summary>
public partial class GunControl : Behaviour
{
    public CharacterControl? owner;
    public Transform? anchor;
    public GUN_TYPE gunType;
    public Gun info = new();

    public void Init(CharacterControl owner_) => owner = owner_;
    public void Shot(Vector3 wpos) { }
    public void Collect() { }
}
