/*
 * Shows one shop offer and passes a press on to the shop scene. Create builds the row from a
 * ListRow and connects its parts to the fields, SetItem then fills in an offer, and SetPurchasable
 * switches between the normal and the sold look. Until SetItem has run there is no offer, so a
 * press does nothing.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Screens;

/// <summary>One offer row of the item shop: the good's picture, name, description and price; a press opens its popup.</summary>
public class SellingItem : Component
{
    /// <summary>
    /// White at 30 % opacity: used alone it fades the picture, and multiplied into a text colour it
    /// fades that colour while keeping its hue.
    /// </summary>
    private static readonly Color Faded = new(1, 1, 1, 0.3f);

    /// <summary>Tall enough for a two-line description under the name.</summary>
    public const float RowHeight = 214;

    public Image? image;
    public Text? text_title;
    public Text? text_desc;
    public Text? TM_price;
    public GameObject? TM_purchased;
    public ItemShopScene.GoodsInfo? info;
    public bool isPurchasable;

    public void SetItem(ItemShopScene.GoodsInfo info)
    {
        this.info = info;
        if (image != null)
            image.uvRect = FieldLook.ToImageRegion(GetImageRect(info.goodsKind));
        if (text_title != null)
            text_title.text = Tr.T(info.title);
        if (text_desc != null)
            text_desc.text = Tr.T(info.desc);
        if (TM_price != null)
            TM_price.text = $"<sprite=0> {info.price}";
        // Filling a row makes it purchasable again, so a caller showing a sold offer must call
        // SetPurchasable(false) after SetItem, not before.
        SetPurchasable(true);
    }

    public void SetPurchasable(bool purchasable)
    {
        isPurchasable = purchasable;
        var tint = purchasable ? Color.White : Faded;
        if (image != null)
            image.color = tint;
        if (text_title != null)
            text_title.color = purchasable ? Theme.Gold : Theme.Gold * Faded;
        if (text_desc != null)
            text_desc.color = purchasable ? Theme.Ink : Theme.Ink * Faded;
        TM_purchased?.SetActive(!purchasable);
    }

    public void OnClick()
    {
        // A sold or unfilled row ignores the press, as does one pressed while no shop scene is
        // live.
        if (isPurchasable && info != null)
            ItemShopScene.Instance?.OpenConfirmPopup(info);
    }

    /// <summary>A row inside <paramref name="parent"/> (the shop's list), at scale 1.</summary>
    public static SellingItem Create(GameObject parent, Texture? atlas)
    {
        // Declared before the row because the press callback captures this variable, while the
        // component can be added only once the row exists; the callback reads it at press time.
        SellingItem? item = null;
        var row = ListRow.Create(parent, "SellingItem", atlas, new Rect(0, 0, 1, 1), "", "", "", () => item?.OnClick(), RowHeight);
        item = row.GameObject.AddComponent<SellingItem>();
        // Room for the price at the right of a row as wide as the shop's list.
        var texts = row.GameObject.Find("Texts")!.GetComponent<RectTransform>()!;
        texts.sizeDelta = texts.sizeDelta with { X = 530 };
        // Only the width is set; the height is carried over from the existing size.
        row.text_price!.GetComponent<RectTransform>()!.sizeDelta = new System.Numerics.Vector2(170, row.text_price.GetComponent<RectTransform>()!.sizeDelta.Y);
        item.image = row.image;
        item.text_title = row.text_title;
        item.text_desc = row.text_desc;
        item.TM_price = row.text_price;
        var purchased = Ui.Stretch(row.GameObject, "TM_purchased");
        // Keeps the overlay out of the row's layout, so it covers the row instead of taking a
        // place beside the picture and texts.
        purchased.GetComponent<RectTransform>()!.ignoreLayout = true;
        Ui.Label(purchased, "Purchased", Theme.HeadingSize, Theme.Highlight, TextAnchor.MiddleCenter, bold: true);
        purchased.SetActive(false);
        item.TM_purchased = purchased;
        return item;
    }
}
