/*
 * Sends pushes from a device to itself through the real backend and follows them back over the
 * delivery connection. Notifications are recognised by the native log line that Shown filters out,
 * data pushes by the OnPushDataReceived listener. Delivery must be switched on before the SDK is
 * installed, and the arrival test waits for PushDelivery.IsRunning before it sends.
 */
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

/// <summary>Pushes through the real backend to this device's delivery connection: shown, handed to the listener, or refused.</summary>
public sealed class PushArrivalTests : IDisposable
{
    readonly SdkStack stack = new(realBackend: true);

    /// <summary>
    /// Runs after the stack field is built but before a test calls Installed. Dispose registers
    /// again without options once the stack is gone, so later tests don't inherit push delivery.
    /// </summary>
    public PushArrivalTests() => NativeLibrary.Register(new NativeOptions { PushDelivery = true });

    public void Dispose()
    {
        stack.Dispose();
        NativeLibrary.Register();
    }

    static VornNotifications Notifications => VornSdk.Instance.Notifications;

    /// <summary>
    /// Counts over the whole log, so the number keeps growing across the restart in the first test:
    /// 1 before it, 2 after.
    /// </summary>
    List<string> Shown() =>
        [.. stack.World.LogLines.Lines.Select(l => l.Message).Where(m => m.StartsWith("Native SDK: notification shown: ", StringComparison.Ordinal))];

    VornApiResult Send(Action<Action<VornApiResult>> send)
    {
        VornApiResult? answer = null;
        send(r => answer = r);
        Assert.True(stack.RunUntil(() => answer != null), "the push was not answered");
        return answer!;
    }

    [Fact]
    public void A_notification_is_shown_a_data_push_reaches_the_listener_and_neither_comes_again_after_a_restart()
    {
        stack.Installed();
        string me = stack.Api.UserId;
        var data = new List<VornApiResult>();
        Notifications.OnPushDataReceived = data.Add;
        Assert.True(stack.RunUntil(() => PushDelivery.IsRunning));

        var sent = Send(done => Notifications.SendPushNotification(new VornPushNotification([me], new VornPushNotificationData("Rematch?", "Ada beat you"), null), done));
        Assert.False(sent.Error, sent.ResponseText);
        Assert.True(stack.RunUntil(() => Shown().Count == 1), "the notification was not shown");
        Assert.StartsWith("Native SDK: notification shown: Rematch? (push ", Shown()[0], StringComparison.Ordinal);
        Assert.Single(SceneObject.FindObjectsOfType<NotificationToasts>().Single().Visible);

        Assert.False(Send(done => Notifications.SendPushData(new VornPushData([me], new() { ["gift"] = "5" }), done)).Error);
        Assert.True(stack.RunUntil(() => data.Count == 1), "the data did not reach the listener");
        var gift = (JsonMap)data[0].ResultDictionary["data"]!;
        Assert.Equal("5", gift["gift"]);
        Assert.Equal(me, data[0].ResultDictionary["senderId"]);
        // The data push must not add a notification, so the count stays at one.
        Assert.Single(Shown());

        // A restarted game is given only what came after.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(5));
        Engine.Reset();
        stack.Installed();
        Assert.True(stack.RunUntil(() => PushDelivery.IsRunning));
        Send(done => Notifications.SendPushNotification(new VornPushNotification([me], new VornPushNotificationData("Again", ""), null), done));
        // Were the first push delivered again, the second entry would be "Rematch?" or the count
        // would pass 2, and one of these two checks would fail.
        Assert.True(stack.RunUntil(() => Shown().Count == 2));
        Assert.StartsWith("Native SDK: notification shown: Again (push ", Shown()[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_push_to_an_unknown_user_is_refused_and_nothing_arrives()
    {
        stack.Installed();
        // One of the two ids is valid: a single unknown user refuses the push for both, so this
        // device gets nothing either.
        var refused = Send(done => Notifications.SendPushNotification(
            new VornPushNotification([stack.Api.UserId, "no-such-user"], new VornPushNotificationData("Hi", ""), null), done));
        Assert.True(refused.Error);
        // Absence has no event to wait for, so the engine is stepped for a full second to let a
        // stray push arrive.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until) stack.World.Host.Step();
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_delivery_connection_ends_with_the_world()
    {
        stack.Installed();
        Assert.True(stack.RunUntil(() => PushDelivery.IsRunning));
        Engine.Reset();
        // Sleeps without stepping the engine, so the connection has to end without further frames,
        // within five seconds.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (PushDelivery.IsRunning && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.False(PushDelivery.IsRunning);
    }
}
