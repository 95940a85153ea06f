using System.Collections;
using Quarn;
using Vorn.Sdk;

namespace Game;

/// <summary>
/// A debug view (--cross-promo N): once the SDK's backend is settled the cross-promotion fetches its list,
/// and the first time the list is ready the view shows over the start screen from promotion N on.
/// </summary>
public static class CrossPromoDemo
{
    public static void Show(int first) => VornSdk.Instance.StartSequence(ShowWhenReady(first));

    static IEnumerator ShowWhenReady(int first)
    {
        while (!SdkLaunch.Ready) yield return null;
        var crossPromo = VornSdk.Instance.CrossPromo;
        bool shown = false;
        crossPromo.OnGetCrossPromo += () =>
        {
            if (shown) return;
            shown = true;
            Log.Info("Cross-promotion: " + crossPromo.XPromos.Count + " promotion(s) ready");
            if (crossPromo.XPromos.Count > 0) crossPromo.CurrentXPromoIndex = first % crossPromo.XPromos.Count;
            crossPromo.Show();
        };
        crossPromo.GetCrossPromotions(null);
    }
}
