/*
 * Checks what GameManager sends to the game service and what it keeps from the replies, together
 * with the encoding and hash helpers. Some tests use the real service from OnlineFixture; others
 * use a StubServer with a fixed reply, or an address where nothing answers. The usual path is to
 * start a game, attach Record, call a GameManager method and let OnlineFixture.Settle finish the
 * requests. Results are then compared in three places: the query sent, the fields in memory and
 * the stored host.Prefs. Memory and Prefs are checked apart because some replies change only the
 * first.
 */
using System.Globalization;
using System.Web;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;
using Quellbrook.Server;

namespace Quellbrook.Game.Tests.Online;

/// <summary>
/// In the queries, "a" names the action: n creates a user, c checks in, cc changes the country, ss
/// sends a star total, sc a challenge score and r reads a ranking. A good reply to the first three
/// starts with "scs:" and separates its fields with a bar.
/// </summary>
public class GameServiceClientTests
{
    /// <summary>
    /// The returned list is live and grows with each request, but holds nothing sent before the
    /// handler was attached, so the moment of the call decides what a test sees.
    /// </summary>
    private static List<string> Record(GameHost host)
    {
        var sent = new List<string>();
        host.State<WebRequests>().Sending += url => sent.Add(url);
        return sent;
    }

    /// <summary>
    /// Keeps the question mark. An address without one throws, since IndexOf then gives -1.
    /// </summary>
    private static string QueryOf(string url) => url[url.IndexOf('?')..];

    /// <summary>
    /// Needs a fixture with its service, because the id comes from the reply to the new-user
    /// request. That request is over on return, so a Record attached afterwards holds only the
    /// test's own requests.
    /// </summary>
    private static GameManager StartedUser(OnlineFixture fx, out GameHost host, string? dataDir = null)
    {
        host = fx.NewGame(dataDir);
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        Assert.True(gm.user_id > 0);
        return gm;
    }

    /// <summary>
    /// Starts two games one after the other on the same data folder, so the second finds the user
    /// that the first one stored.
    /// </summary>
    [Fact]
    public void A_first_start_asks_only_for_a_new_user_and_a_later_start_only_checks_in()
    {
        using var fx = new OnlineFixture();
        var data = Path.Combine(fx.Root, "install");
        var first = fx.NewGame(data);
        var sent = Record(first);
        var gm = GameManager.Instance!;
        // Set before settling, because the new-user request carries the country along.
        gm.user_country = "de";
        OnlineFixture.Settle(first);
        Assert.Equal(["?a=n&c=de"], sent.Select(QueryOf));
        Assert.True(gm.user_id > 0);
        Assert.True(gm.user_tpw.Length >= 16);
        var id = gm.user_id;
        // The next game opens the same folder, so the first one's log is closed before that.
        first.Log.Close();

        var later = fx.NewGame(data);
        var sentLater = Record(later);
        var again = GameManager.Instance!;
        // Checked before settling: the id comes from the store, not from a reply.
        Assert.Equal(id, again.user_id);
        OnlineFixture.Settle(later);
        var query = Assert.Single(sentLater.Select(QueryOf));
        Assert.StartsWith($"?a=c&i={id}&p=", query);
        Assert.Equal("de", again.user_country);
    }

