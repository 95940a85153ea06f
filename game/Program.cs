using System.Runtime.InteropServices;
using Game.Content;
using Quarn;
using Quarn.Desktop;

namespace Game;

public static class Program
{
    public const string Title = "Arena";

    public static int Main(string[] args)
    {
        StartupTrace.Mark("main entered");
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine("Game: " + Log.Escaped(e.Message));
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        LaunchOptions.Current = options;
        StartupTrace.Enabled = options.TraceStartup;
        // The first frame copies the screens and pools: their code is compiled on other cores meanwhile.
        _ = ComponentWarmUp.Start(typeof(Program).Assembly, typeof(Engine).Assembly, typeof(Vorn.Sdk.VornSdk).Assembly);

        var setUp = LaunchSetUp.Start(options);
        using var signals = QuitSignals.Register();
        StartupTrace.Mark("options, log, warm-up start");
        try
        {
            return options.Headless ? RunHeadless(options, setUp) : RunWindow(options, setUp);
        }
        finally
        {
            setUp.Finish();
            SdkLaunch.Shutdown();
            // Pictures made in this run reach the disk before the process ends, within reason.
            if (ContentCache.Disk is { } disk && !disk.Flush(TimeSpan.FromSeconds(5)))
                Log.Warning("Art cache: not every made picture was written before the end");
            setUp.CloseLog();
        }
    }

    /// <summary>
    /// The log file, then the data folder, made ready on a worker while the window opens: the run goes on only
    /// once both are (<see cref="Failed"/>), and lines logged meanwhile reach the file first. A run whose log
    /// cannot be written leaves the data folder untouched.
    /// </summary>
    sealed class LaunchSetUp
    {
        readonly LaunchOptions options;
        readonly BackgroundFileLogSink? log;
        readonly Task<string?> dataFolder;

        LaunchSetUp(LaunchOptions options)
        {
            this.options = options;
            if (options.LogFile != null)
            {
                log = new BackgroundFileLogSink(options.LogFile);
                Log.AddSink(log);
            }
            dataFolder = Task.Run(() => log?.OpenError() == null ? PrepareDataFolder() : null);
        }

        public static LaunchSetUp Start(LaunchOptions options) => new(options);

        /// <summary>The last run's text sizes, from the list the data folder's set-up reads.</summary>
        public IReadOnlyList<int> FontSizes() => dataFolder.Result == null ? ContentWarmUp.FontSizes : [];

        /// <summary>
        /// Waits for the log file and the data folder; when either cannot be used, tells why (the log first, as
        /// nothing can be written to it) and returns true: the run ends there.
        /// </summary>
        public bool Failed()
        {
            var logError = log?.OpenError();
            // Waited for even when the log failed: it sets the process's data folder and art cache, which must not
            // change after the run has ended.
            string? problem = dataFolder.Result;
            if (logError != null)
            {
                Console.Error.WriteLine("Game: cannot write the log to " + Log.Escaped(options.LogFile!) + ": " + Log.Escaped(logError.Message));
                return true;
            }
            if (problem == null) return false;
            Log.Error("Game: cannot use --data-dir " + options.DataDir + ": " + problem);
            if (log == null) Console.Error.Flush();
            return true;
        }

        /// <summary>Lets the set-up finish, for a run ended by a failure before it was waited for.</summary>
        public void Finish()
        {
            try { dataFolder.Wait(); }
            catch (AggregateException) { }
        }

        public void CloseLog()
        {
            if (log == null) return;
            Log.RemoveSink(log);
            log.Dispose();
        }

        // Takes the data folder the options name (returning why not, when it cannot be used), then starts reading
        // what the last run made from its cache (or making it again) on other cores while the scene is built.
        string? PrepareDataFolder()
        {
            if (options.DataDir != null)
            {
                if (DataDirProblem(options.DataDir) is { } problem) return problem;
                Application.PersistentDataPath = options.DataDir;
            }
            ContentCache.Disk = ContentCache.ForDataFolder();
            _ = ContentWarmUp.Start();
            return null;
        }
    }

