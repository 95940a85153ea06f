using Game.Content;
using Quarn;
using Vorn;

namespace Game.Tests.Screens;

/// <summary>
/// The real game scene, headless, on a fresh world with its own data folder. <see cref="Restart"/> starts the
/// game again on the same folder, as a second run on the same device would.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "arena-screens-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host = null!;
    public ScriptedInputSource Keys = null!;

    public ScreenFixture(bool start = true, Action? beforeStart = null)
    {
        Directory.CreateDirectory(DataDir);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Boot(start, beforeStart);
    }

    public void Restart(Action? beforeStart = null) => Boot(true, beforeStart);

    void Boot(bool start, Action? beforeStart)
    {
        Host = new HeadlessHost();
        Application.PersistentDataPath = DataDir;
        Screen.Width = 1280;
        Screen.Height = 720;
        Keys = ScriptedInputSource.Install();
        beforeStart?.Invoke();
        if (!start) return;
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Index);
        Host.Step();
    }

    public StateMachine Stack => StateMachine.Instance ?? throw new InvalidOperationException("no screen stack");

    /// <summary>What the device holds now: the settings file read afresh.</summary>
    public SettingsStore Device => new(Path.Combine(DataDir, SettingsStore.DefaultFileName));

    /// <summary>Presses a button by name through the pointer; fails if something covers it.</summary>
    public void Press(string name)
    {
        Assert.True(UITestDriver.Click(name), name + " cannot be reached by the pointer");
        Host.Step();
    }

    /// <summary>Frames until the condition holds, for at most that many seconds of wall time (answers from a server take real time).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Back()
    {
        Keys.Tap(Key.Escape);
        Host.Step();
    }

    /// <summary>Does what the match's Begin step does with the screens.</summary>
    public void BeginMatch()
    {
        MenuStart.Instance.Hide();
        Stack.PushState(MenuInGame.Instance, true);
        Host.Step();
    }

    public IState[] StackTopFirst => [.. Stack.stateStack];

    public void Dispose()
    {
        Application.InternetReachabilityOverride = null;
        Time.TimeScale = 1f;
        NativeCalls.Settle();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
