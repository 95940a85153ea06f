/*
 * Builds the console's widgets once and then runs them from Update. Build makes the log, its
 * secrets source and the call context first, since the tabs and the log pane hook into them, and
 * subscribes to ad and push events last. A button click, Enter or RunCall ends in Run, which hands
 * the context to the call; answers come back as log entries. The log's Changed event just sets a
 * flag, and the next Update redraws the rows, so a burst of entries costs one rebuild. Tabs,
 * panels, buttons and ConsoleCalls.All share one group index, and their orders must stay in step.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Content;
using Quarn;
using Vorn.Ads;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;

namespace Game.SdkConsole;

/// <summary>
/// The console's widgets: header, tabs (F1–F8), argument fields (Tab moves between them), call buttons
/// (arrows pick one, Enter runs it), the photo image and the log with copy, clear, open and fold.
/// </summary>
public sealed class SdkConsoleScreen : Behaviour
{
    /// <summary>
    /// Three call buttons of 206 with two gaps of 6 take 630, which fits the pane's 650; widening
    /// either needs that sum checked again.
    /// </summary>
    const float HeaderHeight = 84f, PaneWidth = 650f, Gap = 10f, TabHeight = 40f, FieldHeight = 36f, CallHeight = 40f, CallWidth = 206f;
    const int LogFont = 15;

    public ConsoleLog Log { get; } = new();

    [NonSerialized] ConsoleContext context = null!;
    [NonSerialized] Text header = null!;
    /// <summary>
    /// Same order as tabs, calls and ConsoleCalls.All: index g means the same group in the four of
    /// them.
    /// </summary>
    [NonSerialized] readonly List<SceneObject> groupPanels = [];
    [NonSerialized] readonly List<Image> tabs = [];
    /// <summary>
    /// Inputs of every group under the field's key. A key used twice would leave just the later
    /// input reachable, so keys must differ across groups, not merely within one.
    /// </summary>
    [NonSerialized] readonly Dictionary<string, InputField> fields = [];
    /// <summary>
    /// Buttons by group, then by call, in the order of the group's Calls; the keyboard cursor
    /// relies on this to run the button it tints.
    /// </summary>
    [NonSerialized] readonly List<List<Button>> calls = [];
    [NonSerialized] RectTransform logContent = null!;
    [NonSerialized] ScrollRect logScroll = null!;
    [NonSerialized] Text status = null!;
    /// <summary>
    /// Can outlive its place in the log, after Clear or when old entries are dropped, so Copy
    /// checks that it is still there.
    /// </summary>
    [NonSerialized] ConsoleEntry? selected;
    [NonSerialized] int group, cursor;
    /// <summary>
    /// Seconds since the header was last written. The huge start value makes the first Update fill
    /// it at once.
    /// </summary>
    [NonSerialized] float headerAge = float.MaxValue;
    [NonSerialized] bool logDirty;
    /// <summary>
    /// Kept from Build so that OnDestroy unsubscribes from the very instance it subscribed to.
    /// </summary>
    [NonSerialized] VornNotifications? notifications;

    /// <summary>The tab shown now.</summary>
    public int Group => group;

    /// <summary>Where the copy button's text went last (the system clipboard when the host has one).</summary>
    public string? Copied { get; private set; }

    /// <summary>
    /// Must run once before the first Update, which uses the widgets made here. The order inside
    /// matters too: BuildTabs needs the context, and ShowGroup needs the panels and buttons.
    /// </summary>
    public void Build()
    {
        var root = UIUtil.Rect(SceneObject);
        UiKit.AddImage(UiKit.Fill(root, "Backdrop"), null, UiKit.Hex(0x10151f), raycast: false);
        // Read again at each Log.Add, so a token obtained after Build is masked from then on.
        // Entries already in the log are not masked again.
        Log.Secrets = () => [VornApi.Instance.AccessToken, VornIntegrations.Instance.Facebook.AccessToken?.TokenString];
        // Calls reach the inputs by key through these two delegates. The dictionary is still empty
        // here but is looked up at call time; an unknown key reads as an empty string and a write
        // to it is ignored.
        context = new ConsoleContext(Log, key => fields.TryGetValue(key, out var f) ? f.Text : "", (key, value) =>
        {
            if (fields.TryGetValue(key, out var f)) f.Text = value;
        }) { Runner = this };

        var top = UiKit.Node(root, "Header");
        top.Stretch(Gap, 0, Gap, Gap);
        // With both anchors at the top edge the stretch becomes a strip: its width is the parent's
        // less 20 and its height is fixed at HeaderHeight.
        top.AnchorMin = new Vector2(0, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(-2 * Gap, HeaderHeight);
        top.AnchoredPosition = new Vector2(0, -Gap);
        UiKit.AddImage(top, null, UiKit.PanelColor);
        header = UiKit.Label(top, "State", "", 18, UiKit.TextMain, TextAnchor.MiddleLeft, outline: false);
        header.ResizeTextForBestFit = false;
        header.HorizontalOverflow = HorizontalWrapMode.Overflow;
        header.RectTransform.Stretch(12, 4, 12, 4);

        var left = UiKit.Node(root, "Calls");
        left.AnchorMin = Vector2.Zero;
        left.AnchorMax = new Vector2(0, 1);
        left.Pivot = new Vector2(0, 1);
        left.AnchoredPosition = new Vector2(Gap, -(HeaderHeight + 2 * Gap));
        // The pane starts 104 below the top (84 + 2 × 10), and taking 114 off the height leaves
        // one gap of 10 at the bottom.
        left.SizeDelta = new Vector2(PaneWidth, -(HeaderHeight + 3 * Gap));
        BuildTabs(left);
        BuildLog(root);
        ShowGroup(0);
        AdClient.OnAdAvailable += AdAvailable;
        AdClient.OnAdNotAvailable += AdNotAvailable;
        AdClient.OnAdClosed += AdClosed;
        AdClient.OnAdClicked += AdClicked;
        AdClient.OnRewardVideoValidated += Rewarded;
        // Subscribed before the welcome entry below, so that entry already marks the log for
        // drawing.
        Log.Changed += () => logDirty = true;
        notifications = VornNotifications.Instance;
        notifications.OnPushDataReceived += PushReceived;
        Log.Add("Console", false, "Every answer lands here, newest at the bottom.\nKeys: F1–F8 switch tabs, Tab moves between fields,\narrows pick a call and Enter runs it, PageUp/PageDown/End scroll.");
    }

    protected override void OnDestroy()
    {
        // The one subscribed to: asking for the instance here could make a new one while the scene goes.
        if (notifications.IsAlive()) notifications.OnPushDataReceived -= PushReceived;
        // These events are static, so a handler left on would keep the destroyed screen reachable
        // and go on logging into it.
        AdClient.OnAdAvailable -= AdAvailable;
        AdClient.OnAdNotAvailable -= AdNotAvailable;
        AdClient.OnAdClosed -= AdClosed;
        AdClient.OnAdClicked -= AdClicked;
        AdClient.OnRewardVideoValidated -= Rewarded;
    }

    void PushReceived(VornApiResult r) => Log.Add("Push received", r.Error, r.ToString());
    void AdAvailable(AdEvent e) => Log.Add("Ad available", false, ConsoleContext.Show(e));
    /// <summary>
    /// Logged as an error so that a missing ad stands out in red; a reward is marked the same way
    /// when it is not valid.
    /// </summary>
    void AdNotAvailable(AdEvent e) => Log.Add("Ad not available", true, ConsoleContext.Show(e));
    void AdClosed(AdEvent e) => Log.Add("Ad closed", false, ConsoleContext.Show(e));
    void AdClicked(AdEvent e) => Log.Add("Ad clicked", false, ConsoleContext.Show(e));
    void Rewarded(AdReward r) => Log.Add("Ad reward", !r.RewardValid, ConsoleContext.Show(r));

    void BuildTabs(RectTransform left)
    {
        var groups = ConsoleCalls.All;
        // Tabs share the pane's width less the 4-wide gaps between them: eight groups would give
        // (650 - 28) / 8 = 77.75 each.
        float tabWidth = (PaneWidth - (groups.Count - 1) * 4f) / groups.Count;
        for (int g = 0; g < groups.Count; g++)
        {
            // A copy for the click handler. The loop variable is shared by the whole loop, so a
            // handler capturing g would open an index past the last tab.
            int index = g;
            var tab = UiKit.TextButton(left, "Tab:" + groups[g].Name, groups[g].Name, "blue", new Vector2(0, 1),
                new Vector2(g * (tabWidth + 4f), 0), new Vector2(tabWidth, TabHeight), 17);
            tab.RectTransform.Pivot = new Vector2(0, 1);
            tab.OnClick.AddListener(() => ShowGroup(index));
            // One size for every tab: best fit would shrink the long names alone.
            var label = tab.GetComponentInChildren<Text>()!;
            label.ResizeTextForBestFit = false;
            label.FontSize = 15;
            label.RectTransform.Stretch(2, 6, 2, 4);
            tabs.Add((Image)tab.TargetGraphic!);

            var panel = UiKit.Node(left, "Group:" + groups[g].Name);
            // Panels of the different groups lie over each other below the tab row; ShowGroup
            // leaves one of them active.
            panel.Stretch(0, 0, 0, TabHeight + Gap);
            groupPanels.Add(panel.SceneObject);
            // Distance down from the panel's top, negated when placed. Fields add to it first, so
            // the call buttons start under the last field.
            float y = 0;
            foreach (var field in groups[g].Fields)
            {
                UiKit.LabelAt(panel, "Label:" + field.Key, field.Label, 17, UiKit.TextSoft, new Vector2(0, 1), new Vector2(0, -y), new Vector2(230, FieldHeight),
                    TextAnchor.MiddleLeft, outline: false).RectTransform.Pivot = new Vector2(0, 1);
                var input = UiKit.Field(panel, "Field:" + field.Key, field.Label, new Vector2(0, 1), new Vector2(240, -y), new Vector2(PaneWidth - 240, FieldHeight));
                input.RectTransform.Pivot = new Vector2(0, 1);
                input.CharacterLimit = 120;
                input.TextComponent!.FontSize = 18;
                input.Text = field.Default;
                fields[field.Key] = input;
                y += FieldHeight + 6f;
            }
            y += 8f;
            var buttons = new List<Button>();
            for (int c = 0; c < groups[g].Calls.Count; c++)
            {
                var call = groups[g].Calls[c];
                // Fills rows of three from the left: call 4 is in column 1, row 1, which puts it
                // 212 across and 46 below the first row.
                var pos = new Vector2(c % 3 * (CallWidth + 6f), -(y + c / 3 * (CallHeight + 6f)));
                var button = UiKit.TextButton(panel, "Call:" + call.Name, call.Name, "green", new Vector2(0, 1), pos, new Vector2(CallWidth, CallHeight), 17);
                button.RectTransform.Pivot = new Vector2(0, 1);
                button.OnClick.AddListener(() => Run(call));
                buttons.Add(button);
            }
            calls.Add(buttons);
            if (groups[g].Name == "Facebook")
            {
                // Adding 2 before dividing rounds the row count up: 7 calls make 9 / 3 = 3 rows,
                // so the photo starts 3 × 46 + 8 = 146 below the first button row.
                float photoTop = y + (groups[g].Calls.Count + 2) / 3 * (CallHeight + 6f) + 8f;
                var frame = UiKit.Place(panel, "PhotoFrame", new Vector2(0, 1), new Vector2(0, -photoTop), new Vector2(104, 104), new Vector2(0, 1));
                UiKit.AddImage(frame, null, UiKit.PanelEdge);
                context.Photo = UiKit.AddImage(UiKit.Fill(frame, "Photo", 4, 4, 4, 4), null, Color.White);
                // Hidden until something enables it, as an image without a sprite would show as a
                // plain white square.
                context.Photo.Enabled = false;
                UiKit.LabelAt(panel, "PhotoLabel", "FB photo shows here", 16, UiKit.TextSoft, new Vector2(0, 1), new Vector2(116, -photoTop), new Vector2(300, 30),
                    TextAnchor.MiddleLeft, outline: false).RectTransform.Pivot = new Vector2(0, 1);
            }
        }
    }

    void BuildLog(RectTransform root)
    {
        var pane = UiKit.Node(root, "Log");
        // The left edge is the pane's width plus a gap on both sides of it, 670, and the top lines
        // up with the calls pane.
        pane.Stretch(PaneWidth + 2 * Gap, Gap, Gap, HeaderHeight + 2 * Gap);
        var bar = UiKit.Node(pane, "Toolbar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TabHeight);
        bar.AnchoredPosition = Vector2.Zero;
        string[] names = ["Copy", "Clear", "Open all", "Fold all"];
        // Paired with names by position, and the red colour goes to index 1, so reordering one
        // means changing the others.
        Action[] actions = [Copy, Log.Clear, () => SetAllOpen(true), () => SetAllOpen(false)];
        for (int i = 0; i < names.Length; i++)
        {
            var b = UiKit.TextButton(bar, "Log:" + names[i], names[i], i == 1 ? "red" : "orange", new Vector2(0, 1), new Vector2(i * 104f, 0), new Vector2(98, TabHeight), 17);
            b.RectTransform.Pivot = new Vector2(0, 1);
            b.OnClick.AddListener(actions[i]);
        }
        status = UiKit.LabelAt(bar, "Status", "click an entry to open it", 15, UiKit.TextSoft, new Vector2(0, 1), new Vector2(4 * 104f + 6, 0),
            new Vector2(160, TabHeight), TextAnchor.MiddleLeft, outline: false);
        status.ResizeTextForBestFit = true;
        status.RectTransform.Pivot = new Vector2(0, 1);

        var view = UiKit.Node(pane, "LogView");
        view.Stretch(0, 0, 0, TabHeight + 6f);
        UiKit.AddImage(view, null, UiKit.Hex(0x080b12), raycast: true);
        view.SceneObject.AddComponent<RectMask2D>();
        logScroll = view.SceneObject.AddComponent<ScrollRect>();
        logScroll.Horizontal = false;
        logScroll.Inertia = false;
        logScroll.ScrollSensitivity = 40f;
        logContent = UiKit.Node(view, "Entries");
        logContent.AnchorMin = new Vector2(0, 1);
        logContent.AnchorMax = Vector2.One;
        logContent.Pivot = new Vector2(0.5f, 1);
        // Zero height until the first rebuild, which RebuildLog takes as being at the bottom.
        logContent.SizeDelta = Vector2.Zero;
        logContent.AnchoredPosition = Vector2.Zero;
        logScroll.Content = logContent;
    }

    /// <summary>
    /// Shared by clicks, keys and RunCall. The listed exception types become an error entry under
    /// the call's name; other types pass on to the caller, and so does nothing thrown later from a
    /// callback, which never comes through here.
    /// </summary>
    void Run(ConsoleCall call)
    {
        try { call.Run(context); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or IOException)
        {
            Log.Add(call.Name, true, "the call threw: " + e.Message);
        }
    }

    /// <summary>Presses a call's button as a click would; false when no call has that name.</summary>
    public bool RunCall(string name)
    {
        // The name must match exactly, and the tab need not be showing. A true result means the
        // call was found and started, not that it succeeded.
        var call = ConsoleCalls.Calls.FirstOrDefault(c => c.Name == name);
        if (call == null) return false;
        Run(call);
        return true;
    }

    /// <summary>
    /// An index out of range goes to the nearest tab. The cursor returns to the first call because
    /// the new group may have fewer calls than the old one.
    /// </summary>
    public void ShowGroup(int index)
    {
        group = Math.Clamp(index, 0, groupPanels.Count - 1);
        cursor = 0;
        for (int g = 0; g < groupPanels.Count; g++)
        {
            groupPanels[g].SetActive(g == group);
            tabs[g].Color = g == group ? UiKit.Hex(0xffd060) : UiKit.Hex(0x9aa6c0);
        }
        MarkCursor();
    }

    void MarkCursor()
    {
        var buttons = calls[group];
        for (int i = 0; i < buttons.Count; i++)
            ((Image)buttons[i].TargetGraphic!).Color = i == cursor ? UiKit.Hex(0xc8ffc0) : Color.White;
    }

    void SetAllOpen(bool open)
    {
        // Sets the entries directly instead of through Log.Toggle, which would flip them and raise
        // Changed for each one.
        foreach (var e in Log.Entries) e.Open = open;
        logDirty = true;
    }

    void Copy()
    {
        // Full gives the complete text even for a folded entry. A selection no longer in the log
        // falls back to the whole log.
        string text = selected != null && Log.Entries.Contains(selected) ? selected.Full : Log.AllText();
        Copied = text;
        if (Engine.Host.Clipboard is { } clipboard)
        {
            clipboard.SetText(text);
            status.Value = (selected != null ? "the selected entry" : "the whole log") + " copied";
        }
        else status.Value = "no clipboard on this host";
    }

    /// <summary>
    /// Keys come first so that what they log or change is drawn in the same frame. Unscaled time
    /// keeps the header refreshing, about four times a second, even when game time is stopped.
    /// </summary>
    protected override void Update()
    {
        Keys();
        headerAge += Time.UnscaledDeltaTime;
        if (headerAge > 0.25f)
        {
            headerAge = 0;
            header.Value = HeaderText();
        }
        if (logDirty) RebuildLog();
    }

    void Keys()
    {
        for (int f = 0; f < groupPanels.Count && f < 12; f++)
            if (Input.GetKeyDown(Key.F1 + f)) ShowGroup(f);
        var focusedField = fields.Values.FirstOrDefault(x => x.IsFocused);
        if (Input.GetKeyDown(Key.Tab))
        {
            var own = ConsoleCalls.All[group].Fields;
            if (own.Count > 0)
            {
                // Gives -1 when no field has focus or the focused one belongs to another tab;
                // plain Tab then lands on field 0.
                int at = focusedField == null ? -1 : own.ToList().FindIndex(x => fields[x.Key] == focusedField);
                // Shift steps back by adding count - 1, which keeps the sum from going negative:
                // from field 0 of 4, (0 + 3) % 4 = 3, the last one.
                int next = (at + (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? own.Count - 1 : 1)) % own.Count;
                focusedField?.DeactivateInputField();
                var field = fields[own[next].Key];
                EventSystem.SetSelected(field.SceneObject);
                field.ActivateInputField();
            }
            return;
        }
        if (Input.GetKeyDown(Key.PageUp)) Scroll(+1);
        if (Input.GetKeyDown(Key.PageDown)) Scroll(-1);
        if (Input.GetKeyDown(Key.End)) logScroll.VerticalNormalizedPosition = 0f;
        // Scrolling above works while typing. Below this, arrows, Space and Enter belong to the
        // focused field, so they must not move the cursor or run a call.
        if (focusedField != null) return;
        int count = calls[group].Count;
        int move = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) ? 1 : Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) ? -1 : 0;
        if (move != 0 && count > 0)
        {
            // Adding count before the remainder wraps backwards too: from 0 of 5, (0 - 1 + 5) % 5
            // = 4. Up and Down also move by one call, not by a row.
            cursor = (cursor + move + count) % count;
            MarkCursor();
        }
        if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && count > 0) Run(ConsoleCalls.All[group].Calls[cursor]);
    }

    void Scroll(int pages)
    {
        float content = logContent.SizeDelta.Y, viewHeight = ((RectTransform)logContent.Parent!).Rect.Height;
        // Nothing to scroll when the content fits, and this also keeps the divisor below above
        // zero.
        if (content <= viewHeight) return;
        // The scroll position runs from 0 at the bottom to 1 at the top, so a page is a share of
        // the hidden height. A view of 600 over content of 1800 gives 540 / 1200 = 0.45, keeping a
        // tenth of the view as overlap.
        float step = viewHeight * 0.9f / (content - viewHeight);
        logScroll.VerticalNormalizedPosition = Mathq.Clamp01(logScroll.VerticalNormalizedPosition + pages * step);
    }

    /// <summary>The header's text: where the SDK talks to and who it is signed in as; of the token only whether one is held.</summary>
    public static string HeaderText()
    {
        var api = VornApi.Instance;
        string auth = VornApi.isAuthenticated ? "authenticated" : api.Authenticating ? "authenticating…" : "not authenticated";
        var fb = VornIntegrations.Instance.Facebook;
        var line1 = new StringBuilder()
            .Append("Environment: ").Append(VornSdk.Environment)
            .Append("     API: ").Append(VornSdk.ApiUrl)
            .Append("     SDK ").Append(VornSdk.Instance.Version)
            .Append("     App: ").Append(VornSdk.AppId);
        var line2 = new StringBuilder()
            .Append("Auth: ").Append(auth)
            .Append("     IsNewUser: ").Append(api.IsNewUser ? "yes" : "no")
            .Append("     User id: ").Append(string.IsNullOrEmpty(api.UserId) ? "—" : api.UserId)
            .Append("     Token: ").Append(string.IsNullOrEmpty(api.AccessToken) ? "none" : "held (hidden)")
            .Append("     Facebook: ").Append(Vorn.Social.SocialClient.IsLoggedIn ? "logged in as " + (fb.FacebookUser?.name ?? "?") : "logged out");
        return line1 + "\n" + line2;
    }

    void RebuildLog()
    {
        logDirty = false;
        // Must be read before the rows go and the height changes. It decides whether the view
        // follows new entries or stays put for someone reading further up.
        bool atBottom = logScroll.VerticalNormalizedPosition < 0.02f || logContent.SizeDelta.Y <= ((RectTransform)logContent.Parent!).Rect.Height;
        // Goes backwards because immediate destruction shifts the later children down.
        for (int c = logContent.ChildCount - 1; c >= 0; c--) SceneObject.DestroyImmediate(logContent.GetChild(c).SceneObject);
        float y = 0;
        for (int i = 0; i < Log.Entries.Count; i++)
        {
            var entry = Log.Entries[i];
            string shown = entry.Shown;
            int lines = shown.Split('\n').Length;
            // Lines are not wrapped, so counting line breaks gives the height: 3 lines take 3 × 19
            // + 10 = 67. If wrapping were turned on, rows would overlap.
            float height = lines * (LogFont + 4f) + 10f;
            var rt = UiKit.Node(logContent, "Entry:" + i.ToString(CultureInfo.InvariantCulture));
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(-8, height);
            rt.AnchoredPosition = new Vector2(0, -y - 4);
            var bg = UiKit.AddImage(rt, null, entry == selected ? UiKit.Hex(0x2c3a5c) : entry.Error ? UiKit.Hex(0x3a1c22) : UiKit.Hex(0x161d2c), raycast: true);
            var button = rt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            // Captures the entry itself, not its index, which changes when old entries are
            // dropped.
            button.OnClick.AddListener(() => Select(entry));
            var text = UiKit.Label(rt, "Text", shown, LogFont, entry.Error ? UiKit.Hex(0xffb3ab) : UiKit.TextMain, TextAnchor.UpperLeft, outline: false);
            text.ResizeTextForBestFit = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.RectTransform.Stretch(10, 4, 10, 5);
            y += height + 4;
        }
        logContent.SizeDelta = new Vector2(0, y + 4);
        if (atBottom) logScroll.VerticalNormalizedPosition = 0f;
    }

    void Select(ConsoleEntry entry)
    {
        selected = entry;
        // A long entry opens or folds at each click, and Toggle raises Changed, which marks the
        // redraw. A short one has nothing to toggle, so the flag is set here to move the
        // highlight.
        if (entry.Foldable) Log.Toggle(entry);
        else logDirty = true;
        status.Value = "selected: " + entry.Call + " (Copy copies it)";
    }
}
