/*
 * Checks the shop: the starter items, buying, refusal for lack of bucks, and equipping on the two
 * tabs. OpenShop starts a game with a chosen sum and opens the shop, Tile finds an item's tile,
 * and BtnOf makes one of its buttons pressable by name. A tile shows one of three buttons by its
 * state: BtnCost when not owned, BtnEquip when owned, btnUsed when worn. Results are read both
 * from the tiles and from f.Device, so a change that reached only the screen would fail.
 */
using Quarn;

namespace Game.Tests.Screens;

public class ShopTests
{
    /// <summary>
    /// The sum has to be stored before the game starts, hence the callback. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    static ScreenFixture OpenShop(int bucks)
    {
        var f = new ScreenFixture(beforeStart: () =>
        {
            Prefs.SetInt("changename", 1);
            Prefs.SetInt("Buck", bucks);
            Prefs.Save();
        });
        f.Press("ButShop");
        return f;
    }

    /// <summary>
    /// Single throws when no tile or more than one has the name, so each lookup also checks that
    /// names are unique.
    /// </summary>
    static AnItemShop Tile(string name) => MenuShop.Instance.itemList.Single(t => t.Name == name);

    [Fact]
    public void First_visit_grants_the_starter_items_once_and_builds_every_tile()
    {
        using var f = OpenShop(0);
        var shop = MenuShop.Instance;
        Assert.Equal(12, shop.itemList.Count);
        Assert.Equal(1, f.Device.GetInt("boxing"));
        Assert.Equal(1, f.Device.GetInt("Glove_0_b"));
        Assert.Equal(1, f.Device.GetInt("Pants_0_b"));
        // An item that is not owned has no key at all, rather than a key holding 0.
        Assert.False(f.Device.HasKey("Glove_1_b"));
        var starter = Tile("Glove_0");
        Assert.True(starter.btnUsed!.SceneObject.ActiveSelf);
        Assert.True(starter.imgInfo!.Enabled);
        Assert.True(Tile("Glove_3").btnCost!.SceneObject.ActiveSelf);
        Assert.Equal("$500", Tile("Glove_3").txtPrice!.Value);
        Assert.NotNull(Tile("Pants_2").imgItem!.Sprite);

        f.Back();
        f.Press("ButShop");
        // A second visit must reuse the tiles. The list and the children of both containers are
        // counted, since duplicates could appear in the scene without being in the list.
        Assert.Equal(12, shop.itemList.Count);
        Assert.Equal(12, shop.container!.Transform.Children.Count + shop.container_Pants!.Transform.Children.Count);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_zero_and_equips_and_selects_the_item()
    {
        // 150 is the price itself, so 150 - 150 leaves 0; the refusal test uses 149, one below the
        // limit.
        using var f = OpenShop(150);
        var bought = Tile("Glove_1");
        f.Press(BtnOf(bought, "BtnCost"));
        var panel = WarningPanelUI.Instance;
        Assert.Equal("Are you sure?", panel.alertText!.Value);
        Assert.True(panel.CancelBtn!.SceneObject.ActiveSelf);
        f.Press("ConfirmBtn");

        // The fallback of -1 keeps a missing key from passing as a balance of 0.
        Assert.Equal(0, f.Device.GetInt("Buck", -1));
        Assert.Equal("0", MenuShop.Instance.txtBuck!.Value);
        Assert.Equal(1, f.Device.GetInt("Glove_1_b"));
        // The equip key holds the number of the worn item: 1 for Glove_1, just as Pants_4 stores 4
        // under its own key.
        Assert.Equal(1, f.Device.GetInt("GloveEquip_0", -1));
        Assert.True(bought.btnUsed!.SceneObject.ActiveSelf);
        Assert.True(bought.imgInfo!.Enabled);
        Assert.Equal(bought.info.description, MenuShop.Instance.txtInfo!.Value);
        var former = Tile("Glove_0");
        Assert.True(former.btnEquip!.SceneObject.ActiveSelf);
        Assert.False(former.imgInfo!.Enabled);
    }

    [Fact]
    public void Too_few_bucks_shows_the_warning_and_changes_nothing()
    {
        using var f = OpenShop(149);
        var tile = Tile("Glove_1");
        f.Press(BtnOf(tile, "BtnCost"));
        var panel = WarningPanelUI.Instance;
        Assert.Equal("Not enough bucks!", panel.alertText!.Value);
        Assert.False(panel.CancelBtn!.SceneObject.ActiveSelf);
        // With the cancel button hidden, confirming only dismisses the warning: the pending item
        // is cleared, the 149 bucks stay and no ownership key is written.
        f.Press("ConfirmBtn");
        Assert.Null(MenuShop.Instance.curItemShopWantToBuy);
        Assert.Equal(149, f.Device.GetInt("Buck"));
        Assert.False(f.Device.HasKey("Glove_1_b"));
        Assert.True(tile.btnCost!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pants_tab_hides_the_gloves_and_equipping_writes_the_pants_key()
    {
        using var f = OpenShop(0);
        var shop = MenuShop.Instance;
        // The button of the open tab is the disabled one, so the two swap their state when the tab
        // changes.
        Assert.False(shop.btnTabGloves!.Interactable);
        f.Press("BtnPant");
        Assert.False(shop.container!.ActiveSelf);
        Assert.True(shop.container_Pants!.ActiveSelf);
        Assert.False(shop.btnTabPants!.Interactable);
        Assert.True(shop.btnTabGloves.Interactable);
        // The info line follows the tab: the equipped pair is selected on arrival.
        Assert.Equal(Tile("Pants_0").info.description, shop.txtInfo!.Value);
        Assert.True(Tile("Pants_0").imgInfo!.Enabled);

        // Tapping a pants picture selects it; owning one more pair lets it be equipped.
        var pants = Tile("Pants_4");
        f.Press(BtnOf(pants, "ImgItem"));
        Assert.Equal(pants.info.description, shop.txtInfo!.Value);
        // Ownership is set on the item itself instead of going through a purchase, and Init is
        // called so that the tile takes it up before BtnEquip is pressed.
        pants.info.isBought = 1;
        pants.Init(null);
        f.Press(BtnOf(pants, "BtnEquip"));
        Assert.Equal(4, f.Device.GetInt("PantsEquip_0", -1));
        Assert.True(pants.btnUsed!.SceneObject.ActiveSelf);
        Assert.True(Tile("Pants_0").btnEquip!.SceneObject.ActiveSelf);
        // Exactly one pair may carry the selection mark. The filter on type leaves the gloves out
        // of the count.
        Assert.Equal([pants], shop.itemList.Where(t => t.info.type == AnItemInfo.ITEMTYPE.Pants && t.imgInfo!.Enabled));

        f.Press("BtnGlove");
        Assert.Equal(Tile("Glove_0").info.description, shop.txtInfo.Value);
    }

    // Tile buttons share names across tiles; give the pressed one a unique name for the driver.
    static string BtnOf(AnItemShop tile, string child)
    {
        // The search covers this tile only. The new name stays on the object, so a second call for
        // the same tile and child would no longer find it and would throw; call this once per
        // button.
        var obj = tile.Transform.Find(child)!.SceneObject;
        obj.Name = tile.Name + "." + child;
        return obj.Name;
    }
}
