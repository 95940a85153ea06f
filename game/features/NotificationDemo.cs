/*
 * Turns two launch options into coroutines run by the SDK. Each polls once a frame until its own
 * condition holds, then makes a single request whose outcome only reaches the log. The two share
 * no state, so either can run without the other.
 */
using System.Collections;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Game;

/// <summary>
/// Debug options for notifications: --notify-in S schedules a local notification S seconds after the start,
/// --push-to USERID sends that backend user a notification once this device is installed.
/// </summary>
public static class NotificationDemo
{
    public const int LocalNotificationId = 1;
    public const string Title = "Arena";
    public const string LocalText = "Your fighters are ready for another match.";
    public const string PushText = "You have been challenged to a match.";

    public static void Start(LaunchOptions options)
    {
        // The type pattern tests for null and unwraps in one step, so an option left out starts
        // nothing, while 0 seconds still does.
        if (options.NotifyIn is float seconds) VornSdk.Instance.StartSequence(ScheduleWhenReady(seconds));
        if (options.PushTo is string userId) VornSdk.Instance.StartSequence(PushWhenInstalled(userId));
    }

    static IEnumerator ScheduleWhenReady(float seconds)
    {
        while (!SdkLaunch.Ready) yield return null;
        // The logged delay comes from the reply, not from the argument; a reply without that key
        // prints "?".
        VornSdk.Instance.Notifications.ScheduleLocalPushNotification(LocalNotificationId, TimeSpan.FromSeconds(seconds), Title, LocalText, Title, result =>
            Log.Info("Notification demo: " + (result.Error ? "local notification refused: " + result.ResponseText
                : "scheduled local notification " + LocalNotificationId + " in " + (result.ResultDictionary.TryGetValue("delayInSeconds", out var delay) ? delay : "?") + " s")));
    }

    /// <summary>
    /// Waits for the login rather than for SdkLaunch.Ready, and has no time limit.
    /// </summary>
    static IEnumerator PushWhenInstalled(string userId)
    {
        while (!VornApi.isAuthenticated) yield return null;
        var push = new VornPushNotification([userId], new VornPushNotificationData(Title, PushText), null);
        VornSdk.Instance.Notifications.SendPushNotification(push, result =>
            Log.Info("Notification demo: " + (result.Error ? "the push was refused: " + result.ResponseText : "sent a notification to " + userId)));
    }
}
