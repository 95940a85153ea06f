using Quarn;
using Vorn;

namespace Game;

/// <summary>Builds the game's screens when the scene starts, pushes the start screen and maps Back to a pop.</summary>
public class MenuController : SingletonMono<MenuController>
{
    /// <summary>The screen templates, in the order they are instantiated.</summary>
    public static readonly string[] ScreenTemplates =
        ["GameMenuStart", "GameMenuInGame", "GameMenuTutorial", "GameMenuLeaderboard", "GameMenuShop", "GameMenuWarning", "GameMenuSettings"];

    /// <summary>The key that stands for the phone's back button.</summary>
    public const Key BackKey = Key.Escape;

    protected override void Start() => StartGame();

    public void StartGame()
    {
        foreach (var name in ScreenTemplates)
        {
            var template = Resources.Load<SceneObject>(name);
            if (template == null)
            {
                Log.Warning("Missing screen template " + name);
                continue;
            }
            var copy = SceneObject.Instantiate(template);
            copy.Name = name;
        }
        MenuStart.Instance.StartGame();
        MenuInGame.Instance.StartGame();
        MenuTutorial.Instance.StartGame();
        MenuShop.Instance.StartGame();
        MenuLeaderboard.Instance.StartGame();
        MenuSettings.Instance.StartGame();
        GameSettings.Apply();
        StateMachine.Instance?.PushState(MenuStart.Instance, true);
    }

    protected override void Update()
    {
        GameSettings.TrackFullScreen();
        var stack = StateMachine.Instance;
        if (stack == null) return;
        bool back = Input.GetKeyDown(BackKey), pause = Input.GetKeyDown(KeyBindings.Pause);
        if (!back && !pause) return;
        // The social client's sheet and a full-window ad take Escape themselves; the screen under them stays.
        if (Vorn.Social.SocialClient.IsDialogOpen || Vorn.Ads.AdClient.IsShowingAd) return;
        // The HUD is never popped in play: Back pauses the match as its pause button does, and resumes it.
        switch (stack.CurrentState)
        {
            case MenuInGame hud:
                if (MatchRunning) hud.ClickButton("ButPause");
                return;
            case MenuPause pauseScreen:
                pauseScreen.ClickButton("ButResume");
                return;
            case MenuSettings settings:
                // Over the pause screen the match stays frozen, so no time scale here.
                if (back) settings.Back();
                return;
        }
        if (!back || stack.Count <= 1) return;
        stack.PopState();
        Time.TimeScale = 1f;
    }

    // Once the result is in, the match only waits for its reload; there is nothing left to pause.
    static bool MatchRunning => GameControl.Instance?.gameMode_TeamKill is not { isEndGame: true };
}
