using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>
/// The keyboard and mouse as the engine's input source: held keys mapped to <see cref="Key"/>, typed text,
/// the mouse as the pointer (flipped to the bottom-left origin) and the wheel. Every press and release is
/// kept in order and handed out one per poll, so a tap or click shorter than a frame still reads as down
/// in one frame and up in the next.
/// </summary>
public sealed class DesktopInput : IInputSource, IDisposable
{
    static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    readonly PressQueue[] keys = Array.ConvertAll(Map, _ => new PressQueue());
    readonly PressQueue[] buttons = [new(), new(), new()];
    readonly List<int> pressed = [];
    RawButtons? raw;
    bool rawTried;
    readonly Queue<(int Button, bool Down)> rawPending = new();
    int rawWait;
    const int RawWaitPolls = 3;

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
        PollKeys(snapshot);
        int cp;
        while ((cp = RL.GetCharPressed()) > 0)
        {
            // Typed text is printable; control keys reach the game as keys.
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            snapshot.TypedText.Append(char.ConvertFromUtf32(cp));
        }
        var mouse = RL.GetMousePosition();
        snapshot.PointerPosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        snapshot.PointerPresent = RL.IsCursorOnScreen();
        PollButtons(snapshot);
        snapshot.ScrollDelta = RL.GetMouseWheelMove();
        PointerOverride?.Invoke(snapshot);
    }

    // Raylib queues every press of the frame; the held state says whether the last one was let go again.
    void PollKeys(InputSnapshot snapshot)
    {
        pressed.Clear();
        int k;
        while ((k = RL.GetKeyPressed()) > 0) pressed.Add(k);
        for (int i = 0; i < Map.Length; i++)
        {
            var q = keys[i];
            int presses = 0;
            foreach (int p in pressed)
                if (p == (int)Map[i].Raylib) presses++;
            for (int n = 0; n < presses; n++)
            {
                if (q.Last) q.Add(false);
                q.Add(true);
            }
            q.Add(RL.IsKeyDown(Map[i].Raylib));
            if (q.Next()) snapshot.KeysHeld.Add(Map[i].Key);
        }
    }

    static readonly MouseButton[] RaylibButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    void PollButtons(InputSnapshot snapshot)
    {
        if (!rawTried)
        {
            rawTried = true;
            raw = RawButtons.TryStart();
            if (raw != null) Log.Info("Desktop: mouse buttons read from raw input events");
        }
        if (raw != null)
        {
            while (raw.Events.TryDequeue(out var e)) rawPending.Enqueue(e);
            // Presses count inside the window only, and a release always ends a press. The pointer's entry
            // can reach raylib a poll after the press reached us, so a press outside waits a few polls.
            while (rawPending.TryPeek(out var e))
            {
                if (e.Down && !snapshot.PointerPresent && ++rawWait <= RawWaitPolls) break;
                rawPending.Dequeue();
                rawWait = 0;
                if (!e.Down || snapshot.PointerPresent) buttons[e.Button].Add(e.Down);
            }
        }
        else
        {
            for (int b = 0; b < buttons.Length; b++) buttons[b].Add(RL.IsMouseButtonDown(RaylibButtons[b]));
        }
        for (int b = 0; b < buttons.Length; b++) snapshot.PointerButtons[b] = buttons[b].Next();
    }

    public void Dispose()
    {
        raw?.Dispose();
        raw = null;
    }
}
