using System.Numerics;

namespace Quarn;

/// <summary>
/// Sends the pointer and the keyboard to the interface, once per frame after input is polled. The widget
/// under the pointer is the top graphic that takes events: highest canvas sort order first, then the one
/// drawn last. Each event goes to the nearest object, from the hit graphic up, with an enabled handler for
/// it; enter and exit go to every object on the way up. The selected object (a focused input field) gets
/// keys and typed text.
/// </summary>
public static class EventSystem
{
    static readonly PointerState mouse = new();
    static SceneObject? selected;

    internal static void Reset()
    {
        mouse.Clear();
        selected = null;
        Enabled = true;
        DragThreshold = 5f;
    }

    /// <summary>Off, the interface ignores the pointer and the keyboard.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move with a button down before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 5f;

    /// <summary>The object that has the keyboard focus, or null.</summary>
    public static SceneObject? Selected => selected.IsAlive() && selected.ActiveInHierarchy ? selected : null;

    /// <summary>The mouse's state for the left button, as handlers last saw it.</summary>
    public static PointerEventData MouseData => mouse.Data(PointerButton.Left);

    public static void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(selected, obj)) return;
        var old = selected;
        selected = obj;
        if (old.IsAlive()) Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), null);
        if (obj.IsAlive()) Execute<ISelectHandler>(obj, static (h, _) => h.OnSelect(), null);
    }

    /// <summary>The top graphic that takes events at a screen point, over every canvas, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        UpdateLayouts();
        return RaycastLaidOut(screenPoint);
    }

    /// <summary>As <see cref="Raycast"/>, trusting that the canvases were laid out this frame.</summary>
    internal static Graphic? RaycastLaidOut(Vector2 screenPoint)
    {
        var canvases = Canvas.RootCanvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = canvases[i].Raycast(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Whether the pointer is over a widget that takes events, so that game code can tell a press on the
    /// arena from one on the interface.
    /// </summary>
    public static bool IsPointerOverWidget() => Input.MousePresent && Raycast(Input.MousePosition) != null;

    /// <summary>The object under the mouse this frame as the event system saw it, or null.</summary>
    public static SceneObject? PointerOver => mouse.Data(PointerButton.Left).PointerEnter;

    public static bool IsPointerOverWidget(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>Lays out every canvas so that hit tests see this frame's sizes.</summary>
    public static void UpdateLayouts()
    {
        var canvases = Canvas.RootCanvases;
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
    }

    internal static void Process()
    {
        if (!Enabled) return;
        // Only a pointer needs the rectangles placed before drawing does; without one the frame's build does it.
        if (Input.MousePresent) UpdateLayouts();
        Span<bool> held = stackalloc bool[3];
        for (int i = 0; i < 3; i++) held[i] = Input.GetMouseButton(i);
        mouse.Update(Input.MousePosition, Input.MousePresent, held, Input.MouseScrollDelta);
        var focus = Selected;
        if (focus != null) Execute<IKeyboardHandler>(focus, static (h, _) => h.OnKeyboard(), null);
    }

    // ---- dispatch helpers ----

    /// <summary>Calls the handler on every enabled component of the object that has it; true if any did.</summary>
    internal static bool Execute<T>(SceneObject obj, Action<T, PointerEventData?> call, PointerEventData? data) where T : class, IEventHandler
    {
        if (!obj.IsAlive() || !obj.ActiveInHierarchy) return false;
        bool any = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, obj.Name + "." + comps[i].GetType().Name + " " + typeof(T).Name); }
            if (!obj.IsAlive()) break;
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of the kind.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return t.SceneObject;
        }
        return null;
    }

    internal static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T, PointerEventData?> call, PointerEventData data) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, call, data);
        return target;
    }
}

/// <summary>One pointer's press, drag and hover state across frames, for the mouse or a test's virtual pointer.</summary>
public sealed class PointerState
{
    const float DoubleClickTime = 0.3f;

    readonly PointerEventData[] data = [new() { Button = PointerButton.Left }, new() { Button = PointerButton.Right }, new() { Button = PointerButton.Middle }];
    readonly bool[] wasHeld = new bool[3];
    readonly List<SceneObject> hovered = [];
    readonly List<SceneObject> chainScratch = [];
    Vector2 lastPosition;
    bool hasLast;
    SceneObject? lastPress;

    public PointerEventData Data(PointerButton button) => data[(int)button];

    public void Clear()
    {
        foreach (var d in data)
        {
            var b = d.Button;
            data[(int)b] = new PointerEventData { Button = b };
        }
        Array.Clear(wasHeld);
        hovered.Clear();
        hasLast = false;
        lastPress = null;
    }

