/*
 * Carries users, leaderboards, matches, cross-promotions and advertisements as serializable
 * records with public fields. Users, leaderboard entries and matches are filled field by field in
 * VornModelUtils and the typed results. The promotion and advertisement records are mapped from
 * the raw text by field name, so renaming a field there cuts it off from its JSON member. Text
 * fields start empty, while nested records, arrays and property maps start as null and need a
 * check before use.
 */
namespace Vorn.Sdk.Models;

// The plain records of the backend's answers. Those filled by the record mapper (cross-promotions and
// advertisements) name their fields after the JSON members the backend sends.

[Serializable]
public class VornUser
{
    public string userId = "";
    public string facebookId = "";
    public string username = "";
    public long createdAt;
    public long updatedAt;
    /// <summary>
    /// Null when the answer has no "properties" member or it is not an object.
    /// </summary>
    public IDictionary<string, object?>? properties;
}

[Serializable]
public class VornLeaderboardEntry
{
    public string facebookId = "";
    public string leaderboardId = "";
    public string userId = "";
    public string username = "";
    public int rank;
    /// <summary>
    /// Read at int width, so a larger number in the answer arrives as 0.
    /// </summary>
    public int value;
    public IDictionary<string, object?>? properties;
}

[Serializable]
public class VornLeaderboardEntries
{
    public VornLeaderboardEntry[]? entries;
    public long resetAt;
}

[Serializable]
public class VornMatch
{
    public string matchId = "";
    public string state = "";
    public long createdAt;
    public long updatedAt;
    /// <summary>
    /// Null in a bare new record, but VornModelUtils.GetMatch puts an empty user here and in target
    /// when the answer has none.
    /// </summary>
    public VornMatchUser? initiator;
    public VornMatchUser? target;
}

[Serializable]
public class VornMatchUser
{
    public string facebookId = "";
    public string username = "";
    public int score;
    public string userId = "";
    public VornMatStats? stats;
    public IDictionary<string, object?>? properties;
}

/// <summary>
/// The record of one player, held by VornMatchUser; VornMatchStat has the same fields but belongs
/// to VornMatches.
/// </summary>
[Serializable]
public class VornMatStats
{
    public int wins;
    public int total;
}

[Serializable]
public class VornMatches
{
    public VornMatch[]? matches;
    public VornMatchStat? stats;
}

[Serializable]
public class VornMatchStat
{
    public int wins;
    public int total;
}

[Serializable]
public class VornPaging
{
    /// <summary>
    /// Stays 0 when the answer has no paging object, so 0 alone does not prove that the backend
    /// sent an offset.
    /// </summary>
    public int nextOffset;
}

[Serializable]
public class VornXPromos
{
    /// <summary>
    /// Named after the list's JSON member; when it is null or empty, VornApiXPromoResult keeps an
    /// empty list.
    /// </summary>
    public VornXPromo[]? result;
}

[Serializable]
public class VornXPromo
{
    public string xpromoId = "";
    public string name = "";
    public string androidPackageName = "";
    public string androidTrackingUrl = "";
    public string iosAppId = "";
    public string iosQueryScheme = "";
    /// <summary>
    /// The spelling is part of the mapping, since the JSON member is matched by this exact name.
    /// </summary>
    public string iosBundleIndentifier = "";
    public string iosTrackingUrl = "";
    public VornXPromoAssetLayout[]? assets;
}

[Serializable]
public class VornXPromoAssetLayout
{
    public string xpromoId = "";
    public string assetId = "";
    public string orientation = "";
    public VornXPromoAsset? xpromo;
    public VornXPromoButton? closeButton;
    public VornXPromoButton? installButton;
}

[Serializable]
public class VornXPromoAsset
{
    public string assetUrl = "";
    public int width;
    public int height;
    public string type = "";
}

[Serializable]
public class VornXPromoButton
{
    public string assetUrl = "";
    public string position = "";
    public int width;
    public int height;
    public int margin;
}

[Serializable]
public class VornAdvertisements
{
    /// <summary>
    /// Named after the list's JSON member, as the mapper requires.
    /// </summary>
    public VornAdvertisement[]? advertisements;
}

[Serializable]
public class VornAdvertisement
{
    public string advertisementId = "";
    public VornAdvertisementAsset[]? assets;
    public VornAdvertisementLayout? layout;
    public string iosAppId = "";
    public string name = "";
    public string packageName = "";
    public string scheme = "";
}

[Serializable]
public class VornAdvertisementAsset
{
    public string assetId = "";
    public string baseUrl = "";
    public string bucketUrl = "";
    public string type = "";
    public int width;
    public int height;
}

[Serializable]
public class VornAdvertisementLayout
{
    public VornAdvertisementLayoutButton? closeButton;
    public VornAdvertisementLayoutButton? installButton;
}

[Serializable]
public class VornAdvertisementLayoutButton
{
    public string assetUrl = "";
    public string position = "";
    public int width;
    public int height;
}
