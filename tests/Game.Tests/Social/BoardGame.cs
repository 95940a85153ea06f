using Backend;
using Game.Content;
using Microsoft.AspNetCore.Builder;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Social;

namespace Game.Tests.Social;

/// <summary>
/// The real backend on a free loopback port, and runs of the game against it, headless, each on a data folder
/// of its own (so each run is another player, another backend user). The social client's graph is the
/// backend's, or another address given.
/// </summary>
public sealed class BoardGame : IDisposable
{
    readonly WebApplication app;
    readonly TempFolder backendData = new();
    readonly List<TempFolder> runs = [];
    bool running;

    public string Url { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public MemoryLogSink LogLines { get; } = new();

    public BoardGame()
    {
        app = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", backendData.Path,
            "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000", "--Logging:LogLevel:Default=Warning"]);
        app.StartAsync().GetAwaiter().GetResult();
        Url = BackendApp.Addresses(app).First().TrimEnd('/') + "/";
        Log.AddSink(LogLines);
    }

    /// <summary>Starts the game as a new player named <paramref name="name"/> and waits for its install.</summary>
    public void Start(string name, string? graphUrl = null, bool autoplay = false)
    {
        Stop();
        var data = new TempFolder();
        runs.Add(data);
        Host = new HeadlessHost();
        Application.PersistentDataPath = data.Path;
        Prefs.Reopen();
        Prefs.SetInt("changename", 1);
        GameData.Save_Name(name);
        GameScene.Register();
        // The install gives the backend user this name.
        VornPlayerPrefs.Instance.SetString(VornPlayerPrefs.PREF_USERNAME_TAG, name);
        // Ads are not what these runs look at; an interstitial would cover the screens.
        LaunchOptions.Current = LaunchOptions.Parse(autoplay ? ["--headless", "--no-ads", "--autoplay"] : ["--headless", "--no-ads"]);
        SdkLaunch.Prepare(LaunchOptions.Parse(["--headless", "--backend", Url + "api/v1"]));
        // The backend named is the graph too, unless the test gives another.
        if (graphUrl != null) SocialSettings.GraphUrlOverride = graphUrl;
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        running = true;
        SceneManager.LoadSceneNow(GameScene.Index);
        Assert.True(RunUntil(() => VornApi.isAuthenticated && SocialClient.IsInitialized), "the SDK did not install");
    }

    /// <summary>Runs frames until the condition holds, for at most about 60 s of wall time (a loaded machine is slow).</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Posts a score to a backend board through the controller and waits for its outcome.</summary>
    public void Post(int score, string board)
    {
        int before = Count("Posted score on Vorn");
        VornLeaderboardController.Instance.SetLeaderboardScore(score, board, true, false);
        Assert.True(RunUntil(() => Count("Posted score on Vorn") > before), "the score was not posted");
    }

    public int Count(string fragment) => LogLines.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Presses a widget by name through the pointer; fails if something covers it.</summary>
    public void Press(string name)
    {
        Assert.True(RunUntil(() => SceneObject.FindObjectsOfType<Button>().Any(b => b.Name == name && b.SceneObject.ActiveInHierarchy)), "no " + name);
        Host.Step();
        var widget = SceneObject.FindObjectsOfType<Button>().First(b => b.Name == name && b.SceneObject.ActiveInHierarchy).SceneObject;
        Assert.True(UITestDriver.Click(name), name + " cannot be reached by the pointer: " + UITestDriver.WidgetAt(UITestDriver.CenterOf(widget))?.Name);
        Host.Step();
    }

    public MenuLeaderboard Screen => MenuLeaderboard.Instance;

    /// <summary>The rows a grid shows: rank, name and value texts.</summary>
    public static List<(string Rank, string Name, string Value)> Rows(Vorn.UIDataGrid grid) =>
        [.. grid.listButtons.Select(r => r.GetComponent<Vorn.UIDataGridItem>()!).Select(i => (i.textRank!.Value, i.textUserName!.Value, i.textScore!.Value))];

    public void Stop()
    {
        if (!running) return;
        running = false;
        SdkLaunch.Shutdown();
        Engine.SendApplicationQuit();
        Prefs.Reopen();
        Engine.Reset();
        LaunchOptions.Current = LaunchOptions.Parse([]);
    }

    public void Dispose()
    {
        Stop();
        Log.RemoveSink(LogLines);
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        foreach (var run in runs) run.Dispose();
        backendData.Dispose();
        Application.PersistentDataPath = null!;
    }
}
