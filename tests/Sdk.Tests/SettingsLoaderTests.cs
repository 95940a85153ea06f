/*
 * Checks how the settings loader finds its record among the registered resources and turns it into
 * ids and addresses for the chosen environment. The loader is static, so each test that reads it
 * first opens an SdkWorld, which clears the resources and registers the record it is given. Tests
 * of JSON assets register theirs afterwards, under the VornSdk folder, and before the first read,
 * because the record is loaded once and then kept. The remaining tests pin the record's fields,
 * its defaults and the fixed addresses.
 */
using Quarn;
using Vorn.Sdk;

namespace Sdk.Tests;

public class SettingsLoaderTests
{
    /// <summary>
    /// Every id, key and port differs, so a value taken from the wrong environment, or the admin
    /// port used for the API, shows up in the assertions.
    /// </summary>
    static VornSettings AllEnvironments(EnvironmentType environment) => new()
    {
        Environment = environment,
        LocalhostIp = "10.0.0.5", LocalhostApiPort = "8080", LocalhostAdminPort = "8081",
        LocalhostAppId = "local-app", LocalhostApiKey = "local-key",
        DevAppId = "dev-app", DevApiKey = "dev-key",
        ProdAppId = "prod-app", ProdApiKey = "prod-key",
    };

    [Theory]
    [InlineData(0, "local-app", "local-key", "http://10.0.0.5:8080/api/v1", "http://10.0.0.5:8081")]
    [InlineData(1, "dev-app", "dev-key", VornSdkConstants.API_URL_DEV, VornSdkConstants.ADMIN_URL_DEV)]
    [InlineData(2, "prod-app", "prod-key", VornSdkConstants.API_URL_PROD, VornSdkConstants.ADMIN_URL_PROD)]
    [InlineData(7, "prod-app", "prod-key", VornSdkConstants.API_URL_PROD, VornSdkConstants.ADMIN_URL_PROD)]
    public void Each_environment_gives_its_ids_and_addresses(int environment, string appId, string apiKey, string apiUrl, string adminUrl)
    {
        using var world = new SdkWorld(AllEnvironments((EnvironmentType)environment));
        Assert.Equal(appId, VornSettingsLoader.AppId);
        Assert.Equal(apiKey, VornSettingsLoader.ApiKey);
        Assert.Equal(apiUrl, VornSettingsLoader.ApiUrl);
        Assert.Equal(adminUrl, VornSettingsLoader.GetAdminUrlForEnvironment(VornSettingsLoader.Environment));
    }

    [Fact]
    public void Localhost_with_empty_fields_keeps_only_the_template()
    {
        using var world = new SdkWorld(new VornSettings { Environment = EnvironmentType.Localhost });
        // Empty ip and port are put into the template as they are; no default host or port is
        // filled in.
        Assert.Equal("http://:/api/v1", VornSettingsLoader.ApiUrl);
        Assert.Equal("http://:", VornSettingsLoader.GetAdminUrlForEnvironment(EnvironmentType.Localhost));
    }

    [Fact]
    public void The_record_is_loaded_once_and_logged_once()
    {
        using var world = new SdkWorld(AllEnvironments(EnvironmentType.Dev));
        Assert.Equal("dev-app", VornSettingsLoader.AppId);
        Assert.Equal("dev-app", VornSettingsLoader.AppId);
        // The second read is served from the record already loaded, so the line appears exactly
        // once.
        Assert.Single(world.LogLines.Lines, l => l.Message == "VornSettingsLoader: Settings asset loaded");
    }

    [Fact]
    public void Without_an_asset_the_default_record_is_used_and_the_error_logged()
    {
        using var world = new SdkWorld();
        // No asset is registered, so the loader logs an error. ExpectError declares that line as
        // one the test causes on purpose.
        world.ExpectError("VornSettingsLoader: Error loading settings asset");
        // Reading does not throw: a default record stands in, giving Dev with empty id and key.
        Assert.Equal(EnvironmentType.Dev, VornSettingsLoader.Environment);
        Assert.Equal("", VornSettingsLoader.AppId);
        Assert.Equal("", VornSettingsLoader.ApiKey);
        Assert.Contains((LogLevel.Error, "VornSettingsLoader: Error loading settings asset"), world.LogLines.Lines);
    }

