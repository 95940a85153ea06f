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

    public static async Task<int> SeedAsync(IBackendStore store, SeedSettings seed, long now)
    {
        int created = 0;
        foreach (var app in seed.Applications)
        {
            if (!await store.AddApplicationAsync(app.AppId, app.Name, Secrets.Hash(app.ApiKey), now)) continue;
            created++;
            if (app.Promotions.Count == 0) continue;
            await store.PutAssetAsync(app.AppId, CloseButtonFile, new AssetRecord("image/png", Pictures.CloseButton()));
            await store.PutAssetAsync(app.AppId, InstallButtonFile, new AssetRecord("image/png", Pictures.InstallButton()));
            for (int i = 0; i < app.Promotions.Count; i++)
            {
                var p = app.Promotions[i];
                if (!Ids.IsValid(p.Id)) throw new InvalidOperationException("Seed promotion id is not valid: " + p.Id);
                string portrait = p.Id + "-portrait.png", landscape = p.Id + "-landscape.png";
                await store.PutAssetAsync(app.AppId, portrait, new AssetRecord("image/png", Pictures.Card(PortraitWidth, PortraitHeight, p.Colour, i + 1)));
                await store.PutAssetAsync(app.AppId, landscape, new AssetRecord("image/png", Pictures.Card(PortraitHeight, PortraitWidth, p.Colour, i + 1)));
                await store.AddPromotionAsync(app.AppId, new PromotionRecord(p.Id, i, Record(p, portrait, landscape).ToJsonString()));
            }
        }
        return created;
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
            Layout(p, "portrait", portrait, PortraitWidth, PortraitHeight),
            Layout(p, "landscape", landscape, PortraitHeight, PortraitWidth)),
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
