using Vorn.Sdk.Integrations;

namespace Game;

/// <summary>The policy's part in the cross-promotion: it asks for the list, and the view hides and restores its banner.</summary>
public partial class ADSManager : IVornBannerAds
{
    void StartCrossPromo()
    {
        VornCrossPromotionUI.BannerAds = this;
        var promo = VornCrossPromo.Instance;
        // Added to whoever listens already; setting the property runs the list's completion check.
        promo.OnGetCrossPromo += OnGetCrossPromo;
        promo.GetCrossPromotions(null);
    }

    static void ShowCrossPromo() => VornCrossPromo.Instance.Show();
}
