/*
 * Turns C# source text into a list of message uses in two passes. The constructor lexes each file
 * and collects its string constants; only then does Uses walk the tokens for Tr calls, so a
 * constant may be declared in a later file than its use. For each call, Arguments splits the
 * argument list and Value resolves one argument to its text or to null. Problems fills while Uses
 * runs, so it has to be read afterwards.
 */
using System.Globalization;
using System.Text;

namespace Quellbrook.Messages;

/// <summary>
/// Finds the texts the code hands to <c>Tr</c>: the literal (or named constant) arguments of Tr.T, Tr.C, Tr.F, Tr.CF,
/// Tr.N and Tr.Mark, read from the C# sources with comments and every kind of string literal told apart, as
/// xgettext's keyword scan does. A text given as anything else (an interpolated string, a sum) is reported: no
/// catalogue can hold it.
/// </summary>
internal sealed class SourceScanner
{
    /// <summary>
    /// Interpolated also covers raw strings: literals that are reported, not read. Other is for
    /// character literals and numbers, whose content is dropped.
    /// </summary>
    private enum Kind { Identifier, Text, Interpolated, Punctuation, Other }

    /// <summary>
    /// Value is the unescaped text for Text; for Interpolated it is the wording the problem message
    /// puts after "is". Line is where the token starts.
    /// </summary>
    private readonly record struct Token(Kind Kind, string Value, string File, int Line);

    private readonly List<(string File, List<Token> Tokens)> _files = new();
    /// <summary>
    /// A null value marks a name declared with different texts, which then resolves to nothing.
    /// </summary>
    private readonly Dictionary<string, string?> _constants = new(StringComparer.Ordinal);

    public List<string> Problems { get; } = new();

    /// <param name="files">Source files as (path shown in references, text).</param>
    public SourceScanner(IEnumerable<(string Path, string Text)> files)
    {
        foreach (var (path, text) in files)
        {
            var tokens = Lex(path, text);
            _files.Add((path, tokens));
            CollectConstants(tokens);
        }
    }

    /// <summary>Every text used, each once with every place it is used, in the order the files and lines give.</summary>
    public List<(string? Context, string Id, string? Plural, bool Format, string File)> Uses()
    {
        // One entry per call: a text used twice is listed twice, and Template.Scan groups them. A
        // second run would add the same problems again.
        var uses = new List<(string?, string, string?, bool, string)>();
        foreach (var (file, tokens) in _files)
            for (var i = 0; i + 3 < tokens.Count; i++)
            {
                // Four tokens make a call, such as Tr . T ( whatever spacing or comments lie
                // between them. The loop moves on by one token, not past the call, so a Tr call
                // inside another's arguments is found too.
                if (tokens[i] is not { Kind: Kind.Identifier, Value: "Tr" } || tokens[i + 1].Value != "." || tokens[i + 2].Kind != Kind.Identifier
                    || tokens[i + 3].Value != "(")
                    continue;
                var method = tokens[i + 2].Value;
                if (method is not ("T" or "C" or "F" or "CF" or "N" or "Mark"))
                    continue;
                var args = Arguments(tokens, i + 4);
                var where = $"{file}:{tokens[i].Line}";
                string? Text(int n, bool required)
                {
                    if (n >= args.Count)
                    {
                        Problems.Add($"{where}: Tr.{method} without its text");
                        return null;
                    }
                    var value = Value(args[n], out var why);
                    // With required false, an argument that is just a variable is passed over;
                    // only one with a reason in why is reported. So for a variable, Tr.T(name)
                    // stays silent while Tr.F(name) gives a problem.
                    if (value == null && (required || why != null))
                        Problems.Add($"{where}: the text of Tr.{method} is {why ?? "not a string literal or a constant"}: no catalogue can hold it");
                    return value;
                }
                switch (method)
                {
                    case "T" or "Mark":
                        if (Text(0, false) is { } id)
                            uses.Add((null, id, null, false, file));
                        break;
                    case "F":
                        if (Text(0, true) is { } format)
                            uses.Add((null, format, null, true, file));
                        break;
                    case "C" or "CF":
                        // A context that gives null stops the && before the text is looked at, so
                        // the call gives one problem at most.
                        if (Text(0, true) is { } context && Text(1, method == "CF") is { } cid)
                            uses.Add((context, cid, null, method == "CF", file));
                        break;
                    case "N":
                        // Both forms must be readable, or the call gives no entry. N counts as a
                        // format without further checks.
                        if (Text(0, true) is { } singular && Text(1, true) is { } plural)
                            uses.Add((null, singular, plural, true, file));
                        break;
                }
            }
        return uses;
    }

