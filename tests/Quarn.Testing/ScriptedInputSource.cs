using Quarn;
using System.Numerics;

namespace Quarn.Testing;

/// <summary>
/// An input source driven by code: tests and game tests press keys, type and move the pointer, and the
/// engine reads it at the next frame like a real device. A tap holds a key or button for exactly one poll.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> tapped = [];
    readonly System.Text.StringBuilder typed = new();
    readonly bool[] buttons = new bool[3];
    readonly bool[] buttonTaps = new bool[3];
    float scroll;

    public Vector2 PointerPosition { get; set; }
    public bool PointerPresent { get; set; } = true;

    /// <summary>Creates the source and makes it the engine's input.</summary>
    public static ScriptedInputSource Install()
    {
        var s = new ScriptedInputSource();
        Input.Source = s;
        return s;
    }

    public void Press(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);

    /// <summary>Down for the next frame only, then up.</summary>
    public void Tap(Key key) => tapped.Add(key);

    public void ReleaseAll()
    {
        held.Clear();
        Array.Clear(buttons);
    }

    /// <summary>Text that arrives with the next poll.</summary>
    public void Type(string text) => typed.Append(text);

    public void MovePointer(Vector2 position) => PointerPosition = position;
    public void MovePointer(float x, float y) => PointerPosition = new Vector2(x, y);

    public void PressPointer(PointerButton button = PointerButton.Left) => buttons[(int)button] = true;
    public void ReleasePointer(PointerButton button = PointerButton.Left) => buttons[(int)button] = false;

    /// <summary>A pointer button held for the next poll only.</summary>
    public void TapPointer(PointerButton button = PointerButton.Left) => buttonTaps[(int)button] = true;

    public void Scroll(float delta) => scroll += delta;

    public void Poll(InputSnapshot snapshot)
    {
        foreach (var k in held) snapshot.KeysHeld.Add(k);
        foreach (var k in tapped) snapshot.KeysHeld.Add(k);
        tapped.Clear();
        snapshot.TypedText.Append(typed);
        typed.Clear();
        snapshot.PointerPosition = PointerPosition;
        snapshot.PointerPresent = PointerPresent;
        for (int i = 0; i < 3; i++)
        {
            snapshot.PointerButtons[i] = buttons[i] || buttonTaps[i];
            buttonTaps[i] = false;
        }
        snapshot.ScrollDelta = scroll;
        scroll = 0f;
    }
}
