/*
 * Turns a catalogue's plural header into a function that picks which form goes with a number.
 * Parse splits the header into its fields and gives the expression to the nested Parser, where one
 * method per precedence level calls the next tighter one and combines the delegates it gets back.
 * The text is therefore read once, and IndexOf only runs the resulting delegate. Comparisons and
 * logic yield 1 or 0 as in C, and a condition holds when its value is not 0. Malformed text fails
 * in Parse, while an evaluation that divides by zero or leaves the range falls back to form 0.
 */
namespace Quellbrook.Engine;

/// <summary>
/// A catalogue's plural rule, from its "Plural-Forms" header: "nplurals=3; plural=(n==1 ? 0 : n%10>=2 &amp;&amp;
/// n%10&lt;=4 &amp;&amp; (n%100&lt;10 || n%100&gt;=20) ? 1 : 2);". The expression is C's, over the one variable n:
/// ?:, ||, &amp;&amp;, ==, !=, &lt;, &lt;=, &gt;, &gt;=, +, -, *, /, %, !, parentheses and whole numbers.
/// </summary>
public sealed class PluralRule
{
    /// <summary>English's rule, and any catalogue's that names none: one form for 1, another for the rest.</summary>
    public static PluralRule Germanic { get; } = new(2, n => n == 1 ? 0 : 1);

    private readonly Func<long, long> _index;

    private PluralRule(int count, Func<long, long> index)
    {
        Count = count;
        _index = index;
    }

    /// <summary>How many forms each plural entry has (nplurals).</summary>
    public int Count { get; }

    /// <summary>The form for the number <paramref name="n"/>: 0 to <see cref="Count"/> − 1.</summary>
    public int IndexOf(long n)
    {
        long i;
        try
        {
            i = _index(n);
        }
        catch (DivideByZeroException)
        {
            // A divisor that depends on n, as in 10 % n with n = 0, fails only for certain
            // numbers, so it surfaces here and not in Parse.
            return 0;
        }
        // The expression is not checked against nplurals when parsed. With two forms, a result of
        // 2 becomes 0, so the caller's index stays below Count.
        return i >= 0 && i < Count ? (int)i : 0;
    }

