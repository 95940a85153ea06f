using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>
/// Pictures of the edge markers, the kill feed's own-line row and the summary panel, generated once.
/// The marker badge is white so that one picture serves every kind through its tint.
/// </summary>
public static class FeatureArt
{
    /// <summary>The badge's round body is centred on the picture, so it turns about its middle; the tip points up.</summary>
    public static Sprite MarkerBadge => badge.Value;

    /// <summary>A small white crosshair, the icon of an enemy marker.</summary>
    public static Sprite EnemyIcon => enemy.Value;

    /// <summary>A dark row with a gold rim, nine-sliced, behind a kill feed line that names the player.</summary>
    public static Sprite OwnFeedRow => row.Value;

    public const int BadgeSize = 96;

    // Kept between runs in the content cache too, under keys of their own.
    static readonly Lazy<Sprite> badge = new(() => ContentCache.Sprite("features/marker_badge", Badge));
    static readonly Lazy<Sprite> enemy = new(() => ContentCache.Sprite("features/marker_enemy", Crosshair));
    static readonly Lazy<Sprite> row = new(() => ContentCache.Sprite("features/feed_row_own", Row));

    static Vector2 V(float x, float y) => new(x, y);

    static Sprite Badge()
    {
        var c = new Raster(BadgeSize, BadgeSize);
        var body = new Circle(V(48, 48), 26);
        var tip = new Polygon(V(48, 5), V(27, 34), V(69, 34));
        c.Fill(body.Or(tip), Color.White);
        c.Bevel(4, 0.25f, 0.35f);
        // A dark well for the upright icon; the tint leaves it dark.
        c.Fill(new Circle(V(48, 48), 18), new Color(0.08f, 0.08f, 0.1f, 0.85f));
        c.Outline(2.5f, new Color(0.06f, 0.05f, 0.08f, 1f));
        return Make(c, "marker_badge");
    }

    static Sprite Crosshair()
    {
        var c = new Raster(48, 48);
        c.Fill(new Circle(V(24, 24), 13).Outline(4), Color.White);
        c.Fill(new Capsule(V(24, 4), V(24, 14), 2), Color.White);
        c.Fill(new Capsule(V(24, 34), V(24, 44), 2), Color.White);
        c.Fill(new Capsule(V(4, 24), V(14, 24), 2), Color.White);
        c.Fill(new Capsule(V(34, 24), V(44, 24), 2), Color.White);
        c.Fill(new Circle(V(24, 24), 3), Color.White);
        return Make(c, "marker_enemy");
    }

    static Sprite Row()
    {
        var c = new Raster(64, 32);
        c.Fill(RoundRect.FromBox(2, 2, 60, 28, 9), Paint.Linear(V(0, 0), V(0, 32), Pal.Hex("#5a4108").Alpha(0.9f), Pal.Hex("#2e2104").Alpha(0.8f)));
        c.Fill(RoundRect.FromBox(2, 2, 60, 28, 9).Outline(2.5f), Pal.Hex("#ffd23a"));
        return Make(c, "feed_row_own", new Vector4(12, 12, 12, 12));
    }

    static Sprite Make(Raster c, string name, Vector4 border = default)
    {
        var tex = c.ToTexture(name);
        c.Dispose();
        return new Sprite(tex, null, new Vector2(0.5f, 0.5f), GameArt.PixelsPerUnit, name, border);
    }
}
