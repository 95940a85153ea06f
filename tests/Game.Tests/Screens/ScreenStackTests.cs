/*
 * Checks how menu screens are put on and taken off one stack, and what this does to the visible
 * panels and to Time.TimeScale. Each test builds its own ScreenFixture, drives it with button
 * presses, Back or key taps, then compares f.StackTopFirst, which lists the current screen first
 * and the start screen last. The screens are reached through static Instance members and the time
 * scale is static as well, so the fixture is made before either is read and disposed when the test
 * ends. Keys take effect in a host step, which is why taps are followed by Step.
 */
using Quarn;
using Vorn;

namespace Game.Tests.Screens;

public class ScreenStackTests
{
    [Fact]
    public void At_start_only_the_start_screen_is_stacked_and_Back_changes_nothing()
    {
        using var f = new ScreenFixture();
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
        Assert.True(MenuStart.Instance.IsShowing);
        // A scale of 0.5 is neither the 0 of a pause nor the 1 of a resume, so a Back that wrote
        // either value here would be caught.
        Time.TimeScale = 0.5f;
        f.Back();
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(MenuStart.Instance.IsShowing);
    }

    [Fact]
    public void The_six_screens_are_built_with_their_panels_hidden_except_the_start_screen()
    {
        using var f = new ScreenFixture();
        IState[] hidden = [MenuInGame.Instance, MenuTutorial.Instance, MenuLeaderboard.Instance, MenuShop.Instance, WarningPanelUI.Instance, MenuPause.Instance];
        foreach (var screen in hidden)
        {
            // A missing panel would also count as not visible, so its existence is checked first.
            // The type name in the next assert tells which screen of the loop failed.
            Assert.NotNull(screen.guiMain);
            Assert.False(screen.IsShowing, screen.GetType().Name);
        }
        Assert.Same(Camera.Main, MenuStart.Instance.GetComponent<Canvas>()!.WorldCamera);
    }

    [Theory]
    [InlineData("ButTutorial", "ButClose")]
    [InlineData("ButShop", "ButBack")]
    [InlineData("ButLeaderboard", "ButClose")]
    public void Menus_open_over_the_start_screen_and_close_by_their_button_or_Back(string open, string close)
    {
        using var f = new ScreenFixture();
        // Both rounds share one fixture: the first closes by the button, the second by Back. The
        // second round thereby also proves that a menu can be opened again after it was closed.
        foreach (bool byKey in new[] { false, true })
        {
            f.Press(open);
            Assert.Equal(2, f.Stack.Count);
            Assert.False(MenuStart.Instance.IsShowing);
            Assert.True(f.Stack.CurrentState!.IsShowing);
            if (byKey) f.Back();
            else f.Press(close);
            Assert.Equal([MenuStart.Instance], f.StackTopFirst);
            Assert.True(MenuStart.Instance.IsShowing);
        }
    }

    [Fact]
    public void Quit_then_no_returns_to_the_HUD_with_time_running()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        f.Press("ButQuit");
        Assert.Equal(0f, Time.TimeScale);
        // Asked from the HUD, the question is pushed as the current state, unlike a plain
        // ShowConfirm, which leaves the stack alone.
        Assert.Same(WarningPanelUI.Instance, f.Stack.CurrentState);
        Assert.Equal("DO YOU WANT TO QUIT?", WarningPanelUI.Instance.alertText!.Value);
        Assert.Equal("", WarningPanelUI.LabelOf(WarningPanelUI.Instance.ConfirmBtn));
        Assert.Equal("", WarningPanelUI.LabelOf(WarningPanelUI.Instance.CancelBtn));
        Assert.False(MenuInGame.Instance.IsShowing);

        // Answering "no" removes only the question: the HUD becomes the top again and the scale
        // goes from 0 back to 1.
        f.Press("CancelBtn");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
        Assert.True(MenuInGame.Instance.IsShowing);
        Assert.False(WarningPanelUI.Instance.IsShowing);
    }

    [Fact]
    public void Back_while_the_quit_question_is_open_pops_it_without_running_an_answer()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        f.Press("ButQuit");
        f.Back();
        Assert.Equal(1f, Time.TimeScale);
        // Had "no" run as well, the HUD would have been popped too.
        Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
        Assert.True(MenuInGame.Instance.IsShowing);
        // The answer is still set, so there was a callback that could have run; without this the
        // stack check above would prove little.
        Assert.NotNull(WarningPanelUI.Instance.onCancel);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Back_or_the_pause_key_in_a_match_pauses_and_again_resumes(Key key)
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        // The second round shows that a resume leaves nothing behind that would stop the next
        // pause.
        for (int round = 0; round < 2; round++)
        {
            f.Keys.Tap(key);
            f.Host.Step();
            Assert.Equal([MenuPause.Instance, MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(MenuPause.Instance.IsShowing);
            // A step without a tap separates the two presses, so the second tap is a new press and
            // not the rest of the first.
            f.Host.Step();
            f.Keys.Tap(key);
            f.Host.Step();
            Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(MenuInGame.Instance.IsShowing);
            Assert.False(MenuPause.Instance.IsShowing);
            f.Host.Step();
        }
    }

    [Fact]
    public void Back_from_settings_over_the_pause_screen_keeps_the_match_frozen()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        f.Press("ButPause");
        f.Press("ButSettings");
        Assert.Same(MenuSettings.Instance, f.Stack.CurrentState);
        // This Back closes only the settings. The pause screen is still on the stack below, so the
        // scale must stay 0; the second Back removes the pause screen and brings it to 1.
        f.Back();
        Assert.Equal([MenuPause.Instance, MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(MenuPause.Instance.IsShowing);
        f.Host.Step();
        f.Back();
        Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Pause_freezes_time_until_resume_and_quit_from_pause_asks_first()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        f.Press("ButPause");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(MenuPause.Instance, f.Stack.CurrentState);
        Assert.True(MenuPause.Instance.IsShowing);
        // The HUD stays in view under the pause screen, for its clock and scores.
        Assert.True(MenuInGame.Instance.IsShowing);
        // Ten frames with no input show that nothing run per frame sets the scale back while the
        // pause screen is up.
        f.Host.StepFrames(10);
        Assert.Equal(0f, Time.TimeScale);

        f.Press("ButResume");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);

        f.Press("ButPause");
        f.Press("ButQuitMatch");
        Assert.Equal(0f, Time.TimeScale);
        // The question takes the place of the pause screen instead of lying on it: there are three
        // entries and MenuPause is not among them. Time stays at 0 through the exchange.
        Assert.Equal([WarningPanelUI.Instance, MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
    }

    [Fact]
    public void A_confirmation_lies_over_the_screen_without_joining_the_stack()
    {
        using var f = new ScreenFixture();
        f.Press("ButShop");
        // Called directly, the panel shows itself without being pushed, so the shop stays the
        // current screen and stays visible.
        WarningPanelUI.Instance.ShowConfirm("hello", null, null, false);
        f.Host.Step();
        Assert.Equal([MenuShop.Instance, MenuStart.Instance], f.StackTopFirst);
        Assert.True(MenuShop.Instance.IsShowing);
        Assert.True(WarningPanelUI.Instance.IsShowing);
        // Back acts on the stack, so it closes the shop beneath the panel; the panel, having no
        // entry there, remains open.
        f.Back();
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
        Assert.True(WarningPanelUI.Instance.IsShowing);
    }
}
