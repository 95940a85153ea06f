/*
 * Supplies the scene pieces that interface tests are built from, and a component that logs pointer
 * events. Box does the placing, Button builds on it, and Label fills its parent instead; each
 * takes any component as parent and attaches to its transform, so the result of one call can be
 * passed to the next.
 */
using System.Numerics;
using Quarn;

namespace Quarn.Tests.UI;

/// <summary>Small builders for interface tests: canvases at 1 pixel per unit and boxes placed from the bottom-left.</summary>
static class Ui
{
    public static Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Box(string name, Component parent, float x, float y, float w, float h)
    {
        var rt = UIUtil.CreateChild(name, parent.Transform);
        // Both anchors are the zero corner, so x and y count from the parent's bottom-left and
        // nested boxes use coordinates local to their parent.
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Button Button(string name, Component parent, float x, float y, float w = 100, float h = 40)
    {
        var rt = Box(name, parent, x, y, w, h);
        // The Image goes on first, so the object already has a graphic when the Button is added.
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    public static Text Label(string name, Component parent, string text)
    {
        var rt = UIUtil.CreateChild(name, parent.Transform);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        return label;
    }
}

/// <summary>Writes down every pointer event it receives.</summary>
sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare whole sequences such as down, up, click.
    /// </summary>
    public readonly List<string> Events = [];
    public Vector2 LastDragPosition;

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Only the latest position is kept; earlier ones are overwritten by each drag event.
    /// </summary>
    public void OnDrag(PointerEventData e) { Events.Add("drag"); LastDragPosition = e.Position; }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");

    /// <summary>The events without hover, for checks on presses and drags.</summary>
    public List<string> Presses => Events.Where(e => e is not ("enter" or "exit")).ToList();
}
