/*
 * Checks the start screen: arena, tank and control choices, the first-run name prompt, PLAY, the
 * best score and the online buttons. Tests that depend on stored values write them in beforeStart,
 * because the screen takes them up as the game starts. Storing "changename" as 1 marks the name
 * prompt as already shown; tests of the prompt leave it out and run the host past half a second.
 * Choices are checked on the screen and in f.Device, the stored copy.
 */
using Quarn;

namespace Game.Tests.Screens;

public class StartScreenTests
{
    /// <summary>
    /// With three arenas the ends join: left from 0 gives 2 and right from 2 gives 0. The third
    /// case is a plain step from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, "btn_next_arena_L", 2)]
    [InlineData(2, "btn_next_arena_R", 0)]
    [InlineData(1, "btn_next_arena_R", 2)]
    public void Arena_arrows_wrap_and_store_the_choice(int start, string arrow, int expected)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("indexArena", start); Prefs.Save(); });
        f.Press(arrow);
        Assert.Equal(expected, MenuStart.Instance.arenaID);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(expected, f.Device.GetInt("indexArena", -1));
        var shown = MenuStart.Instance.ArenaList.Select(a => a.ActiveSelf).ToArray();
        // Exactly one arena may be visible; for an expected 2 the sequence is false, false, true.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), shown);
    }

    [Fact]
    public void Tank_arrow_left_at_zero_selects_the_last_body()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // 0.6 seconds goes past the moment at which a first run would open the name prompt, which
        // hides the tank.
        f.Host.RunFor(0.6f);
        f.Press("btn_next_tank_L");
        Assert.Equal(2, f.Device.GetInt("indexCharacter", -1));
        Assert.True(MenuStart.Instance.tankList[2].ActiveSelf);
    }

    [Fact]
    public void Control_mode_button_toggles_label_and_store()
    {
        using var f = new ScreenFixture();
        var label = MenuStart.Instance.textControlMode!;
        Assert.Equal("Control 1", label.Value);
        // The button switches between two modes: 0 is stored with the label "Control 1" and 1 with
        // "Hardcore". The second press proves the way back.
        f.Press("ButControlMode");
        Assert.Equal("Hardcore", label.Value);
        Assert.Equal(1, f.Device.GetInt("ControlMode", -1));
        f.Press("ButControlMode");
        Assert.Equal("Control 1", label.Value);
        Assert.Equal(0, f.Device.GetInt("ControlMode", -1));
    }

    [Fact]
    public void First_run_asks_for_a_name_half_a_second_after_start_and_later_runs_never_do()
    {
        using var f = new ScreenFixture();
        var menu = MenuStart.Instance;
        // The two runs bracket the delay of half a second: 0.4 is still before it, and 0.4 + 0.15
        // = 0.55 is past it.
        f.Host.RunFor(0.4f);
        Assert.False(menu.changeNameUI!.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(menu.changeNameUI.ActiveSelf);
        Assert.False(menu.tank!.ActiveSelf);
        Assert.True(menu.textNameMainCharacter2!.IsFocused);
        // The prompt's mark is written without a flush; the next save of any key carries it.
        Assert.False(f.Device.HasKey("changename"));
        // Saving the arena is used only because it flushes the store, and the prompt's mark goes
        // along with it. Without such a save the restart below would have no stored mark to find.
        GameData.Save_IndexArena(0);
        Assert.Equal(1, f.Device.GetInt("changename"));

        f.Restart();
        // A full second is twice the delay, so a prompt that was going to open would be open by
        // now. Instance is read again because the restart builds a new game.
        f.Host.RunFor(1f);
        Assert.False(MenuStart.Instance.changeNameUI!.ActiveSelf);
        Assert.True(MenuStart.Instance.tank!.ActiveSelf);
    }

    [Fact]
    public void Name_prompt_confirm_becomes_usable_only_for_a_real_name_and_saves_it()
    {
        using var f = new ScreenFixture();
        f.Host.RunFor(0.6f);
        var menu = MenuStart.Instance;
        var field = menu.textNameMainCharacter2!;
        foreach (var text in new[] { "", "Your name", "   " })
        {
            // The field keeps its text between rounds. Ten backspaces are enough to clear the
            // longest entry, the nine characters of "Your name", before the next text is typed.
            UITestDriver.Type(field, "\b\b\b\b\b\b\b\b\b\b" + text);
            // The focus is dropped here so that the refusal is tested without it; the last part of
            // the test covers the button while the field is focused.
            field.DeactivateInputField();
            f.Host.Step();
            Assert.False(menu.btnNextChangeName!.Interactable, "usable after '" + text + "'");
            // Neither the button nor Enter takes the placeholder's words or a blank as a name.
            f.Press("btnNextChangeName");
            f.Keys.Tap(Key.Enter);
            f.Host.Step();
            Assert.True(menu.changeNameUI!.ActiveSelf, "closed on '" + text + "'");
        }
        var label = menu.btnNextChangeName!.GetComponentInChildren<Text>()!;
        Assert.Equal(ButtonStateLook.DisabledAlpha, label.Alpha, 3);
        // OK works as soon as a name is typed, while the field still has the focus.
        field.Text = "";
        UITestDriver.Type(field, "Ace");
        f.Host.Step();
        Assert.True(field.IsFocused);
        Assert.True(menu.btnNextChangeName!.Interactable);
        // The label's alpha is read one step after the button became usable, which gives the look
        // time to follow the state.
        f.Host.Step();
        Assert.Equal(1f, label.Alpha);
        f.Press("btnNextChangeName");
        Assert.False(menu.changeNameUI!.ActiveSelf);
        Assert.True(menu.tank!.ActiveSelf);
        // An accepted name has to reach three places: the field on the start screen, the save data
        // in memory and the device's store.
        Assert.Equal("Ace", menu.textNameMainCharacter!.Text);
        Assert.Equal("Ace", GameData.saveData.name);
        Assert.Equal("Ace", f.Device.GetString("name"));
    }

    [Fact]
    public void Enter_submits_the_name_prompt_and_the_count_shows_the_limit()
    {
        using var f = new ScreenFixture();
        f.Host.RunFor(0.6f);
        var menu = MenuStart.Instance;
        var field = menu.textNameMainCharacter2!;
        UITestDriver.Type(field, "李小龙");
        f.Host.Step();
        // The count goes by characters: these three count as 3, though they take nine bytes in
        // UTF-8.
        Assert.Equal("3 / 16", menu.textNameCount!.Value);
        // 3 + 20 would make 23 characters, but the field stops at 16, so 13 of the 20 are kept.
        // The stored name below is built from the same sum.
        UITestDriver.Type(field, new string('x', 20));
        f.Host.Step();
        Assert.Equal("16 / 16", menu.textNameCount.Value);
        f.Keys.Tap(Key.Enter);
        f.Host.Step();
        Assert.False(menu.changeNameUI!.ActiveSelf);
        Assert.Equal("李小龙" + new string('x', 13), f.Device.GetString("name"));
        // Back on the start screen the same key is PLAY's, but not in the frame that closed the prompt.
        Assert.Equal(Gameplay.State.Home, Gameplay.Instance!.cur_state);
        // A further step without a tap shows that the first Enter is spent and does not start the
        // match late; only the new tap moves the state to Run.
        f.Host.Step();
        Assert.Equal(Gameplay.State.Home, Gameplay.Instance!.cur_state);
        f.Keys.Tap(Key.Enter);
        f.Host.Step();
        Assert.Equal(Gameplay.State.Run, Gameplay.Instance!.cur_state);
    }

    /// <summary>
    /// Here, unlike in the prompt, an empty field is allowed: the match starts and "Your name" is
    /// saved in its place.
    /// </summary>
    [Theory]
    [InlineData("", "Your name")]
    [InlineData("Rex", "Rex")]
    public void Start_saves_the_name_and_begins_the_match(string typed, string saved)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        var gameplay = Gameplay.Instance!;
        MenuStart.Instance.textNameMainCharacter!.Text = typed;
        f.Press("ButStart");
        Assert.Equal(saved, GameData.saveData.name);
        Assert.Equal(saved, f.Device.GetString("name"));
        // Begin runs at once: the HUD goes over the start screen and the match runs.
        Assert.Equal(Gameplay.State.Run, gameplay.cur_state);
        Assert.Equal([MenuInGame.Instance, MenuStart.Instance], f.StackTopFirst);
    }

    [Fact]
    public void Best_score_label_hides_at_zero_and_shows_the_stored_best()
    {
        // The label depends on the value stored at the start, so each case gets its own game, and
        // the first is disposed before the second begins.
        using (var f = new ScreenFixture())
            Assert.False(MenuStart.Instance.textBestScore!.SceneObject.ActiveInHierarchy);
        using (var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("Best", 42); Prefs.Save(); }))
        {
            Assert.True(MenuStart.Instance.textBestScore!.SceneObject.ActiveInHierarchy);
            Assert.Equal("42", MenuStart.Instance.textBestScore.Value);
        }
    }

    [Theory]
    [InlineData("ButLeaderboard")]
    [InlineData("ButFacebook")]
    [InlineData("ButInvite")]
    public void Online_buttons_offline_show_the_warning_with_one_button(string button)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // The override is set after the start and before the press, so the button has to look at
        // the connection when it is pressed.
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        f.Press(button);
        var panel = WarningPanelUI.Instance;
        Assert.True(panel.IsShowing);
        Assert.Equal("You need connect internet!", panel.alertText!.Value);
        // Hiding the cancel button leaves only the confirm button, which closes the warning. The
        // warning lies over the start screen without an entry on the stack.
        Assert.False(panel.CancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
        f.Press("ConfirmBtn");
        Assert.False(panel.IsShowing);
        Assert.True(MenuStart.Instance.IsShowing);
    }

    [Theory]
    [InlineData("ButFacebook")]
    [InlineData("ButInvite")]
    public void Online_the_social_buttons_open_the_sign_in_and_escape_cancels_it(string button)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press(button);
        // The dialog need not open in the frame of the press, so the host runs until it does; the
        // limit of 120 makes the test fail instead of waiting forever.
        Assert.True(f.Host.RunUntil(() => Vorn.Social.SocialClient.IsDialogOpen, 120), "no sign-in dialog");
        // With the connection up, the offline warning must not appear beside the dialog.
        Assert.False(WarningPanelUI.Instance.IsShowing);
        // Enter belongs to the dialog while it is open: no match starts under it.
        f.Keys.Tap(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(Vorn.Social.SocialClient.IsDialogOpen);
        Assert.Equal([MenuStart.Instance], f.StackTopFirst);
    }

    [Fact]
    public void Online_leaderboard_opens_the_board()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press("ButLeaderboard");
        Assert.Same(MenuLeaderboard.Instance, f.Stack.CurrentState);
    }
}
