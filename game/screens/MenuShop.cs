/*
 * Sells gloves and pants for bucks and puts them on the current fighter body. Entering the screen
 * builds the tiles once through Init, then refreshes the balance and the open tab. A tile's cost
 * button leads to ClickBuy, which asks through WarningPanelUI; BuyYes then takes the price, marks
 * the entry as bought and equips it. The menu remembers the open tab, the worn tile of each type
 * and the selected tile, while AnItemShop redraws itself from its entry and the stored equipment
 * id, so an id must be stored before its tile is redrawn.
 */
using System.Globalization;
using Quarn;
using Vorn;
using Vorn.Ads;

namespace Game;

/// <summary>A catalogue entry of the shop; its bought flag lives in the store under its own key.</summary>
[Serializable]
public class AnItemInfo
{
    /// <summary>
    /// The member names are part of the store keys built by GetKeyBought, so renaming one would
    /// lose sight of purchases already saved.
    /// </summary>
    public enum ITEMTYPE { Glove = 0, Pants = 1 }

    public ITEMTYPE type;
    public int id;
    public int price;
    /// <summary>
    /// Keep this to 0 or 1: ClickBuy refuses any non-zero value, while the tile's Init shows only 1
    /// as owned.
    /// </summary>
    public int isBought;
    public string description = "";

    /// <summary>
    /// Glove 3 gives "Glove_3_b" and pants 3 gives "Pants_3_b", so ids need to be unique only
    /// within a type.
    /// </summary>
    public string GetKeyBought() => type + "_" + id.ToString(CultureInfo.InvariantCulture) + "_b";

    public void Get() => isBought = GameData.GetData_Int(GetKeyBought());

    /// <summary>
    /// Callers follow this with Prefs.Save, as Init and OnClick_Buy do.
    /// </summary>
    public void Save() => GameData.SaveData_Int(GetKeyBought(), isBought);
}

/// <summary>
/// The shop: gloves and pants bought with bucks and equipped per fighter body. Tiles are built the first
/// time the shop is pushed in a scene.
/// </summary>
public class MenuShop : IState<MenuShop>
{
    /// <summary>
    /// Store key that is 0 until Init has saved the flags of the starting glove and pants.
    /// </summary>
    public const string BoxingKey = "boxing";
    public const string NotEnoughBucks = "Not enough bucks!";
    public const string AreYouSure = "Are you sure?";
    public const string VideoLoading = "The video is on its way: press FREE BUCKS again in a moment.";
    public const string VideoUnavailable = "No video can be had right now: try FREE BUCKS again later.";

    public AnItemInfo[] dataShopForGlove = [];
    public AnItemInfo[] dataShopForPants = [];
    public SceneObject[] buttons = [];
    public SceneObject? pf_AnItemShop, pf_AnItemShop_pant;
    public SceneObject? container, container_Pants;
    public Text? txtBuck;
    public Text? txtInfo;
    public SceneObject? btnFreeBucks;
    /// <summary>
    /// The worn tiles, kept so that ClickEquip can redraw the one being replaced; null while no
    /// tile matches the stored id.
    /// </summary>
    public AnItemShop? itemGloveEquip, itemPantEquip;
    public Button? btnTabGloves, btnTabPants;
    public List<AnItemShop> itemList = [];
    /// <summary>
    /// 0 is the glove tab; any other value counts as pants.
    /// </summary>
    public int curTabShop;
    public bool isInit;
    /// <summary>
    /// The tile awaiting the player's answer: set by ClickBuy before the panel opens, read by
    /// BuyYes and cleared by BuyNo.
    /// </summary>
    public AnItemShop? curItemShopWantToBuy;
    /// <summary>
    /// The one selected tile, whose description fills txtInfo.
    /// </summary>
    public AnItemShop? curItemInfo;

    /// <summary>The fighter body whose equipment the shop shows: the match controller's, else the chosen one.</summary>
    public static int IndexChar => GameControl.Instance?.indexChar ?? GameData.Get_IndexTank();

    public void StartGame()
    {
        ScreenButtons.Wire(buttons, ClickButton, nameAtClick: true);
    }

    public override void onEnter()
    {
        Init();
        // Init returns early on later visits, so this call is what shows a balance changed since
        // the last one.
        LoadBuck();
        ShowTab();
        // Videos pay bucks only where ads run; asking for one now lets it be ready by the first press.
        btnFreeBucks?.SetActive(ADSManager.AdsEnabled);
        if (ADSManager.AdsEnabled) ADSManager.PreloadRewardVideo();
        base.onEnter();
    }

