/*
 * Exercises two kinds of tween on a headless host that is stepped by hand: ValueTween, which sends
 * numbers to methods chosen by name, and the tween components that move, scale, fade or tint an
 * object. A typical test adds components, starts a tween, steps a known number of frames of 0.01 s
 * and compares the outcome with the tween's duration. Frame counts run past the nominal end where
 * a finished tween is wanted and stop short of it where a running one is.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// ValueTween reaches onUpdate and Done through the names given as strings in the hash, so
    /// renaming either method means changing those strings too. Values keeps the order of arrival,
    /// which the tests rely on.
    /// </summary>
    sealed class Bar : Behaviour
    {
        public readonly List<float> Values = [];
        public int Completed;
        public void onUpdate(float value) => Values.Add(value);
        public void Done() => Completed++;
    }

    /// <summary>Stands for a sprite renderer: a drawer with a colour property and no interface graphic.</summary>
    sealed class FakeSpriteRenderer : Component
    {
        public Color Color { get; set; } = Color.White;
    }

    [Fact]
    public void ValueTweenSendsValuesFromFromToToAndEndsExactlyAtTo()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Bar");
        var bar = obj.AddComponent<Bar>();
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0.25f, "to", 0.75f, "time", 0.2f, "onupdatetarget", obj,
            "onupdate", "onUpdate", "oncomplete", "Done", "easetype", "linear"));
        // 0.2 s at 0.01 s a step is about 20 updates; asking for at least 19 leaves room for
        // rounding, and the 10 spare frames would show a tween that ran on.
        host.StepFrames(30, 0.01f);
        Assert.True(bar.Values.Count >= 19);
        // Compared without a tolerance: the last value must be the end itself, not a sum of steps
        // that lands near it.
        Assert.Equal(0.75f, bar.Values[^1]);
        Assert.All(bar.Values, v => Assert.InRange(v, 0.25f, 0.75f));
        // A sorted copy equal to the list means the values never fell back on the way.
        Assert.Equal(bar.Values.OrderBy(v => v), bar.Values);
        Assert.Equal(1, bar.Completed);
        Assert.Equal(0, ValueTween.Count(obj));
        int sent = bar.Values.Count;
        host.StepFrames(5);
        Assert.Equal(sent, bar.Values.Count);
    }

    [Fact]
    public void StoppingAValueTweenEndsItAtOnce()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Bar");
        var bar = obj.AddComponent<Bar>();
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0f, "to", 1f, "time", 1f, "onupdate", "onUpdate", "oncomplete", "Done"));
        host.StepFrames(10, 0.01f);
        ValueTween.Stop(obj);
        int sent = bar.Values.Count;
        Assert.True(sent > 0);
        // 200 frames are 2 s, twice the tween's length, so a tween that survived Stop would have
        // sent more values and called Done by now.
        host.StepFrames(200, 0.01f);
        Assert.Equal(sent, bar.Values.Count);
        Assert.Equal(0, bar.Completed);
        Assert.True(bar.Values[^1] < 1f);
    }

    [Fact]
    public void ANewTweenAfterStopStartsFromWhereScriptsSayAndRunsAlone()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Bar");
        var bar = obj.AddComponent<Bar>();
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0f, "to", 1f, "time", 1f, "onupdate", "onUpdate"));
        host.StepFrames(5, 0.01f);
        ValueTween.Stop(obj);
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0.5f, "to", 0f, "time", 0.1f, "onupdate", "onUpdate", "easetype", "easeInOutCubic"));
        // Drops what the first tween sent, so the checks below see just what comes after. Had Stop
        // missed that tween, it would outlast the 0.1 s one and send the last value, which would
        // then not be 0.
        bar.Values.Clear();
        host.StepFrames(20, 0.01f);
        Assert.Equal(0f, bar.Values[^1]);
        Assert.All(bar.Values, v => Assert.InRange(v, 0f, 0.5f));
    }

    [Fact]
    public void DelayAndTimeScaleAreHonoured()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Bar");
        var bar = obj.AddComponent<Bar>();
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0f, "to", 1f, "time", 0.1f, "delay", 0.5f, "onupdate", "onUpdate"));
        // 0.3 s lies within the 0.5 s delay, so not even the starting value may be sent. The next
        // 40 frames reach 0.7 s, past the 0.6 s at which delay and tween are both over.
        host.StepFrames(30, 0.01f);
        Assert.Empty(bar.Values);
        host.StepFrames(40, 0.01f);
        Assert.Equal(1f, bar.Values[^1]);

        bar.Values.Clear();
        Time.TimeScale = 0f;
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 0f, "to", 1f, "time", 0.1f, "onupdate", "onUpdate"));
        // Both tweens report to the same method, so their ranges are kept apart: a value of 5 or
        // more can only come from the one that ignores the time scale.
        ValueTween.ValueTo(obj, ValueTween.Hash("from", 5f, "to", 6f, "time", 0.1f, "onupdate", "onUpdate", "ignoretimescale", true));
        host.StepFrames(20, 0.01f);
        Assert.Equal([6f], bar.Values.Where(v => v >= 5f).TakeLast(1));
        // Accepts a halted tween that sends its start value again and again as well as one that
        // sends nothing; only progress away from 0 fails.
        Assert.All(bar.Values.Where(v => v < 5f), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("easeInOutCubic", EaseType.EaseInOutCubic)]
    [InlineData("EaseOutBack", EaseType.EaseOutBack)]
    [InlineData("ease_in_quad", EaseType.EaseInQuad)]
    public void EaseNamesParse(string name, EaseType expected)
    {
        // The cases mix camel case, a leading capital and underscores, so parsing must look past
        // case and underscores to find the same member.
        Assert.True(Easing.TryParse(name, out var type));
        Assert.Equal(expected, type);
    }

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (var type in Enum.GetValues<EaseType>())
        {
            Assert.Equal(0f, Easing.Evaluate(type, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(type, 1f), 4);
        }
        // The in-out curve is half done at half time, while the plain cubic gives 0.5 × 0.5 × 0.5
        // = 0.125.
        Assert.Equal(0.5f, Easing.Evaluate(EaseType.EaseInOutCubic, 0.5f), 4);
        Assert.Equal(0.125f, Easing.Evaluate(EaseType.EaseInCubic, 0.5f), 4);
    }

    [Fact]
    public void HashNeedsPairsWithStringKeys()
    {
        Assert.Throws<ArgumentException>(() => ValueTween.Hash("from", 0f, "to"));
        Assert.Throws<ArgumentException>(() => ValueTween.Hash(1, 0f));
        // Stored as "Time" and read as "time": the case of a key must not matter.
        Assert.Equal(2f, ValueTween.Hash("Time", 2f)["time"]);
    }

    /// <summary>
    /// Builds a half-second slide from x = -500 to the origin. The tween is disabled so that it
    /// waits for a Play call, and the object itself starts away from From, which lets a test see
    /// when From has been applied.
    /// </summary>
    static TweenPosition Slide(out SceneObject obj)
    {
        obj = new SceneObject("Menu");
        var tween = obj.AddComponent<TweenPosition>();
        tween.Enabled = false;
        tween.From = new Vector3(-500, 0, 0);
        tween.To = Vector3.Zero;
        tween.Duration = 0.5f;
        return tween;
    }

    [Fact]
    public void PlayForwardEndsAtToDisablesAndRaisesFinished()
    {
        var host = new HeadlessHost();
        var tween = Slide(out var obj);
        int finished = 0;
        tween.OnFinished.AddListener(() => finished++);
        tween.ResetToBeginning();
        // No frame has been stepped yet, so ResetToBeginning has to write the position itself,
        // even on a disabled tween.
        Assert.Equal(new Vector3(-500, 0, 0), obj.Transform.LocalPosition);
        tween.PlayForward();
        host.StepFrames(25, 0.01f);
        // 0.25 s is half of the duration, so x should be near -250. At an even pace one frame
        // moves it 10 units, which is the slack allowed on either side.
        Assert.InRange(obj.Transform.LocalPosition.X, -260f, -240f);
        host.StepFrames(40, 0.01f);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.False(tween.Enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PlayedInReverseATweenEndsAtItsStart()
    {
        var host = new HeadlessHost();
        var tween = Slide(out var obj);
        tween.PlayForward();
        host.StepFrames(60, 0.01f);
        tween.PlayReverse();
        // After the forward run has finished, 0.2 s of the 0.5 s way back is played, so the tween
        // must still be enabled; the 60 frames after that take it past its start.
        host.StepFrames(20, 0.01f);
        Assert.True(tween.Enabled);
        host.StepFrames(60, 0.01f);
        Assert.Equal(new Vector3(-500, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(0f, tween.Factor);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void ReverseOfATweenThatNeverPlayedStaysAtItsStart()
    {
        var host = new HeadlessHost();
        var tween = Slide(out var obj);
        tween.PlayReverse();
        // With nothing played there is no way to go back, so a single frame must be enough to put
        // the object at From and switch the tween off.
        host.Step();
        Assert.Equal(new Vector3(-500, 0, 0), obj.Transform.LocalPosition);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void InterfaceTweensIgnoreTheTimeScaleByDefault()
    {
        var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var tween = Slide(out var obj);
        tween.PlayForward();
        host.StepFrames(60, 0.01f);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void PingPongGoesBackAndForth()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Pulse");
        var tween = obj.AddComponent<TweenScale>();
        tween.From = Vector3.One;
        tween.To = new Vector3(2, 2, 2);
        tween.Duration = 0.1f;
        tween.Style = TweenStyle.PingPong;
        // The tween was left enabled and plays without a Play call. One leg lasts 0.1 s, so 0.16 s
        // falls within the second leg: the direction is negative and the scale is about midway
        // between 1 and 2.
        host.StepFrames(16, 0.01f);
        Assert.InRange(obj.Transform.LocalScale.X, 1.4f, 1.6f);
        Assert.True(tween.Direction < 0f);
        Assert.True(tween.Enabled);
    }

    public enum AlphaTarget { Image, Text, RawImage, CanvasGroup, Sprite }

    [Theory]
    [InlineData(AlphaTarget.Image)]
    [InlineData(AlphaTarget.Text)]
    [InlineData(AlphaTarget.RawImage)]
    [InlineData(AlphaTarget.CanvasGroup)]
    [InlineData(AlphaTarget.Sprite)]
    public void AlphaTweenFadesEveryKindOfTarget(AlphaTarget kind)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Fade");
        Func<float> alpha;
        Func<Color> color;
        switch (kind)
        {
            // Each target starts as opaque red, so the later colour check can tell a fade from a
            // tween that overwrites the whole colour.
            case AlphaTarget.Image: { var g = obj.AddComponent<Image>(); g.Color = new Color(1, 0, 0, 1); alpha = () => g.Color.a; color = () => g.Color; break; }
            case AlphaTarget.Text: { var g = obj.AddComponent<Text>(); g.Color = new Color(1, 0, 0, 1); alpha = () => g.Color.a; color = () => g.Color; break; }
            case AlphaTarget.RawImage: { var g = obj.AddComponent<RawImage>(); g.Color = new Color(1, 0, 0, 1); alpha = () => g.Color.a; color = () => g.Color; break; }
            case AlphaTarget.CanvasGroup:
            {
                // The object carries both an Image and a CanvasGroup, and the alpha is read from
                // the group, so the tween has to pick the group over the image.
                obj.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
                var g = obj.AddComponent<CanvasGroup>();
                alpha = () => g.Alpha;
                // A group is read by its Alpha alone; this constant satisfies the colour check
                // shared with the other kinds.
                color = () => new Color(1, 0, 0, 1);
                break;
            }
            default: { var s = obj.AddComponent<FakeSpriteRenderer>(); s.Color = new Color(1, 0, 0, 1); alpha = () => s.Color.a; color = () => s.Color; break; }
        }
        var tween = TweenAlpha.Begin(obj, 0.2f, 0.25f);
        host.StepFrames(40, 0.01f);
        Assert.Equal(0.25f, alpha(), 4);
        Assert.Equal((1f, 0f, 0f), (color().r, color().g, color().b));
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void ZeroSecondBeginAppliesAtOnce()
    {
        new HeadlessHost();
        var obj = new SceneObject("Fade");
        var image = obj.AddComponent<Image>();
        // No frame is stepped in this test, so with a duration of 0 Begin must apply the alpha and
        // disable the tween before it returns.
        var tween = TweenAlpha.Begin(obj, 0f, 0f);
        Assert.Equal(0f, image.Color.a);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void ColorTweenTintsASpriteLikeDrawer()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Flash");
        var sprite = obj.AddComponent<FakeSpriteRenderer>();
        TweenColor.Begin(obj, 0.1f, Color.Red);
        host.StepFrames(20, 0.01f);
        Assert.Equal(Color.Red, sprite.Color);
    }

    [Fact]
    public void A_template_copy_keeps_each_tweens_ends_and_new_ones_start_from_their_defaults()
    {
        _ = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Badge");
        var scale = template.AddComponent<TweenScale>();
        scale.From = new Vector3(0.5f);
        scale.To = new Vector3(2f);
        var color = template.AddComponent<TweenColor>();
        // Only To is set here; From is left alone so that the copy can be checked for the default
        // white beside a value that was changed.
        color.To = Color.Red;

        var copy = SceneObject.Instantiate(template);

        Assert.Equal(new Vector3(0.5f), copy.GetComponent<TweenScale>()!.From);
        Assert.Equal(new Vector3(2f), copy.GetComponent<TweenScale>()!.To);
        Assert.Equal(Color.White, copy.GetComponent<TweenColor>()!.From);
        Assert.Equal(Color.Red, copy.GetComponent<TweenColor>()!.To);
        var fresh = new SceneObject("fresh").AddComponent<TweenAlpha>();
        Assert.Equal((1f, 1f), (fresh.From, fresh.To));
    }
}
