namespace Quarn;

/// <summary>A pressable widget: a click (press and release over it) raises <see cref="OnClick"/> while usable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] UIEvent onClick = new();

    public UIEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}
