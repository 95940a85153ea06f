/*
 * Checks local notifications from the SDK call down to the state file, the log, the toasts and the
 * notify-send program. Schedule sends a request and runs frames until its answer arrives; later
 * frames let due notifications fire. ShownCount reads firings from the log, while ToastTitles
 * reads the cards on screen. Stack and window belong to one test instance, but
 * SystemNotifier.ProgramOverride is static and must be reset afterwards.
 */
using System.Text;
using Quarn;
using Vorn.Native;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

/// <summary>
/// Local notifications through the SDK and the native stand-in: the answers, firing once at the time, keeping
/// across a restart, the toast and the system notification. Times are wall-clock seconds, as the device's are.
/// </summary>
public sealed class LocalNotificationTests : IDisposable
{
    readonly SdkStack stack = new();
    readonly FakeWindow window = new();

    /// <summary>
    /// Gives the host a window by default; the headless test sets it back to null before the SDK is
    /// installed.
    /// </summary>
    public LocalNotificationTests() => stack.World.Host.Services.Window = window;

    public void Dispose()
    {
        // Static, so a script left here would be run by later tests after its folder's test has
        // ended.
        SystemNotifier.ProgramOverride = null;
        stack.Dispose();
    }

    sealed class FakeWindow : IWindow
    {
        /// <summary>
        /// Counts calls, so a test can tell one raise from several.
        /// </summary>
        public int Raised;
        public int Width => 1280;
        public int Height => 720;
        public void SetFullScreen(bool fullScreen) { }
        public void BringToFront() => Raised++;
    }

    static VornNotifications Notifications => VornSdk.Instance.Notifications;

    /// <summary>
    /// Returns after the answer has arrived, so successive calls are handled in order. The delay
    /// counts from the call, and the time spent waiting here is already part of it.
    /// </summary>
    VornApiResult Schedule(int id, TimeSpan delay, string title, string text = "Come back")
    {
        VornApiResult? answer = null;
        Notifications.ScheduleLocalPushNotification(id, delay, title, text, "ticker", r => answer = r);
        Assert.True(stack.RunUntil(() => answer != null), "the schedule was not answered");
        return answer!;
    }

    /// <summary>
    /// The " (" after the title ends the match, so "More 1" would not count "More 10".
    /// </summary>
    int ShownCount(string title) =>
        stack.World.LogLines.Lines.Count(l => l.Message.StartsWith("Native SDK: notification shown: " + title + " (", StringComparison.Ordinal));

    /// <summary>
    /// Single throws unless exactly one NotificationToasts exists, so a duplicate made by a restart
    /// would fail the test.
    /// </summary>
    static NotificationToasts Toasts => SceneObject.FindObjectsOfType<NotificationToasts>().Single();

    /// <summary>
    /// Titles come in the order of Visible, which is oldest first.
    /// </summary>
    static List<string> ToastTitles() =>
        [.. Toasts.Visible.Select(card => card.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value)];

