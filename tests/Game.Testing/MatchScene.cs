/*
 * Builds a playable match world for tests: the constructor sets the data folder, log sink and
 * random seed before it loads the scene, so that loading already uses them, and then runs one
 * frame. Begin must be called before fighters exist.
 */
using Game.Content;
using Quarn;

namespace Game.Testing;

/// <summary>The real game scene, headless, with a throw-away data folder and the log in memory.</summary>
public sealed class MatchScene : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "arena-match-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();

    public MatchScene(int seed = 7)
    {
        Host = new HeadlessHost();
        Application.PersistentDataPath = dataDir;
        Quarn.Log.AddSink(Log);
        QRandom.InitState(seed);
        GameScene.Register();
        SceneManager.LoadSceneNow(0);
        Host.Step();
    }

    /// <summary>
    /// These look the instance up on each read, so after a reload they give the new scene's
    /// objects.
    /// </summary>
    public Gameplay Gameplay => Gameplay.Instance!;
    public GameControl Control => GameControl.Instance!;
    public GameMode_TeamKill Mode => Control.gameMode_TeamKill!;

    public void Begin() => Gameplay.SwitchToState(Gameplay.State.Begin);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Quarn.Log.RemoveSink(Log);
        NativeCalls.Settle();
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
