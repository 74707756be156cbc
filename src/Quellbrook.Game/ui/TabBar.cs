/*
 * Keeps a row of buttons of which one is selected. Create adds the buttons and paints the first as
 * selected without raising the event; after that each press goes through Select, which repaints
 * the tabs and then tells the listeners. Screens can call Select themselves, with notify off to
 * change the look silently.
 */
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A row of tabs, one selected; choosing another raises <see cref="onTabChanged"/> with its index.</summary>
public class TabBar : Component
{
    /// <summary>The tint of a tab not selected.</summary>
    public static readonly Color Off = new(0.5f, 0.5f, 0.5f, 1f);

    public readonly List<Button> tabs = new();
    public UiEvent<int> onTabChanged { get; } = new();

    public int Selected { get; private set; }

    public void Select(int index, bool notify = true)
    {
        // An index outside the list is ignored, which also covers a bar without tabs.
        if (index < 0 || index >= tabs.Count)
            return;
        // Selected starts at 0, so selecting tab 0 first counts as no change, yet the colours
        // below are still painted.
        var changed = index != Selected;
        Selected = index;
        for (var i = 0; i < tabs.Count; i++)
        {
            var image = tabs[i].targetGraphic;
            if (image != null)
                image.color = i == index ? Color.White : Off;
            var label = tabs[i].GameObject.Find("Label")?.GetComponent<Text>();
            if (label != null)
                label.color = i == index ? Theme.Ink : Theme.InkDim;
        }
        // Raised last, so a listener already reads the new Selected; pressing the current tab
        // again raises nothing.
        if (changed && notify)
            onTabChanged.Invoke(index);
    }

    /// <summary>Tabs named "tab_0", "tab_1"… with these captions.</summary>
    public static TabBar Create(GameObject parent, string name, float width, float height, params string[] captions) =>
        Create(parent, name, width, height, captions.Select((c, i) => ($"tab_{i}", c)).ToArray());

    /// <summary>Tabs with the given object names and captions.</summary>
    public static TabBar Create(GameObject parent, string name, float width, float height, (string Name, string Caption)[] tabs, float fontSize = Theme.BodySize)
    {
        var row = Widgets.Row(parent, name, width, height, spacing: 12);
        var bar = row.AddComponent<TabBar>();
        // The gaps come off before the division: 924 wide with three tabs gives (924 - 24) / 3 =
        // 300 each. Max avoids dividing by zero when there are no tabs.
        var tabWidth = (width - 12 * (tabs.Length - 1)) / Math.Max(1, tabs.Length);
        for (var i = 0; i < tabs.Length; i++)
        {
            // A copy per pass: the lambda would otherwise share the loop variable and see its
            // final value.
            var index = i;
            bar.tabs.Add(Widgets.Button(row, tabs[i].Name, tabs[i].Caption, Theme.Secondary, tabWidth, height, () => bar.Select(index), fontSize));
        }
        bar.Select(0, notify: false);
        return bar;
    }
}
