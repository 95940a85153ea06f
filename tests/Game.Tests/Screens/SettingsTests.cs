/*
 * Checks that choices made on the settings screen are stored, outlive a restart and reach the
 * sound, screen and input code that uses them. Tests of the screen start the whole game with
 * "changename" already stored as 1, which keeps the start screen's name prompt away. Tests of the
 * binding store alone pass start: false and call KeyBindings directly. A key capture has a fixed
 * order: press the action's button, tap a key, then step so that the tap is read.
 */
using Quarn;

namespace Game.Tests.Screens;

public class SettingsTests
{
    [Fact]
    public void Settings_changed_on_the_screen_survive_a_restart_and_take_effect()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press("ButSettings");
        Assert.Same(MenuSettings.Instance, f.Stack.CurrentState);
        // The expected volumes fit a start at 1 with steps of 0.1: two presses give the master
        // 0.8, one gives the music 0.9, and effects pressed up stay at 1.
        f.Press("ButMasterDown");
        f.Press("ButMasterDown");
        f.Press("ButMusicDown");
        f.Press("ButEffectsUp");
        f.Press("ButTouchControls");
        f.Press("ButTouchControls");
        f.Press("ButFullScreen");
        f.Press("ButKey_Fire");
        Assert.Equal(MenuSettings.PressAKey, MenuSettings.Instance.txtKeys[(int)KeyBindings.Action.Fire].Value);
        f.Keys.Tap(Key.F);
        f.Host.Step();
        // The second step carries no tap, which keeps this capture apart from the next one that
        // also uses F.
        f.Host.Step();
        // Binding the pause key to the fire key's letter swaps the two, so no two actions share a key.
        f.Press("ButKey_Pause");
        f.Keys.Tap(Key.F);
        f.Host.Step();
        // The volume is in force before the restart too, so the screen applies a change at once
        // and does not only store it.
        Assert.Equal(0.8f, AudioListener.Volume, 3);

        f.Restart();
        Assert.Equal(0.8f, GameSettings.MasterVolume, 3);
        Assert.Equal(0.9f, GameSettings.MusicVolume, 3);
        Assert.Equal(1f, GameSettings.EffectsVolume, 3);
        Assert.Equal(0.8f, AudioListener.Volume, 3);
        // SoundManager.Instance is read after the restart, so the group volumes seen here were set
        // from the stored values.
        var channels = SoundManager.Instance!.channels!;
        Assert.Equal(0.9f, channels[SoundManager.CHANNEL_MUSIC_1].GroupVolume, 3);
        Assert.Equal(1f, channels[SoundManager.CHANNEL_SFX_1].GroupVolume, 3);
        Assert.Equal(TouchControlsMode.Never, GameSettings.TouchControls);
        Assert.True(Screen.FullScreen);
        // Fire had been given F while Pause held P; giving F to Pause hands P to Fire.
        Assert.Equal(Key.P, KeyBindings.Get(KeyBindings.Action.Fire));
        Assert.Equal(Key.F, KeyBindings.Get(KeyBindings.Action.Pause));
        Assert.Equal(Key.F, KeyBindings.Pause);

        // The new pause key pauses a match; P, now the fire key, no longer does.
        f.BeginMatch();
        f.Keys.Tap(Key.P);
        f.Host.Step();
        Assert.Same(MenuInGame.Instance, f.Stack.CurrentState);
        f.Keys.Tap(Key.F);
        f.Host.Step();
        Assert.Same(MenuPause.Instance, f.Stack.CurrentState);
    }

    [Fact]
    public void Quit_on_the_start_screen_asks_the_engine_to_end()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // The flag is static, so it is checked before the press to show that the press is what
        // sets it.
        Assert.False(Engine.QuitRequested);
        f.Press("ButQuitGame");
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// Only "Q" is taken over. "Escape" names a real key but is refused as a binding, and "7" is
    /// refused although enum parsing would accept a bare number; the empty and unknown texts also
    /// fall back to W.
    /// </summary>
    [Theory]
    [InlineData("", Key.W)]
    [InlineData("Q", Key.Q)]
    [InlineData("Escape", Key.W)]
    [InlineData("7", Key.W)]
    [InlineData("NoSuchKey", Key.W)]
    public void A_stored_binding_that_is_no_usable_key_reads_as_the_default(string stored, Key expected)
    {
        using var f = new ScreenFixture(start: false);
        Prefs.SetString(KeyBindings.StoreKey(KeyBindings.Action.Up), stored);
        Assert.Equal(expected, KeyBindings.Get(KeyBindings.Action.Up));
    }

    // The driving keys are read every frame from a kept list: it must follow a new binding and a reset.
    [Theory]
    [InlineData(KeyBindings.Action.Up, Key.I)]
    [InlineData(KeyBindings.Action.Right, Key.L)]
    [InlineData(KeyBindings.Action.Left, Key.D)]
    public void The_kept_driving_keys_follow_a_new_binding_and_a_reset(KeyBindings.Action action, Key key)
    {
        using (new ScreenFixture(start: false))
        {
            Assert.True(KeyBindings.Set(action, key));
            // Comparing the whole list with fresh Get calls covers the other actions as well. That
            // matters for Left on D, a key that is already among the default driving keys, so a
            // second entry may change too.
            var expected = Array.ConvertAll(KeyBindings.Driving, KeyBindings.Get);
            Assert.Equal(expected, KeyBindings.DrivingKeys);
            Assert.Equal(key, KeyBindings.DrivingKeys[Array.IndexOf(KeyBindings.Driving, action)]);
        }
        // A new fixture must bring back the defaults; a list kept from the first one would still
        // hold the key set there.
        using (new ScreenFixture(start: false))
            Assert.Equal([Key.W, Key.S, Key.A, Key.D], KeyBindings.DrivingKeys);
    }

    [Fact]
    public void Escape_while_a_key_is_awaited_cancels_the_capture_and_stays_on_the_screen()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press("ButSettings");
        f.Press("ButKey_Up");
        // The waiting capture uses up this Back: the screen stays open and Up keeps W. Only the
        // next Back, with no capture pending, leaves the screen.
        f.Back();
        Assert.Same(MenuSettings.Instance, f.Stack.CurrentState);
        Assert.Null(MenuSettings.Instance.capturing);
        Assert.Equal(Key.W, KeyBindings.Get(KeyBindings.Action.Up));
        f.Host.Step();
        f.Back();
        Assert.Same(MenuStart.Instance, f.Stack.CurrentState);
    }
}
