/*
 * Sells goods for jewels: two tables of offers fill a list of rows, a popup sets the count, and
 * buying changes the goods and jewels held by GameManager. Build makes the widgets and keeps them
 * in fields, and the Refresh methods fill those fields from GameManager. A purchase runs from
 * OpenConfirmPopup, which sets currentGoodsInfo and builds the popup, through AddCurrentGoodsCount
 * for the stepper, to BuyCurrentPopup. The scene calls the save methods in BackToMainMenu, so a
 * new way out of the shop has to pass through it too. Popup fields are null while no popup has
 * been built, so code that fills them checks first.
 */
using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The item shop: gloves and consumables on one tab, balls on the other, a popup to choose how many and confirm,
/// the owned goods in a strip at the bottom. Purchases are written to the store when the player leaves.
/// </summary>
public class ItemShopScene : MenuScreen
{
    public const string SceneName = SceneNames.ItemShopScene;

    /// <summary>One offer. The count is the popup's choice and lives as long as the shop's tables.</summary>
    public class GoodsInfo
    {
        public GoodsKind goodsKind;
        public string title;
        public string desc;
        public int price;
        /// <summary>
        /// Changed in place by AddCurrentGoodsCount and not reset after a purchase: a popup left at
        /// 3 opens at 3 again, until a new scene brings new tables.
        /// </summary>
        public int count;

        public GoodsInfo(GoodsKind goodsKind, string desc, int price, int count)
        {
            this.goodsKind = goodsKind;
            title = GetName(goodsKind);
            this.desc = desc;
            this.price = price;
            this.count = count;
        }

        /// <summary>Price of the chosen count; wide, so no count can wrap it round to a bargain.</summary>
        public long Total => (long)price * count;
    }

    /// <summary>
    /// The texts stay untranslated here; BuildPopup passes title and description through Tr.T when
    /// it shows them. The list belongs to the scene instance, so the chosen counts go when the
    /// scene does.
    /// </summary>
    public readonly List<GoodsInfo> allItems =
    [
        new(GoodsKind.Rubber_Glove, Tr.Mark("Adds 10 more smashes."), 20, 1),
        new(GoodsKind.Mountain_Glove, Tr.Mark("Adds 25 more smashes."), 40, 1),
        new(GoodsKind.Firefighter_Glove, Tr.Mark("Adds 50 more smashes."), 70, 1),
        new(GoodsKind.Hellfire_Glove, Tr.Mark("Adds power of fire to 10 smashes."), 50, 1),
        new(GoodsKind.Poseidon_Glove, Tr.Mark("Adds power of water to 10 smashes."), 50, 1),
        new(GoodsKind.Grass_Glove, Tr.Mark("Adds power of grass to 10 smashes."), 50, 1),
        new(GoodsKind.Power_ball, Tr.Mark("Probides wider hit range & endures thorn bricks in 10s."), 50, 1),
        new(GoodsKind.Bomb, Tr.Mark("Explodes with 2x Damage."), 50, 1),
    ];

    public readonly List<GoodsInfo> allBalls =
    [
        new(GoodsKind.Tennis_ball, Tr.Mark("Very cute(x1.2 Speed)."), 50, 1),
        new(GoodsKind.Golf_Ball, Tr.Mark("Painful(x1.5 Damage, x1.5 Speed)."), 50, 1),
        new(GoodsKind.Baseball, Tr.Mark("Hard and fast(x1.2 Damage, x1.2 Speed)."), 50, 1),
        new(GoodsKind.Soccer_ball_A, Tr.Mark("Classic(x1.2 Damage)."), 50, 1),
        new(GoodsKind.Soccer_ball_B, Tr.Mark("Cool(x1.2 Damage)."), 50, 1),
        new(GoodsKind.Soccer_ball_C, Tr.Mark("Very cool(x1.2 Damage)."), 50, 1),
        new(GoodsKind.Basketball_A, Tr.Mark("Classic(x1.2 Damage)."), 50, 1),
        new(GoodsKind.Basketball_B, Tr.Mark("Funky(x1.2 Damage)."), 50, 1),
        new(GoodsKind.Basketball_C, Tr.Mark("Stylish(x1.2 Damage)."), 50, 1),
        new(GoodsKind.VolleyBall_A, Tr.Mark("Classic(x1.2 Damage, x1.2 Speed)."), 50, 1),
        new(GoodsKind.VolleyBall_B, Tr.Mark("Striking(x1.2 Damage, x1.2 Speed)."), 50, 1),
    ];

    /// <summary>
    /// The offer the popup is about. HidePopup leaves it set, because BuyCurrentPopup closes the
    /// popup first and reads the offer afterwards.
    /// </summary>
    public GoodsInfo? currentGoodsInfo;

