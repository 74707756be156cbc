/*
 * Checks that PlayerName.Clean trims outer spaces, drops control characters, invisible characters
 * and the | sign, turns null into an empty string and cuts the rest to MaxLength.
 */
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Profile;

public class PlayerNameTests
{
    /// <summary>
    /// The two long rows end after 16 characters: "Tom &amp; Jerry = #1" fills the limit exactly,
    /// so the plus behind it is cut.
    /// </summary>
    [Theory]
    [InlineData("Mira", "Mira")]
    [InlineData("  Mira  ", "Mira")]
    [InlineData("Mi\nra\r\t", "Mira")]
    [InlineData("Mi\u0000r\u001ba", "Mira")]
    [InlineData("a|b", "ab")]
    [InlineData("   ", "")]
    [InlineData("\n\n", "")]
    [InlineData(null, "")]
    [InlineData("Tom & Jerry = #1+", "Tom & Jerry = #1")]
    [InlineData("Zoë Ångström-Ünalan", "Zoë Ångström-Üna")]
    [InlineData("\u200B\u00AD\uFEFF\u180E", "")]
    [InlineData("\u202E\u2066 \u2069", "")]
    [InlineData("Admin\u200B", "Admin")]
    [InlineData("Mi\u202Era\U000E0041", "Mira")]
    public void A_name_keeps_what_the_service_and_the_rankings_can_carry(string? typed, string kept) =>
        Assert.Equal(kept, PlayerName.Clean(typed));

    [Fact]
    public void A_very_long_name_is_cut_between_letters()
    {
        Assert.Equal(new string('x', PlayerName.MaxLength), PlayerName.Clean(new string('x', 500)));
        // Fifteen letters and a pair that makes one emoji: the pair stays whole or goes whole.
        var name = PlayerName.Clean(new string('y', 15) + "\U0001F600\U0001F600");
        // The kept name is 17 UTF-16 chars but 16 letters, so the limit counts the emoji pair as
        // one.
        Assert.Equal(new string('y', 15) + "\U0001F600", name);
    }
}
