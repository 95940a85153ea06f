using System.Numerics;

namespace Quarn;

public enum DrawKind : byte
{
    /// <summary>A textured or solid quad.</summary>
    Quad,
    /// <summary>A straight segment from <see cref="DrawCommand.Position"/> to <see cref="DrawCommand.End"/>.</summary>
    Line,
    /// <summary>A run of text laid out by the backend's font.</summary>
    Text,
    /// <summary>Limits the following commands to <see cref="DrawCommand.Clip"/> until the matching end.</summary>
    ClipBegin,
    ClipEnd,
}

public enum TextAnchor : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing to draw, already projected to screen pixels with the origin at the bottom-left and y up
/// (the backend flips to its own origin). Sorting has been done: commands are drawn in list order.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>Quad: the texture (null draws a solid colour). Text: unused.</summary>
    public Texture2D? Texture;

    /// <summary>Quad: the source region in texture pixels (top-left origin).</summary>
    public RectInt Source;

    /// <summary>Quad: the pivot point on screen. Line: the start. Text: the anchor point.</summary>
    public Vector2 Position;

    /// <summary>Line: the end point.</summary>
    public Vector2 End;

    /// <summary>Quad: the size on screen in pixels. Text: the box that alignment and wrapping use (0 = unbounded).</summary>
    public Vector2 Size;

    /// <summary>Quad and text: where in the rectangle the pivot lies, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot;

    /// <summary>Counter-clockwise rotation about the pivot, in degrees.</summary>
    public float Rotation;

    public Color Color;

    /// <summary>Quad: the source is mirrored within the rectangle; <see cref="Pivot"/> is already given for the mirrored rectangle.</summary>
    public bool FlipX, FlipY;

    /// <summary>Quad: edges in texture pixels (left, bottom, right, top) kept unscaled; zero for a plain stretch.</summary>
    public Vector4 Border;

    /// <summary>Quad: the border edges' size on screen in pixels, when <see cref="Border"/> is set.</summary>
    public Vector4 BorderScreen;

    /// <summary>Line: width in pixels. Text: font size in pixels.</summary>
    public float Width;

    public string? Text;
    public TextAnchor Alignment;
    public bool Wrap;
    public Color OutlineColor;

    /// <summary>Text: outline thickness in pixels; 0 for none.</summary>
    public float OutlineWidth;

    /// <summary>ClipBegin: the rectangle in screen pixels (x, y from the bottom-left, width, height).</summary>
    public Vector4 Clip;
}

/// <summary>The commands of one frame, reused from frame to frame so a steady frame allocates nothing.</summary>
public sealed class DrawList
{
    // A match's busiest frames (fighters, labels, props and a few hundred particles) pass 256 commands; made
    // that large at once, the list does not grow in the middle of a match.
    DrawCommand[] items = new DrawCommand[1024];

    public int Count { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public ref DrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    public void Add(in DrawCommand command) => Add() = command;
}

/// <summary>What the desktop backend (or a test) implements to show a frame.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}

/// <summary>Text measurement; the backend plugs in its font, headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>The width and height in pixels of a single line of text at a font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>As <see cref="Measure(string, float)"/> for a part of a text; measurers that can, measure it in place.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => Measure(text.ToString(), fontSize);
}

/// <summary>An average-advance estimate, close to a sans-serif font, for runs without a font.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}

/// <summary>
/// Something drawn in screen space after the world (an interface canvas). The frame's renderer appends
/// every registered layer in ascending <see cref="SortOrder"/>, then registration order.
/// </summary>
public interface IScreenSpaceLayer
{
    int SortOrder { get; }
    bool IsVisible { get; }
    void AppendTo(DrawList list);
}

/// <summary>The registry of screen-space layers; canvases add themselves while enabled.</summary>
public static class ScreenSpaceLayers
{
    static readonly List<IScreenSpaceLayer> layers = [];

    internal static void Reset() => layers.Clear();

    public static IReadOnlyList<IScreenSpaceLayer> All => layers;

    public static void Add(IScreenSpaceLayer layer)
    {
        if (!layers.Contains(layer)) layers.Add(layer);
    }

    public static void Remove(IScreenSpaceLayer layer) => layers.Remove(layer);
}
