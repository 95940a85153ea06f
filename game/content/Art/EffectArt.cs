/*
 * Paints the pictures of combat: shots, thrown weapons, smoke, fire, flashes and marks. AddEffects
 * registers them by name, with rocket and bomb once for each team; Rocket and Bomb can also be
 * called directly with a colour and go through Cached. Light is mostly built with BlendMode.Add
 * and gradients that run out to zero alpha. Several builders finish with a Map that breaks up the
 * smooth shapes with noise, limited to covered pixels.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>
    /// Explosion spreads its course over this count, with t = frame / (count - 1). It must be at
    /// least 2, since a count of 1 would divide zero by zero.
    /// </summary>
    public const int ExplosionFrames = 6;

    /// <summary>A rocket pointing along +y with fins in a team colour.</summary>
    public static Sprite Rocket(Color team)
    {
        // The name serves as the key for Cached and as the sprite's name, so it has to carry
        // everything the picture depends on: here the kind and the team colour.
        string name = "rocket_" + Key(team);
        return Cached(name, () => Make(PaintRocket(team), name));
    }

    /// <summary>A thrown bomb with a band in a team colour.</summary>
    public static Sprite Bomb(Color team)
    {
        string name = "bomb_" + Key(team);
        return Cached(name, () => Make(PaintBomb(team), name));
    }

    static void AddEffects()
    {
        Add("bullet", Bullet);
        // The catalogue name ends in the team number, while the sprite itself is named after the
        // colour's key. The copy tt is needed because the lambdas would otherwise share t, which
        // is 3 after the loop.
        for (int t = 1; t <= 2; t++)
        {
            int tt = t;
            Add("rocket_" + t, () => Rocket(TeamColor(tt)));
            Add("bomb_" + t, () => Bomb(TeamColor(tt)));
        }
        Add("Hint_Throw", HintThrow);
        Add("shadow", BlobShadow);
        Add("smoke", Smoke);
        Add("glow", Glow);
        Add("spark", Spark);
        Add("flame", Flame);
        for (int f = 0; f < ExplosionFrames; f++) { int ff = f; Add("explosion_" + f, () => Explosion(ff)); }
        Add("muzzle_flash", MuzzleFlash);
        Add("hit_flash", HitFlash);
        Add("scorch", Scorch);
    }

    static Sprite Bullet()
    {
        var c = new Raster(16, 40);
        c.Fill(new Capsule(V(8, 8), V(8, 36), 4.5f), Paint.Linear(V(0, 6), V(0, 38), Pal.Hex("#ffd75a").Alpha(0.9f), Pal.Hex("#ff7a1a").Alpha(0f)), BlendMode.Add);
        c.Fill(new Capsule(V(8, 7), V(8, 22), 2.6f), Paint.Linear(V(0, 4), V(0, 22), Color.White, Pal.Hex("#ffe9a0")));
        // The silhouette is taken from the finished bullet and drawn behind it, so the orange halo
        // shows only around the edge.
        c.Draw(c.Silhouette(Pal.Hex("#ffb030"), 2, 0.7f), 0, 0, 1f, BlendMode.Behind);
        return Make(c, "bullet");
    }

    static Raster PaintRocket(Color team)
    {
        var c = new Raster(24, 56);
        // exhaust flame behind the tail
        c.Fill(new Ellipse(V(12, 46), V(4.5f, 9)), Paint.Radial(V(12, 41), 13, Color.White, Pal.Hex("#ffcf4a"), 0.35f, Pal.Hex("#ff5a1a").Alpha(0)), BlendMode.Add);
        // The body gets its own raster so that Bevel and Outline do not touch the flame. Drawn
        // over c last, it hides the front of the flame, which starts at y = 37 while the fins end
        // at 42.
        var body = new Raster(24, 56);
        body.Fill(new Polygon([4, 38, 8, 30, 16, 30, 20, 38, 20, 42, 4, 42]), team); // fins
        body.Fill(RoundRect.FromBox(8.5f, 10, 7, 28, 2), Paint.Linear(V(8, 0), V(16, 0), Pal.Hex("#f3f3f3"), Pal.Hex("#b7bcc4")));
        body.Fill(new Polygon([8.5f, 13, 12, 3, 15.5f, 13]), team.Tint(0.1f)); // nose
        body.Fill(RoundRect.FromBox(8.5f, 24, 7, 3, 0.5f), team, BlendMode.Atop);
        body.Bevel(2, 0.3f, 0.4f);
        body.Outline(1.2f, Pal.Outline);
        c.Draw(body, 0, 0);
        return c;
    }

    static Raster PaintBomb(Color team)
    {
        var c = new Raster(40, 40);
        var ctr = V(20, 22);
        c.Fill(new Circle(ctr, 12), Paint.Radial(ctr - V(4, 4), 16, Pal.Hex("#5d6470"), Pal.Hex("#1b1d22")));
        // Atop trims the band to the ball: the rectangle below runs from x 6 to 34, the ball only
        // from 8 to 32.
        c.Fill(new Circle(ctr, 12).Outline(3f).And(RoundRect.FromBox(0, 19, 40, 6, 0)), team, BlendMode.Atop);
        c.Fill(RoundRect.FromBox(6, 19, 28, 5, 0), team, BlendMode.Atop);
        c.Fill(RoundRect.FromBox(16, 6, 8, 6, 1.5f), Pal.Gunmetal);
        c.Fill(new Circle(ctr - V(5, 5), 3f), Color.White.Alpha(0.55f), BlendMode.Atop);
        c.Bevel(3, 0.25f, 0.3f);
        // Outlined before the fuse is added, so the fuse and its spark get no dark edge.
        c.Outline(1.3f, Pal.Outline);
        // lit fuse
        c.Fill(new Capsule(V(20, 7), V(25, 3), 1.2f), Pal.Hex("#caa46a"));
        c.Fill(new Circle(V(26, 3), 3f), Paint.Radial(V(26, 3), 3.5f, Color.White, Pal.Hex("#ffb53a").Alpha(0.2f)), BlendMode.Add);
        return c;
    }

    /// <summary>The landing marker of thrown weapons: radius one world unit at scale 1 (scaled by the blast reach).</summary>
    static Sprite HintThrow()
    {
        var c = new Raster(128, 128);
        var ctr = V(64, 64);
        var red = Pal.Hex("#ff3b2f");
        c.Fill(new Circle(ctr, 62), Paint.Radial(ctr, 62, red.Alpha(0.05f), red.Alpha(0.12f), 0.75f, red.Alpha(0.35f)));
        c.Fill(new Circle(ctr, 60).Outline(3.5f), red.Tint(0.15f));
        for (int i = 0; i < 12; i++)
            c.Fill(new Arc(ctr, 48, 2f, i * 30 + 4, i * 30 + 18), Color.White.Alpha(0.75f));
        // One arrow is drawn above the centre with its tip at y = 30 and its base at 20, so it
        // points inwards; the rotation repeats it on four sides.
        for (int i = 0; i < 4; i++)
            c.With(Raster.Rotation(i * 90, ctr), () => c.Fill(new Polygon([64, 30, 70, 20, 58, 20]), Color.White));
        c.Fill(new Circle(ctr, 6), Color.White);
        c.Fill(new Circle(ctr, 3), red);
        // At 64 pixels to the unit the 128 pixel picture is two units wide, which gives the radius
        // of one. A new raster size needs a new value here.
        return Make(c, "Hint_Throw", null, 64f);
    }

    /// <summary>A soft round shadow for anything small (the drop shadow resource).</summary>
    static Sprite BlobShadow()
    {
        var c = new Raster(64, 64);
        c.Fill(new Circle(V(32, 32), 30), Paint.Radial(V(32, 32), 30, Color.Black.Alpha(0.9f), Color.Black.Alpha(0.6f), 0.5f, Color.Black.Alpha(0f)));
        return Make(c, "shadow");
    }

    static Sprite Smoke()
    {
        var c = new Raster(64, 64);
        var ctr = V(32, 32);
        var rnd = new ArtRandom(5);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7 + rnd.Range(-0.3f, 0.3f);
            var p = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rnd.Range(8, 13);
            float r = rnd.Range(10, 14);
            c.Fill(new Circle(p, r), Paint.Radial(p - V(3, 3), r * 1.3f, Pal.Hex("#ffffff"), Pal.Hex("#c9ccd2")), BlendMode.Normal, 0.9f);
        }
        c.Fill(new Circle(ctr, 14), Paint.Radial(ctr - V(4, 4), 18, Color.White, Pal.Hex("#d6d9de")));
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            float n = Noise.Fbm(x / 7f, y / 7f, 2, 21);
            float d = Vector2.Distance(V(x + 0.5f, y + 0.5f), ctr) / 30f;
            // Alpha stays full up to 0.6 of the 30 pixel radius, 18 pixels, and falls to zero at
            // 30, so the puff never ends in a hard edge. The noise gets no period because smoke is
            // not tiled.
            float fade = Math.Clamp((1f - d) * 2.5f, 0f, 1f);
            float k = 0.82f + n * 0.25f;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, col.W * fade * (0.55f + n * 0.45f));
        }, coveredOnly: true);
        c.Blur(1, 1);
        return Make(c, "smoke");
    }

    static Sprite Glow()
    {
        var c = new Raster(32, 32);
        c.Fill(new Circle(V(16, 16), 15.5f), Paint.Radial(V(16, 16), 15.5f, Color.White, Color.White.Alpha(0.35f), 0.3f, Color.White.Alpha(0)));
        return Make(c, "glow");
    }

    static Sprite Spark()
    {
        var c = new Raster(12, 40);
        // The gradient is a circle of 18 but the ellipse is only 4.5 wide, so the spark fades out
        // along its length and not across it.
        c.Fill(new Ellipse(V(6, 20), V(4.5f, 18)), Paint.Radial(V(6, 20), 18, Color.White, Pal.Hex("#ffd060"), 0.4f, Pal.Hex("#ff7020").Alpha(0)));
        c.Fill(new Ellipse(V(6, 20), V(1.6f, 12)), Color.White);
        return Make(c, "spark");
    }

    static Sprite Flame()
    {
        var c = new Raster(96, 96);
        var ctr = V(48, 48);
        c.Fill(new Circle(ctr, 46), Paint.Radial(ctr, 46, Pal.Hex("#fff6d0"), Pal.Hex("#ffc23a"), 0.35f, Pal.Hex("#ff4a10").Alpha(0)));
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            var d = V(x + 0.5f, y + 0.5f) - ctr;
            float ang = MathF.Atan2(d.Y, d.X);
            // Noise over angle and distance instead of x and y makes the gaps follow the rays.
            // Adding 10 keeps the first coordinate positive, from about 2.1 to 17.9.
            float n = Noise.Fbm(ang * 2.5f + 10, d.Length() / 9f, 2, 4, 0);
            float k = Math.Clamp(0.45f + n, 0f, 1f);
            return col with { W = col.W * k };
        }, coveredOnly: true);
        return Make(c, "flame");
    }

    /// <summary>Fireball frames: a white flash, a growing ball of flame, then dark smoke that thins out.</summary>
    static Sprite Explosion(int frame)
    {
        var c = new Raster(128, 128);
        var ctr = V(64, 64);
        float t = frame / (float)(ExplosionFrames - 1);
        // The square root makes the ball grow fast at first: 22 pixels in frame 0, about 39 in
        // frame 1 and 60 in frame 5.
        float radius = 22 + 38 * MathF.Sqrt(t);
        var rnd = new ArtRandom((uint)(17 + frame));
        // smoke ring grows and darkens with time
        float smokeAlpha = Math.Clamp(t * 1.6f, 0f, 0.9f) * (1f - MathF.Max(0, t - 0.75f) * 2.5f);
        if (smokeAlpha > 0)
            for (int i = 0; i < 9; i++)
            {
                float a = i * MathF.Tau / 9 + rnd.Range(-0.2f, 0.2f);
                var p = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.55f;
                float r = radius * rnd.Range(0.42f, 0.55f);
                c.Fill(new Circle(p, r), Paint.Radial(p - V(3, 3), r, Pal.Hex("#6a625c"), Pal.Hex("#2a2523")), BlendMode.Normal, smokeAlpha);
            }
        // flame core shrinks as it burns out
        float fire = 1f - t;
        if (fire > 0.02f)
        {
            // The core's share of the ball falls from 0.9 to 0.62 while the ball grows, so it goes
            // from 20 pixels to about 35 and stays near that. The burning out comes from the
            // alpha, 0.32 in frame 4; frame 5 has no fire.
            float fr = radius * (0.55f + 0.35f * fire);
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7 + rnd.Range(-0.4f, 0.4f);
                var p = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * fr * 0.45f;
                float r = fr * rnd.Range(0.45f, 0.6f);
                c.Fill(new Circle(p, r), Paint.Radial(p, r, Pal.Hex("#ffd34a"), Pal.Hex("#ff6a1a"), 0.6f, Pal.Hex("#d2300f")), BlendMode.Normal, MathF.Min(1f, fire * 1.6f));
            }
            c.Fill(new Circle(ctr, fr * 0.6f), Paint.Radial(ctr, fr * 0.6f, Color.White, Pal.Hex("#fff0a0"), 0.5f, Pal.Hex("#ffb030").Alpha(0)), BlendMode.Add, fire);
        }
        // The spikes of the first flash have their base at y = 44, right at the edge of the core,
        // whose radius is 19.8 around 64.
        if (frame == 0)
            for (int i = 0; i < 8; i++)
                c.With(Raster.Rotation(i * 45 + 20, ctr), () => c.Fill(new Polygon([64, 6, 68, 44, 60, 44]), Pal.Hex("#fff4b0"), BlendMode.Add, 0.8f));
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            float n = Noise.Fbm(x / 8f, y / 8f, 2, 9 + frame);
            float k = 0.8f + n * 0.35f;
            return new Vector4(col.X * k, col.Y * k, col.Z * k, col.W);
        }, coveredOnly: true);
        return Make(c, "explosion_" + frame);
    }

    /// <summary>A forward star of fire; pivot at its base so it sits on the muzzle and points along +y.</summary>
    static Sprite MuzzleFlash()
    {
        var c = new Raster(48, 64);
        var b = V(24, 58);
        c.Fill(new Polygon([24, 2, 30, 40, 44, 28, 32, 52, 24, 60, 16, 52, 4, 28, 18, 40]),
            Paint.Radial(b, 58, Color.White, Pal.Hex("#ffe27a"), 0.35f, Pal.Hex("#ff7a1a").Alpha(0.3f)), BlendMode.Add);
        c.Fill(new Ellipse(V(24, 44), V(8, 14)), Paint.Radial(V(24, 46), 14, Color.White, Pal.Hex("#fff2b0").Alpha(0)), BlendMode.Add);
        c.Draw(c.Silhouette(Pal.Hex("#ff9a2a"), 3, 0.5f), 0, 0, 1f, BlendMode.Behind);
        // The pivot is the lowest corner of the flame polygon; if that corner moves, move the
        // pivot with it.
        return Make(c, "muzzle_flash", PivotAt(c, 24, 60));
    }

    static Sprite HitFlash()
    {
        var c = new Raster(64, 64);
        var ctr = V(32, 32);
        c.Fill(Polygon.Star(ctr, 30, 9, 8, 10), Paint.Radial(ctr, 30, Color.White, Pal.Hex("#ffd24a"), 0.4f, Pal.Hex("#ff6a1a").Alpha(0.2f)), BlendMode.Add);
        c.Fill(new Circle(ctr, 9), Color.White, BlendMode.Add);
        return Make(c, "hit_flash");
    }

    static Sprite Scorch()
    {
        var c = new Raster(96, 96);
        var ctr = V(48, 48);
        c.Fill(new Circle(ctr, 46), Paint.Radial(ctr, 46, Pal.Hex("#0e0b0a").Alpha(0.9f), Pal.Hex("#231a14").Alpha(0.55f), 0.55f, Pal.Hex("#2a2018").Alpha(0)));
        c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
        {
            var d = V(x + 0.5f, y + 0.5f) - ctr;
            float n = Noise.Fbm(x / 9f, y / 9f, 3, 33);
            // Frays the rim: the higher the noise, the sooner alpha drops. With n = 0.5 it starts
            // to fall about 21 pixels from the centre and reaches zero near 57, beyond the
            // gradient's own end at 46.
            float edge = Math.Clamp(1.6f - d.Length() / 46f * (0.8f + n), 0f, 1f);
            return col with { W = col.W * edge };
        }, coveredOnly: true);
        var rnd = new ArtRandom(9);
        // The streaks follow the Map so that the noise does not eat into them.
        for (int i = 0; i < 10; i++)
        {
            float a = rnd.Range(0, MathF.Tau);
            var from = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18;
            var to = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rnd.Range(34, 46);
            c.Fill(new Capsule(from, to, rnd.Range(1.2f, 2.5f)), Pal.Hex("#120d0a"), BlendMode.Normal, 0.5f);
        }
        return Make(c, "scorch");
    }
}
