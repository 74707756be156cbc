using System.Collections.Immutable;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.UI;

/// <summary>
/// The player's difficulty as three buttons, Easy, Normal and Hard ("btn_difficulty0" to "2"): the current one
/// white, the others dark grey. Choosing one stores it in the profile and reports it when it changed.
/// </summary>
public class DifficultySwitch : Component
{
    public static readonly ImmutableArray<string> Names = [Tr.Mark("Easy"), Tr.Mark("Normal"), Tr.Mark("Hard")];

    /// <summary>The tint of a difficulty not chosen.</summary>
    public static readonly Color Dark = new(0.2f, 0.2f, 0.2f, 1f);

    public readonly Button[] segments = new Button[3];
    public UiEvent<int> onChanged { get; } = new();

    public int Value => GameManager.Instance?.difficulty ?? 0;

    public void Choose(int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 2);
        var changed = difficulty != Value;
        GameManager.Instance?.SetDifficulty(difficulty);
        Refresh();
        if (changed)
            onChanged.Invoke(difficulty);
    }

    /// <summary>One step round: Easy, Normal, Hard, Easy.</summary>
    public void Next() => Choose((Value + 1) % 3);

    public void Refresh() => Colour(segments, Value);

    /// <summary>Tints the buttons of a difficulty row: <paramref name="current"/> white, the others <see cref="Dark"/>.</summary>
    public static void Colour(IReadOnlyList<Button?> buttons, int current)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is not { } b)
                continue;
            var on = i == current;
            if (b.targetGraphic is { } g)
                g.color = on ? Color.White : Dark;
            var label = b.GameObject.Find("Label")?.GetComponent<Text>();
            if (label != null)
                label.color = on ? Theme.Accent.Caption : Theme.InkDim;
        }
    }

    public static DifficultySwitch Create(GameObject parent, string name, float width, float height)
    {
        var row = Widgets.Row(parent, name, width, height, spacing: 16);
        var sw = row.AddComponent<DifficultySwitch>();
        var each = (width - 32) / 3;
        for (var i = 0; i < 3; i++)
        {
            var d = i;
            sw.segments[i] = Widgets.Button(row, $"btn_difficulty{i}", Tr.T(Names[i]), Theme.Accent, each, height, () => sw.Choose(d), Theme.BodySize);
        }
        sw.Refresh();
        return sw;
    }
}
