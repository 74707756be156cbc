/*
 * Keeps one tab of a row highlighted and reports changes by index. Create builds the buttons, and
 * a press goes through Select, as a call from code does, so colours, Selected and the event stay
 * together.
 */
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A row of tabs, one selected; choosing another raises <see cref="onTabChanged"/> with its index.</summary>
public class TabBar : Component
{
    public readonly List<Button> tabs = new();
    public UiEvent<int> onTabChanged { get; } = new();

    public int Selected { get; private set; }

    public void Select(int index, bool notify = true)
    {
        if (index < 0 || index >= tabs.Count)
            return;
        // Choosing the current tab again repaints it but raises no event. Selected is updated
        // before the event, so listeners already read the new index.
        var changed = index != Selected;
        Selected = index;
        for (var i = 0; i < tabs.Count; i++)
        {
            var image = tabs[i].targetGraphic;
            if (image != null)
                image.color = i == index ? Color.White : new Color(0.55f, 0.55f, 0.6f);
            var label = tabs[i].GameObject.Find("Label")?.GetComponent<Text>();
            if (label != null)
                label.color = i == index ? Theme.Ink : Theme.InkDim;
        }
        if (changed && notify)
            onTabChanged.Invoke(index);
    }

    public static TabBar Create(GameObject parent, string name, float width, float height, params string[] captions)
    {
        var row = Kit.Row(parent, name, width, height, spacing: 12);
        var bar = row.AddComponent<TabBar>();
        // The gaps come off first: 3 tabs in 1000 units get (1000 - 24) / 3, about 325 each. The
        // Max avoids dividing by zero without captions.
        var tabWidth = (width - 12 * (captions.Length - 1)) / Math.Max(1, captions.Length);
        for (var i = 0; i < captions.Length; i++)
        {
            // Each handler needs its own copy, since the loop variable is shared and would have
            // reached captions.Length by the time of a press.
            var index = i;
            bar.tabs.Add(Kit.Button(row, $"tab_{i}", captions[i], Theme.Secondary, tabWidth, height, () => bar.Select(index), Theme.BodySize));
        }
        // Selected is 0 already, but this call paints the initial colours.
        bar.Select(0, notify: false);
        return bar;
    }
}
