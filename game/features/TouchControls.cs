using Quarn;

namespace Game;

/// <summary>
/// The phone's joystick and fire button on a desktop: in the automatic setting they show until the player has
/// both driven with the keyboard and aimed with the mouse (or the fire key), then hide for the rest of the
/// match; the setting can also keep them always or never. Hidden parts neither draw nor catch the pointer, so
/// the arena under them is free to aim at. The power bar shows in the hardcore mode only, where the throw
/// distance it shows means something.
/// </summary>
public class TouchControls : Behaviour
{
    public SceneObject?[] parts = [];
    public SceneObject? powerBar;

    [NonSerialized] bool drove;
    [NonSerialized] bool? shown;

    /// <summary>Whether the on-screen controls are showing now.</summary>
    public bool Shown => shown ?? true;

    // The parts' pictures, gathered into one kept list, sized as the controls start.
    readonly List<Graphic> graphics = [];

    protected override void OnEnable() => shown = null;

    protected override void Start()
    {
        int most = 0;
        foreach (var part in parts)
        {
            if (!part.IsAlive()) continue;
            part.GetComponentsInChildren(graphics, true);
            most = Math.Max(most, graphics.Count);
        }
        graphics.Clear();
        graphics.EnsureCapacity(most);
    }

    protected override void LateUpdate()
    {
        if (!drove && Time.TimeScale > 0f && KeyboardDriving()) drove = true;
        bool show = GameSettings.TouchControls switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => !(drove && DesktopAimPointer.Used),
        };
        if (show != shown)
        {
            shown = show;
            foreach (var part in parts)
            {
                if (!part.IsAlive()) continue;
                part.GetComponentsInChildren(graphics, true);
                foreach (var g in graphics) g.Enabled = show;
            }
            graphics.Clear();
        }
        bool power = GameControl.Instance?.isHardCoreControl() ?? false;
        if (powerBar.IsAlive() && powerBar.ActiveSelf != power) powerBar.SetActive(power);
    }

    static bool KeyboardDriving()
    {
        var keys = KeyBindings.DrivingKeys;
        for (int i = 0; i < keys.Count; i++)
            if (Input.GetKey(keys[i])) return true;
        return Input.GetKey(Key.Up) || Input.GetKey(Key.Down) || Input.GetKey(Key.Left) || Input.GetKey(Key.Right);
    }
}
