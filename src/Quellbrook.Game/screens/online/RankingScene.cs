using System.Globalization;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Online;

/// <summary>
/// The leader boards: stars (mode 0) and the unlimited challenge by month (mode 1). The list is rebuilt from each
/// ranking reply the game service client hands to <see cref="DisplayRankings"/>; the player's own row, when the
/// service sends one, comes first and in the highlight colour.
/// </summary>
public sealed class RankingScene : MenuScreen
{
    public const int NameLength = 20;
    public static readonly Color SelfColor = new(0.95f, 0.71f, 0.24f, 1f);
    // The game runs with invariant globalization; the invariant culture's month abbreviations are en-US's.
    private static readonly CultureInfo EnUs = CultureInfo.InvariantCulture;

    private const float RankWidth = 130;
    private const float FlagWidth = 124;
    private const float NameWidth = 290;
    private const float WatchWidth = 120;
    private const float CheckWidth = 46;
    private const float ScoreWidth = 220;

    /// <summary>Shown beside a score whose replay the service played to that score.</summary>
    public const string VerifiedMark = "\u2713";
    public static readonly Color VerifiedColor = new(0.36f, 0.8f, 0.42f, 1f);

    public GameObject rankingPanel = null!;
    public GameObject nav = null!;
    public Text text_period = null!;
    public Text text_score = null!;
    public Button btn_tab_stars = null!;
    public Button btn_tab_challenge = null!;
    public Button btn_prev = null!;
    public Button btn_next = null!;
    public ScrollRect scroll = null!;

    /// <summary>
    /// 0 for stars, 1 for the challenge, and -1 while no board has been chosen.
    /// </summary>
    public int _mode = -1;
    /// <summary>
    /// How many months back the board lies: 0 is the current month, 1 the one before.
    /// </summary>
    public int _periodsBefore;

    private TabBar _tabs = null!;
    private GameManager? _listening;

    protected override string Title => Tr.T("Rankings");

    public static void Register(GameHost host) => Register<RankingScene>(host, SceneNames.RankingScene);

    protected override void Build()
    {
        _tabs = TabBar.Create(Body, "Tabs", 1000, Theme.SmallButtonHeight, Tr.T("Stars"), Tr.T("Challenge"));
        btn_tab_stars = _tabs.tabs[0];
        btn_tab_challenge = _tabs.tabs[1];
        _tabs.onTabChanged.AddListener(SelectMode);

        var periodRow = Widgets.Box(Body, "Period", 1000, 120);
        nav = Widgets.Row(periodRow, "nav", 1000, 120);
        nav.GetComponent<RectTransform>()!.Stretch();
        btn_prev = Widgets.Button(nav, "btn_prev", "<", Theme.Quiet, 150, 110, () => RequestNavigation(-1), Theme.HeadingSize);
        Widgets.Box(nav, "Gap", 560, 110);
        btn_next = Widgets.Button(nav, "btn_next", ">", Theme.Quiet, 150, 110, () => RequestNavigation(1), Theme.HeadingSize);
        var label = Widgets.Fill(periodRow, "Text_period");
        text_period = Ui.Label(label, "", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);

        // The heading's columns line up with the rows' (the list sits 16 units inside its panel).
        var heading = Widgets.Row(Body, "Heading", 1000, 70, spacing: 0, align: TextAnchor.MiddleLeft);
        heading.GetComponent<HorizontalLayoutGroup>()!.padding = new Padding(16, 16, 0, 0);
        Widgets.Label(heading, "Text_rank", Tr.T("Rank"), RankWidth, 70, Theme.SmallSize, Theme.InkDim);
        Widgets.Label(heading, "Text_flag", "", FlagWidth, 70, Theme.SmallSize, Theme.InkDim);
        Widgets.Label(heading, "Text_name", Tr.T("Name"), NameWidth, 70, Theme.SmallSize, Theme.InkDim, TextAnchor.MiddleLeft);
        Widgets.Label(heading, "Text_check", "", CheckWidth, 70, Theme.SmallSize, Theme.InkDim);
        Widgets.Label(heading, "Text_watch", "", WatchWidth, 70, Theme.SmallSize, Theme.InkDim);
        text_score = Widgets.Label(heading, "Text_score", Tr.T("Stars"), ScoreWidth, 70, Theme.SmallSize, Theme.InkDim, TextAnchor.MiddleRight);

        var listBox = Widgets.Box(Body, "List", 1000, 1180);
        Widgets.Panel(listBox, dark: true, tint: new Color(1, 1, 1, 0.7f));
        var inner = Widgets.Fill(listBox, "Inner", 16, 16, 16, 16);
        inner.AddComponent<RectMask2D>();
        rankingPanel = Widgets.ScrollList(inner, "RankingList", out scroll, spacing: 8);
        Widgets.Button(Body, "btn_my_runs", Tr.T("My runs"), Theme.Secondary, 400, Theme.SmallButtonHeight,
            () => Scenes.Load(SceneNames.MyRunsScene, "from", Screens.MyRunsScene.FromRanking), Theme.BodySize);
        RefreshButtons();
    }

