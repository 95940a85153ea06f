using System.Numerics;

namespace Quarn;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what a layout group reads from an element, or keeps the element out of it.</summary>
public sealed class LayoutElement : Behaviour
{
    [SerializeField] bool ignoreLayout;
    [SerializeField] float preferredWidth = -1f;
    [SerializeField] float preferredHeight = -1f;

    public bool IgnoreLayout { get => ignoreLayout; set => ignoreLayout = value; }

    /// <summary>Negative means "not set": the content decides.</summary>
    public float PreferredWidth { get => preferredWidth; set => preferredWidth = value; }
    public float PreferredHeight { get => preferredHeight; set => preferredHeight = value; }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to its content: a layout group's children or a text (lists that grow with their rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField] FitMode horizontalFit;
    [SerializeField] FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set => horizontalFit = value; }
    public FitMode VerticalFit { get => verticalFit; set => verticalFit = value; }
}

/// <summary>
/// The base of the layout groups: places the active children that do not ignore layout inside the
/// rectangle less the padding, aligned by <see cref="ChildAlignment"/>. Children are anchored and pivoted
/// at their top-left while laid out.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField] RectOffset padding = new();
    [SerializeField] TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => padding; set => padding = value ?? new(); }
    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }

    public RectTransform RectTransform => UIUtil.Rect(SceneObject);

    protected override void Awake() => UIUtil.Rect(SceneObject);

    /// <summary>The size the group needs for its children.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children; the rebuild calls it with this group's rectangle already sized.</summary>
    public abstract void Arrange();

    readonly List<RectTransform> layoutChildren = [];
    private protected Vector2[] sizeScratch = new Vector2[8];

    /// <summary>The children the group places, in order (a list the group reuses: read it before the next call).</summary>
    protected internal List<RectTransform> LayoutChildren()
    {
        var list = layoutChildren;
        list.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
        {
            var child = all[i];
            if (!child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            list.Add(UIUtil.Rect(child.SceneObject));
        }
        return list;
    }

    /// <summary>How far along the free space the block sits: 0, 0.5 or 1 horizontally, and from the top vertically.</summary>
    protected Vector2 AlignmentFactors()
    {
        int i = (int)childAlignment;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    /// <summary>Puts a child's top-left corner at (x, y) measured right and down from the group's top-left corner.</summary>
    protected void PlaceChild(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        var pivot = child.Pivot;
        child.SizeDelta = new Vector2(width, height);
        // The anchor point is the group's top-left corner; the pivot sits inside the child.
        child.AnchoredPosition = new Vector2(x + pivot.X * width, -y - (1f - pivot.Y) * height);
    }
}

/// <summary>Children in a row or a column with spacing; optionally sized by the group.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [SerializeField] float spacing;
    [SerializeField] bool childControlWidth;
    [SerializeField] bool childControlHeight;
    [SerializeField] bool childForceExpandWidth;
    [SerializeField] bool childForceExpandHeight;

    public float Spacing { get => spacing; set => spacing = value; }

    /// <summary>The group sets its children's widths (to their preferred width, or the free width when expanding).</summary>
    public bool ChildControlWidth { get => childControlWidth; set => childControlWidth = value; }
    public bool ChildControlHeight { get => childControlHeight; set => childControlHeight = value; }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => childForceExpandHeight = value; }

    protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren();
            float along = 0f, across = 0f;
            for (int i = 0; i < children.Count; i++)
            {
                var s = SizeOf(children[i]);
                along += Vertical ? s.Y : s.X;
                across = MathF.Max(across, Vertical ? s.X : s.Y);
            }
            if (children.Count > 1) along += spacing * (children.Count - 1);
            return Vertical
                ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
                : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
        }
    }

    Vector2 SizeOf(RectTransform child)
    {
        var preferred = LayoutRebuilder.PreferredSize(child);
        var current = child.Size;
        return new Vector2(childControlWidth ? preferred.X : current.X, childControlHeight ? preferred.Y : current.Y);
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var rect = RectTransform.Rect;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        if (sizeScratch.Length < children.Count) sizeScratch = new Vector2[children.Count * 2];
        var sizes = sizeScratch;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = SizeOf(children[i]);
            total += Vertical ? sizes[i].Y : sizes[i].X;
        }
        total += spacing * (children.Count - 1);
        bool expandAlong = Vertical ? childForceExpandHeight : childForceExpandWidth;
        bool controlAlong = Vertical ? childControlHeight : childControlWidth;
        float free = (Vertical ? innerH : innerW) - total;
        float extraEach = 0f, gap = spacing;
        if (expandAlong && free > 0f)
        {
            // Controlled children grow into the free space; others spread it between them.
            if (controlAlong) extraEach = free / children.Count;
            else if (children.Count > 1) gap += free / (children.Count - 1);
            free = 0f;
        }
        var align = AlignmentFactors();
        float pos = (Vertical ? Padding.Top : Padding.Left) + MathF.Max(0f, free) * (Vertical ? align.Y : align.X);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (Vertical)
            {
                s.Y += extraEach;
                if (childControlWidth && childForceExpandWidth) s.X = innerW;
                float x = Padding.Left + (innerW - s.X) * align.X;
                PlaceChild(children[i], x, pos, s.X, s.Y);
                pos += s.Y + gap;
            }
            else
            {
                s.X += extraEach;
                if (childControlHeight && childForceExpandHeight) s.Y = innerH;
                float y = Padding.Top + (innerH - s.Y) * align.Y;
                PlaceChild(children[i], pos, y, s.X, s.Y);
                pos += s.X + gap;
            }
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>Children in cells of one size, filled row by row (or column by column) from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] Vector2 cellSize = new(100f, 100f);
    [SerializeField] Vector2 spacing;
    [SerializeField] GridAxis startAxis = GridAxis.Horizontal;
    [SerializeField] GridConstraint constraint = GridConstraint.Flexible;
    [SerializeField] int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => cellSize = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }
    public GridAxis StartAxis { get => startAxis; set => startAxis = value; }
    public GridConstraint Constraint { get => constraint; set => constraint = value; }
    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    (int Columns, int Rows) Shape(int count, float innerWidth, float innerHeight)
    {
        if (count == 0) return (0, 0);
        int columns, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                rows = (count + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                columns = (count + rows - 1) / rows;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    columns = Math.Max(1, (int)MathF.Floor((innerWidth + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((innerHeight + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    columns = (count + rows - 1) / rows;
                }
                break;
        }
        return (Math.Min(columns, count), Math.Min(rows, count));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var rect = RectTransform.Rect;
            var (columns, rows) = Shape(LayoutChildren().Count, rect.Width - Padding.Horizontal, rect.Height - Padding.Vertical);
            return new Vector2(
                Padding.Horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X,
                Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        }
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        var rect = RectTransform.Rect;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        var (columns, rows) = Shape(children.Count, innerW, innerH);
        if (columns == 0) return;
        float blockW = columns * cellSize.X + (columns - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var align = AlignmentFactors();
        float startX = Padding.Left + (innerW - blockW) * align.X;
        float startY = Padding.Top + (innerH - blockH) * align.Y;
        bool rowFirst = startAxis == GridAxis.Horizontal;
        for (int i = 0; i < children.Count; i++)
        {
            int column = rowFirst ? i % columns : i / rows;
            int row = rowFirst ? i / columns : i % rows;
            PlaceChild(children[i], startX + column * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Runs the layout of a hierarchy: sizes from content first, then each group places its children, top down.</summary>
public static class LayoutRebuilder
{
    /// <summary>What an element would like to be: a layout element's override, its group's or graphic's need, else its size.</summary>
    public static Vector2 PreferredSize(RectTransform rt)
    {
        var size = rt.Size;
        var obj = rt.SceneObject;
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) size = group.PreferredSize;
        else if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic and (Text or Image { Sprite: not null })) size = graphic.PreferredSize;
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            if (e.PreferredWidth >= 0f) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0f) size.Y = e.PreferredHeight;
        }
        return size;
    }

    public static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        if (root.SceneObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            var preferred = PreferredSize(root);
            if (fitter.HorizontalFit == FitMode.PreferredSize) root.SetSizeWithCurrentAnchors(0, preferred.X);
            if (fitter.VerticalFit == FitMode.PreferredSize)
            {
                // A text fitted in height wraps at its own width.
                float h = root.SceneObject.GetComponent<Text>() is { } text ? text.PreferredHeight : preferred.Y;
                root.SetSizeWithCurrentAnchors(1, h);
            }
        }
        if (root.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.Arrange();
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Rebuild(child);
    }
}
