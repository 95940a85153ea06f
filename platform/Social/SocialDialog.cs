/*
 * Builds a modal sheet row by row and drives it from the keyboard and mouse. Build makes the
 * backdrop, panel and title bar and has to run first, because rows are parented to the panel.
 * Line, Field, Choice and FriendList then append rows and register their widgets through
 * Focusable, and Layout positions what was added and picks the initial focus. From then on Update
 * turns keys into Focus, Activate or Cancel, while the busy flag holds input back during a
 * request. FriendToggle is the tickable row of the friend list and keeps its own state, which the
 * sheet's user reads back.
 */
using System.Collections;
using System.Numerics;
using Quarn;

namespace Vorn.Social;

/// <summary>
/// One open sheet of the client: a dimmed backdrop that takes every click, a panel with a title bar and rows
/// stacked from the top. It owns the keyboard while open and closes itself once answered or cancelled.
/// </summary>
public sealed class SocialDialog : Behaviour
{
    internal static readonly Color Brand = Hex(0x2d6cdf), Good = Hex(0x3f9b4a), Plain = Hex(0x4a5264);
    internal static readonly Color TextMain = Hex(0x1c1e21), TextSoft = Hex(0x606770), ErrorColor = Hex(0xc0392b);
    static readonly Color Sheet = Hex(0xffffff), Backdrop = new(0f, 0f, 0f, 0.62f), FocusRing = Hex(0xf5b52e);

    /// <summary>
    /// A list shows at most 5 rows of 52, so 260 units; anything longer scrolls.
    /// </summary>
    const float Width = 620f, Padding = 28f, Gap = 12f, TitleHeight = 76f, MaxListRows = 5, ListRow = 52f;

    /// <summary>
    /// Order of adding is order on screen. Heights are kept here because Layout needs them to stack
    /// the rows.
    /// </summary>
    readonly List<(RectTransform Row, float Height)> rows = [];
    /// <summary>
    /// Order of adding is also the Tab order, and focus is an index into this list.
    /// </summary>
    readonly List<Selectable> focusables = [];
    /// <summary>
    /// What Enter or Space does for a widget; mouse clicks take their own path.
    /// </summary>
    readonly Dictionary<Selectable, Action> actions = [];
    RectTransform panel = null!;
    /// <summary>
    /// Null until the first Status call, which also fixes the place of its row in the stack.
    /// </summary>
    Text? status;
    /// <summary>
    /// Index into focusables; -1 until Layout or a key gives a widget the focus.
    /// </summary>
    int focus = -1;
    bool busy;
    Action? everyFrame;
    /// <summary>
    /// Frame in which Build ran; Update ignores keys during it.
    /// </summary>
    int openedFrame;

    /// <summary>What a cancel (Escape, the Cancel button) answers.</summary>
    internal Action? OnCancel;

    internal bool IsBusy => busy;

