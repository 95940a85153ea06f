using Quarn;

namespace Game;

/// <summary>Shared match resources: team colours, shadow colour and the gun records by weapon type.</summary>
public class ResourceManager : SingletonMono<ResourceManager>
{
    public Color ShadowColor = new(0, 0, 0, 0.35f);
    public Color[] colorTeam = [Color.White, Color.Blue, Color.Red];
    public Gun[] gunData = [];
}
