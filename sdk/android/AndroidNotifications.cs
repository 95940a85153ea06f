/*
 * Schedules and cancels local notifications by passing the calls to the native SDK through
 * AndroidHelper. Both operations give Java an AndroidApiCallback that captures the callback id and
 * queues the answer for VornNotifications on the main thread. A bridge call that raises is logged
 * by the helper.
 */
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Android;

/// <summary>Local notifications through the native SDK; its answers return on the main thread.</summary>
public class AndroidNotifications : VornSingleton<AndroidNotifications>, IVornNotifications
{
    public static string TAG = "AndroidNotifications";

    static AndroidHelper Helper => AndroidHelper.Instance;

    public void ScheduleLocalPushNotification(string callbackId, int notificationId, long delayInSeconds, string title, string text, string ticker)
    {
        VornLogger.Log(TAG, "ScheduleLocalPushNotification");
        var callback = new AndroidApiCallback
        {
            CallbackAction = response => VornNotifications.Instance.OnScheduleLocalPushNotificationFromNative(response, callbackId),
        };
        // The order and types of these arguments form the Java method's signature, so they must
        // change together with it. The activity is passed twice: as the live object and as a class
        // name.
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "scheduleLocalPushNotification", Helper.QuarnActivity,
            notificationId, delayInSeconds, title, text, ticker, AndroidHelper.QUARN_ACTIVITY_NAME, callback);
    }

    public void CancelLocalPushNotification(string callbackId, int notificationId)
    {
        VornLogger.Log(TAG, "cancelLocalPushNotification");
        var callback = new AndroidApiCallback
        {
            CallbackAction = response => VornNotifications.Instance.OnCancelLocalPushNotificationFromNative(response, callbackId),
        };
        Helper.CallAndroidObjectStaticMethod(Helper.SdkInstance, "cancelLocalPushNotification", Helper.QuarnActivity, notificationId, callback);
    }

    public void RequestNotificationPermissions() => VornLogger.Log(TAG, "RequestNotificationPermissions : No-op on Android");
}
