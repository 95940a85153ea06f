/*
 * Builds the leaderboard's object tree and hands its parts to the MenuLeaderboard component on the
 * root. Build walks the Tabs table and makes a tab, a page, a scrolling list and an empty note per
 * entry, so the arrays it fills share one index. List sets up the scrolling, the layout and the
 * data grid, and calls Row for the inactive template the grid gets. Notes, tab markers and the
 * loading plate also start hidden, and showing them is left to other components.
 */
using System.Numerics;
using Quarn;
using Vorn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>
/// The leaderboard screen's template: a tab per board over one framed panel; each board's page is a list that
/// scrolls (wheel or drag) under a header, with the notes of an empty board and, for friends, of a logged-out player.
/// </summary>
static class LeaderboardContent
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);

    /// <summary>
    /// RowHeight goes into the row's size, its layout element and the grid's cell height, which
    /// have to agree. With the gap, rows repeat every 72 units.
    /// </summary>
    public const float RowHeight = 66f, RowGap = 6f;

    /// <summary>
    /// Index 0 is global, 1 friends, 2 kills, and Build relies on it for the hints, the login note
    /// and the three grid fields. Reordering the entries means changing those too, and a fourth
    /// would also need its own grid field and new tab positions.
    /// </summary>
    static readonly (string Button, string Label, string Column)[] Tabs =
    [
        ("ButTabGlobal", "GLOBAL", "SCORE"),
        ("ButTabFriend", "FRIENDS", "SCORE"),
        ("ButTabKills", "MOST KILLS", "KILLS"),
    ];

    public static SceneObject Build()
    {
        var root = ScreenRoot("GameMenuLeaderboard", 20);
        var board = root.AddComponent<MenuLeaderboard>();
        var gui = Fill(root.Transform, "LeaderboardPanel");
        board.guiMain = gui.SceneObject;
        AddImage(gui, null, Backdrop with { a = 1f }, raycast: true);
        board.spriteAvatar = Art("avatar_default");

        LabelAt(gui, "Title", "LEADERBOARD", TitleSize, Accent, Top, new Vector2(0, -18), new Vector2(600, 60));
        var close = IconButton(gui, "ButClose", "close", "red", TopRight, new Vector2(-24, -20), 68);
        // Close comes first and the loop adds the tabs after it, so tab i is at index i + 1.
        var buttons = new List<SceneObject> { close.SceneObject };

        // The panel grows with the window; rows take its width.
        var panel = Fill(gui, "Board", 110, 28, 110, 156);
        var plate = panel.SceneObject.AddComponent<Image>();
        plate.Sprite = Art("ui_panel");
        // Without the panel art the plate becomes a plain rectangle in PanelColor. With it the
        // tint is white, which keeps the art's own colours.
        plate.Color = plate.Sprite != null ? Color.White : PanelColor;
        if (plate.Sprite != null) plate.Type = ImageType.Sliced;

        var tabs = new List<TabUI>();
        var pages = new List<SceneObject>();
        var empties = new List<SceneObject>();
        var grids = new List<UIDataGrid>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (name, label, column) = Tabs[i];
            // Index 1 sits in the middle: x is -262, 0 and 262. The tabs are 250 wide, so 12 units
            // lie between them.
            var tab = Tab(gui, name, label, new Vector2((i - 1) * 262f, -92));
            buttons.Add(tab.button!);
            tabs.Add(tab);
            var page = Fill(panel, "Page" + label.Replace(" ", "", StringComparison.Ordinal), 18, 16, 18, 14);
            grids.Add(List(page, column));
            var empty = Note(page, "EmptyNote", MenuLeaderboard.EmptyText,
                i == 1 ? "Friends who play appear here with their best score." : i == 2 ? "Finish a match to set your most kills." : "Log in with Facebook and beat your best score to get on the board.");
            empties.Add(empty);
            pages.Add(page.SceneObject);
        }
        board.buttonTabs = [.. tabs];
        board.pages = [.. pages];
        board.emptyNotes = [.. empties];
        board.leaderboardGlobalDataGrid = grids[0];
        board.leaderboardFacebookDataGrid = grids[1];
        board.leaderboardKillsDataGrid = grids[2];

        var friends = pages[1].Transform;
        board.loginNote = Note(friends, "LoginNote", "Log in with Facebook to see your friends",
            "Press the blue f button on the start screen.");
        // Scene content the screen never shows: the note above tells the way to log in.
        var login = TextButton(board.loginNote.Transform, "ButLogin", "LOG IN", "blue", Center, new Vector2(0, -110), new Vector2(220, 64));
        login.SceneObject.SetActive(false);
        board.menuLoginButton = login.SceneObject;

        // The plate hangs on the panel and not on a page, so one serves the three boards whichever
        // page is active.
        board.menuLoading = Loading(panel);
        board.buttons = [.. buttons];
        return root;
    }

    /// <summary>
    /// Makes one tab button with its marker. The menu field of the result holds the marker, not the
    /// board's page; pages go to the controller in their own array.
    /// </summary>
    static TabUI Tab(Transform parent, string name, string label, Vector2 position)
    {
        // The class name is needed: a bare Tab would mean this method, which hides the imported
        // one.
        var rt = UiKit.Tab(parent, name, label, Top, position, new Vector2(250, 60)).RectTransform;
        // The shown tab also carries a marker under it.
        var marker = Place(rt, "Marker", new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(200, 6));
        AddImage(marker, null, Accent);
        marker.SceneObject.SetActive(false);
        return new TabUI { button = rt.SceneObject, menu = marker.SceneObject };
    }

    /// <summary>The header and the scrolled list of one board; the list's content is the grid.</summary>
    static UIDataGrid List(RectTransform page, string column)
    {
        var header = Place(page, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 40));
        // With the anchors on the page's left and right edges, a SizeDelta width of 0 means the
        // full page width.
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.SizeDelta = new Vector2(0, 40);
        // Over the rows' own cells (the list pads its rows by 6).
        Column(header, "RANK", new Vector2(0f, 0.5f), new Vector2(20, 0), 100, TextAnchor.MiddleLeft);
        // Each x is the matching cell's x in Row plus the list's padding of 6: 14 gives 20, 196
        // gives 202, and on the right -22 gives -28. Move a cell and its heading must move too.
        Column(header, "PLAYER", new Vector2(0f, 0.5f), new Vector2(202, 0), 300, TextAnchor.MiddleLeft);
        Column(header, column, new Vector2(1f, 0.5f), new Vector2(-28, 0), 200, TextAnchor.MiddleRight);

        // The top inset of 46 leaves room for the 40-high header and a gap of 6.
        var viewport = Fill(page, "Viewport", 0, 0, 0, 46);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Catches the wheel and drags between rows.
        AddImage(viewport, null, new Color(0f, 0f, 0f, 0.18f), raycast: true);
        var content = Node(viewport, "Grid");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // Pinned and pivoted at the top edge, the content grows downwards as rows are added, and
        // the first row stays at the top.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var rows = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = RowGap;
        rows.Padding = new RectOffset(6, 6, 6, 6);
        rows.ChildControlWidth = true;
        rows.ChildForceExpandWidth = true;
        // Sets the content's height from its rows, which gives the scroll its range. Ten rows take
        // 10 × 66 + 9 × 6 + 12 of padding = 726.
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 40f;

        var grid = content.SceneObject.AddComponent<UIDataGrid>();
        grid.thisTransform = content;
        grid.contentGrid = content.SceneObject;
        grid.arrangement = UIDataGrid.Arrangement.Vertical;
        grid.maxPerLine = 1;
        grid.cellHeight = RowHeight;
        // Despite the field's name this is the template row, not something to press.
        grid.button = Row(content);
        return grid;
    }

    /// <summary>
    /// The pivot is set to the anchor, so position runs from the header's edge to the same edge of
    /// the text box: a left heading starts at x, a right one ends there.
    /// </summary>
    static void Column(Transform header, string text, Vector2 anchor, Vector2 position, float width, TextAnchor alignment)
    {
        var label = LabelAt(header, text, text, SmallSize, TextSoft, anchor, position, new Vector2(width, 34), alignment, outline: false);
        label.RectTransform.Pivot = anchor;
    }

    /// <summary>The template row: rank, picture, name and value on a plate.</summary>
    static SceneObject Row(Transform grid)
    {
        var rt = Node(grid, "Row");
        rt.SizeDelta = new Vector2(0, RowHeight);
        var size = rt.SceneObject.AddComponent<LayoutElement>();
        size.PreferredHeight = RowHeight;
        var item = rt.SceneObject.AddComponent<UIDataGridItem>();
        item.colorOfMainUser = Accent;
        item.imagebg = AddImage(rt, null, new Color(0.1f, 0.13f, 0.2f, 0.85f));
        item.textRank = Cell(rt, "TextRank", "#1", HeadingSize, new Vector2(0f, 0.5f), new Vector2(14, 0), 110, TextAnchor.MiddleLeft);
        // The cells are laid end to end: the rank covers 14 to 124, the frame 124 to 180, and the
        // name starts at 196.
        var frame = Place(rt, "AvatarFrame", new Vector2(0f, 0.5f), new Vector2(124, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        AddImage(frame, null, PanelEdge);
        // The inset of 3 leaves a rim of the frame's colour around a 50 × 50 picture.
        item.imageAvatar = AddImage(Fill(frame, "ImageAvatar", 3, 3, 3, 3), Art("avatar_default"), Color.White);
        item.imageAvatar.PreserveAspect = true;
        item.textUserName = Cell(rt, "TextUserName", "", BodySize + 2, new Vector2(0f, 0.5f), new Vector2(196, 0), 0, TextAnchor.MiddleLeft);
        // The name takes what the rank, picture and value leave.
        item.textUserName.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // The width is now relative to the row and replaces the 0 given to Cell. In a row 1000
        // wide the name gets 574 and ends at 770, just short of the value's box, which starts at
        // 1000 - 22 - 200 = 778.
        item.textUserName.RectTransform.SizeDelta = new Vector2(-196 - 230, 50);
        item.textUserName.RectTransform.AnchoredPosition = new Vector2(196, 0);
        item.textUserName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        item.textScore = Cell(rt, "TextScore", "0", HeadingSize, new Vector2(1f, 0.5f), new Vector2(-22, 0), 200, TextAnchor.MiddleRight);
        // Only its copies are rows: until the first list comes the grid shows nothing.
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static Text Cell(Transform row, string name, string text, int size, Vector2 anchor, Vector2 position, float width, TextAnchor alignment)
    {
        var label = LabelAt(row, name, text, size, Color.White, anchor, position, new Vector2(width, 50), alignment);
        label.RectTransform.Pivot = anchor;
        // Position counts from the pivot, so it is set again once the pivot has moved to the
        // anchor.
        label.RectTransform.AnchoredPosition = position;
        return label;
    }

    static SceneObject Note(Transform page, string name, string headline, string hint)
    {
        var rt = Place(page, name, Center, new Vector2(0, -10), new Vector2(760, 220));
        LabelAt(rt, "Headline", headline, HeadingSize + 2, TextMain, Top, new Vector2(0, -30), new Vector2(740, 56));
        var body = LabelAt(rt, "Hint", hint, BodySize, TextSoft, Top, new Vector2(0, -96), new Vector2(700, 60), outline: false);
        body.ResizeTextMinSize = 14;
        // The name decides the content: an empty note also gets a second text, for a board that
        // can't be reached. It has the same place as the hint and starts inactive, so whoever
        // shows one must hide the other or they overlap.
        if (name == "EmptyNote")
        {
            var down = LabelAt(rt, "Unreachable", MenuLeaderboard.UnreachableText, BodySize, TextSoft, Top, new Vector2(0, -96), new Vector2(700, 60), outline: false);
            down.SceneObject.SetActive(false);
        }
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// Starts hidden, near the same middle spot as the notes.
    /// </summary>
    static SceneObject Loading(Transform panel)
    {
        var rt = Place(panel, "Loading", Center, new Vector2(0, -10), new Vector2(360, 120));
        AddImage(rt, Art("ui_dialog"), Color.White);
        var text = LabelAt(rt, "Text", "LOADING", HeadingSize, TextMain, Center, Vector2.Zero, new Vector2(320, 60));
        rt.SceneObject.AddComponent<LoadingDots>().text = text;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }
}
