/*
 * Drives the ad inventory over HTTP, with a server started and disposed inside each test. One test
 * follows the listing through to its files: it takes the creative addresses from the JSON,
 * downloads them and reads the image size out of the bytes. The others cover refusals: a missing,
 * unknown or foreign key, file names outside the inventory, and settings that must make the start
 * itself throw.
 */
using System.Net;

namespace Backend.Tests;

public class AdInventoryTests
{
    [Fact]
    public async Task The_inventory_lists_every_ad_with_its_creatives_and_click_address_for_the_application_key()
    {
        await using var s = await TestServer.StartAsync();
        var r = await s.SendAsync(HttpMethod.Get, "applications/" + TestServer.AppId + "/ads", apiKey: TestServer.ApiKey);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var ads = r.Json["advertisements"]!.AsArray();
        // Compares the order too, which ads[0] below relies on.
        Assert.Equal(["cloud-kingdom", "pixel-chef", "deep-diver"], ads.Select(a => a!["advertisementId"]!.GetValue<string>()));
        var first = ads[0]!;
        Assert.Equal("com.vornworks.cloudkingdom", first["packageName"]!.GetValue<string>());
        var assets = first["assets"]!.AsArray().ToDictionary(a => a!["type"]!.GetValue<string>(), a => a!);
        Assert.Equal(["image", "banner", "click"], assets.Keys);
        Assert.Equal("https://vornworks.example/cloud-kingdom", assets["click"]["baseUrl"]!.GetValue<string>());

        foreach (var (type, width, height) in new[] { ("image", 1024, 576), ("banner", 640, 100) })
        {
            string url = assets[type]["baseUrl"]!.GetValue<string>();
            Assert.StartsWith(s.BaseUrl + "/files/ads/", url, StringComparison.Ordinal);
            var bytes = await s.Http.GetByteArrayAsync(url);
            // A PNG: its signature, then the header chunk with the size, big-endian.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // The signature takes 8 bytes, the chunk's length and type 4 each, so the width starts
            // at byte 16 and the height at byte 20.
            Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        }
    }

    /// <summary>
    /// No key and an unknown key both give 401; another application's key is recognised but gives
    /// 403.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", HttpStatusCode.Unauthorized)]
    [InlineData(TestServer.OtherApiKey, HttpStatusCode.Forbidden)]
    public async Task The_inventory_needs_the_application_s_own_key(string? key, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        var r = await s.SendAsync(HttpMethod.Get, "applications/" + TestServer.AppId + "/ads", apiKey: key);
        r.Refused(status);
    }

    /// <summary>
    /// An unknown ad, a known ad without a creative type, an encoded "../" out of the folder, and a
    /// real name with a suffix must all give 404.
    /// </summary>
    [Theory]
    [InlineData("/files/ads/nope-image.png")]
    [InlineData("/files/ads/cloud-kingdom.png")]
    [InlineData("/files/ads/..%2Fbackend.db")]
    [InlineData("/files/ads/cloud-kingdom-image.png.bak")]
    public async Task Only_the_inventory_s_creatives_are_served(string path)
    {
        await using var s = await TestServer.StartAsync();
        var r = await s.SendAsync(HttpMethod.Get, path, absolute: true);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
    }

    /// <summary>
    /// The third case gives the second advertisement the id of the first, so it tests duplicates
    /// rather than the form of an id.
    /// </summary>
    [Theory]
    [InlineData("--Backend:Ads:Advertisements:0:ClickUrl=javascript:alert(1)")]
    [InlineData("--Backend:Ads:Advertisements:0:Id=../x")]
    [InlineData("--Backend:Ads:Advertisements:1:Id=cloud-kingdom")]
    public async Task An_inventory_setting_that_cannot_be_served_safely_stops_the_start(string setting)
    {
        await Assert.ThrowsAsync<InvalidOperationException>(async () => await TestServer.StartAsync(Backend.StorageProvider.Sqlite, setting));
    }
}
