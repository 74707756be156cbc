using System.Text;

namespace Quellbrook.Game.Tests.Architecture;

/// <summary>C# source with its comments and literal text taken out, so only code is left to read names from.</summary>
internal static class SourceText
{
    /// <summary>
    /// Comments and the text of string and character literals become spaces (line breaks are kept); the holes of
    /// an interpolated string stay, since they are code.
    /// </summary>
    public static string CodeOnly(string source)
    {
        var output = new StringBuilder(source.Length);
        var i = 0;
        Code(source, ref i, output, endAtBrace: false);
        return output.ToString();
    }

    /// <summary>The parts of <paramref name="code"/> outside every brace: where top-level types are declared.</summary>
    public static IEnumerable<string> TopLevel(string code)
    {
        var depth = 0;
        var part = new StringBuilder();
        foreach (var c in code)
        {
            if (c == '{')
            {
                if (depth == 0)
                {
                    yield return part.ToString();
                    part.Clear();
                }

                depth++;
            }
            else if (c == '}')
            {
                depth--;
            }
            else if (depth == 0)
            {
                part.Append(c);
            }
        }

        yield return part.ToString();
    }

    // Copies code until the end, or (inside an interpolation hole) until the brace that closes it.
    private static void Code(string s, ref int i, StringBuilder output, bool endAtBrace)
    {
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                while (i < s.Length && s[i] != '\n')
                    i++;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                i += 2;
                while (i < s.Length && !(s[i] == '*' && At(s, i + 1) == '/'))
                    Blank(s[i++], output);
                i += 2;
            }
            else if (c == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'')
                    i += s[i] == '\\' ? 2 : 1;
                i++;
                output.Append(' ');
            }
            else if (c is '"' or '$' or '@' && StringStart(s, i) is var (length, interpolated, verbatim, quotes) && length > 0)
            {
                i += length;
                Literal(s, ref i, output, interpolated, verbatim, quotes);
            }
            else if (endAtBrace && c == '{')
            {
                depth++;
                output.Append(c);
                i++;
            }
            else if (endAtBrace && c == '}')
            {
                if (depth == 0)
                    return;
                depth--;
                output.Append(c);
                i++;
            }
            else
            {
                output.Append(c);
                i++;
            }
        }
    }

    // The prefix of a string literal at i: its length, whether it is interpolated or verbatim, and how many quotes open it.
    private static (int Length, bool Interpolated, bool Verbatim, int Quotes) StringStart(string s, int i)
    {
        var at = i;
        var interpolated = false;
        var verbatim = false;
        while (at < s.Length && s[at] is '$' or '@')
        {
            interpolated |= s[at] == '$';
            verbatim |= s[at] == '@';
            at++;
        }

        if (At(s, at) != '"')
            return (0, false, false, 0);
        var quotes = 0;
        while (At(s, at + quotes) == '"')
            quotes++;

        // "" is an empty literal, not the start of a raw one.
        if (quotes == 2)
            quotes = 1;
        if (quotes >= 3)
            verbatim = true;
        return (at - i + quotes, interpolated, verbatim, quotes);
    }

    private static void Literal(string s, ref int i, StringBuilder output, bool interpolated, bool verbatim, int quotes)
    {
        output.Append(' ');
        while (i < s.Length)
        {
            var c = s[i];
            if (!verbatim && c == '\\')
            {
                i += 2;
            }
            else if (c == '"' && quotes == 1 && verbatim && At(s, i + 1) == '"')
            {
                i += 2;
            }
            else if (c == '"' && Closes(s, i, quotes))
            {
                i += quotes;
                return;
            }
            else if (interpolated && c == '{' && At(s, i + 1) == '{')
            {
                i += 2;
            }
            else if (interpolated && c == '{')
            {
                i++;
                output.Append(' ');
                Code(s, ref i, output, endAtBrace: true);
                output.Append(' ');
                i++;
            }
            else
            {
                Blank(c, output);
                i++;
            }
        }
    }

    private static bool Closes(string s, int at, int quotes)
    {
        for (var k = 0; k < quotes; k++)
        {
            if (At(s, at + k) != '"')
                return false;
        }

        return true;
    }

    private static void Blank(char c, StringBuilder output) => output.Append(c == '\n' ? '\n' : ' ');

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}
