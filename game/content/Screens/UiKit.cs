using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>The screens' shared look: palette, type sizes and builders of the common widgets.</summary>
public static class UiKit
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    // Palette: a dark steel backdrop, warm accent for titles, green for the main action.
    public static readonly Color Backdrop = Hex(0x151b2b, 0.92f);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.72f);
    public static readonly Color PanelColor = Hex(0x222b40);
    public static readonly Color PanelEdge = Hex(0x3a4766);
    public static readonly Color Accent = Hex(0xf5b52e);
    public static readonly Color TextMain = Hex(0xf4f1ea);
    public static readonly Color TextSoft = Hex(0xb7c0d4);
    public static readonly Color Danger = Hex(0xe8453a);
    public static readonly Color Good = Hex(0x4cc443);
    public static readonly Color Info = Hex(0x3a93f0);
    public static readonly Color Neutral = Hex(0x8d96a3);
    public static readonly Color Orange = Hex(0xf5a021);
    public static readonly Color Outline = new(0.05f, 0.06f, 0.1f, 0.9f);

    public const int TitleSize = 44, HeadingSize = 30, BodySize = 22, SmallSize = 18, ButtonSize = 26;

    public static Color Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>A picture from the game's art, or none when it is not in the catalogue (the widget then shows its colour).</summary>
    public static Sprite? Art(string name) => GameArt.TryGet(name);

    /// <summary>The template root of a screen: canvas and scaler for a 1280 × 720 reference, halfway between width and height.</summary>
    public static SceneObject ScreenRoot(string name, int sortingOrder)
    {
        var root = SceneObject.CreateTemplate(name);
        UIUtil.Rect(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return root;
    }

    public static RectTransform Node(Transform parent, string name) => UIUtil.CreateChild(name, parent);

    /// <summary>A child that fills its parent, inset by margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = Node(parent, name);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A child placed at an anchor point of its parent with a fixed size.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = Node(parent, name);
        rt.Place(anchor, pivot ?? anchor, position, size);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        if (sprite != null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = AddImage(Place(parent, name, anchor, position, size), sprite, color ?? Color.White);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A full-screen dimmer that also swallows clicks meant for what lies below.</summary>
    public static Image Blocker(Transform parent, string name, Color color) => AddImage(Fill(parent, name), null, color, raycast: true);

    /// <summary>A framed panel: the dialog plate when the art has one, else a flat plate with an edge.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string art = "ui_dialog")
    {
        var rt = Place(parent, name, anchor, position, size);
        var sprite = Art(art);
        var img = AddImage(rt, sprite, sprite != null ? Color.White : PanelColor, raycast: true);
        if (sprite == null)
        {
            var edge = rt.SceneObject.AddComponent<Outline>();
            edge.EffectColor = PanelEdge;
            edge.EffectDistance = new Vector2(3f, 3f);
        }
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        var rt = Fill(parent, name);
        return AddText(rt, text, size, color, alignment, outline);
    }

    public static Text LabelAt(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 boxSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        var rt = Place(parent, name, anchor, position, boxSize);
        return AddText(rt, text, size, color, alignment, outline);
    }

    public static Text AddText(RectTransform rt, string text, int size, Color color, TextAnchor alignment, bool outline)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        // Bold reads well on titles and buttons; at body sizes it smudges.
        t.FontStyle = size >= ButtonSize ? FontStyle.Bold : FontStyle.Normal;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(10, size / 2);
        t.ResizeTextMaxSize = size;
        if (outline)
        {
            var o = rt.SceneObject.AddComponent<Outline>();
            o.EffectColor = Outline;
            o.EffectDistance = new Vector2(2f, 2f);
        }
        return t;
    }

    /// <summary>A raised button of one of the art's colours with a centred label.</summary>
    public static Button TextButton(Transform parent, string name, string label, string color, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = ButtonSize)
    {
        var rt = Place(parent, name, anchor, position, size);
        var sprite = Art("ui_button_" + color);
        var img = AddImage(rt, sprite, sprite != null ? Color.White : ButtonFallback(color), raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (label.Length > 0 || fontSize > 0)
        {
            var text = Label(rt, "Label", label, fontSize, TextMain);
            text.RectTransform.Stretch(12, 6, 12, 4);
            FadeWhenUnusable(button, text);
        }
        else Hover(button);
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, string color, Vector2 anchor, Vector2 position, float size)
    {
        var rt = Place(parent, name, anchor, position, new Vector2(size, size));
        var sprite = Art("ui_round_" + color);
        var img = AddImage(rt, sprite, sprite != null ? Color.White : ButtonFallback(color), raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var iconSprite = Art("icon_" + icon);
        if (iconSprite != null)
        {
            var pic = Picture(rt, "Icon", iconSprite, new Vector2(0.5f, 0.5f), new Vector2(0, 3), new Vector2(size * 0.6f, size * 0.6f));
            pic.RaycastTarget = false;
            FadeWhenUnusable(button, pic);
        }
        else
        {
            FadeWhenUnusable(button, Label(rt, "Icon", IconGlyph(icon), (int)(size * 0.45f), TextMain));
        }
        return button;
    }

    /// <summary>
    /// A tab of a screen's tab row. The open tab is made unusable by its screen: it stays bright, the others
    /// are dimmed until hovered.
    /// </summary>
    public static Button Tab(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Place(parent, name, anchor, position, size);
        var img = AddImage(rt, Art("ui_tab_active"), Color.White, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Hover(button);
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(0.62f, 0.66f, 0.75f, 1f),
            HighlightedColor = new Color(0.8f, 0.84f, 0.92f, 1f),
            PressedColor = new Color(0.55f, 0.58f, 0.66f, 1f),
            DisabledColor = Color.White,
        };
        Label(rt, "Label", label, BodySize + 2, TextMain);
        return button;
    }

    /// <summary>Gives a button the hover and press look of the game's buttons.</summary>
    public static void Hover(Button button)
    {
        var look = button.GetComponent<ButtonStateLook>() ?? button.SceneObject.AddComponent<ButtonStateLook>();
        look.button = button;
    }

    /// <summary>Adds a part (label, icon) that fades with the button while it cannot be used.</summary>
    public static void FadeWhenUnusable(Button button, Graphic part)
    {
        var look = button.GetComponent<ButtonStateLook>() ?? button.SceneObject.AddComponent<ButtonStateLook>();
        look.button = button;
        look.parts = [.. look.parts, part];
    }

    /// <summary>A one-line text entry with a placeholder.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Place(parent, name, anchor, position, size);
        var bg = AddImage(rt, null, Hex(0x0f1420, 0.95f), raycast: true);
        var edge = rt.SceneObject.AddComponent<Outline>();
        edge.EffectColor = PanelEdge;
        edge.EffectDistance = new Vector2(2f, 2f);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.CharacterLimit = 16;
        field.CaretColor = Accent;
        var text = Label(rt, "Text", "", BodySize + 2, TextMain, TextAnchor.MiddleLeft, outline: false);
        text.RectTransform.Stretch(16, 4, 16, 4);
        text.ResizeTextForBestFit = false;
        var hint = Label(rt, "Placeholder", placeholder, BodySize, Hex(0x6f7a92), TextAnchor.MiddleLeft, outline: false);
        hint.RectTransform.Stretch(16, 4, 16, 4);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A slide-in motion from an offset back to the element's home place (its local origin).</summary>
    public static TweenPosition SlideIn(RectTransform rt, Vector2 from, float seconds = 0.35f)
    {
        var tween = rt.SceneObject.AddComponent<TweenPosition>();
        tween.From = new Vector3(from, 0f);
        tween.To = Vector3.Zero;
        tween.Duration = seconds;
        tween.Method = EaseType.EaseOutCubic;
        tween.Enabled = false;
        return tween;
    }

    static Color ButtonFallback(string color) => color switch
    {
        "green" => Good,
        "blue" => Info,
        "orange" => Orange,
        "red" => Danger,
        _ => Neutral,
    };

    // Text stand-ins while the icon pictures are missing.
    static string IconGlyph(string icon) => icon switch
    {
        "pause" => "II",
        "play" => ">",
        "sound_on" or "sound_off" => "♪",
        "back" or "arrow_left" => "<",
        "arrow_right" => ">",
        "close" => "X",
        "trophy" => "#1",
        "cart" => "$",
        "question" => "?",
        "social" => "f",
        "invite" => "+",
        "check" => "✓",
        _ => "•",
    };
}
