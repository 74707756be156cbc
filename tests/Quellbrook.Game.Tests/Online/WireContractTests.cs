/*
 * Pins the reply texts, the request key and the agreement of both sides on how that key is made.
 * Tables of literal texts feed the theories, and the Format and Parse helpers pick the reply type,
 * so one theory covers all kinds. The last theory goes end to end: a game sends a star total to a
 * running service, and a plain HTTP request then reads back what was stored.
 */
using Quellbrook.Contracts.Service;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Online;

/// <summary>The bytes on the wire between the game and its service: what old clients and stored data rely on.</summary>
public class WireContractTests
{
    /// <summary>Each reply kind with the fields the service has always sent for it (the text after "scs:").</summary>
    public static TheoryData<string, object, string> Replies() => new()
    {
        { ServiceAction.NewUser, new NewUserReply(17, "abcdefghijklmnopqrst"), "17|abcdefghijklmnopqrst" },
        { ServiceAction.CheckIn, new CheckInReply("jp", "A&b=c#d+e f"), "jp|A&b=c#d+e f" },
        { ServiceAction.CheckIn, new CheckInReply("ca", null), "ca" },
        { ServiceAction.ChangeName, new NameReply("A&b=c#d+e f"), "A&b=c#d+e f" },
        { ServiceAction.ChangeCountry, new CountryReply("jp"), "jp" },
        { ServiceAction.ChallengeScore, new CountryReply("us"), "us" },
        {
            ServiceAction.Rankings,
            new RankingsReply(0, 0, "", new RankingOwnRow(1, "kr", "P3", 2000), [new("kr", "P7", 2000), new("kr", "P3", 2000), new("us", "P0", 1000)]),
            "0|0|1\n1|kr|P3|2000\nkr|P7|2000\nkr|P3|2000\nus|P0|1000"
        },
        { ServiceAction.Rankings, new RankingsReply(1, 0, "2026-02", new RankingOwnRow(0, "us", "Ann", 0), [new("br", "Ben", 50)]), "1|0|2026-02|1\n0|us|Ann|0\nbr|Ben|50" },
        { ServiceAction.Rankings, new RankingsReply(1, 13, "2025-01", new RankingOwnRow(0, "us", "Ann", 0), []), "1|13|2025-01|1\n0|us|Ann|0" },
        { ServiceAction.Rankings, new RankingsReply(1, 1, "0", null, [null]), "1|1|0|0\n" },
    };

    /// <summary>
    /// Checks both directions with one literal, so writer and reader cannot drift together
    /// unnoticed. Mode 0 writes three header fields and mode 1 four. A null row is written as an
    /// empty line, which keeps "1|1|0|0" with a line feed apart from a reply with no rows at all.
    /// </summary>
    [Theory, MemberData(nameof(Replies))]
    public void Every_reply_formats_to_its_exact_fields_and_reads_back(string action, object reply, string fields)
    {
        Assert.Equal(fields, Format(reply));
        Assert.Equivalent(reply, Parse(action, fields), strict: true);
    }

    /// <summary>Replies as the game has always read them: further fields ignored, unreadable lines skipped.</summary>
    public static TheoryData<string, string, object?> Readings() => new()
    {
        { ServiceAction.NewUser, "7|secretsecret|more", new NewUserReply(7, "secretsecret") },
        { ServiceAction.NewUser, "7", null },
        { ServiceAction.NewUser, "", null },
        { ServiceAction.NewUser, "x|secretsecret", null },
        { ServiceAction.CheckIn, "de|", new CheckInReply("de", "") },
        { ServiceAction.ChangeName, "Mira|more", new NameReply("Mira") },
        { ServiceAction.ChangeCountry, "", new CountryReply("") },
        { ServiceAction.Rankings, "x|0|1", null },
        { ServiceAction.Rankings, "1", null },
        { ServiceAction.Rankings, "0|0|0\nus|Ann|900\n\nde|Bob|700\n", new RankingsReply(0, 0, "", null, [new("us", "Ann", 900), null, new("de", "Bob", 700), null]) },
        { ServiceAction.Rankings, "0|0|0\nus|Ann\nde|Bob|x\nfr|Cid|7", new RankingsReply(0, 0, "", null, [null, null, new("fr", "Cid", 7)]) },
        // The challenge mode announces its own line in the fourth field, the stars mode in the third.
        { ServiceAction.Rankings, "1|0|1|0\nus|Ann|900", new RankingsReply(1, 0, "1", null, [new("us", "Ann", 900)]) },
        { ServiceAction.Rankings, "0|0|1\nbroken\nus|Ann|900", new RankingsReply(0, 0, "", null, [new("us", "Ann", 900)]) },
        { ServiceAction.Rankings, "2|0|1|1\n3|gb|Me|40", new RankingsReply(2, 0, "", null, [null]) },
    };

    /// <summary>
    /// An expected null means the whole reply is refused, as with a header that has no number. A
    /// null row is an unreadable line that keeps its place, since ranks count positions. An
    /// announced own row that cannot be read is used up and leaves Own null. Mode 2 announces none,
    /// so "3|gb|Me|40" is read as an ordinary row, where "Me" is no score, and becomes null.
    /// </summary>
    [Theory, MemberData(nameof(Readings))]
    public void Replies_read_as_the_game_has_always_read_them(string action, string fields, object? expected) =>
        Assert.Equivalent(expected, Parse(action, fields), strict: true);