    // Scene references, set by the layout.
    public GameObject? itemPanel;
    public GameObject? inventoryPanel;
    public GameObject? inventoryEmpty;
    public ScrollRect? itemScroll;
    public ModalPopup? confirmPopup;
    public TabBar? tabs;
    public Image? tab_item;
    public Image? tab_ball;
    public Button? btn_minus;
    public Button? btn_plus;
    public Text? cp_text_title;
    public Text? cp_text_desc;
    public Text? cp_TM_count;
    public Text? cp_TM_price;
    public Image? cp_itemImage;
    public Text? TM_jewel;
    public Texture? goodsAtlas;

    /// <summary>
    /// The live shop, claimed in Awake and given up in OnDestroy; null when no shop holds the slot.
    /// </summary>
    public static ItemShopScene? Instance => InstanceSlot<ItemShopScene>.Live;

    /// <summary>Which tab shows: false the items, true the balls.</summary>
    public bool BallTabShown { get; private set; }

    /// <summary>Whether the confirmation popup is up.</summary>
    public bool PopupShown => confirmPopup is { IsOpen: true } p && p.GameObject.ActiveSelf;

    protected override void Awake() => InstanceSlot<ItemShopScene>.Claim(this);

    protected override void OnDestroy() => InstanceSlot<ItemShopScene>.Clear(this);

    protected override string Title => Tr.T("Item Shop");

    /// <summary>
    /// Build anchors the tabs, the list and the strip to the edges of the body itself, so they must
    /// not be stacked as a column.
    /// </summary>
    protected override bool BodyIsColumn => false;

    protected override void Start()
    {
        base.Start();
        HidePopup();
        SetItemTab();
        RefreshJewels();
        RefreshInventory();
    }

    /// <summary>The back button and Escape both leave through <see cref="BackToMainMenu"/>, which keeps the purchases.</summary>
    public override void GoBack() => BackToMainMenu();

    /// <summary>
    /// The flag is set before ShowTab, which reads it to decide which tab to select.
    /// </summary>
    public void SetItemTab()
    {
        BallTabShown = false;
        ShowTab(allItems, tab_item, tab_ball);
    }

    public void SetBallTab()
    {
        BallTabShown = true;
        ShowTab(allBalls, tab_ball, tab_item);
    }

    /// <summary>
    /// Rebuilds the whole offer list for the tab that BallTabShown names; the two images are the
    /// backgrounds of the chosen tab and of the other one.
    /// </summary>
    private void ShowTab(List<GoodsInfo> offers, Image? on, Image? off)
    {
        // Selected without notifying: the tab bar's listener calls SetItemTab or SetBallTab, which
        // would lead straight back here.
        tabs?.Select(BallTabShown ? 1 : 0, notify: false);
        if (on != null)
            on.color = Color.White;
        if (off != null)
            off.color = TabBar.Off;
        // Old rows go first, or the new tab's offers would be added below them.
        if (itemPanel != null)
            Widgets.Clear(itemPanel);
        foreach (var info in offers)
            SetItem(info);
        if (itemScroll != null)
            itemScroll.normalizedPosition = new Vector2(0, 1);
    }

    /// <summary>
    /// Adds one row to the list. The row gets the table's own GoodsInfo object, not a copy, so it
    /// shares the count the popup changes.
    /// </summary>
    public void SetItem(GoodsInfo info)
    {
        if (itemPanel == null)
            return;
        var row = SellingItem.Create(itemPanel, goodsAtlas);
        row.GameObject.LocalScale = Vector3.One;
        row.SetItem(info);
    }

