/*
 * Tests PluralRule, which parses a gettext Plural-Forms header and evaluates its C-like expression
 * to pick the index of a plural form. Each test hands Parse a whole header, and those that expect
 * an answer then call IndexOf with a count. Bad syntax fails in Parse, while an unusable result is
 * settled in IndexOf.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Language;

public class PluralRuleTests
{
    private const string Polish = "nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";
    private const string French = "nplurals=2; plural=(n > 1);";
    private const string Japanese = "nplurals=1; plural=0;";
    private const string Irish = "nplurals=5; plural=n==1 ? 0 : n==2 ? 1 : (n>2 && n<7) ? 2 :(n>6 && n<11) ? 3 : 4;";
    private const string Slovenian = "nplurals=4; plural=(n%100==1 ? 0 : n%100==2 ? 1 : n%100==3 || n%100==4 ? 2 : 3);";

    /// <summary>
    /// Polish takes 22 to form 1, as 22%10 is 2 and 22%100 is at least 20, but 112 to form 2, as
    /// 112%100 is 12. The last row needs C precedence: for n = 4 it compares 7 &gt; 5, and true
    /// counts as index 1.
    /// </summary>
    [Theory]
    [InlineData(Polish, 1, 0)]
    [InlineData(Polish, 3, 1)]
    [InlineData(Polish, 5, 2)]
    [InlineData(Polish, 13, 2)]
    [InlineData(Polish, 22, 1)]
    [InlineData(Polish, 112, 2)]
    [InlineData(French, 0, 0)]
    [InlineData(French, 1, 0)]
    [InlineData(French, 2, 1)]
    [InlineData(Japanese, 7, 0)]
    [InlineData(Irish, 2, 1)]
    [InlineData(Irish, 6, 2)]
    [InlineData(Irish, 9, 3)]
    [InlineData(Irish, 11, 4)]
    [InlineData(Slovenian, 101, 0)]
    [InlineData(Slovenian, 204, 2)]
    [InlineData("nplurals=2; plural=!(n != 1) ? 0 : 1;", 1, 0)]
    [InlineData("nplurals=2; plural=n*2-1 > 3 + n/2;", 4, 1)]
    public void Picks_the_form_the_language_uses_for_n(string header, long n, int form) =>
        Assert.Equal(form, PluralRule.Parse(header).IndexOf(n));

    [Theory]
    [InlineData("nplurals=2; plural=(n != 1;", "'(' without ')'")]
    [InlineData("nplurals=2; plural=n ? 1;", "'?' without ':'")]
    [InlineData("nplurals=2; plural=n = 1;", "unexpected '='")]
    [InlineData("plural=(n != 1);", "no nplurals=N")]
    [InlineData("nplurals=two; plural=(n != 1);", "nplurals=two is not a number of forms from 1 to 16")]
    [InlineData("nplurals=2;", "no plural=EXPRESSION")]
    public void A_rule_it_cannot_read_says_why(string header, string why) =>
        Assert.Contains(why, Assert.Throws<FormatException>(() => PluralRule.Parse(header)).Message);

    /// <summary>
    /// With two forms only 0 and 1 are valid: n+5 gives 8 for n = 3, and n/0 must not let a
    /// division error out of IndexOf.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2; plural=n+5;", 3)]      // past the last form
    [InlineData("nplurals=2; plural=n/0;", 3)]      // no number at all
    public void A_form_out_of_range_falls_back_to_the_first(string header, long n) =>
        Assert.Equal(0, PluralRule.Parse(header).IndexOf(n));
}
