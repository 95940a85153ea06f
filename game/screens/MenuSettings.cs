/*
 * Buttons arrive by name in ClickButton, which writes through GameSettings, starts a key capture
 * or leaves the screen. The labels keep no state of their own: Refresh reads the stored settings
 * and bindings again after each change. A capture lives in one field, set by a key button and
 * ended by Update when a bindable key goes down, or by backing out. StartGame has to wire the
 * buttons before any of this can be reached by pointer.
 */
using System.Globalization;
using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The settings screen, from the start screen and the pause screen: three volumes, full screen, when the
/// on-screen controls show, and the keys for driving, firing and pausing. Every change is stored at once.
/// </summary>
public class MenuSettings : IState<MenuSettings>
{
    public const string PressAKey = "PRESS A KEY";
    public const float VolumeStep = 0.1f;

    public SceneObject[] buttons = [];
    public Text? txtMaster, txtMusic, txtEffects, txtFullScreen, txtTouchControls;

    /// <summary>One label per binding, in the order of <see cref="KeyBindings.All"/>.</summary>
    public Text[] txtKeys = [];

    /// <summary>The binding waiting for a key, if any.</summary>
    public KeyBindings.Action? capturing;

    public void StartGame() => ScreenButtons.Wire(buttons, ClickButton);

    public override void onEnter()
    {
        // Drops a capture left from an earlier visit, and refreshes before the base call shows the
        // panel, so old labels are not seen.
        capturing = null;
        Refresh();
        base.onEnter();
    }

    public void ClickButton(string button)
    {
        switch (button)
        {
            case "ButBack":
                capturing = null;
                StateMachine.Instance?.PopState();
                break;
            case "ButMasterDown": Step(GameSettings.KeyMasterVolume, GameSettings.MasterVolume, -1); break;
            case "ButMasterUp": Step(GameSettings.KeyMasterVolume, GameSettings.MasterVolume, 1); break;
            case "ButMusicDown": Step(GameSettings.KeyMusicVolume, GameSettings.MusicVolume, -1); break;
            case "ButMusicUp": Step(GameSettings.KeyMusicVolume, GameSettings.MusicVolume, 1); break;
            case "ButEffectsDown": Step(GameSettings.KeyEffectsVolume, GameSettings.EffectsVolume, -1); break;
            case "ButEffectsUp": Step(GameSettings.KeyEffectsVolume, GameSettings.EffectsVolume, 1); break;
            case "ButFullScreen":
                GameSettings.SetFullScreen(!Screen.FullScreen);
                break;
            case "ButTouchControls":
                // Steps to the next of three modes and wraps: from 2, (2 + 1) % 3 gives 0. A
                // fourth mode would need the 3 changed.
                GameSettings.SetTouchControls((TouchControlsMode)(((int)GameSettings.TouchControls + 1) % 3));
                break;
            default:
                // The text after the prefix must parse as an action, otherwise nothing changes.
                // Pressing another key button during a capture moves the capture to that action.
                if (button.StartsWith("ButKey_", StringComparison.Ordinal) && Enum.TryParse<KeyBindings.Action>(button["ButKey_".Length..], out var action))
                    capturing = action;
                break;
        }
        Refresh();
        SoundManager.Play_Click();
    }

    /// <summary>
    /// Rounding to whole steps keeps float error from building up and pulls odd values onto the
    /// grid: 0.73 stepped up is round(7.3 + 1) = 8, so 0.8. No range is applied here; a step down
    /// from 0 hands -0.1 to SetVolume.
    /// </summary>
    static void Step(string key, float value, int direction) =>
        GameSettings.SetVolume(key, MathF.Round(value / VolumeStep + direction) * VolumeStep);

    /// <summary>The Back key: leaves a key capture first, then the screen.</summary>
    public void Back()
    {
        if (capturing != null)
        {
            capturing = null;
            Refresh();
            return;
        }
        // Goes through the button's own path, so the key and the button pop the screen and click
        // alike.
        ClickButton("ButBack");
    }

    protected override void Update()
    {
        // The visibility check keeps a hidden screen from taking keys meant for play.
        if (capturing is not { } action || !IsShowing) return;
        foreach (var key in Input.KeysDown)
        {
            // A key that cannot be bound is passed over and the capture goes on; of several
            // pressed in one frame, the first bindable one wins.
            if (!KeyBindings.Bindable(key)) continue;
            KeyBindings.Set(action, key);
            capturing = null;
            Refresh();
            return;
        }
    }

    public void Refresh()
    {
        Set(txtMaster, Percent(GameSettings.MasterVolume));
        Set(txtMusic, Percent(GameSettings.MusicVolume));
        Set(txtEffects, Percent(GameSettings.EffectsVolume));
        Set(txtFullScreen, Screen.FullScreen ? "ON" : "OFF");
        Set(txtTouchControls, GameSettings.TouchControls switch
        {
            TouchControlsMode.Always => "ALWAYS",
            TouchControlsMode.Never => "NEVER",
            _ => "AUTOMATIC",
        });
        // Stops at the shorter of the two lists, so surplus labels or bindings are left alone.
        for (int i = 0; i < txtKeys.Length && i < KeyBindings.All.Length; i++)
            Set(txtKeys[i], capturing == KeyBindings.All[i] ? PressAKey : KeyName(KeyBindings.Get(KeyBindings.All[i])));
    }

    /// <summary>How a key reads on its button: letters as they are, the rest by name.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Rounds before the cast, which would cut off the fraction: a float just under 0.7 reads 70%,
    /// not 69%.
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
