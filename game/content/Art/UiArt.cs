/*
 * Draws the user interface pictures: buttons, panels, icons, on-screen controls, banners, the logo
 * and the default avatar. The static constructor calls AddInterface, which stores a build function
 * per name; a picture is painted when its name is first looked up. A builder paints on a Raster
 * from back to front, usually adds bevel, rim and shadow, and hands the canvas to Make, which
 * disposes it. Pictures meant to be stretched also pass slice margins in pixels, which have to
 * enclose their corners and small details.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>Button colours, each as "ui_button_{name}" and "ui_button_{name}_pressed" (and round ones as "ui_round_...").</summary>
    public static readonly string[] ButtonColors = ["green", "blue", "orange", "red", "gray"];

    /// <summary>Icon names without the "icon_" prefix.</summary>
    public static readonly string[] IconNames =
        ["pause", "play", "sound_on", "sound_off", "back", "close", "arrow_left", "arrow_right", "trophy", "cart",
         "question", "social", "invite", "buck", "star", "lock", "check"];

    /// <summary>
    /// "gray" has no arm of its own and takes the default, as does any unknown name. A colour added
    /// only to ButtonColors would therefore be registered but come out grey.
    /// </summary>
    static Color ButtonColor(string name) => name switch
    {
        "green" => Pal.Hex("#4cc443"),
        "blue" => Pal.Hex("#3a93f0"),
        "orange" => Pal.Hex("#f5a021"),
        "red" => Pal.Hex("#e8453a"),
        _ => Pal.Hex("#8d96a3"),
    };

    static void AddInterface()
    {
        // Four pictures per colour, so the five colours give 20 names. The name appears both as
        // catalogue key and as argument, because the builder passes it on to Make as the sprite's
        // name; the two have to be changed together.
        foreach (var col in ButtonColors)
        {
            string cc = col;
            Add("ui_button_" + cc, () => Button("ui_button_" + cc, ButtonColor(cc), false));
            Add("ui_button_" + cc + "_pressed", () => Button("ui_button_" + cc + "_pressed", ButtonColor(cc), true));
            Add("ui_round_" + cc, () => RoundButton("ui_round_" + cc, ButtonColor(cc), false));
            Add("ui_round_" + cc + "_pressed", () => RoundButton("ui_round_" + cc + "_pressed", ButtonColor(cc), true));
        }
        Add("ui_panel", Panel);
        Add("ui_dialog", Dialog);
        Add("ui_tab", () => Tab("ui_tab", false));
        Add("ui_tab_active", () => Tab("ui_tab_active", true));
        // Each entry of IconNames needs a case in Icon. Adding the name alone registers a picture
        // with no glyph on it.
        foreach (var icon in IconNames) { string ii = icon; Add("icon_" + ii, () => Icon(ii)); }
        Add("joystick_base", JoystickBase);
        Add("joystick_knob", JoystickKnob);
        // AimShoot takes no name: it works out its sprite name from the flag, so a renamed key
        // must be changed there too.
        Add("btn_aim_shoot", () => AimShoot(false));
        Add("btn_aim_shoot_pressed", () => AimShoot(true));
        Add("power_bar_back", PowerBarBack);
        Add("power_bar_fill", PowerBarFill);
        Add("logo", Logo);
        Add("avatar_default", Avatar);
        // The first colour is the bottom of the row's gradient and the second the top, so the
        // lighter one goes last.
        Add("leaderboard_row", () => Row("leaderboard_row", Pal.Hex("#2d3550"), Pal.Hex("#47527a")));
        Add("leaderboard_row_me", () => Row("leaderboard_row_me", Pal.Hex("#8a5a12"), Pal.Hex("#f2b436")));
        // Takes the colours from TeamColors, so a changed team colour reaches the score plates
        // too.
        Add("hud_score_1", () => Plate("hud_score_1", TeamColor(1)));
        Add("hud_score_2", () => Plate("hud_score_2", TeamColor(2)));
        Add("hud_clock", () => Plate("hud_clock", Pal.Hex("#2b2f3a")));
        Add("killfeed_row", KillfeedRow);
        Add("banner_win", () => Banner("banner_win", Pal.Hex("#f2b22e")));
        Add("banner_loss", () => Banner("banner_loss", Pal.Hex("#8b3b3b")));
        Add("banner_draw", () => Banner("banner_draw", Pal.Hex("#4a7fc4")));
    }

    // ---------------------------------------------------------------- buttons and panels

    /// <summary>A raised rounded button; pressed ones sit lower on a thinner lip. Sliced: corners stay unscaled.</summary>
    static Sprite Button(string name, Color col, bool pressed)
    {
        const int w = 96, h = 52;
        var c = new Raster(w, h);
        // Released, the face spans y 1.5..44.5 above a 6-pixel lip; pressed, it spans 5.5..48.5
        // above a 2-pixel lip. The face keeps its height of 43 and the lower edge stays at 50.5,
        // so swapping the two pictures looks like the face moving down 4 pixels.
        float lip = pressed ? 2 : 6, top = pressed ? 5 : 1;
        var face = RoundRect.FromBox(1.5f, top + 0.5f, w - 3, h - top - lip - 2, 14);
        // The dark body goes first and runs on below the face; the strip the face leaves uncovered
        // is the lip.
        c.Fill(RoundRect.FromBox(1.5f, top + 0.5f, w - 3, h - top - 2, 14), col.Shade(0.45f));
        var faceCol = pressed ? col.Shade(0.1f) : col;
        c.Fill(face, Paint.Linear(V(0, top), V(0, h - lip - 2), faceCol.Tint(0.3f), faceCol, 0.5f, faceCol.Shade(0.12f)));
        // top and lip add up to 7 in both states, so the shine has the same height and simply
        // moves with the face.
        c.Fill(RoundRect.FromBox(7, top + 3.5f, w - 14, (h - top - lip) * 0.38f, 9), Color.White.Alpha(pressed ? 0.15f : 0.3f), BlendMode.Atop);
        c.Fill(face.Outline(1.5f), Color.White.Alpha(0.25f), BlendMode.Atop);
        c.Outline(1.8f, Pal.Outline);
        // The rounded parts reach 19.5 pixels down from the top when pressed (5.5 + 14) and 21.5
        // up from the bottom when released (52 - 30.5). Margins of 20 and 22 just hold them; a
        // larger radius or lip needs larger margins.
        return Make(c, name, null, PixelsPerUnit, new Vector4(22, 22, 22, 20));
    }

    /// <summary>
    /// The round form of Button. It passes no slice margins, since stretching its middle would
    /// spoil the circle.
    /// </summary>
    static Sprite RoundButton(string name, Color col, bool pressed)
    {
        var c = new Raster(88, 92);
        float lip = pressed ? 2 : 6, top = pressed ? 5 : 1;
        // The face centre is at y 43 released and 47 pressed. Adding the lip gives 49 both times,
        // so the dark disc below stays put and only the face moves.
        var ctr = V(44, 43 + top - 1);
        c.Fill(new Circle(ctr + V(0, lip), 41), col.Shade(0.45f));
        var faceCol = pressed ? col.Shade(0.1f) : col;
        c.Fill(new Circle(ctr, 41), Paint.Linear(ctr - V(0, 41), ctr + V(0, 41), faceCol.Tint(0.3f), faceCol, 0.5f, faceCol.Shade(0.15f)));
        c.Fill(new Ellipse(ctr - V(0, 18), V(28, 16)), Color.White.Alpha(pressed ? 0.14f : 0.28f), BlendMode.Atop);
        c.Fill(new Circle(ctr, 41).Outline(1.5f), Color.White.Alpha(0.25f), BlendMode.Atop);
        c.Outline(1.8f, Pal.Outline);
        return Make(c, name);
    }

    /// <summary>
    /// A slightly see-through plate (alpha 0.94) for stretching to any size. Both rounded boxes
    /// finish their corners 20 pixels in, and the shine ends at y 15, so the 30-pixel margins keep
    /// them undistorted.
    /// </summary>
    static Sprite Panel()
    {
        var c = new Raster(96, 96);
        var box = RoundRect.FromBox(2, 2, 92, 92, 18);
        c.Fill(box, Paint.Linear(V(0, 0), V(0, 96), Pal.Hex("#2f3b5c").Alpha(0.94f), Pal.Hex("#1c2338").Alpha(0.94f)));
        c.Fill(RoundRect.FromBox(6, 6, 84, 84, 14).Outline(2f), Color.White.Alpha(0.14f));
        c.Fill(RoundRect.FromBox(8, 5, 80, 10, 5), Color.White.Alpha(0.08f), BlendMode.Atop);
        c.Outline(2f, Pal.Outline);
        return Make(c, "ui_panel", null, PixelsPerUnit, new Vector4(30, 30, 30, 30));
    }

    /// <summary>A dialog plate: a steel frame with rivets around a dark screen.</summary>
    static Sprite Dialog()
    {
        var c = new Raster(128, 128);
        var frame = RoundRect.FromBox(2, 2, 124, 124, 22);
        c.Fill(frame, Paint.Linear(V(0, 0), V(0, 128), Pal.Hex("#c7ced8"), Pal.Hex("#7b8594"), 0.5f, Pal.Hex("#4d5663")));
        var inner = RoundRect.FromBox(14, 14, 100, 100, 12);
        c.Fill(inner, Paint.Linear(V(0, 14), V(0, 114), Pal.Hex("#1d2437"), Pal.Hex("#2d3752")));
        c.Fill(inner.Outline(2f), Color.Black.Alpha(0.5f), BlendMode.Atop);
        // The rivets end 12 pixels from the edges, well inside the 36-pixel margins, so they stay
        // round and in the corners when the dialog is stretched.
        foreach (var p in (Vector2[])[V(9, 9), V(119, 9), V(9, 119), V(119, 119)])
        {
            // The gradient's centre sits one pixel up and left of the rivet's, which makes the
            // light seem to come from the top left.
            c.Fill(new Circle(p, 3f), Paint.Radial(p - V(1, 1), 3.5f, Color.White, Pal.Hex("#6b7482")));
        }
        c.Bevel(4, 0.4f, 0.4f);
        c.Outline(2f, Pal.Outline);
        return Make(c, "ui_dialog", null, PixelsPerUnit, new Vector4(36, 36, 36, 36));
    }

    /// <summary>
    /// Active and inactive tabs have the same shape and differ only in colour and in the strength
    /// of shading and shine, so they can be swapped in place.
    /// </summary>
    static Sprite Tab(string name, bool active)
    {
        const int w = 96, h = 48;
        var c = new Raster(w, h);
        var col = active ? Pal.Hex("#f5b731") : Pal.Hex("#48546f");
        // The box is 20 pixels taller than the canvas. Its lower corners start to curve at y 55.5,
        // below the canvas edge at 48, so the tab is rounded at the top and cut square at the
        // bottom.
        var shape = RoundRect.FromBox(1.5f, 1.5f, w - 3, h + 20, 14);
        c.Fill(shape, Paint.Linear(V(0, 0), V(0, h), col.Tint(0.25f), col.Shade(active ? 0.05f : 0.2f)));
        c.Fill(RoundRect.FromBox(7, 5, w - 14, 12, 6), Color.White.Alpha(active ? 0.3f : 0.12f), BlendMode.Atop);
        c.Outline(1.8f, Pal.Outline);
        return Make(c, name, null, PixelsPerUnit, new Vector4(20, 8, 20, 20));
    }

    /// <summary>
    /// A wide plate whose gradient runs from b at the top to a at the bottom. The corners end 14
    /// pixels in and the shine ends at y 21, both within the 22-pixel margins, so neither is
    /// distorted when the row is stretched.
    /// </summary>
    static Sprite Row(string name, Color a, Color b)
    {
        var c = new Raster(256, 56);
        var box = RoundRect.FromBox(2, 2, 252, 52, 12);
        c.Fill(box, Paint.Linear(V(0, 2), V(0, 54), b, a));
        c.Fill(RoundRect.FromBox(6, 5, 244, 16, 8), Color.White.Alpha(0.12f), BlendMode.Atop);
        c.Fill(box.Outline(1.5f), Color.White.Alpha(0.2f), BlendMode.Atop);
        c.Outline(1.6f, Pal.Outline);
        return Make(c, name, null, PixelsPerUnit, new Vector4(22, 22, 22, 22));
    }

    /// <summary>
    /// Derives its whole gradient from one colour, lighter above and darker below, so a caller need
    /// only choose the base. The shine ends at y 21, inside the 22-pixel margin.
    /// </summary>
    static Sprite Plate(string name, Color col)
    {
        var c = new Raster(128, 56);
        var box = RoundRect.FromBox(2, 2, 124, 52, 14);
        c.Fill(box, Paint.Linear(V(0, 2), V(0, 54), col.Tint(0.2f), col.Shade(0.3f)));
        c.Fill(RoundRect.FromBox(8, 5, 112, 16, 8), Color.White.Alpha(0.22f), BlendMode.Atop);
        c.Bevel(3, 0.25f, 0.35f);
        c.Outline(1.8f, Pal.Outline);
        return Make(c, name, null, PixelsPerUnit, new Vector4(22, 22, 22, 22));
    }

    /// <summary>
    /// A translucent black strip that fades from 0.65 on the left to 0.35 on the right, without a
    /// rim. The margins of 14 take 28 of the 32 pixels of height, which leaves 4 to stretch
    /// vertically.
    /// </summary>
    static Sprite KillfeedRow()
    {
        var c = new Raster(128, 32);
        c.Fill(RoundRect.FromBox(1, 1, 126, 30, 10), Paint.Linear(V(0, 0), V(128, 0), Color.Black.Alpha(0.65f), Color.Black.Alpha(0.35f)));
        return Make(c, "killfeed_row", null, PixelsPerUnit, new Vector4(14, 14, 14, 14));
    }

    /// <summary>
    /// A ribbon of fixed size: it has no slice margins, because the tails and stars would be pulled
    /// out of shape.
    /// </summary>
    static Sprite Banner(string name, Color col)
    {
        var c = new Raster(320, 96);
        // folded ribbon tails behind the main band
        foreach (var flip in (int[])[1, -1])
        {
            float x0 = flip > 0 ? 4 : 316, x1 = flip > 0 ? 60 : 260;
            c.Fill(new Polygon(V(x0, 30), V(x1, 30), V(x1, 82), V(x0, 82), V(x0 + flip * 16, 56)), col.Shade(0.35f));
            // The fold reaches from y 70 to 86. The band drawn next ends at y 72 and covers its
            // top, so the dark triangle seems to come out from beneath the ribbon.
            c.Fill(new Polygon(V(x1 - flip * 18, 70), V(x1 + flip * 4, 70), V(x1 + flip * 4, 86)), col.Shade(0.6f));
        }
        // Must follow the tails, as it hides their inner ends: it starts at x 40 while the left
        // tail runs on to 60.
        c.Fill(RoundRect.FromBox(40, 12, 240, 60, 6), Paint.Linear(V(0, 12), V(0, 72), col.Tint(0.35f), col, 0.5f, col.Shade(0.2f)));
        c.Fill(RoundRect.FromBox(46, 17, 228, 50, 4).Outline(2f), Color.White.Alpha(0.35f), BlendMode.Atop);
        foreach (float x in (float[])[60, 260]) c.Fill(Polygon.Star(V(x, 42), 11, 5, 5), Color.White.Alpha(0.85f));
        c.Bevel(4, 0.3f, 0.35f);
        c.Outline(2f, Pal.Outline);
        return Make(c, name);
    }

    // ---------------------------------------------------------------- icons

    /// <summary>A white (or coloured) glyph with a dark rim and a soft shadow, readable on any button.</summary>
    static Sprite Icon(string icon)
    {
        var c = new Raster(64, 64);
        var w = Color.White;
        var ctr = V(32, 32);
        // Set by the cases that paint in their own colours; it picks the stronger bevel after the
        // switch.
        bool coloured = false;
        // There is no default case, so an unknown name raises no error and yields a picture
        // without a glyph.
        switch (icon)
        {
            case "pause":
                c.Fill(RoundRect.FromBox(17, 14, 11, 36, 3), w);
                c.Fill(RoundRect.FromBox(36, 14, 11, 36, 3), w);
                break;
            case "play":
                c.Fill(new Polygon(V(22, 13), V(50, 32), V(22, 51)).Grown(-1.5f).Grown(2f), w);
                break;
            case "sound_on":
            case "sound_off":
                Speaker(c, w);
                if (icon == "sound_on")
                {
                    // Both waves are centred on x 30, where the speaker's cone ends, so they
                    // spread from its mouth. The angles centre on 90, which points right.
                    c.Fill(new Arc(V(30, 32), 10, 2.6f, 50, 130), w);
                    c.Fill(new Arc(V(30, 32), 18, 2.6f, 45, 135), w);
                }
                else
                {
                    c.Fill(new Capsule(V(38, 24), V(52, 40), 3f), Pal.Hex("#ff5a4a"));
                    c.Fill(new Capsule(V(52, 24), V(38, 40), 3f), Pal.Hex("#ff5a4a"));
                }
                break;
            case "back":
                c.Fill(new Arc(V(36, 36), 14, 4f, -10, 170), w);
                c.Fill(new Polygon(V(8, 22), V(24, 8), V(26, 30)), w);
                // The box cuts off the bar's round ends, so they do not bulge past the arrowhead
                // or the arc.
                c.Fill(new Capsule(V(18, 20), V(36, 20), 4f).And(RoundRect.FromBox(16, 14, 20, 12, 0)), w);
                break;
            case "close":
                c.Fill(new Capsule(V(17, 17), V(47, 47), 5.5f), w);
                c.Fill(new Capsule(V(47, 17), V(17, 47), 5.5f), w);
                break;
            case "arrow_left":
                c.Fill(new Polygon(V(40, 10), V(44, 14), V(44, 50), V(40, 54), V(16, 34), V(16, 30)), w);
                break;
            case "arrow_right":
                // The mirror image of "arrow_left": each x is 64 minus the x there (40 becomes 24,
                // 16 becomes 48). Change both together.
                c.Fill(new Polygon(V(24, 10), V(48, 30), V(48, 34), V(24, 54), V(20, 50), V(20, 14)), w);
                break;
            case "trophy":
            {
                coloured = true;
                // The gradient is set in canvas coordinates and shared by cup, stem and foot, so
                // the light runs across them as one piece.
                var gold = Paint.Linear(V(16, 8), V(48, 56), Pal.Hex("#fff0a0"), Pal.Hex("#f0b020"), 0.5f, Pal.Hex("#b87410"));
                // Arc angles start at the top and run clockwise, so 180..360 is the left half ring
                // and 0..180 the right one. The cup is painted afterwards and covers their inner
                // ends.
                c.Fill(new Arc(V(17, 22), 8, 2.6f, 180, 360), Pal.Hex("#e0a020"));
                c.Fill(new Arc(V(47, 22), 8, 2.6f, 0, 180), Pal.Hex("#e0a020"));
                c.Fill(new Polygon(V(16, 10), V(48, 10), V(46, 24), V(38, 36), V(26, 36), V(18, 24)), gold);
                c.Fill(RoundRect.FromBox(28, 34, 8, 10, 1), gold);
                c.Fill(RoundRect.FromBox(20, 44, 24, 9, 2), gold);
                c.Fill(Polygon.Star(V(32, 21), 6, 2.6f, 5), Color.White.Alpha(0.85f), BlendMode.Atop);
                break;
            }
            case "cart":
                c.Fill(new Capsule(V(6, 14), V(14, 14), 3f), w);
                c.Fill(new Polygon(V(13, 18), V(56, 18), V(50, 40), V(20, 40)), w);
                c.Fill(new Capsule(V(13, 14), V(20, 42), 3f), w);
                c.Fill(new Capsule(V(20, 46), V(50, 46), 2.5f), w);
                c.Fill(new Circle(V(24, 53), 4.5f), w);
                c.Fill(new Circle(V(46, 53), 4.5f), w);
                // Atop keeps the basket lines on paint that is already there, so they must come
                // after the white parts.
                c.Fill(RoundRect.FromBox(20, 24, 30, 2.5f, 1), Pal.Outline.Alpha(0.35f), BlendMode.Atop);
                c.Fill(RoundRect.FromBox(22, 31, 27, 2.5f, 1), Pal.Outline.Alpha(0.35f), BlendMode.Atop);
                break;
            case "question":
                c.Fill(new Arc(V(32, 23), 11, 4.5f, -80, 170), w);
                c.Fill(new Capsule(V(33, 34), V(32, 40), 4.5f), w);
                c.Fill(new Circle(V(32, 51), 5f), w);
                break;
            case "social":
            {
                // a generic social badge: a round blue disc with a plain lowercase f
                coloured = true;
                c.Fill(new Circle(ctr, 27), Paint.Linear(V(0, 5), V(0, 59), Pal.Hex("#6a8ee8"), Pal.Hex("#3454a8")));
                // The hook is a quarter ring of radius 7 around x 41. It ends at x 34, y 22,
                // exactly where the stem begins.
                c.Fill(new Arc(V(41, 22), 7, 3.6f, -90, 0).Or(new Capsule(V(34, 22), V(34, 50), 3.6f)), w);
                c.Fill(new Capsule(V(26, 33), V(42, 33), 3.2f), w);
                break;
            }
            case "invite":
                Person(c, V(24, 20), 1f, w);
                // The second figure is smaller and slightly darker and is drawn over the first, so
                // the two stay distinct where they overlap.
                Person(c, V(42, 24), 0.8f, w.Shade(0.12f));
                // The badge comes after both figures, so its green disc covers them and the white
                // plus stays readable.
                c.Fill(new Circle(V(48, 48), 11), Pal.Hex("#4cc443"));
                c.Fill(new Capsule(V(48, 42), V(48, 54), 2.2f), w);
                c.Fill(new Capsule(V(42, 48), V(54, 48), 2.2f), w);
                break;
            case "buck":
            {
                coloured = true;
                c.Fill(new Circle(ctr, 26), Paint.Linear(V(10, 8), V(54, 56), Pal.Hex("#ffe27a"), Pal.Hex("#f0a418"), 0.55f, Pal.Hex("#b86f0c")));
                c.Fill(new Circle(ctr, 20).Outline(2f), Pal.Hex("#b8700e"), BlendMode.Atop);
                var ink = Pal.Hex("#9a5a06");
                c.Fill(new Arc(V(32, 26), 6.5f, 2.4f, -90, 200), ink);
                c.Fill(new Arc(V(32, 38), 6.5f, 2.4f, 90, 380), ink);
                c.Fill(new Capsule(V(32, 14), V(32, 50), 1.8f), ink);
                break;
            }
            case "star":
                coloured = true;
                c.Fill(Polygon.Star(V(32, 34), 27, 12, 5), Paint.Linear(V(0, 8), V(0, 58), Pal.Hex("#fff0a0"), Pal.Hex("#f5b020"), 0.6f, Pal.Hex("#e07a10")));
                break;
            case "lock":
                coloured = true;
                c.Fill(new Arc(V(32, 26), 11, 3.5f, -90, 90), Pal.Hex("#c9ced6"));
                // The shackle's half ring ends at x 21 and 43, y 26. These short legs carry it
                // down to y 30, just past the top of the body at 29, so no gap shows.
                c.Fill(new Capsule(V(21, 26), V(21, 30), 3.5f).Or(new Capsule(V(43, 26), V(43, 30), 3.5f)), Pal.Hex("#c9ced6"));
                c.Fill(RoundRect.FromBox(14, 29, 36, 27, 5), Paint.Linear(V(0, 29), V(0, 56), Pal.Hex("#ffd75a"), Pal.Hex("#d08a12")));
                c.Fill(new Circle(V(32, 40), 4f), Pal.Outline);
                c.Fill(RoundRect.FromBox(30.5f, 40, 3, 9, 1), Pal.Outline);
                break;
            case "check":
                coloured = true;
                c.Fill(new Capsule(V(14, 33), V(27, 46), 5.5f).Or(new Capsule(V(27, 46), V(50, 18), 5.5f)), Pal.Hex("#5fe05a"));
                break;
        }
        // The finishing steps are shared by all icons and run after the glyph is complete; paint
        // added later would get no bevel, rim or shadow. White glyphs take a fainter bevel than
        // coloured ones.
        if (coloured) c.Bevel(4, 0.35f, 0.35f);
        else c.Bevel(3, 0.0f, 0.18f);
        c.Outline(2.2f, Pal.Outline);
        c.DropShadow(1, 2, 2, Color.Black, 0.4f);
        return Make(c, "icon_" + icon);
    }

    /// <summary>
    /// Shared by "sound_on" and "sound_off", so both show the same speaker. The box runs to x 18
    /// and the cone starts at 14; the overlap avoids a seam.
    /// </summary>
    static void Speaker(Raster c, Color w)
    {
        c.Fill(RoundRect.FromBox(8, 24, 10, 16, 2), w);
        c.Fill(new Polygon(V(14, 24), V(30, 12), V(30, 52), V(14, 40)), w);
    }

    /// <summary>
    /// Head and shoulders, placed by the head's centre and scaled by s around it.
    /// </summary>
    static void Person(Raster c, Vector2 head, float s, Color col)
    {
        c.Fill(new Circle(head, 8 * s), col);
        // The box cuts the ellipse flat at the bottom: with the head at y 20 and s = 1 the
        // shoulders run from y 32 to 46. The box is 40 wide whatever s is, which is enough for the
        // scales used here, since the ellipse is 28 wide at s = 1.
        c.Fill(new Ellipse(head + V(0, 24 * s), V(14 * s, 12 * s)).And(RoundRect.FromBox(head.X - 20, head.Y + 12 * s, 40, 14 * s, 0)), col);
    }

    // ---------------------------------------------------------------- controls

    static Sprite JoystickBase()
    {
        var c = new Raster(192, 192);
        var ctr = V(96, 96);
        // More transparent in the middle than at the edge, so the game stays visible under the
        // stick.
        c.Fill(new Circle(ctr, 92), Paint.Radial(ctr, 92, Pal.Hex("#101522").Alpha(0.25f), Pal.Hex("#101522").Alpha(0.45f)));
        c.Fill(new Circle(ctr, 90).Outline(4f), Color.White.Alpha(0.7f));
        c.Fill(new Circle(ctr, 56).Outline(2f), Color.White.Alpha(0.25f));
        // One arrow is defined at the top, between the two rings, and turned about the centre by
        // 0, 90, 180 and 270 degrees. The rotation applies only to what the lambda draws.
        for (int i = 0; i < 4; i++)
            c.With(Raster.Rotation(i * 90, ctr), () => c.Fill(new Polygon(V(96, 14), V(108, 28), V(84, 28)), Color.White.Alpha(0.8f)));
        return Make(c, "joystick_base");
    }

    /// <summary>
    /// The disc has radius 40 on a canvas 96 wide, which leaves 8 pixels around it for the rim and
    /// for the shadow 4 pixels below.
    /// </summary>
    static Sprite JoystickKnob()
    {
        var c = new Raster(96, 96);
        var ctr = V(48, 48);
        c.Fill(new Circle(ctr, 40), Paint.Radial(ctr - V(12, 14), 56, Pal.Hex("#ffffff"), Pal.Hex("#c8d2e0"), 0.45f, Pal.Hex("#6c7a90")));
        c.Fill(new Circle(ctr, 26).Outline(2f), Color.Black.Alpha(0.12f), BlendMode.Atop);
        c.Fill(new Ellipse(ctr - V(10, 16), V(16, 9)), Color.White.Alpha(0.6f), BlendMode.Atop);
        c.Outline(2f, Pal.Outline.Alpha(0.8f));
        c.DropShadow(0, 4, 4, Color.Black, 0.35f);
        return Make(c, "joystick_knob");
    }

    /// <summary>
    /// Both states share one layout. Pressed means a darker red, no shine and a thin dark veil at
    /// the end.
    /// </summary>
    static Sprite AimShoot(bool pressed)
    {
        var c = new Raster(160, 160);
        var ctr = V(80, 80);
        var red = pressed ? Pal.Hex("#c0302a") : Pal.Hex("#ee4433");
        c.Fill(new Circle(ctr, 74), Paint.Radial(ctr - V(20, 24), 110, red.Tint(0.35f), red, 0.45f, red.Shade(0.45f)));
        c.Fill(new Circle(ctr, 74).Outline(5f), red.Shade(0.5f), BlendMode.Atop);
        if (!pressed) c.Fill(new Ellipse(ctr - V(0, 38), V(46, 22)), Color.White.Alpha(0.22f), BlendMode.Atop);
        // crosshair glyph
        c.Fill(new Circle(ctr, 32).Outline(6f), Color.White);
        // One tick, turned four times about the centre. It lies 24 to 46 pixels out and so crosses
        // the ring of radius 32.
        for (int i = 0; i < 4; i++)
            c.With(Raster.Rotation(i * 90, ctr), () => c.Fill(new Capsule(V(80, 34), V(80, 56), 3.5f), Color.White));
        c.Fill(new Circle(ctr, 6), Color.White);
        c.Outline(2.5f, Pal.Outline);
        // Painted last so that it dims the white crosshair as well as the red disc.
        if (pressed) c.Fill(new Circle(ctr, 74), Color.Black.Alpha(0.1f), BlendMode.Atop);
        return Make(c, pressed ? "btn_aim_shoot_pressed" : "btn_aim_shoot");
    }

    /// <summary>
    /// The empty trough. Its radii are half the box heights (13 of 26, 10 of 20), which gives fully
    /// round ends.
    /// </summary>
    static Sprite PowerBarBack()
    {
        var c = new Raster(128, 28);
        c.Fill(RoundRect.FromBox(1, 1, 126, 26, 13), Pal.Outline);
        c.Fill(RoundRect.FromBox(4, 4, 120, 20, 10), Paint.Linear(V(0, 4), V(0, 24), Pal.Hex("#0f1118"), Pal.Hex("#2f3442")));
        return Make(c, "power_bar_back", null, PixelsPerUnit, new Vector4(13, 13, 13, 13));
    }

    /// <summary>
    /// Uses the same canvas, inner box and margins as PowerBarBack, so the fill lands exactly in
    /// the trough when both are drawn at the same size. A change to one has to be made to the
    /// other.
    /// </summary>
    static Sprite PowerBarFill()
    {
        var c = new Raster(128, 28);
        // The gradient runs along the bar, green at the left to red at the right, between the
        // inner box's ends at x 4 and 124.
        c.Fill(RoundRect.FromBox(4, 4, 120, 20, 10), Paint.Linear(V(4, 0), V(124, 0), Pal.Hex("#4cd64a"), Pal.Hex("#ffd23a"), 0.55f, Pal.Hex("#f0402e")));
        c.Fill(RoundRect.FromBox(8, 6, 112, 6, 3), Color.White.Alpha(0.4f), BlendMode.Atop);
        c.Fill(RoundRect.FromBox(4, 18, 120, 6, 3), Color.Black.Alpha(0.15f), BlendMode.Atop);
        return Make(c, "power_bar_fill", null, PixelsPerUnit, new Vector4(13, 13, 13, 13));
    }

    // ---------------------------------------------------------------- title, avatar

    static Sprite Logo()
    {
        // The logo is built from three layers, barrels, plate and lettering, so that each gets a
        // rim of its own. One shared canvas would give a single rim around their joint shape.
        var c = new Raster(512, 200);
        // crossed gun barrels behind the plate
        var barrel = c;
        // barrel is another name for c, not a second canvas: Make disposes it at the end, so it
        // must not be disposed here.
        barrel.Fill(new Capsule(V(120, 176), V(392, 24), 9), Paint.Linear(V(0, 0), V(0, 200), Pal.Steel, Pal.Gunmetal.Shade(0.3f)));
        barrel.Fill(new Capsule(V(120, 24), V(392, 176), 9), Paint.Linear(V(0, 0), V(0, 200), Pal.Steel, Pal.Gunmetal.Shade(0.3f)));
        barrel.Fill(RoundRect.FromBox(378, 12, 26, 24, 4).Or(RoundRect.FromBox(378, 164, 26, 24, 4)), Pal.Gunmetal);
        // Has to come before the plate is drawn onto c, while the barrels are the only paint on
        // it.
        barrel.Outline(2f, Pal.Outline);
        // the plate
        var plate = new Polygon(V(40, 52), V(472, 52), V(496, 100), V(472, 150), V(40, 150), V(16, 100));
        var p = new Raster(512, 200);
        p.Fill(plate, Paint.Linear(V(0, 52), V(0, 150), Pal.Hex("#3a4866"), Pal.Hex("#1b2236")));
        p.Fill(new Polygon(V(48, 58), V(464, 58), V(486, 100), V(464, 144), V(48, 144), V(26, 100)).Outline(3f), Pal.Hex("#f2b436"));
        p.Bevel(6, 0.35f, 0.45f);
        p.Outline(2.5f, Pal.Outline);
        p.DropShadow(0, 6, 5, Color.Black, 0.45f);
        c.Draw(p, 0, 0);
        p.Dispose();
        // title letters
        var text = new Raster(512, 200);
        // Centres the title: five letters of 52 plus four gaps of 8.5 * 2.4 = 20.4 make 341.6, so
        // it starts at x 85.2. The gap must match the step in StrokeText, and the counts the
        // length of the word.
        StrokeText(text, "ARENA", V((512 - (5 * 52 + 4 * 8.5f * 2.4f)) / 2, 72), 52, 60, 8.5f);
        var lettering = text;
        // Recolours the white strokes from pale to deep gold between y 70 and 130. The alpha is
        // kept, so the smooth edges stay. It runs before the bevel and rim, which would otherwise
        // be recoloured too.
        lettering.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) => col.W > 0
            ? Vector4.Lerp(Pal.Hex("#fff6c8").ToVector4(), Pal.Hex("#f2a81c").ToVector4(), Math.Clamp((y - 70) / 60f, 0, 1)) with { W = col.W }
            : col, coveredOnly: true);
        lettering.Bevel(4, 0.5f, 0.35f);
        lettering.Outline(3f, Pal.Hex("#4a2a08"));
        lettering.DropShadow(2, 4, 2, Color.Black, 0.6f);
        c.Draw(lettering, 0, 0);
        // lettering and text are the same raster, so this one call releases both.
        lettering.Dispose();
        // The stars lie on the plate to either side of the title, mirrored about x 256.
        foreach (float x in (float[])[56, 456]) c.Fill(Polygon.Star(V(x, 101), 14, 6, 5), Paint.Linear(V(0, 86), V(0, 116), Color.White, Pal.Hex("#f2b436")));
        return Make(c, "logo");
    }

    /// <summary>Block capitals from strokes (only the letters the title needs).</summary>
    static void StrokeText(Raster c, string text, Vector2 at, float w, float h, float r)
    {
        float x = at.X;
        foreach (char ch in text)
        {
            var o = V(x, at.Y);
            // Turns letter coordinates into canvas pixels: u runs 0..1 from left to right and v
            // 0..1 from top to bottom. With the first letter at (85.2, 72), P(0.5f, 0) is (111.2,
            // 72).
            Vector2 P(float u, float v) => o + V(u * w, v * h);
            var white = Color.White;
            // A character without a case draws nothing but still moves the position on, so it
            // leaves a gap.
            switch (ch)
            {
                case 'A':
                    c.Fill(new Capsule(P(0.05f, 1), P(0.5f, 0), r), white);
                    c.Fill(new Capsule(P(0.5f, 0), P(0.95f, 1), r), white);
                    c.Fill(new Capsule(P(0.25f, 0.64f), P(0.75f, 0.64f), r * 0.8f), white);
                    break;
                case 'R':
                    c.Fill(new Capsule(P(0.1f, 0), P(0.1f, 1), r), white);
                    c.Fill(new Capsule(P(0.1f, 0), P(0.55f, 0), r), white);
                    c.Fill(new Capsule(P(0.1f, 0.52f), P(0.55f, 0.52f), r), white);
                    // The radius is taken from the height, so the bowl spans v 0 to 0.52 and meets
                    // the ends of both bars. Taken from w, it would miss them.
                    c.Fill(new Arc(P(0.55f, 0.26f), h * 0.26f, r, 0, 180), white);
                    c.Fill(new Capsule(P(0.5f, 0.55f), P(0.92f, 1), r), white);
                    break;
                case 'E':
                    c.Fill(new Capsule(P(0.12f, 0), P(0.12f, 1), r), white);
                    c.Fill(new Capsule(P(0.12f, 0), P(0.88f, 0), r), white);
                    c.Fill(new Capsule(P(0.12f, 0.5f), P(0.72f, 0.5f), r), white);
                    c.Fill(new Capsule(P(0.12f, 1), P(0.88f, 1), r), white);
                    break;
                case 'N':
                    c.Fill(new Capsule(P(0.1f, 0), P(0.1f, 1), r), white);
                    c.Fill(new Capsule(P(0.1f, 0), P(0.9f, 1), r), white);
                    c.Fill(new Capsule(P(0.9f, 0), P(0.9f, 1), r), white);
                    break;
            }
            // The step includes the stroke size, because strokes stick out past the letter box;
            // thicker strokes thus get wider gaps.
            x += w + r * 2.4f;
        }
    }

    /// <summary>
    /// A plain head and shoulders on a blue disc, for use where there is no other portrait.
    /// </summary>
    static Sprite Avatar()
    {
        var c = new Raster(128, 128);
        var ctr = V(64, 64);
        var disc = new Circle(ctr, 60);
        c.Fill(disc, Paint.Linear(V(0, 4), V(0, 124), Pal.Hex("#7f9cc8"), Pal.Hex("#3c527a")));
        c.Fill(new Circle(V(64, 50), 22), Pal.Hex("#dfe6f2"), BlendMode.Atop);
        // The ellipse runs from y 78 to 158, past the disc and the canvas. Atop clips it to the
        // disc, which leaves only the shoulders.
        c.Fill(new Ellipse(V(64, 118), V(44, 40)), Pal.Hex("#dfe6f2"), BlendMode.Atop);
        // Intersecting with the disc drops the part of the ring outside it, so the border does not
        // widen the picture. It follows the figure so that it runs over the shoulders.
        c.Fill(disc.Outline(5f).And(disc), Pal.Hex("#f2f5fa"), BlendMode.Atop);
        c.Bevel(5, 0.25f, 0.3f);
        c.Outline(2f, Pal.Outline);
        return Make(c, "avatar_default");
    }
}
