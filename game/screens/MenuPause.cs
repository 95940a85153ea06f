using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The pause screen over the HUD. Game time stays frozen while it shows; resuming pops it and lets time run
/// again, as the Back key does. Quitting goes through the HUD's own quit question.
/// </summary>
public class MenuPause : IState<MenuPause>
{
    public SceneObject[] buttons = [];

    /// <summary>What stays in view under the pause screen though the push hid it (the HUD, for its clock and scores).</summary>
    public SceneObject? keepVisible;

    public override void onEnter()
    {
        base.onEnter();
        keepVisible?.SetActive(true);
    }

    public void StartGame()
    {
        ScreenButtons.Wire(buttons, ClickButton);
    }

    public void ClickButton(string button)
    {
        switch (button)
        {
            case "ButResume":
                StateMachine.Instance?.PopState();
                Time.TimeScale = 1f;
                break;
            case "ButSettings":
                StateMachine.Instance?.PushState(MenuSettings.Instance, true);
                break;
            case "ButQuitMatch":
                StateMachine.Instance?.PopState();
                MenuInGame.Instance.ClickButton("ButQuit");
                return;
        }
        SoundManager.Play_Click();
    }
}
