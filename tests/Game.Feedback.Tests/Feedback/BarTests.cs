/*
 * Checks the bars, outlined labels and alpha tweens that show health, names and progress. The
 * tests build small objects by hand, set a value, run the host long enough for the glide or tween
 * to finish, and read back the size, fill, text or colour. Where the movement itself matters, they
 * also look after a short time, while it is still under way.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Feedback;

public class BarTests
{
    /// <summary>
    /// Builds a bar 1.2 wide and 0.15 high on a new owner. With emptyBegin it returns a copy
    /// instead: the flag is set on the first bar, so the copy has it from its start.
    /// </summary>
    static BarFill WorldBar(bool emptyBegin = false)
    {
        var owner = new SceneObject("Fighter");
        var bar = FeedbackContent.CreateWorldBar(owner.Transform, "HealBar", "bar_health", new Vector2(1.2f, 0.15f), new Vector3(0, 0.8f, 0));
        if (emptyBegin)
        {
            // As a template with emptyBegin would be copied.
            bar.emptyBegin = true;
            return SceneObject.Instantiate(bar.SceneObject).GetComponent<BarFill>()!;
        }
        return bar;
    }

    /// <summary>
    /// The first two ratios lie outside 0 to 1 and must end at the nearer limit; the third is kept
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void SetClampsAndTheBarGlidesThere(float ratio, float shown)
    {
        using var world = new FeedbackWorld();
        var bar = WorldBar();
        // Starting from half leaves a distance to glide to all three targets, so the check after
        // one frame can tell a glide from a jump.
        bar.Set(0.5f, 0);
        world.Host.RunFor(3f);
        bar.Set(ratio, 0);
        world.Host.Step();
        Assert.NotEqual(shown, bar.ratioDisplay);

        world.Host.RunFor(3f);
        Assert.Equal(shown, bar.ratioDisplay);
        // The width follows the ratio while the height stays: 0.25 of 1.2 is 0.3.
        Assert.Equal(shown * 1.2f, bar.sprite!.Size.X, 4);
        Assert.Equal(0.15f, bar.sprite.Size.Y, 4);
    }

    [Fact]
    public void AnEmptyBeginBarShowsNothingUntilSetThenGlidesUp()
    {
        using var world = new FeedbackWorld();
        var bar = WorldBar(emptyBegin: true);
        world.Host.RunFor(0.5f);
        Assert.Equal(0f, bar.sprite!.Size.X);

        bar.Set(1, 0);
        world.Host.RunFor(0.2f);
        // After 0.2 s the bar must be between empty and full, which shows that it grows and does
        // not jump.
        Assert.InRange(bar.ratioDisplay, 0.2f, 0.9f);
        world.Host.RunFor(3f);
        Assert.Equal(1.2f, bar.sprite.Size.X, 4);
    }

    [Fact]
    public void AnImageBarFillsInsteadOfResizing()
    {
        using var world = new FeedbackWorld();
        var obj = UIUtil.CreateChild("Power", new SceneObject("Canvas").AddComponent<Quarn.Canvas>().Transform).SceneObject;
        var img = obj.AddComponent<Image>();
        var bar = obj.AddComponent<BarFill>();
        // With an image assigned, the ratio goes to FillAmount and not to the size of a sprite.
        bar.img = img;
        world.Host.Step();
        bar.Set(0.3f, 0);
        world.Host.RunFor(3f);
        Assert.Equal(0.3f, img.FillAmount, 3);
    }

    /// <summary>
    /// Health is counted in tenths and a started tenth counts as one: 0.11 of 3 is 3.3 tenths and
    /// shows 4. The sliver is the exception, as 0.02 of 3 is 0.6 of a tenth and shows 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f, "15/30")]
    [InlineData(0.02f, 3f, "0/30")]
    [InlineData(0.11f, 3f, "4/30")]
    [InlineData(1f, 2.5f, "25/25")]
    public void TheLabelCountsTenthsAndASliverShowsZero(float ratio, float max, string label) =>
        Assert.Equal(label, BarFill.HpLabel(ratio, max));

    [Fact]
    public void TheLabelFollowsTheGlideWhenAMaximumIsGiven()
    {
        using var world = new FeedbackWorld();
        var bar = WorldBar();
        bar.textHp = FeedbackContent.CreateOutlinedLabel(bar.Transform, "Hp", Color.White, Color.Black);
        // The second argument is the maximum behind the label: half of 3 is 15 of 30 tenths.
        bar.Set(0.5f, 3);
        world.Host.RunFor(4f);
        Assert.All(bar.textHp.textmeshs, t => Assert.Equal("15/30", t.Text));
    }

    [Fact]
    public void AnOutlinedLabelSetsAllFiveTextsAndLiesBehindItsMain()
    {
        using var world = new FeedbackWorld();
        var label = FeedbackContent.CreateOutlinedLabel(new SceneObject("F").Transform, "Name", Color.White, Color.Black);
        label.Set("Rex");
        Assert.Equal(5, label.textmeshs.Length);
        Assert.All(label.textmeshs, t => Assert.Equal("Rex", t.Text));
        Assert.Equal(Vector3.Zero, label.textmeshs[0].Transform.LocalPosition);
        Assert.All(label.textmeshs.Skip(1), t =>
        {
            Assert.Equal(label.gapz, t.Transform.LocalPosition.Z);
            // The first text is the main one; the other four are its outline, each shifted. For a
            // shift along one axis the sum of both absolute values is the gap, whatever its
            // direction.
            Assert.Equal(label.gap, MathF.Abs(t.Transform.LocalPosition.X) + MathF.Abs(t.Transform.LocalPosition.Y), 5);
            Assert.Equal(Color.Black, t.Color);
        });
        label.ColorForMain = Color.Yellow;
        // Puts ColorForMain on the main text at index 0.
        label.SetMain();
        Assert.Equal(Color.Yellow, label.textmeshs[0].Color);
    }

    [Fact]
    public void TweenAlpha2FadesAPanelExceptTheChildNamedLeFade()
    {
        using var world = new FeedbackWorld();
        var canvas = new SceneObject("Canvas").AddComponent<Quarn.Canvas>();
        var panel = UIUtil.CreateChild("Panel", canvas.Transform).SceneObject;
        panel.AddComponent<Image>();
        var child = UIUtil.CreateChild("Icon", panel.Transform).SceneObject.AddComponent<Image>();
        var hidden = UIUtil.CreateChild("Hidden", panel.Transform).SceneObject;
        var hiddenImage = hidden.AddComponent<Image>();
        // Made inactive to show that the fade reaches hidden children too.
        hidden.SetActive(false);
        var kept = UIUtil.CreateChild("LeFade", panel.Transform).SceneObject.AddComponent<Image>();
        var fade = panel.AddComponent<TweenAlpha2>();
        // Disabled while it is set up, so that it starts with PlayForward and not on its own.
        fade.Enabled = false;
        fade.from = 1;
        fade.to = 0;
        fade.Duration = 0.5f;

        fade.PlayForward();
        // A little longer than the duration of 0.5 s, so the end value has been reached.
        world.Host.RunFor(0.6f);

        Assert.Equal(0f, fade.value);
        Assert.Equal(0f, child.Color.a);
        Assert.Equal(0f, hiddenImage.Color.a);
        Assert.Equal(1f, kept.Color.a);
        // The fade changes alpha and leaves the colour itself as it was.
        Assert.Equal(1f, child.Color.r);
    }

    [Fact]
    public void TweenAlpha2OnASpriteFadesTheSpritesBelowIt()
    {
        using var world = new FeedbackWorld();
        var root = new SceneObject("Body");
        var body = root.AddComponent<SpriteRenderer>();
        var gun = new SceneObject("Gun", root.Transform).AddComponent<SpriteRenderer>();
        var fade = root.AddComponent<TweenAlpha2>();
        fade.Enabled = false;
        // The setter writes to the sprite and to the one below it at once; no frame is run before
        // the checks.
        fade.alpha = 0.25f;
        Assert.Equal(0.25f, body.Color.a);
        Assert.Equal(0.25f, gun.Color.a);
        Assert.Equal(0.25f, fade.value);

        // With no sprite or graphic to read from, the value is 1, fully opaque.
        var bare = new SceneObject("Bare").AddComponent<TweenAlpha2>();
        bare.Enabled = false;
        Assert.Equal(1f, bare.value);
    }

    [Fact]
    public void TweenAlpha2BeginWithNoTimeAppliesAtOnce()
    {
        using var world = new FeedbackWorld();
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        // With a duration of 0 the end value is set inside Begin and the tween is left disabled,
        // so no frame is needed.
        var tween = TweenAlpha2.Begin(sprite.SceneObject, 0, 0.4f);
        Assert.Equal(0.4f, sprite.Color.a, 4);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void ProcessBarScalesItsFillThroughAShortTween()
    {
        using var world = new FeedbackWorld();
        var obj = new SceneObject("Process");
        var full = new SceneObject("Full", obj.Transform).AddComponent<SpriteRenderer>();
        full.Sprite = GameArt.Sprite("bar_reload");
        // The scale at the time of Init stands for a full bar, so a ratio of 0.25 ends at 2 × 0.25
        // = 0.5.
        full.Transform.LocalScale = new Vector3(2, 1, 1);
        var bar = obj.AddComponent<ProcessBar>();
        bar.barFull = full;
        bar.bar = new SceneObject("Back", obj.Transform).AddComponent<SpriteRenderer>();
        bar.Init();

        // The second call comes before a frame has run and must replace the first, whose ratio
        // lies above 1.
        bar.set(1.7f);
        bar.set(0.25f);
        world.Host.RunFor(0.4f);

        Assert.Equal(0.25f, bar.curRatio, 4);
        Assert.Equal(0.5f, full.Transform.LocalScale.X, 4);
        bar.SetOrder(3);
        // The fill is sorted one above the background, so it is drawn over it.
        Assert.Equal((3, 4), (bar.bar.SortingOrder, full.SortingOrder));
    }

    [Fact]
    public void MonsterProgressBarNeverTweensToZero()
    {
        using var world = new FeedbackWorld();
        var canvas = new SceneObject("Canvas").AddComponent<Quarn.Canvas>();
        var obj = UIUtil.CreateChild("Monster", canvas.Transform).SceneObject;
        var bar = UIUtil.CreateChild("Bar", obj.Transform).SceneObject.AddComponent<Image>();
        bar.RectTransform.SizeDelta = new Vector2(200, 20);
        var full = UIUtil.CreateChild("Full", obj.Transform).SceneObject.AddComponent<Image>();
        var progress = obj.AddComponent<MonsterProgressBar>();
        progress.bar = bar;
        progress.barfull = full;
        // Fields are set after creation here, so take the starting size again as a scene copy would have it.
        progress.beginsize = bar.RectTransform.SizeDelta;

        // Zero is raised to 0.001, which leaves 200 × 0.001 = 0.2 of the width.
        progress.Set(0);
        world.Host.RunFor(0.7f);

        Assert.Equal(0.001f, progress.curRatio, 5);
        Assert.True(full.Enabled);
        Assert.Equal(0.2f, bar.RectTransform.SizeDelta.X, 3);
        Assert.Same(progress, MonsterProgressBar.instance);
    }
}
