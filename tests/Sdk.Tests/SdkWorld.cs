using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Utils;

namespace Sdk.Tests;

/// <summary>
/// A fresh engine world for one SDK test (<see cref="TestWorld"/>: its own data folder, the log caught in
/// memory) holding only the settings record given, or none. Disposing puts the process-wide pieces back.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    readonly TestWorld world;

    public SdkWorld(VornSettings? settings = null)
    {
        Resources.Clear();
        world = new TestWorld();
        Prefs.Reopen();
        if (settings != null) Resources.Register(VornSettingsLoader.ResourceFolder + "/Settings", settings);
    }

    public static VornSettings Localhost(string ip = "127.0.0.1", string port = "5171") => new()
    {
        Environment = EnvironmentType.Localhost,
        LocalhostIp = ip,
        LocalhostApiPort = port,
        LocalhostAdminPort = port,
        LocalhostAppId = "arena-test",
        LocalhostApiKey = "test-key",
    };

    public HeadlessHost Host => world.Host;
    public MemoryLogSink LogLines => world.LogLines;
    public string DataFolder => world.Data.Path;

    /// <summary>Declares an error line the test logs on purpose.</summary>
    public void ExpectError(string fragment) => world.ExpectError(fragment);

    /// <summary>Runs frames until the condition holds or about five seconds of wall time have passed.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and waits for it, so the engine stays on this one.</summary>
    public static void OnOtherThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the other thread did not finish");
        if (failure != null) throw new InvalidOperationException("the other thread failed", failure);
    }

    public void Dispose()
    {
        // No answer of the native stand-in may land after its data folder is gone, or in the next test's world.
        Vorn.Native.VornSdkNative.WaitIdle(TimeSpan.FromSeconds(10));
#if DEBUG
        VornLogger._debug = true;
#endif
        Prefs.Reopen();
        Resources.Clear();
        Engine.Reset();
        world.Dispose();
        Application.PersistentDataPath = null!;
    }
}
