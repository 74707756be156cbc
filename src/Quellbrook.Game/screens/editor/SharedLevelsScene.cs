using System.Collections;
using System.Globalization;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "Shared levels": the game service's list, newest, most played or best rated, page by page, and the player's own
/// ("Mine", with each level's state: being checked, listed, under review or refused). A level's card shows its name,
/// author, rating, plays and clear rate; Play downloads it into My levels and plays it, and after a clear it can be
/// rated. Rating and reporting need an account: without one the screen offers the sign-in first; a report asks
/// before it is sent. With no service the screen says so and the rest of the game goes on.
/// </summary>
public sealed class SharedLevelsScene : MenuScreen
{
    public const string SceneName = SceneNames.SharedLevelsScene;
    private const float Wide = 1000;
    private static readonly string[] Sorts = ["new", "played", "rated"];
    private const int MineTab = 3;

    private TabBar _tabs = null!;
    private GameObject _list = null!;
    private Text _status = null!;
    private Text _pageText = null!;
    private int _page = 1;
    private string _query = "";
    /// <summary>
    /// The last list that arrived. A failed request leaves it and its cards in place, and Turn
    /// reads it to tell whether the current page was empty.
    /// </summary>
    private List<SharedLevels.Row> _rows = [];

    protected override string Title => Tr.T("Shared levels");

    protected override bool ShowsJewels => false;

    public IReadOnlyList<SharedLevels.Row> Rows => _rows;

    /// <summary>The player's own levels as last listed under "Mine".</summary>
    public IReadOnlyList<SharedLevels.OwnRow> OwnRows => _own;

    private List<SharedLevels.OwnRow> _own = [];

    private static string? Token => GameManager.Instance?.auth?.SessionToken;

    /// <summary>What the status line says once the list that is loading has come.</summary>
    private string? _notice;

    /// <summary>
    /// Number of the newest list request. Load raises it and gives the value to Fetch, which drops
    /// its reply if another request has started since.
    /// </summary>
    private int _fetches;

    public string StatusText => _status.text;

    public override void GoBack() => Scenes.Load(SceneNames.MyLevelsScene);

    protected override void Build()
    {
        var tabsBox = Widgets.Box(Body, "SortTabs", Wide, 110);
        _tabs = TabBar.Create(tabsBox, "tabs", Wide, 110, Tr.T("Newest"), Tr.T("Most played"), Tr.T("Best rated"), Tr.T("Mine"));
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

    /// <summary>
    /// Stops at page 1, and does not go past an empty page: if page 3 came back empty, a step to 4
    /// is ignored but a step back to 2 works.
    /// </summary>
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
        if (_tabs.Selected == MineTab)
        {
            _pageText.text = Tr.T("Mine");
            var token = Token;
            if (token == null)
            {
                ++_fetches;
                Widgets.Clear(_list);
                _status.text = Tr.T("Sign in with an account to see the levels you shared.");
                return;
            }
            _status.text = Tr.T("Loading...");
            StartCoroutine(FetchMine($"{url}/mine", token, ++_fetches));
            return;
        }
        _status.text = Tr.T("Loading...");
        var q = _query.Length > 0 ? "&q=" + Uri.EscapeDataString(_query) : "";
        StartCoroutine(Fetch($"{url}?sort={Sorts[_tabs.Selected]}&page={_page.ToString(CultureInfo.InvariantCulture)}{q}", ++_fetches));
    }

    private IEnumerator FetchMine(string url, string token, int fetch)
    {
        var task = Host.State<WebRequests>().Get(url, token);
        yield return new WaitUntil(() => task.IsCompleted);
        if (fetch != _fetches)
            yield break;
        if (!task.Result.IsSuccessStatus)
        {
            _status.text = Tr.F("Cannot list your levels: {0}.", SharedLevels.ErrorOf(task.Result));
            yield break;
        }
        _own = SharedLevels.ParseMine(task.Result.Body);
        _rows = [];
        _status.text = _own.Count > 0 ? "" : Tr.T("You have not shared a level yet: Share is in the editor.");
        Widgets.Clear(_list);
        foreach (var row in _own)
            AddCard(row.Level, row);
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
        var notice = _notice;
        _notice = null;
        _status.text = _rows.Count > 0 ? notice ?? "" : _query.Length > 0 ? Tr.F("No level matches \"{0}\".", _query) : _page == 1 ? Tr.T("Nobody has shared a level yet.") : Tr.T("No more levels.");
        Widgets.Clear(_list);
        foreach (var row in _rows)
            AddCard(row, null);
    }

    public static string ClearRate(SharedLevels.Row r) => r.Plays == 0 ? Tr.T("not played yet") : Tr.F("cleared {0}% of {1} plays", 100 * Math.Min(r.Clears, r.Plays) / r.Plays, r.Plays);

