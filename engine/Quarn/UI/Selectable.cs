namespace Quarn;

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a selectable's states, multiplied into its target graphic's colour.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// The base of widgets the player works with: a usable flag, hover and press state from the pointer, and a
/// colour tint of its target graphic for the state. A group above that is not interactable makes it unusable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    [SerializeField] bool interactable = true;
    [SerializeField] SelectableTransition transition = SelectableTransition.ColorTint;
    [SerializeField] ColorBlock colors = new();
    public Graphic? TargetGraphic;

    [NonSerialized] bool hovered, pressed;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(); }
    }

    public SelectableTransition Transition { get => transition; set { transition = value; ApplyState(); } }
    public ColorBlock Colors { get => colors; set { colors = value ?? new(); ApplyState(); } }

    /// <summary>Usable now: enabled, flagged usable and not switched off by a group above.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => UIUtil.Rect(SceneObject);

    protected override void Awake()
    {
        UIUtil.Rect(SceneObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (TargetGraphic.IsAlive()) TargetGraphic.tint = Color.White;
    }

    /// <summary>Puts the target graphic's tint in line with the state; widgets call it when their state changes.</summary>
    protected void ApplyState()
    {
        if (!TargetGraphic.IsAlive() || !IsAttached) return;
        if (transition != SelectableTransition.ColorTint) { TargetGraphic.tint = Color.White; return; }
        var c = CurrentState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
        TargetGraphic.tint = c * colors.ColorMultiplier;
    }

    protected override void LateUpdate() => ApplyState();

    public virtual void OnPointerEnter(PointerEventData eventData) { hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { hovered = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pressed = true;
        if (IsInteractable()) EventSystem.SetSelected(SceneObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pressed = false;
        ApplyState();
    }

    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
}

