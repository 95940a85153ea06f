using Quarn;

namespace Game.Content;

/// <summary>What the parts of the game scene share while it is being built.</summary>
public sealed class SceneContext
{
    /// <summary>Children added here before the first frame become named object templates.</summary>
    public required SceneObject TemplateRoot { get; init; }

    public required Camera MainCamera { get; init; }

    /// <summary>The object that carries the camera followers; the camera hangs under it.</summary>
    public required SceneObject CameraRig { get; init; }
}

/// <summary>The game scene (index 0), built in code from the content of each part of the game.</summary>
public static class GameScene
{
    public const int Index = 0;
    public const string Name = "Game";

    /// <summary>Registers what the game loads by name and the scene builder; call once at start-up.</summary>
    public static void Register()
    {
        MatchContent.RegisterResources();
        BattleContent.RegisterResources();
        ScreensContent.RegisterResources();
        FeedbackContent.RegisterResources();
        SdkContent.RegisterResources();
        SceneManager.Register(Index, Name, Build);
    }

    static void Build()
    {
        var context = MatchContent.BuildScene();
        StartupTrace.Mark("scene: match");
        BattleContent.BuildScene(context);
        StartupTrace.Mark("scene: battle");
        FeedbackContent.BuildScene(context);
        StartupTrace.Mark("scene: feedback");
        ScreensContent.BuildScene();
        StartupTrace.Mark("scene: screens");
        FeaturesContent.BuildScene();
        AdsContent.BuildScene();
        StartupTrace.Mark("scene: features, ads");
    }
}
