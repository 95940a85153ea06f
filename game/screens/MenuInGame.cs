using Quarn;
using Vorn;

namespace Game;

/// <summary>The screen shown during a match.</summary>
public partial class MenuInGame : IState<MenuInGame>
{
    public AirmAndShotButton? btnAimAndShot;
    public BarFill? bar_power;
    public SceneObject? gameWin, gameLoss, gameDraw;
    public Text? teamKill_txt_score_team_1, teamKill_txt_score_team_2;
    public Text? teamKill_txt_timeClock;
    public Text? textOutOfZone;

    public void Show(bool b) { }
    public void SetPower(float value) => bar_power?.Set(value, 0);
}
