using System.Numerics;
using Quarn;

namespace Game.Content.Match;

/// <summary>One arena's look: its ground, wall style, background and the props that grow around it.</summary>
public sealed record ArenaStyle(string Name, string Ground, string Wall, Color Background, string[] OuterProps, string[] InnerProps,
    (float X, float Y, int W, int H)[] Walls);

/// <summary>
/// Builds the three arenas (each a decoration object for <c>GameControl.MapList</c>) and what they share: the
/// play area that fighters must stay in, the ground the aim ray hits and the spawn points.
/// </summary>
public static class ArenaBuilder
{
    public const string WallTag = "wall";
    public const string ArenaTag = "arena";

    /// <summary>The play area's size.</summary>
    public static readonly Vector2 PlayArea = new(22f, 15f);

    /// <summary>
    /// Where the arena is centred: the crates drop on whole-unit points from −7 to 5 in x and y, so this puts
    /// their spread in the middle, as near to one team's spawn as to the other's.
    /// </summary>
    public static readonly Vector2 Centre = new(-1f, -1f);

    /// <summary>How far the ground reaches; beyond it the camera's background shows.</summary>
    public static readonly Vector2 GroundArea = new(36f, 28f);

    const float Tile = 0.64f;

    // Every layout is point-symmetric about Centre, so neither side has the better cover. Walls sit on
    // half-unit offsets: the crates drop on whole-unit points, and each stays within a fighter's reach.
    public static readonly ArenaStyle[] Styles =
    [
        new("Meadow", "ground_grass", "grass", Pal.Hex("#2f5a22"), ["tree", "bush", "tree", "rock_0"], ["rock_0", "barrel", "sandbags"],
            [(-3.5f, 2.5f, 1, 3), (3.5f, -2.5f, 1, 3), (-0.5f, 4.5f, 4, 1), (0.5f, -4.5f, 4, 1),
             (-6.5f, -3.5f, 3, 1), (6.5f, 3.5f, 3, 1), (1.5f, 0.5f, 1, 1), (-1.5f, -0.5f, 1, 1)]),
        new("Desert", "ground_sand", "sand", Pal.Hex("#8a6a3d"), ["cactus", "rock_1", "cactus", "sandbags"], ["rock_1", "barrel", "sandbags"],
            [(-2.5f, 3.5f, 6, 1), (2.5f, -3.5f, 6, 1), (-6.5f, -2.5f, 1, 2), (6.5f, 2.5f, 1, 2),
             (-0.5f, 0.5f, 1, 1), (0.5f, -0.5f, 1, 1)]),
        new("Tundra", "ground_snow", "snow", Pal.Hex("#7c93a8"), ["pine", "rock_0", "pine", "pine"], ["rock_0", "barrel"],
            [(1.5f, 1.5f, 3, 1), (-1.5f, -1.5f, 3, 1), (-1.5f, 1.5f, 1, 3), (1.5f, -1.5f, 1, 3),
             (-5.5f, 4.5f, 2, 2), (5.5f, 4.5f, 2, 2), (-5.5f, -4.5f, 2, 2), (5.5f, -4.5f, 2, 2)]),
    ];

    public static SceneObject BuildMap(int index, Transform parent)
    {
        var style = Styles[index];
        var map = new SceneObject("Map_" + style.Name, parent);
        map.Transform.LocalPosition = new Vector3(Centre, 0);
        BuildGround(style, map.Transform);
        foreach (var (x, y, w, h) in style.Walls) BuildWall(style, map.Transform, new Vector2(x, y), w, h);
        BuildProps(style, index, map.Transform);
        return map;
    }

    static void BuildGround(ArenaStyle style, Transform parent)
    {
        var ground = new SceneObject("Ground", parent);
        var sprite = GameArt.Sprite(style.Ground);
        var size = sprite.Size;
        int nx = (int)MathF.Ceiling(GroundArea.X / size.X), ny = (int)MathF.Ceiling(GroundArea.Y / size.Y);
        // One tiled quad rather than a renderer per tile: every frame walks the renderers, seen or not.
        var tile = new SceneObject("Tile", ground.Transform);
        var r = tile.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(nx * size.X, ny * size.Y);
        r.SortingLayerName = "Ground";
    }

