using Quarn;
using Vorn;

namespace Game;

/// <summary>The leaderboard screen. Its boards come with the social client; for now it only offers its way back.</summary>
public class MenuLeaderboard : IState<MenuLeaderboard>
{
    public const string TAG = "MenuLeaderboard";

    public SceneObject[] buttons = [];

    public void StartGame()
    {
        ScreenButtons.Wire(buttons, ClickButton);
    }

    void ClickButton(string button)
    {
        if (button == "ButClose") StateMachine.Instance?.PopState();
        SoundManager.Play_Click();
    }

    /// <summary>Posts the player's best score to the boards; until the social client exists it is only logged.</summary>
    public static void PostScore(int score) => Log.Info(TAG + ": best score " + score + " not posted, no leaderboard client yet");
}
