/*
 * Paints the arena's ground tiles, wall tiles, rocks, plants and props. AddArenas registers a
 * builder under each name; the builder draws on a Raster in pixels, with y running down, and hands
 * it to Make under the same name. Grounds and walls have to repeat without a seam, so they use
 * FillWrapped and noise whose period fits the tile. The free-standing props end with Bevel and
 * then Outline instead. Scattered details come from an ArtRandom with a fixed seed, so the order
 * of its draws decides the picture.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>Arena styles in the order of the arena index: grass field, desert, snow.</summary>
    public static readonly string[] ArenaStyles = ["grass", "sand", "snow"];

    /// <summary>
    /// Each name is written twice, here and in the Make call of its builder; change both together.
    /// A new arena style gets its walls from the loop but needs its own line for the ground.
    /// </summary>
    static void AddArenas()
    {
        Add("ground_grass", GroundGrass);
        Add("ground_sand", GroundSand);
        Add("ground_snow", GroundSnow);
        foreach (var style in ArenaStyles)
        {
            string s = style;
            Add("wall_" + s + "_top", () => WallTop(s));
            Add("wall_" + s + "_side", () => WallSide(s));
        }
        Add("rock_0", () => Rock(0));
        Add("rock_1", () => Rock(1));
        Add("bush", Bush);
        Add("tree", Tree);
        Add("pine", Pine);
        Add("cactus", Cactus);
        Add("barrel", Barrel);
        Add("sandbags", Sandbags);
        Add("arena_boundary", Boundary);
    }

    /// <summary>
    /// Side of a ground tile in pixels. The wrapping depends on it: the noise scales 64, 32 and 4
    /// divide 256 evenly, and the sand ripples fit whole waves into it.
    /// </summary>
    const int GroundSize = 256;

    static Sprite Tiled(Raster c, string name) => Make(c, name);

    /// <summary>
    /// Lays the opaque base of a ground: broad noise blends a into b, then fine noise varies the
    /// brightness by the share in detail. It has to come before other painting, because its Map
    /// ignores what a pixel held.
    /// </summary>
    static Raster NoiseGround(Color a, Color b, float scale, int seed, float detail = 0.08f)
    {
        var c = new Raster(GroundSize, GroundSize);
        // Noise cells across the tile, 256 / 64 = 4 for the three grounds. The cast drops any
        // fraction, so a scale that does not divide 256 would put the pattern out of step at the
        // edge.
        int period = (int)(GroundSize / scale);
        var va = a.ToVector4(); var vb = b.ToVector4();
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, _) =>
        {
            float n = Noise.Fbm(x / scale, y / scale, 3, seed, period);
            float f = Noise.Value(x / 4f, y / 4f, seed + 9, GroundSize / 4);
            // Noise up to 0.3 gives pure a, 0.5 gives 44 percent of b, and from about 0.75 on it
            // is pure b.
            var col = Vector4.Lerp(va, vb, Math.Clamp((n - 0.3f) * 2.2f, 0f, 1f));
            float k = 1f + (f - 0.5f) * detail;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, 1f);
        });
        return c;
    }

    /// <summary>
    /// Layers go from large to small, each over the one before. They share one rnd, so changing a
    /// count or adding a draw also moves everything that is painted later.
    /// </summary>
    static Sprite GroundGrass()
    {
        var c = NoiseGround(Pal.Hex("#4f8a34"), Pal.Hex("#6da544"), 64, 101);
        var rnd = new ArtRandom(77);
        // darker worn patches
        for (int i = 0; i < 6; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            c.FillWrapped(new Ellipse(p, V(rnd.Range(18, 34), rnd.Range(12, 24))), Paint.Radial(p, 34, Pal.Hex("#3f7029").Alpha(0.45f), Pal.Hex("#3f7029").Alpha(0)));
        }
        // grass tufts: a few blades fanning out from a point
        for (int i = 0; i < 140; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            var col = rnd.Next() < 0.5f ? Pal.Hex("#3a6e25") : Pal.Hex("#8cc45a");
            for (int k = 0; k < 3; k++)
            {
                // Angle 0 points up, because the tip lies at (sin a, -cos a) and y runs down; 0.7
                // radians lets a blade lean about 40 degrees to either side.
                float a = rnd.Range(-0.7f, 0.7f);
                var tip = p + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * rnd.Range(4, 8);
                c.FillWrapped(new Capsule(p, tip, 0.7f), col, BlendMode.Normal, 0.85f);
            }
        }
        // little flowers and pebbles
        for (int i = 0; i < 18; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            var col = i % 3 == 0 ? Pal.Hex("#f4e96a") : i % 3 == 1 ? Color.White : Pal.Hex("#f29ad0");
            c.FillWrapped(new Circle(p, 1.8f), col);
            c.FillWrapped(new Circle(p, 0.8f), Pal.Hex("#f0b030"));
        }
        for (int i = 0; i < 12; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            c.FillWrapped(new Ellipse(p, V(rnd.Range(1.5f, 3f), rnd.Range(1.2f, 2.2f))), Paint.Linear(p - V(2, 2), p + V(2, 2), Pal.Hex("#c9c4b4"), Pal.Hex("#777266")));
        }
        return Tiled(c, "ground_grass");
    }

    static Sprite GroundSand()
    {
        var c = NoiseGround(Pal.Hex("#d8b777"), Pal.Hex("#e8cf94"), 64, 202, 0.12f);
        // wind ripples: whole waves per tile so they wrap
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            // The bend has a period of 256 / 32 = 8 cells, so it is equal at opposite edges and
            // does not break the wave.
            float warp = Noise.Fbm(x / 32f, y / 32f, 2, 205, GroundSize / 32) * 24f;
            // The sine runs 10 full waves down the tile, and x * 0.2 adds 10 * 0.2 = 2 across it.
            // Both must stay whole: a slope of 0.25 would give 2.5 waves and a seam.
            float w = MathF.Sin((y + warp + x * 0.2f) * MathF.Tau * 10f / GroundSize);
            float k = 1f + w * 0.045f;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, 1f);
        });
        var rnd = new ArtRandom(31);
        for (int i = 0; i < 40; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            float r = rnd.Range(1f, 2.8f);
            c.FillWrapped(new Ellipse(p + V(0.8f, 0.8f), V(r, r * 0.8f)), Pal.Hex("#8a6a3a").Alpha(0.5f));
            c.FillWrapped(new Ellipse(p, V(r, r * 0.8f)), Paint.Linear(p - V(r, r), p + V(r, r), Pal.Hex("#efe0c0"), Pal.Hex("#a98a5c")));
        }
        for (int i = 0; i < 5; i++)
        {
            // dry grass
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            for (int k = 0; k < 5; k++)
            {
                float a = rnd.Range(-1.1f, 1.1f);
                c.FillWrapped(new Capsule(p, p + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * rnd.Range(5, 9), 0.7f), Pal.Hex("#9c8445"));
            }
        }
        return Tiled(c, "ground_sand");
    }

    static Sprite GroundSnow()
    {
        var c = NoiseGround(Pal.Hex("#dfe9f3"), Pal.Hex("#f6fafd"), 64, 303, 0.05f);
        var rnd = new ArtRandom(55);
        // ice patches with a bright rim
        for (int i = 0; i < 4; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            var r = V(rnd.Range(16, 30), rnd.Range(10, 18));
            c.FillWrapped(new Ellipse(p, r), Paint.Linear(p - r, p + r, Pal.Hex("#bfe0f2"), Pal.Hex("#9ccbe6")), BlendMode.Normal, 0.8f);
            c.FillWrapped(new Ellipse(p, r).Outline(1.2f), Color.White, BlendMode.Normal, 0.8f);
            c.FillWrapped(new Capsule(p - r * 0.4f, p - r * 0.4f + V(r.X * 0.5f, -2), 1f), Color.White, BlendMode.Normal, 0.8f);
        }
        // soft drifts and sparkles
        for (int i = 0; i < 10; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            c.FillWrapped(new Ellipse(p, V(rnd.Range(14, 26), rnd.Range(5, 9))), Paint.Radial(p, 26, Pal.Hex("#b9cbe0").Alpha(0.35f), Pal.Hex("#b9cbe0").Alpha(0)));
        }
        for (int i = 0; i < 50; i++)
        {
            var p = V(rnd.Range(0, GroundSize), rnd.Range(0, GroundSize));
            c.FillWrapped(new Circle(p, rnd.Range(0.5f, 1.1f)), Color.White);
        }
        return Tiled(c, "ground_snow");
    }

    /// <summary>
    /// Gives the base, joint and accent colours of a wall. Grass has no case of its own: it takes
    /// the default, grey stone with green, and so would an unknown style.
    /// </summary>
    static (Color Main, Color Joint, Color Detail) WallColors(string style) => style switch
    {
        "sand" => (Pal.Hex("#c99a5b"), Pal.Hex("#8d6637"), Pal.Hex("#e2bb82")),
        "snow" => (Pal.Hex("#a9cde6"), Pal.Hex("#6e9dc0"), Color.White),
        _ => (Pal.Hex("#8e9297"), Pal.Hex("#55595f"), Pal.Hex("#6e9a45")),
    };

    /// <summary>The top face of a wall: blocks in the arena's style; tiles along x and y.</summary>
    static Sprite WallTop(string style)
    {
        var (main, joint, detail) = WallColors(style);
        var c = new Raster(64, 64);
        c.Clear(joint);
        // Blocks sit on a 32 pixel grid and odd rows move left by half a block: row 0 starts at 0,
        // 32 and 64, row 1 at -16, 16 and 48. What passes an edge comes back on the other side
        // through FillWrapped.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                float x = col * 32 - (row % 2) * 16, y = row * 32;
                var block = RoundRect.FromBox(x + 1.5f, y + 1.5f, 29, 29, 3);
                var tone = main.Shade(((row * 3 + col) % 3) * 0.05f);
                c.FillWrapped(block, Paint.Linear(V(x, y), V(x + 32, y + 32), tone.Tint(0.18f), tone.Shade(0.12f)));
                c.FillWrapped(block.Outline(1.5f).And(block), Color.White.Alpha(0.12f));
            }
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            float n = Noise.Fbm(x / 8f, y / 8f, 2, 41, 8);
            float k = 0.9f + n * 0.2f;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, 1f);
        });
        if (style == "grass")
            c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
            {
                // Moss in 4 cells of 16 pixels, which fill the tile. Noise up to 0.6 leaves the
                // stone bare, 0.7 mixes in 40 percent green, and from 0.8 on it stays at 80
                // percent.
                float m = Noise.Fbm(x / 16f, y / 16f, 2, 45, 4);
                float t = Math.Clamp((m - 0.6f) * 4f, 0f, 0.8f);
                return Vector4.Lerp(col, detail.ToVector4(), t) with { W = 1f };
            });
        // The caps come after the noise pass and so stay even in tone. They repeat the position
        // formula of the blocks; move both together.
        if (style == "snow")
        {
            // snow caps on every block
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                {
                    float x = col * 32 - (row % 2) * 16, y = row * 32;
                    c.FillWrapped(RoundRect.FromBox(x + 3, y + 3, 25, 14, 6), Paint.Linear(V(0, y), V(0, y + 16), Color.White, Pal.Hex("#e4eef7")));
                }
        }
        return Make(c, "wall_" + style + "_top");
    }

    /// <summary>The face of a wall seen at an angle, below its top: darker, lit from above; tiles along x.</summary>
    static Sprite WallSide(string style)
    {
        var (main, joint, _) = WallColors(style);
        var c = new Raster(64, 32);
        var face = main.Shade(0.35f);
        c.Clear(joint.Shade(0.35f));
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                // Rows are 14 pixels apart and a block is 12 high, so they cover y 3 to 15 and 17
                // to 29. The sideways shift is the one used in WallTop, which keeps the joints of
                // both pictures in line.
                float x = col * 32 - (row % 2) * 16, y = row * 14 + 2;
                c.FillWrapped(RoundRect.FromBox(x + 1, y + 1, 30, 12, 1.5f), Paint.Linear(V(0, y), V(0, y + 13), face.Tint(0.1f), face.Shade(0.15f)));
            }
        // lip at the top edge, contact shadow at the foot
        c.Fill(RoundRect.FromBox(0, 0, 64, 3, 0), main.Tint(0.1f));
        c.Fill(RoundRect.FromBox(0, 26, 64, 6, 0), Paint.Linear(V(0, 26), V(0, 32), Color.Black.Alpha(0f), Color.Black.Alpha(0.45f)));
        return Make(c, "wall_" + style + "_side");
    }

    static Sprite Rock(int kind)
    {
        var c = new Raster(72, 64);
        var rnd = new ArtRandom((uint)(400 + kind));
        var pts = new Vector2[11];
        var ctr = V(36, 33);
        // Eleven corners go round an ellipse, each pulled in by up to 22 percent for a ragged
        // edge. Half axes of 30 and 25 (or 22) around (36, 33) leave room for the outline inside
        // the raster.
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            float r = rnd.Range(0.78f, 1f);
            pts[i] = ctr + new Vector2(MathF.Cos(a) * 30 * r, MathF.Sin(a) * (kind == 0 ? 25 : 22) * r);
        }
        var col = kind == 0 ? Pal.Hex("#8c8f94") : Pal.Hex("#9b8b79");
        c.Fill(new Polygon(pts), Paint.Linear(ctr - V(24, 24), ctr + V(24, 24), col.Tint(0.3f), col.Shade(0.35f)).WithGrain(0.05f, 2f));
        // facets: a light top plane and a crack
        c.Fill(new Polygon(ctr + V(-14, -12), ctr + V(6, -18), ctr + V(14, -4), ctr + V(-4, 2)), Color.White.Alpha(0.18f), BlendMode.Atop);
        c.Fill(new Capsule(ctr + V(-4, 2), ctr + V(8, 14), 0.8f), Color.Black.Alpha(0.35f), BlendMode.Atop);
        // Bevel shades what has been painted so far, and Outline follows so that its line keeps a
        // flat colour. The other props keep this order.
        c.Bevel(7, 0.35f, 0.55f);
        c.Outline(1.5f, Pal.Outline);
        return Make(c, "rock_" + kind);
    }

    /// <summary>
    /// Paints a crown of round clumps into the caller's raster. Bevel and Outline are left to the
    /// caller, so that several crowns can merge into one shape, as in Tree.
    /// </summary>
    static void Leaves(Raster c, Vector2 ctr, float radius, int clumps, Color col, uint seed)
    {
        var rnd = new ArtRandom(seed);
        for (int i = 0; i < clumps; i++)
        {
            // A clump sits 0.55 of the radius from the centre and is itself at most 0.55 of it in
            // radius, so a crown can reach 1.1 times radius: 33 pixels for the bush, whose raster
            // allows 36.
            float a = i * MathF.Tau / clumps + rnd.Range(-0.2f, 0.2f);
            var p = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.55f;
            float r = radius * rnd.Range(0.42f, 0.55f);
            c.Fill(new Circle(p, r), Paint.Radial(p - V(r * 0.35f, r * 0.35f), r * 1.3f, col.Tint(0.25f), col.Shade(0.3f)));
        }
        // Closes the middle, where the ring can leave a hole of up to 0.13 of the radius.
        c.Fill(new Circle(ctr, radius * 0.5f), Paint.Radial(ctr - V(radius * 0.2f, radius * 0.2f), radius * 0.7f, col.Tint(0.3f), col.Shade(0.1f)));
    }

    static Sprite Bush()
    {
        var c = new Raster(72, 72);
        Leaves(c, V(36, 36), 30, 7, Pal.Hex("#4f9a3a"), 12);
        var rnd = new ArtRandom(3);
        for (int i = 0; i < 6; i++) c.Fill(new Circle(V(rnd.Range(18, 54), rnd.Range(18, 54)), 2f), Pal.Hex("#e8483a"), BlendMode.Atop);
        c.Bevel(5, 0.2f, 0.35f);
        c.Outline(1.4f, Pal.Outline.Mix(Pal.Hex("#1c3a14"), 0.5f));
        return Make(c, "bush");
    }

    static Sprite Tree()
    {
        var c = new Raster(128, 128);
        Leaves(c, V(64, 64), 58, 9, Pal.Hex("#3f8a34"), 21);
        Leaves(c, V(56, 56), 30, 6, Pal.Hex("#5aa744"), 22);
        c.Bevel(8, 0.25f, 0.4f);
        c.Outline(1.6f, Pal.Hex("#15280f"));
        return Make(c, "tree");
    }

    static Sprite Pine()
    {
        var c = new Raster(112, 112);
        var ctr = V(56, 56);
        var green = Pal.Hex("#2f6e4a");
        // Stars of radius 52, 37 and 22 are stacked with the widest at the bottom, each lighter
        // and turned 13 further so that the tips of the layers do not line up.
        for (int layer = 0; layer < 3; layer++)
        {
            float r = 52 - layer * 15;
            var col = green.Tint(layer * 0.1f);
            c.Fill(Polygon.Star(ctr, r, r * 0.62f, 9, layer * 13), Paint.Radial(ctr - V(8, 8), r * 1.2f, col.Tint(0.2f), col.Shade(0.3f)));
            // snow on the tips facing the light
            c.Fill(Polygon.Star(ctr - V(3, 3), r * 0.92f, r * 0.5f, 9, layer * 13), Color.White.Alpha(0.6f), BlendMode.Atop, 0.5f);
        }
        c.Fill(new Circle(ctr, 6), Color.White);
        c.Bevel(6, 0.3f, 0.4f);
        c.Outline(1.5f, Pal.Hex("#10261a"));
        return Make(c, "pine");
    }

    static Sprite Cactus()
    {
        var c = new Raster(72, 72);
        var ctr = V(36, 36);
        var green = Pal.Hex("#4f9a55");
        // The arms start at the centre and are painted first, so that the round body covers their
        // roots.
        foreach (var d in (Vector2[])[V(-1, 0.2f), V(0.7f, -0.7f)])
            c.Fill(new Capsule(ctr, ctr + d * 26, 7), Paint.Linear(ctr - V(10, 10), ctr + V(20, 20), green.Tint(0.2f), green.Shade(0.3f)));
        c.Fill(new Circle(ctr, 14), Paint.Radial(ctr - V(5, 5), 18, green.Tint(0.35f), green.Shade(0.2f)));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            c.Fill(new Capsule(ctr, ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 13, 0.8f), Pal.Hex("#2e6a34"), BlendMode.Atop);
        }
        c.Fill(new Circle(ctr, 3), Pal.Hex("#f07aa8"));
        c.Bevel(4, 0.3f, 0.4f);
        c.Outline(1.4f, Pal.Hex("#173a1b"));
        return Make(c, "cactus");
    }

    static Sprite Barrel()
    {
        var c = new Raster(56, 56);
        var ctr = V(28, 28);
        var red = Pal.Hex("#c8372b");
        c.Fill(new Circle(ctr, 24), Paint.Radial(ctr - V(8, 8), 34, red.Tint(0.3f), red.Shade(0.35f)));
        c.Fill(new Circle(ctr, 24).Outline(3f), red.Shade(0.4f), BlendMode.Atop);
        c.Fill(new Circle(ctr, 17).Outline(2f), red.Shade(0.3f), BlendMode.Atop);
        c.Fill(new Circle(ctr + V(9, -6), 4.5f), Pal.Gunmetal);
        c.Fill(new Circle(ctr + V(9, -6), 2.5f), Pal.Outline);
        c.Fill(Polygon.Regular(ctr + V(-4, 5), 7, 3), Pal.Hex("#ffd23a"), BlendMode.Atop);
        c.Bevel(5, 0.35f, 0.45f);
        c.Outline(1.5f, Pal.Outline);
        return Make(c, "barrel");
    }

    static Sprite Sandbags()
    {
        var c = new Raster(128, 56);
        var bag = Pal.Hex("#b9a47a");
        // Five bags lie below and four above. The upper row moves by 11.5, half the step of 23, so
        // its bags rest over the joints, and it is painted later so it lies in front.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 5 - row; i++)
            {
                var p = V(18 + i * 23 + row * 11.5f, 36 - row * 16);
                c.Fill(new RoundRect(p, V(12, 8), 7), Paint.Radial(p - V(4, 4), 16, bag.Tint(0.3f), bag.Shade(0.3f)));
                c.Fill(new RoundRect(p, V(12, 8), 7).Outline(1.2f), bag.Shade(0.45f), BlendMode.Atop);
            }
        c.Bevel(3, 0.2f, 0.3f);
        c.Outline(1.4f, Pal.Outline);
        return Make(c, "sandbags");
    }

    /// <summary>Hazard stripes marking the arena's edge; tiles along x.</summary>
    static Sprite Boundary()
    {
        var c = new Raster(64, 16);
        c.Clear(Pal.Hex("#1f1d22"));
        // Stripes are 8 pixels wide, start every 16 and lean 8 to the right. Four steps fill the
        // 64 pixels exactly, so the pattern runs on into the next tile.
        for (int i = -1; i < 5; i++)
        {
            float x = i * 16;
            c.FillWrapped(new Polygon(V(x, 16), V(x + 8, 16), V(x + 16, 0), V(x + 8, 0)), Pal.Hex("#f5c330"));
        }
        c.Fill(RoundRect.FromBox(0, 0, 64, 2, 0), Color.White.Alpha(0.3f));
        c.Fill(RoundRect.FromBox(0, 14, 64, 2, 0), Color.Black.Alpha(0.35f));
        return Make(c, "arena_boundary");
    }
}
