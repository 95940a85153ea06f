/*
 * Runs the game through Program.Main, or as a separate process for the signal test, and checks
 * exit codes, frame counts, scripted input, saved settings and error messages. The engine's state
 * is static, so a test calls new HeadlessHost() to start a fresh world before Main, and again when
 * it needs to read settings as a restarted game would. The helpers that measure button positions
 * build worlds of their own and therefore have to run before that reset. DataDir gives a test its
 * own folder and puts the data path back afterwards.
 */
using Game;
using Game.Content;
using Quarn;

namespace Game.Tests.Launch;

public class ProgramTests
{
    /// <summary>Where the start screen's play button sits on a 1280 × 720 screen, read from the real scene.</summary>
    static System.Numerics.Vector2 PlayButtonCenter()
    {
        var host = new HeadlessHost();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Index);
        // The position is read after a frame has run, once the loaded scene has been through an
        // update.
        host.Step();
        var button = UITestDriver.FindActive("ButStart")!;
        return ((RectTransform)button.Transform).ScreenCenter;
    }

    /// <summary>
    /// Where the first-run name prompt's OK sits on a 1280 × 720 screen once the prompt is up; in an empty data
    /// folder of its own, since a name kept in the user's folder would skip the prompt.
    /// </summary>
    static System.Numerics.Vector2 NamePromptOkCenter()
    {
        using var fresh = new DataDir();
        Application.PersistentDataPath = fresh.Path;
        // Makes the settings come from the new, empty folder instead of a store that is already
        // open.
        Prefs.Reopen();
        var host = new HeadlessHost();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Index);
        // Takes the scene past 0.5 s, when the name prompt opens; before that there is no active
        // OK button to measure.
        for (int i = 0; i < 45; i++) host.Step();
        return ((RectTransform)UITestDriver.FindActive("btnNextChangeName")!.Transform).ScreenCenter;
    }

    /// <summary>
    /// Writes the X,Y form that --pointer and --script read, rounded to whole pixels: (640.4,
    /// 299.8) becomes "640,300". The invariant culture keeps the user's number format out of it.
    /// </summary>
    static string At(System.Numerics.Vector2 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X:0},{p.Y:0}");

    /// <summary>A fresh data folder for one test; the data path goes back to the default afterwards.</summary>
    sealed class DataDir : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("arena-launch-").FullName;

        public void Dispose()
        {
            // Main leaves the data path set to the folder it was given, so it is reset here before
            // that folder is deleted.
            Application.PersistentDataPath = null!;
            Directory.Delete(Path, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeadlessRunClicksWhereTheScriptedPointerIs(bool onThePlayButton)
    {
        using var data = new DataDir();
        string pointer = onThePlayButton ? At(PlayButtonCenter()) : "20,20";
        // Measuring the button has already run frames in a world of its own; a new host starts the
        // frame count again, which the check for 20 relies on.
        new HeadlessHost();
        // At 60 frames a second, 20 frames last about 0.33 s. The click at 0.05 s fits in, and the
        // run ends before the name prompt opens at 0.5 s.
        int code = Program.Main(["--headless", "--frames", "20", "--pointer", pointer, "--click-at", "0.05", "--data-dir", data.Path]);
        Assert.Equal(0, code);
        Assert.Equal(20, Time.FrameCount);
        var expected = onThePlayButton ? Gameplay.State.Run : Gameplay.State.Home;
        Assert.Equal(expected, Gameplay.Instance!.cur_state);
        Assert.True(Engine.IsQuitting);
    }

    [Fact]
    public void AScriptTypesANameEndsTheEditAndConfirmsThePrompt()
    {
        using var data = new DataDir();
        // Measured before the new host is made, because the measuring builds and steps its own
        // world.
        string ok = At(NamePromptOkCenter());
        new HeadlessHost();
        // Enter ends the edit, which makes OK usable; each step happens once however many frames it spans.
        int code = Program.Main(["--headless", "--seconds", "1.6", "--data-dir", data.Path, "--script", "1:type=Ada; 1.2:key=Enter; 1.4:" + ok]);
        Assert.Equal(0, code);
        Assert.Equal("Ada", GameData.saveData.name);
        // The prompt closes only if the click on OK took effect, which shows that typing, Enter
        // and click arrived in that order.
        Assert.False(MenuStart.Instance.changeNameUI!.ActiveSelf);
        Assert.Equal("Ada", MenuStart.Instance.textNameMainCharacter!.Text);
    }

    [Fact]
    public void ScriptedClicksAndKeysSurviveLongFramesAndClicksInARowAreReleasedBetween()
    {
        var host = new HeadlessHost();
        var script = new Program.InputScript(LaunchOptions.Parse(["--script", "0.3:10,10;0.35:20,20;0.36:key=Enter"]).Script);
        var snapshot = new InputSnapshot();
        var polls = new List<(bool Down, System.Numerics.Vector2 At, bool Enter)>();
        // Quarter-second frames: both clicks and the key begin and end between two polls.
        for (int i = 0; i < 5; i++)
        {
            host.Step(0.25f);
            // The snapshot is reused, so it is emptied first; what is read afterwards then comes
            // from this poll.
            snapshot.Clear();
            script.Poll(snapshot);
            polls.Add((snapshot.PointerButtons[(int)PointerButton.Left], snapshot.PointerPosition, snapshot.KeysHeld.Contains(Key.Enter)));
        }
        // Polls fall at 0.25, 0.5, 0.75, 1 and 1.25 s. The clicks at 0.3 and 0.35 s are both due
        // by the second poll, but only the first is pressed there. The third poll releases it, the
        // fourth presses the second click and the fifth releases that one, so the game sees two
        // clicks instead of one long press.
        Assert.Equal([false, true, false, true, false], polls.Select(p => p.Down));
        Assert.Equal(new System.Numerics.Vector2(10, 10), polls[1].At);
        Assert.Equal(new System.Numerics.Vector2(10, 10), polls[2].At);
        Assert.Equal(new System.Numerics.Vector2(20, 20), polls[3].At);
        // The key does not queue behind the clicks: due at 0.36 s, it is down in the second poll
        // together with the first click.
        Assert.Equal([false, true, false, false, false], polls.Select(p => p.Enter));
    }

    [Fact]
    public void QuittingWritesTheSettingsSoTheNextRunGoesOn()
    {
        using var data = new DataDir();
        // The first run opens the name prompt at 0.5 s; its flag is written without a save of its own.
        string[] run = ["--headless", "--seconds", "1", "--data-dir", data.Path];
        new HeadlessHost();
        Program.Main(run);
        Assert.True(File.Exists(System.IO.Path.Combine(data.Path, SettingsStore.DefaultFileName)));
        // A new world forgets the open store, as a restarted game would.
        new HeadlessHost();
        Application.PersistentDataPath = data.Path;
        // The fallback is 0, so a 1 can only have come from the file the first run wrote.
        Assert.Equal(1, Prefs.GetInt("changename", 0));
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsSecondsOnAFixedClock()
    {
        using var data = new DataDir();
        new HeadlessHost();
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.5", "--seed", "7", "--data-dir", data.Path]));
        // Half a second at a fixed 60 frames a second is 30 frames, however fast the machine is.
        Assert.Equal(30, Time.FrameCount);
        Assert.Equal(GameScene.Index, SceneManager.ActiveSceneIndex);
        // The shared generator's next number must equal the first one of a new generator seeded
        // with 7. That shows the seed was applied, and it holds only while the run leaves the
        // shared sequence at its start.
        Assert.Equal(new QRandom(7).Range(0, 1000), QRandom.Shared.Range(0, 1000));
    }

    [Fact]
    public void WrongArgumentsExitWithoutRunning()
    {
        new HeadlessHost();
        Assert.Equal(2, Program.Main(["--frames", "many"]));
        // No frame has run, so the arguments were refused before the game loop began.
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void TheLogFileGetsTheRunsLines()
    {
        using var data = new DataDir();
        new HeadlessHost();
        var log = System.IO.Path.Combine(data.Path, "run.log");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--log", log, "--data-dir", data.Path]));
        // The file is read right after Main returns, so the lines must have been written out by
        // then.
        Assert.Contains("Headless: 2 frames", File.ReadAllText(log));
        Assert.Equal(data.Path, Application.PersistentDataPath);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a folder under a file")]
    public void AnUnusableDataDirIsAClearErrorAtStart(string what)
    {
        using var data = new DataDir();
        var file = System.IO.Path.Combine(data.Path, "taken");
        File.WriteAllText(file, "x");
        // The first case names an existing file as the folder; the second asks for a folder
        // beneath that file, which cannot be created.
        var dir = what == "a file" ? file : System.IO.Path.Combine(file, "sub");
        var log = new MemoryLogSink();
        new HeadlessHost();
        Log.AddSink(log);
        // Announced before the run, because the error is logged inside Main.
        LoggedErrors.Expect("Game: cannot use --data-dir");
        try
        {
            Assert.NotEqual(0, Program.Main(["--headless", "--frames", "2", "--data-dir", dir]));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Equal(0, Time.FrameCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Game: cannot use --data-dir " + dir));
        // The file that was in the way must keep its content.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void ALogFileThatTakesNoLineIsAClearErrorAtStart()
    {
        // /dev/full is a Linux device that can be opened but fails each write as if the disk were
        // full. Where it does not exist the test ends without checking anything.
        if (!File.Exists("/dev/full")) return;
        new HeadlessHost();
        var error = new StringWriter();
        var before = Console.Error;
        // The error stream is shared by the whole process, so it is captured only for this run and
        // put back in the finally block.
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Main(["--headless", "--frames", "2", "--log", "/dev/full"]));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(0, Time.FrameCount);
        Assert.StartsWith("Game: cannot write the log to /dev/full: ", error.ToString());
    }

    /// <summary>
    /// Starts the built game with the dotnet command in its own process, since a signal sent to the
    /// test process would hit the test run itself. Arguments go through ArgumentList, which takes
    /// care of quoting. Both outputs are redirected, so the caller has to read them or the game can
    /// block on a full pipe.
    /// </summary>
    static System.Diagnostics.Process StartGame(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(start)!;
    }

    /// <summary>
    /// Process.Kill ends a process outright on Unix, so the C library's kill is called to send a
    /// signal the game can handle. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void ATerminatingSignalQuitsAsAQuitDoesAndSaves(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new DataDir();
        var log = System.IO.Path.Combine(data.Path, "run.log");
        new HeadlessHost();
        // Offline, so that the SDK's own save of the shared store (after its install) cannot flush the flag early.
        using var game = StartGame("--headless", "--seconds", "100000", "--offline", "--data-dir", data.Path, "--log", log);
        // Both streams are drained in the background so that the game does not stall on output
        // nobody reads.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        // The first run's name-prompt flag is written at 0.5 s of game time and saved only on the way out.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The loop below ends when the log shows the awaited text or after 20 seconds; running out
        // of time is not a failure by itself, the later checks decide.
        var settings = System.IO.Path.Combine(data.Path, SettingsStore.DefaultFileName);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("btnBack"))) Thread.Sleep(50);
        Thread.Sleep(500); // hundreds of seconds of game time on the headless clock
        // Shows that the flag is not on disk yet, so finding it after the exit proves that
        // quitting saved it.
        Assert.DoesNotContain("changename", File.ReadAllText(settings));
        // 15, 1 and 2 are the numbers of SIGTERM, SIGHUP and SIGINT.
        Assert.Equal(0, Kill(game.Id, signal switch { "TERM" => 15, "HUP" => 1, _ => 2 }));
        Assert.True(game.WaitForExit(20_000), "the game did not end on SIG" + signal);
        Assert.Equal(0, game.ExitCode);
        // Exit code 0 would also fit a run that ended by itself; this line ties the end to the
        // signal.
        Assert.Contains("Game: SIG" + signal + " received; quitting", File.ReadAllText(log));
        new HeadlessHost();
        Application.PersistentDataPath = data.Path;
        Assert.True(1 == Prefs.GetInt("changename", 0), File.ReadAllText(System.IO.Path.Combine(data.Path, SettingsStore.DefaultFileName)) + File.ReadAllText(log));
    }
}
