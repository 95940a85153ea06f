using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>How the desktop window starts and when a run ends by itself.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Quarn";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The smallest size the window can be dragged to.</summary>
    public int MinWidth { get; set; } = 320;
    public int MinHeight { get; set; } = 180;

    /// <summary>False keeps the sound card closed (a muted run).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>A font file; null asks fontconfig for the system's bold sans-serif.</summary>
    public string? FontFile { get; set; }

    /// <summary>
    /// Text sizes to rasterise ahead on worker threads (the last run's <see cref="DesktopFonts.LoadedSizes"/>),
    /// asked for once the window is open, so they may still be read while it opens.
    /// </summary>
    public Func<IReadOnlyList<int>> FontSizes { get; set; } = static () => [];

    /// <summary>When the run closes by itself (frames or unscaled engine time); none by default.</summary>
    public RunLimit StopAfter { get; set; }

    /// <summary>A PNG written from the back buffer once engine time reaches <see cref="ScreenshotAt"/>.</summary>
    public string? ScreenshotPath { get; set; }

    public float ScreenshotAt { get; set; } = 1.5f;
}

/// <summary>Frame times of a run, in seconds, summed so averages can be read at the end.</summary>
public sealed class FrameStats
{
    public int Frames { get; internal set; }

    /// <summary>The engine's tick without the backend's drawing: the game's CPU time.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Drawing the list and presenting the frame.</summary>
    public double DrawSeconds { get; internal set; }

    /// <summary>The whole frame's work, without the wait for the frame rate.</summary>
    public double FrameSeconds { get; internal set; }

    /// <summary>Frames after the first <see cref="SettleFrames"/> (start screen, first pictures) and what they allocated.</summary>
    public const int SettleFrames = 300;
    public int MeasuredFrames { get; internal set; }
    public long AllocatedGameBytes { get; internal set; }
    public long AllocatedDrawBytes { get; internal set; }
    public long AllocatedAllThreadsBytes { get; internal set; }

    public double AverageGameMs => Frames == 0 ? 0 : GameSeconds * 1000 / Frames;
    public double AverageDrawMs => Frames == 0 ? 0 : DrawSeconds * 1000 / Frames;
    public double AverageFrameMs => Frames == 0 ? 0 : FrameSeconds * 1000 / Frames;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Frames} frames: {AverageFrameMs:0.00} ms a frame ({AverageGameMs:0.00} ms game, {AverageDrawMs:0.00} ms drawing and presenting); " +
        $"allocated a frame after the first {SettleFrames}: {PerFrame(AllocatedAllThreadsBytes)} B on all threads, {PerFrame(AllocatedGameBytes)} B by the game, {PerFrame(AllocatedDrawBytes)} B drawing and presenting");

    long PerFrame(long bytes) => MeasuredFrames == 0 ? 0 : bytes / MeasuredFrames;
}

