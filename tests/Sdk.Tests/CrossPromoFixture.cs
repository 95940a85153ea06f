using System.Collections.Concurrent;
using System.Net;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;

namespace Sdk.Tests;

/// <summary>
/// The cross-promotion's world: one loopback server that stands for the backend (the promotion list), the
/// file store (the targeting file) and the picture host, the SDK's settings pointing at it, and the native
/// stand-in answering the installed-apps check from <see cref="Installed"/>.
/// </summary>
public sealed class CrossPromoFixture : IDisposable
{
    public const string AppId = "arena-test";

    public SdkWorld World { get; }
    public LoopbackServer Server { get; }

    /// <summary>The promotion list's JSON text; an empty list by default.</summary>
    public string Promotions { get; set; } = """{"result":[]}""";

    /// <summary>The package names of the targeting file, in order.</summary>
    public string[] Targeted { get; set; } = [];

    /// <summary>Pictures by file name, served under "/p/".</summary>
    public ConcurrentDictionary<string, byte[]> Pictures { get; } = new();

    /// <summary>What the server answers for the targeting file; null serves <see cref="Targeted"/>.</summary>
    public (int Status, string Body)? TargetingAnswer { get; set; }

    public CrossPromoFixture(params string[] installed)
    {
        Server = new LoopbackServer(Serve);
        var port = new Uri(Server.Url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var settings = SdkWorld.Localhost(port: port);
        settings.LocalhostAppId = AppId;
        settings.LocalhostXPromoConfigUrl = Server.Url + "files/" + AppId + "/Targeting.json";
        World = new SdkWorld(settings);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        NativeLibrary.Register(new NativeOptions { InstalledPackages = installed });
        Application.UrlLauncher = url =>
        {
            Opened.Add(url);
            return true;
        };
    }

    /// <summary>Addresses the system was asked to open.</summary>
    public List<string> Opened { get; } = [];

    public string PictureUrl(string name) => Server.Url + "p/" + name;

    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, color);
        return t.EncodeToPNG();
    }

    /// <summary>A promotion with one layout per orientation given, each of the asset type and address.</summary>
    public static string Promotion(string id, string package, string type, string assetUrl, string[] orientations,
        string closePosition = "top-right", int closeMargin = 20, string installPosition = "bottom-center", int installMargin = 40,
        string trackingUrl = "", string buttonUrl = "") =>
        "{\"xpromoId\":\"" + id + "\",\"name\":\"" + id.ToUpperInvariant() + "\",\"androidPackageName\":\"" + package + "\",\"androidTrackingUrl\":\"" + trackingUrl +
        "\",\"assets\":[" + string.Join(",", orientations.Select(o =>
            "{\"xpromoId\":\"" + id + "\",\"assetId\":\"" + id + "-" + o + "\",\"orientation\":\"" + o + "\"," +
            "\"xpromo\":{\"assetUrl\":\"" + assetUrl + "\",\"type\":\"" + type + "\"}," +
            "\"closeButton\":{\"assetUrl\":\"" + buttonUrl + "\",\"position\":\"" + closePosition + "\",\"margin\":" + closeMargin + "}," +
            "\"installButton\":{\"assetUrl\":\"" + buttonUrl + "\",\"position\":\"" + installPosition + "\",\"margin\":" + installMargin + "}}")) + "]}";

    public static string List(params string[] promotions) => "{\"result\":[" + string.Join(",", promotions) + "]}";

    /// <summary>The requests for one path, so far.</summary>
    public int Count(string path) => Server.Requests.Count(r => r.Path == path);

    async Task Serve(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        if (path == "/api/v1/applications/" + AppId + "/xpromo")
            await LoopbackServer.Answer(context, 200, Promotions);
        else if (path == "/files/" + AppId + "/Targeting.json")
        {
            var (status, body) = TargetingAnswer ?? (200, "{\"configuration\":[" +
                string.Join(",", Targeted.Select(p => "{\"scheme\":\"s\",\"packageName\":\"" + p + "\"}")) + "]}");
            await LoopbackServer.Answer(context, status, body);
        }
        else if (path.StartsWith("/p/", StringComparison.Ordinal) && Pictures.TryGetValue(path[3..].TrimEnd('/'), out var png))
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "image/png";
            context.Response.ContentLength64 = png.Length;
            await context.Response.OutputStream.WriteAsync(png);
        }
        else await LoopbackServer.Answer(context, 404, "{\"error\":\"not found\"}");
    }

    public VornCrossPromo CrossPromo => VornSdk.Instance.CrossPromo;

    /// <summary>Fetches the list and runs frames until it is ready; the view exists by then.</summary>
    public VornCrossPromo Ready()
    {
        var crossPromo = CrossPromo;
        bool ready = false;
        crossPromo.OnGetCrossPromo += () => ready = true;
        crossPromo.GetCrossPromotions(null);
        Assert.True(World.RunUntil(() => ready && crossPromo.CrossPromoUI != null), "the list did not become ready");
        return crossPromo;
    }

    public bool RunUntil(Func<bool> condition) => World.RunUntil(condition);

    /// <summary>Runs frames for a short while (wall time), so that an answer on its way would have arrived.</summary>
    public void Settle(int milliseconds = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            World.Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Answers of the native stand-in still on their way (an install retry) would land in a removed folder.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(10));
        Application.InternetReachabilityOverride = null;
        Application.UrlLauncher = null;
        Engine.Host.Set<IVideoDecoder>(null);
        NativeLibrary.Unregister();
        World.Dispose();
        Server.Dispose();
    }
}
