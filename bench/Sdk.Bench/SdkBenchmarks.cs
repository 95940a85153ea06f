/*
 * Measures the SDK against a backend running in the same process. BenchWorld starts the backend,
 * points the SDK's settings at it and steps frames until the SDK is authenticated; each benchmark
 * class makes its own world in Setup and disposes it in Cleanup. Nothing runs the engine in the
 * background, so a caller waiting for an SDK answer has to keep stepping the host.
 */
using System.Globalization;
using Backend;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;

namespace Sdk.Bench;

/// <summary>The SDK's world against the real backend in this process, installed and ready.</summary>
sealed class BenchWorld : IDisposable
{
    readonly WebApplication backend;
    readonly string data = Directory.CreateTempSubdirectory("sdk-bench-").FullName;

    public HeadlessHost Host { get; }
    public string BaseUrl { get; }

    public BenchWorld()
    {
        Log.SetSinks();
        // Port 0 lets the system pick a free port, which is why the address is read only after the
        // start. The high rate limits keep thousands of calls from one address and key from being
        // refused.
        backend = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(data, "backend"),
            "--Backend:RateLimit:PerAddress=10000000", "--Backend:RateLimit:PerKey=10000000", "--Logging:LogLevel:Default=Warning"]);
        backend.StartAsync().GetAwaiter().GetResult();
        BaseUrl = BackendApp.Addresses(backend).First();
        string seedText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendApp.SettingsFileName));
        var seed = (JsonMap)((List<object?>)((JsonMap)((JsonMap)((JsonMap)Json.Parse(seedText)!)["Backend"]!)["Seed"]!)["Applications"]!)[0]!;

        Host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(data, "game");
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Registered before Init, with the port cut out of BaseUrl, since it is not known until
        // the backend runs.
        Resources.Register("VornSdk/Settings", new VornSettings
        {
            Environment = EnvironmentType.Localhost,
            LocalhostIp = "127.0.0.1",
            LocalhostApiPort = new Uri(BaseUrl).Port.ToString(CultureInfo.InvariantCulture),
            LocalhostAppId = (string)seed["AppId"]!,
            LocalhostApiKey = (string)seed["ApiKey"]!,
        });
        NativeLibrary.Register();
        VornSdk.Instance.Init();
        // The install moves on as frames are stepped. The check after the loop tells success from
        // the 30 s running out.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!VornApi.isAuthenticated && DateTime.UtcNow < deadline) Step();
        if (!VornApi.isAuthenticated) throw new InvalidOperationException("the SDK did not install");
    }

    public void Step()
    {
        Host.Step();
        // Gives up the time slice to threads that are ready, such as the backend's, without adding
        // a fixed delay to the measured wait.
        Thread.Sleep(0);
    }

    public void Dispose()
    {
        // Requests get up to 5 s to finish while the backend can still answer. The folder goes
        // last because the backend's data lies in it.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(5));
        backend.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)backend).Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

/// <summary>
/// One backend request through the whole SDK path (VornApi, the Java bridge, the native stand-in, the
/// dispatcher's next frame, the callback) against a bare HttpClient call to the same endpoint.
/// </summary>
[MedianColumn]
public class RequestBench
{
    BenchWorld world = null!;
    /// <summary>
    /// Shared by the calls so that its pooled connection is reused and the baseline does not pay
    /// for connecting each time.
    /// </summary>
    readonly HttpClient client = new();
    string url = "";
    string token = "";
    bool answered;
    Action<Vorn.Sdk.Models.VornApiResult> onAnswer = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        url = world.BaseUrl + "/api/v1/users/" + VornApi.Instance.UserId;
        token = VornApi.Instance.AccessToken;
        // Made once, so the measured call allocates no delegate. It sets the flag whatever the
        // result holds.
        onAnswer = _ => answered = true;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public async Task<string> BareHttpClient()
    {
        // A request message can be sent only once, so each call makes its own.
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation("accept", "application/json; charset=UTF-8");
        request.Headers.TryAddWithoutValidation("authorization", token);
        using var response = await client.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    [Benchmark]
    public bool ThroughTheSdk()
    {
        // Cleared before the call; left true from the last one, it would end the wait at once.
        answered = false;
        VornApi.Instance.GetUserData(onAnswer);
        while (!answered) world.Step();
        return answered;
    }
}

/// <summary>A frame of the SDK's objects with nothing queued: the dispatcher's pass and the install retry's check.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    BenchWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        // Lets work left over from the install run out before empty frames are measured.
        for (int i = 0; i < 100; i++) world.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>
    /// Steps the host directly, since world.Step would add its Thread.Sleep(0) to the figure.
    /// </summary>
    [Benchmark]
    public void EmptyQueueFrame() => world.Host.Step();
}
