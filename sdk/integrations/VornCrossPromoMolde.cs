/*
 * Builds the default cross-promotion view as a scene template, down to the pixels of its two
 * button pictures. VornCrossPromo calls RegisterIfMissing at start-up, just before it loads the
 * template by name and instantiates it. Build lays out the panel, backdrop, content and promotion
 * surface, draws the buttons with Pill and CloseCross, and hands the pieces to
 * VornCrossPromotionUI through Wire. That view later swaps textures, moves the buttons and resizes
 * the surface, so the layout here is only the landscape starting state.
 */
using System.Numerics;
using Quarn;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// The SDK's own template of the cross-promotion view, "CrossPromoMolde", built in code: a dimmed backdrop
/// over the game, the promotion card in a thin frame, and the install and close buttons with pictures of
/// their own until the promotion's arrive. A game that registers its own template under the name keeps it.
/// </summary>
public static class VornCrossPromoMolde
{
    public const int SortingOrder = 32000;

    static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.74f);
    static readonly Color Frame = new(1f, 1f, 1f, 0.14f);
    static readonly Color InstallGreen = new(0.18f, 0.74f, 0.36f, 1f);
    static readonly Color CloseDark = new(0.12f, 0.13f, 0.17f, 0.92f);

    /// <summary>
    /// Passes Build as a factory rather than calling it. It must run before the template is loaded,
    /// or the load finds nothing unless the game registered one.
    /// </summary>
    public static void RegisterIfMissing()
    {
        if (!Resources.Contains(VornCrossPromo.CROSS_PROMO_MOLDE)) Resources.RegisterFactory(VornCrossPromo.CROSS_PROMO_MOLDE, Build);
    }

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(VornCrossPromo.CROSS_PROMO_MOLDE);
        UIUtil.Rect(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);

        var panel = UIUtil.CreateChild("BannerPanel", root.Transform);
        panel.Stretch();
        // The backdrop also takes the taps meant for the game below.
        var backdrop = UIUtil.CreateChild("Backdrop", panel);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;

        var content = UIUtil.CreateChild("Content", panel);
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1334, 750));

        var surfaceRect = UIUtil.CreateChild("Promotion", content);
        // Leaves 45 units at each side and 25 above and below within 1334 by 750.
        // SetUpForOrientation sets the same landscape sizes again, so change both together.
        surfaceRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1244, 700));
        var frame = surfaceRect.SceneObject.AddComponent<Outline>();
        frame.EffectColor = Frame;
        frame.EffectDistance = new Vector2(6f, 6f);
        var surface = surfaceRect.SceneObject.AddComponent<RawImage>();
        surface.Color = Color.White;
        var surfaceButton = surfaceRect.SceneObject.AddComponent<Button>();
        surfaceButton.TargetGraphic = surface;

        var install = PictureButton(surfaceRect, "InstallButton", Pill(320, 96, 48, InstallGreen), new Vector2(0.5f, 0f), new Vector2(0, 40));
        // Must stay a child of the button: SetButtonImage switches off the button's children once
        // a downloaded picture replaces the pill.
        var label = UIUtil.CreateChild("Label", install.Transform);
        label.Stretch();
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "INSTALL";
        text.FontSize = 40;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        var close = PictureButton(surfaceRect, "CloseButton", CloseCross(72), new Vector2(1f, 1f), new Vector2(-20, -20));

        var ui = root.AddComponent<VornCrossPromotionUI>();
        Wire(ui, panel.SceneObject, content, surface, surfaceButton, close, install);
        // Only the panel starts inactive. The view shows and hides this same object through
        // ToggleActive, while the root holding the component stays active.
        panel.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// The view null-checks these fields, so one left unset raises no error: a button missed here
    /// simply gets no click listener.
    /// </summary>
    static void Wire(VornCrossPromotionUI ui, SceneObject panel, RectTransform content, RawImage surface, Button surfaceButton, Button close, Button install)
    {
        ui._bannerPanel = panel;
        ui.content = content;
        ui._crossPromoImage = surface;
        ui._crossPromoButton = surfaceButton;
        ui._closeBtn = close;
        ui._installBtn = install;
    }

    /// <summary>
    /// The button takes its picture's pixel size. The RawImage sits on the button's own object
    /// because SetButtonImage looks for it there.
    /// </summary>
    static Button PictureButton(RectTransform parent, string name, Texture2D picture, Vector2 point, Vector2 offset)
    {
        var rect = UIUtil.CreateChild(name, parent);
        rect.Place(point, point, offset, new Vector2(picture.Width, picture.Height));
        var image = rect.SceneObject.AddComponent<RawImage>();
        image.Texture = picture;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A rounded bar with a soft lighter top half.</summary>
    static Texture2D Pill(int width, int height, int radius, Color color)
    {
        var t = new Texture2D(width, height, name: "CrossPromoInstall");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Distance from the pixel's centre to the inner bar left after trimming the radius
                // from every side; zero inside it. With 320 by 96 and radius 48, pixel (0, 0)
                // gives 47.5 both ways, about 67.2 in all, so coverage clamps to 0 and the corner
                // is transparent.
                float dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (width - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (height - radius)));
                float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                // Rows count from the top of the picture.
                float light = y < height / 2 ? 0.12f : 0f;
                Set(t, x, y, new Color(MathF.Min(1, color.r + light), MathF.Min(1, color.g + light), MathF.Min(1, color.b + light), color.a * coverage));
            }
        return t;
    }

    /// <summary>A dark disc with a white cross.</summary>
    static Texture2D CloseCross(int size)
    {
        var t = new Texture2D(size, size, name: "CrossPromoClose");
        // For size 72: centre 36, disc radius 35, arm reach 15.84, and 4.32 as half the stroke's
        // width.
        float c = size / 2f, r = c - 1f, arm = size * 0.22f, thick = size * 0.06f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                float disc = Math.Clamp(r - MathF.Sqrt(px * px + py * py) + 0.5f, 0f, 1f);
                // Distance to the two diagonals, inside the arms' length.
                float d1 = MathF.Abs(px - py) / MathF.Sqrt(2), d2 = MathF.Abs(px + py) / MathF.Sqrt(2);
                bool inArm = MathF.Abs(px) <= arm && MathF.Abs(py) <= arm;
                float cross = inArm ? Math.Clamp(thick - MathF.Min(d1, d2) + 0.5f, 0f, 1f) : 0f;
                var rgb = Color.Lerp(CloseDark, Color.White, cross);
                // The larger alpha wins, so the cross is fully opaque over a disc of alpha 0.92.
                rgb.a = MathF.Max(disc * CloseDark.a, cross);
                Set(t, x, y, rgb);
            }
        return t;
    }

    /// <summary>
    /// Writes four bytes per pixel, row by row, rounding to nearest: 0.92 becomes 235. Channels
    /// must lie within 0 to 1, since the byte cast does not clamp; Pill caps its lightened colours
    /// for this.
    /// </summary>
    static void Set(Texture2D t, int x, int y, Color c)
    {
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = (byte)(c.r * 255f + 0.5f);
        t.Pixels[i + 1] = (byte)(c.g * 255f + 0.5f);
        t.Pixels[i + 2] = (byte)(c.b * 255f + 0.5f);
        t.Pixels[i + 3] = (byte)(c.a * 255f + 0.5f);
    }
}
