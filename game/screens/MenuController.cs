using Quarn;
using Vorn;

namespace Game;

/// <summary>Builds the game's screens when the scene starts, pushes the start screen and maps Back to a pop.</summary>
public partial class MenuController : SingletonMono<MenuController>
{
    /// <summary>The screen templates, in the order they are instantiated.</summary>
    public static readonly string[] ScreenTemplates =
        ["GameMenuStart", "GameMenuInGame", "GameMenuTutorial", "GameMenuLeaderboard", "GameMenuShop", "GameMenuWarning"];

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
        StateMachine.Instance?.PushState(MenuStart.Instance, true);
    }

    protected override void Update()
    {
        var stack = StateMachine.Instance;
        if (stack == null || !Input.GetKeyDown(BackKey) || stack.Count <= 1) return;
        stack.PopState();
        Time.TimeScale = 1f;
    }
}