    /// <summary>Runs frames over about <paramref name="seconds"/> of wall time.</summary>
    void RunWall(double seconds)
    {
        // Due times follow the real clock, so stepping frames quickly would not reach them; the
        // short sleep keeps the loop from spinning.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            stack.World.Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 90.9 s is reported as 90. The file gains a "dueAt" with
    /// the schedule and loses it with the cancel.
    /// </summary>
    [Fact]
    public void The_delay_goes_in_whole_seconds_and_cancel_answers_under_its_own_id()
    {
        stack.Installed();
        var scheduled = Schedule(7, TimeSpan.FromSeconds(90.9), "Later");
        Assert.False(scheduled.Error);
        Assert.Equal(90L, scheduled.ResultDictionary["delayInSeconds"]);
        Assert.Equal(7L, scheduled.ResultDictionary["notificationId"]);
        Assert.StartsWith("vornnotifications-schedulelocalpushnotification-", scheduled.CallbackId, StringComparison.Ordinal);
        Assert.Contains("\"dueAt\"", File.ReadAllText(Path.Combine(stack.World.DataFolder, NativeState.FileName)));

        var answers = new List<VornApiResult>();
        Notifications.CancelLocalPushNotification(7, answers.Add);
        Assert.True(stack.RunUntil(() => answers.Count == 1));
        Thread.Sleep(1);
        Notifications.CancelLocalPushNotification(7, answers.Add);
        Assert.True(stack.RunUntil(() => answers.Count == 2));
        Assert.All(answers, a => Assert.StartsWith("vornnotifications-cancellocalpushnotification-", a.CallbackId, StringComparison.Ordinal));
        // The second cancel finds nothing left under id 7 and answers false, still without being
        // an error in transport.
        Assert.Equal([true, false], answers.Select(a => (bool)a.ResultDictionary["cancelled"]!));
        Assert.DoesNotContain("\"dueAt\"", File.ReadAllText(Path.Combine(stack.World.DataFolder, NativeState.FileName)));
    }

    /// <summary>
    /// Id 1 moves from 30 s to 1 s, and id 2 is cancelled before its second is up. The half second
    /// checks that nothing fires early; the full second after the firing checks that it does not
    /// repeat.
    /// </summary>
    [Fact]
    public void A_notification_fires_once_at_its_time_and_a_later_one_with_the_same_id_replaces_it()
    {
        stack.Installed();
        Schedule(1, TimeSpan.FromSeconds(30), "Replaced");
        Schedule(1, TimeSpan.FromSeconds(1), "Soon");
        Schedule(2, TimeSpan.FromSeconds(1), "Cancelled");
        bool cancelled = false;
        Notifications.CancelLocalPushNotification(2, _ => cancelled = true);
        Assert.True(stack.RunUntil(() => cancelled));
        RunWall(0.5);
        Assert.Equal(0, ShownCount("Soon"));
        Assert.True(stack.RunUntil(() => ShownCount("Soon") == 1), "the notification did not fire");
        RunWall(1.0);
        Assert.Equal(1, ShownCount("Soon"));
        Assert.Equal(0, ShownCount("Replaced") + ShownCount("Cancelled"));
        Assert.Equal(["Soon"], ToastTitles());
    }

    /// <summary>
    /// The restart is Engine.Reset followed by a new Installed. WaitIdle comes before each reset so
    /// that native work, including the state file, is finished first.
    /// </summary>
    [Fact]
    public void One_that_fell_due_while_the_game_was_closed_fires_once_at_the_next_start()
    {
        stack.Installed();
        Schedule(3, TimeSpan.FromSeconds(1), "Missed");
        Schedule(4, TimeSpan.FromSeconds(60), "Pending");
        // The game closes before the time and starts again after it.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(5));
        Engine.Reset();
        // No frames run during these 2.2 s, so the 1 s notification passes its time unseen and can
        // be shown only by the next start.
        Thread.Sleep(2200);
        Assert.Equal(0, ShownCount("Missed"));
        stack.Installed();
        Assert.True(stack.RunUntil(() => ShownCount("Missed") == 1), "the missed notification did not fire at the start");
        Assert.Contains(stack.World.LogLines.Lines, l => l.Message.StartsWith("Native SDK: notification shown: Missed (local notification 3, ", StringComparison.Ordinal) && l.Message.EndsWith(" s late)", StringComparison.Ordinal));
        // And not again at the start after that; the one still pending is kept.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(5));
        Engine.Reset();
        stack.Installed();
        RunWall(0.6);
        // The log carries over the restarts, so a count of 1 covers both starts together.
        Assert.Equal(1, ShownCount("Missed"));
        Assert.Equal(0, ShownCount("Pending"));
        Assert.Contains("Pending", File.ReadAllText(Path.Combine(stack.World.DataFolder, NativeState.FileName)));
    }

    /// <summary>
    /// Of the three entries, the first has a text id and the last is a bare number. The middle one
    /// was due 5 s ago, so it fires as soon as it is loaded. The file has to be in place before
    /// Installed.
    /// </summary>
    [Fact]
    public void A_damaged_entry_in_the_file_is_skipped_and_the_others_still_fire()
    {
        long past = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000;
        File.WriteAllText(Path.Combine(stack.World.DataFolder, NativeState.FileName),
            "{\"version\":1,\"notifications\":[{\"id\":\"x\",\"dueAt\":1},{\"id\":5,\"title\":\"Kept\",\"text\":\"\",\"dueAt\":" + past + "},7]}");
        stack.Installed();
        Assert.True(stack.RunUntil(() => ShownCount("Kept") == 1));
    }

    /// <summary>
    /// A zero delay fires at once. After the click "First" remains; four more make five cards, yet
    /// the last three stay, so older cards give way when more than three would show.
    /// </summary>
    [Fact]
    public void A_click_on_a_toast_brings_the_window_forward_and_toasts_go_by_themselves()
    {
        stack.Installed();
        Schedule(1, TimeSpan.Zero, "First");
        Schedule(2, TimeSpan.Zero, "Second");
        Assert.True(stack.RunUntil(() => ToastTitles().Count == 2));
        // Newest on top.
        var cards = Toasts.Visible;
        // The newest card is last in the list and has the larger Y.
        Assert.True(cards[1].ScreenCenter.Y > cards[0].ScreenCenter.Y);
        Assert.True(UITestDriver.Click(cards[1].SceneObject));
        stack.World.Host.StepFrames(3);
        Assert.Equal(1, window.Raised);
        Assert.Equal(["First"], ToastTitles());
        for (int i = 0; i < 4; i++) Schedule(10 + i, TimeSpan.Zero, "More " + i);
        Assert.True(stack.RunUntil(() => ShownCount("More 3") == 1));
        Assert.Equal(["More 1", "More 2", "More 3"], ToastTitles());
        // Eight steps of a seventh add up to 8/7 of the lifetime, just past its end, without one
        // big jump.
        stack.World.Host.StepFrames(8, NotificationToasts.Lifetime / 7f);
        Assert.Empty(ToastTitles());
    }

    /// <summary>A shell script in the place of notify-send.</summary>
    static void StandIn(string path, string script)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        // The script must be executable to be started as a program; Windows has no such mode to
        // set.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        SystemNotifier.ProgramOverride = path;
    }

