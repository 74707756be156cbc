using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Pieces the hub screens share: buttons with an icon before the caption.</summary>
internal static class HubLook
{
    /// <summary>Enter in the popup's text field confirms, as the OK button does; leaving the field otherwise does not.</summary>
    public static void ConfirmOnEnter(ModalPopup popup)
    {
        popup.input?.onEndEdit.AddListener(_ =>
        {
            if (popup.Host.Input.KeyPressed(Key.Enter))
                popup.Confirm();
        });
    }

    /// <summary>
    /// A popup asking for the player's name: the field takes at most a name's length and has the focus, Enter
    /// confirms, and the popup stays open until the screen closes it (an empty name is not taken). With no cancel
    /// caption the name is required and Escape leaves the popup open.
    /// </summary>
    public static ModalPopup NamePopup(GameObject canvas, string name, string title, string message, Action onConfirm, string? cancelCaption,
        string inputText = "")
    {
        var popup = ModalPopup.Open(canvas, name, title, message, Tr.T("OK"), onConfirm, cancelCaption, withInput: true, inputText: inputText);
        popup.keepOpenOnConfirm = true;
        // Without a cancel button the name is required: Escape does not get round it.
        popup.dismissable = cancelCaption != null;
        ConfirmOnEnter(popup);
        if (popup.input != null)
        {
            popup.input.characterLimit = Profile.PlayerName.MaxLength;
            popup.input.ActivateInputField();
        }
        return popup;
    }

    /// <summary>A kit button with the icon "UI/icon_{icon}" at its left; the caption keeps clear of it.</summary>
    public static Button IconButton(GameObject parent, string name, string caption, string icon, Theme.ButtonLook look, float width, float height,
        Action onClick, float fontSize = Theme.ButtonTextSize)
    {
        var button = Widgets.Button(parent, name, caption, look, width, height, onClick, fontSize);
        var texture = parent.Host.Resources.LoadTexture(AssetPaths.Icon(icon));
        var label = button.GameObject.Find("Label")!;
        var room = width - 24;
        if (texture != null)
        {
            var size = Math.Min(height * 0.62f, 96);
            var pad = Math.Min(height * 0.2f, 30);
            var picture = Ui.Node(button.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(size, size), new Vector2(pad, 0));
            Ui.Picture(picture, texture);
            label.GetComponent<RectTransform>()!.Stretch(pad + size + 8, pad * 0.5f, 8, 8);
            room = width - pad * 1.5f - size - 8;
        }
        // One line: a caption too long for its button shrinks rather than breaks.
        var text = label.GetComponent<Text>()!;
        text.enableWordWrapping = false;
        var wide = text.preferredWidth;
        if (wide > room)
            text.fontSize = Math.Max(Theme.SmallSize * 0.8f, text.fontSize * room / wide);
        return button;
    }
}
