/*
 * Creates interface objects and puts graphics on them. Node and Stretch make a child with its
 * RectTransform, placed at an anchor or filling the parent; Picture, Panel and Label then add a
 * graphic to an object that already exists. Button chains these steps into a pressable panel with
 * a caption. Graphics let presses through unless the caller asks otherwise.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>Shorthands for building interface objects in code (layouts of the screens).</summary>
public static class Ui
{
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = parent.Host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, size, position);
        return obj;
    }

    /// <summary>
    /// The inset is the same on all four sides, so the child follows the parent's size, less twice
    /// the inset each way.
    /// </summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var obj = parent.Host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        return obj;
    }

    public static Image Picture(GameObject obj, Texture? texture, Color? color = null, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.texture = texture;
        // The colour is a nullable parameter because a Color cannot be a compile-time default;
        // null means white, which leaves the texture untinted.
        image.color = color ?? Color.White;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A 9-sliced panel picture (the shared rounded panels and buttons).</summary>
    public static Image Panel(GameObject obj, Texture? texture, Color? color = null, float border = 40, bool raycast = false)
    {
        var image = Picture(obj, texture, color, raycast);
        image.type = ImageType.Sliced;
        // One number fills all four components, so every side has the same slice width.
        image.border = new Vector4(border);
        return image;
    }

    public static Text Label(GameObject obj, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = obj.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        // Text does not take presses, so a caption leaves them to the picture behind it.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Texture? background, string caption, float fontSize, Action onClick)
    {
        var obj = Node(parent, name, anchor, size, position);
        // This picture must take raycasts, since the caption above it does not; it is also the
        // button's target graphic.
        var image = Panel(obj, background, Color.White, 48, raycast: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = Stretch(obj, "Label", 8);
        // A caption too long for its button shrinks before it breaks over two lines.
        Label(label, caption, fontSize, Color.White, TextAnchor.MiddleCenter, bold: true).enableWordWrapping = false;
        return button;
    }
}