    /// <summary>
    /// The title looks like an option and both strings hold shell commands that would create the
    /// marker file. Three recorded lines, with "--" first, show that each string arrived whole as
    /// one argument, and the missing marker shows that no shell ran them.
    /// </summary>
    [Fact]
    public void Notify_send_gets_the_title_and_text_as_plain_arguments()
    {
        string folder = stack.World.DataFolder;
        string recorded = Path.Combine(folder, "args.txt"), marker = Path.Combine(folder, "pwned");
        string recorder = Path.Combine(folder, "notify-send");
        // The quoted "$@" keeps each argument whole, and printf writes one per line.
        StandIn(recorder, "for a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + recorded + "\"");
        stack.Installed();
        string title = "--help $(touch " + marker + ")", text = "`touch " + marker + "`; -u critical";
        Schedule(1, TimeSpan.Zero, title, text);
        // The script is a separate process, so this waits on the real clock and needs no frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(recorded) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The redirection creates the file before the first line is written, so its existence
        // alone does not mean the script has finished.
        Thread.Sleep(100);
        Assert.Equal(["--", title, text], File.ReadAllLines(recorded, Encoding.UTF8));
        Assert.False(File.Exists(marker));
    }

    /// <summary>
    /// Without a window the toast is the sole output.
    /// </summary>
    [Fact]
    public void A_headless_run_shows_the_toast_but_runs_no_system_notification()
    {
        string recorded = Path.Combine(stack.World.DataFolder, "ran");
        string recorder = Path.Combine(stack.World.DataFolder, "notify-send");
        StandIn(recorder, "touch \"" + recorded + "\"");
        stack.World.Host.Services.Window = null;
        stack.Installed();
        Schedule(1, TimeSpan.Zero, "Quiet");
        Assert.True(stack.RunUntil(() => ToastTitles().Count == 1));
        // Time for a wrongly started script to leave its file, since nothing else would signal it.
        Thread.Sleep(300);
        Assert.False(File.Exists(recorded));
    }
}
