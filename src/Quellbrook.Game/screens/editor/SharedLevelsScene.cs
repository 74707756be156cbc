using System.Collections;
using System.Globalization;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "Shared levels": the game service's list, newest, most played or best rated, page by page. A level's card shows its
/// name, author, rating, plays and clear rate; Play downloads it into My levels and plays it, and after a clear it
/// can be rated. With no service the screen says so and the rest of the game goes on.
/// </summary>
public sealed class SharedLevelsScene : MenuScreen
{
    public const string SceneName = SceneNames.SharedLevelsScene;
    private const float Wide = 1000;
    private static readonly string[] Sorts = ["new", "played", "rated"];

    private TabBar _tabs = null!;
    private GameObject _list = null!;
    private Text _status = null!;
    private Text _pageText = null!;
    private int _page = 1;
    private string _query = "";
    private List<SharedLevels.Row> _rows = [];

    protected override string Title => Tr.T("Shared levels");

    protected override bool ShowsJewels => false;

    public IReadOnlyList<SharedLevels.Row> Rows => _rows;

    private int _fetches;

    public string StatusText => _status.text;

    public override void GoBack() => Scenes.Load(SceneNames.MyLevelsScene);

    protected override void Build()
    {
        var tabsBox = Widgets.Box(Body, "SortTabs", Wide, 110);
        _tabs = TabBar.Create(tabsBox, "tabs", Wide, 110, Tr.T("Newest"), Tr.T("Most played"), Tr.T("Best rated"));
        _tabs.onTabChanged.AddListener(_ =>
        {
            _page = 1;
            Load();
        });
        _status = Widgets.Label(Body, "text_status", "", Wide, 70, Theme.SmallSize, Theme.InkDim);
        var box = Widgets.Box(Body, "ListBox", Wide, 1240);
        _list = Widgets.ScrollList(box, "List", out _, 16);
        var pages = Widgets.Row(Body, "Pages", Wide, Theme.SmallButtonHeight, 24);
        Widgets.Button(pages, "btn_prev", "<", Theme.Quiet, 170, Theme.SmallButtonHeight, () => Turn(-1));
        _pageText = Widgets.Label(pages, "text_page", Tr.F("Page {0}", 1), 300, Theme.SmallButtonHeight, Theme.BodySize, Theme.Ink);
        Widgets.Button(pages, "btn_next", ">", Theme.Quiet, 170, Theme.SmallButtonHeight, () => Turn(1));
        Widgets.Button(pages, "btn_search", Tr.T("Search"), Theme.Secondary, 260, Theme.SmallButtonHeight, AskSearch, 44);
        var rated = Scenes.getParam("rate");
        if (rated.Length > 0)
            AskRating(rated);
        Load();
    }

    private void AskSearch() => ModalPopup.Prompt(Canvas, "searchPopup", Tr.T("Search"), Tr.T("A level's name or its author (empty for all):"), _query, Search);

    /// <summary>Lists the levels whose name or author holds <paramref name="text"/>; empty lists all.</summary>
    public void Search(string text)
    {
        _query = text.Trim();
        _page = 1;
        Load();
    }

    private void Turn(int step)
    {
        if (_page + step < 1 || step > 0 && _rows.Count == 0)
            return;
        _page += step;
        Load();
    }

    private void Load()
    {
        _pageText.text = _query.Length > 0 ? Tr.F("\"{0}\" {1}", _query, _page) : Tr.F("Page {0}", _page);
        var url = SharedLevels.LevelsUrl;
        if (url.Length == 0)
        {
            _status.text = Tr.T("No game service: shared levels are not available.");
            return;
        }
        _status.text = Tr.T("Loading...");
        var q = _query.Length > 0 ? "&q=" + Uri.EscapeDataString(_query) : "";
        StartCoroutine(Fetch($"{url}?sort={Sorts[_tabs.Selected]}&page={_page.ToString(CultureInfo.InvariantCulture)}{q}", ++_fetches));
    }

    private IEnumerator Fetch(string url, int fetch)
    {
        var task = Host.State<WebRequests>().Get(url);
        yield return new WaitUntil(() => task.IsCompleted);
        // A reply to an older tab, page or search that arrives late must not replace the newer list.
        if (fetch != _fetches)
            yield break;
        var reply = task.Result;
        if (!reply.IsSuccessStatus)
        {
            _status.text = Tr.F("Cannot list the shared levels: {0}.", SharedLevels.ErrorOf(reply));
            yield break;
        }
        _rows = SharedLevels.ParseList(reply.Body);
        _status.text = _rows.Count > 0 ? "" : _query.Length > 0 ? Tr.F("No level matches \"{0}\".", _query) : _page == 1 ? Tr.T("Nobody has shared a level yet.") : Tr.T("No more levels.");
        Widgets.Clear(_list);
        foreach (var row in _rows)
            AddCard(row);
    }

