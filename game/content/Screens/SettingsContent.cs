/*
 * Builds the settings screen's widget tree and hands its changeable parts to a MenuSettings
 * component on the root. Build lays out two columns in a centred dialog, while VolumeRow and
 * ToggleRow each add one left-hand row and return the text whose value will change. Both also
 * append to the button list that Build shares with them, which becomes menu.buttons at the end. No
 * click handler is attached here, so the menu receives only the objects, with their names and
 * order.
 */
using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>The settings screen's template: sound and display on the left, the key bindings on the right.</summary>
static class SettingsContent
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// Sets both the top-to-bottom order of the key rows and the index of each label in
    /// menu.txtKeys. The action's name also goes into the object names, for example ButKey_Up, so
    /// renaming an enum member renames its button.
    /// </summary>
    static readonly (KeyBindings.Action Action, string Caption)[] Keys =
    [
        (KeyBindings.Action.Up, "DRIVE UP"), (KeyBindings.Action.Down, "DRIVE DOWN"), (KeyBindings.Action.Left, "DRIVE LEFT"),
        (KeyBindings.Action.Right, "DRIVE RIGHT"), (KeyBindings.Action.Fire, "AIM AND FIRE"), (KeyBindings.Action.Pause, "PAUSE"),
    ];

    public static SceneObject Build()
    {
        var root = ScreenRoot("GameMenuSettings", 30);
        var menu = root.AddComponent<MenuSettings>();
        var gui = Fill(root.Transform, "SettingsPanel");
        menu.guiMain = gui.SceneObject;
        // Takes raycasts so that clicks beside the dialog do not reach a screen below.
        AddImage(gui, null, Backdrop with { a = 0.97f }, raycast: true);
        var d = Panel(gui, "Dialog", Center, Vector2.Zero, new Vector2(1040, 640)).RectTransform;
        LabelAt(d, "Title", "SETTINGS", TitleSize, Accent, Top, new Vector2(0, -24), new Vector2(600, 56));
        var buttons = new List<SceneObject>();

        // Left column: volumes, full screen, on-screen controls.
        const float left = -250f;
        LabelAt(d, "SoundHeading", "SOUND", HeadingSize, TextMain, Center, new Vector2(left, 210), new Vector2(440, 44));
        menu.txtMaster = VolumeRow(d, buttons, "Master", "MASTER", 150);
        menu.txtMusic = VolumeRow(d, buttons, "Music", "MUSIC", 84);
        menu.txtEffects = VolumeRow(d, buttons, "Effects", "EFFECTS", 18);
        LabelAt(d, "DisplayHeading", "DISPLAY", HeadingSize, TextMain, Center, new Vector2(left, -50), new Vector2(440, 44));
        menu.txtFullScreen = ToggleRow(d, buttons, "ButFullScreen", "FULL SCREEN (F11)", -108);
        menu.txtTouchControls = ToggleRow(d, buttons, "ButTouchControls", "ON-SCREEN CONTROLS", -174);

        // Right column: keys.
        const float right = 250f;
        LabelAt(d, "KeysHeading", "KEYS", HeadingSize, TextMain, Center, new Vector2(right, 210), new Vector2(440, 44));
        var labels = new Text[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            // Six rows run from 150 down to 150 - 5 * 58 = -140. A seventh would land on -198 and
            // collide with the note at -210.
            float y = 150 - i * 58;
            LabelAt(d, "KeyCaption_" + Keys[i].Action, Keys[i].Caption, SmallSize + 2, TextSoft, Center, new Vector2(right - 110, y), new Vector2(220, 44), TextAnchor.MiddleLeft);
            var button = TextButton(d, "ButKey_" + Keys[i].Action, "", "gray", Center, new Vector2(right + 110, y), new Vector2(200, 50), BodySize);
            // Present even though the button's label is empty, because TextButton adds its Text
            // child whenever the font size is above zero.
            labels[i] = button.GetComponentInChildren<Text>()!;
            buttons.Add(button.SceneObject);
        }
        menu.txtKeys = labels;
        LabelAt(d, "KeysNote", "Escape is Back; the arrow keys always drive.", SmallSize, TextSoft, Center, new Vector2(right, -210), new Vector2(440, 30), outline: false);

        buttons.Add(TextButton(d, "ButBack", "BACK", "blue", Bottom, new Vector2(0, 24), new Vector2(240, 70)).SceneObject);
        menu.buttons = [.. buttons];
        return root;
    }

    /// <summary>
    /// Fits the row into the left column: the value box spans -180 to -70, between a minus button
    /// ending at -182 and a plus button starting at -68. Minus enters the button list before plus.
    /// </summary>
    static Text VolumeRow(RectTransform d, List<SceneObject> buttons, string name, string caption, float y)
    {
        LabelAt(d, name + "Caption", caption, SmallSize + 2, TextSoft, Center, new Vector2(-360, y), new Vector2(200, 44), TextAnchor.MiddleLeft);
        buttons.Add(TextButton(d, "But" + name + "Down", "-", "gray", Center, new Vector2(-210, y), new Vector2(56, 50)).SceneObject);
        var value = LabelAt(d, "Txt" + name, "100%", BodySize + 2, TextMain, Center, new Vector2(-125, y), new Vector2(110, 44));
        buttons.Add(TextButton(d, "But" + name + "Up", "+", "gray", Center, new Vector2(-40, y), new Vector2(56, 50)).SceneObject);
        return value;
    }

    static Text ToggleRow(RectTransform d, List<SceneObject> buttons, string name, string caption, float y)
    {
        LabelAt(d, name + "Caption", caption, SmallSize + 2, TextSoft, Center, new Vector2(-360, y), new Vector2(240, 44), TextAnchor.MiddleLeft);
        var button = TextButton(d, name, "", "blue", Center, new Vector2(-115, y), new Vector2(210, 52), BodySize);
        buttons.Add(button.SceneObject);
        return button.GetComponentInChildren<Text>()!;
    }
}
