using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>
/// A popup over a dimmed screen: a title, a message, room for a screen's own content, an optional text input, and
/// confirm and cancel buttons. Presses outside the panel are swallowed by the dim; Escape cancels.
/// </summary>
public class ModalPopup : Component
{
    public Text? text_title;
    public Text? text_message;
    public GameObject? content;
    public InputField? input;
    public Button? btn_confirm;
    public Button? btn_cancel;
    public Action? onConfirm;
    public Action? onCancel;

    /// <summary>Leaves the popup open after confirm (the caller closes it when the answer is accepted).</summary>
    public bool keepOpenOnConfirm;

    /// <summary>False for a question that must be answered: Escape then leaves the popup open.</summary>
    public bool dismissable = true;

    public bool IsOpen => !IsDestroyed && GameObject.IsAlive;

    public void Confirm()
    {
        if (!IsOpen)
            return;
        onConfirm?.Invoke();
        if (!keepOpenOnConfirm)
            Close();
    }

    public void Cancel()
    {
        if (!IsOpen)
            return;
        onCancel?.Invoke();
        Close();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Host.Destroy(GameObject);
    }

    /// <summary>The popup on top, if one is open.</summary>
    public static ModalPopup? Top(GameHost host) => host.FindAll<ModalPopup>().LastOrDefault(p => p.IsOpen && p.GameObject.ActiveInHierarchy);

    /// <param name="canvas">The screen's canvas; the popup covers it.</param>
    /// <param name="contentHeight">Height of the empty <see cref="content"/> area left for the caller (0 for none).</param>
    public static ModalPopup Open(GameObject canvas, string name, string title, string message, string confirmCaption, Action? onConfirm,
        string? cancelCaption = "Cancel", Action? onCancel = null, float contentHeight = 0, bool withInput = false, string inputText = "")
    {
        var host = canvas.Host;
        // The default caption is translated here; the callers' own come translated.
        if (cancelCaption == "Cancel")
            cancelCaption = Tr.T("Cancel");
        var root = Widgets.Fill(canvas, name);
        // Drawn over everything else of the canvas.
        root.GetComponent<RectTransform>()!.ignoreLayout = true;
        Ui.Picture(root, Texture.White, Theme.Dim, raycast: true);
        var popup = root.AddComponent<ModalPopup>();
        popup.onConfirm = onConfirm;
        popup.onCancel = onCancel;

        var messageHeight = string.IsNullOrEmpty(message) ? 0 : 80 + 60 * message.Count(c => c == '\n');
        var height = 120 + Theme.HeadingSize * 1.4f + messageHeight + contentHeight + (withInput ? 150 : 0) + Theme.BigButtonHeight + 4 * Theme.Gap;
        var panel = Widgets.Box(root, "Popup_bg", 900, height);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(900, height), Vector2.Zero);
        Ui.Panel(panel, host.Resources.LoadTexture(Catalogue.AssetPaths.Panel), new Color(0.32f, 0.26f, 0.36f), Theme.PanelBorder, raycast: true);
        Widgets.MakeColumn(panel, Theme.Gap, TextAnchor.MiddleCenter, new Padding(50, 50, 50, 50));
        popup.text_title = Widgets.Label(panel, "Text_title", title, 800, Theme.HeadingSize * 1.4f, Theme.HeadingSize, Theme.Gold, bold: true);
        if (messageHeight > 0)
            popup.text_message = Widgets.Label(panel, "Text_desc", message, 800, messageHeight, Theme.BodySize, Theme.Ink);
        if (contentHeight > 0)
            popup.content = Widgets.Box(panel, "Content", 800, contentHeight);
        if (withInput)
        {
            var field = Widgets.Box(panel, "Input", 800, 130);
            Ui.Panel(field, host.Resources.LoadTexture(Catalogue.AssetPaths.PanelDark), Color.White, 30, raycast: true);
            var textObj = Ui.Stretch(field, "Text", 24);
            var text = Ui.Label(textObj, inputText, Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
            var input = field.AddComponent<InputField>();
            input.textComponent = text;
            input.characterLimit = 24;
            input.text = inputText;
            popup.input = input;
        }
        var buttons = Widgets.Row(panel, "Buttons", 800, Theme.BigButtonHeight, spacing: 40);
        if (cancelCaption != null)
            popup.btn_cancel = Widgets.Button(buttons, "btn_cancel", cancelCaption, Theme.Quiet, 360, Theme.BigButtonHeight, popup.Cancel);
        popup.btn_confirm = Widgets.Button(buttons, "btn_confirm", confirmCaption, Theme.Primary, 360, Theme.BigButtonHeight, popup.Confirm);
        return popup;
    }

    /// <summary>A popup asking for a line of text; <paramref name="onText"/> gets what was typed.</summary>
    public static ModalPopup Prompt(GameObject canvas, string name, string title, string message, string initial, Action<string> onText, int characterLimit = 24)
    {
        ModalPopup? popup = null;
        popup = Open(canvas, name, title, message, Tr.T("OK"), () => onText(popup!.input!.text), withInput: true, inputText: initial);
        popup.input!.characterLimit = characterLimit;
        popup.input.ActivateInputField();
        return popup;
    }
}