    /// <summary>A literal, or a constant's name (its last part); null for anything else, with why when it is an interpolation.</summary>
    private string? Value(List<Token> arg, out string? why)
    {
        why = null;
        if (arg.Count == 1 && arg[0].Kind == Kind.Text)
            return arg[0].Value;
        if (arg.Count == 1 && arg[0].Kind == Kind.Interpolated)
        {
            why = arg[0].Value;
            return null;
        }
        // "a" + b: a text put together at run time.
        for (var k = 0; k + 1 < arg.Count; k++)
            if ((arg[k].Kind is Kind.Text or Kind.Interpolated && arg[k + 1].Value == "+") || (arg[k].Value == "+" && arg[k + 1].Kind is Kind.Text or Kind.Interpolated))
            {
                why = "built from pieces";
                return null;
            }
        // A.B.Name: a constant, when exactly one constant of that name exists.
        var names = arg.Where((t, n) => n % 2 == 0).ToList();
        var dots = arg.Where((t, n) => n % 2 == 1).ToList();
        // A.B.Title splits into the names A, B, Title and two dots, and only Title is looked up.
        // Anything else, such as a call or an indexer, breaks the pattern and gives null with no
        // reason.
        if (names.Count == 0 || names.Any(t => t.Kind != Kind.Identifier) || dots.Any(t => t.Value != "."))
            return null;
        return _constants.TryGetValue(names[^1].Value, out var value) ? value : null;
    }

    /// <summary>
    /// Splits the tokens from start, the first one after the opening parenthesis, at commas outside
    /// inner brackets, up to the matching close. In Tr.F("{0}", f(a, b)) depth is 1 at the inner
    /// comma, so two arguments come out.
    /// </summary>
    private static List<List<Token>> Arguments(List<Token> tokens, int start)
    {
        var args = new List<List<Token>> { new() };
        var depth = 0;
        for (var i = start; i < tokens.Count; i++)
        {
            var v = tokens[i];
            // Checking the kind first keeps a bracket or comma that is the text of a literal from
            // counting.
            if (v.Kind == Kind.Punctuation)
            {
                if (v.Value is "(" or "[" or "{")
                    depth++;
                else if (v.Value is ")" or "]" or "}")
                {
                    if (depth == 0)
                        break;
                    depth--;
                }
                else if (v.Value == "," && depth == 0)
                {
                    args.Add(new());
                    continue;
                }
            }
            args[^1].Add(v);
        }
        // Tr.T() leaves one empty list; clearing it lets the caller report the missing text.
        if (args.Count == 1 && args[0].Count == 0)
            args.Clear();
        return args;
    }

    /// <summary>
    /// Takes only const string Name = "text"; with the semicolon right after the literal, so a
    /// constant built as a sum is not mistaken for its first piece.
    /// </summary>
    private void CollectConstants(List<Token> tokens)
    {
        for (var i = 0; i + 4 < tokens.Count; i++)
            if (tokens[i].Value == "const" && tokens[i + 1].Value == "string" && tokens[i + 2].Kind == Kind.Identifier && tokens[i + 3].Value == "="
                && tokens[i + 4].Kind == Kind.Text && i + 5 < tokens.Count && tokens[i + 5].Value == ";")
            {
                var name = tokens[i + 2].Value;
                // Null sticks: with "a", "b", "a" declared in turn, the second stores null, and
                // the third differs from null and stores it again.
                var value = tokens[i + 4].Value;
                // Two constants of one name with different texts: a use by that name is ambiguous.
                _constants[name] = _constants.TryGetValue(name, out var before) && before != value ? null : value;
            }
    }

