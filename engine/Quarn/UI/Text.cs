using System.Numerics;

namespace Quarn;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label laid out by the backend's font inside the layout rectangle. Sizes are in canvas units and
/// scale with the canvas. Wrapping, best fit and preferred sizes use <see cref="Screen.TextMeasurer"/>.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string text = "";
    [SerializeField] int fontSize = 14;
    [SerializeField] TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] FontStyle fontStyle = FontStyle.Normal;
    [SerializeField] HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] bool resizeTextForBestFit;
    [SerializeField] int resizeTextMinSize = 10;
    [SerializeField] int resizeTextMaxSize = 40;

    [NonSerialized] string? fitText;
    [NonSerialized] Vector2 fitBox;
    [NonSerialized] int fitSize;

    public Text() => RaycastTarget = false;

    /// <summary>The label's text.</summary>
    public string Value { get => text; set => text = value ?? ""; }

    public int FontSize { get => fontSize; set => fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }

    /// <summary>Bold is drawn as a thin outline in the text's own colour, as the backend's fonts have one weight.</summary>
    public FontStyle FontStyle { get => fontStyle; set => fontStyle = value; }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set => resizeTextForBestFit = value; }
    public int ResizeTextMinSize { get => resizeTextMinSize; set => resizeTextMinSize = Math.Max(0, value); }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set => resizeTextMaxSize = Math.Max(0, value); }

    /// <summary>The font size actually drawn, after best fit.</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return fontSize;
            var box = RectTransform.Rect.Size;
            if (fitText == text && fitBox == box) return fitSize;
            fitText = text;
            fitBox = box;
            fitSize = BestFit(box);
            return fitSize;
        }
    }

    // The largest size in the range whose laid-out text fits the box.
    int BestFit(Vector2 box)
    {
        int lo = Math.Min(resizeTextMinSize, resizeTextMaxSize), hi = Math.Max(resizeTextMinSize, resizeTextMaxSize);
        if (text.Length == 0) return hi;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var size = Layout(mid, horizontalOverflow == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity);
            if (size.X <= box.X + 0.01f && size.Y <= box.Y + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>The size the text needs at a font size when wrapped to <paramref name="maxWidth"/>.</summary>
    public static Vector2 Measure(string text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        var m = Screen.TextMeasurer;
        // Layout runs whenever a label's text changes: its lines are ranges of the text, in a list kept here.
        var lines = measureScratch ??= [];
        lines.Clear();
        WrapLines(text, fontSize, maxWidth, m, lines);
        float w = 0f, h = 0f;
        foreach (var range in lines)
        {
            var line = text.AsSpan()[range];
            var s = m.Measure(line.Length == 0 ? " " : line, fontSize);
            w = MathF.Max(w, line.Length == 0 ? 0f : s.X);
            h += s.Y;
        }
        lines.Clear();
        return new Vector2(w, h);
    }

    [ThreadStatic] static List<Range>? measureScratch;

    Vector2 Layout(float size, float maxWidth) => Measure(text, size, maxWidth);

    /// <summary>
    /// Breaks text into lines at newlines and, when the width is bounded, between words. The one wrapping of
    /// the engine: the interface measures with it and the backend draws with it, through the same measurer.
    /// </summary>
    public static List<string> WrapLines(string text, float fontSize, float maxWidth, ITextMeasurer? measurer = null)
    {
        var ranges = new List<Range>();
        WrapLines(text, fontSize, maxWidth, measurer ?? Screen.TextMeasurer, ranges);
        var result = new List<string>(ranges.Count);
        foreach (var r in ranges) result.Add(text[r]);
        return result;
    }

    /// <summary>
    /// The same wrapping as ranges of <paramref name="text"/> added to <paramref name="lines"/>: each line is
    /// a run of the text, its words joined by the single spaces between them (a line never starts with the
    /// space it broke at).
    /// </summary>
    public static void WrapLines(string text, float fontSize, float maxWidth, ITextMeasurer measurer, List<Range> lines)
    {
        var all = text.AsSpan();
        int start = 0;
        while (true)
        {
            int nl = all[start..].IndexOf('\n');
            int end = nl < 0 ? all.Length : start + nl;
            WrapParagraph(all, start, end, fontSize, maxWidth, measurer, lines);
            if (nl < 0) return;
            start = end + 1;
        }
    }

    static void WrapParagraph(ReadOnlySpan<char> all, int start, int end, float fontSize, float maxWidth, ITextMeasurer m, List<Range> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || m.Measure(all[start..end], fontSize).X <= maxWidth)
        {
            lines.Add(start..end);
            return;
        }
        // The line so far is [lineStart, lineEnd); words are the runs between single spaces, empty ones included.
        int lineStart = start, lineEnd = start;
        int wordStart = start;
        while (true)
        {
            int space = all[wordStart..end].IndexOf(' ');
            int wordEnd = space < 0 ? end : wordStart + space;
            if (lineEnd == lineStart)
            {
                lineStart = wordStart;
                lineEnd = wordEnd;
            }
            else if (m.Measure(all[lineStart..wordEnd], fontSize).X > maxWidth)
            {
                lines.Add(lineStart..lineEnd);
                lineStart = wordStart;
                lineEnd = wordEnd;
            }
            else lineEnd = wordEnd;
            if (space < 0) break;
            wordStart = wordEnd + 1;
        }
        lines.Add(lineStart..lineEnd);
    }

    /// <summary>The text's own size at its font size, for layouts and size fitters.</summary>
    public override Vector2 PreferredSize => Measure(text, fontSize);

    public float PreferredWidth => PreferredSize.X;

    /// <summary>The height the text needs when wrapped to its rectangle's width.</summary>
    public float PreferredHeight => Measure(text, fontSize, horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    protected internal override void Populate(DrawList list, float groupAlpha)
    {
        if (text.Length == 0) return;
        var c = DrawColor(groupAlpha);
        var t = RectTransform;
        var scale = t.LossyScale;
        var pivotPoint = t.TransformPoint(Vector3.Zero);
        var rect = t.Rect;
        float pixelScale = MathF.Abs(scale.Y);
        float size = EffectiveFontSize * pixelScale;
        float outlineWidth = 0f;
        Color outlineColor = default;
        bool hasOutline = false;
        var comps = SceneObject.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var comp = comps[ci];
            if (comp is Outline { IsActiveAndEnabled: true } o)
            {
                hasOutline = true;
                outlineColor = o.EffectColor;
                outlineColor.a *= c.a;
                outlineWidth = MathF.Max(MathF.Abs(o.EffectDistance.X), MathF.Abs(o.EffectDistance.Y)) * pixelScale;
            }
            else if (comp is Shadow { IsActiveAndEnabled: true } s and not Outline)
            {
                var sc = s.EffectColor;
                sc.a *= c.a;
                ref var shadow = ref AddText(list, pivotPoint, rect, scale, size, sc);
                shadow.Position += s.EffectDistance * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            }
        }
        ref var cmd = ref AddText(list, pivotPoint, rect, scale, size, c);
        if (hasOutline)
        {
            cmd.OutlineColor = outlineColor;
            cmd.OutlineWidth = outlineWidth;
        }
        else if (fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic)
        {
            cmd.OutlineColor = c;
            cmd.OutlineWidth = MathF.Max(1f, size / 24f);
        }
    }

    ref DrawCommand AddText(DrawList list, Vector3 pivotPoint, Rect rect, Vector3 scale, float size, Color c)
    {
        ref var cmd = ref list.Add();
        cmd.Kind = DrawKind.Text;
        cmd.Text = text;
        cmd.Position = new Vector2(pivotPoint.X, pivotPoint.Y);
        cmd.Pivot = RectTransform.Pivot;
        cmd.Size = new Vector2(rect.Width * MathF.Abs(scale.X), verticalOverflow == VerticalWrapMode.Overflow ? 0f : rect.Height * MathF.Abs(scale.Y));
        if (horizontalOverflow == HorizontalWrapMode.Overflow && verticalOverflow == VerticalWrapMode.Overflow) cmd.Size = Vector2.Zero;
        cmd.Rotation = UIUtil.AngleZ(RectTransform);
        cmd.Width = size;
        cmd.Alignment = alignment;
        cmd.Wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        cmd.Color = c;
        return ref cmd;
    }

    public override string ToString() => SceneObject.Name + " \"" + text + "\"";
}
