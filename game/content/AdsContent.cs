using Quarn;

namespace Game.Content;

/// <summary>The ads policy's object in the game scene; the first one made lives for the whole run.</summary>
public static class AdsContent
{
    public static void BuildScene()
    {
        // A reload builds the scene again; the policy of the first build is still alive and keeps the run's state.
        if (ADSManager.Instance != null) return;
        var settings = AdsSettings.Load();
        // A backend named on the command line also answers the sheet.
        if (LaunchOptions.Current.Backend is { } backend) settings.SheetHost = SdkLaunch.BackendRoot(backend);
        ADSManager.ConfigureClient(settings, !LaunchOptions.Current.NoAds);
        var obj = new SceneObject("ADSManager");
        var ads = obj.AddComponent<ADSManager>();
        ads.adsConfigLink = settings.SheetUrl;
        ads.bannerPos = Vorn.Ads.BannerPosition.Bottom;
    }
}
