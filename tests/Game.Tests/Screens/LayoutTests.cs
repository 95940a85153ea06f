/*
 * Measures the UI of the running game at many window sizes and checks that buttons stay in the
 * window, keep clear of each other and are what the pointer hits. The fixture boots at 1280 × 720;
 * a test then changes Screen.Width and Screen.Height and steps a frame before it reads ScreenRect,
 * since rectangles are as fresh as the last layout. Further tests cover scaling, the zone warning
 * and the space kept for the kill feed. The second class checks the screen stack itself, with
 * states that record their lifecycle calls.
 */
using Quarn;
using Vorn;

namespace Game.Tests.Screens;

public class LayoutTests
{
    /// <summary>
    /// Looked up by name among active objects, so renaming or hiding one of these on the start
    /// screen breaks the test.
    /// </summary>
    static readonly string[] StartButtons =
        ["ButStart", "ButSound", "ButSettings", "ButQuitGame", "ButTutorial", "ButShop", "ButControlMode", "ButLeaderboard", "ButFacebook", "ButInvite",
         "btn_next_tank_L", "btn_next_tank_R", "btn_next_arena_L", "btn_next_arena_R"];

    static Rect RectOf(string name) => UIUtil.Rect(UITestDriver.FindActive(name)!).ScreenRect;