    /// <summary>Why the folder cannot keep the game's files (it is a file, it cannot be made, it takes no writes); null when it can.</summary>
    internal static string? DataDirProblem(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "it is a file, not a folder";
            Directory.CreateDirectory(dir);
            // Only a write shows whether writes land: a read-only folder or file system looks like any other.
            string probe = Path.Combine(dir, ".write-test-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// SIGTERM, SIGHUP and SIGINT end the run as a quit does (the settings are saved on the way out). A second
    /// signal while the first is still being handled ends the process at once, for a run that no longer steps.
    /// </summary>
    sealed class QuitSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> registrations = [];
        int received;

        public static QuitSignals Register()
        {
            var signals = new QuitSignals();
            foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT])
            {
                try { signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
            return signals;
        }

        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1) return;
            context.Cancel = true;
            Log.Info("Game: " + context.Signal + " received; quitting");
            Engine.Quit();
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    static int RunHeadless(LaunchOptions options, LaunchSetUp setUp)
    {
        if (setUp.Failed()) return 1;
        var host = new HeadlessHost();
        // Nobody sees a headless run: the frames are not drawn, though everything else runs as in the window.
        RenderSystem.BuildFrames = false;
        if (options.Pointer is { } at) Input.Source = new PointerScript(at, options.ClickAt);
        if (options.Script.Count > 0) Input.Source = new InputScript(options.Script);
        Start(options, Task.CompletedTask);
        StartupTrace.Mark("first scene built");
        StartupTrace.Report();
        host.Run(new RunLimit(options.Frames, options.Seconds));
        Engine.SendApplicationQuit();
        Log.Info("Headless: " + RunLimit.Summary());
        return 0;
    }

    static int RunWindow(LaunchOptions options, LaunchSetUp setUp)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                Title = Title,
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                // Every screen is laid out for this size and up.
                MinWidth = 800,
                MinHeight = 600,
                Audio = !options.Mute,
                StopAfter = new RunLimit(options.Frames, options.Seconds),
                ScreenshotPath = options.Screenshot,
                ScreenshotAt = options.ScreenshotAt,
                FontSizes = setUp.FontSizes,
            });
        }
        catch (InvalidOperationException e)
        {
            if (setUp.Failed()) return 1;
            Log.Error("Game: " + e.Message + "; --headless runs without one");
            return 1;
        }
        using (host)
        {
            if (setUp.Failed()) return 1;
            ContentWarmUp.FontSizesInUse = () => host.Fonts.LoadedSizes;
            if (options.Pointer is { } at) host.Input.PointerOverride = new PointerScript(at, options.ClickAt).Poll;
            if (options.Script.Count > 0) host.Input.PointerOverride = new InputScript(options.Script).Poll;
            Start(options, host.FirstFrameShown);
            StartupTrace.Mark("first scene built");
            host.Run();
            if (options.Screenshot != null && !host.ScreenshotWritten) return 1;
        }
        return 0;
    }

    /// <summary>
    /// What every run does once the engine is up: the launch settings, then the first scene; a backend hosted
    /// here starts once <paramref name="firstFrame"/> has ended.
    /// </summary>
    static void Start(LaunchOptions options, Task firstFrame)
    {
        if (options.Seed is int seed) QRandom.InitState(seed);
        if (options.Mute) AudioListener.Volume = 0f;
        GameScene.Register();
        StartupTrace.Mark("scene and content registered");
        SdkLaunch.Prepare(options, firstFrame);
        StartupTrace.Mark("SDK prepared");
        if (options.SdkConsole)
        {
            Game.SdkConsole.SdkConsoleScene.Register();
            SceneManager.LoadSceneNow(Game.SdkConsole.SdkConsoleScene.Index);
            return;
        }
        SceneManager.LoadSceneNow(GameScene.Index);
        if (options.Video is { } video) VideoOverlay.Show(video);
        Engine.ApplicationQuitting += ContentWarmUp.Save;
        if (options.CrossPromo is int first) CrossPromoDemo.Show(first);
        if (options.ShowAd is { } ad) AdDemo.Show(ad);
        NotificationDemo.Start(options);
    }

    /// <summary>
    /// The pointer held at one point, with the left button down for a tenth of a second from an engine time:
    /// a scripted pointer for demos and screenshot checks, on its own (headless) or over the mouse.
    /// </summary>
    sealed class PointerScript(System.Numerics.Vector2 at, float? clickAt) : IInputSource
    {
        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerPosition = at;
            snapshot.PointerPresent = true;
            snapshot.PointerButtons[(int)PointerButton.Left] = clickAt is float t && Time.UnscaledTime >= t && Time.UnscaledTime < t + 0.1f;
        }
    }

    /// <summary>
    /// A scripted player for demos and screenshot walks: each click or key is held for its hold time from its
    /// time, each text arrives once. However long a frame takes, every click and key is down for at least one
    /// poll, and two clicks in a row always have a poll with the button up between them. The pointer stays
    /// where it last clicked and is away before the first click.
    /// </summary>
    internal sealed class InputScript(IReadOnlyList<ScriptStep> steps) : IInputSource
    {
        readonly bool[] seen = new bool[steps.Count];
        int typed;
        int downClick = -1;
        System.Numerics.Vector2? pointer;

        public void Poll(InputSnapshot snapshot)
        {
            float now = Time.UnscaledTime;
            int click = -1;
            for (int i = 0; i < steps.Count && steps[i].At <= now; i++)
            {
                var step = steps[i];
                if (now >= step.At + step.Hold && seen[i]) continue;
                if (step.Click != null)
                {
                    if (click < 0) click = i; // the earliest waiting click goes first
                }
                else if (step.Key is Key key)
                {
                    snapshot.KeysHeld.Add(key);
                    seen[i] = true;
                }
            }
            // A new click while the last one is still down waits one poll, so the last one is released first.
            if (click >= 0 && downClick >= 0 && click != downClick) click = -1;
            if (click >= 0)
            {
                seen[click] = true;
                pointer = steps[click].Click;
            }
            downClick = click;
            for (; typed < steps.Count && steps[typed].At <= now; typed++)
                if (steps[typed].Text is { } text) snapshot.TypedText.Append(text);
            snapshot.PointerPresent = pointer != null;
            snapshot.PointerPosition = pointer ?? System.Numerics.Vector2.Zero;
            snapshot.PointerButtons[(int)PointerButton.Left] = click >= 0;
        }
    }
}
