/*
 * Shows the difficulty held by GameManager as a row of three buttons and keeps no copy of its own.
 * A press or Next goes through Choose, which stores the value, recolours the segments and then
 * tells the listeners of onChanged if it differs.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.UI;

/// <summary>The player's difficulty as three segments, Easy, Normal and Hard; choosing one stores it in the profile.</summary>
public class DifficultySwitch : Component
{
    public static readonly string[] Names = ["Easy", "Normal", "Hard"];

    public readonly Button[] segments = new Button[3];
    public UiEvent<int> onChanged { get; } = new();

    public int Value => GameManager.Instance?.difficulty ?? 0;

    public void Choose(int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 2);
        // Compared before SetDifficulty, because Value reads the stored difficulty and would
        // already match afterwards.
        var changed = difficulty != Value;
        GameManager.Instance?.SetDifficulty(difficulty);
        Refresh();
        if (changed)
            onChanged.Invoke(difficulty);
    }

    /// <summary>One step round: Easy, Normal, Hard, Easy.</summary>
    public void Next() => Choose((Value + 1) % 3);

    public void Refresh()
    {
        for (var i = 0; i < 3; i++)
        {
            var on = i == Value;
            if (segments[i]?.targetGraphic is { } g)
                g.color = on ? Color.White : new Color(0.5f, 0.5f, 0.55f);
            var label = segments[i]?.GameObject.Find("Label")?.GetComponent<Text>();
            if (label != null)
                label.color = on ? Theme.Accent.Caption : Theme.InkDim;
        }
    }

    public static DifficultySwitch Create(GameObject parent, string name, float width, float height)
    {
        var row = Kit.Row(parent, name, width, height, spacing: 10);
        var sw = row.AddComponent<DifficultySwitch>();
        // The 20 is the two gaps of 10 between three segments: a width of 320 gives 100 each.
        var each = (width - 20) / 3;
        for (var i = 0; i < 3; i++)
        {
            // Each handler needs its own copy; the loop variable is shared and would be 3 by the
            // time of a press, which Choose clamps to Hard.
            var d = i;
            sw.segments[i] = Kit.Button(row, $"btn_{Names[i].ToLowerInvariant()}", Names[i], Theme.Accent, each, height, () => sw.Choose(d), Theme.BodySize);
        }
        sw.Refresh();
        return sw;
    }
}
