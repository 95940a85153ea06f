/*
 * Serves a fixed list of advertisements as JSON and draws their PNG pictures on request. Map reads
 * and checks the list once at startup, then hands the same array to both routes. InventoryAsync
 * announces picture addresses made of an advertisement's id and a suffix; Creative takes such a
 * name apart again, finds the advertisement and draws its card or reuses the one kept in memory. A
 * change to the settings therefore needs a restart to show.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Seed;

namespace Backend.Endpoints;

/// <summary>One advertisement of the ad inventory, from the settings ("Ads:Advertisements").</summary>
public sealed class AdSetting
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string PackageName { get; set; } = "";
    public string IosAppId { get; set; } = "";
    public string Scheme { get; set; } = "";
    /// <summary>Where a tap on the creative leads (http or https).</summary>
    public string ClickUrl { get; set; } = "";
    /// <summary>Main colour of the generated creatives, "#RRGGBB".</summary>
    public string Colour { get; set; } = "#808080";
}

public sealed class AdSettings
{
    public List<AdSetting> Advertisements { get; set; } = [];
}

/// <summary>
/// The ad inventory the ad-mediation client fills its ads from: the list for an application (its API key),
/// and the generated creatives under "/files/ads/", public as an ad network's media are.
/// </summary>
public static class AdEndpoints
{
    /// <summary>
    /// These sizes are both announced in the inventory and used for drawing, so the two agree as
    /// long as neither side uses its own numbers.
    /// </summary>
    public const int ImageWidth = 1024, ImageHeight = 576, BannerWidth = 640, BannerHeight = 100;
    /// <summary>
    /// Record appends these to the id and Creative strips them; a change here alters the public
    /// names of the pictures.
    /// </summary>
    const string ImageSuffix = "-image.png", BannerSuffix = "-banner.png";

    public static void Map(RouteGroupBuilder api, WebApplication app)
    {
        var settings = new AdSettings();
        app.Configuration.GetSection("Backend:Ads").Bind(settings);
        var ads = Validate(settings);
        // Holds at most two pictures for each advertisement, since Creative adds a name only after
        // matching it to the list. Nothing is removed while the server runs.
        var creatives = new ConcurrentDictionary<string, byte[]>();
        api.MapGet("applications/{appId}/ads", (HttpContext context, Api a, string appId) => InventoryAsync(context, a, appId, ads));
        // Mapped on the application rather than the API group, so it lies outside the group's
        // prefix and needs no key.
        app.MapGet("/files/ads/{name}", (HttpContext context, string name) => Creative(context, name, ads, creatives));
    }

    /// <summary>
    /// Runs inside Map, so a bad entry throws while the application is being built, not when a
    /// client asks.
    /// </summary>
    static IReadOnlyList<AdSetting> Validate(AdSettings settings)
    {
        foreach (var ad in settings.Advertisements)
        {
            if (!Ids.IsValid(ad.Id)) throw new InvalidOperationException("Ads: advertisement id is not valid: " + ad.Id);
            // An empty click address is allowed and means the advertisement has no click asset.
            if (ad.ClickUrl.Length > 0 && !(Uri.TryCreate(ad.ClickUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                throw new InvalidOperationException("Ads: the click address of " + ad.Id + " is not an http or https address");
            // The colour returned is dropped; the call is made here only as a check, ahead of the
            // first drawing.
            Pictures.ParseColour(ad.Colour);
        }
        // Creative looks an advertisement up by id alone, so ids must be unique. The comparison is
        // case-sensitive: "Shoe" and "shoe" count as two ids.
        if (settings.Advertisements.Select(a => a.Id).Distinct().Count() != settings.Advertisements.Count)
            throw new InvalidOperationException("Ads: two advertisements have the same id");
        return settings.Advertisements.ToArray();
    }

    static async Task<IResult> InventoryAsync(HttpContext context, Api api, string appId, IReadOnlyList<AdSetting> ads)
    {
        Api.PathId(appId, "appId");
        await api.Auth.RequireAppAccessAsync(context, appId);
        new QueryReader(context);
        // The configured public address wins, its trailing slash trimmed so that the join has just
        // one. Without it the address repeats the scheme and host of this request, so the links
        // follow however the client reached the server.
        string files = (api.Settings.PublicBaseUrl.Length > 0 ? api.Settings.PublicBaseUrl.TrimEnd('/') : context.Request.Scheme + "://" + context.Request.Host) + "/files/ads/";
        var list = new JsonArray();
        foreach (var ad in ads) list.Add(Record(ad, files));
        return Api.Json(new JsonObject { ["advertisements"] = list });
    }

    /// <summary>An advertisement as the client reads it.</summary>
    static JsonObject Record(AdSetting ad, string files)
    {
        var assets = new JsonArray(
            Asset(ad.Id + "-image", files + ad.Id + ImageSuffix, "image", ImageWidth, ImageHeight),
            Asset(ad.Id + "-banner", files + ad.Id + BannerSuffix, "banner", BannerWidth, BannerHeight));
        // The click target travels as a third asset, with the address in "baseUrl" and a size of 0
        // by 0; an advertisement without one has two assets.
        if (ad.ClickUrl.Length > 0) assets.Add(Asset(ad.Id + "-click", ad.ClickUrl, "click", 0, 0));
        return new JsonObject
        {
            ["advertisementId"] = ad.Id,
            ["assets"] = assets,
            ["layout"] = new JsonObject
            {
                ["closeButton"] = new JsonObject { ["assetUrl"] = "", ["position"] = "top-right", ["width"] = 64, ["height"] = 64 },
                ["installButton"] = new JsonObject { ["assetUrl"] = "", ["position"] = "bottom", ["width"] = 256, ["height"] = 96 },
            },
            ["iosAppId"] = ad.IosAppId,
            ["name"] = ad.Name,
            ["packageName"] = ad.PackageName,
            ["scheme"] = ad.Scheme,
        };
    }

    static JsonObject Asset(string id, string url, string type, int width, int height) => new()
    {
        ["assetId"] = id,
        ["baseUrl"] = url,
        ["bucketUrl"] = "",
        ["type"] = type,
        ["width"] = width,
        ["height"] = height,
    };

    static IResult Creative(HttpContext context, string name, IReadOnlyList<AdSetting> ads, ConcurrentDictionary<string, byte[]> creatives)
    {
        // Only names made from the inventory's ids answer; the request path never reaches a file system.
        bool banner = name.EndsWith(BannerSuffix, StringComparison.Ordinal);
        if (!banner && !name.EndsWith(ImageSuffix, StringComparison.Ordinal)) throw ApiException.NotFound("no such file");
        // The suffix is known to be there, so the slice stays in range: "shoe-banner.png" gives
        // "shoe".
        string id = name[..^(banner ? BannerSuffix.Length : ImageSuffix.Length)];
        int index = -1;
        for (int i = 0; i < ads.Count; i++) if (ads[i].Id == id) index = i;
        if (index < 0) throw ApiException.NotFound("no such file");
        var ad = ads[index];
        // Requests that arrive together for a new name may each draw it, but one result is kept
        // and returned to them all. The last argument follows the position in the list, so the
        // third advertisement passes 9 for both its pictures, and reordering the settings changes
        // it.
        byte[] png = creatives.GetOrAdd(name, _ => banner
            ? Pictures.Card(BannerWidth, BannerHeight, ad.Colour, index + 7)
            : Pictures.Card(ImageWidth, ImageHeight, ad.Colour, index + 7));
        // Clients and shared caches may go on showing an old picture for up to an hour after the
        // settings change.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(png, "image/png");
    }
}