    [Fact]
    public void A_json_asset_is_read_by_field_names_and_a_second_one_is_reported_and_left_out()
    {
        using var world = new SdkWorld();
        world.ExpectError("More than one settings asset");
        // The first asset wins, which shows in the id "a" where the second would give "b". It
        // comes first both by name and by registration, so this test does not tell which of the
        // two decides.
        Resources.Register("VornSdk/First", new TextAsset("First", """{"Environment":"Localhost","LocalhostIp":"127.0.0.1","LocalhostApiPort":"5171","LocalhostAppId":"a"}"""));
        Resources.Register("VornSdk/Second", new TextAsset("Second", """{"Environment":2,"ProdAppId":"b"}"""));
        Assert.Equal("a", VornSettingsLoader.AppId);
        Assert.Equal("http://127.0.0.1:5171/api/v1", VornSettingsLoader.ApiUrl);
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("More than one settings asset", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are JSON that is no object, text that is no JSON, and an object whose environment
    /// name is unknown. The last shows that one unreadable field rejects the whole record.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("""{"Environment":"Nowhere"}""")]
    public void An_asset_that_holds_no_record_is_reported_and_the_default_used(string text)
    {
        using var world = new SdkWorld();
        // Two errors follow each other: one names the bad asset, the other is the same general
        // line as when no asset exists.
        world.ExpectError("VornSettingsLoader: Settings asset Bad is not a settings record");
        world.ExpectError("VornSettingsLoader: Error loading settings asset");
        Resources.Register("VornSdk/Bad", new TextAsset("Bad", text));
        Assert.Equal(EnvironmentType.Dev, VornSettingsLoader.Environment);
        Assert.Contains(world.LogLines.Lines, l => l.Message.StartsWith("VornSettingsLoader: Settings asset Bad is not a settings record", StringComparison.Ordinal));
        Assert.Contains((LogLevel.Error, "VornSettingsLoader: Error loading settings asset"), world.LogLines.Lines);
    }

    [Theory]
    [InlineData(AppleDeveloperTeamIdType.None, "")]
    [InlineData(AppleDeveloperTeamIdType.Ostrander, VornSdkConstants.APPLE_DEVELOPER_TEAM_ID_OSTRANDER)]
    [InlineData(AppleDeveloperTeamIdType.Vornworks, VornSdkConstants.APPLE_DEVELOPER_TEAM_ID_VORN)]
    public void Team_ids_are_ten_upper_case_alphanumerics_or_empty(AppleDeveloperTeamIdType type, string expected)
    {
        using var world = new SdkWorld(new VornSettings { AppleDeveloperTeamId = type });
        Assert.Equal(expected, VornSettingsLoader.AppleDeveloperTeamId);
        // The format is checked on the constant itself; None is left out because its id is empty.
        if (expected.Length > 0) Assert.Matches("^[A-Z0-9]{10}$", expected);
    }

    [Fact]
    public void A_fresh_record_has_the_defaults_in_declaration_order()
    {
        var fields = typeof(VornSettings).GetFields().Select(f => f.Name);
        // The order matters as well as the names, so a field added or moved in the record must be
        // added or moved here too.
        Assert.Equal(
            ["Environment", "LocalhostIp", "LocalhostApiPort", "LocalhostAdminPort", "LocalhostAppId", "LocalhostApiKey", "DevAppId", "DevApiKey",
             "ProdAppId", "ProdApiKey", "AppleDeveloperTeamId", "UrlScheme", "PushNotificationsEnabled", "ShortcutItemsEnabled", "ShortcutItems",
             "ExtraPermissionEnabled", "ExtraPlist", "LocalhostXPromoConfigUrl", "DevXPromoConfigUrl", "ProdXPromoConfigUrl"],
            fields);
        var record = new VornSettings();
        Assert.Equal(EnvironmentType.Dev, record.Environment);
        Assert.Equal(AppleDeveloperTeamIdType.None, record.AppleDeveloperTeamId);
        Assert.Empty(record.ShortcutItems);
        // 29 values with the last checked one at 28 fit numbering from 0 without gaps. A value
        // added to the enum changes the count and has to be reflected here.
        Assert.Equal(29, Enum.GetValues<VornShortcutItemIconType>().Length);
        Assert.Equal(28, (int)VornShortcutItemIconType.UIApplicationShortcutIconTypeUpdate);
    }

    [Theory]
    [InlineData(VornSdkConstants.API_URL_DEV, "/api/v1")]
    [InlineData(VornSdkConstants.API_URL_PROD, "/api/v1")]
    [InlineData(VornSdkConstants.ADMIN_URL_DEV, "/")]
    [InlineData(VornSdkConstants.ADMIN_URL_PROD, "/")]
    public void The_fixed_hosts_are_https_without_a_trailing_slash(string url, string path)
    {
        var uri = new Uri(url);
        Assert.Equal("https", uri.Scheme);
        Assert.Equal(path, uri.AbsolutePath);
        // The raw text has to be checked, because Uri reports the path "/" for a bare host whether
        // or not the slash was written. Without a trailing slash, a path that starts with one can
        // be appended without doubling it.
        Assert.False(url.EndsWith('/'));
    }
}
