/*
 * Paints the tank fighters' hulls, treads, guns and shadows in code, along with the aiming aids
 * and status bars shown around them. The public methods first bring their arguments into range,
 * build a name from the results, and hand Cached that name with a function that paints a Raster
 * and turns it into a Sprite through Make. AddFighters lists the same pictures by name. The
 * separate pictures fit together only because Layout, the painters and TankPreview read the same
 * per-variant tables and gun constants, so a change to one of those numbers moves the art and the
 * world offsets together. Raster y runs downwards with the nose at the top, while world y runs
 * forwards, hence the flipped signs.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>How the separate fighter pictures fit together, in world units from the body's centre (y forward).</summary>
public readonly record struct TankLayout(float TreadOffsetX, Vector2 TurretMount);

public static partial class GameArt
{
    /// <summary>
    /// Must match the length of treadX and mountY, which are indexed by variant; a higher count
    /// without new entries there would throw. HullShape and PaintBody would not throw but would
    /// draw the last hull again.
    /// </summary>
    public const int BodyVariants = 3;
    public const int Skins = 3;
    /// <summary>
    /// Tread divides one plate spacing into this many steps, so a higher count gives a finer roll
    /// over the same distance.
    /// </summary>
    public const int TreadFrames = 3;

    /// <summary>Gun pictures by weapon type number (0 single, 1 double, 2 triple, 3 rocket pod, 4 mortar).</summary>
    public const int GunTypes = 5;

    /// <summary>
    /// Hull canvas side in pixels. The hull points, the centre value 64 and the 16 pixel margin in
    /// TankPreview are written out for this size and do not follow it.
    /// </summary>
    const int BodySize = 128;
    /// <summary>
    /// Distance in pixels from one track plate to the next, and so also the distance after which
    /// the tread pattern repeats.
    /// </summary>
    const float TreadSpacing = 8f;

    /// <summary>
    /// Pixels from the hull's middle line to the centre of each tread, by variant. The values are
    /// whole numbers, so the cast to int in TankPreview loses nothing.
    /// </summary>
    static readonly float[] treadX = [40f, 44f, 38f];
    /// <summary>
    /// Raster row of the turret mount, by variant, counted from the top of the hull canvas. All are
    /// greater than the centre row 64, so each turret sits a little behind the middle.
    /// </summary>
    static readonly float[] mountY = [68f, 70f, 72f];

    /// <summary>
    /// Turns the pixel tables into world offsets. Variant 0 has its mount at row 68, so y is (64 -
    /// 68) / PixelsPerUnit, a negative value that lies behind the centre.
    /// </summary>
    public static TankLayout Layout(int variant)
    {
        variant = Variant(variant);
        return new TankLayout(treadX[variant] / PixelsPerUnit, new Vector2(0, (64f - mountY[variant]) / PixelsPerUnit));
    }

    /// <summary>How far ahead of the gun's pivot its muzzle lies, in world units (for the gun's anchor).</summary>
    public static float MuzzleOffset(int gunType) => (GunPivotY - GunTip(Gun(gunType))) / PixelsPerUnit;

    /// <summary>
    /// Out-of-range numbers land on the nearest hull instead of failing: -1 gives 0 and 7 gives 2.
    /// The private painters index the tables without a check and rely on callers having done this.
    /// </summary>
    static int Variant(int v) => Math.Clamp(v, 0, BodyVariants - 1);
    static int Gun(int g) => Math.Clamp(g, 0, GunTypes - 1);

    /// <summary>The hull of a body variant painted with a skin in a team colour; points along +y, pivot at its centre.</summary>
    public static Sprite TankBody(int variant, int skin, Color team)
    {
        // Clamping comes before the name is built, so a skin of 9 and a skin of 2 share one cached
        // picture rather than making two equal ones.
        variant = Variant(variant); skin = Math.Clamp(skin, 0, Skins - 1);
        string name = $"tank_body_{variant}_{skin}_{Key(team)}";
        return Cached(name, () => Make(PaintBody(variant, skin, team), name));
    }

    /// <summary>
    /// Skin 0 reaches the default branch of PaintSkin, the factory paint.
    /// </summary>
    public static Sprite TankBody(int variant, Color team) => TankBody(variant, 0, team);

    /// <summary>The soft dark silhouette of a body variant with its treads (the same for every skin).</summary>
    public static Sprite TankBodyShadow(int variant)
    {
        variant = Variant(variant);
        string name = $"tank_shadow_{variant}";
        return Cached(name, () =>
        {
            var c = new Raster(BodySize, BodySize);
            FillHull(c, variant, Paint.Solid(Color.Black));
            DrawTreadShape(c, variant, Color.Black);
            return Make(c.Silhouette(Color.Black, 2), name);
        });
    }

    /// <summary>One frame of a tread (the same picture for the left and the right one); frames loop while driving.</summary>
    public static Sprite Tread(int frame)
    {
        // The second remainder makes negative frames wrap as well, since C# keeps the sign: -1
        // gives -1, then 2, then 2, the last frame.
        frame = ((frame % TreadFrames) + TreadFrames) % TreadFrames;
        string name = "tank_tread_" + frame;
        // The frames are shifted by 0, 2.67 and 5.33 pixels. A fourth would be shifted by 8, a
        // full plate spacing, which looks like frame 0, so the loop has no visible jump.
        return Cached(name, () => Make(PaintTread(frame * TreadSpacing / TreadFrames), name));
    }

    /// <summary>A gun with its turret in a team colour; pivot at the turret's centre, barrel along +y.</summary>
    public static Sprite TankGun(int gunType, Color team)
    {
        gunType = Gun(gunType);
        string name = $"tank_gun_{gunType}_{Key(team)}";
        return Cached(name, () =>
        {
            var c = PaintGun(gunType, team);
            // The pivot is the turret centre at pixel (32, 84), not the middle of the picture, so
            // the gun turns about the point that Layout places on the hull.
            return Make(c, name, PivotAt(c, GunW / 2f, GunPivotY));
        });
    }

    /// <summary>A whole fighter in one picture (treads, hull, gun) for menus and previews.</summary>
    public static Sprite TankPreview(int variant, int skin, Color team, int gunType = 0)
    {
        variant = Variant(variant); skin = Math.Clamp(skin, 0, Skins - 1); gunType = Gun(gunType);
        string name = $"tank_preview_{variant}_{skin}_{gunType}_{Key(team)}";
        return Cached(name, () =>
        {
            var c = new Raster(160, 160);
            var shadow = new Raster(BodySize, BodySize);
            FillHull(shadow, variant, Paint.Solid(Color.Black));
            DrawTreadShape(shadow, variant, Color.Black);
            // The hull canvas starts at (16, 16), so drawing the shadow at (22, 24) lets it fall 6
            // pixels right and 8 down. The drawing order from here on is the stacking order:
            // shadow, treads, hull, gun.
            c.Draw(shadow.Silhouette(Color.Black, 3, 0.4f), 22, 24);
            var tread = PaintTread(0);
            int tx = (int)treadX[variant];
            // 16 + 64 is the hull centre on this larger canvas. Taking off half the tread
            // picture's size centres it on its offset, matching what TreadOffsetX does in world
            // units.
            c.Draw(tread, 16 + 64 - tx - tread.Width / 2, 16 + 64 - tread.Height / 2);
            c.Draw(tread, 16 + 64 + tx - tread.Width / 2, 16 + 64 - tread.Height / 2);
            c.Draw(PaintBody(variant, skin, team), 16, 16);
            var gun = PaintGun(gunType, team);
            // Puts the gun's pivot row on the hull's mount row. For variant 0 the top is 16 + 68 -
            // 84 = 0, so the gun picture starts exactly at the canvas edge; a smaller mountY would
            // push it past the top.
            c.Draw(gun, (int)(16 + 64 - GunW / 2f), (int)(16 + mountY[variant] - GunPivotY));
            return Make(c, name);
        });
    }

    static void AddFighters()
    {
        for (int team = 1; team <= 2; team++)
        {
            // Each loop counter is copied before a lambda captures it, because a for loop has one
            // variable for all its turns. A lambda run after the loop would otherwise see the
            // final value: v would be 3, which clamps to 2 and gives every entry the same hull.
            int t = team;
            for (int v = 0; v < BodyVariants; v++)
                for (int s = 0; s < Skins; s++)
                {
                    int vv = v, ss = s;
                    Add($"tank_body_{v}_{s}_{t}", () => TankBody(vv, ss, TeamColor(t)));
                }
            for (int g = 0; g < GunTypes; g++)
            {
                int gg = g;
                Add($"tank_gun_{g}_{t}", () => TankGun(gg, TeamColor(t)));
            }
        }
        for (int v = 0; v < BodyVariants; v++) { int vv = v; Add($"tank_shadow_{v}", () => TankBodyShadow(vv)); }
        for (int f = 0; f < TreadFrames; f++) { int ff = f; Add($"tank_tread_{f}", () => Tread(ff)); }
        Add("team_ring", TeamRing);
        Add("aim_marker", AimMarker);
        Add("aim_line", AimLine);
        Add("range_circle", RangeCircle);
        Add("guide_dot", GuideDot);
        Add("guide_line", GuideLine);
        Add("bar_back", () => BarBack("bar_back"));
        Add("bar_health", () => BarFillSprite("bar_health", Pal.Hex("#5fe05a")));
        Add("bar_health_enemy", () => BarFillSprite("bar_health_enemy", Pal.Hex("#ff5a4a")));
        Add("bar_reload", () => BarFillSprite("bar_reload", Pal.Hex("#ffc83a")));
    }

    // ---------------------------------------------------------------- hull

    static Polygon HullShape(int variant) => variant switch
    {
        0 => new Polygon([44, 14, 84, 14, 95, 26, 95, 104, 88, 114, 40, 114, 33, 104, 33, 26]),
        1 => new Polygon([34, 12, 94, 12, 101, 19, 101, 108, 94, 117, 34, 117, 27, 108, 27, 19]),
        _ => new Polygon([54, 8, 74, 8, 86, 24, 96, 48, 96, 106, 88, 114, 40, 114, 32, 106, 32, 48, 42, 24]),
    };

    /// <summary>
    /// Takes the paint from the caller so that shadows and painted hulls share one outline.
    /// </summary>
    static void FillHull(Raster c, int variant, Paint paint) => c.Fill(HullShape(variant), paint);

    /// <summary>
    /// Needs a variant already in range, because mountY is indexed below. The plain hull fill comes
    /// first and sets the covered area; the skin and details then use Atop, which paints only where
    /// something is already covered, so shapes that overhang the hull are cut off at its edge.
    /// </summary>
    static Raster PaintBody(int variant, int skin, Color team)
    {
        var c = new Raster(BodySize, BodySize);
        var baseCol = team.Desaturate(0.12f).Shade(0.08f);
        var hull = HullShape(variant);
        c.Fill(hull, Paint.Linear(V(0, 8), V(0, 118), baseCol.Tint(0.12f), baseCol.Shade(0.18f)).WithGrain(0.025f, 3f));
        // The skin goes on before the plates, lights and bolts, so these stay visible on top of
        // camouflage and stripes.
        PaintSkin(c, skin, team, variant);
        var dark = baseCol.Shade(0.55f).Alpha(0.55f);
        var light = Color.White.Alpha(0.22f);
        switch (variant)
        {
            case 0:
                // sloped front plate, side fenders, engine deck
                c.Fill(new Polygon([46, 17, 82, 17, 91, 28, 37, 28]), light, BlendMode.Atop);
                c.Fill(new Capsule(V(36, 30), V(92, 30), 0.8f), dark, BlendMode.Atop);
                c.Fill(RoundRect.FromBox(34, 36, 8, 60, 2), Color.Black.Alpha(0.16f), BlendMode.Atop);
                c.Fill(RoundRect.FromBox(86, 36, 8, 60, 2), Color.Black.Alpha(0.16f), BlendMode.Atop);
                Grille(c, 46, 96, 36, 12, 6, baseCol);
                c.Fill(new Capsule(V(36, 92), V(92, 92), 0.8f), dark, BlendMode.Atop);
                Lights(c, V(42, 20), V(86, 20));
                Bolts(c, [V(40, 34), V(88, 34), V(40, 88), V(88, 88)], baseCol);
                break;
            case 1:
                // heavy: front bumper, segmented side skirts, twin exhausts
                c.Fill(RoundRect.FromBox(30, 13, 68, 9, 3), baseCol.Shade(0.45f), BlendMode.Atop);
                for (int i = 0; i < 4; i++)
                {
                    // Skirt plates start at rows 26, 47, 68 and 89 and are 19 high, which leaves 2
                    // pixels between them and ends the last at row 108, where the hull's straight
                    // side ends.
                    float y = 26 + i * 21;
                    c.Fill(RoundRect.FromBox(28, y, 9, 19, 2), Color.White.Alpha(0.12f), BlendMode.Atop);
                    c.Fill(RoundRect.FromBox(91, y, 9, 19, 2), Color.White.Alpha(0.12f), BlendMode.Atop);
                    c.Fill(RoundRect.FromBox(28, y, 9, 19, 2).Outline(1f), dark, BlendMode.Atop);
                    c.Fill(RoundRect.FromBox(91, y, 9, 19, 2).Outline(1f), dark, BlendMode.Atop);
                }
                c.Fill(RoundRect.FromBox(40, 24, 48, 12, 3), light, BlendMode.Atop);
                Grille(c, 44, 98, 40, 12, 7, baseCol);
                foreach (float x in (float[])[40, 88])
                {
                    c.Fill(new Circle(V(x, 109), 4.5f), Pal.Gunmetal.Shade(0.2f), BlendMode.Atop);
                    c.Fill(new Circle(V(x, 109), 2.5f), Pal.Outline, BlendMode.Atop);
                }
                Lights(c, V(36, 17), V(92, 17));
                Bolts(c, [V(43, 42), V(85, 42), V(43, 92), V(85, 92)], baseCol);
                break;
            default:
                // fast: pointed nose, side intakes, a spoiler at the back
                c.Fill(new Polygon([56, 11, 72, 11, 82, 26, 46, 26]), light, BlendMode.Atop);
                c.Fill(new Capsule(V(64, 12), V(64, 44), 1.2f), Color.White.Alpha(0.25f), BlendMode.Atop);
                c.Fill(new Polygon([34, 52, 42, 46, 42, 80, 34, 84]), Pal.Outline.Alpha(0.7f), BlendMode.Atop);
                c.Fill(new Polygon([94, 52, 86, 46, 86, 80, 94, 84]), Pal.Outline.Alpha(0.7f), BlendMode.Atop);
                for (int i = 0; i < 4; i++)
                {
                    c.Fill(new Capsule(V(36, 55 + i * 7), V(40, 53 + i * 7), 0.8f), Color.White.Alpha(0.3f), BlendMode.Atop);
                    c.Fill(new Capsule(V(92, 55 + i * 7), V(88, 53 + i * 7), 0.8f), Color.White.Alpha(0.3f), BlendMode.Atop);
                }
                c.Fill(RoundRect.FromBox(34, 104, 60, 7, 2), baseCol.Shade(0.5f), BlendMode.Atop);
                Grille(c, 50, 92, 28, 10, 4, baseCol);
                Lights(c, V(52, 14), V(76, 14));
                break;
        }
        // turret ring the gun sits on
        var mount = V(64, mountY[variant]);
        // Centred on the same mount that Layout reports, so the ring stays under the turret when
        // mountY changes.
        c.Fill(new Circle(mount, 21f), Color.Black.Alpha(0.35f), BlendMode.Atop);
        c.Fill(new Circle(mount, 21f).Outline(2f), baseCol.Shade(0.5f), BlendMode.Atop);
        // These finishing passes run last because they work on the finished raster; details added
        // after them would lack the shared shading and could cover the outline.
        c.Bevel(6, 0.38f, 0.5f);
        c.EdgeDarken(2, 0.25f);
        c.Outline(1.6f, Pal.Outline);
        return c;
    }

    static void PaintSkin(Raster c, int skin, Color team, int variant)
    {
        switch (skin)
        {
            case 1:
            {
                // team-hued camouflage: three tones of blotches from thresholded noise
                var darkTone = team.Shade(0.45f).Desaturate(0.2f);
                var lightTone = team.Tint(0.3f).Desaturate(0.15f);
                var sandTone = team.Mix(Pal.Hex("#b9ad84"), 0.55f);
                // The variant is part of the seed, so each hull gets its own blotches, while the
                // same hull gets the same pattern each time it is painted.
                int seed = 11 + variant;
                // The tests run in order, so dark wins over light, and light over sand; pixels
                // that match none keep the base paint. The attribute has the per-pixel lambda
                // compiled with full optimisation at once instead of starting in a slower tier.
                c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
                {
                    float n1 = Noise.Fbm(x / 13f, y / 13f, 2, seed);
                    float n2 = Noise.Fbm(x / 10f + 40, y / 10f, 2, seed + 5);
                    var tone = col;
                    if (n1 > 0.58f) tone = Vector4.Lerp(col, darkTone.ToVector4(), Smooth(n1, 0.58f));
                    else if (n2 > 0.6f) tone = Vector4.Lerp(col, lightTone.ToVector4(), Smooth(n2, 0.6f));
                    else if (n1 < 0.38f) tone = Vector4.Lerp(col, sandTone.ToVector4(), Smooth(0.76f - n1, 0.38f));
                    // The blend also mixes the fourth component, so the pixel's own alpha is put
                    // back to keep the hull's soft edges.
                    return tone with { W = col.W };
                }, coveredOnly: true);
                break;
            }
            case 2:
            {
                // racing stripes down the middle, with a darker edge
                var stripe = Pal.Hex("#f4f1e6");
                foreach (float x in (float[])[57, 71])
                {
                    // Each dark bar is one pixel wider on both sides than the stripe drawn over
                    // it, which leaves the edge. Stripe centres 57 and 71 lie evenly about the
                    // middle line at 64, and Atop cuts the full-height bars to the hull.
                    c.Fill(RoundRect.FromBox(x - 4.5f, 0, 9, 128, 0), team.Shade(0.5f).Alpha(0.7f), BlendMode.Atop);
                    c.Fill(RoundRect.FromBox(x - 3.5f, 0, 7, 128, 0), stripe, BlendMode.Atop);
                }
                // chevron on the nose
                c.Fill(new Polygon([40, 30, 64, 20, 88, 30, 88, 36, 64, 26, 40, 36]), Pal.Hex("#ffd23a"), BlendMode.Atop, 0.9f);
                break;
            }
            default:
            {
                // factory paint: a lighter top panel and a soft wear pattern
                c.Fill(RoundRect.FromBox(44, 36, 40, 52, 4), Color.White.Alpha(0.08f), BlendMode.Atop);
                c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
                {
                    float n = Noise.Fbm(x / 6f, y / 6f, 2, 3 + variant);
                    // Darkening starts from nothing at 0.68, so the worn patches have no hard
                    // border: noise of 0.78 gives 1 - 0.1 * 1.1 = 0.89 of the colour.
                    float k = n > 0.68f ? 1f - (n - 0.68f) * 1.1f : 1f;
                    return new Vector4(col.X * k, col.Y * k, col.Z * k, col.W);
                }, coveredOnly: true);
                break;
            }
        }
    }

    /// <summary>
    /// Fades a camouflage tone in over 1/30 above its edge: 0.60 against 0.58 gives 0.6, and from
    /// about 0.613 the tone is full. The sand tone needs the reverse, so its caller passes 0.76 -
    /// n1, which mirrors the value about 0.38.
    /// </summary>
    static float Smooth(float v, float edge) => Math.Clamp((v - edge) * 30f, 0f, 1f);

    static void Grille(Raster c, float x, float y, float w, float h, int slots, Color baseCol)
    {
        c.Fill(RoundRect.FromBox(x, y, w, h, 2), baseCol.Shade(0.6f), BlendMode.Atop);
        // Each slot takes half of its step and sits in the middle of it. With width 36 and 6 slots
        // the step is 6, so the first slit starts 1.5 pixels in and is 3 wide.
        float step = w / slots;
        for (int i = 0; i < slots; i++)
            c.Fill(RoundRect.FromBox(x + i * step + step * 0.25f, y + 2, step * 0.5f, h - 4, 1), Color.Black.Alpha(0.75f), BlendMode.Atop);
    }

    static void Lights(Raster c, Vector2 a, Vector2 b)
    {
        foreach (var p in (Vector2[])[a, b])
        {
            c.Fill(new Circle(p, 3.6f), Pal.Outline, BlendMode.Atop);
            // The gradient's centre is moved up and left of the lamp, so the bright spot looks lit
            // from that side.
            c.Fill(new Circle(p, 2.6f), Paint.Radial(p - V(0.8f, 0.8f), 3f, Pal.Hex("#fffbe0"), Pal.Hex("#ffc928")), BlendMode.Atop);
        }
    }

    static void Bolts(Raster c, Vector2[] at, Color baseCol)
    {
        foreach (var p in at)
        {
            // The darker, larger disc is drawn first and shifted down and right, so it shows as a
            // shadow under the bolt head.
            c.Fill(new Circle(p + V(0.5f, 0.6f), 1.8f), baseCol.Shade(0.6f), BlendMode.Atop);
            c.Fill(new Circle(p, 1.5f), baseCol.Tint(0.45f), BlendMode.Atop);
        }
    }

    // ---------------------------------------------------------------- treads

    const int TreadW = 24, TreadH = 116;

    /// <summary>
    /// Behind fills beneath what is already drawn, so the hull keeps its pixels and only the parts
    /// of the treads that stick out are added. Size and corners match the body in PaintTread, which
    /// keeps the shadow true to the real treads. Needs a variant in range.
    /// </summary>
    static void DrawTreadShape(Raster c, int variant, Color col)
    {
        float tx = treadX[variant];
        c.Fill(RoundRect.FromBox(64 - tx - TreadW / 2f, 64 - TreadH / 2f, TreadW, TreadH, 6), col, BlendMode.Behind);
        c.Fill(RoundRect.FromBox(64 + tx - TreadW / 2f, 64 - TreadH / 2f, TreadW, TreadH, 6), col, BlendMode.Behind);
    }

    /// <summary>
    /// A larger phase moves the plates down the picture, towards the rear. The canvas is 4 pixels
    /// larger than the tread, leaving 2 on each side for the outline.
    /// </summary>
    static Raster PaintTread(float phase)
    {
        var c = new Raster(TreadW + 4, TreadH + 4);
        var body = RoundRect.FromBox(2, 2, TreadW, TreadH, 6);
        c.Fill(body, Paint.Linear(V(2, 0), V(2 + TreadW, 0), Pal.Hex("#3a3d42"), Pal.Hex("#2a2c30"), 0.5f, Pal.Hex("#1f2023")));
        // track plates: each a bar with a bright leading edge and a dark gap behind it
        for (float y = -TreadSpacing + phase; y < TreadH + TreadSpacing; y += TreadSpacing)
        {
            float py = 2 + y;
            c.Fill(RoundRect.FromBox(3, py, TreadW - 2, TreadSpacing - 2.2f, 1.2f),
                Paint.Linear(V(0, py), V(0, py + TreadSpacing - 2), Pal.Hex("#7d828a"), Pal.Hex("#4a4e55")), BlendMode.Atop);
            c.Fill(RoundRect.FromBox(3, py + TreadSpacing - 2.2f, TreadW - 2, 2.2f, 0.5f), Pal.Hex("#141518"), BlendMode.Atop);
            // centre guide tooth
            c.Fill(RoundRect.FromBox(2 + TreadW / 2f - 2.5f, py + 1, 5, TreadSpacing - 4, 1f), Pal.Hex("#9aa0a8"), BlendMode.Atop);
        }
        c.Fill(RoundRect.FromBox(2, 2, 3, TreadH, 1), Color.Black.Alpha(0.35f), BlendMode.Atop);
        c.Fill(RoundRect.FromBox(TreadW - 1, 2, 3, TreadH, 1), Color.Black.Alpha(0.35f), BlendMode.Atop);
        c.Bevel(3, 0.25f, 0.5f);
        c.Outline(1.2f, Pal.Outline);
        return c;
    }

    // ---------------------------------------------------------------- guns

    const int GunW = 64, GunH = 128;
    /// <summary>
    /// Row of the turret centre in every gun picture. It serves as the sprite's pivot, the base for
    /// barrel lengths, and the start of the distance in MuzzleOffset.
    /// </summary>
    const float GunPivotY = 84f;

    /// <summary>
    /// Raster row of the muzzle; a smaller number means a longer gun. PaintGun and MuzzleOffset
    /// both read it, so barrel and muzzle point move together: type 0 gives 84 - 10 = 74 pixels
    /// ahead of the pivot.
    /// </summary>
    static float GunTip(int gunType) => gunType switch { 0 => 10f, 1 => 16f, 2 => 18f, 3 => 38f, _ => 42f };

    static Raster PaintGun(int gunType, Color team)
    {
        var c = new Raster(GunW, GunH);
        float cx = GunW / 2f, cy = GunPivotY;
        var turret = team.Desaturate(0.1f).Shade(0.2f);
        var metal = Pal.Gunmetal;
        // Barrels get a raster of their own so that their bevel and outline are finished before
        // the turret covers them.
        var barrels = new Raster(GunW, GunH);
        switch (gunType)
        {
            case 0:
                // The barrel's base at row 68 lies under the turret, whose disc begins at row 63,
                // so no gap shows at the joint. The other barrel types overlap their turrets in
                // the same way.
                Barrel(barrels, cx, cy - 16, GunTip(0) + 8, 9, metal);
                barrels.Fill(RoundRect.FromBox(cx - 6.5f, GunTip(0), 13, 9, 2), Paint.Linear(V(cx - 6, 0), V(cx + 6, 0), metal.Tint(0.3f), metal.Shade(0.35f)));
                barrels.Fill(RoundRect.FromBox(cx - 5, GunTip(0) + 3, 10, 1.5f, 0.5f), Pal.Outline.Alpha(0.8f));
                break;
            case 1:
                foreach (float dx in (float[])[-7, 7])
                {
                    Barrel(barrels, cx + dx, cy - 14, GunTip(1) + 4, 6, metal);
                    barrels.Fill(RoundRect.FromBox(cx + dx - 4.5f, GunTip(1), 9, 6, 1.5f), Paint.Linear(V(cx + dx - 4, 0), V(cx + dx + 4, 0), metal.Tint(0.3f), metal.Shade(0.35f)));
                }
                break;
            case 2:
                foreach (float dx in (float[])[-9, 0, 9])
                {
                    Barrel(barrels, cx + dx, cy - 14, GunTip(2) + 2, 5, metal);
                    barrels.Fill(new Circle(V(cx + dx, GunTip(2) + 2), 3.2f), Pal.Outline);
                }
                // This clamp across the three barrels sits at a fixed row and does not follow
                // GunTip.
                barrels.Fill(RoundRect.FromBox(cx - 15, 40, 30, 7, 2), Paint.Linear(V(0, 40), V(0, 47), metal.Tint(0.25f), metal.Shade(0.3f)));
                break;
            case 3:
                // a launcher pod: three tubes with rocket noses at the front
                barrels.Fill(RoundRect.FromBox(cx - 21, GunTip(3) + 4, 42, 48, 5), Paint.Linear(V(0, 40), V(0, 92), turret.Tint(0.1f), turret.Shade(0.25f)));
                for (int i = 0; i < 3; i++)
                {
                    float x = cx - 13 + i * 13;
                    barrels.Fill(RoundRect.FromBox(x - 5.5f, GunTip(3) + 2, 11, 40, 4), Paint.Linear(V(x - 5, 0), V(x + 5, 0), metal.Tint(0.35f), metal.Shade(0.3f)));
                    barrels.Fill(new Ellipse(V(x, GunTip(3) + 3), V(4.5f, 4f)), Paint.Radial(V(x - 1, GunTip(3) + 2), 5, Pal.Hex("#ff8a6a"), Pal.Hex("#c8281e")));
                }
                break;
            default:
                // mortar: a short fat tube with a wide muzzle ring
                float ring = GunTip(4) + 12;
                // The tube ends at the centre of the muzzle ring, row 54, so the discs drawn next
                // hide its flat end.
                Barrel(barrels, cx, cy - 14, ring, 16, metal);
                barrels.Fill(new Circle(V(cx, ring), 10.5f), Paint.Radial(V(cx - 3, ring - 3), 12, metal.Tint(0.4f), metal.Shade(0.3f)));
                barrels.Fill(new Circle(V(cx, ring), 6.5f), Paint.Radial(V(cx, ring + 1), 7, Pal.Hex("#050506"), Pal.Hex("#26282c")));
                break;
        }
        barrels.Bevel(3, 0.3f, 0.4f);
        barrels.Outline(1.3f, Pal.Outline);
        c.Draw(barrels, 0, 0);
        // turret
        var top = new Raster(GunW, GunH);
        Paint tp = Paint.Radial(V(cx - 6, cy - 8), 30, turret.Tint(0.25f), turret.Shade(0.2f));
        // The default here is the single gun, type 0, whereas in the barrel switch above it is the
        // mortar, type 4. A new gun type needs a case in both, or it would get a mortar tube on
        // the single gun's turret.
        switch (gunType)
        {
            case 1:
                top.Fill(RoundRect.FromBox(cx - 21, cy - 19, 42, 40, 10), tp);
                break;
            case 2:
                top.Fill(Polygon.Regular(V(cx, cy), 23, 6, 30), tp);
                break;
            case 3:
                top.Fill(new Circle(V(cx, cy + 2), 16), tp);
                break;
            case 4:
                top.Fill(new Circle(V(cx, cy), 22), tp);
                top.Fill(RoundRect.FromBox(cx - 13, cy + 13, 26, 13, 4), tp);
                break;
            default:
                top.Fill(new Circle(V(cx, cy), 21), tp);
                top.Fill(RoundRect.FromBox(cx - 15, cy + 9, 30, 17, 6), tp);
                break;
        }
        // The rocket pod is left out because its turret is a smaller disc of radius 16, set 2
        // pixels further back.
        if (gunType != 3)
        {
            // commander's hatch and a periscope
            top.Fill(new Circle(V(cx + 7, cy + 4), 5.5f), turret.Shade(0.35f), BlendMode.Atop);
            top.Fill(new Circle(V(cx + 7, cy + 4), 4f), turret.Tint(0.15f), BlendMode.Atop);
            top.Fill(RoundRect.FromBox(cx - 10, cy - 3, 5, 7, 1.5f), Pal.Outline.Alpha(0.8f), BlendMode.Atop);
            top.Fill(RoundRect.FromBox(cx - 9, cy - 2, 3, 2.5f, 1f), Pal.Hex("#8fd4ff"), BlendMode.Atop);
        }
        top.Bevel(5, 0.4f, 0.5f);
        top.Outline(1.5f, Pal.Outline);
        // The turret's shadow is drawn between barrels and turret, shifted by (2, 3), so it
        // darkens the barrels but stays under the turret itself.
        c.Draw(top.Silhouette(Color.Black, 2, 0.35f), 2, 3);
        c.Draw(top, 0, 0);
        return c;
    }

    /// <summary>
    /// Expects yTip to be less than yBase, since their difference is the height. The gradient runs
    /// across the width with its brightest point at 30 percent, which makes the flat shape look
    /// round.
    /// </summary>
    static void Barrel(Raster c, float x, float yBase, float yTip, float width, Color metal)
    {
        var shape = RoundRect.FromBox(x - width / 2, yTip, width, yBase - yTip, width * 0.25f);
        c.Fill(shape, Paint.Linear(V(x - width / 2, 0), V(x + width / 2, 0), metal.Tint(0.15f), metal.Tint(0.45f), 0.3f, metal.Shade(0.45f)));
    }

    // ---------------------------------------------------------------- aiming aids and bars

    static Sprite TeamRing()
    {
        var c = new Raster(128, 128);
        var ctr = V(64, 64);
        c.Fill(new Circle(ctr, 58), Paint.Radial(ctr, 58, Color.White.Alpha(0f), Color.White.Alpha(0.05f), 0.7f, Color.White.Alpha(0.35f)));
        c.Fill(new Circle(ctr, 56).Outline(5f), Color.White);
        // One triangle pointing outwards at the top is turned to 45, 135, 225 and 315 degrees, so
        // the marks sit on the diagonals.
        for (int i = 0; i < 4; i++)
            c.With(Raster.Rotation(45 + i * 90, ctr), () => c.Fill(new Polygon([64, 2, 69, 9, 59, 9]), Color.White));
        // Taken once the ring and marks are complete, so that the glow follows both, then drawn
        // behind them to leave their white untouched.
        var glow = c.Silhouette(Color.White, 3, 0.5f);
        c.Draw(glow, 0, 0, 1f, BlendMode.Behind);
        return Make(c, "team_ring");
    }

    static Sprite AimMarker()
    {
        var c = new Raster(96, 96);
        var ctr = V(48, 48);
        var red = Pal.Hex("#ff4d3a");
        c.Fill(new Circle(ctr, 30).Outline(4f), Color.White);
        for (int i = 0; i < 4; i++)
        {
            var d = i switch { 0 => V(0, -1), 1 => V(1, 0), 2 => V(0, 1), _ => V(-1, 0) };
            // Each tick runs from 20 to 42 pixels out and so crosses the ring at radius 30. With
            // its round end and the outline it reaches 46.5, just inside the 48 pixel half-width.
            c.Fill(new Capsule(ctr + d * 20, ctr + d * 42, 2.5f), Color.White);
        }
        c.Fill(new Circle(ctr, 5f), red);
        // A thin red line over the wider white ring leaves white showing on both sides of it.
        c.Fill(new Circle(ctr, 30).Outline(1.5f), red, BlendMode.Atop);
        c.Outline(2f, Pal.Outline.Alpha(0.8f));
        return Make(c, "aim_marker");
    }

    /// <summary>The straight aim line of line guns: one unit long from its pivot at the bottom, stretched by the range.</summary>
    static Sprite AimLine()
    {
        var c = new Raster(24, 100);
        // The bar touches the bottom edge of the canvas, where the pivot is, so the line starts
        // right at the pivot. It is faint there and grows stronger towards the far end.
        c.Fill(RoundRect.FromBox(8, 2, 8, 98, 4), Paint.Linear(V(0, 0), V(0, 100), Color.White.Alpha(0.85f), Color.White.Alpha(0.15f)));
        c.Fill(RoundRect.FromBox(10.5f, 2, 3, 98, 1.5f), Color.White.Alpha(0.9f), BlendMode.Atop);
        c.Draw(c.Silhouette(Color.White, 3, 0.5f), 0, 0, 1f, BlendMode.Behind);
        return Make(c, "aim_line", V(0.5f, 0f));
    }

    /// <summary>A ring of radius one world unit, scaled by the range.</summary>
    static Sprite RangeCircle()
    {
        var c = new Raster(256, 256);
        var ctr = V(128, 128);
        c.Fill(new Circle(ctr, 124), Paint.Radial(ctr, 124, Color.White.Alpha(0f), Color.White.Alpha(0f), 0.8f, Color.White.Alpha(0.18f)));
        // 48 dashes at steps of 7.5 degrees close the full circle, each 4.2 degrees long with a
        // gap of 3.3.
        for (int i = 0; i < 48; i++)
            c.Fill(new Arc(ctr, 122, 2f, i * 7.5f, i * 7.5f + 4.2f), Color.White.Alpha(0.9f));
        // At 128 pixels per unit the 256 pixel picture is two units wide, so its edge is one unit
        // from the centre; the dashes at 122 pixels lie slightly inside that.
        return Make(c, "range_circle", null, 128f);
    }

    static Sprite GuideDot()
    {
        var c = new Raster(24, 24);
        c.Fill(new Circle(V(12, 12), 7), Paint.Radial(V(10, 10), 8, Color.White, Pal.Hex("#d8e6ff")));
        c.Outline(1.5f, Pal.Outline.Alpha(0.6f));
        return Make(c, "guide_dot");
    }

    /// <summary>One dash of the dotted throw arc, tiled along the line.</summary>
    static Sprite GuideLine()
    {
        var c = new Raster(32, 16);
        // With its round ends the dash covers x 4 to 24 of 32, so repeated tiles leave 12 pixels
        // between dashes, less the outline.
        c.Fill(new Capsule(V(8, 8), V(20, 8), 4f), Paint.Linear(V(0, 4), V(0, 12), Color.White, Pal.Hex("#c8d6ee")));
        c.Outline(1.2f, Pal.Outline.Alpha(0.5f));
        return Make(c, "guide_line");
    }

    /// <summary>
    /// Shared by the bar's back and its fills, which also have the same canvas size, so both get
    /// the same borders.
    /// </summary>
    static readonly Vector4 BarBorder = new(6, 6, 6, 6);

    static Sprite BarBack(string name)
    {
        var c = new Raster(64, 16);
        c.Fill(RoundRect.FromBox(0.5f, 0.5f, 63, 15, 7.5f), Pal.Outline.Alpha(0.9f));
        // The trough has the same box and corner radius as the fill in BarFillSprite, so a fill
        // laid over the back covers it exactly and leaves the dark rim visible. Change both
        // together.
        c.Fill(RoundRect.FromBox(2.5f, 2.5f, 59, 11, 5.5f), Paint.Linear(V(0, 2), V(0, 14), Pal.Hex("#15131a"), Pal.Hex("#34303d")));
        return Make(c, name, null, PixelsPerUnit, BarBorder);
    }

    static Sprite BarFillSprite(string name, Color col)
    {
        var c = new Raster(64, 16);
        c.Fill(RoundRect.FromBox(2.5f, 2.5f, 59, 11, 5.5f), Paint.Linear(V(0, 2), V(0, 14), col.Tint(0.35f), col, 0.45f, col.Shade(0.3f)));
        // The gloss strip is drawn after the colour and stays inside the fill's rounded ends.
        c.Fill(RoundRect.FromBox(6, 4, 52, 3, 1.5f), Color.White.Alpha(0.45f), BlendMode.Atop);
        return Make(c, name, null, PixelsPerUnit, BarBorder);
    }
}
