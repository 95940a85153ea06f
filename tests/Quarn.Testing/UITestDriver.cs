using Quarn;
using System.Numerics;

namespace Quarn.Testing;

/// <summary>
/// Works the interface from tests with a virtual pointer that goes through the event system as the mouse
/// does: a click lands on whatever is drawn on top at the widget's centre, so a covered or disabled button
/// does not react. The calls act at once, between frames.
/// </summary>
public static class UITestDriver
{
    static readonly PointerState pointer = new();
    static readonly bool[] none = new bool[3];
    static readonly bool[] left = [true, false, false];

    static UITestDriver() => Engine.OnReset(pointer.Clear);

    /// <summary>The screen point at the centre of a widget's rectangle.</summary>
    public static Vector2 CenterOf(SceneObject widget)
    {
        EventSystem.UpdateLayouts();
        return UIUtil.Rect(widget).ScreenCenter;
    }

    /// <summary>The top widget under a screen point, or null.</summary>
    public static SceneObject? WidgetAt(Vector2 screenPoint)
    {
        EventSystem.UpdateLayouts();
        return EventSystem.Raycast(screenPoint)?.SceneObject;
    }

    /// <summary>
    /// Presses and releases at the widget's centre. True when the top widget there is the widget or one of
    /// its children, i.e. the click could reach it.
    /// </summary>
    public static bool Click(SceneObject widget)
    {
        var at = CenterOf(widget);
        bool reaches = Reaches(widget, at);
        ClickAt(at);
        return reaches;
    }

    /// <summary>Clicks the active object with this name (searched at any depth of the scene).</summary>
    public static bool Click(string name)
    {
        var obj = FindActive(name) ?? throw new ArgumentException("no active widget named " + name, nameof(name));
        return Click(obj);
    }

    public static void ClickAt(Vector2 screenPoint)
    {
        Move(screenPoint, held: true);
        Move(screenPoint, held: false);
        Leave(screenPoint);
    }

    /// <summary>Holds the virtual pointer down on the widget's centre until <see cref="Release"/>.</summary>
    public static void Press(SceneObject widget) => Move(CenterOf(widget), held: true);

    public static void PressAt(Vector2 screenPoint) => Move(screenPoint, held: true);

    /// <summary>Moves the held pointer (drag events fire past the drag threshold).</summary>
    public static void MoveTo(Vector2 screenPoint) => Move(screenPoint, held: true);

    public static void Release(Vector2 screenPoint)
    {
        Move(screenPoint, held: false);
        Leave(screenPoint);
    }

    /// <summary>Press at one point, move in steps to another, release there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Move(from, held: true);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)), held: true);
        Release(to);
    }

    /// <summary>Focuses an input field and types into it, without ending the edit.</summary>
    public static void Type(InputField field, string text)
    {
        field.ActivateInputField();
        foreach (char ch in text)
        {
            if (ch == '\b') field.Text = field.Text.Length > 0 ? field.Text[..^1] : "";
            else field.Text = field.Text.Insert(field.CaretPosition, ch.ToString());
            field.CaretPosition = field.Text.Length;
        }
    }

    /// <summary>The active scene object with this name at any depth, or null.</summary>
    public static SceneObject? FindActive(string name)
    {
        foreach (var o in Engine.Objects)
            if (o.ActiveInHierarchy && o.IsAlive() && o.Name == name) return o;
        return null;
    }

    static bool Reaches(SceneObject widget, Vector2 at)
    {
        var top = WidgetAt(at);
        return top != null && top.Transform.IsChildOf(widget.Transform);
    }

    static void Move(Vector2 at, bool held)
    {
        EventSystem.UpdateLayouts();
        pointer.Update(at, true, held ? left : none, 0f);
    }

    static void Leave(Vector2 at)
    {
        pointer.Update(at, false, none, 0f);
    }
}
