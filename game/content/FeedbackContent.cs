namespace Game.Content;

/// <summary>Sound, floating texts, camera shake and the name list.</summary>
public static class FeedbackContent
{
    public static void RegisterResources() { }

    public static void BuildScene(SceneContext context) { }
}
