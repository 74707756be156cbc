/*
 * Builds a row of three difficulty buttons that report their index, 0 to 2, and recolours such a
 * row when the choice changes. Create colours nothing by itself, so a caller follows it with
 * Colour.
 */
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The three difficulty buttons of the floor and stage screens: the current one white, the others dark grey.</summary>
internal static class DifficultyButtons
{
    public static readonly Color Dark = new(0.2f, 0.2f, 0.2f, 1f);

    public static Button[] Create(GameObject parent, Action<int> select)
    {
        var row = Kit.Row(parent, "Difficulty", 960, 130, spacing: 16);
        var buttons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            // The lambda needs its own copy: the loop shares one i, which is 3 by the time a
            // button is pressed.
            var d = i;
            buttons[i] = Kit.Button(row, $"btn_difficulty{i}", DifficultySwitch.Names[i], Theme.Accent, 300, 120, () => select(d), Theme.BodySize);
        }
        return buttons;
    }

    /// <summary>
    /// An index outside the array leaves all the buttons dark; null entries are skipped.
    /// </summary>
    public static void Colour(Button?[] buttons, int current)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] == null)
                continue;
            var on = i == current;
            if (buttons[i]!.targetGraphic is { } g)
                g.color = on ? Color.White : Dark;
            var label = buttons[i]!.GameObject.Find("Label")?.GetComponent<Text>();
            if (label != null)
                label.color = on ? Theme.Accent.Caption : Theme.InkDim;
        }
    }
}