    protected override void Start()
    {
        base.Start();
        // The event is joined before the first request goes out, so its reply finds a listener.
        _listening = GameManager.Instance;
        if (_listening != null)
            _listening.RankingsReceived += DisplayRankings;
        // -1 differs from both boards, so SelectMode(0) below sees a change and sends the first
        // request; with 0 here no request would go out.
        _mode = -1;
        _periodsBefore = 0;
        SelectMode(0);
    }

    protected override void OnDestroy()
    {
        // A reply that arrives after the player left finds nobody listening and is dropped.
        if (_listening != null)
            _listening.RankingsReceived -= DisplayRankings;
        _listening = null;
    }

    public void SelectMode(int mode)
    {
        // Brings any number to a known board: 5 becomes 1, and -1 becomes 0.
        mode = mode > 0 ? 1 : 0;
        // Pressing the tab already shown sends nothing. A real change asks for the current month,
        // whatever month was shown before.
        if (mode != _mode)
        {
            _mode = mode;
            RequestRanking(mode, 0);
        }
        // The tab bar is set without notifying, because its event is tied to this very method and
        // would call it again.
        _tabs.Select(_mode, notify: false);
        nav.SetActive(_mode == 1);
    }

    /// <summary>
    /// Only sends the request, and does nothing without a manager. The list stays as it is until
    /// DisplayRankings receives the reply.
    /// </summary>
    public void RequestRanking(int mode, int periodsBefore) => GameManager.Instance?.RequestRankings(mode, periodsBefore);

    public void RequestNavigation(int direction)
    {
        // Directions run along the calendar while _periodsBefore counts backwards, hence the
        // minus. From 0, the "<" button's -1 gives 1, last month; the ">" button's 1 then leads
        // back to 0.
        _periodsBefore -= direction;
        // The board is fixed to the challenge, as the arrows are shown only there.
        RequestRanking(1, _periodsBefore);
    }

    public void RefreshButtons()
    {
        // There is no month after the current one, so going forward stops at 0. Going back has no
        // limit here.
        btn_next.interactable = _periodsBefore > 0;
        btn_prev.interactable = true;
    }

