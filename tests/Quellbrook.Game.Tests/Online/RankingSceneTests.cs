/*
 * Drives the ranking screen through its buttons and reply handler and checks the rows, tabs and
 * labels it shows. Most tests run without a service and hand reply text straight to
 * DisplayRankings, so the outcome does not depend on a network answer. Open starts the scene and
 * records the ranking requests that leave, Asked decodes them, and Rows reads the live rows back
 * from the panel. One test talks to the in-process service, whose replies arrive in real time, so
 * it waits with OnlineFixture.Settle between steps.
 */
using System.Web;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens.Online;

namespace Quellbrook.Game.Tests.Online;

public class RankingSceneTests
{
    /// <summary>
    /// No test server stands behind this address, so rows come from the text a test passes in and
    /// not from a reply.
    /// </summary>
    private const string DeadService = "http://127.0.0.1:9/quellbrook/get.php";

    /// <summary>
    /// The sent list is live: requests made after this returns are still added to it. Passing null
    /// for getPath lets the fixture use its own service's path, which only makes sense when the
    /// fixture was built with a service.
    /// </summary>
    private static RankingScene Open(OnlineFixture fx, out GameHost host, out List<string> sent, string? getPath = DeadService)
    {
        host = fx.NewGame(getPath: getPath);
        GameSetup.RegisterScenes(host);
        // A lambda cannot capture an out parameter, so the handler fills this local list and sent
        // refers to the same one.
        var list = new List<string>();
        // Subscribed before the scene opens, otherwise the request made on opening would be
        // missed.
        host.State<WebRequests>().Sending += url =>
        {
            // Other requests of the game pass through the same event; only ranking requests may
            // count here.
            if (url.Contains("a=r&", StringComparison.Ordinal))
                list.Add(url);
        };
        sent = list;
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.RankingScene, null));
        host.Step();
        return host.FindFirst<RankingScene>()!;
    }

    /// <summary>
    /// Mode and periods back of a request, as text: "?a=r&amp;m=1&amp;b=2" gives ("1", "2"). A URL
    /// without a query throws, which fails the test.
    /// </summary>
    private static (string Mode, string Period) Asked(string url)
    {
        var q = HttpUtility.ParseQueryString(url[url.IndexOf('?')..]);
        return (q["m"]!, q["b"]!);
    }

    /// <summary>
    /// Rows of an earlier reply may still be children of the panel after they are destroyed, so
    /// they are filtered out. The player's own row is recognised only by the colour of its rank
    /// text.
    /// </summary>
    private static List<(string Rank, string Name, string Score, bool Self)> Rows(RankingScene scene) =>
        scene.rankingPanel.Children.Where(r => r.IsAlive && !r.IsDestroyed).Select(r => (
            r.Find("Rank")!.GetComponent<Text>()!.text,
            r.Find("Name")!.GetComponent<Text>()!.text,
            r.Find("Score")!.GetComponent<Text>()!.text,
            r.Find("Rank")!.GetComponent<Text>()!.color == RankingScene.SelfColor)).ToList();

    [Fact]
    public void Opening_asks_once_for_current_stars_and_the_tabs_and_navigation_follow_the_mode()
    {
        using var fx = new OnlineFixture(withService: false);
        var scene = Open(fx, out var host, out var sent);
        Assert.Equal([("0", "0")], sent.Select(Asked));
        Assert.Equal(Color.White, scene.btn_tab_stars.targetGraphic!.color);
        Assert.NotEqual(Color.White, scene.btn_tab_challenge.targetGraphic!.color);
        Assert.False(scene.nav.ActiveSelf);

        // The stars tab is already active, so the click must not ask again.
        scene.btn_tab_stars.onClick.Invoke();
        Assert.Single(sent);

        scene.btn_tab_challenge.onClick.Invoke();
        Assert.True(scene.nav.ActiveSelf);
        Assert.Equal(Color.White, scene.btn_tab_challenge.targetGraphic!.color);
        // Each step back adds one to the period and each step forward takes one away: 0, 1, 2,
        // then 1 again.
        scene.btn_prev.onClick.Invoke();
        scene.btn_prev.onClick.Invoke();
        scene.btn_next.onClick.Invoke();
        Assert.Equal([("0", "0"), ("1", "0"), ("1", "1"), ("1", "2"), ("1", "1")], sent.Select(Asked));

        // The second header field is the period shown. At 1 a newer period exists, so "next" is
        // enabled; at 0 there is none, while "previous" stays available.
        scene.DisplayRankings("scs:1|1|0|0\n");
        Assert.True(scene.btn_next.interactable);
        scene.DisplayRankings("scs:1|0|0|0\n");
        Assert.False(scene.btn_next.interactable);
        Assert.True(scene.btn_prev.interactable);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Expected rows read "rank name score", with "*" before the player's own. The own row takes no
    /// position, so Ann after it is still 1. Broken lines do take one: with two of them before Cid,
    /// he is at position 3.
    /// </summary>
    public static TheoryData<string, string[]> Replies => new()
    {
        // Equal scores share the first one's rank; the next lower takes its own position.
        { "scs:0|0|0\nus|Ann|900\nde|Bob|700\nfr|Cid|700\njp|Dee|500", ["1 Ann 900", "2 Bob 700", "2 Cid 700", "4 Dee 500"] },
        // A trailing line feed and an empty line add no row, but the empty line still counts as a position.
        { "scs:0|0|0\nus|Ann|900\n\nde|Bob|700\n", ["1 Ann 900", "3 Bob 700"] },
        // The player's row first and highlighted; rank 0 shows "-" in both columns.
        { "scs:0|0|1\n0|gb|Me|12\nus|Ann|900", ["*- Me -", "1 Ann 900"] },
        { "scs:1|0|0|1\n3|gb|Me|40\nus|Ann|900", ["*3 Me 40", "1 Ann 900"] },
        // Mode 1 reads the fourth header field: a "1" in the third announces nothing.
        { "scs:1|0|1|0\nus|Ann|900\nde|Bob|800", ["1 Ann 900", "2 Bob 800"] },
        // A first score at or above 99,999,999 never lowers the mark: rank 0.
        { "scs:0|0|0\nus|Ann|99999999\nde|Bob|5", ["- Ann -", "2 Bob 5"] },
        // Broken lines are skipped.
        { "scs:0|0|0\nus|Ann\nde|Bob|x\nfr|Cid|7", ["3 Cid 7"] },
        // Names of 20 characters or more are cut to 17 and "...".
        { "scs:0|0|0\nus|ABCDEFGHIJKLMNOPQRST|9\nde|ABCDEFGHIJKLMNOPQRS|8", ["1 ABCDEFGHIJKLMNOPQ... 9", "2 ABCDEFGHIJKLMNOPQRS 8"] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_becomes_rows(string reply, string[] expected)
    {
        using var fx = new OnlineFixture(withService: false);
        var scene = Open(fx, out var host, out _);
        // An older row is shown first, so the test also fails if a new reply adds to the list and
        // does not replace it.
        scene.DisplayRankings("scs:0|0|0\nzz|Old|1");
        scene.DisplayRankings(reply);
        host.Step();
        var rows = Rows(scene).Select(r => (r.Self ? "*" : "") + $"{r.Rank} {r.Name} {r.Score}");
        Assert.Equal(expected, rows);
        // The column heading follows the mode in the reply, though the scene was opened in mode 0.
        Assert.Equal(reply.StartsWith("scs:0", StringComparison.Ordinal) ? "Stars" : "Score", scene.text_score.text);
    }

    [Fact]
    public void A_hundred_rows_scroll_to_the_last_one()
    {
        using var fx = new OnlineFixture(withService: false);
        var scene = Open(fx, out var host, out _);
        // Scores fall from 1000 to 901 without ties, and the last row is Player 99.
        var lines = Enumerable.Range(0, 100).Select(i => $"de|Player {i}|{1000 - i}");
        scene.DisplayRankings("scs:0|0|1\n42|us|Me|500\n" + string.Join("\n", lines) + "\n");
        host.Step();
        // The own row plus a hundred others; the trailing line feed adds none. The last row
        // therefore has index 100.
        Assert.Equal(101, scene.rankingPanel.ChildCount);
        var view = scene.scroll.GetComponent<RectTransform>()!.GetScreenRect();
        var last = scene.rankingPanel.GetChild(100)!.GetComponent<RectTransform>()!;
        // Screen y grows downwards, so a larger y lies lower.
        Assert.True(last.GetScreenRect().y > view.y + view.height, "the last row starts below the view");
        // Far more turns than the list should need, so it must also stop at its end: the last row
        // may not scroll out at the top.
        for (var i = 0; i < 300; i++)
        {
            host.Input.Wheel(view.center, -1);
            host.Step();
        }
        var bottom = last.GetScreenRect();
        Assert.InRange(bottom.y + bottom.height, view.y, view.y + view.height + 1);
        Assert.Equal("Player 99", last.GameObject.Find("Name")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Going back borrows from the year: 31 months before March 2024 is two years and seven months,
    /// which gives August 2021.
    /// </summary>
    [Theory]
    [InlineData(2024, 5, 0, "May, 2024")]
    [InlineData(2024, 5, 3, "Feb, 2024")]
    [InlineData(2024, 2, 3, "Nov, 2023")]
    [InlineData(2024, 3, 31, "Aug, 2021")]
    public void The_period_label_counts_calendar_months_back(int year, int month, int back, string label) =>
        Assert.Equal(label, RankingScene.PeriodLabel(new DateTime(year, month, 15), back));

    [Fact]
    public void The_label_shows_the_period_of_the_reply_on_the_wall_clock()
    {
        using var fx = new OnlineFixture(withService: false);
        // Midday on the 20th is far from a month's edge, so the local conversion below names the
        // same month in every time zone.
        var clock = new ManualWallClock(new DateTimeOffset(2024, 5, 20, 12, 0, 0, TimeSpan.Zero));
        var host = fx.NewGame(getPath: DeadService, clock: clock);
        GameSetup.RegisterScenes(host);
        GameSetup.OpenFirstScene(host, SceneNames.RankingScene, null);
        host.Step();
        var scene = host.FindFirst<RankingScene>()!;
        // Period 3 was never asked for; label and _periodsBefore must both come from the reply.
        scene.DisplayRankings("scs:1|3|0|0\n");
        Assert.Equal(RankingScene.PeriodLabel(clock.UtcNow.ToLocalTime().DateTime, 3), scene.text_period.text);
        Assert.Equal(3, scene._periodsBefore);
    }

    /// <summary>
    /// The instants lie ten minutes on either side of a month change in UTC. A label made from
    /// local time would be a month off on machines in some other zones.
    /// </summary>
    [Theory]
    [InlineData("2024-05-31T23:50:00Z", 0, "May, 2024")]
    [InlineData("2024-06-01T00:10:00Z", 0, "Jun, 2024")]
    [InlineData("2024-01-01T00:10:00Z", 1, "Dec, 2023")]
    [InlineData("2023-12-31T23:50:00Z", 2, "Oct, 2023")]
    public void The_label_names_the_month_the_service_counts_in_utc(string instant, int back, string label)
    {
        using var fx = new OnlineFixture(withService: false);
        var now = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture);
        var host = fx.NewGame(getPath: DeadService, clock: new ManualWallClock(now));
        GameSetup.RegisterScenes(host);
        GameSetup.OpenFirstScene(host, SceneNames.RankingScene, null);
        host.Step();
        var scene = host.FindFirst<RankingScene>()!;
        scene.DisplayRankings($"scs:1|{back}|0|0\n");
        Assert.Equal(label, scene.text_period.text);
        // The service's own month for that request, in the same months-since-year-0 count.
        var month = Quellbrook.Server.GameProtocol.MonthOf(now, back);
        // The count is year * 12 + month - 1. December 2023 is 24287: divided by 12 it gives 2023,
        // and the remainder 11 plus 1 gives month 12.
        Assert.Equal(label, RankingScene.PeriodLabel(new DateTime(month / 12, month % 12 + 1, 1), 0));
    }

    [Fact]
    public void A_reply_from_the_service_fills_the_list_and_a_late_one_is_dropped()
    {
        using var fx = new OnlineFixture();
        var scene = Open(fx, out var host, out _, getPath: null);
        OnlineFixture.Settle(host);
        var gm = GameManager.Instance!;
        Assert.True(gm.user_id > 0);
        // The total has to reach the service before the ranking is asked for, hence the wait after
        // it.
        gm.SendSP(7);
        OnlineFixture.Settle(host);
        scene.RequestRanking(0, 0);
        OnlineFixture.Settle(host);
        Assert.Contains(Rows(scene), r => r.Self && r.Score == "7");

        // Ask, then leave before the reply can be handled: the reply finds no screen.
        scene.RequestRanking(0, 0);
        // The host does not step between the request and the load, so the reply cannot be handled
        // while the screen is still up.
        Scenes.Load(SceneNames.MainMenuScene);
        host.Step();
        Assert.False(gm.Client.HasRankingsListener);
        // Counted after the screen is left and before the reply is waited for, so a late reply
        // that still added or removed rows would show as a difference.
        var before = scene.rankingPanel.ChildCount;
        OnlineFixture.Settle(host);
        Assert.Equal(before, scene.rankingPanel.ChildCount);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Only_scores_the_service_verified_carry_the_mark_and_a_plain_reply_shows_none()
    {
        using var fx = new OnlineFixture(withService: false);
        var scene = Open(fx, out _, out _);
        // A row is marked when it has the "Check/Verified" child; the order is that of the panel,
        // own row first.
        bool[] Marks() => scene.rankingPanel.Children.Where(r => r.IsAlive && !r.IsDestroyed).Select(r => r.Find("Check/Verified") != null).ToArray();

        // The field after the score decides: "v" gives the mark, "x" and "u" do not. The own row
        // has its rank in front, so its fields sit one place further on.
        scene.DisplayRankings("scs:1|0|2027-01|1\n4|us|Me|500|v|abcdefghijkmnpqr\nus|Ann|900|v|bcdefghijkmnpqrs\nkr|Bob|700|x|\nde|Cid|600|u|\nfr|Dan|500|v|cdefghijkmnpqrst");
        Assert.Equal([true, true, false, false, true], Marks());
        // Sent to the same scene, so marks left over from the reply before would be caught too.
        scene.DisplayRankings("scs:1|0|2027-01|1\n2|us|Me|500\nus|Ann|900\nkr|Bob|500");
        Assert.Equal([false, false, false], Marks());
    }
}
