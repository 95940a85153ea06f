/*
 * Connects the menu screens to the engine in two steps: one registers a builder for each screen
 * under a resource name, the other creates the scene objects that carry the menu components.
 */
using Quarn;
using Vorn;

namespace Game.Content;

/// <summary>The screens' content: the screen templates, the screen stack and the menu controller.</summary>
public static class ScreensContent
{
    public static void RegisterResources()
    {
        // Passes the method itself, so the screen is built only when this exact name is loaded.
        Resources.RegisterFactory("GameMenuStart", StartScreenContent.Build);
        Resources.RegisterFactory("GameMenuInGame", HudContent.Build);
        Resources.RegisterFactory("GameMenuTutorial", DialogContent.BuildTutorial);
        Resources.RegisterFactory("GameMenuLeaderboard", LeaderboardContent.Build);
        Resources.RegisterFactory("GameMenuShop", ShopContent.Build);
        Resources.RegisterFactory("GameMenuWarning", DialogContent.BuildWarning);
        Resources.RegisterFactory("GameMenuSettings", SettingsContent.Build);
        // Not a resource but a static delegate, so it outlives any scene.
        AnItemShop.PictureOf = ShopContent.PictureOf;
    }

    public static void BuildScene()
    {
        new SceneObject("StateMachine").AddComponent<StateMachine>();
        new SceneObject("MenuController").AddComponent<MenuController>();
        new SceneObject("MenuInviteFacebook").AddComponent<MenuInviteFacebook>();
    }
}