    /// <summary>
    /// Comments and white space leave no token, so the scans can compare neighbours directly. The
    /// order of the branches matters: three quotes are tested before one, or a raw string would
    /// read as an empty literal. A token is added before the line breaks inside it are counted, so
    /// it carries its first line.
    /// </summary>
    private List<Token> Lex(string file, string s)
    {
        var tokens = new List<Token>();
        var line = 1;
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '\n')
            {
                line++;
                i++;
            }
            else if (char.IsWhiteSpace(c))
                i++;
            else if (c == '/' && At(s, i + 1) == '/')
            {
                // Stops at the line break, leaving it for the first branch to count.
                while (i < s.Length && s[i] != '\n')
                    i++;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                line += Count(s, i, end);
                i = end;
            }
            else if (c == '"' && At(s, i + 1) == '"' && At(s, i + 2) == '"')
            {
                var start = i;
                i = SkipRaw(s, i);
                tokens.Add(new Token(Kind.Interpolated, "a raw string literal", file, line));
                line += Count(s, start, i);
            }
            else if (c == '"' || (c == '@' && At(s, i + 1) == '"'))
            {
                var start = i;
                var verbatim = c == '@';
                if (verbatim)
                    i++;
                tokens.Add(new Token(Kind.Text, ReadString(s, ref i, verbatim), file, line));
                line += Count(s, start, i);
            }
            else if (c == '$' || ((c == '@') && At(s, i + 1) == '$'))
            {
                var start = i;
                var verbatim = false;
                while (i < s.Length && s[i] is '$' or '@')
                {
                    // The prefix may be $@, @$ or several $ signs; an @ anywhere in it makes the
                    // literal verbatim.
                    verbatim |= s[i] == '@';
                    i++;
                }
                if (At(s, i) == '"' && At(s, i + 1) == '"' && At(s, i + 2) == '"')
                    i = SkipRaw(s, i);
                else
                    i = SkipInterpolated(s, i, verbatim);
                tokens.Add(new Token(Kind.Interpolated, "an interpolated string", file, line));
                line += Count(s, start, i);
            }
            else if (c == '\'')
            {
                i++;
                // An escape takes two characters, so '\'' ends at its last quote. Without this
                // branch, '"' would open a string.
                while (i < s.Length && s[i] != '\'')
                    i += s[i] == '\\' ? 2 : 1;
                i++;
                tokens.Add(new Token(Kind.Other, "'", file, line));
            }
            else if (char.IsLetter(c) || c == '_')
            {
                var start = i;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_'))
                    i++;
                tokens.Add(new Token(Kind.Identifier, s[start..i], file, line));
            }
            else if (char.IsDigit(c))
            {
                // Takes 0x1F, 1.5f and 1_000 whole, so their letters give no identifier and their
                // dot no punctuation.
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] is '.' or '_'))
                    i++;
                tokens.Add(new Token(Kind.Other, "0", file, line));
            }
            else
            {
                // One character per token: => becomes = and then >.
                tokens.Add(new Token(Kind.Punctuation, c.ToString(), file, line));
                i++;
            }
        }
        return tokens;
    }

    /// <summary>
    /// The null character past the end lets callers look ahead without a bounds check.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>
    /// The range may reach beyond the text, as ReadString steps over a closing quote even where the
    /// text ended without one.
    /// </summary>
    private static int Count(string s, int from, int to)
    {
        var n = 0;
        for (var k = from; k < to && k < s.Length; k++)
            if (s[k] == '\n')
                n++;
        return n;
    }

    /// <summary>A regular or verbatim literal's value; <paramref name="i"/> starts at its opening quote and ends past the closing one.</summary>
    private static string ReadString(string s, ref int i, bool verbatim)
    {
        var b = new StringBuilder();
        i++;
        while (i < s.Length)
        {
            var c = s[i];
            if (verbatim)
            {
                // A doubled quote stands for one, so @"a""b" gives a"b; backslashes are ordinary
                // characters here.
                if (c == '"' && At(s, i + 1) == '"')
                {
                    b.Append('"');
                    i += 2;
                    continue;
                }
                if (c == '"')
                    break;
                b.Append(c);
                i++;
                continue;
            }
            // A line break ends an unclosed regular literal, so it cannot swallow the lines of
            // code after it.
            if (c == '"' || c == '\n')
                break;
            if (c != '\\')
            {
                b.Append(c);
                i++;
                continue;
            }
            var e = At(s, i + 1);
            i += 2;
            switch (e)
            {
                case 'n': b.Append('\n'); break;
                case 't': b.Append('\t'); break;
                case 'r': b.Append('\r'); break;
                case '0': b.Append('\0'); break;
                case 'a': b.Append('\a'); break;
                case 'b': b.Append('\b'); break;
                case 'f': b.Append('\f'); break;
                case 'v': b.Append('\v'); break;
                case 'u':
                    b.Append((char)int.Parse(s.AsSpan(i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                case 'x':
                    {
                        var start = i;
                        // Takes up to four hex digits and stops at the first other character:
                        // \x41G gives A, then G.
                        while (i < s.Length && i - start < 4 && char.IsAsciiHexDigit(s[i]))
                            i++;
                        b.Append((char)int.Parse(s.AsSpan(start, i - start), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        break;
                    }
                // Covers \", \\ and \', which stand for the character itself.
                default: b.Append(e); break;
            }
        }
        i++;
        return b.ToString();
    }

    /// <summary>
    /// The closing run must be as long as the opening one: a literal opened by four quotes passes
    /// over three inside it. Without a closing run, the rest of the text is skipped.
    /// </summary>
    private static int SkipRaw(string s, int i)
    {
        var quotes = 0;
        while (At(s, i + quotes) == '"')
            quotes++;
        var fence = new string('"', quotes);
        var end = s.IndexOf(fence, i + quotes, StringComparison.Ordinal);
        return end < 0 ? s.Length : end + quotes;
    }

    /// <summary>Past an interpolated literal whose opening quote is at <paramref name="i"/>: holes may hold strings of their own.</summary>
    private static int SkipInterpolated(string s, int i, bool verbatim)
    {
        i++;
        while (i < s.Length)
        {
            var c = s[i];
            // A doubled brace is text, so it has to be tested before the single one that opens a
            // hole.
            if (c == '{' && At(s, i + 1) == '{')
                i += 2;
            else if (c == '{')
                i = SkipHole(s, i + 1);
            else if (!verbatim && c == '\\')
                i += 2;
            else if (verbatim && c == '"' && At(s, i + 1) == '"')
                i += 2;
            else if (c == '"')
                return i + 1;
            else
                i++;
        }
        // Without a closing quote the index is at or past the end, which ends the callers' loops
        // too.
        return i;
    }

    /// <summary>
    /// Starts after the opening brace and returns the index past the one that closes the hole. In
    /// {f(new { A = 1 })} depth goes 1, 2, 1, 0, and the last brace, met at 0, ends it.
    /// SkipInterpolated and this method call each other for nested literals.
    /// </summary>
    private static int SkipHole(string s, int i)
    {
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"')
            {
                // Only the end position is kept. Reading the inner literal whole keeps a brace or
                // bracket in it from changing depth.
                var dummy = i;
                ReadString(s, ref dummy, false);
                i = dummy;
            }
            else if (c == '$' && At(s, i + 1) == '"')
                i = SkipInterpolated(s, i + 1, false);
            else if (c == '\'')
            {
                // Likewise a character literal such as '}' must not close the hole.
                i++;
                while (i < s.Length && s[i] != '\'')
                    i += s[i] == '\\' ? 2 : 1;
                i++;
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
                i++;
            }
            else if (c is ')' or ']')
            {
                depth--;
                i++;
            }
            else if (c == '}')
            {
                if (depth == 0)
                    return i + 1;
                depth--;
                i++;
            }
            else
                i++;
        }
        return i;
    }
}
