/*
 * Holds the shop's catalogue and builds its screen, with a MenuShop component on the root
 * receiving the parts it has to drive. Build places the top bar, two tabs, two grids and an info
 * plate, but leaves the grids empty. It hands over two tile templates and the two item arrays
 * instead, from which the grids can be filled at run time. PictureOf links the two halves by
 * turning a catalogue entry into its artwork through type and id.
 */
using System.Numerics;
using Quarn;
using static Game.Content.UiKit;

namespace Game.Content;

/// <summary>The shop's template and catalogue: six gloves and six pants, the first of each owned from the start.</summary>
static class ShopContent
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>
    /// Creates new item objects on every call, so a change to isBought in one result does not show
    /// up in another. The id selects the picture in PictureOf; keep it unique within the type and
    /// matched to the art.
    /// </summary>
    public static AnItemInfo[] Gloves() =>
    [
        Item(AnItemInfo.ITEMTYPE.Glove, 0, 0, 1, "Red Classic: the gloves every fighter starts with."),
        Item(AnItemInfo.ITEMTYPE.Glove, 1, 150, 0, "Blue Stripe: cool colours for a steady aim."),
        Item(AnItemInfo.ITEMTYPE.Glove, 2, 300, 0, "Gold Star: shine in every arena."),
        Item(AnItemInfo.ITEMTYPE.Glove, 3, 500, 0, "Black Flame: for fighters who never back down."),
        Item(AnItemInfo.ITEMTYPE.Glove, 4, 750, 0, "Jungle Camo: blend into the grass, strike from the bush."),
        Item(AnItemInfo.ITEMTYPE.Glove, 5, 1000, 0, "Royal Check: the champion's pair."),
    ];

    public static AnItemInfo[] Pants() =>
    [
        Item(AnItemInfo.ITEMTYPE.Pants, 0, 0, 1, "Red Stripe Trunks: standard issue for every rookie."),
        Item(AnItemInfo.ITEMTYPE.Pants, 1, 150, 0, "Star Trunks: a star on every leg."),
        Item(AnItemInfo.ITEMTYPE.Pants, 2, 300, 0, "Gold Trunks: plain, bright and proud."),
        Item(AnItemInfo.ITEMTYPE.Pants, 3, 500, 0, "Flame Trunks: hot on the heels of the enemy."),
        Item(AnItemInfo.ITEMTYPE.Pants, 4, 750, 0, "Camo Shorts: hard to spot, harder to hit."),
        Item(AnItemInfo.ITEMTYPE.Pants, 5, 1000, 0, "Teal Check Trunks: the finest cloth in the arena."),
    ];

    static AnItemInfo Item(AnItemInfo.ITEMTYPE type, int id, int price, int owned, string description) =>
        new() { type = type, id = id, price = price, isBought = owned, description = description };

    /// <summary>
    /// Every type other than Glove takes the pants branch, so a third item type would need a case
    /// of its own here. The result can be null.
    /// </summary>
    public static Sprite? PictureOf(AnItemInfo info) =>
        info.type == AnItemInfo.ITEMTYPE.Glove ? GameArt.Glove(info.id) : GameArt.Pants(info.id);

    public static SceneObject Build()
    {
        var root = ScreenRoot("GameMenuShop", 20);
        var shop = root.AddComponent<MenuShop>();
        var panel = Fill(root.Transform, "ShopPanel");
        shop.guiMain = panel.SceneObject;
        // Alpha 1 makes the backdrop fully opaque, unlike the start screen's 0.82, so nothing
        // below shows through.
        AddImage(panel, null, Backdrop with { a = 1f }, raycast: true);
        var buttons = new List<SceneObject>();

        LabelAt(panel, "Title", "SHOP", TitleSize, Accent, Top, new Vector2(0, -18), new Vector2(400, 60));
        buttons.Add(IconButton(panel, "ButBack", "back", "gray", TopLeft, new Vector2(24, -20), 72).SceneObject);

        var bucks = Place(panel, "Bucks", TopRight, new Vector2(-24, -24), new Vector2(200, 64));
        AddImage(bucks, Art("hud_clock"), Color.White);
        Picture(bucks, "Icon", Art("icon_buck"), new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(42, 42));
        shop.txtBuck = LabelAt(bucks, "TxtBuck", "0", HeadingSize, TextMain, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(130, 48), TextAnchor.MiddleRight);

        var freeBucks = TextButton(panel, "BtnFreeBucks", "FREE BUCKS", "green", TopRight, new Vector2(-24, -100), new Vector2(200, 56), BodySize);
        shop.btnFreeBucks = freeBucks.SceneObject;
        buttons.Add(freeBucks.SceneObject);

        // The tabs are 210 wide and centred at -115 and 115, which leaves a gap of 20. They are
        // kept as Button as well as listed by object, since the open tab is marked by making it
        // unusable.
        shop.btnTabGloves = Tab(panel, "BtnGlove", "GLOVES", new Vector2(-115, -96));
        shop.btnTabPants = Tab(panel, "BtnPant", "PANTS", new Vector2(115, -96));
        buttons.Add(shop.btnTabGloves.SceneObject);
        buttons.Add(shop.btnTabPants.SceneObject);

        // Both grids cover the same rectangle and both are left active here; which one is visible
        // is up to the code that switches tabs.
        shop.container = Grid(panel, "ContainerGloves");
        shop.container_Pants = Grid(panel, "ContainerPants");

        var infoPlate = Place(panel, "Info", Bottom, new Vector2(0, 22), new Vector2(900, 62));
        AddImage(infoPlate, null, PanelColor);
        shop.txtInfo = Label(infoPlate, "TxtInfo", "", BodySize, TextMain);
        shop.txtInfo.RectTransform.Stretch(20, 4, 20, 4);

        shop.pf_AnItemShop = Tile("ItemGlove");
        shop.pf_AnItemShop_pant = Tile("ItemPants");
        shop.dataShopForGlove = Gloves();
        shop.dataShopForPants = Pants();
        // The buttons inside the tiles are not in this array; they are reached through the fields
        // of each AnItemShop.
        shop.buttons = [.. buttons];
        return root;
    }

    /// <summary>
    /// The UiKit prefix is required: inside this class the plain name Tab finds this method first
    /// and hides the imported one.
    /// </summary>
    static Button Tab(Transform parent, string name, string label, Vector2 position) => UiKit.Tab(parent, name, label, Top, position, new Vector2(210, 58));

    static SceneObject Grid(Transform parent, string name)
    {
        // Sized for exactly three columns and two rows: 3 * 196 + 2 * 18 = 624 wide and 2 * 214 +
        // 16 = 444 high. At the 720 reference height it spans 196 to -248 from the centre, between
        // the tabs ending at 206 and the info plate starting at -276. A seventh item would open a
        // third row that runs off the bottom.
        var rt = Place(parent, name, Center, new Vector2(0, -26), new Vector2(3 * 196 + 2 * 18, 2 * 214 + 16));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(196, 214);
        grid.Spacing = new Vector2(18, 16);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return rt.SceneObject;
    }

    /// <summary>A tile template: picture, price and the three state buttons.</summary>
    static SceneObject Tile(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        var rt = UIUtil.Rect(root);
        // Must match the grid's CellSize, because the picture and buttons below are positioned for
        // this size.
        rt.SizeDelta = new Vector2(196, 214);
        AddImage(rt, Art("shop_tile"), Color.White);
        var tile = root.AddComponent<AnItemShop>();
        var selected = AddImage(Fill(rt, "ImgInfo"), Art("shop_tile_selected"), Color.White);
        // Only the image component is switched off, so the selection frame appears by enabling it,
        // without activating an object.
        selected.Enabled = false;
        tile.imgInfo = selected;
        var picture = Picture(rt, "ImgItem", null, Center, new Vector2(0, 26), new Vector2(128, 128));
        // Picture creates images that ignore raycasts; without this the button on the picture
        // would receive no clicks.
        picture.RaycastTarget = true;
        var pick = picture.SceneObject.AddComponent<Button>();
        pick.TargetGraphic = picture;
        Hover(pick);
        tile.imgItem = picture;
        tile.imgLock = Picture(rt, "ImgLock", Art("icon_lock"), new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(36, 36));
        // The cost, in-use and equip buttons share one spot, so only one should be visible at a
        // time; the template leaves all three active. They reach up to -45 from the tile's centre,
        // just under the picture's lower edge at -38.
        var cost = TextButton(rt, "BtnCost", "$0", "green", Bottom, new Vector2(0, 12), new Vector2(160, 50), BodySize);
        tile.btnCost = cost;
        tile.txtPrice = cost.GetComponentInChildren<Text>();
        tile.btnUsed = TextButton(rt, "BtnUsed", "IN USE", "gray", Bottom, new Vector2(0, 12), new Vector2(160, 50), BodySize);
        tile.btnEquip = TextButton(rt, "BtnEquip", "EQUIP", "blue", Bottom, new Vector2(0, 12), new Vector2(160, 50), BodySize);
        return root;
    }
}