    /// <summary>
    /// Null is expected where an offset does not fit. Offset 17 in a password of 20 characters
    /// leaves three and works, while offset 3 in "abcde" leaves two and gives no key. Digest offset
    /// 22 is accepted and 23 is not.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", 17, 1234, 3, 7, "746a7b9f7c")]
    [InlineData("abcdefghijklmnopqrst", 17, 1234, 0, 0, "1c9f3f5cfb")]
    [InlineData("Tpw-0123456789abcdef", int.MaxValue, 1_000_000, 17, 22, "f9a3e0da31")]
    [InlineData("ÄÖÜ-äöü", 5, 0, 3, 7, "b1d0abfd91")]
    [InlineData("abcde", 17, 1234, 3, 7, null)]
    [InlineData("", 0, 10, 3, 7, null)]
    [InlineData("abcdefghijklmnopqrst", 17, 1234, -1, 7, null)]
    [InlineData("abcdefghijklmnopqrst", 17, 1234, 3, 23, null)]
    public void The_request_key_is_the_one_old_clients_send(string password, int userId, int value, int passwordOffset, int digestOffset, string? expected)
    {
        var key = new RequestKey(passwordOffset, digestOffset);
        Assert.Equal(expected, key.For(password, userId, value));
        // Without a key there is nothing to match.
        if (expected is null)
            return;
        Assert.True(key.Matches(password, userId, value, expected));
        // The value is part of the key, so a key cannot be reused for another total.
        Assert.False(key.Matches(password, userId, value + 1, expected));
        // Changes only the last character, and always to a different one: "746a7b9f7c" becomes
        // "746a7b9f70". A comparison that stopped early would accept it.
        Assert.False(key.Matches(password, userId, value, expected[..^1] + (expected[^1] == '0' ? '1' : '0')));
    }

    /// <summary>
    /// Both offsets must agree; the last case differs in the digest offset alone.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 3, 7, true)]
    [InlineData(5, 12, 5, 12, true)]
    [InlineData(3, 7, 5, 12, false)]
    [InlineData(3, 7, 3, 8, false)]
    public async Task The_service_takes_a_star_total_only_with_the_key_of_the_games_offsets(int servicePassword, int serviceDigest, int gamePassword, int gameDigest, bool taken)
    {
        using var fx = new OnlineFixture(configure: o => (o.KeyPasswordOffset, o.KeyDigestOffset) = (servicePassword, serviceDigest));
        // Nothing is sent before the host steps, so the offsets set next apply from the first
        // request on. They must follow NewGame, which needs to have made this host's settings
        // current.
        var host = fx.NewGame();
        (OnlineSettings.Current.KeyPasswordOffset, OnlineSettings.Current.KeyDigestOffset) = (gamePassword, gameDigest);
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        // The account is created even when the offsets differ; only the star total depends on
        // them.
        Assert.True(gm.user_id > 0);
        gm.SendSP(42);
        OnlineFixture.Settle(host);
        using var http = new HttpClient();
        // Asks the service directly, so the score checked is the stored one and not the game's own
        // count. The password is escaped because it goes into a query string.
        var reply = await http.GetStringAsync($"{fx.Service!.GetPath}?a=r&i={gm.user_id}&p={Uri.EscapeDataString(gm.user_tpw)}&m=0&b=0&s=1");
        Assert.True(ServiceProtocol.IsAccepted(reply, out var fields));
        // A refused total leaves the player with an own row whose score is 0, so Own is present in
        // both outcomes.
        Assert.Equal(taken ? 42 : 0, RankingsReply.Parse(fields)!.Own!.Score);
    }

    /// <summary>
    /// Test data carries replies as plain objects, so the type picks the formatter. A kind without
    /// an arm throws and fails its case.
    /// </summary>
    private static string Format(object reply) => reply switch
    {
        NewUserReply r => r.Format(),
        CheckInReply r => r.Format(),
        NameReply r => r.Format(),
        CountryReply r => r.Format(),
        RankingsReply r => r.Format(),
        _ => throw new ArgumentException($"no reply kind {reply.GetType().Name}"),
    };

    /// <summary>
    /// The fields do not say what they are, so the action picks the reader; two actions share the
    /// country reply. Null means a refused reply, and an unknown action throws so that it cannot
    /// pass for one.
    /// </summary>
    private static object? Parse(string action, string fields) => action switch
    {
        ServiceAction.NewUser => NewUserReply.Parse(fields),
        ServiceAction.CheckIn => CheckInReply.Parse(fields),
        ServiceAction.ChangeName => NameReply.Parse(fields),
        ServiceAction.ChangeCountry or ServiceAction.ChallengeScore => CountryReply.Parse(fields),
        ServiceAction.Rankings => RankingsReply.Parse(fields),
        _ => throw new ArgumentException($"no reply of action {action}"),
    };
}
