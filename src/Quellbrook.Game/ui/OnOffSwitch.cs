using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>
/// An on/off switch drawn from a two-state picture: the upper half is the switched-on look, the lower half the
/// switched-off look. A press flips it and raises <see cref="onValueChanged"/>.
/// </summary>
public class OnOffSwitch : Component
{
    /// <summary>The picture's sub-rectangles, lower-left origin: (0, 0.5, 1, 0.5) on, (0, 0, 1, 0.5) off.</summary>
    public static readonly Rect OnRect = new(0, 0.5f, 1, 0.5f);
    public static readonly Rect OffRect = new(0, 0, 1, 0.5f);

    public Image? image;
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get; private set; }

    public void SetIsOn(bool on, bool notify = false)
    {
        var changed = on != isOn;
        isOn = on;
        if (image != null)
            image.uvRect = Look.ToImageRegion(on ? OnRect : OffRect);
        if (changed && notify)
            onValueChanged.Invoke(on);
    }

    public void Toggle() => SetIsOn(!isOn, notify: true);

    public static OnOffSwitch Create(GameObject parent, string name, float width, float height, bool on)
    {
        var obj = Widgets.Box(parent, name, width, height);
        var sw = obj.AddComponent<OnOffSwitch>();
        sw.image = Ui.Picture(obj, parent.Host.Resources.LoadTexture(AssetPaths.Switch), raycast: true);
        Widgets.Pressable(obj, sw.image, sw.Toggle);
        sw.isOn = !on;
        sw.SetIsOn(on);
        return sw;
    }
}
