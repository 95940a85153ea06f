using Quarn;

namespace Game;

/// <summary>
/// Fades a button's label and icon with the button: the state tint only reaches the button's own plate, and a
/// bright label on a dimmed plate still reads as a button that works.
/// </summary>
public sealed class ButtonStateLook : Behaviour
{
    /// <summary>How much of its alpha a part keeps while the button is unusable.</summary>
    public const float DisabledAlpha = 0.4f;

    public Selectable? button;
    public Graphic[] parts = [];

    [NonSerialized] float[]? alphas;
    [NonSerialized] bool? shownUsable;

    protected override void LateUpdate()
    {
        if (!button.IsAlive()) return;
        alphas ??= Array.ConvertAll(parts, p => p.IsAlive() ? p.Alpha : 1f);
        bool usable = button.IsInteractable();
        if (usable == shownUsable) return;
        shownUsable = usable;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].IsAlive()) parts[i].Alpha = usable ? alphas[i] : alphas[i] * DisabledAlpha;
    }
}