    /// <summary>
    /// The sizes run from 16:9 through 4:3 and square to a very wide and a portrait window, so both
    /// width and height get their turn as the tight side.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    [InlineData(800, 600)]
    [InlineData(800, 800)]
    [InlineData(1600, 600)]
    [InlineData(900, 1200)]
    public void Start_buttons_lie_on_screen_apart_from_each_other_and_take_the_pointer(int width, int height)
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // The screen is already up at 1280 × 720, so this is a live resize; the step lets the
        // layout follow before anything is measured.
        Screen.Width = width;
        Screen.Height = height;
        f.Host.Step();
        var rects = StartButtons.Select(RectOf).ToArray();
        var screen = new Rect(0, 0, width, height);
        for (int i = 0; i < rects.Length; i++)
        {
            // Two opposite corners are enough for an upright rectangle. There is no tolerance
            // here, unlike in AssertButtonsClear.
            Assert.True(screen.Contains(rects[i].Min) && screen.Contains(rects[i].Max), StartButtons[i] + " leaves the screen");
            // The pointer may hit a child of the button, such as its label, so the search climbs
            // to the parent Button before comparing.
            Assert.Same(UITestDriver.FindActive(StartButtons[i]), UITestDriver.WidgetAt(rects[i].Center)?.GetComponentInParent<Button>()?.SceneObject);
            // Starting at i + 1 takes each pair once. Buttons may touch, because a cut without
            // width or without height is no overlap.
            for (int j = i + 1; j < rects.Length; j++)
                Assert.True(rects[i].Intersect(rects[j]).Width == 0f || rects[i].Intersect(rects[j]).Height == 0f, StartButtons[i] + " overlaps " + StartButtons[j]);
        }
    }

    // Every usable button of the screen on top: on screen, clear of the others, and the one the pointer finds at its centre.
    static void AssertButtonsClear(string screen, int width, int height, SceneObject? within = null)
    {
        // Callers may have just switched objects on or off, so the layout is refreshed before
        // rectangles are read.
        EventSystem.UpdateLayouts();
        // Falls back to the panel of the state on top of the stack; the name prompt is checked by
        // passing its own object instead.
        within ??= StateMachine.Instance!.CurrentState!.guiMain!;
        var buttons = within.GetComponentsInChildren<Button>().Where(b => b.IsInteractable()).ToArray();
        // Without this, a screen with no usable button would pass, as the loops below would have
        // nothing to check.
        Assert.NotEmpty(buttons);
        var rects = buttons.Select(b => b.RectTransform.ScreenRect).ToArray();
        // Half a pixel of slack on each side absorbs rounding: a width of 800 allows x from -0.5
        // to 800.5.
        var all = new Rect(-0.5f, -0.5f, width + 1f, height + 1f);
        for (int i = 0; i < rects.Length; i++)
        {
            string name = screen + "/" + buttons[i].SceneObject.Name;
            Assert.True(all.Contains(rects[i].Min) && all.Contains(rects[i].Max), name + " leaves the " + width + " × " + height + " window");
            // Compared by reference inside Assert.True so that the message can name the widget
            // that covers the button.
            Assert.True(ReferenceEquals(buttons[i], UITestDriver.WidgetAt(rects[i].Center)?.GetComponentInParent<Button>()), name + " is covered by " + UITestDriver.WidgetAt(rects[i].Center)?.Name + " at " + rects[i]);
            for (int j = i + 1; j < rects.Length; j++)
            {
                var cut = rects[i].Intersect(rects[j]);
                // Buttons may cut into each other by up to half a pixel along one axis; more than
                // that along both is an overlap.
                Assert.True(cut.Width <= 0.5f || cut.Height <= 0.5f, name + " overlaps " + buttons[j].SceneObject.Name + " at " + width + " × " + height);
            }
        }
    }

    // Plates that must not cover each other on the start screen.
    static readonly string[] StartPlates = ["Logo", "Tank", "Arena", "LastResult", "BestScore", "TextNameMainCharacter", "ButStart"];

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(900, 1200)]
    [InlineData(800, 1400)]
    public void Every_screen_lays_itself_out_without_overlap(int width, int height)
    {
        using var f = new ScreenFixture(beforeStart: () =>
        {
            Prefs.SetInt("changename", 1);
            Prefs.SetInt("Best", 12);
            Prefs.Save();
        });
        Screen.Width = width;
        Screen.Height = height;
        // LastResult is among the plates measured below, and RectOf finds active objects, so it is
        // switched on first.
        MenuStart.Instance.lastResult!.SetActive(true);
        f.Host.Step();
        AssertButtonsClear("start", width, height);
        var plates = StartPlates.Select(RectOf).ToArray();
        for (int i = 0; i < plates.Length; i++)
            for (int j = i + 1; j < plates.Length; j++)
            {
                var cut = plates[i].Intersect(plates[j]);
                Assert.True(cut.Width <= 0.5f || cut.Height <= 0.5f, StartPlates[i] + " overlaps " + StartPlates[j] + " at " + width + " × " + height);
            }

        // Each screen is closed again before the next opens, because the next opening button is on
        // the start screen.
        foreach (var (open, close) in new[] { ("ButShop", "ButBack"), ("ButTutorial", "ButClose"), ("ButSettings", "ButBack"), ("ButLeaderboard", "ButClose") })
        {
            f.Press(open);
            f.Host.Step();
            AssertButtonsClear(open, width, height);
            f.Press(close);
        }

        // The prompt is put up by hand in place of the tank, and both are put back before the
        // match begins.
        MenuStart.Instance.tank!.SetActive(false);
        MenuStart.Instance.changeNameUI!.SetActive(true);
        MenuStart.Instance.textNameMainCharacter2!.Text = "Ada";
        f.Host.Step();
        AssertButtonsClear("name prompt", width, height, MenuStart.Instance.changeNameUI);
        MenuStart.Instance.changeNameUI.SetActive(false);
        MenuStart.Instance.tank.SetActive(true);

        f.BeginMatch();
        f.Host.RunFor(1f);
        AssertButtonsClear("HUD", width, height);
        // From here each screen is reached through the one before: the HUD's pause button, then
        // the quit button on the pause screen.
        f.Press("ButPause");
        AssertButtonsClear("pause", width, height);
        f.Press("ButQuitMatch");
        AssertButtonsClear("quit question", width, height);
    }

    [Fact]
    public void Screens_scale_with_the_window_and_keep_their_proportions()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // Resizes, steps one frame so the layout follows, then measures; the size stays in force
        // after the call.
        Rect At(int w, int h, string name)
        {
            Screen.Width = w;
            Screen.Height = h;
            f.Host.Step();
            return RectOf(name);
        }
        var small = At(960, 540, "ButStart");
        var large = At(1920, 1080, "ButStart");
        // Doubling both sides of the window doubles the scale, so width and left edge double too,
        // compared to one decimal place.
        Assert.Equal(small.Width * 2f, large.Width, 1);
        Assert.Equal(small.X * 2f, large.X, 1);
        Assert.Equal(225f, small.Width, 1); // 300 reference units at three quarters

        f.BeginMatch();
        // At 960 wide the middle is 480. The clock's top lies 10 reference units under the
        // window's edge, which at scale 0.75 gives 540 - 7.5 = 532.5.
        var clock = At(960, 540, "Clock");
        Assert.Equal(480f, clock.Center.X, 1);
        Assert.Equal(540f, clock.YMax + 10f * 0.75f, 1);
        // The scale is 1.5 here, so a margin of 56 reference units puts the button's right edge at
        // 1920 - 84 = 1836.
        var aim = At(1920, 1080, "BtnAimAndShot");
        Assert.Equal(1920f - 56f * 1.5f, aim.XMax, 1);
    }

    [Fact]
    public void The_out_of_zone_warning_shows_on_its_plate_and_the_plate_goes_with_it()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        var text = MenuInGame.Instance.textOutOfZone!;
        // The plate is hidden by disabling its Image while its object stays active, which is why
        // it can be found by name before the warning shows.
        var plate = UITestDriver.FindActive("OutOfZonePlate")!.GetComponent<Image>()!;
        Assert.False(plate.Enabled);
        text.SceneObject.SetActive(true);
        // The plate follows the text during a frame, so a step is needed after each switch before
        // its state is read.
        f.Host.Step();
        Assert.True(plate.Enabled);
        Assert.True(plate.RectTransform.ScreenRect.Contains(text.RectTransform.ScreenRect.Center));
        text.SceneObject.SetActive(false);
        f.Host.Step();
        Assert.False(plate.Enabled);
    }

    [Fact]
    public void The_HUD_keeps_the_top_corners_free_for_the_kill_feed()
    {
        using var f = new ScreenFixture();
        f.BeginMatch();
        var canvas = MenuInGame.Instance.GetComponent<Canvas>()!;
        float s = canvas.ScaleFactor;
        // Each feed takes 340 by 200 reference units, scaled like the HUD. Y grows upwards, so a
        // top corner starts at the height less 200 units: at scale 1 and 720 high, y runs from 520
        // to 720.
        var feedLeft = new Rect(0, Screen.Height - 200 * s, 340 * s, 200 * s);
        var feedRight = new Rect(Screen.Width - 340 * s, Screen.Height - 200 * s, 340 * s, 200 * s);
        foreach (var g in MenuInGame.Instance.guiMain!.GetComponentsInChildren<Graphic>())
        {
            var r = g.RectTransform.ScreenRect;
            // The product is the area of the cut, so an element may touch the feed's edge but not
            // reach into it.
            Assert.True(r.Intersect(feedLeft).Width * r.Intersect(feedLeft).Height == 0f, g.SceneObject.Name + " covers the left feed");
            Assert.True(r.Intersect(feedRight).Width * r.Intersect(feedRight).Height == 0f, g.SceneObject.Name + " covers the right feed");
        }
    }
}

