/*
 * Sets up a small demonstration scene without loading any picture, since its two textures are
 * computed pixel by pixel. Register passes Build to the scene manager; Build creates the camera
 * and the world objects, then BuildCanvas adds the interface using the same panel sprite. After
 * that three behaviours drive it every frame: Orbiter moves and turns the discs, PanelMotion
 * scrolls the text and fills the wipe, and ClickCounter refreshes the count. They receive their
 * references and settings from the build methods, which must run first.
 */
using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>
/// A stand-in first scene that exercises the whole desktop path on its own: sprites from a generated
/// picture circling through the camera, a sliced sprite, lines, world text, and an interface canvas with
/// a title and a button that tints under the pointer and counts its clicks.
/// </summary>
public static class PlaceholderScene
{
    public const int Index = 0;
    public const string Name = "Placeholder";
    /// <summary>
    /// Must not exceed the number of Palette colours, which Build indexes by orbiter. It also sets
    /// the spacing: six discs stand 60 degrees apart.
    /// </summary>
    public const int Orbiters = 6;

    /// <summary>
    /// Passes Build as a callback and creates nothing itself.
    /// </summary>
    public static void Register() => SceneManager.Register(Index, Name, Build);

    static readonly Color[] Palette =
    [
        new(0.95f, 0.35f, 0.3f), new(0.98f, 0.7f, 0.25f), new(0.55f, 0.85f, 0.35f),
        new(0.3f, 0.75f, 0.95f), new(0.6f, 0.45f, 0.95f), new(0.95f, 0.45f, 0.8f),
    ];