    /// <summary>
    /// Each refused row breaks one condition: no fields, one field, an id that is no number, a
    /// prefix in the wrong case, or a good body under a failing status. The last row shows that a
    /// surplus third field is ignored.
    /// </summary>
    [Theory]
    [InlineData(200, "scs:", 0)]
    [InlineData(200, "scs:7", 0)]
    [InlineData(200, "scs:x|secretsecret", 0)]
    [InlineData(200, "SCS:7|secretsecret", 0)]
    [InlineData(500, "scs:7|secretsecret", 0)]
    [InlineData(404, "scs:7|secretsecret", 0)]
    [InlineData(200, "scs:7|secretsecret|more", 7)]
    public void A_new_user_reply_counts_only_with_a_success_status_and_two_fields(int status, string body, int expectedId)
    {
        using var stub = new StubServer(status, body);
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: stub.GetPath);
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        // Exactly one query also means that a refused reply is not followed by another attempt
        // while settling.
        Assert.Single(stub.Queries);
        Assert.Equal(expectedId, gm.user_id);
        Assert.Equal(expectedId, host.Prefs.GetInt("userId", 0));
        // Id and password are taken together or not at all.
        Assert.Equal(expectedId == 0 ? "" : "secretsecret", gm.user_tpw);
    }

    [Fact]
    public void A_check_in_reply_with_one_field_sets_the_country_and_keeps_the_name()
    {
        using var stub = new StubServer(200, "scs:fr");
        using var fx = new OnlineFixture(withService: false);
        var data = Path.Combine(fx.Root, "install");
        // This first game only fills the store. With an id and a password saved, the game below
        // checks in instead of asking for a new user.
        var seed = fx.NewGame(data, getPath: "");
        seed.Prefs.SetInt("userId", 42);
        seed.Prefs.SetString("userName", "Ada");
        seed.Prefs.Save();
        GameManager.Instance!.StorePassword("abcdefghijklmnop");
        seed.Log.Close();

        var host = fx.NewGame(data, getPath: stub.GetPath);
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        Assert.Equal("?a=c&i=42&p=abcdefghijklmnop", Assert.Single(stub.Queries));
        Assert.Equal("fr", gm.user_country);
        Assert.Equal("Ada", gm.user_name);

        // With two fields the first is the country and the second the name.
        stub.Body = "scs:jp|Grace";
        gm.CheckIn();
        OnlineFixture.Settle(host);
        Assert.Equal("Grace", gm.user_name);
        // The replied name is taken in memory only; the stored one stays as it was.
        Assert.Equal("Ada", host.Prefs.GetString("userName", ""));
    }

    /// <summary>
    /// Sends each value through the three replies that carry a country: check-in, country change
    /// and challenge score. A refused value must leave the earlier "fr" in place, so "DE" fails for
    /// its case, "d" and "deu" for their length and "d1" for its digit.
    /// </summary>
    [Theory]
    [InlineData("it", "it")]
    [InlineData("../../x", "fr")]
    [InlineData("DE", "fr")]
    [InlineData("d", "fr")]
    [InlineData("deu", "fr")]
    [InlineData("d1", "fr")]
    [InlineData("", "fr")]
    public void A_country_from_the_service_is_kept_only_when_it_is_two_letters_a_to_z(string replied, string kept)
    {
        using var stub = new StubServer(200, "scs:fr");
        using var fx = new OnlineFixture(withService: false);
        var data = Path.Combine(fx.Root, "install");
        var seed = fx.NewGame(data, getPath: "");
        seed.Prefs.SetInt("userId", 42);
        seed.Prefs.SetString("userCountry", "fr");
        seed.Prefs.Save();
        GameManager.Instance!.StorePassword("abcdefghijklmnop");
        seed.Log.Close();
        var host = fx.NewGame(data, getPath: stub.GetPath);
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        Assert.Equal("fr", gm.user_country);
        var refreshed = 0;
        gm.UserCountryRefreshed += () => refreshed++;

        // Check-in: the name is taken all the same.
        stub.Body = $"scs:{replied}|Grace";
        gm.CheckIn();
        OnlineFixture.Settle(host);
        // A check-in writes the country to memory and to Prefs, and a refused country does not
        // stop the name beside it.
        Assert.Equal((kept, kept, "Grace"), (gm.user_country, host.Prefs.GetString("userCountry", ""), gm.user_name));

        // A country change's reply.
        gm.user_country = "fr";
        stub.Body = $"scs:{replied}";
        gm.ChangeCountry("it");
        OnlineFixture.Settle(host);
        // The counter also covers the check-in above, so with "it" the two replies together raise
        // the event once, and with a refused value not at all.
        Assert.Equal((kept, kept == "fr" ? 0 : 1), (gm.user_country, refreshed));

        // A challenge score's reply.
        gm.user_country = "fr";
        // Memory and store are both put back, since a score's reply writes both.
        host.Prefs.SetString("userCountry", "fr");
        var asked = stub.Queries.Count;
        gm.RegisterChallengeScore(10);
        OnlineFixture.Settle(host);
        // Without this count the refused rows would pass even if no request had been sent, because
        // "fr" is already in place.
        Assert.Equal(asked + 1, stub.Queries.Count);
        Assert.Equal((kept, kept), (gm.user_country, host.Prefs.GetString("userCountry", "")));
    }

    /// <summary>
    /// The names hold characters with a meaning of their own in a query. Unescaped, "Tom &amp;
    /// Jerry" would end at the ampersand and arrive as "Tom ", and a plus sign would be read back
    /// as a space.
    /// </summary>
    [Theory]
    [InlineData("Tom & Jerry")]
    [InlineData("a=b#c+d e")]
    [InlineData("Zoë 名前 %20")]
    public void A_name_reaches_the_service_unchanged_whatever_it_contains(string name)
    {
        using var fx = new OnlineFixture();
        var gm = StartedUser(fx, out var host);
        var sent = Record(host);
        gm.ChangeName(name);
        OnlineFixture.Settle(host);
        var query = Assert.Single(sent.Select(QueryOf));
        Assert.Equal(name, HttpUtility.ParseQueryString(query)["n"]);
        Assert.Equal(name, gm.user_name);
        Assert.Equal(name, host.Prefs.GetString("userName", ""));

        // The service stored it: a check-in hands it back.
        gm.user_name = "";
        gm.CheckIn();
        OnlineFixture.Settle(host);
        Assert.Equal(name, gm.user_name);
    }

    [Fact]
    public void A_country_change_takes_the_replied_code_in_memory_and_a_refused_one_changes_nothing()
    {
        using var fx = new OnlineFixture();
        var gm = StartedUser(fx, out var host);
        var sent = Record(host);
        var refreshed = 0;
        gm.UserCountryRefreshed += () => refreshed++;
        gm.ChangeCountry("JP");
        OnlineFixture.Settle(host);
        // The code goes out as given, in capitals; the lower-case "jp" in memory below is the
        // service's form of it.
        Assert.Equal($"?a=cc&i={gm.user_id}&p={GameManager.Encode(gm.user_tpw)}&c=JP", QueryOf(Assert.Single(sent)));
        Assert.Equal(("jp", 1), (gm.user_country, refreshed));
        // In memory only: the settings screen stored its choice before it asked.
        Assert.Equal("un", host.Prefs.GetString("userCountry", ""));

        gm.ChangeCountry("j9");
        OnlineFixture.Settle(host);
        Assert.Equal(("jp", 1), (gm.user_country, refreshed));
        // Emptied so that the check-in has to supply the country: "jp" shows that the refused
        // change left the service's record alone too.
        gm.user_country = "";
        gm.CheckIn();
        OnlineFixture.Settle(host);
        Assert.Equal("jp", gm.user_country);
    }

    [Fact]
    public void Three_improvements_send_three_star_totals_each_with_its_own_key()
    {
        using var fx = new OnlineFixture();
        var gm = StartedUser(fx, out var host);
        var sent = Record(host);
        gm.SetStagePoint(0, 1, 1, 1, 1);
        gm.SetStagePoint(0, 1, 1, 2, 2);
        // Improves the stage of the first call from 1 star to 3 instead of adding a new one. The
        // totals are therefore 1, then 1 + 2 = 3, then 3 + 2 = 5.
        gm.SetStagePoint(0, 1, 1, 1, 3);
        OnlineFixture.Settle(host);
        var queries = sent.Select(q => HttpUtility.ParseQueryString(QueryOf(q))).ToList();
        Assert.Equal(["ss", "ss", "ss"], queries.Select(q => q["a"]));
        Assert.Equal(["1", "3", "5"], queries.Select(q => q["sp"]));
        var keys = queries.Select(q => q["k"]!).ToList();
        Assert.Equal(3, keys.Distinct().Count());
        // Recomputes each key from the password, the id and the total sent with it, so a key
        // belongs to one total and cannot go with another.
        var service = new RequestKey(3, 7);
        for (var i = 0; i < 3; i++)
            Assert.Equal(service.For(gm.user_tpw, gm.user_id, int.Parse(queries[i]["sp"]!, CultureInfo.InvariantCulture)), keys[i]);

        // The service took the last one: the player's star row shows 5.
        var reply = Get(fx, $"?a=r&i={gm.user_id}&p={Uri.EscapeDataString(gm.user_tpw)}&m=0&b=0&s=1");
        // The second line of the reply is the player's own row, and its field at index 3 holds the
        // points.
        var self = reply.Split('\n')[1].Split('|');
        Assert.Equal("5", self[3]);
    }

    [Fact]
    public void A_challenge_score_is_registered_and_the_reply_country_stored()
    {
        using var fx = new OnlineFixture();
        var gm = StartedUser(fx, out var host);
        // A value the service does not hold for this user, so the change to "un" shows that the
        // reply was taken.
        gm.user_country = "xx";
        gm.RegisterChallengeScore(1234);
        OnlineFixture.Settle(host);
        Assert.Equal("un", gm.user_country);
        Assert.Equal("un", host.Prefs.GetString("userCountry", ""));
        // Here m=1 reads the challenge ranking, where m=0 in the star test reads the star totals.
        var reply = Get(fx, $"?a=r&i={gm.user_id}&p={Uri.EscapeDataString(gm.user_tpw)}&m=1&b=0&s=1");
        Assert.Equal("1234", reply.Split('\n')[1].Split('|')[3]);
    }

    /// <summary>
    /// Reaches the same score request through a real battle, so it also covers the step from
    /// GameOver to the registration.
    /// </summary>
    [Fact]
    public void An_unlimited_challenge_that_ends_in_game_over_registers_its_score()
    {
        using var fx = new OnlineFixture();
        var gm = StartedUser(fx, out var host);
        GameSetup.RegisterScenes(host);
        var sent = Record(host);
        gm.user_country = "xx";
        Scenes.Load(GameScene.SceneName, new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
        Assert.True(host.RunUntil(() => GameScene.isPlaying, 600), "play never started");
        var battle = GameScene.Instance!;
        Assert.True(host.RunUntil(() => battle.targets.Count > 0, 600), "no monster came");
        // A hit on the first monster brings the score above zero, so the number compared later is
        // not just a default.
        battle.targets[0].OnMarbleHit(null, Marble.Type.Bomb, 1000);
        host.RunSeconds(1);
        var score = battle.battleScore;
        Assert.True(score > 0);
        battle.GameOver();
        // The country turning from "xx" to "un" is the sign that the score's reply has arrived.
        Assert.True(OnlineFixture.Until(host, () => gm.user_country == "un"), "no challenge score reply");
        var query = HttpUtility.ParseQueryString(QueryOf(Assert.Single(sent)));
        Assert.Equal(("sc", score.ToString(CultureInfo.InvariantCulture)), (query["a"], query["s"]));
        var reply = Get(fx, $"?a=r&i={gm.user_id}&p={Uri.EscapeDataString(gm.user_tpw)}&m=1&b=0&s=1");
        Assert.Equal($"1|un||{score}", reply.Split('\n')[1]);
    }

    /// <summary>
    /// The host is not settled, so no password has been received. Settling would also let the
    /// start's own new-user request into the recorded list.
    /// </summary>
    [Fact]
    public void No_key_and_no_request_without_a_password()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: "http://127.0.0.1:9/quellbrook/get.php");
        var gm = GameManager.Instance!;
        var sent = Record(host);
        Assert.Null(gm.RequestKey(10));
        gm.SendSP(10);
        gm.RegisterChallengeScore(10);
        Assert.Empty(sent);
    }

    /// <summary>
    /// A failed request must leave the user without an id, log no error and queue no toast, so the
    /// game stays playable offline without notice.
    /// </summary>
    [Fact]
    public void An_unreachable_service_changes_nothing_and_shows_nothing()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: "http://127.0.0.1:9/quellbrook/get.php");
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        Assert.Equal(0, gm.user_id);
        Assert.Equal(0, host.ErrorCount);
        Assert.Empty(gm._toasts);
    }

    /// <summary>
    /// The comparison is case-sensitive, so capital digits would fail, as would a digest shorter
    /// than the full 32 or 40 characters.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    public void Hashes_are_lower_case_hexadecimal(string text, string md5, string sha1)
    {
        Assert.Equal(md5, Util.MD5(text));
        Assert.Equal(sha1, Util.SHA1(text));
    }

    /// <summary>
    /// Letters and the marks - . _ ~ pass unchanged. The é becomes its two UTF-8 bytes, C3 A9, and
    /// a space becomes %20 rather than a plus sign.
    /// </summary>
    [Theory]
    [InlineData("a-b.c_d~e", "a-b.c_d~e")]
    [InlineData("é &=#+", "%C3%A9%20%26%3D%23%2B")]
    public void Values_are_percent_encoded_as_utf8(string value, string encoded) => Assert.Equal(encoded, GameManager.Encode(value));

    /// <summary>
    /// Half of a surrogate pair has no UTF-8 form, so U+FFFD takes its place as the bytes EF BF BD,
    /// and the x after it is kept.
    /// </summary>
    [Fact]
    public void An_unpaired_surrogate_is_sent_as_the_replacement_character() =>
        Assert.Equal("%EF%BF%BDx", GameManager.Encode(new string([(char)0xD800, 'x'])));

    /// <summary>
    /// Asks the service with its own client, past the game, so the request is not recorded and the
    /// answer shows what the service really stored. A failing status throws.
    /// </summary>
    private static string Get(OnlineFixture fx, string query)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(fx.Service!.GetPath + query).GetAwaiter().GetResult();
    }
}
