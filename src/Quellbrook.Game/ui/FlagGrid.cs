using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>
/// A scrolling grid of flag buttons, one per picture under "Flags/"; each button's picture is named by its country
/// code, and a press raises <see cref="onPick"/> with it.
/// </summary>
public class FlagGrid : Component
{
    public readonly List<Button> buttons = new();
    public UiEvent<string> onPick { get; } = new();

    /// <summary>The country code a flag button stands for: the name of the picture it shows.</summary>
    public static string CodeOf(Button button)
    {
        var path = button.GameObject.Find("Flag")?.GetComponent<Image>()?.texture?.Path ?? "";
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>Fills <paramref name="parent"/> (its size) with the grid.</summary>
    public static FlagGrid Create(GameObject parent, string name, IEnumerable<string> codes, int columns = 5)
    {
        var host = parent.Host;
        var area = Widgets.Fill(parent, name);
        var grid = area.AddComponent<FlagGrid>();
        var content = Widgets.ScrollList(area, "Scroll", out _, spacing: 16, padding: new Padding(10, 10, 10, 10));
        GameObject? row = null;
        var i = 0;
        foreach (var code in codes)
        {
            if (i % columns == 0)
            {
                row = Widgets.Box(content, $"Row{i / columns}", 0, 110);
                Widgets.MakeRow(row, 16, TextAnchor.MiddleCenter);
            }
            var c = code;
            var cell = Widgets.Box(row!, $"btn_flag_{code}", 150, 104);
            var frame = Ui.Panel(cell, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 20, raycast: true);
            var flag = Ui.Stretch(cell, "Flag", 10);
            Ui.Picture(flag, host.Resources.LoadTexture(AssetPaths.Flag(code)));
            var button = Widgets.Pressable(cell, frame, () => grid.onPick.Invoke(c));
            grid.buttons.Add(button);
            i++;
        }
        return grid;
    }
}
