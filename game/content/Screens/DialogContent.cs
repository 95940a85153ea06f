/*
 * Builds the object trees of two screens, a question box with two answers and a paged how-to-play
 * guide, and returns their roots. Both builders go the same way: ScreenRoot makes the root, a
 * controller component is added to it, and the child objects are built and stored in that
 * component's fields. Paging, answers and the texts left empty here are for the controllers, which
 * reach the objects through those fields. The guide's content comes from the Pages table, so a
 * page is added or changed there and not in BuildTutorial.
 */
using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>The templates of the message panel and the tutorial.</summary>
static class DialogContent
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    public static SceneObject BuildWarning()
    {
        var root = ScreenRoot("GameMenuWarning", 50);
        var panel = root.AddComponent<WarningPanelUI>();
        var gui = Fill(root.Transform, "WarningPanel");
        panel.guiMain = gui.SceneObject;
        // With raycast on, this full-size image takes the presses that miss the dialog, so nothing
        // behind it reacts.
        AddImage(gui, null, Dim, raycast: true);
        var dialog = Panel(gui, "Dialog", Center, Vector2.Zero, new Vector2(640, 330));
        panel.alertText = LabelAt(dialog.RectTransform, "AlertText", "", HeadingSize, TextMain, Center, new Vector2(0, 50), new Vector2(560, 150));
        // The answers mirror each other about the centre: 220 wide at x -130 and 130, they span
        // -240 to -20 and 20 to 240, which leaves a gap of 40.
        panel.ConfirmBtn = AnswerButton(dialog.RectTransform, "ConfirmBtn", "OK", "green", "check", new Vector2(-130, -96));
        panel.CancelBtn = AnswerButton(dialog.RectTransform, "CancelBtn", "Cancel", "red", "close", new Vector2(130, -96));
        return root;
    }

    static Button AnswerButton(Transform parent, string name, string label, string color, string icon, Vector2 position)
    {
        var button = TextButton(parent, name, label, color, Center, position, new Vector2(220, 78));
        var pic = Picture(button.RectTransform, "Icon", Art("icon_" + icon), Center, new Vector2(0, 3), new Vector2(46, 46));
        // The icon is built but starts inactive, so the button shows its label alone until
        // something switches the icon on.
        pic.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Picture is a function so that the art is fetched when BuildTutorial runs, not when the
    /// static table is set up. It may give null.
    /// </summary>
    record Page(string Title, string Body, Func<Sprite?> Picture);

    /// <summary>
    /// The order here is the page order. The seconds and team sizes in the texts are plain words,
    /// tied to no constant, so a change to the match rules needs a change here too.
    /// </summary>
    static readonly Page[] Pages =
    [
        new("DRIVE", "Drag the stick at the bottom left to drive: your fighter turns the way it goes.\nKeyboard: WASD or the arrow keys.",
            () => Art("joystick_base")),
        new("AIM AND FIRE", "Control 1: hold the round button at the bottom right and slide your finger to aim at the spot under it. Let go to fire.\nMouse: press on the arena, drag to aim, release to fire.",
            () => Art("btn_aim_shoot")),
        new("HARDCORE MODE", "The gun turns with the body and a marker shows where a throw lands. Drag up or down on the button to move the marker, let go to fire. Switch modes with the CONTROLS button.",
            () => GameArt.TankPreview(1, 0, GameArt.TeamColor(1), 4)),
        new("CRATES", "Every 20 seconds an airplane crosses the arena and drops a crate. Pick it up to unlock a stronger gun.",
            () => Art("crate")),
        new("STAY IN THE ARENA", "Outside the arena the camera stays with you, an arrow points the way back and a warning counts down. Get back within 5 seconds: after that your fighter is lost and returns at your base 4 seconds later, and nobody scores for it.",
            () => Art("arena_boundary")),
        new("WIN THE MATCH", "Three against three for 120 seconds. Every kill scores a point for your team and a fallen fighter returns after 4 seconds. More points when the clock runs out wins.",
            () => Art("icon_trophy")),
    ];

    public static SceneObject BuildTutorial()
    {
        var root = ScreenRoot("GameMenuTutorial", 20);
        var tutorial = root.AddComponent<MenuTutorial>();
        var gui = Fill(root.Transform, "TutorialPanel");
        tutorial.guiMain = gui.SceneObject;
        // A copy of the backdrop colour with full alpha, so the screen behind does not show
        // through.
        AddImage(gui, null, Backdrop with { a = 1f }, raycast: true);
        var dialog = Panel(gui, "Dialog", Center, Vector2.Zero, new Vector2(940, 580));
        var d = dialog.RectTransform;
        LabelAt(d, "Title", "HOW TO PLAY", TitleSize, Accent, Top, new Vector2(0, -26), new Vector2(600, 56));

        var pages = new List<SceneObject>();
        for (int i = 0; i < Pages.Length; i++)
        {
            // The insets run left, bottom, right, top: in the 940 × 580 dialog a page gets 860 ×
            // 370, clear of the title above and the dots and arrows below. The pages share this
            // one rectangle and are left active here, so the controller has to pick the one to
            // show.
            var page = Fill(d, "Page_" + i, 40, 110, 40, 100);
            Picture(page, "Picture", Pages[i].Picture(), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(300, 300));
            LabelAt(page, "Heading", Pages[i].Title, HeadingSize + 4, TextMain, new Vector2(1f, 1f), new Vector2(0, -10), new Vector2(480, 50), TextAnchor.MiddleLeft);
            var body = LabelAt(page, "Body", Pages[i].Body, BodySize + 2, TextSoft, new Vector2(1f, 0.5f), new Vector2(0, -24), new Vector2(480, 260), TextAnchor.UpperLeft, outline: false);
            body.ResizeTextMinSize = 16;
            pages.Add(page.SceneObject);
        }
        tutorial.pages = [.. pages];

        var dots = new List<Image>();
        // Dot i stands for page i. The row is centred by its middle index: with 6 pages that is
        // 2.5, so x runs from -75 to 75 in steps of 30. The 2f matters, as whole-number division
        // would give 2 and shift the row by 15.
        for (int i = 0; i < Pages.Length; i++)
            dots.Add(AddImage(Place(d, "Dot_" + i, Bottom, new Vector2((i - (Pages.Length - 1) / 2f) * 30f, 52), new Vector2(16, 16)), Art("ui_round_gray"), Color.White));
        tutorial.pageDots = [.. dots];
        tutorial.textPage = LabelAt(d, "PageNumber", "", SmallSize, TextSoft, Bottom, new Vector2(0, 14), new Vector2(120, 30));

        var prev = IconButton(d, "ButPrev", "arrow_left", "gray", new Vector2(0f, 0f), new Vector2(30, 28), 72);
        var next = IconButton(d, "ButNext", "arrow_right", "green", new Vector2(1f, 0f), new Vector2(-30, 28), 72);
        var close = IconButton(d, "ButClose", "close", "red", new Vector2(1f, 1f), new Vector2(-18, -18), 64);
        // The array runs close, previous, next, which is not the order of building. Code that
        // picks a button by index depends on it.
        tutorial.buttons = [close.SceneObject, prev.SceneObject, next.SceneObject];
        return root;
    }
}
