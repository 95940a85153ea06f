using System.Numerics;

namespace Quarn;

/// <summary>The window the engine draws into, in pixels; the host keeps it current.</summary>
public static class Screen
{
    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        FullScreen = false;
    }

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }

    /// <summary>The host's text measurer (<see cref="HostServices.TextMeasurer"/>).</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => Engine.Host.TextMeasurer;
        set => Engine.Host.TextMeasurer = value;
    }
}