    /// <summary>The rule of a "Plural-Forms" header value; a value it cannot read is an error that names why.</summary>
    public static PluralRule Parse(string header)
    {
        int? count = null;
        string? expression = null;
        // Fields may come in either order, and a repeated name overwrites the earlier value.
        // Unknown names and parts without '=' are ignored.
        foreach (var part in header.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first '=' separates name from value, so "plural=n==1" keeps "n==1" whole.
            var eq = part.IndexOf('=');
            if (eq < 0)
                continue;
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            // NumberStyles.None admits digits alone, so a sign such as "+2" is refused along with
            // 0 and 17.
            if (name == "nplurals")
                count = int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var c) && c is >= 1 and <= 16
                    ? c
                    : throw new FormatException($"nplurals={value} is not a number of forms from 1 to 16");
            else if (name == "plural")
                expression = value;
        }
        if (count == null)
            throw new FormatException("no nplurals=N");
        if (expression == null)
            throw new FormatException("no plural=EXPRESSION");
        var parser = new Parser(expression);
        var index = parser.Ternary();
        // Ternary stops at the first token it cannot use and reports nothing, so this call must
        // follow it: "n==1)" would otherwise pass as "n==1".
        parser.End();
        return new PluralRule(count.Value, index);
    }

    /// <summary>Recursive descent over C's precedence, from ?: down to the unary operators.</summary>
    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character. It only moves forward, because each choice is
        /// settled by looking at the coming characters.
        /// </summary>
        private int _at;

        public void End()
        {
            Skip();
            if (_at < text.Length)
                throw Error($"unexpected '{text[_at]}'");
        }

        /// <summary>
        /// Both branches recurse into Ternary, which makes the operator group to the right: "a ? 0
        /// : b ? 1 : 2" reads as "a ? 0 : (b ? 1 : 2)". Only the chosen branch is evaluated.
        /// </summary>
        public Func<long, long> Ternary()
        {
            var condition = Or();
            if (!Take("?"))
                return condition;
            var then = Ternary();
            if (!Take(":"))
                throw Error("'?' without ':'");
            var otherwise = Ternary();
            return n => condition(n) != 0 ? then(n) : otherwise(n);
        }

        private Func<long, long> Or()
        {
            var left = And();
            while (Take("||"))
            {
                // The lambda captures variables, not their values. Without a fresh copy per round
                // it would read the reassigned left, which is the lambda itself, and recurse
                // without end.
                var l = left;
                var r = And();
                left = n => l(n) != 0 || r(n) != 0 ? 1 : 0;
            }
            return left;
        }

        private Func<long, long> And()
        {
            var left = Equality();
            while (Take("&&"))
            {
                var l = left;
                var r = Equality();
                // The right side runs only when the left is non-zero, so "n != 0 && 10 % n == 0"
                // does not divide by zero for n = 0.
                left = n => l(n) != 0 && r(n) != 0 ? 1 : 0;
            }
            return left;
        }

        private Func<long, long> Equality()
        {
            var left = Relation();
            while (true)
            {
                var l = left;
                if (Take("=="))
                {
                    var r = Relation();
                    left = n => l(n) == r(n) ? 1 : 0;
                }
                else if (Take("!="))
                {
                    var r = Relation();
                    left = n => l(n) != r(n) ? 1 : 0;
                }
                else
                    return left;
            }
        }

        /// <summary>
        /// Chains compare the 1 or 0 of the step before: "1 &lt; n &lt; 3" means "(1 &lt; n) &lt;
        /// 3", which is true for every n.
        /// </summary>
        private Func<long, long> Relation()
        {
            var left = Sum();
            while (true)
            {
                var l = left;
                if (Take("<="))
                {
                    var r = Sum();
                    left = n => l(n) <= r(n) ? 1 : 0;
                }
                else if (Take(">="))
                {
                    var r = Sum();
                    left = n => l(n) >= r(n) ? 1 : 0;
                }
                else if (Take("<"))
                {
                    var r = Sum();
                    left = n => l(n) < r(n) ? 1 : 0;
                }
                else if (Take(">"))
                {
                    var r = Sum();
                    left = n => l(n) > r(n) ? 1 : 0;
                }
                else
                    return left;
            }
        }

        /// <summary>
        /// Looping instead of recursing groups to the left: for n = 5, "n - 2 - 1" is (5 - 2) - 1 =
        /// 2, not 5 - (2 - 1) = 4.
        /// </summary>
        private Func<long, long> Sum()
        {
            var left = Product();
            while (true)
            {
                var l = left;
                if (Take("+"))
                {
                    var r = Product();
                    left = n => l(n) + r(n);
                }
                else if (Take("-"))
                {
                    var r = Product();
                    left = n => l(n) - r(n);
                }
                else
                    return left;
            }
        }

        private Func<long, long> Product()
        {
            var left = Unary();
            while (true)
            {
                var l = left;
                if (Take("*"))
                {
                    var r = Unary();
                    left = n => l(n) * r(n);
                }
                else if (Take("/"))
                {
                    var r = Unary();
                    left = n => l(n) / r(n);
                }
                else if (Take("%"))
                {
                    var r = Unary();
                    left = n => l(n) % r(n);
                }
                else
                    return left;
            }
        }

        private Func<long, long> Unary()
        {
            // "!=" is an operator of its own, not a negation.
            Skip();
            if (_at < text.Length && text[_at] == '!' && !(_at + 1 < text.Length && text[_at + 1] == '='))
            {
                _at++;
                // Recursing here lets negations stack: "!!n" gives 1 for any n other than 0.
                var operand = Unary();
                return n => operand(n) == 0 ? 1 : 0;
            }
            return Primary();
        }

        private Func<long, long> Primary()
        {
            Skip();
            if (Take("("))
            {
                // Parentheses restart at the loosest level, so even a whole ?: may stand inside
                // them.
                var inner = Ternary();
                if (!Take(")"))
                    throw Error("'(' without ')'");
                return inner;
            }
            // The variable must stand alone: "n1" fails this test, holds no leading digit either,
            // and ends as "unexpected 'n'".
            if (_at < text.Length && text[_at] == 'n' && !(_at + 1 < text.Length && char.IsLetterOrDigit(text[_at + 1])))
            {
                _at++;
                return n => n;
            }
            var start = _at;
            while (_at < text.Length && char.IsAsciiDigit(text[_at]))
                _at++;
            if (_at == start)
                throw Error(_at < text.Length ? $"unexpected '{text[_at]}'" : "the expression ends early");
            var value = long.Parse(text.AsSpan(start, _at - start), System.Globalization.CultureInfo.InvariantCulture);
            return _ => value;
        }

        /// <summary>
        /// Moves past the token only on a match; a miss consumes nothing but white space, so
        /// callers can try one operator after another. At the end of the text the comparison simply
        /// fails.
        /// </summary>
        private bool Take(string token)
        {
            Skip();
            if (string.CompareOrdinal(text, _at, token, 0, token.Length) != 0)
                return false;
            // "<" is not the start of "<=", "|" alone is no operator.
            if (token is "<" or ">" && _at + 1 < text.Length && text[_at + 1] == '=')
                return false;
            _at += token.Length;
            return true;
        }

        private void Skip()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
                _at++;
        }

        /// <summary>
        /// The position is counted from 1 within the expression, not the whole header: "n=1" is
        /// reported at character 2.
        /// </summary>
        private FormatException Error(string what) => new($"plural={text}: {what} at character {_at + 1}");
    }
}