/// <summary>
/// Runs the engine in a native window: the raylib renderer, window, fonts, input, sound and video handed to
/// the engine as its host services with the system clock, then one tick per displayed frame at
/// <see cref="Time.TargetFrameRate"/> (60 when the game leaves it at -1). F11 toggles full screen. Minimising the
/// window or leaving it pauses the application, coming back resumes it. Closing the window (or
/// <see cref="Engine.Quit"/>) tells the behaviours the application quits, which saves the settings store.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultFrameRate = 60;

    readonly DesktopHostOptions options;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly TimedRenderer timedRenderer;
    readonly FocusPause focus = new();
    readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool screenshotTaken;
    bool disposed;
    long allAtSettle;

    /// <summary>Opens the window and resets the engine's world to run in it. Throws when no window can be made.</summary>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        this.options = options ?? new DesktopHostOptions();
        // Raylib does not survive a failed start of its window system, so a missing display is caught first.
        if (DisplayProbe.Problem(out nint probe) is string problem) throw new InvalidOperationException("no window could be opened: " + problem);
        StartupTrace.Mark("display probe");
        // Fontconfig is asked on a worker while the window opens (it starts a process).
        var fontFile = this.options.FontFile is { } file ? Task.FromResult<string?>(file) : Task.Run(() => DesktopFonts.FindSystemFont());
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The sound card is opened on a worker too: it needs nothing of the window, and a sound server can be slow to answer.
        var audio = this.options.Audio ? Task.Run(RaylibAudioDevice.Open) : null;
        RL.InitWindow(Math.Max(1, this.options.Width), Math.Max(1, this.options.Height), this.options.Title);
        DisplayProbe.Close(probe);
        if (!RL.IsWindowReady())
        {
            audio?.Result?.Dispose();
            throw new InvalidOperationException("no window could be opened");
        }
        RL.SetWindowMinSize(this.options.MinWidth, this.options.MinHeight);
        // Escape is the game's Back key, not a way out.
        RL.SetExitKey(KeyboardKey.Null);
        StartupTrace.Mark("window and GL context");

        Textures = new TextureCache();
        Fonts = new DesktopFonts(fontFile.Result);
        if (Fonts.FontFile == null) Log.Warning("Fonts: no system font found through fontconfig; using the built-in font");
        Fonts.Prepare(this.options.FontSizes().Select(size => (float)size));
        StartupTrace.Mark("font lookup");
        Renderer = new RaylibRenderer(Textures, Fonts);
        timedRenderer = new TimedRenderer(Renderer);
        Input = new DesktopInput();
        Audio = audio?.Result;
        StartupTrace.Mark("audio device");
        Video = new FfmpegVideoDecoder();

        Services = new HostServices
        {
            Renderer = timedRenderer,
            Input = Input,
            Audio = Audio,
            Clock = new SystemClock(),
            Window = new DesktopWindow(),
            TextMeasurer = Fonts,
            Clipboard = new RaylibClipboard(),
        };
        Services.Set<IVideoDecoder>(Video);
        Engine.Start(Services);
        StartupTrace.Mark("host services, engine");
    }

    /// <summary>What this host plugged into the engine; a world reset keeps it.</summary>
    public HostServices Services { get; }

    public TextureCache Textures { get; }
    public DesktopFonts Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public DesktopInput Input { get; }

    /// <summary>The sound card, or null when the run is silent.</summary>
    public RaylibAudioDevice? Audio { get; }

    /// <summary>The video decoder; its processes end with the host.</summary>
    public FfmpegVideoDecoder Video { get; }

    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Ends once the first frame has been handed to the display, or the host is closed before one: work that can
    /// wait (starting a service) waits for it, so as not to slow the first frame.
    /// </summary>
    public Task FirstFrameShown => firstFrame.Task;

    /// <summary>Whether the screenshot asked for in the options has been written.</summary>
    public bool ScreenshotWritten { get; private set; }


    /// <summary>Runs frames until the window closes, the game quits or a stop condition of the options holds.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        double last = clock.Elapsed.TotalSeconds;
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            float real = (float)(start - last);
            last = start;
            // Every thread's allocations from the first measured frame on, the waits between frames included
            // (the other threads work then too); read exactly, once at each end.
            if (Stats.Frames == FrameStats.SettleFrames) allAtSettle = GC.GetTotalAllocatedBytes(precise: true);
            Frame(real);
            if (Stats.Frames >= FrameStats.SettleFrames) Stats.MeasuredFrames++;
            double work = clock.Elapsed.TotalSeconds - start;
            Stats.Frames++;
            Stats.FrameSeconds += work;
            if (Stats.Frames == 1)
            {
                LogFirstFrame();
                StartupTrace.Report();
                firstFrame.TrySetResult();
            }

            if (RL.WindowShouldClose() || Engine.QuitRequested || options.StopAfter.Reached) break;
            int rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;
            double wait = 1.0 / rate - work;
            if (wait > 0) RL.WaitTime(wait);
        }
        if (Stats.MeasuredFrames > 0) Stats.AllocatedAllThreadsBytes = GC.GetTotalAllocatedBytes(precise: true) - allAtSettle;
        Engine.SendApplicationQuit();
        if (options.ScreenshotPath != null && !ScreenshotWritten)
            Log.Warning("Screenshot: the run ended before " + options.ScreenshotAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        Log.Info("Desktop: " + Stats);
    }

    // The start-up figure: from the process's start (runtime, window, fonts, the first scene and the
    // pictures it draws) to the first frame handed to the display.
    static void LogFirstFrame()
    {
        double ms;
        try
        {
            using var self = Process.GetCurrentProcess();
            ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return;
        }
        Log.Info("Desktop: first frame shown " + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
    }

    void Frame(float realSeconds)
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) Screen.FullScreen = !Screen.FullScreen;
        focus.Follow(away: RL.IsWindowMinimized() || !RL.IsWindowFocused());

        RL.BeginDrawing();
        long drawBefore = timedRenderer.Ticks;
        long drawBytesBefore = timedRenderer.AllocatedBytes;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long tickStart = Stopwatch.GetTimestamp();
        Engine.Tick(realSeconds);
        long tickTicks = Stopwatch.GetTimestamp() - tickStart;
        if (Stats.Frames == 0) StartupTrace.Mark("first tick and drawing");
        long tickBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        long drawTicks = timedRenderer.Ticks - drawBefore;
        if (options.ScreenshotPath is { } path && !screenshotTaken && Time.UnscaledTime >= options.ScreenshotAt - 1e-4f)
        {
            screenshotTaken = true;
            ScreenshotWritten = SaveScreenshot(path);
        }
        long presentStart = Stopwatch.GetTimestamp();
        long presentBytes = GC.GetAllocatedBytesForCurrentThread();
        RL.EndDrawing();
        drawTicks += Stopwatch.GetTimestamp() - presentStart;
        Textures.EndFrame();
        if (Stats.Frames == 0) StartupTrace.Mark("first present");
        presentBytes = GC.GetAllocatedBytesForCurrentThread() - presentBytes;
        if (Stats.Frames >= FrameStats.SettleFrames)
        {
            long drawBytes = timedRenderer.AllocatedBytes - drawBytesBefore;
            Stats.AllocatedGameBytes += tickBytes - drawBytes;
            Stats.AllocatedDrawBytes += drawBytes + presentBytes;
        }

        Stats.GameSeconds += (tickTicks - (timedRenderer.Ticks - drawBefore)) / (double)Stopwatch.Frequency;
        Stats.DrawSeconds += drawTicks / (double)Stopwatch.Frequency;
    }

    /// <summary>Writes what has been drawn so far this frame (the back buffer) to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Screenshot: cannot write " + path + ": " + e.Message);
            return false;
        }
        // Commands still batched must reach the buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path))
            {
                Log.Error("Screenshot: cannot write " + path);
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        Log.Info("Screenshot: " + path + " at " + Time.UnscaledTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        firstFrame.TrySetResult();
        // The engine may outlive the window: unplug the devices in place, the world stays as it is.
        Services.Renderer = NullRenderer.Instance;
        Services.Input = null;
        Services.Audio = null;
        Services.Set<IVideoDecoder>(null);
        Services.Window = null;
        Services.Clipboard = null;
        Services.TextMeasurer = new EstimatedTextMeasurer();
        Video.Dispose();
        Audio?.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Counts the time the backend spends drawing, so the game's own share of a tick can be told apart.</summary>
    sealed class TimedRenderer(IRenderer inner) : IRenderer
    {
        public long Ticks;
        public long AllocatedBytes;

        public void Render(DrawList list)
        {
            long start = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            inner.Render(list);
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            Ticks += Stopwatch.GetTimestamp() - start;
        }
    }
}

/// <summary>Sends the application pause when the window goes away (minimised, focus lost) and resume when it is back, once per change.</summary>
public sealed class FocusPause
{
    bool away;

    public void Follow(bool away)
    {
        if (away == this.away) return;
        this.away = away;
        Engine.SendApplicationPause(away);
    }
}

/// <summary>The raylib window as the engine sees it.</summary>
internal sealed class DesktopWindow : IWindow
{
    bool fullScreen;

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void SetFullScreen(bool value)
    {
        if (value == fullScreen) return;
        RL.ToggleBorderlessWindowed();
        fullScreen = value;
    }

    public void BringToFront()
    {
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }
}

/// <summary>
/// Tells, before raylib tries, whether an X display can be reached. The probe's connection is closed once the
/// window is open: closed before, the display server's clean-up of it slowed the window's own opening by
/// some 20 ms.
/// </summary>
internal static partial class DisplayProbe
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Why no window can open, or null when one can (or when this cannot be told); <paramref name="connection"/>
    /// is the probe's open connection (or 0), for <see cref="Close"/>.
    /// </summary>
    public static string? Problem(out nint connection)
    {
        connection = 0;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        try
        {
            connection = XOpenDisplay(0);
            return connection == 0 ? "the display " + display + " cannot be reached" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static void Close(nint connection)
    {
        if (connection != 0) XCloseDisplay(connection);
    }
}