    public void Init()
    {
        if (isInit) return;
        itemList = [];
        // Saves the first entry of each type with the isBought value from its data. This must
        // precede BuildTile, whose Get overwrites that value with the stored one.
        if (GameData.GetData_Int(BoxingKey) == 0)
        {
            if (dataShopForGlove.Length > 0) dataShopForGlove[0].Save();
            if (dataShopForPants.Length > 0) dataShopForPants[0].Save();
            GameData.SaveData_Int(BoxingKey, 1);
            Prefs.Save();
        }
        LoadBuck();
        isInit = true;
        int equippedGlove = GameData.Get_EquipGloveID(IndexChar);
        foreach (var entry in dataShopForGlove)
        {
            var tile = BuildTile(entry, pf_AnItemShop, container);
            if (tile == null) continue;
            // tile is declared inside the loop, so each listener keeps its own tile.
            tile.btnCost?.OnClick.AddListener(() => ClickBuy(tile));
            tile.btnEquip?.OnClick.AddListener(() => ClickEquip(tile));
            tile.imgItem?.GetComponent<Button>()?.OnClick.AddListener(() => ClickBuy(tile));
            if (entry.id == equippedGlove) itemGloveEquip = tile;
            itemList.Add(tile);
        }
        int equippedPants = GameData.Get_EquipPantID(IndexChar);
        foreach (var entry in dataShopForPants)
        {
            var tile = BuildTile(entry, pf_AnItemShop_pant, container_Pants);
            if (tile == null) continue;
            tile.btnCost?.OnClick.AddListener(() => ClickBuy(tile));
            tile.btnEquip?.OnClick.AddListener(() => ClickEquip(tile));
            // A pants picture selects its tile and shows the description, where a glove picture
            // goes to ClickBuy.
            tile.imgItem?.GetComponent<Button>()?.OnClick.AddListener(() => ClickInfo(tile));
            if (entry.id == equippedPants) itemPantEquip = tile;
            itemList.Add(tile);
        }
        // The equipped glove starts selected, so the info line is never blank.
        if (itemGloveEquip != null) ClickInfoQuiet(itemGloveEquip);
    }

    /// <summary>
    /// Returns null when the template or parent is missing, or when the copy carries no AnItemShop;
    /// Init then skips the entry.
    /// </summary>
    static AnItemShop? BuildTile(AnItemInfo entry, SceneObject? template, SceneObject? parent)
    {
        if (template == null || parent == null) return null;
        // The bought flag has to be read before tile.Init, which picks the visible button from it.
        entry.Get();
        var copy = SceneObject.Instantiate(template, parent.Transform);
        copy.Name = entry.type + "_" + entry.id.ToString(CultureInfo.InvariantCulture);
        var tile = copy.GetComponent<AnItemShop>();
        tile?.Init(entry);
        return tile;
    }

    public void LoadBuck()
    {
        if (txtBuck != null) txtBuck.Value = GameData.Get_Buck().ToString(CultureInfo.InvariantCulture);
    }

    public void ClickButton(string button)
    {
        switch (button)
        {
            case "ButBack":
                StateMachine.Instance?.PopState();
                break;
            case "BtnGlove":
                curTabShop = 0;
                ShowTab();
                break;
            case "BtnPant":
                curTabShop = 1;
                ShowTab();
                break;
            case "BtnFreeBucks":
            {
                // Read before the call below, which may itself change whether a video is ready;
                // the message concerns the moment of the press.
                bool ready = ADSManager.RewardVideoReady;
                ADSManager.Instance?.ShowRewardVideo();
                // The press may have asked the ads server again; while it cannot be read no video is on its way.
                if (!ready && txtInfo != null) txtInfo.Value = AdClient.HasNoInventory ? VideoUnavailable : VideoLoading;
                break;
            }
        }
        SoundManager.Play_Click();
    }

    public void ShowTab()
    {
        bool gloves = curTabShop == 0;
        container?.SetActive(gloves);
        container_Pants?.SetActive(!gloves);
        if (btnTabGloves != null) btnTabGloves.Interactable = !gloves;
        if (btnTabPants != null) btnTabPants.Interactable = gloves;
        // The info line speaks of the open tab: coming to a tab selects its equipped item.
        var type = gloves ? AnItemInfo.ITEMTYPE.Glove : AnItemInfo.ITEMTYPE.Pants;
        var equipped = gloves ? itemGloveEquip : itemPantEquip;
        // With a glove selected, opening the pants tab selects the worn pants. A selection already
        // of the open tab's type is kept, and with nothing worn there the old selection stays.
        if ((!curItemInfo.IsAlive() || curItemInfo.info.type != type) && equipped.IsAlive()) ClickInfoQuiet(equipped);
    }

    public void ClickBuy(AnItemShop item)
    {
        SoundManager.Play_Click();
        if (item.info.isBought != 0) return;
        curItemShopWantToBuy = item;
        int balance = GameData.Get_Buck();
        // A balance equal to the price is enough: 500 bucks buy an item of 500. When short, the
        // panel has only OK, and both callbacks just drop the pending tile.
        if (balance < item.info.price) WarningPanelUI.Instance.ShowConfirm(NotEnoughBucks, BuyNo, BuyNo, false);
        else WarningPanelUI.Instance.ShowConfirm(AreYouSure, BuyYes, BuyNo, true);
    }

