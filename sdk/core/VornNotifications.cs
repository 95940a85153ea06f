/*
 * Sends two kinds of notification by two routes. Pushes to other users become POST bodies that go
 * through VornApi.Request, and their answers come back to VornApi. Local notifications go to the
 * device bridge in _notifications, with an id from VornCallbacks that the matching FromNative
 * method hands back to find the caller's callback. Incoming data pushes carry no such id and go
 * straight to the handler property. VornSdk.Init touches the instance at start-up, so the object
 * exists before the first push needs it.
 */
using Quarn;
using Vorn.Sdk.Android;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The notification facade: backend pushes to other users of the application, and local notifications
/// through the device's component. Pushes that carry only data and reach this device go to <see cref="OnPushDataReceived"/>.
/// </summary>
public class VornNotifications : VornSingletonMonoAutoCreate<VornNotifications>
{
    public static new string TAG = "VornNotifications";

    static IVornNotifications _notifications = AndroidNotifications.Instance;

    static VornNotifications() => Engine.OnReset(() => _notifications = AndroidNotifications.Instance);

    /// <summary>
    /// The bridge is static, so making an object replaces it for the whole class, just as an engine
    /// reset does.
    /// </summary>
    public VornNotifications() => _notifications = AndroidNotifications.Instance;

    /// <summary>Told of every data-only push that reaches this device, on the main thread.</summary>
    public VornApiResponseDelegate? OnPushDataReceived { get; set; }

    public void SendPushData(VornPushData pushData, Action<VornApiResult>? callback)
    {
        VornLogger.Log(TAG, "SendPushData");
        // Without users or without data nothing is sent, and as the callback is not yet registered
        // it never runs.
        if (pushData?.userIds is not { Length: > 0 } || pushData.data is not { Count: > 0 }) return;
        // The ids travel as one string, not a JSON array: "a" and "b" become "a,b".
        var body = new JsonMap
        {
            ["userIds"] = string.Join(",", pushData.userIds),
            ["data"] = DataMap(pushData.data),
        };
        VornApi.Instance.Request(Path("push/{0}/data"), VornApi.HttpMethod.POST, body, callback);
    }

    public void SendPushNotification(VornPushNotification push, Action<VornApiResult>? callback)
    {
        VornLogger.Log(TAG, "SendPushNotification");
        if (push?.userIds is not { Length: > 0 }) return;
        var body = new JsonMap { ["userIds"] = string.Join(",", push.userIds) };
        // A null notification leaves the member out, while one with an empty title and body still
        // sends an empty object.
        if (push.notification is { } shown)
        {
            var notification = new JsonMap();
            if (!string.IsNullOrEmpty(shown.title)) notification["title"] = shown.title;
            if (!string.IsNullOrEmpty(shown.body)) notification["body"] = shown.body;
            body["notification"] = notification;
        }
        // Data is optional here, unlike in SendPushData, where its absence stops the push.
        if (push.data is { Count: > 0 }) body["data"] = DataMap(push.data);
        VornApi.Instance.Request(Path("push/{0}/notification"), VornApi.HttpMethod.POST, body, callback);
    }

    public void ScheduleLocalPushNotification(int notificationId, TimeSpan delay, string title, string text, string ticker, Action<VornApiResult>? callback)
    {
        // Registered before the bridge is called, so that even an immediate answer finds its
        // callback. A null callback gives the id "", whose answer is dropped.
        string callbackId = VornCallbacks.RegisterCallback(TAG, "ScheduleLocalPushNotification", callback);
        // Cut toward zero: 90.9 s waits 90 s.
        long delayInSeconds = (long)delay.TotalSeconds;
        _notifications.ScheduleLocalPushNotification(callbackId, notificationId, delayInSeconds, title, text, ticker);
    }

    public void CancelLocalPushNotification(int notificationId, Action<VornApiResult>? callback)
    {
        string callbackId = VornCallbacks.RegisterCallback(TAG, "CancelLocalPushNotification", callback);
        _notifications.CancelLocalPushNotification(callbackId, notificationId);
    }

    public void RequestNotificationPermissions() => _notifications.RequestNotificationPermissions();

    public void OnScheduleLocalPushNotificationFromNative(string notificationJson, string callbackId)
    {
        VornLogger.Log(TAG, "OnScheduleLocalPushNotificationFromNative: " + notificationJson);
        VornCallbacks.CallApiCallback(new VornApiResult(notificationJson, callbackId));
    }

    /// <summary>
    /// With no id the answer is only logged; no callback can match it.
    /// </summary>
    public void OnScheduleLocalPushNotificationFromNative(string notificationJson) => OnScheduleLocalPushNotificationFromNative(notificationJson, "");

    public void OnCancelLocalPushNotificationFromNative(string cancelledJson, string callbackId)
    {
        VornLogger.Log(TAG, "OnCancelLocalPushNotificationFromNative: " + cancelledJson);
        VornCallbacks.CallApiCallback(new VornApiResult(cancelledJson, callbackId));
    }

    public void OnCancelLocalPushNotificationFromNative(string cancelledJson) => OnCancelLocalPushNotificationFromNative(cancelledJson, "");

    /// <summary>A data-only push the device received; the native side addresses this object by name.</summary>
    public void OnPushDataReceivedFromNative(string pushJson)
    {
        VornLogger.Log(TAG, "OnPushDataReceivedFromNative: " + pushJson);
        // Bypasses VornCallbacks, so the handler stays in place for the next push instead of being
        // forgotten after one.
        OnPushDataReceived?.Invoke(new VornApiResult(pushJson, ""));
    }

    /// <summary>
    /// With the application id "42", "push/{0}/data" becomes "push/42/data". The id is read anew on
    /// each call.
    /// </summary>
    static string Path(string format) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, VornSdk.AppId);

    static JsonMap DataMap(Dictionary<string, string> data)
    {
        var map = new JsonMap();
        foreach (var pair in data) map[pair.Key] = pair.Value;
        return map;
    }
}
