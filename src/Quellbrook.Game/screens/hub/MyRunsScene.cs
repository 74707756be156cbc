/*
 * Builds the scene that lists stored battle replays and starts one on request. Build creates the
 * status line and the scroll list once, then Refresh fills the list from the replay library, with
 * AddRow drawing one row for each entry in Runs. A row's button hands its file path to Watch,
 * which asks ReplayWatch to play it. The status line starts as a hint and is reused for the reason
 * when a replay is refused.
 */
using System.Globalization;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Replays;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// "My runs": the battles kept in <c>&lt;data&gt;/replays</c>, newest first, each with its date, place and outcome;
/// "Watch" plays one in replay mode. Reached from the main menu and from the rankings (with "from" = "ranking",
/// where back returns).
/// </summary>
public sealed class MyRunsScene : MenuScreen
{
    public const string SceneName = SceneNames.MyRunsScene;
    public const string FromRanking = "ranking";
    private const float Wide = 1000;

    private GameObject _list = null!;
    private Text _status = null!;

    protected override string Title => Tr.T("My runs");

    protected override bool ShowsJewels => false;

    public string StatusText => _status.text;

    /// <summary>The runs listed, newest first.</summary>
    public IReadOnlyList<ReplayLibrary.Entry> Runs { get; private set; } = [];

    /// <summary>
    /// Only the exact value "ranking" leads back to the rankings; a missing or different "from"
    /// goes to the main menu.
    /// </summary>
    public override void GoBack() =>
        Scenes.Load(Scenes.getParam("from") == FromRanking ? SceneNames.RankingScene : SceneNames.MainMenuScene);

    protected override void Build()
    {
        _status = Widgets.Label(Body, "text_status", Tr.T("Your last 50 battles and your best of each stage, hunt and month's challenge."), Wide, 90, Theme.SmallSize, Theme.InkDim);
        var box = Widgets.Box(Body, "ListBox", Wide, 1420);
        _list = Widgets.ScrollList(box, "List", out _, 12);
        // Comes last because Refresh writes into _list, which must exist by then.
        Refresh();
    }

    public void Refresh()
    {
        // Old rows go first, so that calling this again replaces the list instead of adding to it.
        Widgets.Clear(_list);
        // Without a data directory the list is empty rather than null, so the "No runs yet" label
        // appears.
        Runs = Host.DataDirectory == null ? [] : ReplayLibrary.In(Host.DataDirectory, Host.Log).List();
        if (Runs.Count == 0)
            Widgets.Label(_list, "text_empty", Tr.T("No runs yet: every battle you finish is kept here."), Wide, 160, Theme.BodySize, Theme.InkDim);
        for (var i = 0; i < Runs.Count; i++)
            AddRow(i, Runs[i]);
    }

    /// <summary>"Won, 3 stars, 1,234 points" and the like.</summary>
    public static string OutcomeText(ReplayOutcome o) => o.Result switch
    {
        ReplayOutcome.Won => o.Stars > 0
            ? Tr.N("Won, {0} star, {1:N0} points", "Won, {0} stars, {1:N0} points", o.Stars, o.Stars, o.Score)
            : Tr.F("Won, {0:N0} points", o.Score),
        ReplayOutcome.Lost => Tr.F("Lost, {0:N0} points", o.Score),
        _ => Tr.F("Left, {0:N0} points", o.Score),
    };

    private static string Duration(ReplayOutcome o)
    {
        // Steps count as 60 to the second and the remainder is dropped: 7,530 steps give 125
        // seconds, shown as "2:05".
        var seconds = o.Steps / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    private void AddRow(int index, ReplayLibrary.Entry entry)
    {
        var doc = entry.Replay;
        var row = Widgets.Box(_list, $"run_{index}", Wide, 190);
        Widgets.Panel(row);
        // The sizes depend on each other: 190 high less 12 above and below leaves the 166 of
        // "Words", and 700 + 16 + 230 = 946 fits the 956 left between the side paddings.
        Widgets.MakeRow(row, 16, TextAnchor.MiddleLeft, new Padding(24, 20, 12, 12));
        var words = Widgets.Box(row, "Words", 700, 166);
        Widgets.MakeColumn(words, 4, TextAnchor.MiddleLeft);
        // Converted before it is split, so that day, month, year and clock all belong to the same
        // local time.
        var played = doc.PlayedAt.ToLocalTime();
        var when = Tr.CF("day, month, year and time", "{0} {1} {2}, {3}", played.Day, Util.ShortMonth(played.Month),
            played.Year, played.ToString("HH:mm", CultureInfo.InvariantCulture));
        Widgets.Label(words, "text_place", ReplaySetup.PlaceText(doc), 700, 60, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Label(words, "text_outcome", OutcomeText(doc.Outcome), 700, 50, 38, Theme.Ink, TextAnchor.MiddleLeft);
        Widgets.Label(words, "text_date", $"{when}  ·  {Duration(doc.Outcome)}", 700, 44, 32, Theme.InkDim, TextAnchor.MiddleLeft);
        Widgets.Button(row, "btn_watch", Tr.T("Watch"), Theme.Primary, 230, 120, () => Watch(entry.Path), Theme.BodySize);
    }

    /// <summary>Plays the run kept in <paramref name="path"/> in replay mode.</summary>
    public void Watch(string path)
    {
        // When the request is accepted nothing changes here; only a refusal overwrites the hint.
        if (!ReplayWatch.Request(Host, path, out var error))
        {
            _status.text = Tr.F("This run cannot be played: {0}", error);
            _status.color = Theme.Alert;
        }
    }
}