    /// <summary>
    /// Runs from the panel's OK and relies on ClickBuy having compared balance and price. With 1200
    /// bucks and a price of 500 it stores 700.
    /// </summary>
    public void BuyYes()
    {
        var item = curItemShopWantToBuy;
        if (item == null) return;
        int balance = GameData.Get_Buck() - item.info.price;
        GameData.Save_Buck(balance);
        if (txtBuck != null) txtBuck.Value = balance.ToString(CultureInfo.InvariantCulture);
        item.OnClick_Buy();
        // The entry is now bought, so this redraw replaces the price button with the equip button;
        // ClickEquip then turns it into the in-use marker.
        item.Init(null);
        ClickEquip(item);
        ClickInfo(item);
    }

    public void BuyNo() => curItemShopWantToBuy = null;

    /// <summary>
    /// The new id is stored first because Init reads it back: the new tile then shows as in use,
    /// and the former one, no longer matching, offers equip again.
    /// </summary>
    public void ClickEquip(AnItemShop item)
    {
        item.OnClick_Equip();
        item.Init(null);
        // The slot follows the open tab, not the item's type, so the item must belong to that tab.
        var former = curTabShop != 0 ? itemPantEquip : itemGloveEquip;
        if (former.IsAlive()) former.Init(null);
        if (curTabShop != 0) itemPantEquip = item;
        else itemGloveEquip = item;
        // The item put on is the one selected, so only one tile is highlighted and the line describes it.
        ClickInfoQuiet(item);
        SoundManager.Play_Click();
    }

    public void ClickInfo(AnItemShop item)
    {
        ClickInfoQuiet(item);
        SoundManager.Play_Click();
    }

    void ClickInfoQuiet(AnItemShop item)
    {
        // The old highlight goes off before the new one comes on; in the other order, selecting
        // the same tile twice would leave it dark.
        if (curItemInfo.IsAlive()) curItemInfo.OnClick_Info(false);
        item.OnClick_Info(true);
        curItemInfo = item;
        if (txtInfo != null) txtInfo.Value = item.info.description;
    }
}

/// <summary>One tile of the shop: picture, price, and the buy, equip or in-use marker.</summary>
public class AnItemShop : Behaviour
{
    public AnItemInfo info = new();
    public Image? imgItem;
    public Image? imgLock;
    public Image? imgInfo;
    public Button? btnCost;
    public Button? btnUsed;
    public Button? btnEquip;
    public Text? txtPrice;

    /// <summary>Shows an entry's picture; set by the content that knows the pictures.</summary>
    public static Func<AnItemInfo, Sprite?>? PictureOf;

    /// <summary>
    /// A null argument keeps the present entry and only redraws it, which is how the menu refreshes
    /// a tile after a purchase or a change of equipment.
    /// </summary>
    public void Init(AnItemInfo? info_)
    {
        if (info_ != null) info = info_;
        if (PictureOf != null && imgItem != null) imgItem.Sprite = PictureOf(info);
        // Everything is hidden first, so that just one of cost, in-use and equip ends up visible.
        Show(imgLock, false);
        Show(btnCost, false);
        Show(btnUsed, false);
        Show(btnEquip, false);
        int equipped = info.type == AnItemInfo.ITEMTYPE.Pants
            ? GameData.Get_EquipPantID(MenuShop.IndexChar)
            : GameData.Get_EquipGloveID(MenuShop.IndexChar);
        if (txtPrice != null) txtPrice.Value = "$" + info.price.ToString(CultureInfo.InvariantCulture);
        if (info.isBought == 1)
        {
            Show(equipped == info.id ? btnUsed : btnEquip, true);
            // Lights the tile only; the menu's curItemInfo is set separately by ClickInfoQuiet.
            if (equipped == info.id) OnClick_Info(true);
        }
        else Show(btnCost, true);
    }

    public void OnClick_Info(bool b)
    {
        if (imgInfo != null) imgInfo.Enabled = b;
    }

    public void OnClick_Buy()
    {
        info.isBought = 1;
        info.Save();
        Prefs.Save();
    }

    /// <summary>
    /// Equipment is stored per fighter body, but the bought key holds no body, so an item bought
    /// once can be worn by every body.
    /// </summary>
    public void OnClick_Equip()
    {
        if (info.type == AnItemInfo.ITEMTYPE.Glove) GameData.Save_EquipGloveID(MenuShop.IndexChar, info.id);
        else GameData.Save_EquipPantID(MenuShop.IndexChar, info.id);
    }

    /// <summary>
    /// Switches the part's whole object, and passes over parts the tile's template does not have.
    /// </summary>
    static void Show(Component? c, bool on)
    {
        if (c != null) c.SceneObject.SetActive(on);
    }
}
