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

    /// <summary>
    /// Sets a header title after the frame was built (it depends on what the screen read at start), shrinking it to
    /// fit between the back button and the jewels as the frame does.
    /// </summary>
    public static void SetTitle(Text? title, string text)
    {
        if (title == null)
            return;
        title.text = text;
        title.fontSize = Theme.TitleSize;
        var room = title.GameObject.GetComponent<RectTransform>()?.rect.width ?? 0;
        var wide = title.preferredWidth;
        if (room > 0 && wide > room)
            title.fontSize = Math.Max(Theme.SmallSize, Theme.TitleSize * room / wide);
    }

    /// <summary>A node placed at a fixed point of its parent (a map, a card), outside any layout group.</summary>
    public static GameObject At(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = Kit.Box(parent, name, size.X, size.Y);
        var rt = obj.GetComponent<RectTransform>()!;
        rt.Place(anchor, size, position);
        rt.ignoreLayout = true;
        return obj;
    }
}
