using System.Diagnostics;

namespace Quarn;

/// <summary>A source of real time in seconds; hosts inject a manual one in tests.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The engine's clocks. Scaled time (delta, game time) follows <see cref="TimeScale"/>; unscaled time
/// follows real frames capped at <see cref="MaximumDeltaTime"/>; real time comes from the injected clock.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    public const float MaximumDeltaTime = 1f / 3f;

    internal static float deltaTime, unscaledDeltaTime, fixedDeltaTime = 0.02f;
    internal static double gameTime, unscaledTime, fixedTime;
    internal static float timeScale = 1f;
    internal static int frameCount;
    internal static bool inFixedStep;
    internal static int targetFrameRate = -1;
    internal static IClock clock = new SystemClock();
    internal static double clockStart;

    public static float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float FixedDeltaTime { get => fixedDeltaTime; set => fixedDeltaTime = Math.Max(0.0001f, value); }

    /// <summary>Scaled seconds since start-up.</summary>
    public static float GameTime => (float)(inFixedStep ? fixedTime : gameTime);
    public static float UnscaledTime => (float)unscaledTime;
    public static float FixedTime => (float)fixedTime;

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public static float RealtimeSinceStartup => (float)(clock.Now - clockStart);
    internal static double RealtimeSinceStartupPrecise => clock.Now - clockStart;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    public static int FrameCount => frameCount;

    /// <summary>Frames per second the host aims for; -1 lets the host choose (60 on the desktop).</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    public static bool InFixedStep => inFixedStep;

    internal static void Reset(IClock newClock)
    {
        deltaTime = unscaledDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        gameTime = unscaledTime = fixedTime = 0;
        timeScale = 1f;
        frameCount = 0;
        inFixedStep = false;
        targetFrameRate = -1;
        clock = newClock;
        clockStart = newClock.Now;
    }
}
