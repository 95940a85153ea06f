using System.Numerics;

namespace Quarn;

/// <summary>
/// An on-screen stick: pressing inside its area and dragging moves the knob, giving <see cref="Horizontal"/>
/// and <see cref="Vertical"/> in [-1, 1] (the offset over the area's radius, kept inside the circle).
/// Releasing recentres it. The most recently enabled joystick feeds the input axes.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    static readonly List<Joystick> enabledSticks = [];

    internal static void ResetAll() => enabledSticks.Clear();

    /// <summary>The knob moved with the finger; optional.</summary>
    public RectTransform? Knob;

    /// <summary>How far the knob travels, as a fraction of the area's radius.</summary>
    public float HandleRange = 1f;

    /// <summary>Offsets shorter than this fraction of the radius read as zero.</summary>
    public float DeadZone;

    [NonSerialized] Vector2 value;
    [NonSerialized] bool held;

    /// <summary>The joystick the input axes read, or null.</summary>
    public static Joystick? Active
    {
        get
        {
            for (int i = enabledSticks.Count - 1; i >= 0; i--)
                if (enabledSticks[i].IsAlive() && enabledSticks[i].IsActiveAndEnabled) return enabledSticks[i];
            return null;
        }
    }

    public float Horizontal => value.X;
    public float Vertical => value.Y;
    public Vector2 Direction => value;
    public bool IsHeld => held;

    public RectTransform RectTransform => UIUtil.Rect(SceneObject);

    protected override void Awake() => UIUtil.Rect(SceneObject);

    protected override void OnEnable()
    {
        enabledSticks.Remove(this);
        enabledSticks.Add(this);
    }

    protected override void OnDisable()
    {
        enabledSticks.Remove(this);
        SetValue(Vector2.Zero);
        held = false;
    }

    /// <summary>Sets the stick as a finger would (tests, demos); the value is kept inside the unit circle.</summary>
    public void SetValue(Vector2 v)
    {
        float len = v.Length();
        if (len > 1f) v /= len;
        value = v;
        if (Knob.IsAlive())
        {
            float radius = Radius();
            Knob.AnchoredPosition = v * radius * HandleRange;
        }
    }

    float Radius()
    {
        var size = RectTransform.Size;
        return MathF.Max(1e-3f, MathF.Min(size.X, size.Y) * 0.5f);
    }

    void Follow(Vector2 screenPoint)
    {
        var local = RectTransform.ScreenToLocal(screenPoint);
        var centre = RectTransform.Rect.Center;
        var offset = (local - centre) / Radius();
        float len = offset.Length();
        if (len > 1f) offset /= len;
        if (len < DeadZone) offset = Vector2.Zero;
        SetValue(offset);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        held = true;
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (held) Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        held = false;
        SetValue(Vector2.Zero);
    }
}
