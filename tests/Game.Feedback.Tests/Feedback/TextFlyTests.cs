/*
 * Checks the floating texts and kill feed lines that TextFlyManager hands out from its pools.
 * BuildManager sets up a camera and a manager with filled pools; a test then creates texts,
 * advances simulated time and watches the pool counts. A text leaves its queue when shown and goes
 * back when its lifetime ends, so the counts reveal both leaks and early returns.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Feedback;

public class TextFlyTests
{
    /// <summary>
    /// The camera is needed to turn world positions into screen points. The step lets the manager
    /// start, which fills its pools.
    /// </summary>
    static TextFlyManager BuildManager(FeedbackWorld world)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var manager = FeedbackContent.BuildTextFly();
        world.Host.Step();
        return manager;
    }

    [Fact]
    public void StartFillsTheNormalAndTeamPoolsButNotTheBucksOne()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);

        Assert.Equal(30, m.queueText.Count);
        Assert.Equal(10, m.queueTextTeam1.Count);
        Assert.Equal(10, m.queueTextTeam2.Count);
        Assert.Empty(m.queueTextWithBuck);
        // The template and the waiting copies stay inactive, so none of them shows before use.
        Assert.False(m.pftextFly!.ActiveSelf);
        Assert.All(m.queueText, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ThirtyOneDamageNumbersInOneSecondGrowThePoolToThirtyOne()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);

        // The 31 texts take 31/40 = 0.775 seconds to create, less than their one-second life, so
        // none returns in time and the pool of 30 must grow by one.
        for (int i = 0; i < 31; i++)
        {
            m.CreateText(new Vector3(i * 0.1f, 0, 0), "-" + i, TextFlyManager.COLOR.RED, null, false);
            world.Host.Step(1f / 40);
        }
        Assert.Empty(m.queueText);

        world.Host.RunFor(1.1f);
        Assert.Equal(31, m.queueText.Count);
        // Distinct entries rule out one text being queued twice, which a plain count would not
        // notice.
        Assert.Equal(31, m.queueText.Distinct().Count());
    }

    [Fact]
    public void ADamageNumberStaysOneSecondAtTheScreenPointOfItsWorldPosition()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        var at = new Vector3(2, 1, 0);

        m.CreateText(at, "-25", TextFlyManager.COLOR.RED, null, false);
        // Leaves out the template, so the single match is the text taken from the pool.
        var shown = Assert.Single(m.SceneObject.GetComponentsInChildren<TextFly>(), t => t.SceneObject != m.pftextFly && t.text!.Value == "-25");
        var screen = Camera.Main!.WorldToScreenPoint(at);
        world.Host.Step();
        Assert.Equal(screen.X, shown.Transform.Position.X, 1);
        Assert.Equal(screen.Y, shown.Transform.Position.Y, 1);
        // COLOR.RED selects index 1 in both the fill and the outline colours.
        Assert.Equal(m.Colors[1], shown.text!.Color);
        Assert.Equal(m.ColorOutLines[1], shown.textOutLine!.EffectColor);

        // Together with the step above this stays just under one second. The next 0.15 seconds
        // pass it, and the text must then be hidden and back in its queue.
        world.Host.RunFor(0.9f);
        Assert.True(shown.SceneObject.ActiveSelf);
        world.Host.RunFor(0.15f);
        Assert.False(shown.SceneObject.ActiveSelf);
        Assert.Contains(shown, m.queueText);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AKillFeedLineStaysTwoSecondsInItsTeamsColumn(int team)
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        var pool = team == 1 ? m.queueTextTeam1 : m.queueTextTeam2;

        if (team == 1) m.CreateTextTeam1("Rex destroyed Viper");
        else m.CreateTextTeam2("Viper destroyed Rex");
        var line = Assert.Single(m.SceneObject.GetComponentsInChildren<TextFly>(), t => t.text!.Value.Contains("destroyed"));
        // Showing one line takes it out of its team's pool of ten.
        Assert.Equal(9, pool.Count);

        world.Host.RunFor(1.9f);
        Assert.True(line.SceneObject.ActiveSelf);
        // Screen Y grows upwards, so the height minus YMax is the gap below the top edge.
        var rect = ((RectTransform)line.Transform).ScreenRect;
        // Under the HUD's top bar, on the killer team's side of the screen.
        Assert.InRange(Screen.Height - rect.YMax, 60, 140);
        if (team == 1) Assert.InRange(rect.X, 0, Screen.Width * 0.25f);
        else Assert.InRange(rect.XMax, Screen.Width * 0.75f, Screen.Width);

        world.Host.RunFor(0.15f);
        Assert.False(line.SceneObject.ActiveSelf);
        Assert.Equal(10, pool.Count);
    }

    [Fact]
    public void SimultaneousKillFeedLinesStackWithoutOverlapping()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        m.CreateTextTeam1("A destroyed B");
        m.CreateTextTeam1("C destroyed D");
        m.CreateTextTeam1("E destroyed F");
        world.Host.RunFor(0.3f);

        var rects = m.SceneObject.GetComponentsInChildren<TextFly>().Where(t => t.text!.Value.Contains("destroyed"))
            .Select(t => ((RectTransform)t.Transform).ScreenRect).OrderByDescending(r => r.Y).ToArray();
        Assert.Equal(3, rects.Length);
        // The rectangles are sorted from top to bottom, so the top of each line must not rise
        // above the bottom of the one before. The 0.01 allows for rounding.
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i].YMax <= rects[i - 1].Y + 0.01f);
    }

    [Fact]
    public void TheBestScoreNoticeRestartsItsHighlightEachTime()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        // Leaves a single text in the queue, so the calls below reuse the same object and any
        // state left from its last use would show.
        m.queueText.Clear();
        var only = SceneObject.Instantiate(m.pftextFly!, m.Transform).GetComponent<TextFly>()!;
        only.SceneObject.SetActive(false);
        m.queueText.Enqueue(only);

        m.CreateText(Vector3.Zero, "NEW BEST SCORE", TextFlyManager.COLOR.WHITE, null, true);
        Assert.True(only.twC!.Enabled);
        world.Host.RunFor(1.1f);
        Assert.NotEqual(0f, only.twC.Factor);

        m.CreateText(Vector3.Zero, "NEW BEST SCORE", TextFlyManager.COLOR.WHITE, null, true);
        // Right after reuse the colour must equal the highlight's starting colour, although the
        // factor had moved during the first showing.
        Assert.Equal(only.twC.From, only.text!.Color);

        world.Host.RunFor(1.1f);
        // An ordinary damage number on the same object must switch the highlight off, or it would
        // overwrite the red.
        m.CreateText(Vector3.Zero, "-5", TextFlyManager.COLOR.RED, null, false);
        Assert.False(only.twC.Enabled);
        Assert.Equal(m.Colors[1], only.text.Color);
    }

    [Fact]
    public void BucksTextsAreMadeOnDemandAndPooledAfterUse()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        // This pool starts empty, so the text is newly made and joins the queue after its first
        // use.
        m.CreateTextWithBuck(Vector3.Zero, "+10", TextFlyManager.COLOR.WHITE, null, false);
        Assert.Empty(m.queueTextWithBuck);
        world.Host.RunFor(1.1f);
        Assert.Single(m.queueTextWithBuck);
    }

    [Fact]
    public void PausedTextsStayUntilPlayResumes()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        m.CreateTextTeam2("X destroyed Y");
        Time.TimeScale = 0;
        // Three seconds exceed the two-second life of a line, but at time scale 0 its age does not
        // grow, so the pool still lacks one.
        world.Host.RunFor(3f);
        Assert.Equal(9, m.queueTextTeam2.Count);
        Time.TimeScale = 1;
        world.Host.RunFor(2.1f);
        Assert.Equal(10, m.queueTextTeam2.Count);
    }

    [Fact]
    public void ATextDriftsAfterItsTarget()
    {
        using var world = new FeedbackWorld();
        var m = BuildManager(world);
        var target = new SceneObject("Target").Transform;
        // The text's position is compared with the target's directly, so the target's coordinates
        // are used as they are, without projection by the camera.
        target.Position = new Vector3(500, 300, 0);
        m.CreateText(Vector3.Zero, "hi", TextFlyManager.COLOR.WHITE, target, false);
        var t = m.SceneObject.GetComponentsInChildren<TextFly>().Single(x => x.text!.Value == "hi");
        world.Host.RunFor(0.5f);
        Assert.True(Vector3.Distance(t.Transform.Position, target.Position) < 1f);
    }

    [Fact]
    public void TheGameSceneHasTheManagerTheSoundsAndTheShake()
    {
        using var world = new FeedbackWorld();
        world.LoadGameScene();

        Assert.NotNull(TextFlyManager.Instance);
        // A count of 30 shows that the manager has also started, not just that it exists in the
        // scene.
        Assert.Equal(30, TextFlyManager.Instance.queueText.Count);
        Assert.True(SoundManager.Instance.IsAlive());
        Assert.NotNull(Camera.Main!.GetComponent<CameraShakeControl>());
        // The static instance must be the component on the main camera, as a second copy elsewhere
        // would shake something else.
        Assert.Same(CameraShakeControl.Instance, Camera.Main.GetComponent<CameraShakeControl>());
    }
}