    public void Update(Vector2 position, bool present, ReadOnlySpan<bool> held, float scroll)
    {
        var hit = present ? EventSystem.RaycastLaidOut(position) : null;
        var hitObject = hit?.SceneObject;
        var delta = hasLast ? position - lastPosition : Vector2.Zero;
        lastPosition = position;
        hasLast = true;
        foreach (var d in data)
        {
            d.Position = position;
            d.Delta = delta;
            d.Hit = hit;
            d.ScrollDelta = scroll;
            d.Used = false;
        }
        UpdateHover(hitObject, data[0]);
        for (int b = 0; b < 3; b++)
        {
            bool now = b < held.Length && held[b] && present;
            var d = data[b];
            if (now && !wasHeld[b]) Press(d, hitObject);
            if (now && wasHeld[b]) Drag(d);
            if (!now && wasHeld[b]) Release(d, hitObject);
            wasHeld[b] = now;
        }
        if (scroll != 0f && hitObject != null)
            EventSystem.ExecuteHierarchy<IScrollHandler>(hitObject, static (h, e) => h.OnScroll(e!), data[0]);
    }

    void UpdateHover(SceneObject? hitObject, PointerEventData d)
    {
        chainScratch.Clear();
        for (var t = hitObject?.Transform; t != null; t = t.Parent) chainScratch.Add(t.SceneObject);
        d.PointerEnter = hitObject;
        foreach (var old in hovered)
            if (!chainScratch.Contains(old) && old.IsAlive())
                EventSystem.Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e!), d);
        for (int i = chainScratch.Count - 1; i >= 0; i--)
            if (!hovered.Contains(chainScratch[i]))
                EventSystem.Execute<IPointerEnterHandler>(chainScratch[i], static (h, e) => h.OnPointerEnter(e!), d);
        hovered.Clear();
        hovered.AddRange(chainScratch);
    }

    void Press(PointerEventData d, SceneObject? hitObject)
    {
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.RawPointerPress = hitObject;
        // Pressing outside the focused widget takes the focus away (ends an input field's edit).
        var focus = EventSystem.Selected;
        if (focus != null && (hitObject == null || !hitObject.Transform.IsChildOf(focus.Transform))) EventSystem.SetSelected(null);
        var press = EventSystem.ExecuteHierarchy<IPointerDownHandler>(hitObject, static (h, e) => h.OnPointerDown(e!), d)
                    ?? EventSystem.FindHandler<IPointerClickHandler>(hitObject);
        float now = Time.RealtimeSinceStartup;
        d.ClickCount = press != null && ReferenceEquals(press, lastPress) && now - d.ClickTime < DoubleClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        d.PointerPress = press;
        lastPress = press;
        d.PointerDrag = EventSystem.FindHandler<IDragHandler>(hitObject);
        if (d.PointerDrag != null)
            EventSystem.Execute<IInitializePotentialDragHandler>(d.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e!), d);
    }

    void Drag(PointerEventData d)
    {
        if (d.PointerDrag == null || !d.PointerDrag.IsAlive()) return;
        if (!d.Dragging && (d.Position - d.PressPosition).Length() >= EventSystem.DragThreshold)
        {
            EventSystem.Execute<IBeginDragHandler>(d.PointerDrag, static (h, e) => h.OnBeginDrag(e!), d);
            d.Dragging = true;
            // A drag taken by another object (a list under a button) cancels the press.
            if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                EventSystem.Execute<IPointerUpHandler>(d.PointerPress, static (h, e) => h.OnPointerUp(e!), d);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && d.IsPointerMoving && d.PointerDrag != null)
            EventSystem.Execute<IDragHandler>(d.PointerDrag, static (h, e) => h.OnDrag(e!), d);
    }

    void Release(PointerEventData d, SceneObject? hitObject)
    {
        var press = d.PointerPress;
        if (press != null) EventSystem.Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e!), d);
        var clickTarget = EventSystem.FindHandler<IPointerClickHandler>(hitObject);
        if (press != null && d.EligibleForClick && ReferenceEquals(press, clickTarget))
            EventSystem.Execute<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e!), d);
        if (d.PointerDrag != null && d.Dragging)
            EventSystem.Execute<IEndDragHandler>(d.PointerDrag, static (h, e) => h.OnEndDrag(e!), d);
        d.Dragging = false;
        d.PointerDrag = null;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.EligibleForClick = false;
    }
}
