/*
 * Checks how pointer input becomes enter, exit, press, drag and click events on the right widget.
 * Tests reach the event system in two ways: UITestDriver acts at a screen point at once, while
 * ScriptedInputSource only sets pointer state that takes effect when host.Step runs a frame. Where
 * the order of events matters, a Recorder component on the widget logs their names. The host comes
 * first in a test, and the scripted source is installed after it.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void ClickOnOverlappingButtonsReachesOnlyTheTopOne()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var below = Ui.Button("Below", canvas, 100, 100, 200, 100);
        // The buttons cover x 100 to 300, y 100 to 200 and x 150 to 350, y 120 to 220. The point
        // (200, 150) lies in both, and the later sibling is on top; (120, 110) lies in the lower
        // one only.
        var above = Ui.Button("Above", canvas, 150, 120, 200, 100);
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        UITestDriver.ClickAt(new Vector2(200, 150));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        // Outside the top one, the lower one takes it.
        UITestDriver.ClickAt(new Vector2(120, 110));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
        // A click aimed at the covered button lands on the one above it, which counts it, and the
        // driver reports false because its target was not reached.
        Assert.False(UITestDriver.Click(below.SceneObject));
        Assert.Equal((1, 2), (belowClicks, aboveClicks));
    }

    [Fact]
    public void HigherCanvasSortOrderWinsWhateverTheCreationOrder()
    {
        new HeadlessHost();
        // The canvas with the higher order is created first, so a rule that simply favoured the
        // newest canvas would fail here.
        var top = Ui.Canvas(5, "Top");
        var bottom = Ui.Canvas(0, "Bottom");
        var onTop = Ui.Button("OnTop", top, 0, 0, 300, 300);
        var underneath = Ui.Button("Underneath", bottom, 0, 0, 300, 300);
        int clicks = 0;
        underneath.OnClick.AddListener(() => clicks++);
        // The different increments let one counter show who was clicked: 10 means only the top
        // button, and 11 means the lower one was added afterwards.
        onTop.OnClick.AddListener(() => clicks += 10);
        UITestDriver.ClickAt(new Vector2(50, 50));
        Assert.Equal(10, clicks);
        // Disabling the canvas component is enough to take its widgets out of hit testing; the
        // object itself stays active.
        top.Enabled = false;
        UITestDriver.ClickAt(new Vector2(50, 50));
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void ClickThroughTheRealPointerFramesReachesTheButton()
    {
        var host = new HeadlessHost();
        var input = ScriptedInputSource.Install();
        var canvas = Ui.Canvas();
        var button = Ui.Button("Ok", canvas, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        input.MovePointer(150, 120);
        // Moving the scripted pointer changes nothing until a frame runs, so each state check
        // follows its own step.
        host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.True(EventSystem.IsPointerOverWidget());
        input.PressPointer();
        host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // Pressing changes the look only; the click comes with the release.
        Assert.Equal(0, clicks);
        input.ReleasePointer();
        host.Step();
        Assert.Equal(1, clicks);
        input.MovePointer(600, 600);
        host.Step();
        Assert.False(EventSystem.IsPointerOverWidget());
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void ReleasingAwayFromThePressedButtonIsNoClick()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button("Ok", canvas, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UITestDriver.PressAt(new Vector2(110, 110));
        // The release point is far outside the button. A click needs press and release on the same
        // widget.
        UITestDriver.Release(new Vector2(700, 500));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The ways to make a button unusable, each applied by the switch in the test below to an
    /// otherwise clickable button.
    /// </summary>
    public enum Off { NotInteractable, ComponentDisabled, GroupNotInteractable, ObjectInactive }

    [Theory]
    [InlineData(Off.NotInteractable)]
    [InlineData(Off.ComponentDisabled)]
    [InlineData(Off.GroupNotInteractable)]
    [InlineData(Off.ObjectInactive)]
    public void AnUnusableButtonIgnoresClicks(Off how)
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = Ui.Box("Panel", canvas, 0, 0, 500, 500);
        var button = Ui.Button("Ok", panel, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case Off.NotInteractable: button.Interactable = false; break;
            case Off.ComponentDisabled: button.Enabled = false; break;
            // The group sits on the parent panel, so this case shows that the setting is passed
            // down to the button.
            case Off.GroupNotInteractable: panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Off.ObjectInactive: button.SceneObject.SetActive(false); break;
        }
        UITestDriver.ClickAt(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        if (how == Off.NotInteractable) Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void HandlerOnTheNearestAncestorTakesTheClickOfAChildGraphic()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button("Ok", canvas, 100, 100);
        // The icon is placed relative to the button and covers 110 to 130 on both axes. The
        // raycast returns this topmost graphic, but it has no click handler, so the click goes up
        // to the button.
        var icon = Ui.Box("Icon", button, 10, 10, 20, 20).SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Same(icon, EventSystem.Raycast(new Vector2(115, 115)));
        UITestDriver.ClickAt(new Vector2(115, 115));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GraphicsThatTakeNoEventsLetThePointerThrough()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button("Ok", canvas, 100, 100);
        // Cover and group come after the button and would otherwise be hit first. The cover opts
        // out through its own flag, while the group opts out for the image inside it.
        var cover = Ui.Box("Cover", canvas, 0, 0, 400, 400).SceneObject.AddComponent<Image>();
        cover.RaycastTarget = false;
        var group = Ui.Box("Group", canvas, 0, 0, 400, 400);
        group.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Ui.Box("InGroup", group, 0, 0, 400, 400).SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UITestDriver.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragReachesBeginDragAndEndInOrder()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var area = Ui.Box("Area", canvas, 0, 0, 400, 400);
        area.SceneObject.AddComponent<Image>();
        var recorder = area.SceneObject.AddComponent<Recorder>();
        // Four steps give four drag events, the first of them preceded by begin because it already
        // moves 25 units across.
        UITestDriver.Drag(new Vector2(100, 100), new Vector2(200, 150), steps: 4);
        // Released over the object that took both the press and the drag, it is also a click.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "click", "end"], recorder.Presses);
        Assert.Equal(new Vector2(200, 150), recorder.LastDragPosition);
        // Events holds enter and exit as well, which Presses leaves out. The end point is still
        // inside the area, so the final exit is not caused by the drag leaving it.
        Assert.Equal("enter", recorder.Events[0]);
        Assert.Equal("exit", recorder.Events[^1]);
    }

    [Fact]
    public void SmallMovesBelowTheThresholdStayAClick()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var area = Ui.Box("Area", canvas, 0, 0, 400, 400);
        area.SceneObject.AddComponent<Image>();
        var recorder = area.SceneObject.AddComponent<Recorder>();
        // The whole move is about 2.2 units, too short to start a drag, so no begin, drag or end
        // may appear.
        UITestDriver.Drag(new Vector2(100, 100), new Vector2(102, 101), steps: 2);
        Assert.Equal(["down", "up", "click"], recorder.Presses);
    }

    [Fact]
    public void ADragTakenByAParentCancelsTheChildButtonsClick()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var list = Ui.Box("List", canvas, 0, 0, 400, 400);
        list.SceneObject.AddComponent<Image>();
        var scroll = list.SceneObject.AddComponent<Recorder>();
        var button = Ui.Button("Row", list, 0, 0, 400, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The press lands on the button, which fills y 0 to 50, and the pointer then moves up into
        // the rest of the list. The button takes the press, while the drag goes to the recorder on
        // its parent.
        UITestDriver.Drag(new Vector2(100, 20), new Vector2(100, 120));
        Assert.Equal(0, clicks);
        Assert.Contains("begin", scroll.Events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAcrossWidgets()
    {
        var host = new HeadlessHost();
        var input = ScriptedInputSource.Install();
        var canvas = Ui.Canvas();
        var a = Ui.Box("A", canvas, 0, 0, 100, 100);
        a.SceneObject.AddComponent<Image>();
        var ra = a.SceneObject.AddComponent<Recorder>();
        var b = Ui.Box("B", canvas, 200, 0, 100, 100);
        b.SceneObject.AddComponent<Image>();
        var rb = b.SceneObject.AddComponent<Recorder>();
        input.MovePointer(50, 50);
        host.Step();
        // The pointer jumps over the gap from 100 to 200, so a single frame has to deliver both
        // the exit of A and the enter of B.
        input.MovePointer(250, 50);
        host.Step();
        // A pointer that is gone counts as having left, which gives B its exit without any move.
        input.PointerPresent = false;
        host.Step();
        Assert.Equal(["enter", "exit"], ra.Events);
        Assert.Equal(["enter", "exit"], rb.Events);
    }

    [Fact]
    public void EventSystemKeepsWorkingAfterAReset()
    {
        new HeadlessHost();
        Ui.Button("Old", Ui.Canvas(), 0, 0);
        // The second host replaces the first. The old button sat at the same place, so a leftover
        // from the first scene could take the click meant for the new one.
        var host = new HeadlessHost();
        var input = ScriptedInputSource.Install();
        var button = Ui.Button("New", Ui.Canvas(), 0, 0);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        input.MovePointer(10, 10);
        input.TapPointer();
        // The click is checked after two frames, which leaves one for the press and one for the
        // release.
        host.Step();
        host.Step();
        Assert.Equal(1, clicks);
    }
}
