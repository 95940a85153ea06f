namespace Vorn.Ads;

/// <summary>Banner sizes in the order the mediation client lists them; standard is the first.</summary>
public enum BannerSize
{
    Standard = 0,
    Large = 1,
    Medium = 2,
    Full = 3,
    Leaderboard = 4,
    SmartPortrait = 5,
    SmartLandscape = 6,
}

/// <summary>Where a banner sits; bottom is the first.</summary>
public enum BannerPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>The kinds of ads the client serves, with the ad-type names its events report.</summary>
public enum AdKind
{
    Banner = 0,
    Interstitial = 1,
    Video = 2,
    RewardedVideo = 3,
}

public static class AdTypeNames
{
    public const string Banner = "BANNER";
    public const string Interstitial = "INTERSTITIAL";
    public const string Video = "VIDEO";
    public const string RewardedVideo = "REWARD_AD";

    public static string Of(AdKind kind) => kind switch
    {
        AdKind.Banner => Banner,
        AdKind.Interstitial => Interstitial,
        AdKind.Video => Video,
        _ => RewardedVideo,
    };
}

/// <summary>What an ad event says: the ad type name, the tag the ad was loaded for, and a note.</summary>
public sealed class AdEvent(string adType, string tag, string message = "")
{
    public string adType = adType;
    public string tag = tag;
    public string message = message;

    public override string ToString() => adType + " (" + tag + ")" + (message.Length > 0 ? ": " + message : "");
}

/// <summary>The reward of a rewarded video that played to its end.</summary>
public sealed class AdReward(string rewardName, int rewardAmount, string tag, bool rewardValid)
{
    public string RewardName = rewardName;
    public int RewardAmount = rewardAmount;
    public string Tag = tag;
    public bool RewardValid = rewardValid;
}
