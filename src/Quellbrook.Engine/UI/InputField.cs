/*
 * Edits one line of text while UiSystem's FocusedInput points at this field, so a host has one
 * focused field at a time. A press leads to ActivateInputField; Update then applies the frame's
 * typed text and keys. Edits pass through the text setter, which cleans, cuts, redraws and
 * notifies, while DeactivateInputField gives up focus and reports the end of the edit.
 */
namespace Quellbrook.Engine;

/// <summary>
/// A one-line text input. A press focuses it; while focused it takes typed text, Backspace, Delete, the arrows,
/// Home, End and Paste (the host's clipboard), up to <see cref="characterLimit"/> characters (0: no limit).
/// Enter, Escape or a press elsewhere ends the edit and calls <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private double _focusTime;

    public int characterLimit { get; set; }
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public int caretPosition { get; set; }
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            // Cleaning comes before the cut, so dropped characters use up no room: with a limit of
            // 3, "a", a tab and "bcd" give "abc".
            var v = Clean(value ?? "");
            if (characterLimit > 0 && v.Length > characterLimit)
                v = v[..characterLimit];
            // Unchanged text raises no event, so a listener that writes the same value back does
            // not loop.
            if (v == _text)
                return;
            _text = v;
            caretPosition = Math.Clamp(caretPosition, 0, _text.Length);
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public bool isFocused => UiSystem.For(Host).FocusedInput == this;

    /// <summary>The caret blinks twice a second from the moment of focus.</summary>
    public bool CaretVisible => isFocused && (Host.Time.TimeAsDouble - _focusTime) % 1.0 < 0.5;

    public void ActivateInputField()
    {
        var ui = UiSystem.For(Host);
        if (ui.FocusedInput == this)
            return;
        // The old field must end its edit first, while it still holds the focus; otherwise
        // DeactivateInputField would return early and skip its onEndEdit.
        ui.FocusedInput?.DeactivateInputField();
        ui.FocusedInput = this;
        _focusTime = Host.Time.TimeAsDouble;
        caretPosition = _text.Length;
    }

    public void DeactivateInputField()
    {
        var ui = UiSystem.For(Host);
        if (ui.FocusedInput != this)
            return;
        // Cleared before the event, so listeners see isFocused as false and a repeated call does
        // nothing.
        ui.FocusedInput = null;
        onEndEdit.Invoke(_text);
    }

    internal override void OnPress()
    {
        if (IsInteractable())
            ActivateInputField();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (!isFocused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Host.Input;
        // Typed text goes in before the frame's keys, whatever order they arrived in.
        if (input.TextThisFrame.Length > 0)
            Insert(input.TextThisFrame);
        foreach (var key in input.KeysThisFrame)
        {
            switch (key)
            {
                case Key.Backspace when caretPosition > 0:
                    // Stepping back first makes this delete the character before the caret: in
                    // "abc" with caret 2, index 1 ("b") goes.
                    caretPosition--;
                    RemoveAt(caretPosition);
                    break;
                case Key.Delete when caretPosition < _text.Length:
                    RemoveAt(caretPosition);
                    break;
                case Key.Left:
                    caretPosition = Math.Max(0, caretPosition - 1);
                    break;
                case Key.Right:
                    caretPosition = Math.Min(_text.Length, caretPosition + 1);
                    break;
                case Key.Home:
                    caretPosition = 0;
                    break;
                case Key.End:
                    caretPosition = _text.Length;
                    break;
                case Key.Paste:
                    Insert(input.ClipboardReader?.Invoke() ?? "");
                    break;
                case Key.Enter or Key.Escape:
                    DeactivateInputField();
                    // Focus is gone, so the rest of this frame's keys are dropped.
                    return;
            }
        }
    }

    private void Insert(string typed)
    {
        var add = Clean(typed);
        // Keeps what still fits: limit 5 with "abc" present takes "xy" from "xyz". The inner Max
        // covers text already longer than a limit lowered later.
        if (characterLimit > 0)
            add = add[..Math.Min(add.Length, Math.Max(0, characterLimit - _text.Length))];
        if (add.Length == 0)
            return;
        var at = Math.Clamp(caretPosition, 0, _text.Length);
        var caret = at + add.Length;
        text = _text.Insert(at, add);
        // Set after the text because the setter clamps against the new length; onValueChanged
        // listeners therefore still see the old caret.
        caretPosition = caret;
    }

    private void RemoveAt(int index)
    {
        var caret = caretPosition;
        text = _text.Remove(index, 1);
        caretPosition = caret;
    }

    // One line only: control characters (line breaks, tabs) never enter the text.
    private static string Clean(string s) => s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;

    private void Refresh()
    {
        if (textComponent != null)
        {
            // Typed angle brackets must show as typed, not act as tags.
            textComponent.richText = false;
            textComponent.text = _text;
        }
        placeholder?.GameObject.SetActive(_text.Length == 0);
    }
}
