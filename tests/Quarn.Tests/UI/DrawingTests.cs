/*
 * Checks the draw commands a canvas produces for images, text, masks and groups, plus best-fit
 * text size and the list of screen layers. A test starts a new HeadlessHost, builds widgets under
 * a canvas, has Draw collect the commands and compares them in screen pixels. Positions count from
 * the bottom-left corner with y going up, while source rectangles and texture pixels count rows
 * from the top. Screen size and scale are set before drawing, because both go into the expected
 * numbers.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Uses a new list per call, so a test can draw twice, as the radial fill test does, without
    /// the first call's commands showing up in the second.
    /// </summary>
    static DrawList Draw(Canvas canvas)
    {
        var list = new DrawList();
        canvas.AppendTo(list);
        return list;
    }

    /// <summary>
    /// The default 40 x 20 size keeps the cuts in the fill tests at whole pixels: a quarter of the
    /// width is 10, and so is half of the height.
    /// </summary>
    static Sprite Sprite(int w = 40, int h = 20, Vector4 border = default) => new(new Texture2D(w, h, name: "pic"), border: border);

    [Fact]
    public void ImageDrawsAQuadOverItsScreenRectInTheCanvasScale()
    {
        new HeadlessHost();
        Screen.Width = 1600;
        Screen.Height = 900;
        var canvas = Ui.Canvas();
        // Both ratios are 2 (1600/800 and 900/450), so the factor is 2 however width and height
        // are weighted. The box 10, 20, 100, 50 therefore becomes 20, 40, 200, 100.
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 450);
        var image = Ui.Box("Pic", canvas, 10, 20, 100, 50).SceneObject.AddComponent<Image>();
        image.Sprite = Sprite();
        image.Color = Color.Red;
        var q = Assert.Single(Draw(canvas).Commands.ToArray());
        Assert.Equal(DrawKind.Quad, q.Kind);
        Assert.Equal(new Vector2(20, 40), q.Position);
        Assert.Equal(Vector2.Zero, q.Pivot);
        Assert.Equal(new Vector2(200, 100), q.Size);
        // The source rectangle stays in texture pixels and is not scaled with the canvas.
        Assert.Equal(new RectInt(0, 0, 40, 20), q.Source);
        Assert.Equal(Color.Red, q.Color);
    }

    /// <summary>
    /// The quad and its source are cut by the same share, so the picture is cropped and not
    /// squeezed. With Horizontal, origin 1 and 0.25, 25 of 100 units remain at x 75, taken from
    /// source column 30. Vertical with origin 0 keeps the lower half on screen, which is source row
    /// 10 onwards because texture rows run downwards.
    /// </summary>
    [Theory]
    // method, origin, amount → screen x, y, width, height of the drawn part and its source rectangle
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 50, 0, 0, 10, 20)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 50, 30, 0, 10, 20)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 25, 0, 10, 40, 10)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 25, 100, 25, 0, 0, 40, 10)]
    public void FilledImagesDrawTheFilledPart(FillMethod method, int origin, float amount, float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var image = Ui.Box("Bar", canvas, 0, 0, 100, 50).SceneObject.AddComponent<Image>();
        image.Sprite = Sprite();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var q = Assert.Single(Draw(canvas).Commands.ToArray());
        Assert.Equal(new Vector2(x, y), q.Position);
        Assert.Equal(new Vector2(w, h), q.Size);
        Assert.Equal(new RectInt(sx, sy, sw, sh), q.Source);
    }

    [Fact]
    public void RadialFillHidesTheUnfilledSector()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var image = Ui.Box("Cooldown", canvas, 0, 0, 64, 64).SceneObject.AddComponent<Image>();
        // No sprite is assigned, yet the command must still carry a texture, since the visible
        // sector is held in that texture's alpha.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigins.RadialTop;
        image.FillAmount = 0.25f;
        var q = Assert.Single(Draw(canvas).Commands.ToArray());
        var tex = q.Texture!;
        // Clockwise from the top, a quarter shows the upper-right quadrant only (texture rows from the top).
        Assert.Equal(255, tex.GetPixel(48, 16).a * 255, 0);
        Assert.Equal(0f, tex.GetPixel(16, 16).a);
        Assert.Equal(0f, tex.GetPixel(48, 48).a);
        Assert.Equal(0f, tex.GetPixel(16, 48).a);
        // An empty fill gives no command at all, not a fully transparent quad.
        image.FillAmount = 0f;
        Assert.Empty(Draw(canvas).Commands.ToArray());
    }

    [Fact]
    public void SlicedImageCarriesItsBordersInScreenPixels()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.ScaleFactor = 2f;
        var image = Ui.Box("Panel", canvas, 0, 0, 200, 100).SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(30, 30, new Vector4(10, 5, 10, 5));
        image.Type = ImageType.Sliced;
        var q = Assert.Single(Draw(canvas).Commands.ToArray());
        // The border is carried twice: in sprite pixels for cutting the source, and multiplied by
        // the scale factor of 2 for the size on screen.
        Assert.Equal(new Vector4(10, 5, 10, 5), q.Border);
        Assert.Equal(new Vector4(20, 10, 20, 10), q.BorderScreen);
        Assert.Equal(new Vector2(400, 200), q.Size);
    }

    [Fact]
    public void TextGoesOutWithItsBoxAlignmentAndOutline()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        canvas.ScaleFactor = 2f;
        var box = Ui.Box("Score", canvas, 10, 10, 100, 30);
        var text = box.SceneObject.AddComponent<Text>();
        text.Value = "42";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        // The outline travels inside the text's own command, so one command is still expected.
        var outline = box.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(1.5f, -1.5f);
        var t = Assert.Single(Draw(canvas).Commands.ToArray());
        Assert.Equal(DrawKind.Text, t.Kind);
        Assert.Equal("42", t.Text);
        // The box's pivot is its bottom-left corner here.
        Assert.Equal(new Vector2(20, 20), t.Position);
        Assert.Equal(Vector2.Zero, t.Pivot);
        Assert.Equal(new Vector2(200, 60), t.Size);
        // For text, Width carries the font size in screen pixels: 20 x 2 = 40.
        Assert.Equal(40f, t.Width);
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        Assert.Equal(Color.Black, t.OutlineColor);
        // The distance of 1.5 is scaled to 3, and its negative y part does not make the width
        // negative.
        Assert.Equal(3f, t.OutlineWidth);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var text = Ui.Box("Title", canvas, 0, 0, 110, 100).SceneObject.AddComponent<Text>();
        text.Value = "ABCDEFGHIJ"; // 10 characters at 0.55 em each
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 5;
        text.ResizeTextMaxSize = 60;
        // Ten characters at 0.55 em take 5.5 times the font size, so 20 fills the 110 units
        // exactly and 21 would need 115.5. The height of 100 and the limits 5 and 60 do not come
        // into play.
        Assert.Equal(20, text.EffectiveFontSize);
    }

    [Fact]
    public void DrawingOrderFollowsTheHierarchyGroupAlphaAndTints()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = Ui.Box("Panel", canvas, 0, 0, 300, 300);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var back = panel.SceneObject.AddComponent<Image>();
        var button = Ui.Button("Ok", panel, 10, 10);
        button.Interactable = false;
        var hidden = Ui.Box("Hidden", panel, 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        // An inactive object must add no command, otherwise the count below would be 3.
        hidden.SceneObject.SetActive(false);
        var commands = Draw(canvas).Commands.ToArray();
        Assert.Equal(2, commands.Length);
        Assert.Equal(0.5f, commands[0].Color.a);
        Assert.Equal(new Vector2(10, 10), commands[1].Position);
        // The group's alpha reaches descendants and multiplies with the button's own tint instead
        // of replacing it.
        Assert.Equal(button.Colors.DisabledColor.a * 0.5f, commands[1].Color.a, 4);
        _ = back;
    }

    [Fact]
    public void MaskClipsItsChildren()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var view = Ui.Box("View", canvas, 50, 60, 200, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        // The row spans y 40 to 80 on screen and the view starts at y 60, so only 60 to 80 is
        // visible. The raycasts below probe both sides of that edge, at y 50 and y 70.
        Ui.Box("Row", view, 0, -20, 200, 40).SceneObject.AddComponent<Image>();
        var commands = Draw(canvas).Commands.ToArray();
        Assert.Equal([DrawKind.ClipBegin, DrawKind.Quad, DrawKind.ClipEnd], commands.Select(c => c.Kind));
        Assert.Equal(new Vector4(50, 60, 200, 100), commands[0].Clip);
        // Outside the mask the row takes no events.
        Assert.Null(EventSystem.Raycast(new Vector2(100, 50)));
        Assert.NotNull(EventSystem.Raycast(new Vector2(100, 70)));
    }

    [Fact]
    public void CanvasesRegisterAsScreenLayersWhileEnabled()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas(3);
        // A canvas inside another one is not a layer of its own; only the outer canvas may appear
        // in the list.
        var nested = new SceneObject("Inner", canvas.Transform).AddComponent<Canvas>();
        var layer = Assert.Single(ScreenSpaceLayers.All);
        Assert.Same(canvas, layer);
        Assert.Equal(3, layer.SortOrder);
        canvas.SceneObject.SetActive(false);
        Assert.Empty(ScreenSpaceLayers.All);
        _ = nested;
    }
}
