/*
 * Turns a marked-up string into a flat list of tokens, each carrying the size, colour and weight
 * in force at its place. Parse walks the text once and hands each bracketed piece to ApplyTag,
 * which changes the running style through ref parameters. Opening size and colour tags push the
 * previous value on a stack for the closing tag to restore, while bold is a depth count. When
 * ApplyTag refuses a tag, its "<" becomes an ordinary character and the walk goes on from the next
 * one.
 */
using System.Globalization;

namespace Quellbrook.Engine;

/// <summary>
/// The rich text of the interface: &lt;sprite=N&gt; (an inline icon, cell N of the sprite sheet), &lt;size=N&gt; /
/// &lt;size=N%&gt; … &lt;/size&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;,
/// &lt;i&gt; … &lt;/i&gt; (accepted, drawn upright), &lt;br&gt; and "\n" for line breaks. Anything else between angle
/// brackets, and any tag with a value it cannot read, is shown as the text it is.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Case is ignored here because ApplyTag lowercases the tag name but not its value.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["orange"] = new(1f, 0.5f, 0f),
        ["purple"] = new(0.63f, 0.13f, 0.94f),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
    };

    /// <summary>
    /// A sprite index must be below spriteCount. With rich off, tags stay plain text, but line
    /// breaks still split.
    /// </summary>
    public static List<RichToken> Parse(string text, float size, Color color, bool bold = false, int spriteCount = 4, bool rich = true)
    {
        // Each token uses up at least one character, so this capacity is enough.
        var tokens = new List<RichToken>(text.Length);
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        // A bold start counts as one open level, so an unmatched closing b tag turns it off.
        var boldDepth = bold ? 1 : 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // Dropped so that "\r\n" gives one line break, not two.
            if (ch == '\r')
                continue;
            if (ch == '\n')
            {
                tokens.Add(new RichToken(RichTokenKind.LineBreak, '\n', -1, size, color, boldDepth > 0, i));
                continue;
            }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                // A tag may not contain another "<": in "a < b <b>" the first bracket stays text
                // and the second opens the tag.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, ref size, ref color, ref boldDepth, sizes, colors, spriteCount, out var sprite, out var lineBreak))
                    {
                        if (sprite >= 0)
                            tokens.Add(new RichToken(RichTokenKind.Sprite, 0, sprite, size, color, boldDepth > 0, i));
                        if (lineBreak)
                            tokens.Add(new RichToken(RichTokenKind.LineBreak, '\n', -1, size, color, boldDepth > 0, i));
                        // Jumps to the ">", and the loop's own step then moves past it.
                        i = close;
                        continue;
                    }
                }
            }
            int cp = ch;
            // A surrogate pair becomes one token indexed at its first half, and the extra step
            // skips the second. A lone half goes through with its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                tokens.Add(new RichToken(RichTokenKind.Char, cp, -1, size, color, boldDepth > 0, i));
                i++;
                continue;
            }
            tokens.Add(new RichToken(RichTokenKind.Char, cp, -1, size, color, boldDepth > 0, i));
        }
        return tokens;
    }

    private static bool ApplyTag(string tag, ref float size, ref Color color, ref int bold, Stack<float> sizes, Stack<Color> colors,
        int spriteCount, out int sprite, out bool lineBreak)
    {
        sprite = -1;
        lineBreak = false;
        var eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim().ToLowerInvariant();
        // Null means there was no "=", which the cases below test, so "b=1" matches none of them
        // and stays text.
        var value = eq < 0 ? null : Unquote(tag[(eq + 1)..].Trim());
        switch (name)
        {
            case "b" when value == null:
                bold++;
                return true;
            case "/b" when value == null:
                bold = Math.Max(0, bold - 1);
                return true;
            case "i" or "/i" when value == null:
                return true;
            case "br" or "br/" or "br /" when value == null:
                lineBreak = true;
                return true;
            case "/size" when value == null:
                // A closing tag with nothing to close is still accepted: it vanishes from the text
                // and changes nothing.
                if (sizes.Count > 0)
                    size = sizes.Pop();
                return true;
            case "/color" when value == null:
                if (colors.Count > 0)
                    color = colors.Pop();
                return true;
            case "size" when value != null:
                if (!TryParseSize(value, size, out var newSize))
                    return false;
                // Pushed after the value has parsed, so a refused tag leaves no stray entry for a
                // later closing tag to pop.
                sizes.Push(size);
                size = newSize;
                return true;
            case "color" when value != null:
                if (!TryParseColor(value, out var c))
                    return false;
                colors.Push(color);
                color = c;
                return true;
            case "sprite" when value != null:
                // NumberStyles.None takes digits alone, without sign or spaces, so n cannot be
                // negative and the upper bound is the one left to check.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n >= spriteCount)
                    return false;
                sprite = n;
                return true;
            default:
                return false;
        }
    }

    private static string Unquote(string v) => v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    private static bool TryParseSize(string v, float current, out float size)
    {
        size = current;
        var percent = v.EndsWith('%');
        var number = percent ? v[..^1] : v;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || float.IsInfinity(n))
            return false;
        // A percentage applies to the size in force, so nested tags multiply: at 40, "50%" gives
        // 20 and another inside it gives 10.
        size = percent ? current * n / 100f : n;
        return true;
    }

    public static bool TryParseColor(string v, out Color color)
    {
        color = Color.White;
        if (Named.TryGetValue(v, out color))
            return true;
        if (v.Length is not (7 or 9) || v[0] != '#')
            return false;
        if (!uint.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
            return false;
        // Six digits carry no alpha, so full opacity is shifted in: FF8000 becomes FF8000FF,
        // matching the eight-digit layout.
        if (v.Length == 7)
            bits = bits << 8 | 0xFF;
        // Bytes come out from the highest down as red, green, blue and alpha; each cast keeps the
        // lowest eight bits.
        color = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }
}
