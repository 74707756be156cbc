/*
 * Joins a slider holding a fraction from 0 to 1 with a label showing whole percent. The slider's
 * value is the only stored state: Percent is read back from it and Show writes that to the label.
 * Create builds track, fill and handle, sets the starting value, and only then listens for
 * changes, which refresh the label and go to the caller's callback.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A volume from 0 to 100 % on a slider, its figure beside it; the keys step it by 5 %.</summary>
public sealed class VolumeSlider : Component
{
    public Slider? slider;
    public Text? text_value;

    /// <summary>
    /// Rounds because a float fraction times 100 can land just under the whole number, which a bare
    /// cast would cut to one less; without a slider it is 0.
    /// </summary>
    public int Percent => slider == null ? 0 : (int)MathF.Round(slider.value * 100);

    public void SetPercent(int percent)
    {
        // Divides by a float, as integer division would give 0 for everything below 100.
        slider?.SetValue(percent / 100f);
        Show();
    }

    private void Show()
    {
        if (text_value != null)
            text_value.text = Tr.F("{0} %", Percent);
    }

    public static VolumeSlider Create(GameObject parent, string name, float width, float height, int percent, Action<int> changed)
    {
        var row = Widgets.Row(parent, name, width, height, spacing: 30, align: TextAnchor.MiddleRight);
        var volume = row.AddComponent<VolumeSlider>();
        // Of the 220 held back, 160 go to the figure and 30 to the row's spacing, which leaves 30
        // spare.
        var trackWidth = width - 220;
        var track = Widgets.Box(row, "slider", trackWidth, height);
        // The bar is thinner than the element, which stays tall enough to hit.
        var hit = Ui.Picture(track, Texture.White, new Color(1, 1, 1, 0), raycast: true);
        var bar = Ui.Stretch(track, "Track");
        // Cutting 36 % off the top and bottom leaves a bar of 28 %: 28 units in a row 100 high.
        bar.GetComponent<RectTransform>()!.Stretch(0, 0, height * 0.36f, height * 0.36f);
        Ui.Picture(bar, Texture.White, new Color(0f, 0f, 0f, 0.45f));
        var fillObj = Ui.Stretch(bar, "Fill");
        var fill = Ui.Picture(fillObj, Texture.White, Theme.Gold);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var knob = Ui.Node(track, "Handle", new Vector2(0, 0.5f), new Vector2(44, height * 0.8f), Vector2.Zero);
        var knobRt = knob.GetComponent<RectTransform>()!;
        // Place takes the pivot from the anchor, here the left edge; centring it puts the handle's
        // middle on the slider's position.
        knobRt.pivot = new Vector2(0.5f, 0.5f);
        Ui.Picture(knob, Texture.White, Theme.Ink);
        var slider = track.AddComponent<Slider>();
        slider.targetGraphic = hit;
        slider.fill = fill;
        slider.handle = knobRt;
        volume.slider = slider;
        volume.text_value = Widgets.Label(row, "text_value", "", 160, height, Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight);
        volume.SetPercent(percent);
        // Attached after the starting value is set, so building the control does not report a
        // change to the caller.
        slider.onValueChanged.AddListener(_ =>
        {
            volume.Show();
            changed(volume.Percent);
        });
        return volume;
    }
}
