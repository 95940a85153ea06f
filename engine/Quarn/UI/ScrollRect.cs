using System.Numerics;

namespace Quarn;

/// <summary>
/// A list that scrolls its content inside a viewport by dragging or the wheel, kept inside the viewport's
/// bounds, with a short glide after a flick. Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The visible area; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 20f;

    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 pointerStartLocal, contentStart;

    public Vector2 Velocity => velocity;

    RectTransform View => Viewport.IsAlive() ? Viewport : UIUtil.Rect(SceneObject);

    protected override void Awake() => UIUtil.Rect(SceneObject);

    /// <summary>0 at the bottom of the content, 1 at its top (the usual start of a list).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Content.IsAlive()) return 0f;
            var (min, max) = Range(1);
            return max <= min ? 1f : 1f - (Content.AnchoredPosition.Y - min) / (max - min);
        }
        set
        {
            if (!Content.IsAlive()) return;
            var (min, max) = Range(1);
            var p = Content.AnchoredPosition;
            p.Y = min + (1f - Mathq.Clamp01(value)) * (max - min);
            Content.AnchoredPosition = p;
        }
    }

    // The anchored positions between which the content stays inside the viewport along one axis.
    (float Min, float Max) Range(int axis)
    {
        var content = Content!;
        content.SyncUpwards();
        var view = View;
        var viewRect = RectInContentParent(view, content);
        var cRect = content.Rect;
        var pos = content.AnchoredPosition;
        float contentMin = axis == 0 ? cRect.X + content.LocalPosition.X : cRect.Y + content.LocalPosition.Y;
        float contentSize = axis == 0 ? cRect.Width : cRect.Height;
        float viewMin = axis == 0 ? viewRect.X : viewRect.Y;
        float viewSize = axis == 0 ? viewRect.Width : viewRect.Height;
        float anchored = axis == 0 ? pos.X : pos.Y;
        float offset = anchored - contentMin;
        if (contentSize <= viewSize)
        {
            // Content smaller than the view sits at the view's start (top for vertical lists, left for horizontal).
            float fixedMin = axis == 0 ? viewMin : viewMin + viewSize - contentSize;
            return (fixedMin + offset, fixedMin + offset);
        }
        return (viewMin + viewSize - contentSize + offset, viewMin + offset);
    }

    static Rect RectInContentParent(RectTransform view, RectTransform content)
    {
        var parent = content.Parent;
        Span<Vector3> corners = stackalloc Vector3[4];
        view.GetWorldCorners(corners);
        var a = parent?.InverseTransformPoint(corners[0]) ?? corners[0];
        var b = parent?.InverseTransformPoint(corners[2]) ?? corners[2];
        return Rect.MinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    void Clamp()
    {
        if (!Content.IsAlive()) return;
        var p = Content.AnchoredPosition;
        var (xMin, xMax) = Range(0);
        var (yMin, yMax) = Range(1);
        var clamped = new Vector2(Math.Clamp(p.X, xMin, xMax), Math.Clamp(p.Y, yMin, yMax));
        if (clamped.X != p.X) velocity.X = 0f;
        if (clamped.Y != p.Y) velocity.Y = 0f;
        if (clamped != p) Content.AnchoredPosition = clamped;
    }

    Vector2 LocalPointer(PointerEventData e) => View.ScreenToLocal(e.Position);

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Content.IsAlive()) return;
        dragging = true;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        pointerStartLocal = View.ScreenToLocal(eventData.PressPosition);
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !Content.IsAlive()) return;
        var delta = LocalPointer(eventData) - pointerStartLocal;
        var before = Content.AnchoredPosition;
        var p = contentStart + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Content.AnchoredPosition = new Vector2(Horizontal ? p.X : before.X, Vertical ? p.Y : before.Y);
        Clamp();
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) velocity = Vector2.Lerp(velocity, (Content.AnchoredPosition - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!Content.IsAlive()) return;
        var p = Content.AnchoredPosition;
        // Wheel up shows earlier rows: the content moves down.
        if (Vertical) p.Y -= eventData.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) p.X += eventData.ScrollDelta * ScrollSensitivity;
        Content.AnchoredPosition = p;
        velocity = Vector2.Zero;
        Clamp();
        eventData.Used = true;
    }

    protected override void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0f)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.Length() < 1f) velocity = Vector2.Zero;
            Content.AnchoredPosition += new Vector2(Horizontal ? velocity.X : 0f, Vertical ? velocity.Y : 0f) * dt;
        }
        else if (!Inertia && !dragging) velocity = Vector2.Zero;
        Clamp();
    }
}
