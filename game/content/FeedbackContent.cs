/*
 * Sets up the game's feedback in two stages and supplies builders for labels and bars in the
 * world. GameScene.Register calls RegisterResources at start-up, which makes sounds, names and the
 * shadow template available by name; GameScene.Build later calls BuildScene, once the match
 * content has supplied the camera. BuildTextFly then wires one manager to four text templates, two
 * for floating texts and two for the kill feed, which share the Label helper. CreateOutlinedLabel
 * and CreateWorldBar stand apart from that path and work under both scene objects and templates.
 */
using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>
/// Sound, floating texts, camera shake, drop shadows and the name list: the sound manager object, the
/// floating-text canvas with its templates, the shake on the main camera, and the resources loaded by name.
/// </summary>
public static class FeedbackContent
{
    /// <summary>
    /// Both names are taken from the classes that own them, so the key registered here cannot drift
    /// from theirs.
    /// </summary>
    public const string ShadowResource = FakeShadow.ResourceName;
    public const string NameResource = LevelEditor.NAME_RESOURCE;

    /// <summary>The interface's reference size; the kill feed hangs just under the HUD's top bar.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>
    /// Distances in reference units from the screen's top and side edges; KillFeedColumn flips
    /// their signs as each corner needs.
    /// </summary>
    public const float KillFeedTop = 90;
    public const float KillFeedSide = 16;
    public const float KillFeedLineHeight = 28;

    public static readonly Color KillFeedTeam1 = Color.FromHex("#9cc8ff");
    public static readonly Color KillFeedTeam2 = Color.FromHex("#ff9f93");

    /// <summary>
    /// The name list is serialised here and now, while the shadow is handed over as a method, so
    /// its template and sprite are not made until the factory runs.
    /// </summary>
    public static void RegisterResources()
    {
        GameSounds.RegisterAll();
        Resources.Register(NameResource, new TextAsset(NameResource, FighterNames.Json()));
        Resources.RegisterFactory(ShadowResource, BuildShadowTemplate);
    }

    /// <summary>
    /// The shake goes on the camera's own object, not on the rig above it that carries the
    /// followers, so shaking and following act on different objects.
    /// </summary>
    public static void BuildScene(SceneContext context)
    {
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        context.MainCamera.SceneObject.AddComponent<CameraShakeControl>();
        BuildTextFly();
    }

    static object BuildShadowTemplate()
    {
        var template = SceneObject.CreateTemplate(ShadowResource);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = GameArt.Sprite("shadow");
        renderer.Color = GameArt.ShadowColor;
        return template;
    }

    // ---- floating texts ----

    /// <summary>The floating-text canvas and its manager, with the four templates wired.</summary>
    public static TextFlyManager BuildTextFly()
    {
        var root = new SceneObject("TextFlyManager");
        var canvas = root.AddComponent<Quarn.Canvas>();
        // One above FeaturesContent.SortingOrder (4), so these texts draw over the edge markers
        // and the match summary.
        canvas.SortingOrder = 5;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var manager = root.AddComponent<TextFlyManager>();
        // The two arrays pair up by index: white text with a near-black outline at 0, red with a
        // dark red one at 1. Change them together.
        manager.Colors = [Color.White, Color.FromHex("#ff4a3d")];
        manager.ColorOutLines = [Color.FromHex("#1a1a1a"), Color.FromHex("#3a0500")];

        manager.pftextFly = FloatingText(root.Transform, "TextFly", 30, highlight: true).SceneObject;
        var buck = FloatingText(root.Transform, "TextFlyBuck", 26, highlight: false);
        // FloatingText always makes white text, so the gold is set afterwards. It also assigns
        // text before returning, which is why the null check can be waived.
        buck.text!.Color = Color.FromHex("#ffd23a");
        manager.pftextFly_Buck = buck.SceneObject;

        manager.pftextFly_KIll_team1 = KillFeedLine(KillFeedColumn(root.Transform, "KillFeedTeam1", left: true), "KillTeam1", KillFeedTeam1, left: true).SceneObject;
        manager.pftextFly_KIll_team2 = KillFeedLine(KillFeedColumn(root.Transform, "KillFeedTeam2", left: false), "KillTeam2", KillFeedTeam2, left: false).SceneObject;
        // The pools take their templates out of play at the manager's start; until then they must not show.
        manager.pftextFly_Buck.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Builds a root with a Label child that holds the text. The clip moves and scales only the
    /// child, which leaves the root's own position free for placing the text.
    /// </summary>
    static TextFly FloatingText(Transform parent, string name, int fontSize, bool highlight)
    {
        var rt = UIUtil.CreateChild(name, parent);
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 48));
        var fly = rt.SceneObject.AddComponent<TextFly>();
        var (text, outline) = Label(rt, fontSize, TextAnchor.MiddleCenter, Color.White);
        fly.text = text;
        fly.textOutLine = outline;

