using System.Numerics;
using System.Text.Json;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>
/// Pointer presses from a file of JSON lines {"frame":F,"x":X,"y":Y,"type":"down"|"up"|"move"}, in reference
/// canvas coordinates (1080 × 1920). An event of frame F is queued just before the host's step F (the first step is 0).
/// </summary>
internal sealed class ScriptedInput
{
    private readonly List<(int Frame, Vector2 Point, PointerEventType Type)> _events;
    private int _next;

    private ScriptedInput(List<(int, Vector2, PointerEventType)> events) => _events = events;

    /// <summary>A script longer than this is refused: a device or a runaway file must not fill the memory.</summary>
    public const int MaxChars = 16 * 1024 * 1024;

    /// <summary>An event line is some 50 characters; a line past this is not one.</summary>
    public const int MaxLineChars = 1024;

    public static ScriptedInput Load(string path)
    {
        var events = new List<(int, Vector2, PointerEventType)>();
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
                var type = r.GetProperty("type").GetString() switch
                {
                    "down" => PointerEventType.Down,
                    "up" => PointerEventType.Up,
                    "move" => PointerEventType.Move,
                    var t => throw new FormatException($"unknown type '{t}'"),
                };
                events.Add((r.GetProperty("frame").GetInt32(), new Vector2(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle()), type));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{n}: {e.Message}", e);
            }
        }
        return new ScriptedInput(events.OrderBy(e => e.Item1).ToList());
    }

    // Lines read with both caps enforced while reading, not after.
    private static IEnumerable<string> ReadLines(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        var number = 1;
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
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
                    if (line.Length >= MaxLineChars)
                        throw new FormatException($"{path}:{number}: line longer than {MaxLineChars} characters");
                    line.Append(c);
                }
            }
        }
        if (line.Length > 0)
            yield return line.ToString();
    }

    /// <summary>Queues this frame's events, mapped from reference coordinates to the play area.</summary>
    public void Feed(int frame, GameHost host)
    {
        var sx = host.Screen.Width / (float)ScreenService.ReferenceWidth;
        var sy = host.Screen.Height / (float)ScreenService.ReferenceHeight;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var (_, p, type) = _events[_next++];
            var screen = new Vector2(p.X * sx, p.Y * sy);
            switch (type)
            {
                case PointerEventType.Down:
                    host.Input.Press(screen);
                    break;
                case PointerEventType.Up:
                    host.Input.Release(screen);
                    break;
                default:
                    host.Input.Move(screen);
                    break;
            }
        }
    }
}
