using System.Net.Sockets;
using Backend;
using Microsoft.AspNetCore.Builder;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;

namespace Game;

/// <summary>
/// How this run reaches the SDK's backend, settled before the first scene: offline (nothing is sent), a server
/// named on the command line, or the settings' Localhost address, where the game hosts the backend itself
/// when nothing answers there (a second game on the machine then finds the first one's). All of it runs off
/// the main thread; the ads policy (<see cref="ADSManager"/>) starts the SDK once it is settled, so no frame waits.
/// </summary>
public static class SdkLaunch
{
    static Task? settling;
    static WebApplication? embedded;
    static readonly object Gate = new();

    /// <summary>Whether this process starts the SDK (the program does; tests that only build scenes do not).</summary>
    public static bool Enabled { get; private set; }

    /// <summary>True once the backend's address is settled (reachable, hosted here, or given up on).</summary>
    public static bool Ready => settling?.IsCompleted ?? true;

    /// <summary>The address of the backend hosted in this process, or null.</summary>
    public static string? EmbeddedUrl { get; private set; }

    /// <summary>
    /// Settles the backend's address for the options; a backend hosted here starts once <paramref name="hostAfter"/>
    /// (the window's first frame) has ended, so its start does not take cores from that frame.
    /// </summary>
    public static void Prepare(LaunchOptions options, Task? hostAfter = null)
    {
        Enabled = true;
        // A running game holds the connection its pushes arrive through.
        NativeLibrary.Register(new NativeOptions { PushDelivery = true });
        if (options.Offline)
        {
            Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
            return;
        }
        if (options.Backend != null)
        {
            VornSettingsLoader.ApiUrlOverride = options.Backend;
            // That backend serves the targeting file too.
            VornCrossPromo.XPromoConfigUrl = BackendRoot(options.Backend) + "/files/" + VornSettingsLoader.AppId + "/Targeting.json";
            // And the social graph, at the root of its address.
            Vorn.Social.SocialSettings.GraphUrlOverride = BackendRoot(options.Backend) + "/";
            return;
        }
        if (VornSettingsLoader.Environment != EnvironmentType.Localhost) return;
        var settings = VornSettingsLoader.VornSettings;
        string host = settings.LocalhostIp, port = settings.LocalhostApiPort;
        string dataDir = Path.Combine(Application.PersistentDataPath, "backend");
        settling = Task.Run(async () =>
        {
            if (hostAfter != null) await hostAfter.ConfigureAwait(false);
            await HostIfSilent(host, port, dataDir).ConfigureAwait(false);
        });
    }

    /// <summary>The scheme, host and port of a backend address: where its files and sheet reader are served.</summary>
    public static string BackendRoot(string apiUrl) => new Uri(apiUrl).GetLeftPart(UriPartial.Authority);

    static async Task HostIfSilent(string host, string port, string dataDir)
    {
        if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int portNumber) ||
            !System.Net.IPAddress.TryParse(host, out var address) || !System.Net.IPAddress.IsLoopback(address))
            return;
        if (await Answers(address, portNumber).ConfigureAwait(false))
        {
            Log.Info("SDK backend: using the server already at " + host + ":" + port);
            return;
        }
        string url = "http://" + host + ":" + port;
        try
        {
            Directory.CreateDirectory(dataDir);
            var app = BackendApp.Create(["--urls", url, "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning"]);
            await app.StartAsync().ConfigureAwait(false);
            lock (Gate) embedded = app;
            EmbeddedUrl = url;
            Log.Info("SDK backend: hosting the backend at " + url + ", its database in " + dataDir);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Another game started its server there first: use that one.
            Log.Info("SDK backend: cannot host the backend at " + url + " (" + e.Message + "); using whatever answers there");
        }
    }

    static async Task<bool> Answers(System.Net.IPAddress address, int port)
    {
        using var client = new TcpClient(address.AddressFamily);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await client.ConnectAsync(address, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops the backend hosted here, if any; the program calls it on the way out.</summary>
    public static void Shutdown()
    {
        try { settling?.Wait(TimeSpan.FromSeconds(15)); }
        catch (AggregateException) { }
        // Answers still on their way would otherwise land after the data folder is gone.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(5));
        WebApplication? app;
        lock (Gate) (app, embedded) = (embedded, null);
        if (app != null)
        {
            app.StopAsync().Wait(TimeSpan.FromSeconds(15));
            ((IDisposable)app).Dispose();
            Log.Info("SDK backend: stopped");
        }
        settling = null;
        EmbeddedUrl = null;
        Enabled = false;
        VornSettingsLoader.ApiUrlOverride = null;
        Vorn.Social.SocialSettings.GraphUrlOverride = null;
        VornCrossPromo.XPromoConfigUrl = null;
        Application.InternetReachabilityOverride = null;
    }
}

/// <summary>
/// Starts the SDK once per process, when its backend is settled. The ads policy calls it at its start; a run
/// that did not prepare the launch (tests that only build scenes) starts nothing.
/// </summary>
public static class SdkStartup
{
    static bool started;

    static SdkStartup() => Engine.OnReset(() => started = false);

    public static void StartOnce()
    {
        if (!SdkLaunch.Enabled || started) return;
        started = true;
        // On the SDK's own object, which outlives a scene reload that might come first.
        VornSdk.Instance.StartSequence(InitWhenReady());
    }

    static System.Collections.IEnumerator InitWhenReady()
    {
        while (!SdkLaunch.Ready) yield return null;
        VornSdk.Instance.Init();
    }
}
