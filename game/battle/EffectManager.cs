using System.Numerics;
using Quarn;

namespace Game;

/// <summary>Pools of pre-built effects, played by name.</summary>
public partial class EffectManager : SingletonMono<EffectManager>
{
    public static void Create(string name, Vector3 wPos) { }
    public static void CreateWithRotation(string name, Vector3 wPos, Quaternion rotation) { }
}
