using Quarn;
using Quarn.Bridge;
using Vorn.Native;
using Vorn.Sdk;

namespace Game;

/// <summary>
/// A debug view (--cross-promo N): the SDK starts, the cross-promotion fetches its list, and the first time
/// the list is ready the view shows over the start screen from promotion N on.
/// </summary>
public static class CrossPromoDemo
{
    public static void Show(int first)
    {
        // The desktop stand-in of the native library answers the installed-apps check.
        if (!JavaClassRegistry.IsRegistered(NativeLibrary.SdkClass)) NativeLibrary.Register();
        var sdk = VornSdk.Instance;
        sdk.Init();
        var crossPromo = sdk.CrossPromo;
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
