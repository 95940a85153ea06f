/*
 * Paints the supply drop: a cargo plane with turning propellers, the crate and the parachute.
 * AddBonus registers each picture under its name. The plane and the crate have painters that
 * return a Raster instead of a Sprite, because the picture and its shadow are both made from it; a
 * change to the drawing therefore reaches the shadow too.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>
    /// Tied to the 40 degree step in PaintAirplane: three frames turn a propeller by 120 degrees,
    /// the spacing of its three blades, so the loop closes. Another count needs a step of 120 /
    /// count.
    /// </summary>
    public const int AirplaneFrames = 3;

    static void AddBonus()
    {
        // A for loop has a single variable that its lambdas share, so each one gets its own copy;
        // without ff, a builder that runs after the loop would see 3.
        for (int f = 0; f < AirplaneFrames; f++) { int ff = f; Add("airplane_" + f, () => Airplane(ff)); }
        Add("airplane_shadow", () => Make(PaintAirplane(0, false).Silhouette(Color.Black, 3), "airplane_shadow"));
        Add("crate", () => Make(PaintCrate(), "crate"));
        Add("crate_shadow", () => Make(PaintCrate().Silhouette(Color.Black, 3), "crate_shadow"));
        Add("parachute", Parachute);
    }

    static Sprite Airplane(int frame) => Make(PaintAirplane(frame, true), "airplane_" + frame);

    /// <summary>A twin-engine cargo plane seen from above, nose along +y; frames turn the propellers.</summary>
    static Raster PaintAirplane(int frame, bool props)
    {
        var c = new Raster(192, 160);
        var olive = Pal.Hex("#7d8a4e");
        // The airframe has a raster of its own so that Bevel and Outline leave the propellers
        // alone, which go on c afterwards. Its parts mirror around x = 96: 52 pairs with 140, 26
        // with 166.
        var body = new Raster(192, 160);
        // wings with a slight taper, then tail plane, then fuselage on top
        body.Fill(new Polygon([8, 62, 184, 62, 184, 70, 170, 80, 22, 80, 8, 70]), Paint.Linear(V(0, 60), V(0, 82), olive.Tint(0.15f), olive.Shade(0.2f)));
        body.Fill(new Polygon([60, 132, 132, 132, 132, 140, 124, 146, 68, 146, 60, 140]), Paint.Linear(V(0, 130), V(0, 146), olive.Tint(0.1f), olive.Shade(0.2f)));
        body.Fill(RoundRect.FromBox(83, 10, 26, 142, 12), Paint.Linear(V(83, 0), V(109, 0), olive.Shade(0.1f), olive.Tint(0.25f), 0.4f, olive.Shade(0.3f)));
        body.Fill(new Ellipse(V(96, 24), V(8, 10)), Paint.Radial(V(93, 20), 12, Pal.Hex("#cfefff"), Pal.Hex("#3a6c8c")), BlendMode.Atop); // cockpit glass
        foreach (float x in (float[])[52, 140])
        {
            body.Fill(RoundRect.FromBox(x - 8, 46, 16, 38, 6), Paint.Linear(V(x - 8, 0), V(x + 8, 0), olive.Shade(0.05f), olive.Tint(0.2f), 0.4f, olive.Shade(0.35f)));
            body.Fill(new Circle(V(x, 48), 5.5f), Pal.Gunmetal);
        }
        // markings: roundels and stripes on the wings
        foreach (float x in (float[])[26, 166])
        {
            body.Fill(new Circle(V(x, 71), 6.5f), Color.White, BlendMode.Atop);
            body.Fill(new Circle(V(x, 71), 4f), Pal.Hex("#d83a2a"), BlendMode.Atop);
        }
        body.Fill(RoundRect.FromBox(83, 112, 26, 5, 0), Pal.Hex("#f2d24a"), BlendMode.Atop);
        body.Fill(new Capsule(V(96, 40), V(96, 108), 1f), Color.Black.Alpha(0.25f), BlendMode.Atop);
        body.Bevel(5, 0.35f, 0.45f);
        body.Outline(1.6f, Pal.Outline);
        c.Draw(body, 0, 0);
        if (props)
            foreach (float x in (float[])[52, 140])
            {
                var hub = V(x, 44);
                c.Fill(new Circle(hub, 17), Color.White.Alpha(0.16f)); // blur disc
                for (int b = 0; b < 3; b++)
                {
                    // Each blade is drawn straight up from the hub and turned about it: frame 1
                    // puts them at 40, 160 and 280 degrees.
                    float a = frame * 40 + b * 120;
                    c.With(Raster.Rotation(a, hub), () => c.Fill(new Capsule(hub, hub + V(0, -16), 2.2f), Pal.Hex("#26282c"), BlendMode.Normal, 0.85f));
                }
                c.Fill(new Circle(hub, 3.5f), Pal.Hex("#d8dade"));
            }
        return c;
    }

    static Raster PaintCrate()
    {
        var c = new Raster(72, 72);
        var wood = Pal.Hex("#b9803f");
        var box = RoundRect.FromBox(8, 8, 56, 56, 4);
        c.Fill(box, Paint.Linear(V(8, 8), V(64, 64), wood.Tint(0.15f), wood.Shade(0.2f)));
        for (int i = 0; i < 4; i++)
            c.Fill(RoundRect.FromBox(8, 8 + i * 14, 56, 1.4f, 0), wood.Shade(0.5f), BlendMode.Atop);
        // Wood grain: noise cells 1.5 pixels wide and 9 tall give streaks. It runs before the
        // frame, corner plates and badge, which stay smooth, and it keeps the alpha.
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            float n = Noise.Value(x / 1.5f, y / 9f, 3);
            float k = 0.9f + n * 0.18f;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, col.W);
        }, coveredOnly: true);
        // frame and diagonal brace
        c.Fill(box.Outline(9f).And(box), wood.Shade(0.22f), BlendMode.Atop);
        c.Fill(new Capsule(V(14, 58), V(58, 14), 4f), wood.Shade(0.12f), BlendMode.Atop);
        // A plate reaches one pixel past the box, from 7 where the box starts at 8; Atop trims
        // that off.
        foreach (var p in (Vector2[])[V(13, 13), V(59, 13), V(13, 59), V(59, 59)])
        {
            c.Fill(RoundRect.FromBox(p.X - 6, p.Y - 6, 12, 12, 2), Paint.Linear(p - V(6, 6), p + V(6, 6), Pal.Steel.Tint(0.3f), Pal.Gunmetal), BlendMode.Atop);
            c.Fill(new Circle(p, 1.6f), Pal.Outline, BlendMode.Atop);
        }
        // the bonus badge: a gold star on a round plate
        c.Fill(new Circle(V(36, 36), 15), Pal.Hex("#2c2a33"));
        c.Fill(Polygon.Star(V(36, 36.5f), 12, 5.2f, 5), Paint.Linear(V(0, 24), V(0, 48), Pal.Hex("#fff1a0"), Pal.Hex("#f0a818")));
        c.Bevel(4, 0.35f, 0.45f);
        c.Outline(1.6f, Pal.Outline);
        return c;
    }

    static Sprite Parachute()
    {
        var c = new Raster(112, 112);
        var ctr = V(56, 56);
        for (int i = 0; i < 8; i++)
        {
            var col = i % 2 == 0 ? Pal.Hex("#f3f0e6") : Pal.Hex("#e0523a");
            // Panel i spans 22.5 degrees to either side of i * 45, with 0 pointing up, so panel 0
            // runs from -22.5 to 22.5. The count must stay even, or two panels of one colour would
            // meet.
            var a0 = (i * 45 - 22.5f) * MathF.PI / 180; var a1 = (i * 45 + 22.5f) * MathF.PI / 180;
            c.Fill(new Polygon(ctr, ctr + new Vector2(MathF.Sin(a0), -MathF.Cos(a0)) * 52, ctr + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * 52),
                Paint.Radial(ctr, 52, col.Tint(0.2f), col.Shade(0.25f)));
        }
        c.Fill(new Circle(ctr, 6), Pal.Hex("#b9b3a6"));
        c.Bevel(6, 0.3f, 0.4f);
        c.Outline(1.5f, Pal.Outline);
        return Make(c, "parachute");
    }
}
