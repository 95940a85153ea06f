using System.Numerics;

namespace Quarn;

/// <summary>What one pointer is doing, handed to the widgets' event handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>In screen pixels, origin at the bottom-left.</summary>
    public Vector2 Position;

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta;

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition;

    public PointerButton Button;

    /// <summary>The object under the pointer that received enter, or null.</summary>
    public SceneObject? PointerEnter;

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress;

    /// <summary>The object under the pointer when the button went down, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress;

    /// <summary>The object that receives drag events, or null.</summary>
    public SceneObject? PointerDrag;

    /// <summary>The top graphic under the pointer this frame.</summary>
    public Graphic? Hit;

    public bool Dragging;
    public bool EligibleForClick;

    /// <summary>Presses in a row within a short time (2 for a double click).</summary>
    public int ClickCount;
    public float ClickTime;
    public float ScrollDelta;

    /// <summary>A handler may set this to stop the event from going further (scroll rects nested in lists).</summary>
    public bool Used;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() => $"{Button} at {Position} (press {PressPosition}, drag {Dragging})";
}

public interface IEventHandler;

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Selection (keyboard focus) arrives and leaves.</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>The selected object receives the frame's keys and typed text (the focused input field).</summary>
public interface IKeyboardHandler : IEventHandler { void OnKeyboard(); }