    /// <summary>
    /// Opens the popup if the player can pay for at least one piece. The test uses the single
    /// price, not the total: with 50 jewels, a price of 20 and a remembered count of 3, the popup
    /// opens and shows 60 in red.
    /// </summary>
    public void OpenConfirmPopup(GoodsInfo info)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Jewel < info.price)
            return;
        currentGoodsInfo = info;
        // An older popup is closed before the new one is built; the other way round, HidePopup
        // would close the new one and clear its fields.
        HidePopup();
        BuildPopup(info);
        RefreshGoodsCount();
    }

    /// <summary>
    /// Writes the count and total of the current offer into the popup. BuildPopup creates both
    /// labels empty, so this must follow it and each change of the count. Without a GameManager the
    /// player counts as owning 0 jewels.
    /// </summary>
    public void RefreshGoodsCount()
    {
        var info = currentGoodsInfo;
        if (info == null)
            return;
        if (cp_TM_count != null)
            cp_TM_count.text = string.Create(CultureInfo.InvariantCulture, $"x{info.count}");
        if (cp_TM_price != null)
        {
            cp_TM_price.text = string.Create(CultureInfo.InvariantCulture, $"<sprite=0> {info.Total}");
            // A total beyond the jewels owned shows in red: buying it would buy nothing.
            cp_TM_price.color = info.Total > (GameManager.Instance?.Jewel ?? 0) ? Theme.Alert : Theme.Gold;
        }
    }

    public void AddCurrentGoodsCount(int add)
    {
        var info = currentGoodsInfo;
        if (info == null)
            return;
        // Added as long, so the sum cannot overflow before it is limited to the range 1 to
        // int.MaxValue. From 1, a step of -1 gives 0 and is put back to 1; from int.MaxValue, a
        // step of +1 stays at int.MaxValue.
        var next = (long)info.count + add;
        info.count = next <= 0 ? 1 : (int)Math.Min(next, int.MaxValue);
        RefreshGoodsCount();
    }

    /// <summary>
    /// The popup's Buy button. It closes the popup in any case, then buys only if the jewels cover
    /// the whole total; otherwise goods and jewels stay as they were.
    /// </summary>
    public void BuyCurrentPopup()
    {
        HidePopup();
        var info = currentGoodsInfo;
        var gm = GameManager.Instance;
        if (info == null || gm == null)
            return;
        var total = info.Total;
        if (gm.Jewel < total)
            return;
        gm.AddItem(info.goodsKind, info.count);
        // The check above keeps the total within the jewels owned, so the cast loses nothing as
        // long as that balance fits an int. A count of 3 at 20 adds -60.
        gm.AddJewel((int)-total);
        RefreshJewels();
        RefreshInventory();
        // Buying a ball rebuilds the ball tab and scrolls it back to its start; other goods leave
        // the list as it is.
        if (GetItemCategory(info.goodsKind) == GoodsCategory.ball)
            SetBallTab();
    }

    public void RefreshJewels()
    {
        if (TM_jewel != null)
            TM_jewel.text = string.Create(CultureInfo.InvariantCulture, $"<size=120><sprite=0></size> {GameManager.Instance?.Jewel ?? 0}");
    }

    /// <summary>
    /// Rebuilds the strip from GameManager's stored goods; a missing manager or list counts as no
    /// goods.
    /// </summary>
    public void RefreshInventory()
    {
        if (inventoryPanel == null)
            return;
        Widgets.Clear(inventoryPanel);
        var shown = 0;
        foreach (var owned in GameManager.Instance?._items ?? [])
        {
            // A stored entry of an unknown kind has no picture to show.
            if (owned.count <= 0 || owned.goodsKind == GoodsKind.None || !Enum.IsDefined(owned.goodsKind))
                continue;
            InventoryEntry(inventoryPanel, owned.goodsKind, owned.count);
            shown++;
        }
        // Depends on the entries drawn, not on the length of the stored list: a list holding
        // nothing but zero counts or unknown kinds still shows the hint.
        inventoryEmpty?.SetActive(shown == 0);
    }

    /// <summary>The back button and Escape: keep the purchases, then the main menu.</summary>
    public void BackToMainMenu()
    {
        // Both saves come before the scene change. Without a GameManager there is nothing to save,
        // but the player still gets back to the menu.
        var gm = GameManager.Instance;
        gm?.SaveItems();
        gm?.SaveJewels();
        Scenes.Load(SceneNames.MainMenuScene);
    }

    /// <summary>
    /// Closes the popup if it is open and drops the references to its widgets, so that
    /// RefreshGoodsCount skips them instead of writing to a closed popup. Calling it with no popup
    /// up does no harm.
    /// </summary>
    private void HidePopup()
    {
        if (confirmPopup is { IsOpen: true } p)
            p.Close();
        confirmPopup = null;
        btn_minus = btn_plus = null;
        cp_text_title = cp_text_desc = cp_TM_count = cp_TM_price = null;
        cp_itemImage = null;
    }

    private void BuildPopup(GoodsInfo info)
    {
        var popup = ModalPopup.Open(Canvas, "confirmPopup", Tr.T(info.title), Tr.T(info.desc), Tr.T("Buy"), BuyCurrentPopup, Tr.T("Cancel"), contentHeight: 260);
        // Confirming does not close the popup by itself; BuyCurrentPopup does so through
        // HidePopup, which also clears the widget fields.
        popup.keepOpenOnConfirm = true;
        popup.onCancel = () => confirmPopup = null;
        confirmPopup = popup;
        cp_text_title = popup.text_title;
        cp_text_desc = popup.text_message;
        var content = popup.content!;
        Widgets.MakeRow(content, 40, TextAnchor.MiddleCenter);
        var frame = Widgets.Box(content, "cp_itemFrame", 240, 240);
        Widgets.Panel(frame, dark: true);
        var picture = Ui.Stretch(frame, "cp_itemImage", 20);
        cp_itemImage = Ui.Picture(picture, goodsAtlas);
        // All goods share one atlas texture; the region picks out this kind's picture.
        cp_itemImage.uvRect = FieldLook.ToImageRegion(GetImageRect(info.goodsKind));
        var right = Widgets.Column(content, "Amount", 500, 240, spacing: 20, align: TextAnchor.MiddleCenter);
        var stepper = Widgets.Row(right, "Stepper", 500, 130, spacing: 20);
        btn_minus = Widgets.Button(stepper, "btn_minus", "-", Theme.Quiet, 130, 130, () => AddCurrentGoodsCount(-1), 72);
        cp_TM_count = Widgets.Label(stepper, "cp_TM_count", "", 200, 130, Theme.HeadingSize, Theme.Ink, bold: true);
        btn_plus = Widgets.Button(stepper, "btn_plus", "+", Theme.Quiet, 130, 130, () => AddCurrentGoodsCount(+1), 72);
        cp_TM_price = Widgets.Label(right, "cp_TM_price", "", 500, 90, Theme.HeadingSize, Theme.Gold, bold: true);
    }

    private void InventoryEntry(GameObject parent, GoodsKind kind, int count)
    {
        var entry = Widgets.Box(parent, "InventoryItem", 130, 130);
        entry.LocalScale = Vector3.One;
        Widgets.Panel(entry, dark: true);
        var image = Ui.Stretch(entry, "Image", 14);
        Ui.Picture(image, goodsAtlas).uvRect = FieldLook.ToImageRegion(GetImageRect(kind));
        var countObj = Ui.Node(entry, "Count", new Vector2(1, 0), new Vector2(110, 50), new Vector2(-12, 4));
        var text = Ui.Label(countObj, count.ToString(CultureInfo.InvariantCulture), Theme.SmallSize, Color.White, TextAnchor.MiddleRight, bold: true);
        text.richText = false;
    }

    /// <summary>
    /// Creates the fixed parts of the screen; the offers, the jewel line and the owned goods are
    /// filled in later by ShowTab, RefreshJewels and RefreshInventory.
    /// </summary>
    protected override void Build()
    {
        goodsAtlas = Host.Resources.LoadTexture(AssetPaths.GoodsAtlas);

        // The header's counter shows the shop's own jewel line, big jewel first.
        if (JewelCounter != null)
        {
            // With its source removed, the counter's text is left to RefreshJewels, which writes
            // it through TM_jewel.
            JewelCounter.source = null;
            JewelCounter.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(260, 130), new Vector2(-Theme.Margin, 0));
            TM_jewel = JewelCounter.text;
            TM_jewel!.fontSize = Theme.BodySize;
        }

        // Tabs on top, the owned goods at the bottom, the offers in between.
        tabs = TabBar.Create(Body, "Tabs", 1000, 140, [("tab_item", Tr.T("Items")), ("tab_ball", Tr.T("Balls"))], Theme.ButtonTextSize);
        tabs.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(1000, 140), Vector2.Zero);
        tabs.onTabChanged.AddListener(i =>
        {
            if (i == 0)
                SetItemTab();
            else
                SetBallTab();
        });
        // The indexes follow the order of the captions given to TabBar.Create, as does the
        // listener above: 0 is items, 1 is balls. Reordering the captions means changing both, and
        // ShowTab's Select call.
        tab_item = (Image)tabs.tabs[0].targetGraphic!;
        tab_ball = (Image)tabs.tabs[1].targetGraphic!;

        // The margins leave room for the neighbours plus a gap of 25: 140 for the tabs makes 165,
        // and 290 for the strip makes 315. Change them together with those heights.
        var listArea = Widgets.Fill(Body, "ItemList", 0, 0, 165, 315);
        itemPanel = Widgets.ScrollList(listArea, "itemPanel", out var scroll, spacing: 18);
        itemScroll = scroll;

        var strip = Ui.Node(Body, "Inventory", new Vector2(0.5f, 0), new Vector2(1000, 290), Vector2.Zero);
        Widgets.Panel(strip, dark: true);
        var caption = Ui.Node(strip, "Caption", new Vector2(0.5f, 1), new Vector2(920, 70), new Vector2(0, -18));
        Ui.Label(caption, Tr.T("Your goods"), Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var stripView = Ui.Node(strip, "InventoryView", new Vector2(0.5f, 0), new Vector2(920, 150), new Vector2(0, 28));
        inventoryPanel = Widgets.ScrollRow(stripView, "inventoryPanel", out _, 14);
        // The hint hangs on the view, not on inventoryPanel, so clearing the panel in
        // RefreshInventory does not remove it.
        var empty = Ui.Stretch(stripView, "InventoryEmpty");
        Ui.Label(empty, Tr.T("Nothing yet: buy something above!"), Theme.SmallSize, Theme.InkDim);
        inventoryEmpty = empty;
    }
}
