/*
 * Follows a press from the aim button to AimInputControl. The button keeps the raw press
 * (isMouseDown, input_position in pixels); a host step then turns it into a world point in
 * aim.input, places the marker and changes the main character's power by the vertical drag. A
 * release shows up as input_release in a later frame, so the tests step the host between an input
 * and its check. Presses enter directly on the button, through UITestDriver, or through a scripted
 * pointer.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Battle;

public class AimTests
{
    /// <summary>
    /// Builds the button on a canvas of its own and gives the new components one frame before
    /// AimInputControl.Instance is read. The world must exist first, since its host does the
    /// stepping and its camera maps the screen.
    /// </summary>
    static (AirmAndShotButton Button, AimInputControl Aim) Controls(BattleWorld w)
    {
        var canvas = new SceneObject("Hud");
        canvas.AddComponent<Quarn.Canvas>();
        var button = Game.Content.BattleContent.CreateAimButton(canvas.Transform);
        w.Host.Step();
        return (button, AimInputControl.Instance!);
    }

    [Fact]
    public void Press_and_release_without_moving_aims_at_the_world_point_under_the_finger_and_releases_once()
    {
        using var w = new BattleWorld();
        var (button, aim) = Controls(w);
        var screen = button.RectTransform.ScreenCenter;
        // Worked out from the same screen point before the press, so the aim is compared with the
        // camera's own mapping; X and Y are what count.
        var expected = w.Camera.ScreenToWorldPoint(new Vector3(screen, 0));

        UITestDriver.PressAt(screen);
        w.Host.Step(0.02f);
        Assert.True(button.isMouseDown);
        Assert.Equal(expected.X, aim.input.X, 3);
        Assert.Equal(expected.Y, aim.input.Y, 3);
        Assert.True(aim.pointer!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(aim.input, 0), aim.pointer.Position);

        UITestDriver.Release(screen);
        // Letting go does not raise the flag by itself: it is still false here, and the next frame
        // raises it.
        Assert.False(aim.input_release);
        // Seen by the frames up to the next physics step, then gone.
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            w.Host.Step(0.02f);
            seen.Add(aim.input_release);
        }
        // One true in four frames means one shot per release; a second true would fire twice.
        Assert.Equal([true, false, false, false], seen);
        Assert.False(aim.pointer.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_release_survives_a_frame_with_two_physics_steps()
    {
        using var w = new BattleWorld();
        var (button, aim) = Controls(w);
        button.PressAt(new Vector2(600, 300));
        w.Host.Step(0.02f);
        button.Release();
        // A frame of 0.04 s holds two physics steps. A flag dropped within that frame would be
        // lost to whoever reads it afterwards, and the shot with it.
        w.Host.Step(0.04f);
        Assert.True(aim.input_release);
        w.Host.Step(0.02f);
        Assert.False(aim.input_release);
    }

    [Fact]
    public void Power_follows_the_drag_and_stays_within_one_and_the_range()
    {
        using var w = new BattleWorld();
        var (button, aim) = Controls(w);
        var player = w.Fighter(1, Vector3.Zero, ai: false);
        player.range = 6;
        player.power = 3;
        w.Game.mainChar = player;
        // Drags are given in pixels; this factor makes one world unit of drag out of them.
        float ppu = w.Camera.PixelsPerUnit;
        var start = new Vector2(640, 300);

        button.PressAt(start);
        w.Host.Step(0.02f);
        button.DragTo(start + new Vector2(0, ppu));
        w.Host.Step(0.02f);
        // One unit of upward drag adds one to the power: 3 + 1 = 4.
        Assert.Equal(4f, player.power, 3);

        button.DragTo(start + new Vector2(0, 50 * ppu));
        w.Host.Step(0.02f);
        // A drag to 50 units above the start would go far past the limit, so the power stops at
        // the fighter's range of 6.
        Assert.Equal(6f, player.power);
        button.DragTo(start - new Vector2(0, 80 * ppu));
        w.Host.Step(0.02f);
        // The way down from +50 to -80 units is 130 units long, and the power stops at its lower
        // limit of 1.
        Assert.Equal(1f, player.power);

        // A new press starts a fresh drag: no jump.
        button.Release();
        w.Host.Step(0.02f);
        // Zero here means that no earlier finger position is remembered, so the next press has
        // nothing to measure a drag from. Without this reset, pressing 3 units higher would count
        // as a drag and lift the power from 1 to 4.
        Assert.Equal(0f, aim.lastY);
        button.PressAt(start + new Vector2(0, 3 * ppu));
        w.Host.Step(0.02f);
        Assert.Equal(1f, player.power);
    }

    [Fact]
    public void A_press_where_the_ray_hits_nothing_keeps_the_marker_and_the_power()
    {
        using var w = new BattleWorld();
        var (button, aim) = Controls(w);
        var player = w.Fighter(1, Vector3.Zero, ai: false);
        player.power = 3;
        w.Game.mainChar = player;
        // Takes away the surface the aim ray hits. The press itself still reaches the button, but
        // no world point comes of it, so the aim stays at zero, the power at 3 and the marker
        // hidden.
        SceneObject.Find("AimGround")!.SetActive(false);

        button.PressAt(new Vector2(100, 100));
        w.Host.Step(0.02f);

        Assert.Equal(Vector2.Zero, aim.input);
        Assert.Equal(3f, player.power);
        Assert.False(aim.pointer!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_left_press_over_the_arena_works_the_aim_button_and_one_over_a_widget_does_not()
    {
        using var w = new BattleWorld();
        var (button, aim) = Controls(w);
        var mouse = ScriptedInputSource.Install();
        var overButton = button.RectTransform.ScreenCenter;

        // A point over the open arena, away from the button; the press must still be handed on to
        // it.
        mouse.MovePointer(300, 400);
        mouse.PressPointer();
        w.Host.Step(0.02f);
        Assert.True(button.isMouseDown);
        mouse.MovePointer(320, 420);
        w.Host.Step(0.02f);
        // The button follows the pointer while it is held, in screen pixels and not in world
        // units.
        Assert.Equal(new Vector2(320, 420), button.input_position);
        mouse.ReleasePointer();
        w.Host.Step(0.02f);
        Assert.False(button.isMouseDown);
        // The button lets go in the frame of the release, while input_release is checked one frame
        // later.
        w.Host.Step(0.02f);
        Assert.True(aim.input_release);

        // Over the button itself the press goes through the widget, once.
        mouse.MovePointer(overButton);
        mouse.PressPointer();
        w.Host.Step(0.02f);
        Assert.True(button.isMouseDown);
        // The position is the button's own centre and no longer the (320, 420) left by the drag,
        // so the new press has really arrived.
        Assert.Equal(overButton, button.input_position);
    }
}
