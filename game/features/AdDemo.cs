using System.Collections;
using Quarn;
using Vorn.Ads;

namespace Game;

/// <summary>
/// A demo view (--show-ad KIND): once the ad client is up, an interstitial or a rewarded video is asked for
/// and shown over the start screen as soon as it is ready, to look at the ads without playing a match.
/// </summary>
public static class AdDemo
{
    public static readonly string[] Kinds = ["interstitial", "rewarded"];

    public static void Show(string kind)
    {
        if (ADSManager.Instance is { } ads) ads.StartSequence(ShowWhenReady(kind));
    }

    static IEnumerator ShowWhenReady(string kind)
    {
        bool rewarded = kind == "rewarded";
        string tag = rewarded ? ADSManager.REWARDED_VIDEO_TAG : ADSManager.INTERSTITIAL_TAG;
        var deadline = Time.RealtimeSinceStartup + 30f;
        while (!AdClient.IsConfigured && Time.RealtimeSinceStartup < deadline) yield return null;
        if (rewarded) AdClient.LoadRewardedVideo(tag); else AdClient.LoadInterstitial(tag);
        while (!(rewarded ? AdClient.IsRewardedVideoReady(tag) : AdClient.IsInterstitialReady(tag)) && Time.RealtimeSinceStartup < deadline) yield return null;
        if (Time.RealtimeSinceStartup >= deadline)
        {
            Log.Warning("Ads: no " + kind + " ad came within 30 s");
            yield break;
        }
        if (rewarded) AdClient.ShowRewardedVideo(tag); else AdClient.ShowInterstitial(tag);
    }
}
