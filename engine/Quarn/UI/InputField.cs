using System.Globalization;
using System.Numerics;

namespace Quarn;

/// <summary>
/// A one-line text entry. A click (or <see cref="ActivateInputField"/>) gives it the keyboard focus; typed
/// text is inserted at the caret, Backspace and Delete remove, Left/Right/Home/End move the caret, Enter
/// ends the edit and Escape ends it restoring the text it began with. Ending raises <see cref="OnEndEdit"/>
/// with the text; every change raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardHandler
{
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f, CaretBlink = 0.5f;

    [SerializeField] string text = "";
    [SerializeField] int characterLimit;
    [SerializeField] UIEvent<string> onValueChanged = new();
    [SerializeField] UIEvent<string> onEndEdit = new();
    public Text? TextComponent;
    public Graphic? Placeholder;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public float CaretWidth = 2f;

    [NonSerialized] bool focused;
    [NonSerialized] int caret;
    [NonSerialized] string textAtStart = "";
    [NonSerialized] Key repeatKey;
    [NonSerialized] float repeatAt;
    [NonSerialized] float focusTime;

    public UIEvent<string> OnValueChanged => onValueChanged;
    public UIEvent<string> OnEndEdit => onEndEdit;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>The most characters the field holds, counted as a reader sees them (an emoji with its modifiers is one); 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public bool IsFocused => focused;

    /// <summary>The caret's index in the text; always between two whole characters (a value inside one moves to its start).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = StartOfCharacterAt(text, Math.Clamp(value, 0, text.Length));
    }

    // Text from code keeps its length; half a surrogate pair in it becomes U+FFFD, so no writer fails on it later.
    void SetText(string value, bool notify)
    {
        value = TextSafety.WholeCharacters(value);
        if (characterLimit > 0) value = FirstCharacters(value, characterLimit);
        bool changed = value != text;
        text = value;
        caret = StartOfCharacterAt(text, Math.Clamp(caret, 0, text.Length));
        Refresh();
        if (changed && notify) onValueChanged.Invoke(text);
    }

    // ---- whole characters: grapheme clusters, so that an edit never leaves half of one ----

    /// <summary>How many characters a reader sees in <paramref name="value"/>.</summary>
    public static int CharacterCount(string value)
    {
        int n = 0;
        for (int i = 0; i < value.Length; i += StringInfo.GetNextTextElementLength(value, i)) n++;
        return n;
    }

    static string FirstCharacters(string value, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < value.Length; n++) i += StringInfo.GetNextTextElementLength(value, i);
        return i >= value.Length ? value : value[..i];
    }

    // The start of the character that holds index <paramref name="at"/> (the end of the text is a start too).
    static int StartOfCharacterAt(string value, int at)
    {
        int i = 0;
        while (i < value.Length)
        {
            int next = i + StringInfo.GetNextTextElementLength(value, i);
            if (next > at) return i;
            i = next;
        }
        return value.Length;
    }

    static int PreviousCharacter(string value, int at) => at <= 0 ? 0 : StartOfCharacterAt(value, at - 1);

    static int NextCharacter(string value, int at) => at >= value.Length ? value.Length : at + StringInfo.GetNextTextElementLength(value, at);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (focused) EndEdit(revert: false);
        base.OnDisable();
    }

    void Refresh()
    {
        if (TextComponent.IsAlive()) TextComponent.Value = text;
        if (Placeholder.IsAlive()) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Gives the field the keyboard focus, as a tap on it would; the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.SetSelected(SceneObject);
        if (!focused) BeginEdit();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) and lets the focus go.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        EndEdit(revert: false);
        if (ReferenceEquals(EventSystem.Selected, SceneObject)) EventSystem.SetSelected(null);
    }

    void BeginEdit()
    {
        focused = true;
        textAtStart = text;
        caret = text.Length;
        repeatKey = Key.None;
        focusTime = Time.RealtimeSinceStartup;
    }

    void EndEdit(bool revert)
    {
        if (!focused) return;
        focused = false;
        if (revert) SetText(textAtStart, notify: true);
        onEndEdit.Invoke(text);
    }

    public override void OnSelect()
    {
        if (!focused && IsInteractable()) BeginEdit();
    }

    public override void OnDeselect()
    {
        if (focused) EndEdit(revert: false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    /// <summary>Takes this frame's keys and typed text; the event system calls it while the field has the focus.</summary>
    public void OnKeyboard()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Escape))
        {
            EndEdit(revert: true);
            if (ReferenceEquals(EventSystem.Selected, SceneObject)) EventSystem.SetSelected(null);
            return;
        }
        foreach (var key in (ReadOnlySpan<Key>)[Key.Backspace, Key.Delete, Key.Left, Key.Right])
            if (PressedOrRepeating(key)) Edit(key);
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = text.Length;
        var typed = Input.InputString;
        if (typed.Length > 0) Insert(typed);
        // Last, so text typed in the same frame as Enter is kept.
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    bool PressedOrRepeating(Key key)
    {
        float now = Time.RealtimeSinceStartup;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !Input.GetKey(key) || now < repeatAt) return false;
        repeatAt = now + RepeatInterval;
        return true;
    }

    void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                int start = PreviousCharacter(text, caret);
                string shorter = text.Remove(start, caret - start);
                caret = start;
                SetText(shorter, notify: true);
                break;
            case Key.Delete when caret < text.Length:
                SetText(text.Remove(caret, NextCharacter(text, caret) - caret), notify: true);
                break;
            case Key.Left:
                caret = PreviousCharacter(text, caret);
                break;
            case Key.Right:
                caret = NextCharacter(text, caret);
                break;
        }
    }

    // Control characters and halves of surrogate pairs (no character on their own) are dropped.
    void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) { sb.Append(ch).Append(typed[++i]); continue; }
            if (!char.IsControl(ch) && !char.IsSurrogate(ch)) sb.Append(ch);
        }
        if (sb.Length == 0) return;
        string insert = sb.ToString();
        string next = text.Insert(caret, insert);
        if (characterLimit > 0 && CharacterCount(next) > characterLimit)
        {
            // As many whole typed characters as fit; what is typed may join the character before the caret.
            int fit = CharacterCount(insert);
            do insert = FirstCharacters(insert, --fit);
            while (fit > 0 && CharacterCount(text.Insert(caret, insert)) > characterLimit);
            if (fit == 0) return;
            next = text.Insert(caret, insert);
        }
        // After what was typed, or after the character it became part of.
        int after = caret + insert.Length, start = StartOfCharacterAt(next, after);
        caret = start == after ? after : NextCharacter(next, start);
        SetText(next, notify: true);
    }

    /// <summary>Draws the blinking caret after the text while focused; the canvas calls it after the field's children.</summary>
    internal void DrawCaret(DrawList list)
    {
        if (!focused || !TextComponent.IsAlive() || !TextComponent.IsActiveAndEnabled) return;
        if ((int)((Time.RealtimeSinceStartup - focusTime) / CaretBlink) % 2 == 1) return;
        var label = TextComponent;
        var rt = label.RectTransform;
        var rect = rt.Rect;
        float size = label.EffectiveFontSize;
        float before = caret == 0 ? 0f : Screen.TextMeasurer.Measure(text[..caret], size).X;
        float full = text.Length == 0 ? 0f : Screen.TextMeasurer.Measure(text, size).X;
        int align = (int)label.Alignment;
        float startX = (align % 3) switch { 0 => rect.X, 1 => rect.Center.X - full * 0.5f, _ => rect.XMax - full };
        float lineH = Screen.TextMeasurer.Measure("|", size).Y;
        float y = (align / 3) switch { 0 => rect.YMax - lineH, 1 => rect.Center.Y - lineH * 0.5f, _ => rect.Y };
        var scale = rt.LossyScale;
        var p = rt.TransformPoint(new Vector3(startX + before, y, 0f));
        ref var q = ref list.Add();
        q.Kind = DrawKind.Quad;
        q.Position = new Vector2(p.X, p.Y);
        q.Size = new Vector2(CaretWidth * MathF.Abs(scale.X), lineH * MathF.Abs(scale.Y));
        q.Rotation = UIUtil.AngleZ(rt);
        q.Color = CaretColor;
    }
}
