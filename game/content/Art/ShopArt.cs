/*
 * Draws the shop's pictures: gloves, shorts and the item tiles. The static constructor calls
 * AddShop, which stores a build function under each name; painting waits until a name is first
 * looked up. A garment builder reads its colours and pattern from a look table, fills the shape,
 * lets ApplyPattern decorate it, adds details and finishes in Make, which turns the canvas into a
 * sprite and disposes it.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>Pictures per shop item type: "glove_0".."glove_5" and "pants_0".."pants_5".</summary>
    public const int ShopItemsPerType = 6;

    /// <summary>
    /// Out-of-range ids are clamped, not refused: -1 gives "glove_0" and 9 gives "glove_5". The
    /// lookup goes through the catalogue, so helper and name share one cached picture.
    /// </summary>
    public static Sprite Glove(int id) => Sprite("glove_" + Math.Clamp(id, 0, ShopItemsPerType - 1));
    public static Sprite Pants(int id) => Sprite("pants_" + Math.Clamp(id, 0, ShopItemsPerType - 1));

    /// <summary>
    /// Plain has no case in ApplyPattern, so it leaves the base paint as it is.
    /// </summary>
    enum Pattern { Plain, Stripe, Star, Flames, Camo, Checker }

    /// <summary>
    /// Indexed by item id, so it needs at least ShopItemsPerType entries. A missing entry would not
    /// fail when the names are added, only when that picture is built.
    /// </summary>
    static readonly (Color Main, Color Trim, Pattern Pattern)[] gloveLooks =
    [
        (Pal.Hex("#d8322a"), Pal.Hex("#f4f1ea"), Pattern.Plain),
        (Pal.Hex("#2f6fd8"), Pal.Hex("#f4f1ea"), Pattern.Stripe),
        (Pal.Hex("#f0b22a"), Pal.Hex("#2a2320"), Pattern.Star),
        (Pal.Hex("#2b2a30"), Pal.Hex("#f07a1a"), Pattern.Flames),
        (Pal.Hex("#5d7a3a"), Pal.Hex("#2e3a20"), Pattern.Camo),
        (Pal.Hex("#9a3fd0"), Pal.Hex("#f4f1ea"), Pattern.Checker),
    ];

    /// <summary>
    /// Same rule as gloveLooks: one entry per id, in the order of the "pants_" numbers.
    /// </summary>
    static readonly (Color Main, Color Trim, Pattern Pattern)[] pantsLooks =
    [
        (Pal.Hex("#d8322a"), Pal.Hex("#f4f1ea"), Pattern.Stripe),
        (Pal.Hex("#2f5fc8"), Pal.Hex("#f4f1ea"), Pattern.Star),
        (Pal.Hex("#f0b22a"), Pal.Hex("#2a2320"), Pattern.Plain),
        (Pal.Hex("#2b2a30"), Pal.Hex("#f07a1a"), Pattern.Flames),
        (Pal.Hex("#5d7a3a"), Pal.Hex("#2e3a20"), Pattern.Camo),
        (Pal.Hex("#20a39a"), Pal.Hex("#f4f1ea"), Pattern.Checker),
    ];

    static void AddShop()
    {
        // The lambdas run long after the loop and would share its variable i, which ends at 6,
        // past the end of the table. The copy ii gives each its own id.
        for (int i = 0; i < ShopItemsPerType; i++) { int ii = i; Add("glove_" + i, () => GlovePicture(ii)); }
        for (int i = 0; i < ShopItemsPerType; i++) { int ii = i; Add("pants_" + i, () => PantsPicture(ii)); }
        Add("shop_tile", () => ShopTile("shop_tile", false));
        Add("shop_tile_selected", () => ShopTile("shop_tile_selected", true));
    }

    /// <summary>
    /// Decorates a shape that is already on a 128 by 128 canvas. Atop blending and coveredOnly keep
    /// the pattern inside the painted pixels, so the shape must be filled first. The seed matters
    /// only for Camo.
    /// </summary>
    static void ApplyPattern(Raster c, Pattern pattern, Color main, Color trim, int seed)
    {
        switch (pattern)
        {
            case Pattern.Stripe:
                c.Fill(RoundRect.FromBox(0, 0, 12, 128, 0).Or(RoundRect.FromBox(116, 0, 12, 128, 0)), main, BlendMode.Atop);
                c.Fill(RoundRect.FromBox(56, 0, 16, 128, 0), trim, BlendMode.Atop, 0.95f);
                // Two dark edges, x 52..56 and 72..76, that border the trim band at 56..72.
                c.Fill(RoundRect.FromBox(52, 0, 4, 128, 0).Or(RoundRect.FromBox(72, 0, 4, 128, 0)), main.Shade(0.45f), BlendMode.Atop);
                break;
            case Pattern.Star:
                c.Fill(Polygon.Star(V(64, 54), 22, 9.5f, 5), trim, BlendMode.Atop);
                c.Fill(Polygon.Star(V(64, 54), 22, 9.5f, 5).Outline(2f), main.Tint(0.4f), BlendMode.Atop);
                break;
            case Pattern.Flames:
                for (int i = 0; i < 5; i++)
                {
                    // Tongues stand 22 apart but are 26 wide at the foot, so neighbours overlap by
                    // 4 and leave no gap. The modulo terms vary the tips: for i = 1 they are at y
                    // 56 and 66.
                    float x = 20 + i * 22;
                    c.Fill(new Polygon(V(x - 13, 128), V(x - 6, 70 - (i % 2) * 14), V(x, 88), V(x + 4, 58 + (i % 3) * 8), V(x + 13, 128)),
                        Paint.Linear(V(0, 60), V(0, 128), Pal.Hex("#ffe25a"), trim, 0.4f, Pal.Hex("#d2300f")), BlendMode.Atop);
                }
                break;
            case Pattern.Camo:
                c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) =>
                {
                    float n = Noise.Fbm(x / 12f, y / 12f, 2, seed);
                    // A different scale, offset and seed keep these patches from lining up with
                    // those of n. Where both pass their threshold, trim wins.
                    float m = Noise.Fbm(x / 9f + 30, y / 9f, 2, seed + 3);
                    var tone = n > 0.58f ? trim.ToVector4() : m > 0.6f ? main.Tint(0.3f).ToVector4() : col;
                    // Keeps the pixel's own alpha, so the soft edge of the shape survives the
                    // recolouring.
                    return tone with { W = col.W };
                }, coveredOnly: true);
                break;
            case Pattern.Checker:
                // Integer division gives 12-pixel cells, and the parity of their sum picks the
                // colour: pixel (30, 30) is in cell 2, 2, an even sum, and turns trim; (30, 14) is
                // in cell 2, 1 and keeps its paint.
                c.Map([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, col) => (((x / 12) + (y / 12)) & 1) == 0 ? trim.ToVector4() with { W = col.W } : col, coveredOnly: true);
                break;
        }
    }

    /// <summary>A boxing glove, fist up, with its cuff at the bottom.</summary>
    static Sprite GlovePicture(int id)
    {
        var (main, trim, pattern) = gloveLooks[id];
        var c = new Raster(128, 128);
        var mitt = new Ellipse(V(68, 50), V(36, 40)).Or(new Ellipse(V(34, 66), V(14, 20)));
        c.Fill(mitt, Paint.Radial(V(56, 36), 70, main.Tint(0.3f), main, 0.5f, main.Shade(0.3f)));
        // Runs before the cuff is drawn, so the cuff covers the pattern. Seeds start at 60 here
        // and at 80 for shorts, so the camouflage differs between the two.
        ApplyPattern(c, pattern, main, trim, 60 + id);
        // the thumb's seam and the knuckle line
        c.Fill(new Arc(V(44, 60), 20, 1.6f, 20, 110), main.Shade(0.45f), BlendMode.Atop);
        c.Fill(new Arc(V(70, 60), 30, 1.4f, -60, 60), main.Shade(0.3f), BlendMode.Atop, 0.7f);
        var cuff = RoundRect.FromBox(38, 84, 58, 34, 8);
        // The cuff gets its own layer so that its Atop stripes are clipped to the cuff's rounded
        // shape and not to the mitt behind it.
        var cuffLayer = new Raster(128, 128);
        cuffLayer.Fill(cuff, Paint.Linear(V(0, 84), V(0, 118), trim.Tint(0.2f), trim.Shade(0.2f)));
        cuffLayer.Fill(RoundRect.FromBox(38, 92, 58, 6, 0), main, BlendMode.Atop);
        cuffLayer.Fill(RoundRect.FromBox(38, 104, 58, 3, 0), main.Shade(0.2f), BlendMode.Atop);
        c.Draw(cuffLayer, 0, 0);
        cuffLayer.Dispose();
        c.Fill(new Ellipse(V(58, 30), V(16, 9)), Color.White.Alpha(0.35f), BlendMode.Atop);
        // These work on the canvas as it stands, so all paint must be down before them. The shadow
        // comes last, when the rim is part of the shape.
        c.Bevel(7, 0.3f, 0.45f);
        c.Outline(2.2f, Pal.Outline);
        c.DropShadow(2, 4, 3, Color.Black, 0.35f);
        return Make(c, "glove_" + id);
    }

    /// <summary>Boxing shorts from the front: waistband, two legs with a slit, side trims.</summary>
    static Sprite PantsPicture(int id)
    {
        var (main, trim, pattern) = pantsLooks[id];
        var c = new Raster(128, 128);
        // The point at (64, 76) cuts up between the hems at x 58 and 70 and forms the slit between
        // the legs.
        var shorts = new Polygon(V(24, 30), V(104, 30), V(114, 108), V(70, 112), V(64, 76), V(58, 112), V(14, 108));
        c.Fill(shorts, Paint.Linear(V(0, 30), V(0, 112), main.Tint(0.2f), main.Shade(0.25f)));
        ApplyPattern(c, pattern, main, trim, 80 + id);
        // side trims and leg hems
        c.Fill(new Polygon(V(24, 30), V(30, 30), V(22, 108), V(15, 108)), trim, BlendMode.Atop);
        c.Fill(new Polygon(V(98, 30), V(104, 30), V(113, 108), V(106, 108)), trim, BlendMode.Atop);
        c.Fill(new Capsule(V(14, 104), V(58, 108), 2f).Or(new Capsule(V(70, 108), V(114, 104), 2f)), main.Shade(0.4f), BlendMode.Atop);
        c.Fill(new Capsule(V(64, 44), V(64, 74), 1.2f), main.Shade(0.45f), BlendMode.Atop);
        // The waistband is a separate layer so its stripe is clipped to it. It reaches down to y
        // 36 and the shorts start at y 30, so it hides the upper ends of the trims.
        var band = new Raster(128, 128);
        band.Fill(RoundRect.FromBox(20, 16, 88, 20, 5), Paint.Linear(V(0, 16), V(0, 36), trim.Tint(0.25f), trim.Shade(0.2f)));
        band.Fill(RoundRect.FromBox(20, 23, 88, 4, 0), main, BlendMode.Atop);
        c.Draw(band, 0, 0);
        band.Dispose();
        c.Fill(new Ellipse(V(44, 48), V(14, 8)), Color.White.Alpha(0.22f), BlendMode.Atop);
        c.Bevel(6, 0.28f, 0.4f);
        c.Outline(2.2f, Pal.Outline);
        c.DropShadow(2, 4, 3, Color.Black, 0.35f);
        return Make(c, "pants_" + id);
    }

    /// <summary>
    /// The selected picture is only a yellow frame with an empty middle, so whatever is drawn
    /// beneath shows through. Both states use the same outer box and slice margins and so stretch
    /// alike. The corners end 21 or 22 pixels in, inside the 28-pixel margin.
    /// </summary>
    static Sprite ShopTile(string name, bool selected)
    {
        var c = new Raster(128, 128);
        var box = RoundRect.FromBox(3, 3, 122, 122, 18);
        if (selected)
        {
            c.Fill(box.Outline(6f), Pal.Hex("#ffd23a"));
            // Behind blending puts the yellow silhouette under the frame already painted.
            c.Draw(c.Silhouette(Pal.Hex("#ffd23a"), 3, 0.8f), 0, 0, 1f, BlendMode.Behind);
            return Make(c, name, null, PixelsPerUnit, new Vector4(28, 28, 28, 28));
        }
        c.Fill(box, Paint.Linear(V(0, 3), V(0, 125), Pal.Hex("#f6f1e4"), Pal.Hex("#d8ccb0")));
        c.Fill(RoundRect.FromBox(10, 10, 108, 108, 12), Paint.Radial(V(64, 54), 80, Color.White, Pal.Hex("#e7dcc2")));
        c.Fill(RoundRect.FromBox(10, 10, 108, 108, 12).Outline(1.5f), Pal.Hex("#b7a47e"));
        c.Outline(2f, Pal.Outline);
        return Make(c, name, null, PixelsPerUnit, new Vector4(28, 28, 28, 28));
    }
}
