using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>
/// The keyboard and mouse as the engine's input source: held keys mapped to <see cref="Key"/>, typed text,
/// the mouse as the pointer (flipped to the bottom-left origin) and the wheel.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return [.. map];
    }

    /// <summary>The raylib key behind an engine key (the main one where two feed it).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Map)
            if (k == key) return r;
        return KeyboardKey.Null;
    }

    /// <summary>When set, replaces the mouse (a debug script of the pointer for demos and screenshots).</summary>
    public Action<InputSnapshot>? PointerOverride { get; set; }

    public void Poll(InputSnapshot snapshot)
    {
        foreach (var (key, raylib) in Map)
            if (RL.IsKeyDown(raylib)) snapshot.KeysHeld.Add(key);
        int cp;
        while ((cp = RL.GetCharPressed()) > 0)
        {
            // Typed text is printable; control keys reach the game as keys.
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            snapshot.TypedText.Append(char.ConvertFromUtf32(cp));
        }
        var mouse = RL.GetMousePosition();
        snapshot.PointerPosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        snapshot.PointerButtons[(int)PointerButton.Left] = RL.IsMouseButtonDown(MouseButton.Left);
        snapshot.PointerButtons[(int)PointerButton.Right] = RL.IsMouseButtonDown(MouseButton.Right);
        snapshot.PointerButtons[(int)PointerButton.Middle] = RL.IsMouseButtonDown(MouseButton.Middle);
        snapshot.ScrollDelta = RL.GetMouseWheelMove();
        snapshot.PointerPresent = RL.IsCursorOnScreen();
        PointerOverride?.Invoke(snapshot);
    }
}
