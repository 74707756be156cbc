using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>A row of three stars: star i shows while i is below the stage's point, so -2, -1 and 0 show none.</summary>
public class Stars : Component
{
    public GameObject?[] stars = new GameObject?[3];

    public void ShowStars(int s)
    {
        for (var i = 0; i < stars.Length; i++)
            stars[i]?.SetActive(i < s);
    }

    /// <summary>How many stars show.</summary>
    public int Shown => stars.Count(s => s is { ActiveSelf: true });

    /// <summary>Three star pictures over three empty ones, in a row of the given size.</summary>
    public static Stars Create(GameObject parent, string name, float width, float height)
    {
        var host = parent.Host;
        var row = Widgets.Row(parent, name, width, height, spacing: width * 0.04f);
        var widget = row.AddComponent<Stars>();
        var size = Math.Min(height, width / 3.2f);
        var off = host.Resources.LoadTexture(AssetPaths.StarEmpty);
        var on = host.Resources.LoadTexture(AssetPaths.StarFilled);
        for (var i = 0; i < 3; i++)
        {
            var slot = Widgets.Picture(row, $"Slot{i}", off, size, size).GameObject;
            var star = Ui.Stretch(slot, $"Star{i}");
            Ui.Picture(star, on);
            widget.stars[i] = star;
        }
        widget.ShowStars(0);
        return widget;
    }
}