public class StackOperationTests
{
    /// <summary>
    /// Notes each lifecycle call before passing it on to the base, so tests can compare the exact
    /// order while the normal behaviour still runs.
    /// </summary>
    sealed class Probe : IState
    {
        public readonly List<string> Calls = [];
        public override void onSuspend() { Calls.Add("suspend"); base.onSuspend(); }
        public override void onResume() { Calls.Add("resume"); base.onResume(); }
        public override void onEnter() { Calls.Add("enter"); base.onEnter(); }
        public override void onExit() { Calls.Add("exit"); base.onExit(); }
    }

    /// <summary>
    /// The host is created before any object, so that each test starts with a stack and states of
    /// its own. Each probe gets a separate panel object, whose visibility the tests can read.
    /// </summary>
    static (StateMachine, Probe, Probe, Probe) Setup()
    {
        new HeadlessHost();
        var stack = new SceneObject("Stack").AddComponent<StateMachine>();
        Probe Make(string n)
        {
            var p = new SceneObject(n).AddComponent<Probe>();
            p.guiMain = new SceneObject(n + "Panel");
            return p;
        }
        return (stack, Make("a"), Make("b"), Make("c"));
    }

    [Fact]
    public void Push_without_suspension_leaves_the_lower_panel_visible_and_pop_resumes_it()
    {
        var (stack, a, b, _) = Setup();
        stack.PushState(a, true);
        stack.PushState(b, false);
        Assert.True(a.guiMain!.ActiveSelf);
        // Three pops for two states: the last one meets an empty stack and must do nothing. The
        // first calls resume on a, although a was never suspended.
        stack.PopState();
        stack.PopState();
        stack.PopState();
        Assert.Equal(["enter", "resume", "exit"], a.Calls);
        Assert.Equal(["enter", "exit"], b.Calls);
        Assert.Null(stack.CurrentState);
    }

    [Fact]
    public void Refresh_exits_each_screen_once_and_switch_and_replace_also_suspend()
    {
        var (stack, a, b, c) = Setup();
        stack.PushState(a, true);
        stack.PushState(b, true);
        // Drops the calls made while pushing, so the lists hold just what the refresh causes.
        a.Calls.Clear(); b.Calls.Clear();
        stack.RefreshWithState(c);
        Assert.Equal(["exit"], a.Calls);
        Assert.Equal(["exit"], b.Calls);
        Assert.Equal([c], stack.stateStack);

        stack.PushState(a, true);
        a.Calls.Clear(); c.Calls.Clear();
        // The stack is a over c at this point. Both get suspend and then exit, even c, which lay
        // underneath, and c is not resumed when a leaves.
        stack.SwitchState(b, true);
        Assert.Equal(["suspend", "exit"], a.Calls);
        Assert.Equal(["suspend", "exit"], c.Calls);
        b.Calls.Clear();
        // Replacing the lone state b suspends it before its exit, whereas the refresh above called
        // exit alone.
        stack.ReplaceState(a);
        Assert.Equal(["suspend", "exit"], b.Calls);
        Assert.Equal([a], stack.stateStack);
    }

    [Fact]
    public void A_screen_missing_from_the_scene_is_created_once_under_its_type_name()
    {
        // No scene is loaded, so the first access to Instance has to create the object, and the
        // second must return that same one.
        new HeadlessHost();
        var shop = MenuShop.Instance;
        Assert.Equal("MenuShop", shop.SceneObject.Name);
        Assert.Same(shop, MenuShop.Instance);
    }
}
