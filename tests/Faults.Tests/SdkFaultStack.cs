using System.Globalization;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Utils;

namespace Faults.Tests;

/// <summary>
/// The SDK's whole request path (the native stand-in in force, as in the game) in a fresh engine world on a
/// device of its own, pointed at a <see cref="FaultProxy"/> in front of the shared real backend.
/// </summary>
public sealed class SdkFaultStack : IDisposable
{
    readonly TestWorld world;

    public FaultProxy Proxy { get; }
    public Upstream Backend { get; }
    public FrameMeter Frames { get; } = new();

    public SdkFaultStack(Upstream backend)
    {
        Backend = backend;
        Proxy = new FaultProxy(backend.Url);
        Resources.Clear();
        world = new TestWorld();
        Prefs.Reopen();
        string port = Proxy.Port.ToString(CultureInfo.InvariantCulture);
        Resources.Register(VornSettingsLoader.ResourceFolder + "/Settings", new VornSettings
        {
            Environment = EnvironmentType.Localhost,
            LocalhostIp = "127.0.0.1",
            LocalhostApiPort = port,
            LocalhostAdminPort = port,
            LocalhostAppId = backend.AppId,
            LocalhostApiKey = backend.ApiKey,
        });
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        NativeLibrary.Register();
        Engine.Probe = Frames;
    }

    public HeadlessHost Host => world.Host;
    public MemoryLogSink LogLines => world.LogLines;
    public string DataFolder => world.Data.Path;

    public int Count(string fragment) => LogLines.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>One frame of real length, so the game's clock keeps pace with the proxy's delays.</summary>
    public void Frame()
    {
        Thread.Sleep(8);
        Host.Step(1f / 60f);
        Frames.Ended();
    }

    /// <summary>Frames until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Frames for about <paramref name="seconds"/> of wall time.</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Installed()
    {
        VornSdk.Instance.Init();
        Assert.True(RunUntil(() => VornApi.isAuthenticated), "the install did not succeed");
    }

    /// <summary>The settings store and the native stand-in's file, as a restarted process reads them.</summary>
    public (string? UserId, JsonMap Native) Stored()
    {
        Assert.True(VornSdkNative.WaitIdle(TimeSpan.FromSeconds(20)), "the native side did not settle");
        Prefs.Save();
        Assert.True(Json.TryParseObject(File.ReadAllText(Path.Combine(DataFolder, SettingsStore.DefaultFileName)), out _, out var settingsError), "settings.json: " + settingsError);
        Prefs.Reopen();
        Assert.Null(Prefs.Store.SetAsidePath);
        string? userId = VornPlayerPrefs.Instance.GetString(VornPlayerPrefs.PREF_USER_ID_TAG, "");
        string native = Path.Combine(DataFolder, "vorn-native.json");
        JsonMap map = [];
        if (File.Exists(native)) Assert.True(Json.TryParseObject(File.ReadAllText(native), out map!, out var nativeError), "vorn-native.json: " + nativeError);
        return (userId, map);
    }

    public void Dispose()
    {
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(20));
        Application.InternetReachabilityOverride = null;
        VornApi.DefaultTransport = null;
        Prefs.Reopen();
        Resources.Clear();
        Engine.Reset();
        world.Dispose();
        Proxy.Dispose();
        Application.PersistentDataPath = null!;
    }
}
