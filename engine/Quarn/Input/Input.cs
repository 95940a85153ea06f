using System.Numerics;

namespace Quarn;

/// <summary>
/// What the player is doing this frame: keys, typed text, the pointer and the two movement axes.
/// The host's input source (<see cref="HostServices.Input"/>) is polled once per frame before the interface
/// event system runs, so every reader in a frame sees the same state.
/// </summary>
public static class Input
{
    /// <summary>Units per second the smoothed axes move towards their target (and back to rest).</summary>
    public const float AxisSensitivity = 3f;

    static InputSnapshot current = new(), previous = new();
    static float keyboardHorizontal, keyboardVertical;
    static readonly List<Key> keysDown = [];
    static Key right, left, up, down;

    internal static void Reset()
    {
        current = new InputSnapshot();
        previous = new InputSnapshot();
        keyboardHorizontal = keyboardVertical = 0f;
        keysDown.Clear();
        (right, left, up, down) = (Key.D, Key.A, Key.W, Key.S);
    }

    /// <summary>The host's devices (<see cref="HostServices.Input"/>); null reads as nothing pressed, no pointer.</summary>
    public static IInputSource? Source
    {
        get => Engine.Host.Input;
        set => Engine.Host.Input = value;
    }

    /// <summary>Reads the source into this frame's state. The engine calls it once per frame.</summary>
    internal static void Poll()
    {
        (previous, current) = (current, previous);
        current.Clear();
        current.PointerPosition = previous.PointerPosition;
        // Without a device there is no pointer, so nothing under it gets hovered.
        var source = Engine.Host.Input;
        current.PointerPresent = source != null;
        source?.Poll(current);
        keysDown.Clear();
        foreach (var k in current.KeysHeld)
            if (!previous.KeysHeld.Contains(k)) keysDown.Add(k);
        float dt = Time.UnscaledDeltaTime;
        keyboardHorizontal = Smooth(keyboardHorizontal, RawKeyboardAxis(right, Key.Right, left, Key.Left), dt);
        keyboardVertical = Smooth(keyboardVertical, RawKeyboardAxis(up, Key.Up, down, Key.Down), dt);
    }

    // Moves towards the target at the sensitivity; turning round snaps through zero at once, as players expect.
    static float Smooth(float value, float target, float dt)
    {
        if (target != 0f && value != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
        return Mathq.MoveTowards(value, target, AxisSensitivity * dt);
    }

    static float RawKeyboardAxis(Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        float v = 0f;
        if (current.KeysHeld.Contains(positive) || current.KeysHeld.Contains(positiveAlt)) v += 1f;
        if (current.KeysHeld.Contains(negative) || current.KeysHeld.Contains(negativeAlt)) v -= 1f;
        return v;
    }

    // ---- keys ----

    public static bool GetKey(Key key) => current.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => current.KeysHeld.Contains(key) && !previous.KeysHeld.Contains(key);
    public static bool GetKeyUp(Key key) => !current.KeysHeld.Contains(key) && previous.KeysHeld.Contains(key);

    /// <summary>The keys that went down this frame.</summary>
    public static IReadOnlyList<Key> KeysDown => keysDown;

    public static bool AnyKey => current.KeysHeld.Count > 0 || current.PointerButtons.Any(b => b);

    /// <summary>A key or pointer button went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            if (keysDown.Count > 0) return true;
            for (int i = 0; i < current.PointerButtons.Length; i++)
                if (current.PointerButtons[i] && !previous.PointerButtons[i]) return true;
            return false;
        }
    }

    /// <summary>Text typed since the last frame.</summary>
    public static string InputString => current.TypedText.Length == 0 ? "" : current.TypedText.ToString();

    // ---- pointer ----

    /// <summary>In screen pixels, origin at the bottom-left, y up.</summary>
    public static Vector2 MousePosition => current.PointerPosition;

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta => current.PointerPosition - previous.PointerPosition;

    public static bool MousePresent => current.PointerPresent;
    public static float MouseScrollDelta => current.ScrollDelta;

    public static bool GetMouseButton(int button) => (uint)button < 3 && current.PointerButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && current.PointerButtons[button] && !previous.PointerButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !current.PointerButtons[button] && previous.PointerButtons[button];

    // ---- axes ----

    /// <summary>
    /// "Horizontal" or "Vertical" in [-1, 1]: the active on-screen joystick plus the keyboard
    /// (A/D and Left/Right, W/S and Up/Down) eased towards its target.
    /// </summary>
    public static float GetAxis(string axisName) => Combine(axisName, smoothed: true);

    /// <summary>As <see cref="GetAxis"/> with the keyboard part unsmoothed: -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => Combine(axisName, smoothed: false);

    static float Combine(string axisName, bool smoothed)
    {
        var stick = Joystick.Active;
        switch (axisName)
        {
            case "Horizontal":
                return Math.Clamp((smoothed ? keyboardHorizontal : RawKeyboardAxis(right, Key.Right, left, Key.Left)) + (stick?.Horizontal ?? 0f), -1f, 1f);
            case "Vertical":
                return Math.Clamp((smoothed ? keyboardVertical : RawKeyboardAxis(up, Key.Up, down, Key.Down)) + (stick?.Vertical ?? 0f), -1f, 1f);
            default:
                throw new ArgumentException("Input axis " + axisName + " is not set up", nameof(axisName));
        }
    }

    /// <summary>
    /// Rebinds the letter keys of an axis ("Horizontal": D and A, "Vertical": W and S by default); the arrow
    /// keys keep feeding it as well.
    /// </summary>
    public static void BindAxisKeys(string axisName, Key positive, Key negative)
    {
        switch (axisName)
        {
            case "Horizontal":
                (right, left) = (positive, negative);
                break;
            case "Vertical":
                (up, down) = (positive, negative);
                break;
            default:
                throw new ArgumentException("Input axis " + axisName + " is not set up", nameof(axisName));
        }
    }

    /// <summary>Brings the smoothed axes back to rest at once (after a pause, a scene change).</summary>
    public static void ResetInputAxes()
    {
        keyboardHorizontal = keyboardVertical = 0f;
    }
}