    static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.09f, 0.12f, 0.18f);

        // The texture is 64 pixels wide at 64 pixels per unit, so a disc measures one world unit
        // at scale 1.
        var disc = new Sprite(DiscTexture(), pixelsPerUnit: 64f, name: "Disc");
        var panel = PanelSprite();

        var floor = new SceneObject("Floor").AddComponent<SpriteRenderer>();
        floor.Sprite = panel;
        floor.DrawMode = SpriteDrawMode.Sliced;
        floor.Size = new Vector2(9f, 6f);
        floor.Color = new Color(0.2f, 0.26f, 0.36f);
        // The lowest of the orders used here: the ring follows at -5, then the core at its
        // default, then the orbiters at 1.
        floor.SortingOrder = -10;

        var ring = new SceneObject("Ring").AddComponent<LineRenderer>();
        ring.Loop = true;
        ring.Width = 0.04f;
        ring.Color = new Color(1f, 1f, 1f, 0.35f);
        var points = new Vector3[48];
        for (int i = 0; i < points.Length; i++)
        {
            // Steps of 7.5 degrees. The last point lies at 352.5, and Loop draws the closing
            // piece, so the first point need not be repeated.
            float a = i * MathF.Tau / points.Length;
            // The radius of 2.5 equals the one given to the orbiters below, which keeps them on
            // the drawn ring; change both together.
            points[i] = new Vector3(MathF.Cos(a) * 2.5f, MathF.Sin(a) * 2.5f, 0f);
        }
        ring.SetPositions(points);
        ring.SortingOrder = -5;

        var core = new SceneObject("Core");
        core.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        var coreSprite = core.AddComponent<SpriteRenderer>();
        coreSprite.Sprite = disc;
        // A zero radius keeps the core at the origin and selects the spin, here 40 degrees a
        // second or one turn in nine seconds.
        core.AddComponent<Orbiter>().Setup(0f, 0f, 0f, 40f);

        for (int i = 0; i < Orbiters; i++)
        {
            var o = new SceneObject("Orbiter " + i);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = disc;
            r.Color = Palette[i];
            r.SortingOrder = 1;
            // At 45 degrees a second a full round takes eight seconds, and equal speeds keep the
            // gaps between the discs constant.
            o.AddComponent<Orbiter>().Setup(2.5f, i * 360f / Orbiters, 45f, 0f);
        }

        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0f, -3.5f, 0f);
        var mesh = label.AddComponent<TextMesh>();
        mesh.Text = "world text through the camera";
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.CharacterSize = 0.3f;
        mesh.Color = new Color(0.85f, 0.9f, 1f);

        BuildCanvas(panel);
    }

    /// <summary>
    /// The title, button, masked window and counter are laid out against a 1280 by 720 reference.
    /// The two behaviours that animate them are added to the canvas object last, once the elements
    /// they refer to exist.
    /// </summary>
    static void BuildCanvas(Sprite panel)
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Quarn.Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        // Halfway between following the width and following the height when the window's shape
        // differs from the reference.
        scaler.MatchWidthOrHeight = 0.5f;

        var title = Label(canvas.Transform, "Title", "Arena", 44, TextAnchor.UpperLeft);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(700f, 60f));
        title.SceneObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.8f);
        var subtitle = Label(canvas.Transform, "Subtitle", "Placeholder scene: sprites circle through the camera; the button counts clicks.", 20, TextAnchor.UpperLeft);
        subtitle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -84f), new Vector2(460f, 60f));
        subtitle.Color = new Color(0.8f, 0.85f, 0.95f);

        var buttonRect = UIUtil.CreateChild("Button", canvas.Transform);
        buttonRect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(260f, 80f));
        var image = buttonRect.SceneObject.AddComponent<Image>();
        image.Sprite = panel;
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.95f, 0.95f, 0.95f);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(0.4f, 0.62f, 1f),
            HighlightedColor = new Color(1f, 0.8f, 0.3f),
            PressedColor = new Color(0.85f, 0.4f, 0.2f),
        };
        var caption = Label(buttonRect, "Caption", "Click me", 30, TextAnchor.MiddleCenter);
        caption.RectTransform.Stretch();

        // A masked panel with rolling text (clipping) and a radial wipe redrawn as it fills (picture re-uploads).
        var window = UIUtil.CreateChild("Window", canvas.Transform);
        window.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -24f), new Vector2(250f, 120f));
        var windowImage = window.SceneObject.AddComponent<Image>();
        windowImage.Sprite = panel;
        windowImage.Type = ImageType.Sliced;
        windowImage.Color = new Color(0.15f, 0.2f, 0.3f, 0.9f);
        window.SceneObject.AddComponent<RectMask2D>();
        var roll = Label(window, "Roll", "Clipped to the panel:\nline two\nline three\nline four\nline five\nline six", 20, TextAnchor.UpperLeft);
        // PanelMotion rewrites this position every frame with the same x of 14, so a new offset
        // has to be set there as well.
        roll.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, 0f), new Vector2(150f, 400f));
        var wipe = UIUtil.CreateChild("Wipe", window);
        wipe.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(64f, 64f));
        var wipeImage = wipe.SceneObject.AddComponent<Image>();
        wipeImage.Sprite = new Sprite(DiscTexture(), name: "Wipe");
        wipeImage.Type = ImageType.Filled;
        wipeImage.FillMethod = FillMethod.Radial360;
        wipeImage.Color = new Color(0.5f, 0.9f, 0.6f);
        var motion = canvasObject.AddComponent<PanelMotion>();
        motion.Roll = roll.RectTransform;
        motion.Wipe = wipeImage;

        // Starts empty because ClickCounter writes the whole text itself.
        var counter = Label(canvas.Transform, "Counter", "", 26, TextAnchor.LowerRight);
        counter.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 130f), new Vector2(640f, 40f));
        var clicks = canvasObject.AddComponent<ClickCounter>();
        clicks.Label = counter;
        // Must be set before ClickCounter's Start runs, since that is where the click listener is
        // attached.
        clicks.Button = button;
    }

    /// <summary>
    /// Makes white text and leaves it unplaced: callers position the returned rectangle and
    /// recolour it if needed.
    /// </summary>
    static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment)
    {
        var rt = UIUtil.CreateChild(name, parent);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = Color.White;
        return t;
    }

    /// <summary>A soft disc with a darker rim and a pale notch at the top, so turning shows.</summary>
    internal static Texture2D DiscTexture(int size = 64)
    {
        var t = new Texture2D(size, size, name: "Placeholder Disc");
        // For 64 pixels the centre is 31.5, between the two middle pixels, which keeps the disc
        // symmetrical. The radius of 31 leaves room inside the texture for the soft edge.
        float c = (size - 1) * 0.5f, radius = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fades over one pixel: at size 64 the alpha is 1 at distance 30.5, 0.5 at 31 and
                // 0 at 31.5.
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // The outer five pixels form the dark rim. Inside it the shade falls from 1 at the
                // centre to about 0.79 where the rim begins, at distance 26.
                float shade = d > radius - 5f ? 0.65f : 1f - 0.25f * (d / radius);
                // At size 64 this covers columns 28 to 35 and rows 4 to 19. The distance test
                // stops it three pixels short of the edge, so a piece of rim remains outside it.
                bool notch = MathF.Abs(dx) < 4f && y < size * 0.3f && d < radius - 3f;
                var col = notch ? new Color(1f, 1f, 1f, alpha) : new Color(shade, shade, shade, alpha);
                t.SetPixel(x, y, col);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A rounded panel with a light edge, drawn sliced so its corners keep their shape at any size.</summary>
    internal static Sprite PanelSprite()
    {
        const int size = 48, corner = 14;
        var t = new Texture2D(size, size, name: "Placeholder Panel");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // How far the pixel lies beyond the centres of the corner arcs: zero for columns
                // 14 to 33, rising to 14 at either side. The next line does the same for rows.
                float qx = MathF.Max(MathF.Max(corner - x, x - (size - 1 - corner)), 0f);
                float qy = MathF.Max(MathF.Max(corner - y, y - (size - 1 - corner)), 0f);
                // Signed distance to the rounded outline, negative inside. The middle of a side
                // gives 0, while the corner pixel gives about 19.8 - 14 = 5.8 and so becomes
                // transparent.
                float outside = MathF.Sqrt(qx * qx + qy * qy) - corner;
                float alpha = Math.Clamp(0.5f - outside, 0f, 1f);
                // A rim three pixels wide is fully bright; the inside runs from about 0.79 in the
                // low rows to 0.62 in the high ones.
                float edge = outside > -3f ? 1f : 0.8f - 0.2f * (y / (float)size);
                t.SetPixel(x, y, new Color(edge, edge, edge, alpha));
            }
        }
        t.Apply();
        // The border of 16 covers the 14-pixel corner with two to spare, so slicing stretches just
        // the 16 pixels in the middle and never the arcs.
        return new Sprite(t, pixelsPerUnit: 100f, name: "Panel", border: new Vector4(corner + 2));
    }
}

