/*
 * Replays a recorded input script into a running host. Load turns the text into a list of events
 * ordered by frame, throwing FormatException on the first bad line, so a script is accepted whole
 * or not at all. Feed then walks that list with a cursor that only moves forward, handing each
 * event to the host's input or focus call. Call Feed with rising frame numbers, each time before
 * the host takes that step; replaying from the start needs a newly loaded instance.
 */
using System.Numerics;
using System.Text.Json;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>
/// Pointer presses from a file of JSON lines {"frame":F,"x":X,"y":Y,"type":"down"|"up"|"move"} (with
/// "button":"right" for the right button), in reference canvas coordinates (1080 × 1920), with key presses
/// {"frame":F,"type":"key","key":"Escape"} and focus changes {"frame":F,"type":"focus","focused":false} as
/// <c>--record</c> writes them, and typed text {"frame":F,"type":"text","text":"levels/a.json"}. An event of frame F is queued just
/// before the host's step F (the first step is 0).
/// </summary>
internal sealed class ScriptedInput
{
    private enum Kind
    {
        Down,
        Up,
        Move,
        Key,
        Focus,
        Text,
    }

    /// <summary>
    /// One event of any kind. Members a kind does not use keep their defaults: a key event has a
    /// zero Point, and Secondary is only ever true for pointer events.
    /// </summary>
    private readonly record struct Scripted(int Frame, Kind Kind, Vector2 Point, Key Key, bool Focused, bool Secondary = false, string Text = "");

    private readonly List<Scripted> _events;
    /// <summary>
    /// Index of the first event not yet queued; it equals the count once the script is used up.
    /// </summary>
    private int _next;

    private ScriptedInput(List<Scripted> events) => _events = events;

    /// <summary>A script longer than this is refused: a device or a runaway file must not fill the memory.</summary>
    public const int MaxChars = 16 * 1024 * 1024;

    /// <summary>An event line is some 50 characters; a line past this is not one.</summary>
    public const int MaxLineChars = 1024;

    public static ScriptedInput Load(string path)
    {
        var events = new List<Scripted>();
        // Counts blank lines too, so the number in an error message matches the line in the file.
        var n = 0;
        foreach (var line in ReadLines(path))
        {
            n++;
            if (string.IsNullOrWhiteSpace(line))
                continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                var frame = r.GetProperty("frame").GetInt32();
                var kind = r.GetProperty("type").GetString() switch
                {
                    "down" => Kind.Down,
                    "up" => Kind.Up,
                    "move" => Kind.Move,
                    "key" => Kind.Key,
                    "focus" => Kind.Focus,
                    "text" => Kind.Text,
                    var t => throw new FormatException($"unknown type '{t}'"),
                };
                // A missing button means the left one. Any other value throws instead of falling
                // back to left, and the check runs for every event type, even those that ignore
                // the button.
                var secondary = r.TryGetProperty("button", out var button) && (button.GetString() == "right" ? true : button.GetString() == "left" ? false : throw new FormatException("button is left or right"));
                events.Add(kind switch
                {
                    Kind.Key => new Scripted(frame, kind, default,
                        Enum.TryParse<Key>(r.GetProperty("key").GetString(), out var key) ? key : throw new FormatException("unknown key"), false),
                    Kind.Focus => new Scripted(frame, kind, default, default, r.GetProperty("focused").GetBoolean()),
                    Kind.Text => new Scripted(frame, kind, default, default, false, Text: r.GetProperty("text").GetString() ?? ""),
                    _ => new Scripted(frame, kind, new Vector2(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle()), default, false, secondary),
                });
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // Missing properties, wrong JSON types and unknown names all end up as one
                // exception type with path and line. Errors from ReadLines arise in the loop
                // header, outside this try, so they are not wrapped a second time.
                throw new FormatException($"{path}:{n}: {e.Message}", e);
            }
        }
        // OrderBy is stable, so events of the same frame keep their file order; a down and an up
        // both at frame 5 must not swap.
        return new ScriptedInput(events.OrderBy(e => e.Frame).ToList());
    }

    // Lines read with both caps enforced while reading, not after.
    private static IEnumerable<string> ReadLines(string path)
    {
        // Opened when enumeration starts and closed when it ends or is abandoned. The share mode
        // lets the file be read while another process has it open for writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        var number = 1;
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Counts line breaks as well, and is checked before any character of the new chunk is
            // used.
            total += read;
            if (total > MaxChars)
                throw new FormatException($"{path}: longer than {MaxChars} characters");
            for (var i = 0; i < read; i++)
            {
                var c = buffer[i];
                if (c == '\n')
                {
                    yield return line.ToString();
                    line.Clear();
                    number++;
                }
                else if (c != '\r')
                {
                    // Tested before appending: a line of exactly 1024 characters passes, the
                    // 1025th throws. Carriage returns are dropped and do not count.
                    if (line.Length >= MaxLineChars)
                        throw new FormatException($"{path}:{number}: line longer than {MaxLineChars} characters");
                    line.Append(c);
                }
            }
        }
        // The last line may lack a newline.
        if (line.Length > 0)
            yield return line.ToString();
    }

    /// <summary>Queues this frame's events, mapped from reference coordinates to the play area.</summary>
    public void Feed(int frame, GameHost host)
    {
        // Worked out on every call, so a changed screen size takes effect at once. On a screen 540
        // wide the factor is 540 / 1080 = 0.5, and x = 300 lands at 150.
        var sx = host.Screen.Width / (float)ScreenService.ReferenceWidth;
        var sy = host.Screen.Height / (float)ScreenService.ReferenceHeight;
        // Less-or-equal rather than equal: events of a skipped frame are queued late instead of
        // blocking those behind them.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            var screen = new Vector2(e.Point.X * sx, e.Point.Y * sy);
            switch (e.Kind)
            {
                // The guarded case has to precede the plain one, which matches either button.
                case Kind.Down when e.Secondary:
                    host.Input.PressSecondary(screen);
                    break;
                case Kind.Down:
                    host.Input.Press(screen);
                    break;
                case Kind.Up when e.Secondary:
                    host.Input.ReleaseSecondary(screen);
                    break;
                case Kind.Up:
                    host.Input.Release(screen);
                    break;
                case Kind.Move:
                    host.Input.Move(screen);
                    break;
                case Kind.Key:
                    host.Input.PressKey(e.Key);
                    break;
                case Kind.Focus:
                    host.SetApplicationFocus(e.Focused);
                    break;
                case Kind.Text:
                    host.Input.TypeText(e.Text);
                    break;
            }
        }
    }
}
