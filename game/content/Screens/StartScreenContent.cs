/*
 * Builds the start screen's widget tree and wires its changeable parts into a MenuStart component
 * on the root. Under a fixed backdrop panel sit two layers: the home layer, which slides in and
 * holds the pickers, scores, name field and button rows, and the name prompt, which stays hidden
 * until activated. Build fills the pickers by looping over the art's variants and passes the menu
 * parallel arrays of objects and names. Buttons are gathered in one list as they are created and
 * handed over last, without click handlers.
 */
using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>The start screen's template: title, fighter and arena pickers, name, play, and the side menus.</summary>
static class StartScreenContent
{
    /// <summary>
    /// Pairs by index with the Tank_0, Tank_1 and following previews, whose number comes from
    /// GameArt.BodyVariants. A new body variant needs a name added here at the same position.
    /// </summary>
    public static readonly string[] TankNames = ["Scout", "Brawler", "Bulwark"];
    /// <summary>
    /// Pairs by index with GameArt.ArenaStyles, so reordering the styles means reordering these
    /// names too.
    /// </summary>
    public static readonly string[] ArenaNames = ["Grasslands", "Dunes", "Tundra"];

    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static SceneObject Build()
    {
        var root = ScreenRoot("GameMenuStart", 10);
        var menu = root.AddComponent<MenuStart>();
        var panel = Fill(root.Transform, "StartPanel");
        menu.guiMain = panel.SceneObject;
        AddImage(panel, null, Backdrop with { a = 0.82f }, raycast: true);

        var home = Fill(panel, "MenuHome");
        // Starts 780 units down, more than the 720 reference height, so the layer comes in from
        // below the screen. SlideIn leaves the tween disabled, and it has to be enabled to play.
        // The backdrop is on the parent panel and does not move.
        menu.twPmenuhome = SlideIn(home, new Vector2(0f, -780f), 0.45f);
        var buttons = new List<SceneObject>();

        Picture(home, "Logo", Art("logo"), Top, new Vector2(0, -18), new Vector2(440, 120));

        // Top left: quit, then the best score; under them the last match's outcome. Both plates hide while empty.
        buttons.Add(TextButton(home, "ButQuitGame", "QUIT", "red", TopLeft, new Vector2(24, -28), new Vector2(104, 52), BodySize).SceneObject);
        // Narrow enough for the best kills beside it, clear of the title.
        var best = Place(home, "BestScore", TopLeft, new Vector2(144, -24), new Vector2(180, 60));
        AddImage(best, Art("hud_clock"), Color.White);
        LabelAt(best, "Caption", "BEST", SmallSize, TextSoft, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(70, 40), TextAnchor.MiddleLeft);
        menu.textBestScore = LabelAt(best, "TextBestScore", "0", HeadingSize, Accent, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(100, 50), TextAnchor.MiddleRight);
        var kills = Place(home, "BestKills", TopLeft, new Vector2(334, -24), new Vector2(156, 60));
        AddImage(kills, Art("hud_clock"), Color.White);
        LabelAt(kills, "Caption", "KILLS", SmallSize, TextSoft, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(70, 40), TextAnchor.MiddleLeft);
        menu.textBestKills = LabelAt(kills, "TextBestKills", "0", HeadingSize, Accent, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(70, 50), TextAnchor.MiddleRight);
        // The menu is given only the text inside this plate, not the plate itself, so showing it
        // means going up from textBestKills to its parent.
        kills.SceneObject.SetActive(false);
        var last = Place(home, "LastResult", TopLeft, new Vector2(24, -92), new Vector2(370, 40));
        AddImage(last, Art("hud_clock"), new Color(1f, 1f, 1f, 0.9f));
        menu.textLastResult = LabelAt(last, "TextLastResult", "", SmallSize, TextMain, Center, Vector2.Zero, new Vector2(350, 34));
        // Handed over separately from its text so that the whole plate can be shown or hidden.
        menu.lastResult = last.SceneObject;
        last.SceneObject.SetActive(false);

        // Top right: settings beside the sound switch.
        buttons.Add(TextButton(home, "ButSettings", "SETTINGS", "gray", TopRight, new Vector2(-116, -32), new Vector2(170, 52), BodySize).SceneObject);
        var sound = IconButton(home, "ButSound", "sound_on", "blue", TopRight, new Vector2(-24, -24), 76);
        buttons.Add(sound.SceneObject);
        // IconButton names its child Icon in both of its branches, but it is an Image only when
        // the icon art exists. With the text glyph instead, GetComponent finds no Image and this
        // field stays null, so users of it must allow for that.
        menu.imageButtonSound = sound.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        menu.spriteSoundOn = Art("icon_sound_on");
        menu.spriteSoundOff = Art("icon_sound_off");

        // Fighter picker.
        var tank = Panel(home, "Tank", Center, new Vector2(-250, 50), new Vector2(400, 300), "ui_panel");
        menu.tank = tank.SceneObject;
        LabelAt(tank.RectTransform, "Title", "FIGHTER", HeadingSize, Accent, Top, new Vector2(0, -14), new Vector2(300, 44));
        var tanks = new List<SceneObject>();
        // The previews are stacked on the same spot and all left active, so the picker has to show
        // one and hide the rest. Their order in the list is the variant number.
        for (int i = 0; i < GameArt.BodyVariants; i++)
            tanks.Add(Picture(tank.RectTransform, "Tank_" + i, GameArt.TankPreview(i, 0, GameArt.TeamColor(1)), Center, new Vector2(0, 4), new Vector2(200, 200)).SceneObject);
        menu.tankList = [.. tanks];
        menu.tankNames = TankNames;
        menu.textTankName = LabelAt(tank.RectTransform, "TankName", "", BodySize, TextMain, Bottom, new Vector2(0, 14), new Vector2(300, 36));
        // Anchor and pivot both lie on the panel's left edge, so -4 makes the arrow stick out by 4
        // units; the right arrow mirrors it.
        buttons.Add(IconButton(tank.RectTransform, "btn_next_tank_L", "arrow_left", "gray", new Vector2(0f, 0.5f), new Vector2(-4, 0), 64).SceneObject);
        buttons.Add(IconButton(tank.RectTransform, "btn_next_tank_R", "arrow_right", "gray", new Vector2(1f, 0.5f), new Vector2(4, 0), 64).SceneObject);

        // Arena picker.
        var arena = Panel(home, "Arena", Center, new Vector2(250, 50), new Vector2(400, 300), "ui_panel");
        LabelAt(arena.RectTransform, "Title", "ARENA", HeadingSize, Accent, Top, new Vector2(0, -14), new Vector2(300, 44));
        var arenas = new List<SceneObject>();
        for (int i = 0; i < GameArt.ArenaStyles.Length; i++)
        {
            var ground = Place(arena.RectTransform, "Arena_" + i, Center, new Vector2(0, 4), new Vector2(270, 190));
            // Added with AddImage rather than Picture, so the aspect ratio is not preserved and
            // the ground fills the whole 270 by 190 frame. A style without art shows as a plain
            // white plate.
            AddImage(ground, Art("ground_" + GameArt.ArenaStyles[i]), Color.White);
            var edge = ground.SceneObject.AddComponent<Outline>();
            // Qualified because Outline on its own also names the component type added just above.
            edge.EffectColor = UiKit.Outline;
            edge.EffectDistance = new Vector2(3, 3);
            arenas.Add(ground.SceneObject);
        }
        menu.ArenaList = [.. arenas];
        menu.arenaNames = ArenaNames;
        menu.textArenaName = LabelAt(arena.RectTransform, "ArenaName", "", BodySize, TextMain, Bottom, new Vector2(0, 14), new Vector2(300, 36));
        buttons.Add(IconButton(arena.RectTransform, "btn_next_arena_L", "arrow_left", "gray", new Vector2(0f, 0.5f), new Vector2(-4, 0), 64).SceneObject);
        buttons.Add(IconButton(arena.RectTransform, "btn_next_arena_R", "arrow_right", "gray", new Vector2(1f, 0.5f), new Vector2(4, 0), 64).SceneObject);

        // Name and play.
        LabelAt(home, "NameCaption", "PLAYER NAME", SmallSize, TextSoft, Bottom, new Vector2(0, 232), new Vector2(380, 28));
        // The default name is only the placeholder; the field's own text starts empty. Field
        // limits the entry to 16 characters.
        menu.textNameMainCharacter = Field(home, "TextNameMainCharacter", MenuStart.DefaultName, Bottom, new Vector2(0, 172), new Vector2(380, 58));
        buttons.Add(TextButton(home, "ButStart", "PLAY", "green", Bottom, new Vector2(0, 48), new Vector2(300, 104), TitleSize).SceneObject);
        LabelAt(home, "StartHint", "ENTER", SmallSize - 4, TextSoft, Bottom, new Vector2(0, 22), new Vector2(120, 22), outline: false);

        // Left: help, shop and control mode.
        buttons.Add(IconButton(home, "ButTutorial", "question", "orange", BottomLeft, new Vector2(28, 40), 84).SceneObject);
        buttons.Add(IconButton(home, "ButShop", "cart", "orange", BottomLeft, new Vector2(128, 40), 84).SceneObject);
        // The last argument is the centre of the button below, measured from the corner: 28 + 84 /
        // 2 = 70 for help and 128 + 42 = 170 for shop.
        IconCaption(home, "TutorialCaption", "HELP", BottomLeft, 70);
        IconCaption(home, "ShopCaption", "SHOP", BottomLeft, 170);
        LabelAt(home, "ControlCaption", "CONTROLS", SmallSize, TextSoft, BottomLeft, new Vector2(230, CaptionY), new Vector2(200, 26));
        // Takes its position and height from the row constants, while the round buttons repeat the
        // same 40 and 84 as plain numbers. Changing the row means changing both, or the buttons
        // and captions drift apart.
        var control = TextButton(home, "ButControlMode", "Control 1", "blue", BottomLeft, new Vector2(230, RowBottom), new Vector2(200, RowHeight), BodySize + 2);
        menu.textControlMode = control.GetComponentInChildren<Text>();
        buttons.Add(control.SceneObject);

        // Right: the online actions.
        buttons.Add(IconButton(home, "ButLeaderboard", "trophy", "orange", BottomRight, new Vector2(-28, 40), 84).SceneObject);
        buttons.Add(IconButton(home, "ButFacebook", "social", "blue", BottomRight, new Vector2(-128, 40), 84).SceneObject);
        buttons.Add(IconButton(home, "ButInvite", "invite", "green", BottomRight, new Vector2(-228, 40), 84).SceneObject);
        // Centres are negative on this side because they are measured from the right edge: -28 -
        // 42 = -70.
        IconCaption(home, "LeaderboardCaption", "RANKING", BottomRight, -70);
        IconCaption(home, "FacebookCaption", "FACEBOOK", BottomRight, -170);
        IconCaption(home, "InviteCaption", "INVITE", BottomRight, -270);

        // First-run name prompt, over everything.
        var prompt = Fill(panel, "ChangeNameUI");
        AddImage(prompt, null, Dim, raycast: true);
        var dialog = Panel(prompt, "Dialog", Center, Vector2.Zero, new Vector2(580, 320));
        LabelAt(dialog.RectTransform, "Title", "WHAT'S YOUR NAME?", HeadingSize, Accent, Top, new Vector2(0, -34), new Vector2(500, 50));
        var field = Field(dialog.RectTransform, "TextNameMainCharacter2", MenuStart.DefaultName, Center, new Vector2(0, 14), new Vector2(440, 62));
        // Its right edge, 170 + 50 = 220, lines up with that of the 440-wide field above it.
        menu.textNameCount = LabelAt(dialog.RectTransform, "NameCount", "", SmallSize, TextSoft, Center, new Vector2(170, -34), new Vector2(100, 28), TextAnchor.MiddleRight, outline: false);
        // The listener is registered by method name; nameof makes a rename of the method a compile
        // error instead of a lost callback.
        field.OnEndEdit.AddPersistentListener(menu, nameof(MenuStart.OnEndEditName));
        menu.textNameMainCharacter2 = field;
        var ok = TextButton(dialog.RectTransform, "btnNextChangeName", "OK", "green", Bottom, new Vector2(0, 30), new Vector2(220, 76));
        // Starts unusable, matching the empty field, and its label fades along with it. The menu
        // holds the button in btnNextChangeName to enable it.
        ok.Interactable = false;
        menu.btnNextChangeName = ok;
        buttons.Add(ok.SceneObject);
        menu.changeNameUI = prompt.SceneObject;
        prompt.SceneObject.SetActive(false);

        // Copies the list, so a button added to it after this point would be missing from the
        // menu. The prompt's OK button is included although its parent is inactive.
        menu.buttons = [.. buttons];
        return root;
    }

    /// <summary>A small caption over a round button, centred on it, in the row of the "CONTROLS" caption.</summary>
    static void IconCaption(RectTransform home, string name, string text, Vector2 corner, float centerX) =>
        LabelAt(home, name, text, SmallSize, TextSoft, corner, new Vector2(centerX + (corner.X == 0f ? -55f : 55f), CaptionY), new Vector2(110, 26));

    // The bottom row: round buttons and the control-mode button share their bottom, height and caption line.
    const float RowBottom = 40f, RowHeight = 84f, CaptionY = RowBottom + RowHeight + 2f;
}