/// <summary>Circles its object about the origin and turns it; a radius of 0 only spins.</summary>
public sealed class Orbiter : Behaviour
{
    public float Radius;
    /// <summary>
    /// In degrees, counter-clockwise from the positive x axis; Update advances it.
    /// </summary>
    public float Angle;
    public float DegreesPerSecond;
    public float SpinPerSecond;

    /// <summary>
    /// Places the object at once, so it is already in position before its first Update.
    /// </summary>
    public void Setup(float radius, float angle, float degreesPerSecond, float spinPerSecond)
    {
        Radius = radius;
        Angle = angle;
        DegreesPerSecond = degreesPerSecond;
        SpinPerSecond = spinPerSecond;
        Place();
    }

    protected override void Update()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        Place();
    }

    void Place()
    {
        float a = Angle * Mathq.Deg2Rad;
        // Sets the world position outright, so any position given to the object elsewhere is lost
        // at the next update.
        Transform.Position = new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f);
        // Orbiters face along their path; the core spins on the spot.
        float facing = Radius > 0f ? Angle + (DegreesPerSecond >= 0f ? 0f : 180f) : Time.GameTime * SpinPerSecond;
        // Turning by Angle points the sprite's top along a counter-clockwise path, so the notch
        // leads; a negative speed adds half a turn. With no radius the turn comes from game time,
        // and Angle has no effect on it.
        Transform.EulerAngles = new Vector3(0f, 0f, facing);
    }
}

/// <summary>Rolls the masked text upwards and sweeps the radial wipe round, over and over.</summary>
public sealed class PanelMotion : Behaviour
{
    public RectTransform? Roll;
    public Image? Wipe;

    protected override void Update()
    {
        // Both motions are computed from the total game time instead of being added up, so the
        // frame rate does not change their pace.
        float t = Time.GameTime;
        // Climbs 30 units a second from -6 towards 144, then jumps back, once every five seconds.
        if (Roll.IsAlive()) Roll!.AnchoredPosition = new Vector2(14f, -6f + (t * 30f) % 150f);
        // The product is taken before the remainder, so the fill runs from 0 to just under 1 every
        // 2.5 seconds.
        if (Wipe.IsAlive()) Wipe!.FillAmount = t * 0.4f % 1f;
    }
}

/// <summary>
/// Counts the button's clicks and shows the count. The count is kept in the settings store and written
/// when the application quits, so the next run goes on from it.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public const string ClicksKey = "Placeholder.Clicks";

    public Text? Label;
    public Button? Button;

    public int Clicks { get; private set; }

    protected override void Start()
    {
        Clicks = Prefs.GetInt(ClicksKey);
        // Increments before storing, so the saved value includes the current click: a count of 4
        // becomes 5 both in Clicks and in the store. Without a button the saved count is still
        // shown.
        Button?.OnClick.AddListener(() => Prefs.SetInt(ClicksKey, ++Clicks));
        Show();
    }

    /// <summary>
    /// Refreshed every frame and not just on a click, because the pointer note changes with
    /// hovering alone.
    /// </summary>
    protected override void Update() => Show();

    void Show()
    {
        if (Label.IsAlive()) Label!.Value = "Clicks: " + Clicks + (Button is { IsHovered: true } ? "  (pointer over the button)" : "");
    }
}
