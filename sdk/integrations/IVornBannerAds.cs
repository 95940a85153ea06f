namespace Vorn.Sdk.Integrations;

/// <summary>
/// The ad banner as the cross-promotion view sees it. The game's ads policy implements it and registers
/// itself in <see cref="VornCrossPromotionUI.BannerAds"/>, so the view can take the banner down while it
/// shows and let it back when it closes without the SDK knowing the game.
/// </summary>
public interface IVornBannerAds
{
    void HideBanner();

    void ShowBanner();
}
