using Quarn;

namespace Game;

/// <summary>
/// Fades a button's label and icon with the button: the state tint only reaches the button's own plate, and a
/// bright label on a dimmed plate still reads as a button that works. A usable button also grows a little
/// under the pointer and sinks while pressed, which the plate's slight tint alone does not show.
/// </summary>
public sealed class ButtonStateLook : Behaviour
{
    /// <summary>How much of its alpha a part keeps while the button is unusable.</summary>
    public const float DisabledAlpha = 0.4f;

    public const float HoverScale = 1.06f, PressedScale = 0.96f;

    public Selectable? button;
    public Graphic[] parts = [];

    [NonSerialized] float[]? alphas;
    [NonSerialized] bool? shownUsable;
    [NonSerialized] float shownScale = 1f;

    protected override void OnDisable()
    {
        if (button.IsAlive() && shownScale != 1f) Scale(1f);
    }

    void Scale(float factor)
    {
        var t = button!.Transform;
        t.LocalScale = t.LocalScale / shownScale * factor;
        shownScale = factor;
    }

    protected override void LateUpdate()
    {
        if (!button.IsAlive()) return;
        alphas ??= Array.ConvertAll(parts, p => p.IsAlive() ? p.Alpha : 1f);
        bool usable = button.IsInteractable();
        float scale = !usable ? 1f : button.IsPressed ? PressedScale : button.IsHovered ? HoverScale : 1f;
        if (scale != shownScale) Scale(scale);
        if (usable == shownUsable) return;
        shownUsable = usable;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].IsAlive()) parts[i].Alpha = usable ? alphas[i] : alphas[i] * DisabledAlpha;
    }
}
