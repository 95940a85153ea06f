/*
 * Holds plain configuration data with no logic of its own. VornSettings keeps the values of the
 * three environments side by side, and its Environment field names the set in force, so choosing
 * among them is left to the reader of the object. Shortcut items and extra permissions hang below
 * it as lists of small serializable records. The development and production hosts are constants,
 * while the local backend is described by address and port fields.
 */
namespace Vorn.Sdk;

/// <summary>
/// The names matter as well as the numbers: VornPlayerPrefs lower-cases them into its key prefix,
/// so Dev stores "PlayerName" as "dev.PlayerName". Renaming a member would cut users off from their
/// stored values, the user id among them.
/// </summary>
public enum EnvironmentType
{
    Localhost = 0,
    Dev = 1,
    Production = 2,
}

public enum AppleDeveloperTeamIdType
{
    None = 0,
    Ostrander = 1,
    Vornworks = 2,
}

/// <summary>
/// The application's identity on the SDK's backend per environment, the environment in force and the platform
/// options. A desktop build ships it as a JSON object (member names are the field names) in the resource
/// folder "VornSdk".
/// </summary>
[Serializable]
public class VornSettings
{
    /// <summary>
    /// A new object starts on Dev, although the enum's own zero value is Localhost.
    /// </summary>
    public EnvironmentType Environment = EnvironmentType.Dev;
    public string LocalhostIp = "";
    public string LocalhostApiPort = "";
    public string LocalhostAdminPort = "";
    public string LocalhostAppId = "";
    public string LocalhostApiKey = "";
    public string DevAppId = "";
    public string DevApiKey = "";
    public string ProdAppId = "";
    public string ProdApiKey = "";
    public AppleDeveloperTeamIdType AppleDeveloperTeamId = AppleDeveloperTeamIdType.None;
    public string UrlScheme = "";
    public bool PushNotificationsEnabled;
    public bool ShortcutItemsEnabled;
    /// <summary>
    /// Starts as an empty list, not null, so a new object can be looped over without a check.
    /// </summary>
    public List<VornShortcutItem> ShortcutItems = [];
    public bool ExtraPermissionEnabled;
    /// <summary>
    /// A list of pairs rather than a dictionary, so nothing here stops the same key from appearing
    /// twice.
    /// </summary>
    public List<ExtraPlistPermission> ExtraPlist = [];
    // The cross-promotion's targeting file, per environment; after the record's own fields, so they keep their order.
    public string LocalhostXPromoConfigUrl = "";
    public string DevXPromoConfigUrl = "";
    public string ProdXPromoConfigUrl = "";
}

[Serializable]
public class ExtraPlistPermission
{
    public string PermissionKey = "";
    public string PermissionValue = "";
}

/// <summary>
/// The names spell UIKit's shortcut icon types. Each number is written out, so a member added in
/// between does not shift the others; a renumbering would change the meaning of any value kept as a
/// number.
/// </summary>
public enum VornShortcutItemIconType
{
    UIApplicationShortcutIconTypePlay = 0,
    UIApplicationShortcutIconTypeCompose = 1,
    UIApplicationShortcutIconTypePause = 2,
    UIApplicationShortcutIconTypeAdd = 3,
    UIApplicationShortcutIconTypeLocation = 4,
    UIApplicationShortcutIconTypeSearch = 5,
    UIApplicationShortcutIconTypeShare = 6,
    UIApplicationShortcutIconTypeProhibit = 7,
    UIApplicationShortcutIconTypeContact = 8,
    UIApplicationShortcutIconTypeHome = 9,
    UIApplicationShortcutIconTypeMarkLocation = 10,
    UIApplicationShortcutIconTypeFavorite = 11,
    UIApplicationShortcutIconTypeLove = 12,
    UIApplicationShortcutIconTypeCloud = 13,
    UIApplicationShortcutIconTypeInvitation = 14,
    UIApplicationShortcutIconTypeConfirmation = 15,
    UIApplicationShortcutIconTypeMail = 16,
    UIApplicationShortcutIconTypeMessage = 17,
    UIApplicationShortcutIconTypeDate = 18,
    UIApplicationShortcutIconTypeTime = 19,
    UIApplicationShortcutIconTypeCapturePhoto = 20,
    UIApplicationShortcutIconTypeCaptureVideo = 21,
    UIApplicationShortcutIconTypeTask = 22,
    UIApplicationShortcutIconTypeTaskCompleted = 23,
    UIApplicationShortcutIconTypeAlarm = 24,
    UIApplicationShortcutIconTypeBookmark = 25,
    UIApplicationShortcutIconTypeShuffle = 26,
    UIApplicationShortcutIconTypeAudio = 27,
    UIApplicationShortcutIconTypeUpdate = 28,
}

[Serializable]
public class VornShortcutItem
{
    public VornShortcutItemIconType IconType = VornShortcutItemIconType.UIApplicationShortcutIconTypePlay;
    public string Title = "";
    public string Subtitle = "";
    public string ItemType = "";
    /// <summary>
    /// Pairs in list order; a repeated key is kept, not overwritten.
    /// </summary>
    public List<ShortcutItemUserInfo> UserInfo = [];
}

[Serializable]
public class ShortcutItemUserInfo
{
    public string Key = "";
    public string String = "";
}

/// <summary>The fixed hosts of the development and production backends and the two developer-team ids.</summary>
public static class VornSdkConstants
{
    /// <summary>
    /// Ends without a slash, and the request paths VornNotifications builds start without one, so
    /// plain concatenation would run the two together. Being const, the value is compiled into the
    /// assemblies that use it, which must be rebuilt after a change.
    /// </summary>
    public const string API_URL_DEV = "https://api.dev.vorn-sdk.example/api/v1";
    public const string API_URL_PROD = "https://api.vorn-sdk.example/api/v1";
    public const string ADMIN_URL_DEV = "https://admin.dev.vorn-sdk.example";
    public const string ADMIN_URL_PROD = "https://admin.vorn-sdk.example";
    public const string APPLE_DEVELOPER_TEAM_ID_VORN = "VRN7K2Q9XA";
    public const string APPLE_DEVELOPER_TEAM_ID_OSTRANDER = "OST4M8D2LB";
}
