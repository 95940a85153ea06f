using Quarn;

namespace Game;

/// <summary>The screens' one way of wiring their <c>buttons</c> arrays to their <c>ClickButton</c>.</summary>
public static class ScreenButtons
{
    /// <summary>
    /// Adds a click listener to every present entry that calls <paramref name="click"/> with the entry's name:
    /// the name it has now, or with <paramref name="nameAtClick"/> the one it has when clicked.
    /// </summary>
    public static void Wire(SceneObject?[] buttons, Action<string> click, bool nameAtClick = false, bool log = false)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            var obj = b;
            string name = b.Name;
            b.GetComponent<Button>()?.OnClick.AddListener(nameAtClick ? () => click(obj.Name) : () => click(name));
            if (log) Log.Info(name);
        }
    }

    /// <summary>As <see cref="Wire"/> for the press-down event of the entries' held buttons.</summary>
    public static void WireDown(SceneObject?[] buttons, Action<string> click, bool log = false)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            string name = b.Name;
            b.GetComponent<CustomButton>()?.onDown.AddListener(() => click(name));
            if (log) Log.Info(name);
        }
    }
}
