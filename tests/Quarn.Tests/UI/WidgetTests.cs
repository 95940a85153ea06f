/*
 * Drives the input field, joystick, scroll area and UI events the way a user or a script would, on
 * a headless host. Keyboard tests queue keys on a scripted input source and then step the host,
 * since queued input takes effect in a frame; joystick and scroll tests send pointer actions
 * through UITestDriver and can often check the result at once. Positions are in canvas units
 * counted from the bottom-left, so the boxes built by Ui tell where a pointer must land.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Target for persistent listeners, which are registered with a component and a method name;
    /// Got shows which instance was called and in what order.
    /// </summary>
    sealed class NameCatcher : Behaviour
    {
        public readonly List<string> Got = [];
        public void OnEndEditName(string text) => Got.Add(text);
        public void Clicked() => Got.Add("clicked");
    }

    /// <summary>
    /// Builds a field covering x 100 to 400 and y 100 to 140, with separate labels for its text and
    /// placeholder. A limit of 0 leaves the length uncapped, as the test that types eight letters
    /// relies on.
    /// </summary>
    static (HeadlessHost Host, ScriptedInputSource Input, InputField Field) Field(int limit = 0)
    {
        var host = new HeadlessHost();
        var input = ScriptedInputSource.Install();
        var canvas = Ui.Canvas();
        var box = Ui.Box("Name", canvas, 100, 100, 300, 40);
        box.SceneObject.AddComponent<Image>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = Ui.Label("Text", box, "");
        field.Placeholder = Ui.Label("Placeholder", box, "Your name");
        field.CharacterLimit = limit;
        return (host, input, field);
    }

    [Fact]
    public void TypingIntoAFocusedFieldAndPressingEnterEndsTheEditWithTheText()
    {
        var (host, input, field) = Field();
        var ended = new List<string>();
        var changes = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(changes.Add);
        // This point lies inside the field's box, so the tap gives it focus without a call to
        // ActivateInputField.
        input.MovePointer(150, 120);
        input.TapPointer();
        host.Step();
        Assert.True(field.IsFocused);
        input.Type("Bob");
        host.Step();
        Assert.Equal("Bob", field.Text);
        Assert.Equal("Bob", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
        // Backspace is handled in a frame before "x" is typed, which is why the changes list holds
        // "Bo" as a value of its own.
        input.Tap(Key.Backspace);
        host.Step();
        host.Step();
        input.Type("x");
        // The letter and Enter arrive in the same frame; the letter must be taken first, or the
        // edit would end with "Bo".
        input.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["Box"], ended);
        Assert.Equal(["Bob", "Bo", "Box"], changes);
        Assert.False(field.IsFocused);
        // After the edit, typing goes nowhere.
        input.Type("zzz");
        host.Step();
        Assert.Equal("Box", field.Text);
    }

    [Fact]
    public void BackspaceOnAnEmptyFieldDoesNothingAndHeldBackspaceRepeats()
    {
        var (host, input, field) = Field();
        // Focuses the field directly, since this test is about keys and needs no pointer.
        field.ActivateInputField();
        input.Tap(Key.Backspace);
        host.Step();
        Assert.Equal("", field.Text);
        input.Type("abcdefgh");
        host.Step();
        input.Press(Key.Backspace);
        host.Step(0.1f); // first delete
        host.StepFrames(6, 0.1f); // repeats from half a second on, once per frame here
        // Eight letters lose one at the press. The six further frames reach 0.1 to 0.6 s of
        // holding, so repeats come at 0.5 and 0.6 s, leaving 8 - 1 - 2 = 5.
        Assert.Equal("abcde", field.Text);
        input.Release(Key.Backspace);
        host.StepFrames(3, 0.1f);
        Assert.Equal("abcde", field.Text);
    }

    [Fact]
    public void CharacterLimitCutsTypedText()
    {
        var (host, input, field) = Field(limit: 4);
        field.ActivateInputField();
        input.Type("abcdef");
        host.Step();
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void EscapeRestoresTheTextTheEditBeganWith()
    {
        var (host, input, field) = Field();
        // Set before the field is activated, so this is the text that Escape has to bring back.
        field.Text = "Ann";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.ActivateInputField();
        input.Type("ie");
        host.Step();
        Assert.Equal("Annie", field.Text);
        input.Tap(Key.Escape);
        host.Step();
        Assert.Equal("Ann", field.Text);
        // Cancelling still raises the end event, and it carries the restored text rather than the
        // typed one.
        Assert.Equal(["Ann"], ended);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEdit()
    {
        var (host, input, field) = Field();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.ActivateInputField();
        input.Type("Zed");
        host.Step();
        // Far outside the box, which ends at (400, 140), so the tap takes the focus away.
        input.MovePointer(900, 600);
        input.TapPointer();
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Zed"], ended);
    }

    [Fact]
    public void PersistentListenersFollowTemplateCopies()
    {
        LoggedErrors.Expect("UIEvent listener: InvalidOperationException: code listeners stay on the template");
        new HeadlessHost();
        var template = SceneObject.CreateTemplate("Panel");
        var catcher = template.AddComponent<NameCatcher>();
        var fieldObj = new SceneObject("Field", template.Transform);
        var field = fieldObj.AddComponent<InputField>();
        // The listener names a component inside the template. In a copy it must point at the
        // copy's own catcher, or the call would land on the template, whose list is checked to be
        // empty.
        field.OnEndEdit.AddPersistentListener(catcher, nameof(NameCatcher.OnEndEditName));
        var buttonObj = new SceneObject("Button", template.Transform);
        var button = buttonObj.AddComponent<Button>();
        button.OnClick.AddPersistentListener(catcher, nameof(NameCatcher.Clicked));
        button.OnClick.AddListener(() => throw new InvalidOperationException("code listeners stay on the template"));

        var copy = SceneObject.Instantiate(template);
        var copyCatcher = copy.GetComponent<NameCatcher>()!;
        var copyField = copy.Transform.Find("Field")!.SceneObject.GetComponent<InputField>()!;
        copyField.ActivateInputField();
        // The text is set by script during the edit; deactivating then ends the edit and sends
        // "Kim" to the listener.
        copyField.Text = "Kim";
        copyField.DeactivateInputField();
        copy.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["Kim", "clicked"], copyCatcher.Got);
        Assert.Empty(catcher.Got);
    }

    [Fact]
    public void ListenersMayRemoveThemselvesAndAFailingOneDoesNotStopTheRest()
    {
        LoggedErrors.Expect("UIEvent listener: InvalidOperationException: boom");
        new HeadlessHost();
        var e = new UIEvent();
        int calls = 0;
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // itself.
        Action once = null!;
        once = () => { calls++; e.RemoveListener(once); };
        e.AddListener(once);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => calls += 10);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            e.Invoke();
            e.Invoke();
        }
        finally { Log.RemoveSink(log); }
        // The first call adds 1 and 10, the second only 10, making 21. Removal in the middle of a
        // call must not skip the later listeners, and neither must the one that throws.
        Assert.Equal(21, calls);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void JoystickDragGivesAxesWithinTheCircleAndRecentresOnRelease()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var area = Ui.Box("Stick", canvas, 0, 0, 200, 200);
        area.SceneObject.AddComponent<Image>();
        var stick = area.SceneObject.AddComponent<Joystick>();
        var knob = Ui.Box("Knob", area, 0, 0, 40, 40);
        // Moves the knob's anchors to the middle of the area, so its AnchoredPosition is zero at
        // rest and reads directly as the offset from the centre.
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        stick.Knob = knob;
        UITestDriver.PressAt(new Vector2(100, 100));
        // The press was at the centre of a 200-unit area; 50 units to the right over a radius of
        // 100 gives 0.5.
        UITestDriver.MoveTo(new Vector2(150, 100));
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        Assert.Equal(new Vector2(50, 0), knob.AnchoredPosition);
        // 500 units below the centre is far beyond the circle, so the axis is held at -1 and not
        // -5. The same value must also be readable through Input's "Vertical" axis.
        UITestDriver.MoveTo(new Vector2(100, -400));
        Assert.Equal(-1f, stick.Vertical, 3);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"), 3);
        // The pointer is let go outside the area, yet the stick must still get the release and
        // return to zero.
        UITestDriver.Release(new Vector2(100, -400));
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void ScrollRectMovesItsContentWithinTheViewport()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var view = Ui.Box("View", canvas, 0, 0, 200, 200);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content stays where the drag left it, so exact positions can be
        // compared.
        scroll.Inertia = false;
        var content = UIUtil.CreateChild("Content", view);
        // Anchored to the viewport's top-left. A content height of 500 in a view of 200 leaves 300
        // units to scroll, with position 1 at the top and 0 at the bottom.
        content.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 500));
        scroll.Content = content;
        host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        UITestDriver.Drag(new Vector2(100, 50), new Vector2(100, 150));
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
        // This drag asks for 390 more on top of the 100 already scrolled; only 200 remain, so the
        // content ends at 300.
        UITestDriver.Drag(new Vector2(100, 10), new Vector2(100, 400));
        host.Step();
        // Dragged beyond the end, the content stops with its bottom at the viewport's bottom.
        Assert.Equal(new Vector2(0, 300), content.AnchoredPosition);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // Setting the position moves the content back to the top at once, with no frame in
        // between.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }
}
