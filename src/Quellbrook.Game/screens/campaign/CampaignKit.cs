using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Small helpers the campaign's screens share: scene parameters read safely, numbers as text, fixed places.</summary>
internal static class CampaignKit
{
    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>An integer scene parameter: missing, empty or not a number gives the default; the value is kept within its range.</summary>
    public static int IntParam(string key, int missing, int min, int max) => Math.Clamp(Scenes.GetIntParam(key, missing), min, max);

    /// <summary>A node placed at a fixed point of its parent (a map, a card), outside any layout group.</summary>
    public static GameObject At(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = Widgets.Box(parent, name, size.X, size.Y);
        var rt = obj.GetComponent<RectTransform>()!;
        rt.Place(anchor, size, position);
        rt.ignoreLayout = true;
        return obj;
    }
}
