using System.Numerics;
using Quarn;

namespace Game.Content;

// Pictures of the player's controls: the aim marker on the ground, the on-screen stick and the aim button.
public static partial class GameArt
{
    /// <summary>The aim point under the finger: a crosshair one world unit across.</summary>
    public static Sprite AimPointer() => Cached("aim_pointer", () =>
    {
        var c = new Canvas(96, 96);
        var ctr = V(48, 48);
        var ink = Pal.Hex("#fff3c4");
        c.Fill(new Circle(ctr, 30).Outline(4f), ink);
        c.Fill(new Circle(ctr, 4), Pal.Hex("#ff5a3a"));
        for (int i = 0; i < 4; i++)
            c.With(Canvas.Rotation(i * 90, ctr), () => c.Fill(new Capsule(V(48, 6), V(48, 26), 2.5f), ink));
        c.Outline(1.5f, Pal.Outline.Alpha(0.8f));
        return Make(c, "aim_pointer", null, 96f);
    });

    public static Sprite JoystickBase() => Cached("joystick_base", () =>
    {
        var c = new Canvas(256, 256);
        var ctr = V(128, 128);
        c.Fill(new Circle(ctr, 124), Paint.Radial(ctr, 124, Color.Black.Alpha(0.12f), Color.Black.Alpha(0.3f)));
        c.Fill(new Circle(ctr, 122).Outline(5f), Color.White.Alpha(0.55f));
        for (int i = 0; i < 4; i++)
            c.With(Canvas.Rotation(i * 90, ctr), () => c.Fill(new Polygon([128, 14, 142, 34, 114, 34]), Color.White.Alpha(0.6f)));
        return Make(c, "joystick_base");
    });

    public static Sprite JoystickKnob() => Cached("joystick_knob", () =>
    {
        var c = new Canvas(128, 128);
        var ctr = V(64, 64);
        c.Fill(new Circle(ctr, 58), Paint.Radial(ctr - V(14, 14), 80, Pal.Hex("#f4f6fa"), Pal.Hex("#9aa3b3")));
        c.Fill(new Circle(ctr, 40).Outline(3f), Color.White.Alpha(0.7f));
        c.Bevel(6, 0.3f, 0.35f);
        c.Outline(2f, Pal.Outline);
        return Make(c, "joystick_knob");
    });

    /// <summary>The aim-and-shoot button: a target ring with a red core.</summary>
    public static Sprite AimButton() => Cached("btn_aim", () =>
    {
        var c = new Canvas(192, 192);
        var ctr = V(96, 96);
        var red = Pal.Hex("#e8432f");
        c.Fill(new Circle(ctr, 90), Paint.Radial(ctr - V(20, 20), 120, red.Tint(0.35f), red.Shade(0.35f)));
        c.Fill(new Circle(ctr, 62).Outline(7f), Color.White.Alpha(0.9f));
        c.Fill(new Circle(ctr, 14), Color.White);
        for (int i = 0; i < 4; i++)
            c.With(Canvas.Rotation(i * 90, ctr), () => c.Fill(new Capsule(V(96, 22), V(96, 50), 5f), Color.White));
        c.Bevel(8, 0.35f, 0.4f);
        c.Outline(2.5f, Pal.Outline);
        return Make(c, "btn_aim");
    });
}