        var anim = rt.SceneObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // The curves find their target by the name "Label", which must match the child that Label
        // creates. Over one second the text grows from 0.4 to 1.3 at 0.12 s, settles at 1 by 0.25
        // s, holds until 0.85 s and shrinks to 0.6, while rising 60 units from y 10 to 70.
        anim.Clip = new AnimationClip("TextFlyPop")
            .SetCurve("Label", AnimatedProperty.ScaleX, new(0f, 0.4f), new(0.12f, 1.3f), new(0.25f, 1f), new(0.85f, 1f), new(1f, 0.6f))
            .SetCurve("Label", AnimatedProperty.ScaleY, new(0f, 0.4f), new(0.12f, 1.3f), new(0.25f, 1f), new(0.85f, 1f), new(1f, 0.6f))
            .SetCurve("Label", AnimatedProperty.PositionY, new(0f, 10f), new(1f, 70f));
        fly.Anim = anim;

        // Without highlight, twC is left unassigned, so code that uses it must allow for that. The
        // tween starts disabled, so the text stays white until something enables it.
        if (highlight)
        {
            var tween = text.SceneObject.AddComponent<TweenColor>();
            tween.From = Color.FromHex("#ffd23a");
            tween.To = Color.White;
            tween.Duration = 0.25f;
            tween.Style = TweenStyle.PingPong;
            tween.IgnoreTimeScale = false;
            tween.Enabled = false;
            fly.twC = tween;
        }
        return fly;
    }

    /// <summary>
    /// The same corner is passed twice and the offset points inwards from it: (16, -90) on the
    /// left, (-16, -90) on the right. The layout group stacks the lines, and one canvas group
    /// covers the whole column, so a fade applies to all its lines together. Raycasts pass through,
    /// so the 460 by 280 area does not swallow input.
    /// </summary>
    static RectTransform KillFeedColumn(Transform parent, string name, bool left)
    {
        var rt = UIUtil.CreateChild(name, parent);
        var corner = new Vector2(left ? 0 : 1, 1);
        rt.Place(corner, corner, new Vector2(left ? KillFeedSide : -KillFeedSide, -KillFeedTop), new Vector2(460, KillFeedLineHeight * 10));
        var column = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = left ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        column.Spacing = 2;
        var fade = rt.SceneObject.AddComponent<KillFeedFade>();
        fade.group = rt.SceneObject.AddComponent<CanvasGroup>();
        fade.group.BlocksRaycasts = false;
        return rt;
    }

    static TextFly KillFeedLine(RectTransform column, string name, Color color, bool left)
    {
        var rt = UIUtil.CreateChild(name, column);
        // Only the size is set, because the column's layout group decides the position.
        rt.SizeDelta = new Vector2(460, KillFeedLineHeight);
        var fly = rt.SceneObject.AddComponent<TextFly>();
        var (text, outline) = Label(rt, 20, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, color);
        fly.text = text;
        fly.textOutLine = outline;

        var anim = rt.SceneObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // Each side slides in from its own screen edge: the left feed starts 40 units further
        // left, the right feed 40 further right.
        float slide = left ? -40 : 40;
        // Animates the Label child, since the layout group positions the line itself. The text is
        // in place at 0.18 s, opaque from 0.15 s to 1.75 s and gone at 2 s.
        anim.Clip = new AnimationClip(left ? "KillFeedInLeft" : "KillFeedInRight")
            .SetCurve("Label", AnimatedProperty.PositionX, new(0f, slide), new(0.18f, 0f))
            .SetCurve("Label", AnimatedProperty.ColorA, new(0f, 0f), new(0.15f, 1f), new(1.75f, 1f), new(2f, 0f));
        fly.Anim = anim;
        return fly;
    }

    /// <summary>
    /// Fills the parent's box, so the alignment works against that box; text too long for it runs
    /// past the edge instead of wrapping. The child's name is what the animation curves look up.
    /// </summary>
    static (Text Text, Outline Outline) Label(RectTransform parent, int fontSize, TextAnchor alignment, Color color)
    {
        var rt = UIUtil.CreateChild("Label", parent);
        rt.Stretch();
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color;
        var outline = rt.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(2, -2);
        return (text, outline);
    }

    // ---- helpers for the fighters' labels and bars ----

    /// <summary>
    /// A world-space label with its four-way outline under <paramref name="parent"/>, arranged and coloured;
    /// <paramref name="characterSize"/> is world units per font point.
    /// </summary>
    public static TextMeshOutLine CreateOutlinedLabel(Transform parent, string name, Color main, Color outline,
        int fontSize = 32, float characterSize = 0.01f, string sortingLayer = SortingLayers.Default, int sortingOrder = 0)
    {
        // The parent decides the kind of object: under a template every child must be a template
        // too, otherwise all are ordinary scene objects. At the default sizes the text is about 32
        // × 0.01 = 0.32 world units high.
        var root = parent.SceneObject.IsTemplate ? TemplateChild(name, parent) : new SceneObject(name, parent);
        var label = root.AddComponent<TextMeshOutLine>();
        label.Colors = [main, outline];
        label.ColorForMain = main;
        var meshes = new TextMesh[5];
        for (int i = 0; i < meshes.Length; i++)
        {
            var obj = root.IsTemplate ? TemplateChild(i == 0 ? "Text" : "Outline" + i, root.Transform) : new SceneObject(i == 0 ? "Text" : "Outline" + i, root.Transform);
            var mesh = obj.AddComponent<TextMesh>();
            mesh.FontSize = fontSize;
            mesh.CharacterSize = characterSize;
            mesh.Anchor = TextAnchor.MiddleCenter;
            mesh.Alignment = TextLineAlignment.Center;
            mesh.SortingLayerName = sortingLayer;
            // Index 0 is the main text and 1 to 4 are the outline copies. The text sits one order
            // higher to cover them, so a label takes up two sorting orders, sortingOrder and the
            // next.
            mesh.SortingOrder = i == 0 ? sortingOrder + 1 : sortingOrder;
            meshes[i] = mesh;
        }
        label.textmeshs = meshes;
        label.gap = 0.02f;
        // Comes last, once the meshes, colours and gap are all in place.
        label.Arrange();
        return label;
    }

    /// <summary>
    /// A world bar: a sliced background and a left-anchored sliced fill that <see cref="BarFill"/> resizes,
    /// under <paramref name="parent"/> at <paramref name="localPosition"/>.
    /// </summary>
    public static BarFill CreateWorldBar(Transform parent, string name, string fillSprite, Vector2 size, Vector3 localPosition,
        string sortingLayer = SortingLayers.Default, int sortingOrder = 0)
    {
        var root = parent.SceneObject.IsTemplate ? TemplateChild(name, parent) : new SceneObject(name, parent);
        root.Transform.LocalPosition = localPosition;
        var back = (root.IsTemplate ? TemplateChild("Back", root.Transform) : new SceneObject("Back", root.Transform)).AddComponent<SpriteRenderer>();
        back.Sprite = GameArt.Sprite("bar_back");
        back.DrawMode = SpriteDrawMode.Sliced;
        back.Size = size;
        back.SortingLayerName = sortingLayer;
        back.SortingOrder = sortingOrder;

        var fillSpriteAsset = LeftPivoted(GameArt.Sprite(fillSprite));
        var fillObject = root.IsTemplate ? TemplateChild("Fill", root.Transform) : new SceneObject("Fill", root.Transform);
        // With its pivot on the left edge, the fill starts where the background does. For a width
        // of 1.2 it sits at x -0.6 and reaches 0.6 when full; resized to 0.6 it ends at 0, and its
        // left end has not moved.
        fillObject.Transform.LocalPosition = new Vector3(-size.X / 2, 0, 0);
        var fill = fillObject.AddComponent<SpriteRenderer>();
        fill.Sprite = fillSpriteAsset;
        fill.DrawMode = SpriteDrawMode.Sliced;
        fill.Size = size;
        fill.SortingLayerName = sortingLayer;
        fill.SortingOrder = sortingOrder + 1;

        var bar = root.AddComponent<BarFill>();
        bar.sprite = fill;
        // Both sizes start equal, so a new bar is full.
        bar.MaxSize = size;
        bar.curSize = size;
        return bar;
    }

    /// <summary>
    /// Left-pivoted copies by source sprite, kept for the life of the process, so bars with the
    /// same fill share one copy.
    /// </summary>
    static readonly Dictionary<Sprite, Sprite> leftPivoted = [];

    // The fill shrinks towards its left end, so its pivot sits on the left edge.
    static Sprite LeftPivoted(Sprite s)
    {
        // The lock spans lookup and insert, so two threads cannot both build a copy or change the
        // dictionary at once.
        lock (leftPivoted)
        {
            if (!leftPivoted.TryGetValue(s, out var p))
            {
                // Only the pivot and name differ from the source; passing the border on keeps the
                // sliced drawing the same.
                p = new Sprite(s.Texture, s.Rect, new Vector2(0f, 0.5f), s.PixelsPerUnit, s.Name + "_left", s.Border);
                leftPivoted[s] = p;
            }
            return p;
        }
    }

    /// <summary>
    /// Template counterpart of new SceneObject(name, parent): CreateTemplate is given only a name,
    /// so the parent is attached in a second step.
    /// </summary>
    static SceneObject TemplateChild(string name, Transform parent)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.Transform.SetParent(parent, false);
        return obj;
    }
}
