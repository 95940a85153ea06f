namespace Game.Content;

/// <summary>The screens' content: the screen templates, the screen stack and the menu controller.</summary>
public static class ScreensContent
{
    public static void RegisterResources() { }

    public static void BuildScene(SceneContext context) { }
}
