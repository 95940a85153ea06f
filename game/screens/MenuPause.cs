using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The pause screen over the HUD. Game time stays frozen while it shows; resuming pops it and lets time run
/// again, as the Back key does. Quitting goes through the HUD's own quit question.
/// </summary>
public partial class MenuPause : IState<MenuPause>
{
    public SceneObject[] buttons = [];

    public void StartGame()
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            string name = b.Name;
            b.GetComponent<Button>()?.OnClick.AddListener(() => ClickButton(name));
        }
    }

    public void ClickButton(string button)
    {
        switch (button)
        {
            case "ButResume":
                StateMachine.Instance?.PopState();
                Time.TimeScale = 1f;
                break;
            case "ButQuitMatch":
                StateMachine.Instance?.PopState();
                MenuInGame.Instance.ClickButton("ButQuit");
                return;
        }
        SoundManager.Play_Click();
    }
}