    public static string ClearRate(SharedLevels.Row r) => r.Plays == 0 ? Tr.T("not played yet") : Tr.F("cleared {0}% of {1} plays", 100 * Math.Min(r.Clears, r.Plays) / r.Plays, r.Plays);

    private void AddCard(SharedLevels.Row r)
    {
        var card = Widgets.Box(_list, $"card_{r.Id}", Wide, 250);
        Widgets.Panel(card);
        Widgets.MakeColumn(card, 6, TextAnchor.MiddleCenter, new Padding(24, 24, 16, 16));
        Widgets.Label(card, "text_name", r.Name, 940, 60, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var stars = r.Ratings == 0 ? Tr.T("no ratings") : Tr.F("{0} / 5 ({1})", r.Rating.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", Tr.C("decimal separator", ".")), r.Ratings);
        Widgets.Label(card, "text_desc", Tr.F("by {0} - {1} - {2}", r.Author, stars, ClearRate(r)), 940, 50, 32, Theme.Ink, TextAnchor.MiddleLeft);
        var buttons = Widgets.Row(card, "Buttons", 940, 90, 16);
        Widgets.Button(buttons, "btn_play", Tr.T("Play"), Theme.Primary, 220, 90, () => StartCoroutine(Play(r)), 38);
        Widgets.Button(buttons, "btn_report", Tr.T("Report"), Theme.Quiet, 220, 90, () => StartCoroutine(Report(r)), 34);
    }

    /// <summary>Downloads the level into My levels (checked like any import), counts the play and plays it.</summary>
    private IEnumerator Play(SharedLevels.Row r)
    {
        var url = SharedLevels.LevelsUrl;
        var task = Host.State<WebRequests>().Get($"{url}/{r.Id}");
        yield return new WaitUntil(() => task.IsCompleted);
        var reply = task.Result;
        var folder = CustomLevels.Directory(Host);
        if (!reply.IsSuccessStatus || folder == null)
        {
            _status.text = Tr.F("Cannot download it: {0}.", SharedLevels.ErrorOf(reply));
            yield break;
        }
        var level = CustomLevelFile.TryRead(reply.Body, out var error);
        if (level == null)
        {
            _status.text = Tr.F("Refused: {0}", error);
            yield break;
        }
        var name = "shared_" + r.Id;
        var written = CustomLevels.Write(folder, name, level);
        if (written != null)
        {
            _status.text = written;
            yield break;
        }
        _ = Host.State<WebRequests>().PostJson($"{url}/{r.Id}/play", "{}");
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["custom"] = name, ["shared"] = r.Id });
    }

    private IEnumerator Report(SharedLevels.Row r)
    {
        var token = GameManager.Instance?.auth?.SessionToken;
        if (token == null)
        {
            _status.text = Tr.T("Sign in with an account to report a level.");
            yield break;
        }
        var task = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{r.Id}/report", "{}", token);
        yield return new WaitUntil(() => task.IsCompleted);
        _status.text = task.Result.IsSuccessStatus ? Tr.F("Reported {0}. Thank you.", r.Name) : Tr.F("Not reported: {0}.", SharedLevels.ErrorOf(task.Result));
    }

    /// <summary>After a clear of a shared level: one to five stars.</summary>
    public void AskRating(string id)
    {
        var popup = ModalPopup.Open(Canvas, "ratePopup", Tr.T("Rate this level"), Tr.T("How much did you like it?"), Tr.T("Later"), null, null, contentHeight: 130);
        var row = Widgets.Row(popup.content!, "Stars", 800, 120, 16);
        for (var s = 1; s <= 5; s++)
        {
            var stars = s;
            Widgets.Button(row, $"btn_rate_{s}", $"{s}", Theme.Accent, 140, 120, () =>
            {
                popup.Cancel();
                StartCoroutine(Rate(id, stars));
            });
        }
    }

    private IEnumerator Rate(string id, int stars)
    {
        var token = GameManager.Instance?.auth?.SessionToken;
        if (token == null)
        {
            _status.text = Tr.T("Sign in with an account to rate a level.");
            yield break;
        }
        var task = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{id}/rate", $"{{\"stars\":{stars}}}", token);
        yield return new WaitUntil(() => task.IsCompleted);
        _status.text = task.Result.IsSuccessStatus ? Tr.F("Rated {0} of 5.", stars) : Tr.F("Not rated: {0}.", SharedLevels.ErrorOf(task.Result));
        Load();
    }
}