    /// <summary>A level's card; one of the player's own (<paramref name="own"/>) says what state it is in, and
    /// only a listed one can be played from here.</summary>
    private void AddCard(SharedLevels.Row r, SharedLevels.OwnRow? own)
    {
        var playable = own == null || own.State == "listed";
        var card = Widgets.Box(_list, $"card_{r.Id}", Wide, own == null ? 250 : playable ? 330 : 240);
        Widgets.Panel(card);
        Widgets.MakeColumn(card, 6, TextAnchor.MiddleCenter, new Padding(24, 24, 16, 16));
        Widgets.Label(card, "text_name", r.Name, 940, 60, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var stars = r.Ratings == 0 ? Tr.T("no ratings") : Tr.F("{0} / 5 ({1})", r.Rating.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", Tr.C("decimal separator", ".")), r.Ratings);
        Widgets.Label(card, "text_desc", Tr.F("by {0} - {1} - {2}", r.Author, stars, ClearRate(r)), 940, 50, 32, Theme.Ink, TextAnchor.MiddleLeft);
        if (own != null)
        {
            var state = Widgets.Label(card, "text_state", SharedLevels.StateText(own), 940, 80, 30, own.State == "listed" ? Theme.InkDim : Theme.Alert, TextAnchor.MiddleLeft);
            state.richText = false;
        }
        if (!playable)
            return;
        var buttons = Widgets.Row(card, "Buttons", 940, 90, 16);
        Widgets.Button(buttons, "btn_play", Tr.T("Play"), Theme.Primary, 220, 90, () => StartCoroutine(Play(r)), 38);
        if (own == null)
            Widgets.Button(buttons, "btn_report", Tr.T("Report"), Theme.Quiet, 220, 90, () => AskReport(r), 34);
        // Offered once the level was cleared; the service says whether a clear of it was checked.
        if (r.Clears > 0)
            Widgets.Button(buttons, "btn_watch_clear", Tr.T("Watch a clear"), Theme.Secondary, 300, 90, () => StartCoroutine(WatchClear(r)), 34);
    }

    /// <summary>Downloads the level into My levels, as Play does, then its first checked clear, and plays that in replay mode.</summary>
    private IEnumerator WatchClear(SharedLevels.Row r)
    {
        var name = "shared_" + r.Id;
        var saved = false;
        yield return Download(r, name, () => saved = true);
        if (saved)
            yield return Replays.ReplayDownloads.Watch(Host, Replays.ReplayDownloads.LevelClearUrl(SharedLevels.LevelsUrl, r.Id), line => _status.text = line, name);
    }

    /// <summary>Downloads the level into My levels (checked like any import), counts the play and plays it.</summary>
    private IEnumerator Play(SharedLevels.Row r)
    {
        var name = "shared_" + r.Id;
        var saved = false;
        yield return Download(r, name, () => saved = true);
        if (!saved)
            yield break;
        // Counted once per account; without one the play is not counted.
        if (Token is { } token)
            _ = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{r.Id}/play", "{}", token);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["custom"] = name, ["shared"] = r.Id });
    }

    /// <summary>Downloads the level into My levels as <paramref name="name"/>, checked like any import.</summary>
    private IEnumerator Download(SharedLevels.Row r, string name, Action saved)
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
        // The copy names who shared it, as the list does, whatever the file itself says.
        level = level with { Author = r.Author };
        var written = CustomLevels.Write(folder, name, level);
        if (written != null)
        {
            _status.text = written;
            yield break;
        }
        saved();
    }

    /// <summary>Report: the sign-in first without an account, then a question before anything is sent.</summary>
    public void AskReport(SharedLevels.Row r)
    {
        if (Token == null)
        {
            OfferSignIn(Tr.T("Sign in to report"), Tr.T("Reports come from an account\nwith a confirmed e-mail address."));
            return;
        }
        ModalPopup.Open(Canvas, "reportPopup", Tr.T("Report this level?"),
            Tr.F("\"{0}\"\nReport it as offensive or broken?\nLevels that several players report\nstay hidden until the operator\nof the game service looks at them.", r.Name),
            Tr.T("Report"), () => StartCoroutine(Report(r))).text_message!.richText = false;
    }

    private IEnumerator Report(SharedLevels.Row r)
    {
        var token = Token;
        if (token == null)
            yield break;
        var task = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{r.Id}/report", "{}", token);
        yield return new WaitUntil(() => task.IsCompleted);
        _status.text = task.Result.IsSuccessStatus ? Tr.F("Reported {0}. Thank you.", r.Name) : Tr.F("Not reported: {0}.", SharedLevels.ErrorOf(task.Result));
    }

    /// <summary>The sign-in screen; back from it returns here, with what this screen was opened for.</summary>
    private void OfferSignIn(string title, string message) =>
        ModalPopup.Open(Canvas, "signInPopup", title, message, Tr.T("Sign in"), () => Scenes.Load(SceneNames.LoginScene), Tr.T("Later"));

    /// <summary>After a clear of a shared level: one to five stars, or the sign-in first without an account.</summary>
    public void AskRating(string id)
    {
        if (Token == null)
        {
            OfferSignIn(Tr.T("Sign in to rate"), Tr.T("Ratings are kept for an account:\nsign in to rate this level."));
            return;
        }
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
        var token = Token;
        if (token == null)
        {
            _status.text = Tr.T("Sign in with an account to rate a level.");
            yield break;
        }
        // A rating needs the account's clear: the battle reported it on its way out, but that report may still be
        // under way, or may have been sent before the sign-in. Counted once, so sending it again is harmless.
        var clear = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{id}/clear", "{}", token);
        yield return new WaitUntil(() => clear.IsCompleted);
        var task = Host.State<WebRequests>().PostJson($"{SharedLevels.LevelsUrl}/{id}/rate", $"{{\"stars\":{stars}}}", token);
        yield return new WaitUntil(() => task.IsCompleted);
        var said = task.Result.IsSuccessStatus ? Tr.F("Rated {0} of 5.", stars) : Tr.F("Not rated: {0}.", SharedLevels.ErrorOf(task.Result));
        Load();
        // Said again once the list with the new rating is in.
        _notice = said;
        _status.text = said;
    }
}
