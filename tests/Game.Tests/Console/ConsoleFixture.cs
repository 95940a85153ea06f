using Backend;
using Game.Content;
using Game.SdkConsole;
using Game.Tests.Screens;
using Microsoft.AspNetCore.Builder;
using Quarn;
using Vorn.Sdk;

namespace Game.Tests.DevConsole;

/// <summary>
/// The SDK console scene, headless, against the real backend started here on a free loopback port with its
/// own data folder, as `--sdk-console --backend URL` runs it; the SDK is installed before the test goes on.
/// </summary>
sealed class ConsoleFixture : IDisposable
{
    readonly WebApplication backend;
    readonly TempFolder backendData = new();
    readonly LaunchOptions before = LaunchOptions.Current;
    public readonly ScreenFixture Game;
    public readonly string ApiUrl;

    public ConsoleFixture()
    {
        backend = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", backendData.Path, "--Logging:LogLevel:Default=Warning",
            "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000"]);
        backend.StartAsync().GetAwaiter().GetResult();
        ApiUrl = BackendApp.Addresses(backend).First() + "/api/v1";
        Game = new ScreenFixture(start: false, beforeStart: () =>
        {
            // The settings asset must be registered before the launch reads it.
            GameScene.Register();
            LaunchOptions.Current = LaunchOptions.Parse(["--sdk-console", "--backend", ApiUrl]);
            SdkLaunch.Prepare(LaunchOptions.Current);
        });
        SdkConsoleScene.Register();
        SceneManager.LoadSceneNow(SdkConsoleScene.Index);
        Game.Host.Step();
        Assert.True(RunUntil(() => VornApi.isAuthenticated), "the SDK did not install against the backend");
    }

    public SdkConsoleScreen Screen => SceneObject.FindObjectOfType<SdkConsoleScreen>() ?? throw new InvalidOperationException("no console in the scene");

    public ConsoleLog Log => Screen.Log;

    /// <summary>Frames until the condition holds, for at most ten seconds of wall time.</summary>
    public bool RunUntil(Func<bool> condition) => Game.RunUntil(condition);

    public void Dispose()
    {
        SdkLaunch.Shutdown();
        // The launch pointed the social graph at this backend too, and its shutdown leaves that in place.
        Vorn.Social.SocialSettings.GraphUrlOverride = null;
        LaunchOptions.Current = before;
        // The reset ends the push delivery loop, which writes the native state into the data folder on every push.
        Engine.Reset();
        NativeCalls.Settle();
        Game.Dispose();
        backend.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)backend).Dispose();
        backendData.Dispose();
    }
}
