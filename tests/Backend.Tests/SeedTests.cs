/*
 * Runs the seeder against a new SQLite store with one image and one video promotion, once with
 * ffmpeg found on the path and once with a path that doesn't exist, and checks the promotions,
 * warnings and assets that result.
 */
using System.Text.Json.Nodes;
using Backend.Seed;

namespace Backend.Tests;

public class SeedTests
{
    static SeedSettings Seed(string ffmpeg) => new()
    {
        Ffmpeg = ffmpeg,
        Applications =
        [
            new SeedApplication
            {
                AppId = "seed-app", ApiKey = "k", Name = "Seed",
                Promotions =
                [
                    new SeedPromotion { Id = "pic", Name = "Pic", AndroidPackageName = "com.example.pic", Colour = "#2E86DE", Type = "image" },
                    new SeedPromotion { Id = "clip", Name = "Clip", AndroidPackageName = "com.example.clip", Colour = "#F5B52E", Type = "video" },
                ],
            },
        ],
    };

    [Theory]
    [InlineData("ffmpeg", true)]
    [InlineData("/nonexistent/ffmpeg", false)]
    public async Task A_video_promotion_is_seeded_with_clips_ffmpeg_makes_or_left_out_without_it(string ffmpeg, bool video)
    {
        string dir = Directory.CreateTempSubdirectory("backend-seed-").FullName;
        await using var store = await Providers.FreshAsync(StorageProvider.Sqlite, dir);
        var warnings = new List<string>();
        // The result is 1 in both rows: a missing ffmpeg costs the video promotion but doesn't
        // fail the seeding.
        Assert.Equal(1, await Seeder.SeedAsync(store, Seed(ffmpeg), 1, warnings.Add));

        var promotions = await store.ListPromotionsAsync("seed-app");
        Assert.Equal(video ? ["pic", "clip"] : ["pic"], promotions.Select(p => p.XPromoId));
        // One warning for the promotion, although it would have had two clips.
        Assert.Equal(video ? 0 : 1, warnings.Count(w => w.Contains("clip left out", StringComparison.Ordinal)));
        var clip = await store.GetAssetAsync("seed-app", "clip-landscape.mp4");
        Assert.Equal(video, clip != null);
        if (!video) return;
        Assert.Equal("video/mp4", clip!.ContentType);
        // An MP4 file starts with a four-byte box size followed by the box type, so "ftyp" sits in
        // bytes 4 to 7.
        Assert.Equal("ftyp"u8.ToArray(), clip.Bytes[4..8]);
        Assert.NotNull(await store.GetAssetAsync("seed-app", "clip-portrait.mp4"));
        var layouts = JsonNode.Parse(promotions[1].Record)!["assets"]!.AsArray();
        // The record's URLs carry an "xpromo/" prefix that the asset names in the store don't
        // have, and portrait comes before landscape.
        Assert.Equal(["xpromo/clip-portrait.mp4", "xpromo/clip-landscape.mp4"], layouts.Select(l => l!["xpromo"]!["assetUrl"]!.GetValue<string>()));
        Assert.All(layouts, l => Assert.Equal("video", l!["xpromo"]!["type"]!.GetValue<string>()));
    }
}
