using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>"&lt;" and "&gt;" with a label between them; each press asks for the page one step away.</summary>
public class PageButtons : Component
{
    public Button? btn_prev;
    public Button? btn_next;
    public Text? text_page;
    public UiEvent<int> onPage { get; } = new();

    /// <summary>Shows the label and which directions can be taken; a direction that cannot is hidden.</summary>
    public void SetState(string label, bool canPrev, bool canNext)
    {
        if (text_page != null)
            text_page.text = label;
        Show(btn_prev, canPrev);
        Show(btn_next, canNext);
    }

    private static void Show(Button? button, bool on)
    {
        if (button == null)
            return;
        button.interactable = on;
        button.GameObject.SetActive(on);
    }

    public static PageButtons Create(GameObject parent, string name, float width, float height, string prevCaption = "<", string nextCaption = ">")
    {
        var row = Widgets.Box(parent, name, width, height);
        var pages = row.AddComponent<PageButtons>();
        var side = Math.Min(height * 1.6f, width * 0.3f);
        // Fixed places at the two ends (the pivot is the anchor), so the label does not jump when an arrow hides.
        pages.btn_prev = Widgets.Button(row, "btn_prev", prevCaption, Theme.Quiet, side, height, () => pages.onPage.Invoke(-1));
        pages.btn_prev.GameObject.GetComponent<RectTransform>()!.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(side, height), System.Numerics.Vector2.Zero);
        pages.btn_next = Widgets.Button(row, "btn_next", nextCaption, Theme.Quiet, side, height, () => pages.onPage.Invoke(+1));
        pages.btn_next.GameObject.GetComponent<RectTransform>()!.Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(side, height), System.Numerics.Vector2.Zero);
        var label = Ui.Stretch(row, "Text_page");
        label.GetComponent<RectTransform>()!.Stretch(side + 10, side + 10, 0, 0);
        pages.text_page = Ui.Label(label, "", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        return pages;
    }
}
