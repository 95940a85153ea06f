using System.Collections;
using Quarn;
using Vorn.Sdk;

namespace Game;

/// <summary>
/// A debug view (--cross-promo N): once the SDK's backend is settled and the list the ads policy asked for
/// is ready (asked here when nobody has), the view shows over the start screen from promotion N on. It
/// reads the list without subscribing, since a late subscriber would raise the policy's handler again and
/// so skip its first-run rule.
/// </summary>
public static class CrossPromoDemo
{
    public static void Show(int first) => VornSdk.Instance.StartSequence(ShowWhenReady(first));

    static IEnumerator ShowWhenReady(int first)
    {
        while (!SdkLaunch.Ready) yield return null;
        // The scene's objects have started by the next frame; the ads policy asks for the list as it starts.
        yield return null;
        var crossPromo = VornSdk.Instance.CrossPromo;
        if (!crossPromo.Requested) crossPromo.GetCrossPromotions(null);
        while (!crossPromo.IsReady || crossPromo.CrossPromoUI == null) yield return null;
        Log.Info("Cross-promotion: " + crossPromo.XPromos.Count + " promotion(s) ready");
        if (crossPromo.XPromos.Count > 0) crossPromo.CurrentXPromoIndex = first % crossPromo.XPromos.Count;
        crossPromo.Show();
    }
}
