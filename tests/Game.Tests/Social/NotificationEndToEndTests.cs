using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Backend;
using Microsoft.AspNetCore.Builder;
using Quarn;

namespace Game.Tests.Social;

/// <summary>
/// Notifications between real game processes, headless, on one backend that the test starts on a free
/// loopback port: a push from one game shown by the other, and local notifications firing once, across a
/// restart too. Every wait is bounded in wall time; every process is killed at the end.
/// </summary>
public sealed partial class NotificationEndToEndTests : IAsyncLifetime
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    readonly string root = Directory.CreateTempSubdirectory("arena-notify-").FullName;
    readonly List<Process> processes = [];
    WebApplication backend = null!;
    string apiUrl = "";

    public async Task InitializeAsync()
    {
        backend = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(root, "backend"),
            "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000", "--Logging:LogLevel:Default=Warning"]);
        await backend.StartAsync();
        apiUrl = BackendApp.Addresses(backend).First() + "/api/v1";
    }

    public async Task DisposeAsync()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        await backend.StopAsync();
        await backend.DisposeAsync();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A headless game with a data folder of its own, logging to a file; it runs until killed.</summary>
    sealed record Game(Process Process, string DataDir, string LogFile);

    Game Launch(string name, params string[] extra)
    {
        string dataDir = Path.Combine(root, name), logFile = Path.Combine(root, name + "-" + processes.Count + ".log");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Game"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])["--headless", "--seconds", "100000", "--mute", "--no-ads", "--backend", apiUrl, "--data-dir", dataDir, "--log", logFile, .. extra])
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        processes.Add(process);
        return new Game(process, dataDir, logFile);
    }

    static void Stop(Game game)
    {
        game.Process.Kill(entireProcessTree: true);
        Assert.True(game.Process.WaitForExit(20_000), "the game did not end");
    }

    static string[] Lines(Game game)
    {
        if (!File.Exists(game.LogFile)) return [];
        using var stream = new FileStream(game.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The first line holding <paramref name="fragment"/>, waited for; fails on a game that ended.</summary>
    static string WaitFor(Game game, string fragment)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (Lines(game).FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal)) is { } line) return line;
            Assert.False(game.Process.HasExited, "the game ended before logging \"" + fragment + "\":\n" + string.Join("\n", Lines(game)));
            Thread.Sleep(50);
        }
        Assert.Fail("no \"" + fragment + "\" within " + Patience.TotalSeconds + " s:\n" + string.Join("\n", Lines(game)));
        return "";
    }

    static int Count(Game game, string fragment) => Lines(game).Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The time of day a log line was written, from its stamp.</summary>
    static TimeSpan Stamp(string line) => TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    /// <summary>Seconds from one time of day to another, across midnight too.</summary>
    static double Between(TimeSpan from, TimeSpan to)
    {
        double seconds = (to - from).TotalSeconds;
        return seconds < -43200 ? seconds + 86400 : seconds > 43200 ? seconds - 86400 : seconds;
    }

    /// <summary>The backend user id the game's native side keeps in its data folder, once installed.</summary>
    static string UserId(Game game)
    {
        string file = Path.Combine(game.DataDir, "vorn-native.json");
        WaitFor(game, "OnInstallFromNative");
        Assert.True(Json.TryParseObject(File.ReadAllText(file), out var state, out _));
        return Assert.IsType<string>(state!["userId"]);
    }

    const string LocalShown = "Native SDK: notification shown: Arena (local notification 1";

    [GeneratedRegex(@"\(push \d+, (\d+\.\d\d) s after it was sent\)")]
    private static partial Regex PushDelay();

    [Fact]
    public void A_push_from_one_game_shows_in_the_other_and_local_notifications_fire_once_across_a_restart()
    {
        var receiver = Launch("receiver");
        string receiverId = UserId(receiver);

        var sender = Launch("sender", "--push-to", receiverId, "--notify-in", "3");
        WaitFor(sender, "Notification demo: sent a notification to " + receiverId);
        string shown = WaitFor(receiver, "Native SDK: notification shown: Arena (push ");
        double delay = double.Parse(PushDelay().Match(shown).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(delay <= 2.0, "shown " + delay + " s after it was sent");

        // The local notification of the sender: at its time, once.
        WaitFor(sender, "Notification demo: scheduled local notification 1 in 3 s");
        string scheduled = WaitFor(sender, "Native SDK: local notification 1 scheduled in 3 s");
        string fired = WaitFor(sender, LocalShown);
        Assert.InRange(Between(Stamp(scheduled), Stamp(fired)), 2.9, 6.0);
        Thread.Sleep(1500);
        Assert.Equal(1, Count(sender, LocalShown));
        Stop(sender);

        // One scheduled before a restart fires after it, once.
        var before = Launch("sender", "--notify-in", "4");
        WaitFor(before, "Notification demo: scheduled local notification 1 in 4 s");
        string again = WaitFor(before, "Native SDK: local notification 1 scheduled in 4 s");
        Stop(before);
        Assert.Equal(0, Count(before, LocalShown));
        double untilDue = 4.3 - Between(Stamp(again), DateTime.UtcNow.TimeOfDay);
        if (untilDue > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(untilDue, 5)));
        var after = Launch("sender");
        WaitFor(after, LocalShown);
        Thread.Sleep(1500);
        Assert.Equal(1, Count(after, LocalShown));
        // The receiver was shown the push once.
        Assert.Equal(1, Count(receiver, "Native SDK: notification shown: Arena (push "));
    }
}
