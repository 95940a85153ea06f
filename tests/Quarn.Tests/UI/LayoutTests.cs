/*
 * Checks how rectangles get their place and size on screen: the canvas scale factor, anchors and
 * pivots, layout groups, and fitting to content. Most tests build a tree under a canvas, run
 * canvas.UpdateLayout or host.Step, and then read ScreenRect, which counts from the bottom-left
 * corner with y going up. Unless a test sets Screen, the expected numbers rest on a 1280 x 720
 * screen and a scale factor of 1. Changes to the screen, anchors or layout settings are made
 * before the layout pass that has to pick them up.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The factor is 2 to the power of the blended base-2 logarithms of the two ratios. For 2560 x
    /// 720 against 1280 x 720 the ratios are 2 and 1 and their logarithms 1 and 0, so a match of
    /// 0.5 gives 2^0.5 = 1.414, where a plain average would give 1.5. A match of 0 uses the width
    /// alone and 1 the height alone.
    /// </summary>
    [Theory]
    // screen, reference, match → factor
    [InlineData(800, 600, 800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 800, 600, 0.5f, 2f)]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 1280, 720, 0f, 1.5f)]
    [InlineData(1280, 1440, 1280, 720, 0f, 1f)]
    [InlineData(1280, 1440, 1280, 720, 1f, 2f)]
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 480, 1280, 720, 1f, 0.6666667f)]
    public void ScalerFactorBlendsWidthAndHeightRatiosLogarithmically(int w, int h, float refW, float refH, float match, float expected)
    {
        new HeadlessHost();
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;
        // The size is passed in, so the result depends neither on Screen nor on a layout pass.
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    // Layout hands each level's rectangle down; a branch hidden while the screen changed is placed when shown.
    [Fact]
    public void NestedAnchorsFollowTheScreenAlsoForABranchShownAfterAResize()
    {
        var host = new HeadlessHost();
        Screen.Width = 800;
        Screen.Height = 600;
        var canvas = Ui.Canvas();
        var outer = UIUtil.CreateChild("Outer", canvas.Transform);
        outer.Stretch(10, 10, 10, 10);
        var panel = UIUtil.CreateChild("Panel", outer);
        panel.Stretch(5, 5, 5, 5);
        var corner = UIUtil.CreateChild("Corner", panel);
        // The anchor and pivot are both the top-right corner. The two stretched parents take 10 +
        // 5 = 15 off each side, so the pivot lands at 783, 582 on the 800 x 600 screen.
        corner.Place(Vector2.One, Vector2.One, new Vector2(-2, -3), new Vector2(20, 10));
        host.Step();
        Assert.Equal(new Vector3(800 - 15 - 2, 600 - 15 - 3, 0), corner.Position);

        panel.SceneObject.SetActive(false);
        Screen.Width = 1000;
        Screen.Height = 500;
        // This frame handles the new size while the panel is hidden. The next one sees no further
        // size change, so it must place the branch because it was shown again.
        host.Step();
        panel.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal(new Vector3(1000 - 15 - 2, 500 - 15 - 3, 0), corner.Position);
        // Position is the pivot, here the top-right corner, so the rectangle starts one width and
        // one height before it, at 963, 472.
        Assert.Equal(new Rect(1000 - 15 - 2 - 20, 500 - 15 - 3 - 10, 20, 10), corner.ScreenRect);
    }

    [Fact]
    public void CanvasCoversTheScreenInCanvasUnits()
    {
        new HeadlessHost();
        Screen.Width = 1920;
        Screen.Height = 1080;
        var canvas = Ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvas.UpdateLayout();
        // Size is in canvas units: the factor is 1920/1280 = 1.5, and 1920/1.5 gives 1280 again.
        // ScreenRect is in pixels and covers the full screen.
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Size);
        Assert.Equal(new Rect(0, 0, 1920, 1080), canvas.RectTransform.ScreenRect);
    }

    /// <summary>
    /// A side is the parent's side times the anchor span, plus sizeDelta; the pivot then sits at
    /// the anchor point plus the anchored position. In the fully stretched row the width is 1280 -
    /// 40 = 1240 around the centre 640, so x is 640 - 620 = 20. In the last row the pivot is the
    /// right edge at 640, so x is 540.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect in a 1280 x 720 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 100), new Rect(540, 310, 200, 100) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(50, 60), new Rect(10, 20, 50, 60) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new Rect(1170, 660, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(0, 0), new(300, 80), new Rect(0, 640, 300, 80) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-40, -20), new Rect(20, 10, 1240, 700) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 100), new Rect(0, 30, 1280, 100) },
        { new(0.5f, 0), new(0.5f, 0), new(1, 0), new(0, 0), new(100, 100), new Rect(540, 0, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotGiveTheScreenRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = UIUtil.CreateChild("Box", canvas.Transform);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        canvas.UpdateLayout();
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// Compares to three decimals, because scaling and rotation in floating point need not give
    /// exact whole numbers.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheWindowResizes()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var corner = UIUtil.CreateChild("Corner", canvas.Transform);
        // Anchored and pivoted at the bottom-right corner, so only x depends on the screen width:
        // 1280 - 20 - 100 = 1160, and 680 at a width of 800. The y of 20 stays.
        corner.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50));
        canvas.UpdateLayout();
        AssertRect(new Rect(1160, 20, 100, 50), corner.ScreenRect);
        Screen.Width = 800;
        Screen.Height = 600;
        canvas.UpdateLayout();
        AssertRect(new Rect(680, 20, 100, 50), corner.ScreenRect);
    }

    [Fact]
    public void ScaleAndRotationAreRespected()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = UIUtil.CreateChild("Box", canvas.Transform);
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(100, 40));
        // Scaling works around the pivot, here the centre at 200, 200, so 100 x 40 becomes 200 x
        // 80 starting at 100, 160.
        rt.LocalScale = new Vector3(2, 2, 1);
        canvas.UpdateLayout();
        AssertRect(new Rect(100, 160, 200, 80), rt.ScreenRect);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        // Read without another layout pass, so ScreenRect must follow the rotation at once. A
        // quarter turn swaps the extents around the same centre.
        AssertRect(new Rect(160, 100, 80, 200), rt.ScreenRect);
        // The two points tell the rotated shape from the unrotated one: (200, 280) is inside only
        // after the turn, and (280, 200) was inside only before it.
        Assert.True(rt.ContainsScreenPoint(new Vector2(200, 280)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(280, 200)));
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = UIUtil.CreateChild("Box", canvas.Transform);
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(10, 10));
        canvas.UpdateLayout();
        // The position must be written back to the anchored position, or the next layout pass
        // would return the box to 10, 10. Anchor and pivot are both zero, so the two values are
        // equal.
        rt.LocalPosition = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), rt.AnchoredPosition);
        canvas.UpdateLayout();
        Assert.Equal(new Vector3(50, 60, 0), rt.LocalPosition);
    }

    [Fact]
    public void TemplateCopiesKeepTheirPlacementUnderAParentOfAnotherSize()
    {
        new HeadlessHost();
        var template = SceneObject.CreateTemplate("Row");
        var rt = template.AddComponent<RectTransform>();
        rt.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-5, -5), new Vector2(40, 20));
        var canvas = Ui.Canvas();
        // The template was placed without any parent. The copy keeps its anchor data, and the
        // layout pass resolves it against the canvas: 1280 - 5 - 40 = 1235 and 720 - 5 - 20 = 695.
        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var copyRect = Assert.IsType<RectTransform>(copy.Transform);
        canvas.UpdateLayout();
        Assert.Equal(new Vector2(-5, -5), copyRect.AnchoredPosition);
        Assert.Equal(new Vector2(40, 20), copyRect.SizeDelta);
        AssertRect(new Rect(1235, 695, 40, 20), copyRect.ScreenRect);
    }

    [Fact]
    public void AddingARectangleKeepsTheHierarchyAndPlacement()
    {
        new HeadlessHost();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj", parent.Transform);
        var child = new SceneObject("Child", obj.Transform);
        obj.Transform.LocalPosition = new Vector3(3, 4, 0);
        // Adding the rectangle replaces the object's transform, so the links from the child and to
        // the parent have to move to the new one, and the old local position becomes the anchored
        // position.
        var rt = obj.AddComponent<RectTransform>();
        Assert.Same(rt, obj.Transform);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(new Vector3(3, 4, 0), rt.LocalPosition);
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
    }

    [Fact]
    public void VerticalLayoutStacksChildrenFromTheTopWithSpacingAndPadding()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var list = Ui.Box("List", canvas, 100, 100, 200, 400);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 5, 5);
        layout.Spacing = 4;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var a = Ui.Box("A", list, 0, 0, 100, 30);
        var b = Ui.Box("B", list, 0, 0, 60, 20);
        // Its height of 500 would dominate the preferred size if inactive children were counted.
        var hidden = Ui.Box("Hidden", list, 0, 0, 60, 500);
        hidden.SceneObject.SetActive(false);
        canvas.UpdateLayout();
        // The list's top edge is at 500, so A starts at 500 - 5 - 30 = 465 and B at 465 - 4 - 20 =
        // 441. Both are centred on x 200.
        AssertRect(new Rect(150, 465, 100, 30), a.ScreenRect);
        AssertRect(new Rect(170, 441, 60, 20), b.ScreenRect);
        // The width is the widest child plus padding, 100 + 20. The height is 30 + 20 + 4 + 10.
        Assert.Equal(new Vector2(120, 64), layout.PreferredSize);
    }

    [Fact]
    public void HorizontalLayoutCanSizeAndExpandItsChildren()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var bar = Ui.Box("Bar", canvas, 0, 0, 300, 50);
        var layout = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With both flags on, the group overrides the children's 10 x 10 size: the 300 units are
        // split into two widths of 150, and both children get the full height.
        layout.ChildControlWidth = layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = layout.ChildForceExpandHeight = true;
        var a = Ui.Box("A", bar, 0, 0, 10, 10);
        var b = Ui.Box("B", bar, 0, 0, 10, 10);
        canvas.UpdateLayout();
        AssertRect(new Rect(0, 0, 150, 50), a.ScreenRect);
        AssertRect(new Rect(150, 0, 150, 50), b.ScreenRect);
    }

    /// <summary>
    /// Four columns need 4 x 100 + 3 x 10 = 430 of the 450 units and a fifth does not fit, so a
    /// flexible grid puts the fifth child in row 1. With two fixed rows, five children need three
    /// columns, which puts the last one at column 1, row 1.
    /// </summary>
    [Theory]
    // constraint, count, children → column and row of the last child
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 0, 2)]
    [InlineData(GridConstraint.Flexible, 0, 5, 0, 1)]
    [InlineData(GridConstraint.Flexible, 0, 4, 3, 0)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 1, 1)]
    public void GridFillsCellsRowByRow(GridConstraint constraint, int count, int children, int lastColumn, int lastRow)
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var grid = Ui.Box("Grid", canvas, 0, 0, 450, 400);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        layout.Constraint = constraint;
        // A count of 0 marks the flexible rows, where the constraint count is left untouched.
        if (count > 0) layout.ConstraintCount = count;
        RectTransform last = null!;
        // The boxes start at 1 x 1, so the expected 100 x 50 can only come from the grid's cell
        // size.
        for (int i = 0; i < children; i++) last = Ui.Box("Cell" + i, grid, 0, 0, 1, 1);
        canvas.UpdateLayout();
        // Row 0 is at the top of the grid.
        AssertRect(new Rect(lastColumn * 110, 400 - 50 - lastRow * 55, 100, 50), last.ScreenRect);
    }

    [Fact]
    public void ContentSizeFitterGrowsAListWithItsRows()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var content = Ui.Box("Content", canvas, 0, 0, 200, 10);
        // Anchor and pivot at the top-left corner keep the upper edge at 720, so the list grows
        // downwards.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Ui.Box("Row" + i, content, 0, 0, 200, 40);
        // One pass must settle both components: the fitter takes the group's preferred height, 3 x
        // 40 + 2 x 10 = 140, in place of 10. The width stays at 200, as only the vertical fit is
        // set.
        canvas.UpdateLayout();
        AssertRect(new Rect(0, 720 - 140, 200, 140), content.ScreenRect);
    }
}