    /// <summary>
    /// Splits 0xRRGGBB into bytes and scales each to 0..1, fully opaque: 0x2d6cdf gives 45/255,
    /// 108/255, 223/255.
    /// </summary>
    internal static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    internal void Build(string title)
    {
        openedFrame = Time.FrameCount;
        var dim = UIUtil.CreateChild("Backdrop", Transform);
        dim.Stretch();
        var dimImage = dim.SceneObject.AddComponent<Image>();
        dimImage.Color = Backdrop;
        dimImage.RaycastTarget = true;
        panel = UIUtil.CreateChild("Panel", Transform);
        // The height of 200 is provisional; Layout replaces it with the height the rows need.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, 200f));
        var sheet = panel.SceneObject.AddComponent<Image>();
        sheet.Color = Sheet;
        sheet.RaycastTarget = true;
        var bar = UIUtil.CreateChild("TitleBar", panel);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, TitleHeight));
        bar.SceneObject.AddComponent<Image>().Color = Brand;
        AddText(bar, "Title", title, 30, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold).RectTransform.Stretch(Padding, 0, Padding, 0);
    }

    static Text AddText(Transform parent, string name, string value, int size, Color color, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var rt = UIUtil.CreateChild(name, parent);
        rt.Stretch();
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.ResizeTextForBestFit = true;
        // Long text may shrink to half its size but not below 10: size 30 goes down to 15, size 16
        // only to 10.
        text.ResizeTextMinSize = Math.Max(10, size / 2);
        text.ResizeTextMaxSize = size;
        return text;
    }

    /// <summary>
    /// Only records the row and its height. It has no position until the next Layout, so call that
    /// after adding rows.
    /// </summary>
    RectTransform Row(string name, float height)
    {
        var rt = UIUtil.CreateChild(name, panel);
        rows.Add((rt, height));
        return rt;
    }

    /// <summary>
    /// The row is 1.7 times the font size high, so size 20 takes 34 units.
    /// </summary>
    internal Text Line(string value, int size, Color color, string? name = null)
    {
        var rt = Row(name ?? "Line", size * 1.7f);
        return AddText(rt, "Text", value, size, color, TextAnchor.MiddleLeft);
    }

    /// <summary>The one status line of the sheet (progress or an error), made on first use.</summary>
    internal void Status(string value, bool error)
    {
        // The row is created once, below the rows already added; later calls only change its text
        // and colour.
        status ??= AddText(Row("Status", 34f), "Text", "", 20, TextSoft, TextAnchor.MiddleLeft);
        status.Value = value;
        status.Color = error ? ErrorColor : TextSoft;
        // The first call adds a row, so the sheet has to be stacked and sized again. This can also
        // move the focus, as Layout does.
        Layout();
    }

    internal InputField Field(string name, string value, string placeholder)
    {
        var rt = Row(name, 54f);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = Hex(0xf0f2f5);
        bg.RaycastTarget = true;
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        // The same upper limit that SocialDialogs.AccountName puts on a name.
        field.CharacterLimit = 32;
        field.CaretColor = Brand;
        var text = AddText(rt, "Text", "", 24, TextMain, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(16, 4, 16, 4);
        // Typed text keeps its size instead of shrinking as the field fills.
        text.ResizeTextForBestFit = false;
        var hint = AddText(rt, "Placeholder", placeholder, 22, Hex(0x9aa0a8), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(16, 4, 16, 4);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Text = value;
        Focusable(field, () => field.ActivateInputField());
        return field;
    }

    /// <summary>
    /// Adds a button row. The action is registered twice: behind a busy check for clicks, and
    /// directly for the keyboard, where Update has already returned while busy.
    /// </summary>
    internal Button Choice(string name, string label, Color color, Action onClick)
    {
        var rt = Row(name, 56f);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = true;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // Unusable reads as a paler button of the same colour, not a muddy one.
        button.Colors = new ColorBlock { DisabledColor = new Color(1f, 1f, 1f, 0.4f) };
        AddText(rt, "Label", label, 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold).RectTransform.Stretch(12, 4, 12, 4);
        button.OnClick.AddListener(() =>
        {
            if (!busy) onClick();
        });
        Focusable(button, onClick);
        return button;
    }

    /// <summary>A list of friends to tick, scrolled when longer than the sheet shows.</summary>
    internal List<FriendToggle> FriendList(List<(string Id, string Name)> friends)
    {
        var toggles = new List<FriendToggle>();
        // No friends, no row: the caller gets an empty list and the sheet stays without a list
        // area.
        if (friends.Count == 0) return toggles;
        // Three friends give 156 units, eight give the maximum of 260.
        float height = Math.Min(friends.Count, MaxListRows) * ListRow;
        var viewport = Row("Friends", height);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var viewportImage = viewport.SceneObject.AddComponent<Image>();
        viewportImage.Color = Hex(0xf7f8fa);
        viewportImage.RaycastTarget = true;
        var content = UIUtil.CreateChild("Content", viewport);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The full height of the list, which the viewport clips: eight friends make 416 units
        // inside 260.
        content.SizeDelta = new Vector2(0f, friends.Count * ListRow);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        for (int i = 0; i < friends.Count; i++)
        {
            var row = UIUtil.CreateChild("Friend " + friends[i].Id, content);
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            // Four units less than the row step, which leaves a gap between rows. ScrollIntoView
            // adds the same 4 back.
            row.SizeDelta = new Vector2(0f, ListRow - 4f);
            // Rows hang down from the top of the content, so the row at index 2 sits at -104.
            // ScrollIntoView relies on this sign.
            row.AnchoredPosition = new Vector2(0f, -i * ListRow);
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Color = Sheet;
            bg.RaycastTarget = true;
            var box = UIUtil.CreateChild("Box", row);
            box.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(30f, 30f));
            var boxImage = box.SceneObject.AddComponent<Image>();
            boxImage.Color = Hex(0xccd0d5);
            var mark = AddText(box, "Mark", "✓", 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            var label = AddText(row, "Name", friends[i].Name, 22, TextMain, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(60, 2, 12, 2);
            var toggle = row.SceneObject.AddComponent<FriendToggle>();
            toggle.TargetGraphic = bg;
            toggle.box = boxImage;
            toggle.mark = mark;
            toggle.scroll = scroll;
            // Brings box and tick mark into the unticked look, so it has to follow the assignments
            // above.
            toggle.Set(false);
            Focusable(toggle, toggle.Flip);
            // Same order as the friends passed in; callers match toggle i with friend i.
            toggles.Add(toggle);
        }
        return toggles;
    }

    /// <summary>
    /// Adds a widget to the Tab order with its keyboard action. Focus expects the Outline made here
    /// on each registered widget.
    /// </summary>
    void Focusable(Selectable widget, Action activate)
    {
        var ring = widget.SceneObject.AddComponent<Outline>();
        ring.EffectColor = FocusRing;
        ring.EffectDistance = new Vector2(3f, 3f);
        ring.Enabled = false;
        focusables.Add(widget);
        actions[widget] = activate;
    }

    /// <summary>Stacks the rows from the top and sizes the sheet to hold them; focus goes to the first choice.</summary>
    internal void Layout()
    {
        // Y runs downwards as negative numbers from the top of the panel: the first row starts at
        // -76 - 28 = -104.
        float y = -TitleHeight - Padding;
        foreach (var (row, height) in rows)
        {
            row.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(Width - 2 * Padding, height));
            y -= height + Gap;
        }
        // Takes back the gap after the last row and adds the bottom padding. With one row of 54, y
        // ends at -170 and the height is 170 - 12 + 28 = 186.
        panel.SizeDelta = new Vector2(Width, -y - Gap + Padding);
        // A friend to tick first in the picker, else the first choice (not the name field, which takes keys).
        if (focus < 0 || focus >= focusables.Count || focusables[focus] is Button { Interactable: false })
        {
            int first = focusables.FindIndex(f => f is FriendToggle);
            Focus(first >= 0 ? first : focusables.FindIndex(f => f is Button));
        }
    }

    /// <summary>
    /// Moves the highlight to a widget, taking any index and wrapping it round. Fields start taking
    /// text and friend rows scroll into sight.
    /// </summary>
    void Focus(int index)
    {
        if (focusables.Count == 0) return;
        if (focus >= 0 && focus < focusables.Count)
        {
            var old = focusables[focus];
            old.GetComponent<Outline>()!.Enabled = false;
            // Leaving a field ends its typing; focusing the same index again leaves it active.
            if (old is InputField field && field.IsFocused && index != focus) field.DeactivateInputField();
        }
        // The remainder of a negative number is negative in C#, hence the added count: with 5
        // widgets, -1 becomes 4 and 5 becomes 0.
        focus = ((index % focusables.Count) + focusables.Count) % focusables.Count;
        var now = focusables[focus];
        now.GetComponent<Outline>()!.Enabled = true;
        if (now is InputField f) f.ActivateInputField();
        if (now is FriendToggle t) t.ScrollIntoView();
    }

    internal void Run(IEnumerator routine) => StartSequence(routine);

    internal void Busy(bool on)
    {
        busy = on;
        // Unlocking enables the widgets regardless of their earlier state. A button with a
        // condition of its own needs WhileOpen to set it again.
        foreach (var f in focusables) f.Interactable = !on;
    }

    /// <summary>Runs every frame while the sheet is open (a button that follows the ticks).</summary>
    internal void WhileOpen(Action action)
    {
        // There is one slot, so a second call replaces the first action.
        everyFrame = action;
        // Run at once, so the sheet is right before its first Update.
        action();
    }

    internal void Cancel()
    {
        // Taken and cleared before it runs, so a repeated cancel answers nothing. The sheet closes
        // first, which leaves the callback free to open another.
        var cancel = OnCancel;
        OnCancel = null;
        Close();
        cancel?.Invoke();
    }

    /// <summary>
    /// Takes the sheet away without calling OnCancel; whoever closes it after an answer reports the
    /// result itself.
    /// </summary>
    internal void Close()
    {
        // Clears the selection only when it lies inside this sheet, leaving one elsewhere alone.
        if (ReferenceEquals(EventSystem.Selected?.GetComponentInParent<SocialDialog>(), this)) EventSystem.SetSelected(null);
        // Hidden at once, destroyed at the end of the frame.
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        everyFrame?.Invoke();
        // The key that opened this sheet (Enter on the one before) is not an answer to it.
        if (Time.FrameCount == openedFrame) return;
        // Checked before the test for widgets, so a sheet that is still loading and has no buttons
        // can be cancelled. While busy the key is swallowed.
        if (Input.GetKeyDown(Key.Escape))
        {
            if (!busy) Cancel();
            return;
        }
        if (focusables.Count == 0 || busy) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Space has to reach a field as a character, so it activates nothing while one is being
        // typed in.
        bool typing = focus >= 0 && focus < focusables.Count && focusables[focus] is InputField { IsFocused: true };
        // Steps may run past either end, since Focus wraps them.
        if (Input.GetKeyDown(Key.Tab)) Focus(focus + (shift ? -1 : 1));
        else if (Input.GetKeyDown(Key.Down)) Focus(focus + 1);
        else if (Input.GetKeyDown(Key.Up)) Focus(focus - 1);
        else if (Input.GetKeyDown(Key.Enter) && focus >= 0)
        {
            var widget = focusables[focus];
            // Enter ends the typing and takes the choice after the field.
            if (widget is InputField) Activate(focus + 1);
            else Activate(focus);
        }
        else if (Input.GetKeyDown(Key.Space) && !typing && focus >= 0) Activate(focus);
    }

    /// <summary>
    /// Runs a widget's keyboard action. Indexes do not wrap here, so Enter in a field that is the
    /// last widget does nothing.
    /// </summary>
    void Activate(int index)
    {
        if (index < 0 || index >= focusables.Count) return;
        var widget = focusables[index];
        // Keyboard actions bypass the button's click handling, so a disabled button has to be
        // stopped here.
        if (!widget.IsInteractable()) return;
        if (widget is InputField) return;
        actions[widget]();
    }
}

/// <summary>A friend's row in the picker: ticked or not.</summary>
public sealed class FriendToggle : Selectable, IPointerClickHandler
{
    internal Image? box;
    internal Text? mark;
    internal ScrollRect? scroll;

    public bool IsOn { get; private set; }

    /// <summary>
    /// Changes state and looks together and notifies nobody; the sheet's user polls IsOn. The null
    /// checks let it run without visuals.
    /// </summary>
    internal void Set(bool on)
    {
        IsOn = on;
        if (box != null) box.Color = on ? SocialDialog.Brand : SocialDialog.Hex(0xccd0d5);
        if (mark != null) mark.Enabled = on;
    }

    internal void Flip() => Set(!IsOn);

    public void OnPointerClick(PointerEventData eventData)
    {
        // Keyboard ticks reach Flip through Activate, which makes the same interactable check.
        if (eventData.Button == PointerButton.Left && IsInteractable()) Flip();
    }

    /// <summary>Scrolls the list so this row shows (keyboard moves through long lists).</summary>
    internal void ScrollIntoView()
    {
        if (scroll?.Content is not { } content || scroll.Viewport is not { } viewport) return;
        var rt = RectTransform;
        // Turns the row's negative position into distances from the top of the list. The row at
        // index 6 spans 312 to 312 + 48 + 4 = 364.
        float top = -rt.AnchoredPosition.Y, bottom = top + rt.Size.Y + 4f;
        float shown = viewport.Size.Y, offset = content.AnchoredPosition.Y;
        // Scrolls by the least amount needed. With 260 units shown from offset 0, a bottom of 364
        // moves the offset to 104; going back to index 0 sets it to 0.
        if (top < offset) offset = top;
        else if (bottom > offset + shown) offset = bottom - shown;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Max(0f, offset));
    }
}
