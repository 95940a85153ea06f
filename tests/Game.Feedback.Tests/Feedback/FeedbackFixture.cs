/*
 * Starts a headless host, points the engine's persistent data at a uniquely named temp folder and
 * registers the feedback resources, so that a test can create scene objects straight after
 * construction.
 */
using Game.Content;
using Quarn;

namespace Game.Tests.Feedback;

/// <summary>A fresh engine world with its own data folder, removed afterwards.</summary>
public sealed class FeedbackWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataFolder { get; }

    public FeedbackWorld()
    {
        Host = new HeadlessHost();
        DataFolder = Path.Combine(Path.GetTempPath(), "arena-feedback-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = DataFolder;
        FeedbackContent.RegisterResources();
    }

    public SoundManager NewSoundManager() => new SceneObject("SoundManager").AddComponent<SoundManager>();

    /// <summary>The game scene as the game builds it.</summary>
    public void LoadGameScene()
    {
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Index);
        // One frame lets the new objects start before a test inspects them.
        Host.Step();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        NativeCalls.Settle();
        // A folder that was not created or is still locked raises an exception ignored here, so
        // cleanup cannot fail a test.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
