using Quarn;

namespace Game;

/// <summary>When the phone's joystick and fire button show on a desktop.</summary>
public enum TouchControlsMode { Automatic = 0, Always = 1, Never = 2 }

/// <summary>
/// The player's settings beyond the sound switches: three volumes that scale on top of the switches, full
/// screen and the on-screen controls. Each is kept in the settings store under a key of its own.
/// </summary>
public static class GameSettings
{
    public const string KeyMasterVolume = "settings_volume_master";
    public const string KeyMusicVolume = "settings_volume_music";
    public const string KeyEffectsVolume = "settings_volume_effects";
    public const string KeyFullScreen = "settings_fullscreen";
    public const string KeyTouchControls = "settings_touch_controls";

    public static float MasterVolume => Volume(KeyMasterVolume);
    public static float MusicVolume => Volume(KeyMusicVolume);
    public static float EffectsVolume => Volume(KeyEffectsVolume);

    public static bool FullScreen => Prefs.GetInt(KeyFullScreen) != 0;

    static bool fullScreenApplied, storedFullScreen;

    /// <summary>The on-screen controls setting as last applied (read every frame).</summary>
    public static TouchControlsMode TouchControls { get; private set; }

    static GameSettings() => Engine.OnReset(() => (TouchControls, fullScreenApplied, storedFullScreen) = (TouchControlsMode.Automatic, false, false));

    static TouchControlsMode StoredTouchControls =>
        Prefs.GetInt(KeyTouchControls) is var v && Enum.IsDefined((TouchControlsMode)v) ? (TouchControlsMode)v : TouchControlsMode.Automatic;

    static float Volume(string key) => Math.Clamp(Prefs.GetFloat(key, 1f), 0f, 1f);

    public static void SetVolume(string key, float value)
    {
        Prefs.SetFloat(key, MathF.Round(Math.Clamp(value, 0f, 1f), 2));
        Prefs.Save();
        ApplyVolumes();
    }

    public static void SetFullScreen(bool on)
    {
        Prefs.SetInt(KeyFullScreen, on ? 1 : 0);
        Prefs.Save();
        Screen.FullScreen = storedFullScreen = on;
    }

    public static void SetTouchControls(TouchControlsMode mode)
    {
        Prefs.SetInt(KeyTouchControls, (int)mode);
        Prefs.Save();
        TouchControls = StoredTouchControls;
    }

    /// <summary>Puts the stored settings into effect (at scene start, after each change).</summary>
    public static void Apply()
    {
        ApplyVolumes();
        // Full screen is the process's, not the scene's: only the first scene takes it from the store.
        storedFullScreen = FullScreen;
        if (!fullScreenApplied) Screen.FullScreen = storedFullScreen;
        fullScreenApplied = true;
        TouchControls = StoredTouchControls;
        KeyBindings.Apply();
    }

    /// <summary>Keeps a change made with F11 for the next start.</summary>
    public static void TrackFullScreen()
    {
        if (fullScreenApplied && Screen.FullScreen != storedFullScreen) SetFullScreen(Screen.FullScreen);
    }

    /// <summary>The master volume is the listener's; music and effects scale their channels' groups.</summary>
    public static void ApplyVolumes()
    {
        AudioListener.Volume = MasterVolume;
        var channels = SoundManager.Instance?.channels;
        if (channels == null) return;
        for (int c = 0; c < channels.Length; c++)
            if (channels[c].IsAlive()) channels[c].GroupVolume = c < SoundManager.CHANNEL_SFX_START ? MusicVolume : EffectsVolume;
    }
}

/// <summary>The keys for driving, firing from the keyboard and pausing; the arrow keys always drive as well.</summary>
public static class KeyBindings
{
    public enum Action { Up, Down, Left, Right, Fire, Pause }

    public static readonly Action[] All = Enum.GetValues<Action>();
    public static readonly Action[] Driving = [Action.Up, Action.Down, Action.Left, Action.Right];

    public static Key Default(Action action) => action switch
    {
        Action.Up => Key.W,
        Action.Down => Key.S,
        Action.Left => Key.A,
        Action.Right => Key.D,
        Action.Fire => Key.Space,
        _ => Key.P,
    };

    /// <summary>The store key of an action's binding, e.g. "settings_key_fire".</summary>
    public static string StoreKey(Action action) => "settings_key_" + action.ToString().ToLowerInvariant();

    /// <summary>The bound key; a stored name that is no key (or a key kept for the menus) reads as the default.</summary>
    public static Key Get(Action action)
    {
        string stored = Prefs.GetString(StoreKey(action));
        return Enum.TryParse<Key>(stored, out var key) && Bindable(key) && !char.IsDigit(stored[0]) ? key : Default(action);
    }

    /// <summary>Escape stays the Back key and F11 full screen; those are never taken by a binding.</summary>
    public static bool Bindable(Key key) => Enum.IsDefined(key) && key is not (Key.None or Key.Escape or Key.F11);

    /// <summary>
    /// Binds a key. A key already bound to another action swaps over to this action's former key, so no two
    /// actions ever share a key.
    /// </summary>
    public static bool Set(Action action, Key key)
    {
        if (!Bindable(key)) return false;
        var former = Get(action);
        foreach (var other in All)
            if (other != action && Get(other) == key) Prefs.SetString(StoreKey(other), former.ToString());
        Prefs.SetString(StoreKey(action), key.ToString());
        Prefs.Save();
        Apply();
        return true;
    }

    static Key pause = Default(Action.Pause), fire = Default(Action.Fire);

    static readonly Key[] driving = DefaultDriving();

    static Key[] DefaultDriving() => Array.ConvertAll(Driving, Default);

    static KeyBindings() => Engine.OnReset(() =>
    {
        (pause, fire) = (Default(Action.Pause), Default(Action.Fire));
        DefaultDriving().CopyTo(driving, 0);
    });

    /// <summary>The pause key as last applied (read every frame, so not looked up in the store each time).</summary>
    public static Key Pause => pause;

    public static Key Fire => fire;

    /// <summary>The driving keys as last applied, in the order of <see cref="Driving"/> (read every frame, so kept).</summary>
    public static IReadOnlyList<Key> DrivingKeys => driving;

    public static void Apply()
    {
        pause = Get(Action.Pause);
        fire = Get(Action.Fire);
        for (int i = 0; i < Driving.Length; i++) driving[i] = Get(Driving[i]);
        Input.BindAxisKeys("Horizontal", Get(Action.Right), Get(Action.Left));
        Input.BindAxisKeys("Vertical", Get(Action.Up), Get(Action.Down));
    }
}
