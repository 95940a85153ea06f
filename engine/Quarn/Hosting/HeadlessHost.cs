namespace Quarn;

/// <summary>
/// Runs frames without a window, sound card or input device: for tests, benchmarks and --headless runs.
/// Real time is a manual clock that advances with each frame, so runs are repeatable.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrame = 1f / 60f;

    /// <summary>Starts the engine on headless services (no renderer, sound or input, the manual clock) and a fresh world.</summary>
    public HeadlessHost()
    {
        Clock = new ManualClock();
        Services = new HostServices { Clock = Clock };
        Engine.Start(Services);
    }

    public ManualClock Clock { get; }

    /// <summary>What this host plugged in; tests put their own input or renderer here.</summary>
    public HostServices Services { get; }

    /// <summary>Runs one frame of <paramref name="seconds"/> real time.</summary>
    public void Step(float seconds = DefaultFrame)
    {
        Clock.Advance(seconds);
        Engine.Tick(seconds);
    }

    public void StepFrames(int frames, float seconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / frame - 1e-6);
        StepFrames(frames, frame);
    }

    /// <summary>Runs frames until the limit is reached or the game asks to quit.</summary>
    public void Run(RunLimit limit)
    {
        while (!Engine.QuitRequested && !limit.Reached) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, float frame = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frame);
        }
        return condition();
    }
}
