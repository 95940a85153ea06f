using Game;
using Game.Content;
using Quarn;
using Vorn.Native;
using Vorn.Ads;
using Vorn.Sdk;

namespace Faults.Tests;

/// <summary>
/// The game's own world, headless, as `--backend URL` runs it, with every service of the backend (the SDK's
/// API, the targeting file and promotion assets, the social graph, the ads sheet and inventory) reached
/// through a <see cref="FaultProxy"/>. Frames are stepped at their real length, so the game's clocks keep
/// pace with the proxy's delays; each is measured in CPU time of this thread inside the engine's tick.
/// </summary>
public sealed class FaultGame : IDisposable
{
    readonly TempFolder data = new();
    readonly LaunchOptions before = LaunchOptions.Current;
    readonly RealTimeFrames run;

    public FaultProxy Proxy { get; }
    public FrameMeter Frames { get; } = new();
    public HeadlessHost Host { get; }
    public MemoryLogSink LogLines { get; } = new();
    public string DataFolder => data.Path;

    /// <summary>Paths of each service behind the proxy.</summary>
    public static bool IsSdkApi(string path) => path.StartsWith("/api/v1/", StringComparison.Ordinal) && !IsAds(path) && !IsCrossPromo(path) && !path.Contains("/google/sheets", StringComparison.Ordinal);
    public static bool IsSocial(string path) => path.StartsWith("/social/", StringComparison.Ordinal) || path.StartsWith("/me", StringComparison.Ordinal) ||
        path.EndsWith("/scores", StringComparison.Ordinal) && !path.StartsWith("/api/", StringComparison.Ordinal) || path.EndsWith("/picture", StringComparison.Ordinal);
    public static bool IsAds(string path) => path.EndsWith("/ads", StringComparison.Ordinal) || path.StartsWith("/files/ads/", StringComparison.Ordinal);
    public static bool IsCrossPromo(string path) => path.Contains("/xpromo", StringComparison.Ordinal) || path.EndsWith("/Targeting.json", StringComparison.Ordinal);

    /// <param name="setUp">Runs on the fresh data folder before the scene loads (stored keys of an earlier run, say).</param>
    public FaultGame(Upstream backend, Action<FaultProxy>? faults = null, Action? setUp = null)
    {
        Proxy = new FaultProxy(backend.Url);
        faults?.Invoke(Proxy);
        Host = new HeadlessHost();
        Log.AddSink(LogLines);
        Application.PersistentDataPath = data.Path;
        Prefs.Reopen();
        Prefs.SetInt("changename", 1);
        GameData.Save_Name("Fault Finder");
        setUp?.Invoke();
        Prefs.Save();
        GameScene.Register();
        string api = Proxy.Url + "api/v1";
        LaunchOptions.Current = LaunchOptions.Parse(["--headless", "--mute", "--backend", api]);
        SdkLaunch.Prepare(LaunchOptions.Current);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Probe = Frames;
        run = new RealTimeFrames(Host, Frames);
        SceneManager.LoadSceneNow(GameScene.Index);
        // The scene's first frames compile the game's code; what is measured is the run after them.
        Frames.Counting = false;
        for (int i = 0; i < 20; i++) Frame();
        Frames.Counting = true;
        // The ad network's latency is not what these runs look at.
        Vorn.Ads.AdClient.Options.LoadSeconds = 0.2f;
    }

    public int Count(string fragment) => LogLines.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Frame() => run.Frame();

    public bool RunUntil(Func<bool> condition, double seconds = 20) => run.RunUntil(condition, seconds);

    public void RunFor(double seconds) => run.RunFor(seconds);

    /// <summary>Presses a widget by name through the pointer; fails if something covers it.</summary>
    public void Press(string name)
    {
        Assert.True(RunUntil(() => SceneObject.FindObjectsOfType<Button>().Any(b => b.Name == name && b.SceneObject.ActiveInHierarchy), 10), "no " + name);
        Frame();
        var widget = SceneObject.FindObjectsOfType<Button>().First(b => b.Name == name && b.SceneObject.ActiveInHierarchy).SceneObject;
        string? cover = UITestDriver.WidgetAt(UITestDriver.CenterOf(widget))?.Name;
        Assert.True(UITestDriver.Click(name), name + " cannot be reached by the pointer: " + cover);
        Frame();
    }

    /// <summary>A player's few minutes: the start screen, the leaderboard, the shop's free video, the start screen again.</summary>
    public void Play(bool slowAds)
    {
        RunFor(0.5);
        Press("ButLeaderboard");
        var board = MenuLeaderboard.Instance;
        Assert.True(RunUntil(() => board.menuLoading is { ActiveSelf: false } && !board.isLoadingGlobal, 40), "the leaderboard stays loading");
        Press("ButClose");
        Press("ButShop");
        Press("BtnFreeBucks");
        var shop = MenuShop.Instance;
        // A slow ads server has the video honestly on its way.
        if (slowAds) Assert.Equal(MenuShop.VideoLoading, shop.txtInfo!.Value);
        else if (!ADSManager.RewardVideoReady)
        {
            // The video comes, or the shop says there is none: never "on its way" for good.
            Assert.True(RunUntil(() => ADSManager.RewardVideoReady || AdClient.HasNoInventory, 40), "the video neither came nor was given up");
            if (!ADSManager.RewardVideoReady)
            {
                Press("BtnFreeBucks");
                Assert.Equal(MenuShop.VideoUnavailable, shop.txtInfo!.Value);
            }
        }
        RunFor(0.3);
    }


    /// <summary>Writes the longest frame to the test's output and holds it to the budget.</summary>
    public void Report(string what, Xunit.Abstractions.ITestOutputHelper output)
    {
        output.WriteLine("longest frame under " + what + ": " + (Frames.Longest * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) +
            " ms of CPU over " + Frames.Frames + " frames");
        Assert.InRange(Frames.Longest, 0, FrameMeter.Budget);
    }

    /// <summary>The settings store and the native stand-in's file as a restarted game reads them: both whole, the player's name kept.</summary>
    public (string UserId, JsonMap Native) Stored()
    {
        var stored = DeviceFiles.Read(DataFolder);
        Assert.Equal("Fault Finder", GameData.Get_Name());
        return stored;
    }

    public void Dispose()
    {
        SdkLaunch.Shutdown();
        VornApi.DefaultTransport = null;
        Engine.SendApplicationQuit();
        Engine.Reset();
        NativeCalls.Settle();
        Prefs.Reopen();
        LaunchOptions.Current = before;
        Log.RemoveSink(LogLines);
        Proxy.Dispose();
        Application.PersistentDataPath = null!;
        data.Dispose();
    }
}
