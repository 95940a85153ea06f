using System.Numerics;

namespace Quarn;

/// <summary>Keys the game and its widgets read. Values are the engine's own, not any backend's.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One poll of the devices: what is held now, what was typed, where the pointer is.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> KeysHeld = [];
    public readonly System.Text.StringBuilder TypedText = new();

    /// <summary>In screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition;
    public readonly bool[] PointerButtons = new bool[3];
    public float ScrollDelta;

    /// <summary>False when the pointer has left the window.</summary>
    public bool PointerPresent = true;

    public void Clear()
    {
        KeysHeld.Clear();
        TypedText.Clear();
        Array.Clear(PointerButtons);
        ScrollDelta = 0f;
    }
}

/// <summary>What the desktop backend (or a test) implements to feed the input model once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with the devices' state now; typed text since the last poll.</summary>
    void Poll(InputSnapshot snapshot);
}
