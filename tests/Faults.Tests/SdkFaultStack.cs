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
        Run = new RealTimeFrames(world.Host, Frames);
    }

    public HeadlessHost Host => world.Host;
    public MemoryLogSink LogLines => world.LogLines;
    public string DataFolder => world.Data.Path;

    public int Count(string fragment) => LogLines.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public RealTimeFrames Run { get; }

    /// <summary>Frames until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Run.RunUntil(condition, seconds);

    public void RunFor(double seconds) => Run.RunFor(seconds);

    public void Installed()
    {
        VornSdk.Instance.Init();
        Assert.True(RunUntil(() => VornApi.isAuthenticated), "the install did not succeed");
    }

    public (string UserId, JsonMap Native) Stored() => DeviceFiles.Read(DataFolder);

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
