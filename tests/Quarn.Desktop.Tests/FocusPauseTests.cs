/*
 * Feeds FocusPause a run of away flags and checks that OnApplicationPause reaches a behaviour in
 * the scene only when the flag changes.
 */
using Quarn.Desktop;

namespace Quarn.Desktop.Tests;

public class FocusPauseTests
{
    sealed class PauseLog : Behaviour
    {
        public readonly List<bool> Calls = [];
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Leaving_the_window_pauses_once_and_coming_back_resumes_once()
    {
        _ = new HeadlessHost();
        var log = new SceneObject("log").AddComponent<PauseLog>();
        var focus = new FocusPause();

        // The first false makes no call, as nothing was paused yet, and repeats are dropped: six
        // flags, three calls.
        foreach (bool away in new[] { false, true, true, false, false, true })
            focus.Follow(away);

        Assert.Equal([true, false, true], log.Calls);
    }
}
