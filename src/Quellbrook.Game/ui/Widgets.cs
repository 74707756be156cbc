using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>
/// Builders for menu screens whose pieces are placed by layout groups: a node only says how big it is, the column
/// or row it sits in says where.
/// </summary>
public static class Widgets
{
    /// <summary>A node of a fixed size, for a layout group to place (0 along an axis the group controls).</summary>
    public static GameObject Box(GameObject parent, string name, float width, float height)
    {
        var obj = parent.Host.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        return obj;
    }

    /// <summary>A node that fills its parent, less the insets.</summary>
    public static GameObject Fill(GameObject parent, string name, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var obj = parent.Host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, right, top, bottom);
        return obj;
    }

    /// <summary>Stacks the children of <paramref name="obj"/> from the top, each as wide as the column.</summary>
    public static VerticalLayoutGroup MakeColumn(GameObject obj, float spacing = Theme.Gap, TextAnchor align = TextAnchor.UpperCenter, Padding padding = default, bool fullWidth = false)
    {
        var group = obj.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.childAlignment = align;
        group.padding = padding;
        group.childControlWidth = fullWidth;
        return group;
    }

    /// <summary>Lines the children of <paramref name="obj"/> up from the left.</summary>
    public static HorizontalLayoutGroup MakeRow(GameObject obj, float spacing = Theme.Gap, TextAnchor align = TextAnchor.MiddleCenter, Padding padding = default, bool fullHeight = false)
    {
        var group = obj.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.childAlignment = align;
        group.padding = padding;
        group.childControlHeight = fullHeight;
        return group;
    }

    public static GameObject Column(GameObject parent, string name, float width, float height, float spacing = Theme.Gap, TextAnchor align = TextAnchor.UpperCenter)
    {
        var obj = Box(parent, name, width, height);
        MakeColumn(obj, spacing, align);
        return obj;
    }

    public static GameObject Row(GameObject parent, string name, float width, float height, float spacing = Theme.Gap, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var obj = Box(parent, name, width, height);
        MakeRow(obj, spacing, align);
        return obj;
    }

    public static Text Label(GameObject parent, string name, string text, float width, float height, float size = Theme.BodySize, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = Box(parent, name, width, height);
        return Ui.Label(obj, text, size, color ?? Theme.Ink, align, bold);
    }

    public static Image Picture(GameObject parent, string name, Texture? texture, float width, float height, Color? color = null)
    {
        var obj = Box(parent, name, width, height);
        return Ui.Picture(obj, texture, color);
    }

    /// <summary>A button with a 9-sliced picture and a caption; it tints on hover and press, and greys out when not interactable.</summary>
    public static Button Button(GameObject parent, string name, string caption, Theme.ButtonLook look, float width, float height, Action onClick,
        float fontSize = Theme.ButtonTextSize)
    {
        var obj = Box(parent, name, width, height);
        var image = Ui.Panel(obj, Theme.ButtonTexture(parent.Host, look), Color.White, 48, raycast: true);
        var button = Pressable(obj, image, onClick);
        var label = Ui.Stretch(obj, "Label", 12);
        // A caption too long for its button shrinks before it breaks over two lines.
        Ui.Label(label, caption, fontSize, look.Caption, TextAnchor.MiddleCenter, bold: true).enableWordWrapping = false;
        return button;
    }

    /// <summary>Makes <paramref name="obj"/> a button that tints <paramref name="target"/> on hover and press, as every button of the menus does.</summary>
    public static Button Pressable(GameObject obj, Graphic target, Action? onClick = null)
    {
        var button = obj.AddComponent<Button>();
        button.targetGraphic = target;
        button.highlightedColor = Theme.HoverTint;
        button.pressedColor = Theme.PressedTint;
        if (onClick != null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Changes a button's caption.</summary>
    public static void SetCaption(Button button, string caption)
    {
        var label = button.GameObject.Find("Label")?.GetComponent<Text>();
        if (label != null)
            label.text = caption;
    }

    public static string Caption(Button button) => button.GameObject.Find("Label")?.GetComponent<Text>()?.text ?? "";

    /// <summary>A dark rounded panel behind its children.</summary>
    public static Image Panel(GameObject obj, bool dark = true, Color? tint = null) =>
        Ui.Panel(obj, obj.Host.Resources.LoadTexture(dark ? Catalogue.AssetPaths.PanelDark : Catalogue.AssetPaths.Panel), tint ?? Color.White, Theme.PanelBorder, raycast: true);

    /// <summary>
    /// A scroll view filling <paramref name="parent"/>: returns its content, a column that grows with its rows (each
    /// row as wide as the view). Drag, flick or turn the wheel to move it.
    /// </summary>
    public static GameObject ScrollList(GameObject parent, string name, out ScrollRect scroll, float spacing = Theme.Gap, Padding padding = default)
    {
        var view = Fill(parent, name);
        scroll = view.AddComponent<ScrollRect>();
        // The view itself catches presses between rows, so a drag there still scrolls.
        Ui.Picture(view, Texture.White, new Color(0, 0, 0, 0), raycast: true);
        var content = view.Host.CreateObject("Content", view);
        var rt = content.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = Vector2.Zero;
        MakeColumn(content, spacing, TextAnchor.UpperCenter, padding, fullWidth: true);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = rt;
        return content;
    }

    /// <summary>
    /// Makes <paramref name="view"/> a sideways scroll view and returns its content, a row that grows with its
    /// entries, as tall as the view. Drag, flick or turn the wheel to move it.
    /// </summary>
    public static GameObject ScrollRow(GameObject view, string contentName, out ScrollRect scroll, float spacing = Theme.Gap, Padding padding = default)
    {
        // The view itself catches presses between entries, so a drag there still scrolls.
        Ui.Picture(view, Texture.White, new Color(0, 0, 0, 0), raycast: true);
        scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = view.Host.CreateObject(contentName, view);
        var rt = content.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        MakeRow(content, spacing, TextAnchor.MiddleLeft, padding);
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = rt;
        return content;
    }

    /// <summary>Empties a container (lists are rebuilt, never patched).</summary>
    public static void Clear(GameObject container)
    {
        foreach (var child in container.Children.ToArray())
        {
            child.SetActive(false);
            container.Host.Destroy(child);
        }
    }
}
