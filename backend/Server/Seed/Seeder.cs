using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Seed;

/// <summary>
/// First start: each application of the settings, with its API key (stored hashed) and its promotions
/// with generated pictures. An application already in the store is left as it is.
/// </summary>
public static class Seeder
{
    public const int PortraitWidth = 375, PortraitHeight = 667;
    public const string CloseButtonFile = "close.png", InstallButtonFile = "install.png";

    /// <summary>The size of the seeded clips: 640 × 360, or 360 × 640 upright.</summary>
    public const int ClipLong = 640, ClipShort = 360;

    public static async Task<int> SeedAsync(IBackendStore store, SeedSettings seed, long now, Action<string>? warn = null)
    {
        int created = 0;
        foreach (var app in seed.Applications)
        {
            // The application's row goes in last: a start killed while seeding leaves no application, and
            // the next start seeds it again whole (files are replaced, promotions kept where stored).
            if (await store.ApplicationExistsAsync(app.AppId)) continue;
            await SeedPromotionsAsync(store, seed, app, warn);
            if (await store.AddApplicationAsync(app.AppId, app.Name, Secrets.Hash(app.ApiKey), now)) created++;
        }
        return created;
    }

    static async Task SeedPromotionsAsync(IBackendStore store, SeedSettings seed, SeedApplication app, Action<string>? warn)
    {
        if (app.Promotions.Count == 0) return;
        await store.PutAssetAsync(app.AppId, CloseButtonFile, new AssetRecord("image/png", Pictures.CloseButton()));
        await store.PutAssetAsync(app.AppId, InstallButtonFile, new AssetRecord("image/png", Pictures.InstallButton()));
        for (int i = 0; i < app.Promotions.Count; i++)
        {
            var p = app.Promotions[i];
            if (!Ids.IsValid(p.Id)) throw new InvalidOperationException("Seed promotion id is not valid: " + p.Id);
            string portrait, landscape;
            if (p.Type == "video")
            {
                // A video promotion needs ffmpeg to make its clips; without it the seed holds the pictures alone.
                var tall = Clips.Make(seed.Ffmpeg, ClipShort, ClipLong, p.Colour, out var problem);
                var wide = tall == null ? null : Clips.Make(seed.Ffmpeg, ClipLong, ClipShort, p.Colour, out problem);
                if (tall == null || wide == null)
                {
                    warn?.Invoke("Seed: video promotion " + p.Id + " left out: " + problem);
                    continue;
                }
                (portrait, landscape) = (p.Id + "-portrait.mp4", p.Id + "-landscape.mp4");
                await store.PutAssetAsync(app.AppId, portrait, new AssetRecord(Clips.ContentType, tall));
                await store.PutAssetAsync(app.AppId, landscape, new AssetRecord(Clips.ContentType, wide));
            }
            else
            {
                (portrait, landscape) = (p.Id + "-portrait.png", p.Id + "-landscape.png");
                await store.PutAssetAsync(app.AppId, portrait, new AssetRecord("image/png", Pictures.Card(PortraitWidth, PortraitHeight, p.Colour, i + 1, p.Name)));
                await store.PutAssetAsync(app.AppId, landscape, new AssetRecord("image/png", Pictures.Card(PortraitHeight, PortraitWidth, p.Colour, i + 1, p.Name)));
            }
            await store.AddPromotionAsync(app.AppId, new PromotionRecord(p.Id, i, Record(p, portrait, landscape).ToJsonString()));
        }
    }

    /// <summary>A promotion as the clients read it; asset addresses are relative to the application's files.</summary>
    static JsonObject Record(SeedPromotion p, string portrait, string landscape) => new()
    {
        ["xpromoId"] = p.Id,
        ["name"] = p.Name,
        ["androidPackageName"] = p.AndroidPackageName,
        ["androidTrackingUrl"] = p.AndroidTrackingUrl,
        ["iosAppId"] = p.IosAppId,
        ["iosQueryScheme"] = p.IosQueryScheme,
        ["iosBundleIndentifier"] = p.IosBundleIdentifier,
        ["iosTrackingUrl"] = p.IosTrackingUrl,
        ["assets"] = new JsonArray(
            p.Type == "video" ? Layout(p, "portrait", portrait, ClipShort, ClipLong) : Layout(p, "portrait", portrait, PortraitWidth, PortraitHeight),
            p.Type == "video" ? Layout(p, "landscape", landscape, ClipLong, ClipShort) : Layout(p, "landscape", landscape, PortraitHeight, PortraitWidth)),
    };

    static JsonObject Layout(SeedPromotion p, string orientation, string file, int width, int height) => new()
    {
        ["xpromoId"] = p.Id,
        ["assetId"] = p.Id + "-" + orientation,
        ["orientation"] = orientation,
        ["xpromo"] = new JsonObject { ["assetUrl"] = "xpromo/" + file, ["width"] = width, ["height"] = height, ["type"] = p.Type },
        ["closeButton"] = new JsonObject { ["assetUrl"] = "xpromo/" + CloseButtonFile, ["position"] = "top-right", ["width"] = 64, ["height"] = 64, ["margin"] = 20 },
        ["installButton"] = new JsonObject { ["assetUrl"] = "xpromo/" + InstallButtonFile, ["position"] = "bottom-center", ["width"] = 256, ["height"] = 96, ["margin"] = 40 },
    };
}
