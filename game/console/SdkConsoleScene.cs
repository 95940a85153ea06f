using System.Numerics;
using Game.Content;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;

namespace Game.SdkConsole;

/// <summary>
/// The SDK console: a scene of its own (opened by --sdk-console, never by the game's screens) with a header of
/// the SDK's state, one tab per area with its argument fields and call buttons, and the log of every answer.
/// </summary>
public static class SdkConsoleScene
{
    public const int Index = 1;
    public const string Name = "SdkConsole";

    /// <summary>Registers the scene; the game's resources must be registered too (<see cref="GameScene.Register"/>).</summary>
    public static void Register() => SceneManager.Register(Index, Name, Build);

    static void Build()
    {
        var settings = AdsSettings.Load();
        if (LaunchOptions.Current.Backend is { } backend) settings.SheetHost = SdkLaunch.BackendRoot(backend);
        ADSManager.ConfigureClient(settings, !LaunchOptions.Current.NoAds);
        var root = new SceneObject("SdkConsole");
        UIUtil.Rect(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiKit.Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        root.AddComponent<SdkConsoleScreen>().Build();
        VornIntegrations.Instance.Add(IntegrationType.Tapdaq);
        SdkStartup.StartOnce();
    }
}
