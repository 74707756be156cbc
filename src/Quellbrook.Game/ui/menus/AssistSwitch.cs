using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.UI;

/// <summary>
/// Assist's game speed as three buttons, 100 %, 85 % and 70 % ("btn_assist100", "btn_assist85", "btn_assist70"):
/// the current one white, the others dark grey. Choosing one stores it in the profile.
/// </summary>
public class AssistSwitch : Component
{
    public readonly Button[] segments = new Button[PlayerProfile.AssistSpeeds.Count];

    /// <summary>The stored speed in percent; 100 is Assist off.</summary>
    public int Value => GameManager.Instance?.AssistPercent ?? 100;

    public void Choose(int percent)
    {
        if (GameManager.Instance is { } gm)
            gm.AssistPercent = percent;
        Refresh();
    }

    public void Refresh()
    {
        var speeds = PlayerProfile.AssistSpeeds;
        var current = 0;
        for (var i = 0; i < speeds.Count; i++)
            if (speeds[i] == Value)
                current = i;
        DifficultySwitch.Colour(segments, current);
    }

    public static string Caption(int percent) => Tr.F("{0}%", percent);

    public static AssistSwitch Create(GameObject parent, string name, float width, float height)
    {
        var row = Widgets.Row(parent, name, width, height, spacing: 16);
        var sw = row.AddComponent<AssistSwitch>();
        var speeds = PlayerProfile.AssistSpeeds;
        var each = (width - 16 * (speeds.Count - 1)) / speeds.Count;
        for (var i = 0; i < speeds.Count; i++)
        {
            var percent = speeds[i];
            sw.segments[i] = Widgets.Button(row, $"btn_assist{percent}", Caption(percent), Theme.Accent, each, height, () => sw.Choose(percent), Theme.BodySize);
        }
        sw.Refresh();
        return sw;
    }
}
