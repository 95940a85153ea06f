/*
 * Plays matches in a headless MatchScene and checks what the player is shown: result line, death
 * notice, kill feed, crate text, camera, arena arrow and on-screen controls. The tests store
 * preferences or the window size before Begin, so that the match starts with them. They then
 * change fighters, the clock or scripted input directly and move time on with Step or RunFor. The
 * frames between a change and its check let the scene's components react to it.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Features;

public class MatchFeedbackTests
{
    [Fact]
    public void After_the_reload_the_start_screen_shows_the_last_outcome_and_Enter_starts_the_next_match()
    {
        using var scene = new MatchScene();
        Prefs.SetInt("changename", 1);
        scene.Begin();
        var control = scene.Control;
        // The player downs two fighters of the other team and loses a mate to one of them. That
        // gives the score 2 - 1 and two kills of the player's own, the numbers expected in the
        // result line.
        control.ReportKill(control.mainChar!, control.playerList[3]);
        control.ReportKill(control.mainChar!, control.playerList[4]);
        control.ReportKill(control.playerList[3], control.playerList[1]);
        Assert.False(MenuStart.Instance.lastResult!.ActiveSelf);
        // A hundredth of a second is left on the match clock, so the next step ends the match. The
        // 3.2 s after it reach past the reload, which comes about 3 s after the end.
        scene.Mode.game_Time_count = 0.01f;
        scene.Host.Step();
        scene.Host.RunFor(3.2f);

        // Looked up after the reload, because a reference taken before it could belong to the
        // scene that was replaced.
        var start = MenuStart.Instance;
        Assert.True(start.lastResult!.ActiveInHierarchy);
        Assert.Equal("LAST MATCH: VICTORY 2 - 1, YOUR KILLS 2", start.textLastResult!.Value);
        Assert.Equal(Gameplay.State.Home, Gameplay.Instance!.cur_state);
        var keys = ScriptedInputSource.Install();
        // The tap is scripted here and read by the game in the following frame, so the state is
        // compared after one more step.
        keys.Tap(Key.Enter);
        scene.Host.Step();
        Assert.Equal(Gameplay.State.Run, Gameplay.Instance!.cur_state);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Two deaths lead to the same notice. A hit has a killer, whose name is added to the caption;
    /// running out of time outside the arena has none, so the caption stands alone.
    /// </summary>
    [Theory]
    [InlineData(true, "DESTROYED BY ")]
    [InlineData(false, "LOST OUTSIDE THE ARENA")]
    public void While_the_player_is_down_the_HUD_names_the_killer_and_counts_to_the_return(bool byEnemy, string caption)
    {
        using var scene = new MatchScene();
        scene.Begin();
        var control = scene.Control;
        var player = control.mainChar!;
        var enemy = control.playerList[3];
        var notice = MenuInGame.Instance.GetComponentInChildren<DeathNotice>(true)!;
        scene.Host.Step();
        Assert.False(notice.panel!.ActiveSelf);

        // One point above the current health lets a single hit kill, and the fighter passed as the
        // source is the one the notice must name.
        if (byEnemy) player.Hit(player.health + 1f, enemy);
        else
        {
            player.isOutOfZone = true;
            // A thousandth of a second is less than a frame, so the next step uses up the time
            // allowed outside.
            player.timeOutOfZone = 0.001f;
        }
        scene.Host.Step();
        Assert.True(notice.panel.ActiveSelf);
        Assert.Equal(byEnemy ? caption + enemy.nameChar : caption, notice.txtKiller!.Value);
        // The countdown shows whole seconds rounded up. It starts at 4; 2.1 s later about 1.9 s
        // remain and it reads 2; another 2 s bring the total to 4.1 s, when the player is back and
        // the panel hidden.
        Assert.Equal("BACK IN 4", notice.txtCountdown!.Value);
        scene.Host.RunFor(2.1f);
        Assert.Equal("BACK IN 2", notice.txtCountdown.Value);
        scene.Host.RunFor(2f);
        Assert.False(player.isDie);
        Assert.False(notice.panel.ActiveSelf);

        // Back in, the fighter blinks for a moment and ends shown.
        var body = player.SprRenderBody!;
        bool blinked = false;
        // The blink switches the body's renderer off and on, so one sample could fall in a shown
        // phase. The loop stops at the first hidden frame and gives up after 40.
        for (int i = 0; i < 40 && !blinked; i++)
        {
            scene.Host.Step();
            blinked = !body.Enabled;
        }
        Assert.True(blinked);
        scene.Host.RunFor(1f);
        Assert.True(body.Enabled);
    }

    [Fact]
    public void A_kill_feed_line_fades_while_a_name_label_is_under_it()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var control = scene.Control;
        control.ReportKill(control.mainChar!, control.playerList[3]);
        scene.Host.Step();
        var fade = SceneObject.Find("KillFeedTeam1")!.GetComponent<KillFeedFade>()!;
        // The feed may hold inactive children as well, so the first active one is taken as the
        // line that the kill has just added.
        var line = Enumerable.Range(0, fade.Transform.ChildCount).Select(i => fade.Transform.GetChild(i))
            .OfType<RectTransform>().First(t => t.SceneObject.ActiveSelf);
        var camera = Camera.Main!;
        var mate = control.playerList[1];
        // Held there while the camera and the computer's driving move on.
        for (int i = 0; i < 30; i++)
        {
            // Worked out again in each pass because the camera moves. Z is set to 0 to put the
            // point on the plane of the fighters, and lowering the mate by labelHeight brings the
            // name label, not the vehicle, under the line.
            var under = camera.ScreenToWorldPoint(new Vector3(line.ScreenRect.Center, 10f)) with { Z = 0 };
            mate.Transform.Position = under - new Vector3(0f, fade.labelHeight, 0f);
            scene.Host.Step();
        }
        // The 30 frames give the fade time to finish; the alpha is compared to two decimals.
        Assert.Equal(KillFeedFade.FadedAlpha, fade.group!.Alpha, 2);

        // The middle of the view is away from the feed, so nothing lies under the line there and
        // half a second must bring it back to full alpha.
        mate.Transform.Position = camera.Transform.Position with { Z = 0 };
        scene.Host.RunFor(0.5f);
        Assert.Equal(1f, fade.group.Alpha, 2);
    }

    [Fact]
    public void A_crate_names_the_gun_it_gave_the_player_in_a_floating_text()
    {
        using var scene = new MatchScene();
        scene.Begin();
        var control = scene.Control;
        control.SpawnBonus();
        // The bonus just spawned is the last in the list. Its crate has not been dropped yet, so
        // the search below has to include inactive objects.
        var plane = control.listBonus[^1].GetComponent<BonusAirPlane>()!;
        var crate = plane.hint!.GetComponentInChildren<CircleCollider2D>(includeInactive: true)!;
        var player = control.mainChar!;
        // Noted before the crate is taken: the entry at unlockGun is the gun about to be given,
        // and afterwards the index may already point further on.
        var next = player.gunList[player.unlockGun];
        AirPlaneBoxControl.TryCollect(player, crate);
        scene.Host.Step();
        var texts = TextFlyManager.Instance!.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains("NEW GUN: " + MatchFeedback.GunName(next.gunType), texts);
    }

    /// <summary>
    /// In a landscape or square window the height is the shorter side and the factor is 1. At 900
    /// by 1200 the half height grows by 1200 / 900 = 4/3, which brings the half width back to
    /// CameraSize.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 800, 1f)]
    [InlineData(900, 1200, 4f / 3f)]
    public void The_view_follows_the_shorter_side_of_the_window(int width, int height, float factor)
    {
        using var scene = new MatchScene();
        Screen.Width = width;
        Screen.Height = height;
        scene.Begin();
        scene.Host.Step();
        var camera = Camera.Main!;
        Assert.Equal(Game.Content.MatchContent.CameraSize * factor, camera.OrthographicSize, 3);
        // Across the shorter side the arena shows as far as up and down in a landscape window.
        float shorterHalf = MathF.Min(camera.OrthographicSize, camera.OrthographicSize * width / height);
        Assert.Equal(Game.Content.MatchContent.CameraSize, shorterHalf, 3);
    }

    [Fact]
    public void Outside_the_arena_the_camera_keeps_the_player_in_view_and_an_arrow_points_home()
    {
        using var scene = new MatchScene();
        scene.Begin();
        scene.Host.RunFor(0.5f);
        var player = scene.Control.mainChar!;
        var camera = Camera.Main!;
        player.Transform.Position = new Vector3(30f, -22f, 0f);
        player.isOutOfZone = true;
        // Five seconds outside are more than the 1.5 s run below, so the player is not lost before
        // the camera is measured.
        player.timeOutOfZone = 5f;
        scene.Host.RunFor(1.5f);
        // Viewport coordinates go from 0 to 1 across the view, so a point with both values in that
        // range is on screen.
        var v = camera.WorldToViewportPoint(player.Transform.Position);
        Assert.InRange(v.X, 0f, 1f);
        Assert.InRange(v.Y, 0f, 1f);

        var arrow = SceneObject.Find("ArenaArrow")!.GetComponent<ArenaArrow>()!.arrow!;
        Assert.True(arrow.SceneObject.ActiveInHierarchy);
        // Unrotated, the arrow points along +Y, so turning that axis by its rotation gives the
        // direction it shows. The way home is the negated position, as the arena lies around the
        // origin; a dot product above 0.99 allows about 8 degrees of error.
        var tip = Vector3.Transform(Vector3.UnitY, arrow.Transform.Rotation);
        var home = Vector3.Normalize(-player.Transform.Position);
        Assert.True(Vector3.Dot(tip, home) > 0.99f, "the arrow points back to the arena");
    }
}

/// <summary>
/// Checks which HUD controls are visible for a stored setting and the input used so far. The
/// settings are saved before Begin, so the match starts with them.
/// </summary>
public class TouchControlsTests
{
    /// <summary>
    /// True when no Graphic under the part is disabled, those on inactive objects included. A part
    /// without a Graphic would also count as showing.
    /// </summary>
    static bool Showing(SceneObject part) => part.GetComponentsInChildren<Graphic>(true).All(g => g.Enabled);

    /// <summary>
    /// Automatic starts with the controls shown and drops them after mouse aiming, Always keeps
    /// them through the same input, and Never has them hidden from the start.
    /// </summary>
    [Theory]
    [InlineData(TouchControlsMode.Automatic, false)]
    [InlineData(TouchControlsMode.Always, true)]
    [InlineData(TouchControlsMode.Never, false)]
    public void The_on_screen_controls_hide_once_keyboard_and_mouse_are_used_unless_set_otherwise(TouchControlsMode mode, bool shownAfter)
    {
        using var scene = new MatchScene();
        GameSettings.SetTouchControls(mode);
        var keys = ScriptedInputSource.Install();
        scene.Begin();
        scene.Host.RunFor(1f);
        var touch = MenuInGame.Instance.GetComponentInChildren<TouchControls>(true)!;
        var stick = touch.parts[0]!;
        Assert.Equal(mode != TouchControlsMode.Never, Showing(stick));

        keys.Press(Key.W);
        scene.Host.StepFrames(3);
        keys.Release(Key.W);
        // Driving alone keeps them: a phone player may only have touched the stick.
        Assert.Equal(mode != TouchControlsMode.Never, touch.Shown);

        // A press over the open arena aims with the mouse; letting go fires.
        keys.MovePointer(Screen.Width * 0.5f, Screen.Height * 0.55f);
        scene.Host.Step();
        // Press and release lie some frames apart, so that the game sees the pointer held before
        // it sees it let go.
        keys.PressPointer();
        scene.Host.StepFrames(3);
        keys.ReleasePointer();
        scene.Host.StepFrames(2);
        Assert.True(DesktopAimPointer.Used);
        Assert.Equal(shownAfter, touch.Shown);
        Assert.Equal(shownAfter, Showing(stick));
        Assert.Equal(shownAfter, Showing(touch.parts[1]!));
        // Hidden, the fire button no longer takes the pointer: the arena under it does.
        var aimCentre = UIUtil.Rect(touch.parts[1]!).ScreenRect.Center;
        Assert.Equal(shownAfter, EventSystem.IsPointerOverWidget(aimCentre));
    }

    /// <summary>
    /// Control mode 1 is the hardcore mode and shows the bar; mode 0 must leave its object
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_power_bar_shows_in_the_hardcore_mode_only(int controlMode, bool shown)
    {
        using var scene = new MatchScene();
        GameData.SaveControlMode(controlMode);
        scene.Begin();
        scene.Host.Step();
        Assert.Equal(shown, MenuInGame.Instance.bar_power!.SceneObject.ActiveSelf);
    }
}
