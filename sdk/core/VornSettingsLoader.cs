using System.Globalization;
using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// Loads the settings record once and answers every question about identity and addresses. Every
/// environment choice tests Dev first, then Localhost, and sends everything else to Production.
/// </summary>
public static class VornSettingsLoader
{
    public static string TAG = "VornSettingsLoader";
    public static string ResourceFolder = "VornSdk";

    static VornSettings? _vornSettings;

    static VornSettingsLoader() => Engine.OnReset(() => _vornSettings = null);

    public static VornSettings VornSettings => _vornSettings ??= Load();

    // The folder may hold records registered as such or JSON texts of one. Exactly one is the normal case;
    // with several the first in registration order is taken, so a stray copy is reported but does not
    // silently send the build to the development backend.
    static VornSettings Load()
    {
        var found = new List<VornSettings>(Resources.LoadAll<VornSettings>(ResourceFolder));
        foreach (var text in Resources.LoadAll<TextAsset>(ResourceFolder))
        {
            if (Json.TryFromJson<VornSettings>(text.Text, out var record, out var error) && record != null) found.Add(record);
            else VornLogger.Error(TAG, "Settings asset " + text.Name + " is not a settings record: " + error);
        }
        if (found.Count == 0)
        {
            VornLogger.Error(TAG, "Error loading settings asset");
            return new VornSettings();
        }
        if (found.Count > 1)
            VornLogger.Error(TAG, "More than one settings asset in " + ResourceFolder + " (" + found.Count.ToString(CultureInfo.InvariantCulture) + "); using the first");
        VornLogger.Log(TAG, "Settings asset loaded");
        return found[0];
    }

    /// <summary>Forgets the cached record, so the next read loads again (tests and tools).</summary>
    internal static void Forget() => _vornSettings = null;

    public static EnvironmentType Environment => VornSettings.Environment;

    public static string AppId => GetAppIdEnvironment(Environment);

    public static string GetAppIdEnvironment(EnvironmentType environmentType) => environmentType switch
    {
        EnvironmentType.Dev => VornSettings.DevAppId,
        EnvironmentType.Localhost => VornSettings.LocalhostAppId,
        _ => VornSettings.ProdAppId,
    };

    public static string ApiKey => GetApiKeyEnvironment(Environment);

    public static string GetApiKeyEnvironment(EnvironmentType environmentType) => environmentType switch
    {
        EnvironmentType.Dev => VornSettings.DevApiKey,
        EnvironmentType.Localhost => VornSettings.LocalhostApiKey,
        _ => VornSettings.ProdApiKey,
    };

    /// <summary>
    /// The API base URL the launcher chose instead of the environment's (a server given on the command line);
    /// null uses the environment's.
    /// </summary>
    public static string? ApiUrlOverride { get; set; }

    public static string ApiUrl => ApiUrlOverride ?? GetApiUrlForEnvironment(Environment);

    public static string GetApiUrlForEnvironment(EnvironmentType environmentType) => environmentType switch
    {
        EnvironmentType.Dev => VornSdkConstants.API_URL_DEV,
        EnvironmentType.Localhost => string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/api/v1", VornSettings.LocalhostIp, VornSettings.LocalhostApiPort),
        _ => VornSdkConstants.API_URL_PROD,
    };

    public static string GetAdminUrlForEnvironment(EnvironmentType environmentType) => environmentType switch
    {
        EnvironmentType.Dev => VornSdkConstants.ADMIN_URL_DEV,
        EnvironmentType.Localhost => string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}", VornSettings.LocalhostIp, VornSettings.LocalhostAdminPort),
        _ => VornSdkConstants.ADMIN_URL_PROD,
    };

    public static string AppleDeveloperTeamId => GetAppleDeveloperTeamId(VornSettings.AppleDeveloperTeamId);

    public static string GetAppleDeveloperTeamId(AppleDeveloperTeamIdType teamIdType) => teamIdType switch
    {
        AppleDeveloperTeamIdType.Ostrander => VornSdkConstants.APPLE_DEVELOPER_TEAM_ID_OSTRANDER,
        AppleDeveloperTeamIdType.Vornworks => VornSdkConstants.APPLE_DEVELOPER_TEAM_ID_VORN,
        _ => "",
    };

    public static string UrlScheme => VornSettings.UrlScheme;
    public static bool EnablePushNotifications => VornSettings.PushNotificationsEnabled;
    public static bool ShortcutItemsEnabled => VornSettings.ShortcutItemsEnabled;
    public static List<VornShortcutItem> ShortcutItems => VornSettings.ShortcutItems;
    public static List<ExtraPlistPermission> ExtraPlist => VornSettings.ExtraPlist;
}
