/*
 * Passes the cross-promotion's calls on to Java static methods through AndroidHelper, which logs a
 * failed bridge call instead of raising it. Showing the view and opening the store page report
 * nothing back; the installed-apps query gets its answer through an AndroidApiCallback.
 */
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Android;

/// <summary>The cross-promotion's native calls through the bridge; the installed-apps answer returns on the main thread.</summary>
public class AndroidCrossPromo : VornSingleton<AndroidCrossPromo>, IVornCrossPromo
{
    public static string TAG = "AndroidCrossPromo";

    static AndroidHelper Helper => AndroidHelper.Instance;

    public void ShowNative()
    {
        VornLogger.Log(TAG, "ShowNative");
        Helper.CallAndroidClassStaticMethod(Helper.VornActivity, "showCrossPromo", Helper.QuarnActivity);
    }

    public void Install(string appId)
    {
        VornLogger.Log(TAG, "Install");
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "openGooglePlayStore", Helper.QuarnActivity, appId);
    }

    public void GetInstalledApps(string packageNames, string callbackId)
    {
        VornLogger.Log(TAG, "GetInstalledApps");
        // The lambda captures the callback id, so Java hands back only the response text and the
        // id is added here.
        var callback = new AndroidApiCallback { CallbackAction = response => VornCrossPromo.Instance.OnGetInstalledAppsFromNative(response, callbackId) };
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "getInstalledApps", packageNames, callback);
    }
}
