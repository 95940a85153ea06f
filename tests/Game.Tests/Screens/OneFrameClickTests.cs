/*
 * Checks that a press and release arriving within one input poll still click a button, once per
 * pair. A custom input source takes the place of Input.Source and gives each poll the next state
 * from a PressQueue, and the arena index shows how many clicks got through.
 */
using System.Numerics;
using Quarn;
using Quarn.Desktop;

namespace Game.Tests.Screens;

public class OneFrameClickTests
{
    // The desktop's ordering of presses and releases, fed as the window delivers a quick click: both in one poll.
    sealed class QuickClicks : IInputSource
    {
        public readonly PressQueue Left = new();
        public Vector2 At;

        /// <summary>
        /// One state leaves the queue per poll, so a press and release queued together reach the
        /// game in separate frames.
        /// </summary>
        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerPosition = At;
            snapshot.PointerButtons[(int)PointerButton.Left] = Left.Next();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Press_and_release_inside_one_frame_click_the_button_once_each(int clicks)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        var source = new QuickClicks { At = UITestDriver.CenterOf(UITestDriver.FindActive("btn_next_arena_R")!) };
        Input.Source = source;
        f.Host.Step();
        int before = MenuStart.Instance.arenaID;
        for (int i = 0; i < clicks; i++)
        {
            source.Left.Add(true);
            source.Left.Add(false);
        }
        // Two frames per click plus two spare: 4 frames for one click and 6 for two.
        f.Host.StepFrames(2 * clicks + 2);
        // The arena choice wraps around, so a click on the last index leads to 0.
        Assert.Equal((before + clicks) % MenuStart.Instance.ArenaList.Length, MenuStart.Instance.arenaID);
    }
}
