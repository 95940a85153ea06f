using System.Globalization;

namespace Quarn;

/// <summary>When a run ends by itself: after so many frames or so much engine time (unscaled, so a paused game still stops).</summary>
public readonly record struct RunLimit(int? Frames = null, float? Seconds = null)
{
    public bool Reached =>
        Frames is int frames && Time.FrameCount >= frames ||
        Seconds is float seconds && Time.UnscaledTime >= seconds - 1e-4f;

    /// <summary>The run's closing line: frames and engine time.</summary>
    public static string Summary() =>
        Time.FrameCount + " frames, " + Time.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
