using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Utils;

namespace Sdk.Tests;

/// <summary>
/// A fresh engine world for one test: its own data folder, the settings record given (or none), and the
/// log caught in memory. Disposing puts the process-wide pieces back.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryLogSink LogLines { get; } = new();
    public string DataFolder { get; }

    public SdkWorld(VornSettings? settings = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        Resources.Clear();
        Host = new HeadlessHost();
        Prefs.Reopen();
        if (settings != null) Resources.Register(VornSettingsLoader.ResourceFolder + "/Settings", settings);
        Log.AddSink(LogLines);
    }

    public static VornSettings Localhost(string ip = "127.0.0.1", string port = "5171") => new()
    {
        Environment = EnvironmentType.Localhost,
        LocalhostIp = ip,
        LocalhostApiPort = port,
        LocalhostAdminPort = "5172",
        LocalhostAppId = "arena-test",
        LocalhostApiKey = "test-key",
    };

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
        Log.RemoveSink(LogLines);
#if DEBUG
        VornLogger._debug = true;
#endif
        Prefs.Reopen();
        Resources.Clear();
        Engine.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