    public void DisplayRankings(string result)
    {
        // The first 4 characters of the first line are the accepted prefix; a shorter first line has no header.
        var firstLine = result.IndexOf(RankingsReply.LineSeparator) is var end and >= 0 ? end : result.Length;
        // A reply without a readable header leaves the list as it was.
        if (RankingsReply.Parse(firstLine >= 4 ? result[4..] : "") is not { } reply)
            return;
        Util.ClearAllChildren(rankingPanel);
        _mode = reply.Mode;
        text_score.text = _mode == 0 ? Tr.T("Stars") : Tr.T("Score");
        _periodsBefore = reply.PeriodsBefore;
        RefreshButtons();

        if (reply.Own is { } own)
            InsertRank(own.Rank, own.Country, own.Name, own.Score, true, own.Check == ScoreCheck.Verified, own.RunId);

        // Equal scores share the rank of the first of them; the next lower score takes its own position.
        var lowest = 99_999_999;
        var rank = 0;
        for (var i = 0; i < reply.Rows.Count; i++)
        {
            if (reply.Rows[i] is not { } row)
                continue;
            if (row.Score < lowest)
            {
                rank = i + 1;
                lowest = row.Score;
            }
            InsertRank(rank, row.Country, row.Name, row.Score, false, row.Check == ScoreCheck.Verified, row.RunId);
        }

        // The service counts its months in UTC; a local date would name the wrong month near a month's end.
        text_period.text = PeriodLabel(Host.WallClock.UtcNow.UtcDateTime, _periodsBefore);
        if (scroll.content != null)
            scroll.content.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>"MMM, yyyy" of the month <paramref name="periodsBefore"/> months before <paramref name="today"/>, in the player's language.</summary>
    public static string PeriodLabel(DateTime today, int periodsBefore)
    {
        var date = periodsBefore > 0 ? today.AddMonths(-periodsBefore) : today;
        return Tr.CF("month and year", "{0}, {1}", Util.ShortMonth(date.Month), date.ToString("yyyy", EnUs));
    }

    /// <summary>Downloads the verified run <paramref name="runId"/> and plays it in replay mode.</summary>
    public void Watch(string runId)
    {
        var runs = GameManager.Instance?.Runs.RunsUrl ?? "";
        StartCoroutine(Replays.ReplayDownloads.Watch(Host, runs.Length == 0 ? "" : Replays.ReplayDownloads.RunReplayUrl(runs, runId), Say));
    }

    private void Say(string line)
    {
        if (line.Length > 0 && !line.EndsWith('…'))
            GameManager.Instance?.Toast(Tr.T("Watch"), line);
    }

    /// <summary>
    /// One row; <paramref name="verified"/> puts <see cref="VerifiedMark"/> (child "Verified") before the score, and a
    /// verified run's id a "Watch" button (child "btn_watch") after it.
    /// </summary>
    public void InsertRank(int rank, string country, string playerName, int score, bool isSelf, bool verified = false, string runId = "")
    {
        var row = Widgets.Box(rankingPanel, "Row", 0, 110);
        Widgets.Panel(row, dark: !isSelf, tint: isSelf ? new Color(0.55f, 0.42f, 0.3f) : new Color(1, 1, 1, 0.85f));
        Widgets.MakeRow(row, 0, TextAnchor.MiddleLeft, new Padding(0, 16, 0, 0));
        var shown = rank == 0 ? "-" : rank.ToString(CultureInfo.InvariantCulture);
        var rankText = Widgets.Label(row, "Rank", shown, RankWidth, 100, Theme.BodySize, Theme.Ink, bold: true);
        var flagBox = Widgets.Box(row, "FlagBox", FlagWidth, 100);
        var flag = Ui.Node(flagBox, "Country", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(96, 64), System.Numerics.Vector2.Zero);
        Ui.Picture(flag, Host.Resources.LoadTexture(AssetPaths.Flag(country)) ?? Host.Resources.LoadTexture(AssetPaths.Flag("un")));
        var nameText = Widgets.Label(row, "Name", Util.TrimStr(playerName, NameLength), NameWidth, 100, Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
        var check = Widgets.Box(row, "Check", CheckWidth, 100);
        if (verified && rank != 0)
            Ui.Label(Widgets.Fill(check, "Verified"), VerifiedMark, Theme.BodySize, VerifiedColor, TextAnchor.MiddleCenter, bold: true);
        var scoreText = Widgets.Label(row, "Score", rank == 0 ? "-" : score.ToString(CultureInfo.InvariantCulture), ScoreWidth, 100, Theme.BodySize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        var watch = Widgets.Box(row, "Watch", WatchWidth, 100);
        if (verified && runId.Length > 0 && rank != 0)
        {
            Widgets.MakeRow(watch, 0);
            Widgets.Button(watch, "btn_watch", Tr.T("Watch"), Theme.Primary, 110, 80, () => Watch(runId), 30);
        }
        if (isSelf)
        {
            rankText.color = SelfColor;
            nameText.color = SelfColor;
            scoreText.color = SelfColor;
        }
    }
}
