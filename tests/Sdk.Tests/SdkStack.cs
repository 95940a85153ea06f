using System.Net;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;

namespace Sdk.Tests;

/// <summary>
/// The SDK's whole request path in one test: settings for Localhost pointing at a loopback server, the
/// native stand-in registered, the network reachable, and the server's view of every request.
/// </summary>
public sealed class SdkStack : IDisposable
{
    public const string TestAppId = "arena-test";
    public const string TestApiKey = "test-key";
    public const string Token = "tok-5f0e9d8c7b6a5f4e3d2c1b0a99887766";

    public SdkWorld World { get; }

    /// <summary>The loopback server with canned answers, or null when the real backend serves.</summary>
    public LoopbackServer? Server { get; }

    /// <summary>The real backend, or null.</summary>
    public RealBackend? Backend { get; }

    public string AppId { get; }
    public string ApiKey { get; }

    /// <summary>Every request as it reached the server.</summary>
    public IEnumerable<LoopbackServer.Received> Requests => Backend?.Requests ?? Server!.Requests.AsEnumerable();

    /// <summary>What the server answers; the default is an install answer for the install and {} otherwise.</summary>
    public Func<LoopbackServer.Received, (int Status, string Body)> Answer { get; set; }

    public SdkStack(bool realBackend = false)
    {
        Answer = DefaultAnswer;
        string url;
        if (realBackend)
        {
            Backend = new RealBackend();
            (url, AppId, ApiKey) = (Backend.Url, Backend.AppId, Backend.ApiKey);
        }
        else
        {
            Server = new LoopbackServer(Serve);
            (url, AppId, ApiKey) = (Server.Url, TestAppId, TestApiKey);
        }
        var port = new Uri(url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var settings = SdkWorld.Localhost(port: port);
        settings.LocalhostAppId = AppId;
        settings.LocalhostApiKey = ApiKey;
        World = new SdkWorld(settings);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        NativeLibrary.Register();
    }

    public static (int, string) DefaultAnswer(LoopbackServer.Received request) =>
        request.Path.Contains("/auth/user", StringComparison.Ordinal)
            ? (200, "{\"accessToken\":\"" + Token + "\",\"userId\":\"u-1\",\"isNewUser\":true}")
            : (200, "{}");

    Task Serve(HttpListenerContext context)
    {
        var seen = Server!.Requests.Last(r => r.Method == context.Request.HttpMethod && r.Path == context.Request.Url!.AbsolutePath);
        var (status, body) = Answer(seen);
        return LoopbackServer.Answer(context, status, body);
    }

    public VornApi Api => VornApi.Instance;

    /// <summary>Runs frames until the condition holds (about five seconds at most).</summary>
    public bool RunUntil(Func<bool> condition) => World.RunUntil(condition);

    /// <summary>Inits the SDK and runs frames until the install has succeeded.</summary>
    public void Installed()
    {
        VornSdk.Instance.Init();
        Assert.True(RunUntil(() => VornApi.isAuthenticated), "the install did not succeed");
    }

    /// <summary>The requests that are not the install, in order.</summary>
    public LoopbackServer.Received[] Calls => [.. Requests.Where(r => !r.Path.Contains("/auth/user", StringComparison.Ordinal))];

    public void Dispose()
    {
        // No answer may land in the next test's world.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(10));
        Application.InternetReachabilityOverride = null;
        VornApi.DefaultTransport = null;
        World.Dispose();
        Server?.Dispose();
        Backend?.Dispose();
    }
}
