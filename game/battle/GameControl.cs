using Quarn;

namespace Game;

/// <summary>The match controller: mode, fighters, bonus airplanes, kill credit, camera followers.</summary>
public partial class GameControl : SingletonMono<GameControl>
{
    public enum GAMEMODE { TEAM_KILL = 0, FLAG = 1, SURVIVAL = 2 }

    public CharacterControl? mainChar;
    public List<CharacterControl> playerList = [];
    public List<SceneObject> listBonus = [];
    public int controlMode;
    public int indexChar;

    public bool isHardCoreControl() => controlMode == 1;
    public void ReportKill(CharacterControl killer, CharacterControl victim) { }
    public void RemoveBonus(SceneObject bonus) => listBonus.Remove(bonus);
    public void CamreraFollowThis(SceneObject target) { }
    public void CheckBestScore() { }
}
