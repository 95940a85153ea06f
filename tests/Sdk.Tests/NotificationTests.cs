/*
 * Exercises the SDK's push sending, its permission request and the matching of native answers to
 * callbacks, with a separate SdkStack for each test case. The push tests install the SDK, make one
 * call and pump the engine until the callback has answered, then read the recorded request from
 * stack.Calls or the result handed to the callback. The other tests need no server: they work on
 * the notifications object itself and check its log lines, its pending callbacks and its scene
 * object.
 */
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

/// <summary>The notification facade: the push bodies the server receives, its guards, and the local calls' callback ids.</summary>
public sealed class NotificationTests : IDisposable
{
    readonly SdkStack stack = new();

    public void Dispose() => stack.Dispose();

    static VornNotifications Notifications => VornSdk.Instance.Notifications;

    /// <summary>
    /// Each row pairs a label, which the test's switch turns into a call, with the exact JSON text
    /// expected. User ids are joined into one string, "u1,u2". An empty text, a null notification
    /// and a null or empty data map leave no member behind, while a notification object without
    /// texts still goes out as {}.
    /// </summary>
    public static TheoryData<string, string?, string?> Pushes => new()
    {
        // case, path the push goes to (null: nothing is sent), body
        { "data", "/api/v1/push/arena-test/data", "{\"userIds\":\"u1,u2\",\"data\":{\"k\":\"v\",\"n\":\"2\"}}" },
        { "data without entries", null, null },
        { "data without a map", null, null },
        { "data without ids", null, null },
        { "title only", "/api/v1/push/arena-test/notification", "{\"userIds\":\"u1,u2\",\"notification\":{\"title\":\"Hi\"}}" },
        { "no notification, data", "/api/v1/push/arena-test/notification", "{\"userIds\":\"u1,u2\",\"data\":{\"k\":\"v\"}}" },
        { "empty notification, empty data", "/api/v1/push/arena-test/notification", "{\"userIds\":\"u1,u2\",\"notification\":{}}" },
        { "both texts and data", "/api/v1/push/arena-test/notification", "{\"userIds\":\"u1\",\"notification\":{\"title\":\"T\",\"body\":\"B\"},\"data\":{\"k\":\"v\"}}" },
        { "notification without ids", null, null },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_goes_out_with_its_body_or_not_at_all(string name, string? path, string? body)
    {
        stack.Installed();
        string[] two = ["u1", "u2"];
        var kv = new Dictionary<string, string> { ["k"] = "v" };
        bool answered = false;
        void Done(VornApiResult _) => answered = true;
        switch (name)
        {
            case "data": Notifications.SendPushData(new VornPushData(two, new() { ["k"] = "v", ["n"] = "2" }), Done); break;
            case "data without entries": Notifications.SendPushData(new VornPushData(two, null), Done); break;
            // Unlike the row before, which passes null to the constructor, this sets the data
            // member itself to null, so the guard meets a null map whatever the constructor does.
            case "data without a map": Notifications.SendPushData(new VornPushData { userIds = two, data = null! }, Done); break;
            case "data without ids": Notifications.SendPushData(new VornPushData([], kv), Done); break;
            case "title only": Notifications.SendPushNotification(new VornPushNotification(two, new VornPushNotificationData("Hi", ""), null), Done); break;
            case "no notification, data": Notifications.SendPushNotification(new VornPushNotification(two, null, kv), Done); break;
            case "empty notification, empty data": Notifications.SendPushNotification(new VornPushNotification(two, new VornPushNotificationData(), []), Done); break;
            case "both texts and data": Notifications.SendPushNotification(new VornPushNotification(["u1"], new VornPushNotificationData("T", "B"), kv), Done); break;
            case "notification without ids": Notifications.SendPushNotification(new VornPushNotification([], new VornPushNotificationData("Hi", "x"), kv), Done); break;
        }
        // The label's beginning tells which method ran: "data without ids" expects the
        // SendPushData line, "no notification, data" the other one. New rows must keep to this.
        // The check stands before the early return, so a refused push must be logged too.
        Assert.Contains(name.StartsWith("data", StringComparison.Ordinal) ? "VornNotifications: SendPushData" : "VornNotifications: SendPushNotification",
            stack.World.LogLines.Lines.Select(l => l.Message));
        if (path == null)
        {
            // A refused push runs no callback and sends nothing, however long one waits.
            stack.World.Host.StepFrames(30);
            Assert.False(answered);
            Assert.Empty(stack.Calls);
            return;
        }
        Assert.True(stack.RunUntil(() => answered), "no answer reached the callback");
        var sent = Assert.Single(stack.Calls);
        Assert.Equal(path, sent.Path);
        // The intended verb travels in the override header, so the test reads it there and not
        // from the transport's own method.
        Assert.Equal("POST", sent.Header("X-HTTP-Method-Override"));
        Assert.Equal(body, sent.Text);
    }

    [Fact]
    public void An_error_answer_to_a_push_reaches_the_callback_with_the_flag_set()
    {
        stack.Installed();
        // Set after Installed, so the 404 can't hit the requests of the set-up.
        stack.Answer = _ => (404, "{\"error\":\"a target user is not a user of this application\"}");
        VornApiResult? result = null;
        Notifications.SendPushNotification(new VornPushNotification(["nobody"], new VornPushNotificationData("Hi", ""), null), r => result = r);
        Assert.True(stack.RunUntil(() => result != null));
        Assert.True(result!.Error);
    }

    [Fact]
    public void Asking_for_permission_only_logs()
    {
        // Fetched before the log is cleared, so lines written while the object is obtained don't
        // count in the exact comparison below.
        var notifications = VornNotifications.Instance;
        stack.World.LogLines.Clear();
        notifications.RequestNotificationPermissions();
        stack.World.Host.StepFrames(10);
        Assert.Equal(["AndroidNotifications: RequestNotificationPermissions : No-op on Android"], stack.World.LogLines.Lines.Select(l => l.Message));
        Assert.Equal(0, VornCallbacks.PendingCount);
        // A zero timeout leaves no time to finish: the native side must be idle already.
        Assert.True(VornSdkNative.WaitIdle(TimeSpan.Zero), "a native call is under way");
    }

    [Fact]
    public void Init_creates_the_notifications_object_under_its_name()
    {
        VornSdk.Instance.Init();
        var made = SceneObject.Find("VornNotifications");
        Assert.NotNull(made);
        Assert.Same(VornNotifications.Instance, made!.GetComponent<VornNotifications>());
    }

    [Fact]
    public void The_single_argument_answers_find_their_callback_by_the_echoed_id()
    {
        VornSdk.Instance.Init();
        VornApiResult? scheduled = null, cancelled = null;
        string scheduleId = VornCallbacks.RegisterCallback<VornApiResult>("VornNotifications", "ScheduleLocalPushNotification", r => scheduled = r);
        Thread.Sleep(1);
        string cancelId = VornCallbacks.RegisterCallback<VornApiResult>("VornNotifications", "CancelLocalPushNotification", r => cancelled = r);
        var target = SceneObject.Find("VornNotifications")!;
        // Handlers are reached by their names as text, so the compiler won't notice a rename. No
        // frame is stepped before the asserts, so each callback must have run by the time
        // SendMessage returns.
        target.SendMessage("OnScheduleLocalPushNotificationFromNative", "{\"callbackId\":\"" + scheduleId + "\",\"notificationId\":1}");
        target.SendMessage("OnCancelLocalPushNotificationFromNative", "{\"callbackId\":\"" + cancelId + "\",\"cancelled\":true}");
        // A callback that never ran leaves null here, which fails the comparison instead of
        // throwing.
        Assert.Equal(scheduleId, scheduled?.CallbackId);
        Assert.Equal(cancelId, cancelled?.CallbackId);
        Assert.True(stack.World.LogLines.Contains("OnScheduleLocalPushNotificationFromNative: {\"callbackId\""));
        Assert.True(stack.World.LogLines.Contains("OnCancelLocalPushNotificationFromNative: {\"callbackId\""));
    }
}
