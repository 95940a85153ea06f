using System.Numerics;

namespace Quarn;

/// <summary>How the lines of a text mesh line up with each other.</summary>
public enum TextLineAlignment : byte { Left, Center, Right }

/// <summary>
/// Text placed in the world. A line's em height in world units is <see cref="CharacterSize"/> ×
/// <see cref="FontSize"/> / 10 (times the object's scale); <see cref="Anchor"/> is the point of the text's
/// box that sits at the object's origin.
/// </summary>
public sealed class TextMesh : Renderer, IColorable
{
    public const int DefaultFontSize = 13;

    [SerializeField] string text = "";
    [SerializeField] int fontSize = DefaultFontSize;
    [SerializeField] float characterSize = 1f;
    [SerializeField] TextAnchor anchor = TextAnchor.UpperLeft;
    [SerializeField] TextLineAlignment alignment = TextLineAlignment.Left;
    [SerializeField] Color color = Color.White;

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>0 or less means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get => fontSize; set => fontSize = value; }
    public float CharacterSize { get => characterSize; set => characterSize = value; }
    public TextAnchor Anchor { get => anchor; set => anchor = value; }
    public TextLineAlignment Alignment { get => alignment; set => alignment = value; }
    public Color Color { get => color; set => color = value; }

    /// <summary>The em height in world units, before the object's scale.</summary>
    public float LineHeight => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) * 0.1f;

    internal static Vector2 AnchorPivot(TextAnchor anchor)
    {
        int i = (int)anchor;
        return new Vector2(i % 3 * 0.5f, 1f - i / 3 * 0.5f);
    }

    internal override bool Draw(RenderContext context)
    {
        var s = text;
        if (s.Length == 0 || color.a <= 0f) return false;
        var world = Transform.LocalToWorldMatrix;
        var pivot = AnchorPivot(anchor);
        // Place a unit square first to learn the position, rotation and pixels per unit.
        bool unitOnScreen = context.PlaceQuad(world, Vector2.One, pivot, false, false, out var q);
        float fontPixels = LineHeight * q.UnitY;
        if (!(fontPixels > 0.01f)) return false;
        // The text's box is larger than the unit square, so it may show when the square does not.
        if (!unitOnScreen) q.Rotation = context.ScreenRotation(world);
        int lines = 1;
        foreach (char ch in s) if (ch == '\n') lines++;
        var box = Screen.TextMeasurer.Measure(s, fontPixels);
        box.Y *= lines;
        float rx = MathF.Max(pivot.X, 1f - pivot.X) * box.X, ry = MathF.Max(pivot.Y, 1f - pivot.Y) * box.Y;
        if (context.OffScreen(q.Position, MathF.Sqrt(rx * rx + ry * ry))) return false;
        ref var c = ref context.List.Add();
        c.Kind = DrawKind.Text;
        c.Text = s;
        c.Position = q.Position;
        c.Pivot = pivot;
        c.Rotation = q.Rotation;
        c.Color = color;
        c.Width = fontPixels;
        c.Alignment = (TextAnchor)((int)anchor / 3 * 3 + (int)alignment);
        return true;
    }
}
