/*
 * Shows an integer as a sprite tag followed by the number. SetValue stores the value and writes
 * the text; when a source is set, Update polls it every frame and passes on only a changed value.
 * A number set by hand therefore lasts only until the next Update if the source disagrees.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>A number after an inline sprite on a dark pill ("&lt;sprite=0&gt;120" for the jewels); it can follow a source every frame.</summary>
public class SpriteCounter : Component
{
    public Text? text;
    public int sprite;
    public Func<int>? source;

    /// <summary>
    /// Starts at a value a source is unlikely to return, so the first poll draws even a 0.
    /// </summary>
    private int _shown = int.MinValue;

    public int Value => _shown;

    public void SetValue(int value)
    {
        _shown = value;
        if (text != null)
            text.text = $"<sprite={sprite}>{value}";
    }

    protected override void Update()
    {
        if (source != null)
        {
            var v = source();
            if (v != _shown)
                SetValue(v);
        }
    }

    public static SpriteCounter Create(GameObject parent, string name, int sprite, float width, float height, Func<int>? source = null)
    {
        var obj = Widgets.Box(parent, name, width, height);
        Ui.Panel(obj, parent.Host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 30);
        var label = Ui.Stretch(obj, "Text", 8);
        var counter = obj.AddComponent<SpriteCounter>();
        counter.text = Ui.Label(label, "", height * 0.55f, Theme.Gold);
        counter.sprite = sprite;
        counter.source = source;
        // Comes after text and sprite are set, because SetValue writes both into the label;
        // without a source the counter starts at 0.
        counter.SetValue(source?.Invoke() ?? 0);
        return counter;
    }
}
