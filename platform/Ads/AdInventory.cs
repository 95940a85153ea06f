/*
 * Holds the ads parsed from the ad server's JSON answer: the inventory wraps the records, and each
 * record looks up its pictures and click address by asset type.
 */
namespace Vorn.Ads;

// The inventory the ad server answers with; field names are its JSON member names.

[Serializable]
public class AdInventory
{
    /// <summary>
    /// Null when the answer lacks this member; AdService then counts the read as failed, while an
    /// empty array is a successful read with no ads.
    /// </summary>
    public AdRecord[]? advertisements;
}

[Serializable]
public class AdRecord
{
    public string advertisementId = "";
    public AdAsset[]? assets;
    public AdLayout? layout;
    public string iosAppId = "";
    public string name = "";
    public string packageName = "";
    public string scheme = "";

    public const string AssetImage = "image";
    public const string AssetBanner = "banner";
    public const string AssetClick = "click";

    /// <summary>
    /// Gives the first asset whose type matches exactly, case included, or null when there is none
    /// or the list is missing.
    /// </summary>
    public AdAsset? Asset(string type) => assets?.FirstOrDefault(a => a != null && a.type == type);

    /// <summary>Whether this ad has the creative a kind needs.</summary>
    public bool Serves(AdKind kind) => Asset(kind == AdKind.Banner ? AssetBanner : AssetImage) is { baseUrl.Length: > 0 };
}

[Serializable]
public class AdAsset
{
    public string assetId = "";
    public string baseUrl = "";
    public string bucketUrl = "";
    public string type = "";
    public int width;
    public int height;
}

[Serializable]
public class AdLayout
{
    public AdLayoutButton? closeButton;
    public AdLayoutButton? installButton;
}

[Serializable]
public class AdLayoutButton
{
    public string assetUrl = "";
    public string position = "";
    public int width;
    public int height;
}
