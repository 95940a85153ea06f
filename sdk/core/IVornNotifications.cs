/*
 * Schedules and cancels device notifications by integer id, with a callback id to pair an answer
 * with its call.
 */
namespace Vorn.Sdk;

/// <summary>The device's local-notification component.</summary>
public interface IVornNotifications
{
    void CancelLocalPushNotification(string callbackId, int notificationId);

    void RequestNotificationPermissions();

    void ScheduleLocalPushNotification(string callbackId, int notificationId, long delayInSeconds, string title, string text, string ticker);
}
