/*
 * Drives the game's dialogs and checks what they leave behind: the warning panel's labels, button
 * places and callbacks from one question to the next, the tutorial's page index and the retry
 * panel's scores. Each test first builds a ScreenFixture, which boots the scene, and then reaches
 * the panels through their static Instance. Questions are opened by direct calls, while button
 * presses go through the pointer and step a frame.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Screens;

public class DialogTests
{
    [Fact]
    public void Confirm_after_a_choice_restores_OK_but_leaves_Cancel_empty_and_layouts_return()
    {
        using var f = new ScreenFixture();
        var panel = WarningPanelUI.Instance;
        // Both places are read before anything is shown, because a confirmation without Cancel
        // moves OK to x = 0; they are the reference for the return to two buttons.
        var okHome = panel.ConfirmBtn!.Transform.LocalPosition;
        var cancelHome = panel.CancelBtn!.Transform.LocalPosition;
        panel.ShowChoice("Q?", null, null, "", "");
        panel.ShowConfirm("Only OK", null, null, false);
        // The choice emptied both labels. ShowConfirm writes OK back but leaves Cancel's text as
        // it was.
        Assert.Equal("OK", WarningPanelUI.LabelOf(panel.ConfirmBtn));
        Assert.Equal("", WarningPanelUI.LabelOf(panel.CancelBtn));
        Assert.False(panel.CancelBtn.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, okHome.Y, 0f), panel.ConfirmBtn.Transform.LocalPosition);

        panel.ShowConfirm("Both", null, null, true);
        Assert.True(panel.CancelBtn.SceneObject.ActiveSelf);
        Assert.Equal(okHome, panel.ConfirmBtn.Transform.LocalPosition);
        Assert.Equal(cancelHome, panel.CancelBtn.Transform.LocalPosition);
    }

    [Fact]
    public void An_answer_runs_its_callback_once_while_the_panel_still_shows_then_hides_it()
    {
        using var f = new ScreenFixture();
        var panel = WarningPanelUI.Instance;
        var seen = new List<bool>();
        // The callback records whether the panel is showing when it runs, so the single true
        // proves one call, made before the hide. A call to the cancel callback would add a false.
        panel.ShowConfirm("Sure?", () => seen.Add(panel.IsShowing), () => seen.Add(false), true);
        f.Host.Step();
        f.Press("ConfirmBtn");
        Assert.Equal([true], seen);
        Assert.False(panel.IsShowing);
        Assert.False(panel.isShowUp);
        Assert.Null(panel.onConfirm);
        Assert.Equal("", panel.alertText!.Value);
    }

    [Fact]
    public void An_empty_confirmation_shows_both_buttons_and_no_callbacks()
    {
        using var f = new ScreenFixture();
        var panel = WarningPanelUI.Instance;
        // Empty text overrides the rest: Cancel stays visible although the last argument is false,
        // and both callbacks are dropped.
        panel.ShowConfirm("", () => { }, () => { }, false);
        Assert.True(panel.IsShowing);
        Assert.True(panel.CancelBtn!.SceneObject.ActiveSelf);
        Assert.Null(panel.onConfirm);
        Assert.Null(panel.onCancel);
    }

    [Fact]
    public void Tutorial_pages_step_forward_and_back_and_every_visit_starts_at_the_first()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press("ButTutorial");
        var tutorial = MenuTutorial.Instance;
        Assert.True(tutorial.pages.Length >= 5);
        Assert.True(tutorial.pages[0].ActiveSelf);
        // Two steps forward from page 0 reach 2 and one back gives 1, so the 0 after reopening
        // comes from a reset and not from the page last seen.
        f.Press("ButNext");
        f.Press("ButNext");
        Assert.Equal(2, tutorial.curPage);
        Assert.Single(tutorial.pages, p => p.ActiveSelf);
        f.Press("ButPrev");
        Assert.Equal(1, tutorial.curPage);
        f.Press("ButClose");
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
        f.Press("ButTutorial");
        Assert.Equal(0, tutorial.curPage);
    }

    /// <summary>
    /// The best shown is the larger value: 5 against a stored 9 shows 9, and 5 against a stored 3
    /// shows 5.
    /// </summary>
    [Theory]
    [InlineData(5, 9, "9")]
    [InlineData(5, 3, "5")]
    public void Retry_panel_shows_the_score_and_the_better_of_score_and_best(int score, int best, string shownBest)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("Best", best); Prefs.Save(); });
        var hud = MenuInGame.Instance;
        hud.ShowRetry(score);
        Assert.True(hud.UIRetry!.ActiveSelf);
        Assert.Equal(score.ToString(), hud.txtScore_retry!.Value);
        Assert.Equal(shownBest, hud.txtBestScore_retry!.Value);
        // With false there is nothing to count up: the enumerator ends at its first MoveNext and
        // the label already holds 7.
        hud.Set_Score(7, false);
        var counting = hud.plusScore();
        Assert.False(counting.MoveNext());
        Assert.Equal("7", hud.txtScore!.Value);
    }
}
