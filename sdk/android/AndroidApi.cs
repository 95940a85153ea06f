using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Android;

/// <summary>
/// The native-bridge transport: every call goes to the native SDK, whose answer comes back through a callback
/// object and the dispatcher. It keeps nothing itself; the callback id stays on this side.
/// </summary>
public class AndroidApi : VornSingleton<AndroidApi>, IVornApi
{
    public static string TAG = "AndroidApi";

    static AndroidHelper Helper => AndroidHelper.Instance;

    public string UserId => Helper.CallAndroidObjectStaticMethod<string>(Helper.SdkInstance, "getUserId") ?? "";

    public string AccessToken => Helper.CallAndroidObjectStaticMethod<string>(Helper.SdkInstance, "getAccessToken") ?? "";

    public void Install(string callbackId, string appId, string apiKey, string userId, string configJson)
    {
        VornLogger.Log(TAG, "install");
        var callback = new AndroidApiCallback { CallbackAction = response => VornApi.Instance.OnInstallFromNative(response, callbackId) };
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "install", Helper.QuarnActivity, appId, apiKey, userId, configJson, callback);
    }

    public void Request(string callbackId, string url, string method, string bodyJson)
    {
        var callback = new AndroidApiCallback { CallbackAction = response => VornApi.Instance.OnResponseFromNative(response, callbackId) };
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "request", url, method, bodyJson, callback);
    }

    public void SetApiUrl(string callbackId, string apiUrl)
    {
        var callback = new AndroidApiCallback { CallbackAction = response => VornApi.Instance.OnSetApiUrlFromNative(response, callbackId) };
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "setApiUrl", apiUrl, callback);
    }
}
