using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>
/// Help for the player beyond the match's own screens: markers at the screen's edge for what is out of view,
/// and the match summary under the result banner. One canvas under the HUD's, so the HUD and every dialog
/// draw over it. Also gives the kill feed the row picture of the player's own lines.
/// </summary>
public static class FeaturesContent
{
    public const int SortingOrder = 4;
    public const int MarkerCount = 12;
    public const float MarkerSize = 68f;

    public static readonly Color EnemyColor = GameArt.TeamColor(2);
    public static readonly Color BonusColor = Color.FromHex("#ffc83a");

    /// <summary>
    /// The kill feed's corners, kept free by the HUD; the HUD's own parts (score bar, buttons, joystick, aim button
    /// and power bar, score line) are measured from the HUD itself while the match runs.
    /// </summary>
    public static KeepOutArea[] KillFeedCorners()
    {
        var feed = HudContent.KillFeedArea;
        return
        [
            new(new Vector2(0f, 1f), new Vector2(0f, -feed.Y), new Vector2(feed.X, 0f)),
            new(new Vector2(1f, 1f), new Vector2(-feed.X, -feed.Y), new Vector2(0f, 0f)),
        ];
    }

    public static void BuildScene()
    {
        KillFeedHighlight.RowSprite = FeatureArt.OwnFeedRow;
        KillFeedHighlight.PlainRowSprite = GameArt.Sprite("killfeed_row");

        var root = new SceneObject("MatchFeatures");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;

        BuildMarkers(root, canvas);
        BuildSummary(root);
        BuildArenaArrow();
    }

    static void BuildMarkers(SceneObject root, Canvas canvas)
    {
        var layer = Fill(root.Transform, "EdgeMarkers");
        var markers = root.AddComponent<OffscreenMarkers>();
        markers.canvas = canvas;
        markers.keepOut = KillFeedCorners();
        markers.icons = [FeatureArt.EnemyIcon, GameArt.Sprite("airplane_0"), GameArt.Sprite("crate")];
        markers.colors = [EnemyColor, BonusColor, BonusColor];
        markers.edgeInset = MarkerSize * 0.5f + 8f;
        markers.keepOutMargin = MarkerSize * 0.5f + 4f;
        var list = new OffscreenMarker[MarkerCount];
        for (int i = 0; i < list.Length; i++)
        {
            var rt = Place(layer, "Marker" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MarkerSize, MarkerSize));
            var marker = rt.SceneObject.AddComponent<OffscreenMarker>();
            marker.rect = rt;
            var badge = Fill(rt, "Badge");
            marker.badge = badge;
            marker.badgeImage = AddImage(badge, FeatureArt.MarkerBadge, Color.White);
            var icon = Place(rt, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MarkerSize * 0.42f, MarkerSize * 0.42f));
            marker.icon = AddImage(icon, null, Color.White);
            marker.icon.PreserveAspect = true;
            rt.SceneObject.SetActive(false);
            list[i] = marker;
        }
        markers.markers = list;
    }

    /// <summary>Under the banner (centred 40 units above the middle, 160 tall): a small table of kills and crates.</summary>
    // A red badge in the world beside the player's fighter, about a unit across, over everything in the arena.
    static void BuildArenaArrow()
    {
        var holder = new SceneObject("ArenaArrow");
        var pointer = new SceneObject("Arrow", holder.Transform);
        pointer.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        var sprite = pointer.AddComponent<SpriteRenderer>();
        sprite.Sprite = FeatureArt.MarkerBadge;
        sprite.Color = new Color(1f, 0.35f, 0.3f, 1f);
        sprite.SortingLayerName = "Text";
        pointer.SetActive(false);
        holder.AddComponent<ArenaArrow>().arrow = sprite;
    }

    static void BuildSummary(SceneObject root)
    {
        var panel = Place(root.Transform, "MatchSummary", new Vector2(0.5f, 0.5f), new Vector2(0f, -122f), new Vector2(520f, 144f));
        AddImage(panel, Art("ui_panel"), Art("ui_panel") != null ? Color.White : PanelColor);
        var summary = root.AddComponent<MatchSummary>();
        summary.panel = panel.SceneObject;

        float[] columns = [-175f, -35f, 85f, 195f];
        float[] rows = [44f, 2f, -42f];
        var top = new Vector2(0.5f, 0.5f);
        var cell = new Vector2(130f, 36f);
        var team1 = GameArt.TeamColor(1).Tint(0.35f);
        var team2 = GameArt.TeamColor(2).Tint(0.35f);
        LabelAt(panel, "HeadTeam1", "YOUR TEAM", SmallSize, team1, top, new Vector2(columns[1], rows[0]), cell);
        LabelAt(panel, "HeadTeam2", "ENEMY", SmallSize, team2, top, new Vector2(columns[2], rows[0]), cell);
        LabelAt(panel, "HeadPlayer", "YOU", SmallSize, Accent, top, new Vector2(columns[3], rows[0]), cell);
        LabelAt(panel, "KillsCaption", "KILLS", BodySize, TextSoft, top, new Vector2(columns[0], rows[1]), cell, TextAnchor.MiddleLeft);
        LabelAt(panel, "CratesCaption", "CRATES", BodySize, TextSoft, top, new Vector2(columns[0], rows[2]), cell, TextAnchor.MiddleLeft);
        summary.txtKills_team_1 = LabelAt(panel, "KillsTeam1", "0", HeadingSize, TextMain, top, new Vector2(columns[1], rows[1]), cell);
        summary.txtKills_team_2 = LabelAt(panel, "KillsTeam2", "0", HeadingSize, TextMain, top, new Vector2(columns[2], rows[1]), cell);
        summary.txtKills_player = LabelAt(panel, "KillsPlayer", "0", HeadingSize, Accent, top, new Vector2(columns[3], rows[1]), cell);
        summary.txtCrates_team_1 = LabelAt(panel, "CratesTeam1", "0", HeadingSize, TextMain, top, new Vector2(columns[1], rows[2]), cell);
        summary.txtCrates_team_2 = LabelAt(panel, "CratesTeam2", "0", HeadingSize, TextMain, top, new Vector2(columns[2], rows[2]), cell);
        summary.txtCrates_player = LabelAt(panel, "CratesPlayer", "0", HeadingSize, Accent, top, new Vector2(columns[3], rows[2]), cell);
        panel.SceneObject.SetActive(false);
    }
}
