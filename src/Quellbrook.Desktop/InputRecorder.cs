using System.Globalization;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>
/// Writes the pointer events that reach the game as JSON lines in the <c>--input</c> format (frame, x and y in
/// reference canvas coordinates, type, <c>"button":"right"</c> for the right button): every press and release, and the
/// moves while a button is held (a drag scrolls a list or paints); and, because they pause a battle, key presses (<c>"type":"key","key":"Escape"</c>) and focus
/// changes (<c>"type":"focus","focused":false</c>). Replayed with the same seed and a fixed step, a game played by
/// hand runs again frame for frame.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    private readonly GameHost _host;
    private readonly StreamWriter _writer;
    private bool _held;

    public InputRecorder(GameHost host, string path)
    {
        _host = host;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(full, false) { AutoFlush = true };
        host.Input.Queued += Record;
        host.Input.KeyQueued += RecordKey;
        host.FocusChanged += RecordFocus;
    }

    // Key presses and focus changes are queued before the host's step F too.
    private void RecordKey(Key key) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"frame\":{_host.Time.FrameCount},\"type\":\"key\",\"key\":\"{key}\"}}"));

    private void RecordFocus(bool focused) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frame\":{_host.Time.FrameCount},\"type\":\"focus\",\"focused\":{(focused ? "true" : "false")}}}"));

    private void Record(PointerEvent e)
    {
        string type;
        switch (e.Type)
        {
            case PointerEventType.Down:
                _held = true;
                type = e.Button == PointerButton.Secondary ? "down\",\"button\":\"right" : "down";
                break;
            case PointerEventType.Up:
                _held = false;
                type = e.Button == PointerButton.Secondary ? "up\",\"button\":\"right" : "up";
                break;
            case PointerEventType.Move when _held:
                type = "move";
                break;
            default:
                return;
        }
        // Queued before the host's step F, as a scripted event of frame F is.
        var frame = _host.Time.FrameCount;
        var x = e.Position.X * ScreenService.ReferenceWidth / _host.Screen.Width;
        var y = e.Position.Y * ScreenService.ReferenceHeight / _host.Screen.Height;
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"frame\":{frame},\"x\":{x},\"y\":{y},\"type\":\"{type}\"}}"));
    }

    public void Dispose()
    {
        _host.Input.Queued -= Record;
        _host.Input.KeyQueued -= RecordKey;
        _host.FocusChanged -= RecordFocus;
        _writer.Dispose();
    }
}