    /// <summary>A block of w × h wall tiles centred on <paramref name="centre"/>: top faces, a front face below and a shadow.</summary>
    static void BuildWall(ArenaStyle style, Transform parent, Vector2 centre, int w, int h)
    {
        var wall = new SceneObject("Wall", parent) { Tag = WallTag };
        wall.Transform.LocalPosition = new Vector3(centre, 0);
        float width = w * Tile, depth = h * Tile, face = Tile / 2;
        var top = GameArt.Sprite("wall_" + style.Wall + "_top");
        var side = GameArt.Sprite("wall_" + style.Wall + "_side");

        var shadow = new SceneObject("Shadow", wall.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.18f, -face / 2 - 0.16f, 0);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Sprite("shadow");
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(width + 0.5f, depth + face + 0.4f);
        sr.Color = GameArt.ShadowColor;
        sr.SortingLayerName = "Shadow";

        // The top sits half a face higher, so the block with its face is centred on the collider.
        float topY = face / 2;
        for (int ix = 0; ix < w; ix++)
        {
            float x = (ix - (w - 1) / 2f) * Tile;
            for (int iy = 0; iy < h; iy++)
            {
                float y = topY + (iy - (h - 1) / 2f) * Tile;
                Piece(wall.Transform, top, new Vector3(x, y, 0), 2);
            }
            Piece(wall.Transform, side, new Vector3(x, topY - depth / 2 - face / 2, 0), 1);
        }

        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, depth + face);
    }

    static void Piece(Transform parent, Sprite sprite, Vector3 position, int order)
    {
        var o = new SceneObject(sprite.Name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = "Decor";
        r.SortingOrder = order;
    }

    static void BuildProps(ArenaStyle style, int index, Transform parent)
    {
        var random = new QRandom(1000 + index);
        var props = new SceneObject("Props", parent);

        // A ring of scenery outside the play area, with its own drop shadows.
        var half = PlayArea / 2;
        for (int i = 0; i < 46; i++)
        {
            Vector2 p;
            do p = new Vector2(random.Range(-GroundArea.X / 2 + 1, GroundArea.X / 2 - 1), random.Range(-GroundArea.Y / 2 + 1, GroundArea.Y / 2 - 1));
            while (MathF.Abs(p.X) < half.X + 1.2f && MathF.Abs(p.Y) < half.Y + 1.2f);
            Prop(props.Transform, style.OuterProps[random.Range(0, style.OuterProps.Length)], p, random.Range(0.85f, 1.25f), solid: false);
        }

        // A few solid props inside: cover that stops projectiles like walls do.
        // They come in mirrored pairs of the same kind, like the walls.
        Vector2[] inner = [new(-8.5f, 5.8f), new(-2.8f, -5.8f), new(-9.6f, -6f)];
        for (int i = 0; i < inner.Length; i++)
        {
            var kind = style.InnerProps[i % style.InnerProps.Length];
            Prop(props.Transform, kind, inner[i], 1f, solid: true);
            Prop(props.Transform, kind, -inner[i], 1f, solid: true);
        }
    }

    static void Prop(Transform parent, string spriteName, Vector2 position, float scale, bool solid)
    {
        var sprite = GameArt.Sprite(spriteName);
        var prop = new SceneObject(spriteName, parent);
        prop.Transform.LocalPosition = new Vector3(position, 0);
        prop.Transform.LocalScale = new Vector3(scale, scale, 1);

        var shadow = new SceneObject("Shadow", prop.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.12f, -0.12f, 0);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = new Color(0, 0, 0, GameArt.ShadowColor.a);
        sr.SortingLayerName = "Shadow";

        var r = prop.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = "Decor";
        r.SortingOrder = 3;
        if (!solid) return;
        prop.Tag = WallTag;
        var box = prop.AddComponent<BoxCollider2D>();
        box.Size = sprite.Size * 0.8f;
    }

    /// <summary>The trigger area fighters must stay in, its painted edge, and the ground collider for the aim ray.</summary>
    public static void BuildPlayArea(Transform parent)
    {
        var area = new SceneObject("ArenaArea", parent) { Tag = ArenaTag };
        area.Transform.LocalPosition = new Vector3(Centre, 0);
        var trigger = area.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = PlayArea;

        var edge = new SceneObject("Boundary", area.Transform);
        var stripe = GameArt.Sprite("arena_boundary");
        var half = PlayArea / 2;
        float len = stripe.Size.X;
        int nx = (int)MathF.Round(PlayArea.X / len), ny = (int)MathF.Round(PlayArea.Y / len);
        float sx = PlayArea.X / (nx * len), sy = PlayArea.Y / (ny * len);
        // Each side one tiled quad of whole stripes, stretched to meet the corners.
        Stripe(edge.Transform, stripe, new Vector3(0, half.Y, 0), 0, sx, nx);
        Stripe(edge.Transform, stripe, new Vector3(0, -half.Y, 0), 0, sx, nx);
        Stripe(edge.Transform, stripe, new Vector3(half.X, 0, 0), 90, sy, ny);
        Stripe(edge.Transform, stripe, new Vector3(-half.X, 0, 0), 90, sy, ny);

        var ground = new SceneObject("GroundCollider", parent);
        var box = ground.AddComponent<BoxCollider>();
        // Its top face lies at z 0, where fighters drive.
        box.Center = new Vector3(0, 0, 0.5f);
        box.Size = new Vector3(GroundArea.X * 2, GroundArea.Y * 2, 1);
    }

    static void Stripe(Transform parent, Sprite sprite, Vector3 position, float angle, float stretch, int count)
    {
        var o = new SceneObject("Stripe", parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Mathq.RotationZ(angle);
        o.Transform.LocalScale = new Vector3(stretch, 1, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(count * sprite.Size.X, sprite.Size.Y);
        r.SortingLayerName = "Decor";
        r.Color = new Color(1, 1, 1, 0.85f);
    }

    /// <summary>Three spawn points per team on opposite sides; index 0 of team 1 is the player's.</summary>
    public static SpawnPoint BuildSpawnPoints(Transform parent)
    {
        var root = new SceneObject("SpawnPoints", parent);
        root.Transform.LocalPosition = new Vector3(Centre, 0);
        var spawn = root.AddComponent<SpawnPoint>();
        float x = PlayArea.X / 2 - 2.2f;
        spawn.team1 = [Point(root.Transform, "Team1_0", -x, 0), Point(root.Transform, "Team1_1", -x, 2.6f), Point(root.Transform, "Team1_2", -x, -2.6f)];
        spawn.team2 = [Point(root.Transform, "Team2_0", x, 0), Point(root.Transform, "Team2_1", x, 2.6f), Point(root.Transform, "Team2_2", x, -2.6f)];
        return spawn;
    }

    static Transform Point(Transform parent, string name, float x, float y)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o.Transform;
    }
}
