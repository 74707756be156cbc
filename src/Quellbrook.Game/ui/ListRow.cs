/*
 * Builds a complete list row in one call. Create makes the box and its background, makes the whole
 * box pressable when a handler is given, then adds picture, text column and price in that order,
 * which is their order in the row. The parts are kept in the fields so that a caller can change
 * them later without searching the children.
 */
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>One row of a list: a picture, a title, a description and a price (or any short value) at the right.</summary>
public class ListRow : Component
{
    public Image? image;
    public Text? text_title;
    public Text? text_desc;
    public Text? text_price;
    public Button? button;

    public static ListRow Create(GameObject parent, string name, Texture? picture, Rect uv, string title, string desc, string price, Action? onClick,
        float height = Theme.RowHeight)
    {
        var obj = Widgets.Box(parent, name, 0, height);
        Widgets.Panel(obj, dark: true);
        var row = obj.AddComponent<ListRow>();
        if (onClick != null)
        {
            // Needs the Image that the background step put on the row, so it must come after it;
            // without a handler the button field stays null.
            row.button = Widgets.Pressable(obj, obj.GetComponent<Image>()!, onClick);
        }
        Widgets.MakeRow(obj, Theme.Gap, TextAnchor.MiddleLeft, new Padding(Theme.Gap, Theme.Gap, 12, 12));
        var pic = Widgets.Picture(obj, "Picture", picture, height - 40, height - 40);
        pic.uvRect = uv;
        row.image = pic;
        var texts = Widgets.Column(obj, "Texts", 600, height - 30, spacing: 6, align: TextAnchor.MiddleLeft);
        texts.GetComponent<VerticalLayoutGroup>()!.childControlWidth = true;
        row.text_title = Widgets.Label(texts, "Text_title", title, 0, Theme.HeadingSize * 1.15f, Theme.HeadingSize * 0.85f, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // The description gets what the title and the 6 of spacing leave of the column: for the
        // default height of 190 that is 160 - 71.3 - 6 = 82.7.
        row.text_desc = Widgets.Label(texts, "Text_desc", desc, 0, height - 30 - Theme.HeadingSize * 1.15f - 6, Theme.SmallSize, Theme.Ink, TextAnchor.UpperLeft);
        row.text_price = Widgets.Label(obj, "Text_price", price, 200, height - 40, Theme.BodySize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        return row;
    }
}
