using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The finger (left mouse button), the right button and the keyboard. Events queued between frames are handled in
/// the input step of the next frame; the state properties describe the pointer as of that step. A press the interface
/// took (a button, a popup, a list) is the interface's alone: it never counts as a press of this frame's field.
/// </summary>
public sealed class InputService
{
    private readonly Queue<PointerEvent> _pending = new();
    private readonly List<Key> _keysThisFrame = new();
    private readonly List<Key> _pendingKeys = new();
    private string _pendingText = "";

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is over the window (it moved, pressed or released there and has not left since).</summary>
    public bool PointerInside { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The right button is down.</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>A press this frame that no interface element took: it reached the field.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The release of a press that reached the field, this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }
    public string TextThisFrame { get; private set; } = "";
    public IReadOnlyList<Key> KeysThisFrame => _keysThisFrame;

    /// <summary>
    /// The screen is played with the pointer (a battle): arrow keys and a pad move the pointer instead of the focus,
    /// and the interface leaves them alone. The game sets it for its screens; the desktop host reads it.
    /// </summary>
    public bool KeysSteerPointer { get; set; }

    /// <summary>Clipboard text for pasting; the desktop host keeps it in step with the system clipboard.</summary>
    public Func<string>? ClipboardReader { get; set; }

    /// <summary>Told of every pointer event as it is queued (the desktop host records them for replays).</summary>
    public event Action<PointerEvent>? Queued;

    public void Press(Vector2 screen) => Enqueue(new PointerEvent(PointerEventType.Down, screen));

    public void Release(Vector2 screen) => Enqueue(new PointerEvent(PointerEventType.Up, screen));

    public void Move(Vector2 screen) => Enqueue(new PointerEvent(PointerEventType.Move, screen));

    public void Wheel(Vector2 screen, float delta) => Enqueue(new PointerEvent(PointerEventType.Wheel, screen, delta));

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void Leave() => Enqueue(new PointerEvent(PointerEventType.Leave, PointerPosition));

    private void Enqueue(PointerEvent e)
    {
        _pending.Enqueue(e);
        Queued?.Invoke(e);
    }

    /// <summary>Press and release at one point (both handled in the next frame).</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void PressSecondary(Vector2 screen) => Enqueue(new PointerEvent(PointerEventType.Down, screen, Button: PointerButton.Secondary));

    public void ReleaseSecondary(Vector2 screen) => Enqueue(new PointerEvent(PointerEventType.Up, screen, Button: PointerButton.Secondary));

    /// <summary>A right click: press and release at one point, both handled in the next frame.</summary>
    public void ClickSecondary(Vector2 screen)
    {
        PressSecondary(screen);
        ReleaseSecondary(screen);
    }

    public void TypeText(string text) => _pendingText += text;

    /// <summary>Told of every key press as it is queued (recorded for replays, as pointer events are).</summary>
    public event Action<Key>? KeyQueued;

    public void PressKey(Key key)
    {
        _pendingKeys.Add(key);
        KeyQueued?.Invoke(key);
    }

    public bool KeyPressed(Key key) => _keysThisFrame.Contains(key);

    private readonly List<string> _pendingDrops = [];
    private readonly List<string> _dropsThisFrame = [];

    /// <summary>Where the right button went down this frame outside the interface, if it did; it never presses a button.</summary>
    public Vector2? SecondaryPressThisFrame { get; private set; }

    /// <summary>Files dropped on the window this frame, by path.</summary>
    public IReadOnlyList<string> FilesDroppedThisFrame => _dropsThisFrame;

    /// <summary>The wheel's turn this frame, all its events added up.</summary>
    public float WheelThisFrame { get; private set; }

    public void DropFiles(IEnumerable<string> paths) => _pendingDrops.AddRange(paths);

    /// <summary>Starts a frame's input: this frame's keys and text; its pointer events then come from <see cref="NextPointer"/>.</summary>
    internal void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _keysThisFrame.Clear();
        _keysThisFrame.AddRange(_pendingKeys);
        _pendingKeys.Clear();
        SecondaryPressThisFrame = null;
        _dropsThisFrame.Clear();
        _dropsThisFrame.AddRange(_pendingDrops);
        _pendingDrops.Clear();
        WheelThisFrame = 0;
        TextThisFrame = _pendingText;
        _pendingText = "";
    }

    /// <summary>
    /// The frame's next pointer event, the pointer's state updated as it is taken: a handler sees the state as of its
    /// own event.
    /// </summary>
    internal bool NextPointer(out PointerEvent e)
    {
        if (_pending.Count == 0)
        {
            e = default;
            return false;
        }
        e = _pending.Dequeue();
        if (e.Type == PointerEventType.Wheel)
            WheelThisFrame += e.Wheel;
        if (e.Type == PointerEventType.Leave)
            PointerInside = false;
        else if (e.Type != PointerEventType.Wheel)
        {
            PointerPosition = e.Position;
            PointerInside = true;
        }
        var primary = e.Button == PointerButton.Primary;
        if (e.Type == PointerEventType.Down)
        {
            if (primary)
                PointerHeld = true;
            else
                SecondaryHeld = true;
        }
        else if (e.Type == PointerEventType.Up)
        {
            if (primary)
                PointerHeld = false;
            else
                SecondaryHeld = false;
        }
        return true;
    }

    /// <summary>
    /// The host's word on an event after the interface had it: only a press or release it did not take counts
    /// for the field's state of this frame.
    /// </summary>
    internal void Settle(in PointerEvent e, bool consumed)
    {
        if (consumed)
            return;
        switch (e.Type, e.Button)
        {
            case (PointerEventType.Down, PointerButton.Primary):
                PointerPressedThisFrame = true;
                break;
            case (PointerEventType.Up, PointerButton.Primary):
                PointerReleasedThisFrame = true;
                break;
            case (PointerEventType.Down, PointerButton.Secondary):
                SecondaryPressThisFrame = e.Position;
                break;
        }
    }
}
