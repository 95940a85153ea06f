namespace Quarn;

/// <summary>The window a host draws in, as the engine sees it.</summary>
public interface IWindow
{
    /// <summary>The drawable size in pixels now.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Shows the game full screen (borderless) or back in its window.</summary>
    void SetFullScreen(bool fullScreen);

    /// <summary>Raises the window over the others and gives it the focus, restoring it when minimised.</summary>
    void BringToFront() { }
}

/// <summary>The system clipboard, for tools that copy text out (the SDK console's log).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>
/// Everything a host plugs into the engine, in one place: who draws the frames, plays the sound, feeds the
/// input, tells the time and owns the window, and how text is measured. The host hands it over with
/// <see cref="Engine.Start"/>; a world reset keeps it. Services that come with later parts (the video decoder,
/// the Java bridge's class registry) plug in through <see cref="Set{T}"/> by their own interface type.
/// </summary>
/// <remarks>
/// The one rule for process-wide state:
/// <list type="bullet">
/// <item>World state (scene objects, the engine's registries, time, the screen's size, the shared and the
/// cosmetic random streams, the game's singletons registered with <see cref="Engine.OnReset"/>) is cleared by
/// every <see cref="Engine.Reset"/>, in the order written there.</item>
/// <item>Host state (these services) is kept across a reset and replaced only when a host starts.</item>
/// <item>Process settings (the application's data folder, address launcher and reachability override, the
/// launch options, the log's sinks, the start-up trace, the game's art cache on disk) belong to the program: its entry sets them once before the host starts,
/// and neither a host nor a reset touches them. Tests get theirs from the test-support world, which sets them
/// for one test and puts them back.</item>
/// <item>Caches of pure functions (pictures and sounds generated from a recipe) are kept for the process.</item>
/// </list>
/// </remarks>
public sealed class HostServices
{
    readonly Dictionary<Type, object> extras = [];
    IRenderer renderer = NullRenderer.Instance;
    ITextMeasurer textMeasurer = new EstimatedTextMeasurer();

    /// <summary>Who shows the frames; a <see cref="NullRenderer"/> draws nothing (headless).</summary>
    public IRenderer Renderer
    {
        get => renderer;
        set => renderer = value ?? NullRenderer.Instance;
    }

    /// <summary>The sound card; null plays nothing aloud (headless runs, tests, a machine without sound).</summary>
    public IAudioDevice? Audio { get; set; }

    /// <summary>The devices; null reads as nothing pressed, no pointer.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>Real time since start-up comes from here.</summary>
    public IClock Clock { get; set; } = new SystemClock();

    /// <summary>The window; null without one. The engine reads its size every frame.</summary>
    public IWindow? Window { get; set; }

    /// <summary>The system clipboard; null without one (headless runs, tests).</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>How wide a line of text is drawn; fonts measure what they draw.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? new EstimatedTextMeasurer();
    }

    /// <summary>A further service by its interface type (the video decoder, the bridge's class registry).</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) extras.Remove(typeof(T));
        else extras[typeof(T)] = service;
    }

    /// <summary>The service of that type, or null when the host has none.</summary>
    public T? Get<T>() where T : class => extras.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
