/*
 * Drives the shared-levels screen and the level editor's Share action in a running game, with the
 * game service on loopback except in the last test. Most tests play two sides: a LevelClient talks
 * to the service directly to share levels and read back rows, while Game builds a host whose
 * buttons Press clicks. OnlineFixture.Until waits for an outcome on the host, because replies
 * arrive some frames after the press. GameManager.Instance and Scenes are reached statically, so a
 * test that has awaited something calls host.MakeCurrent before it uses them again.
 */
using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Online;
using Quellbrook.Game.UI;
using Quellbrook.Server.Tests;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>The game's shared levels against the real service on loopback.</summary>
public class SharedLevelsTests
{
    /// <summary>
    /// Shared with LevelClient, so an account that the client made can be signed in to from the
    /// game.
    /// </summary>
    private const string Password = LevelClient.Password;

    /// <summary>The service's clock, moved by the test: accounts become established without waiting a week.</summary>
    private sealed class ServiceClock : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test assigns a later value.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Only the wall clock is replaced; timers and timestamps still come from the base class
        /// and run in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static LevelClient Api(OnlineFixture fx, HttpClient http) => new(http, fx.Service!.BaseUrl, fx.OutboxDir);

    /// <summary>A game on the fixture's service with its screens, signed in to <paramref name="email"/> (made when
    /// it does not exist yet) unless that is null.</summary>
    private static GameHost Game(OnlineFixture fx, string? email, bool create = true)
    {
        // The host is settled before the sign-in, so the requests of the game's own start are not
        // mixed with those of the account.
        var host = fx.NewGame();
        GameSetup.RegisterScenes(host);
        OnlineFixture.Settle(host);
        if (email != null)
        {
            var auth = GameManager.Instance!.auth!;
            // With create false the account must already exist on the service, as the reporter's
            // does in the report test.
            var signIn = create ? auth.CreateUserWithEmailAndPasswordAsync(email, Password) : auth.SignInWithEmailAndPasswordAsync(email, Password);
            // IsCompleted is also true for a failed task, so the session token is what proves the
            // sign-in worked.
            Assert.True(OnlineFixture.Until(host, () => signIn.IsCompleted && auth.SessionToken != null), "no session");
        }
        return host;
    }

    private static void Press(GameHost host, string path)
    {
        var target = host.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} on {host.Scenes.CurrentScene}");
        // The click goes through the input at the control's centre, and two frames follow because
        // callers look for the resulting popup or scene straight away.
        host.Input.Click(target.GetComponent<RectTransform>()!.GetScreenRect().center);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// Single throws when the level is missing or listed twice, so reading a row also proves it is
    /// listed exactly once.
    /// </summary>
    private static async Task<JsonElement> RowAsync(LevelClient api, string id) =>
        (await api.ListAsync()).Single(l => l.GetProperty("id").GetString() == id);

    /// <summary>
    /// Follows one level through its whole life: shared, listed, searched, played to a clear, then
    /// rated, with the service's own counts as the final proof.
    /// </summary>
    [Fact]
    public async Task The_list_shows_a_level_under_its_sharers_name_and_a_signed_in_play_counts_the_play_and_the_clear_then_the_rating()
    {
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var api = Api(fx, http);
        var maker = await api.AuthorAsync("maker@example.com", "Tester");
        // The uploaded text names another author, so "by Tester" on the card can only come from
        // the sharer's account.
        var id = await api.ShareAsync(maker, LevelSamples.Stage(name: "Castle run").Replace("\"Tester\"", "\"Somebody else\""));

        var host = Game(fx, "player@example.com");
        await api.ConfirmAsync("player@example.com", GameManager.Instance!.auth!.SessionToken!);
        host.MakeCurrent();
        Scenes.Load(SceneNames.SharedLevelsScene);
        Assert.True(OnlineFixture.Until(host, () => host.FindFirst<SharedLevelsScene>()?.Rows.Count > 0), "the list never came");
        var card = host.Find($"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}");
        Assert.NotNull(card);
        Assert.Equal("by Tester - no ratings - not played yet", card.Find("text_desc")!.GetComponent<Text>()!.text);
        // Search by author: the other level is left out, then everything again.
        await api.ShareAsync(await api.AuthorAsync("bo@example.com", "Bo"), LevelSamples.Stage(name: "Ice hall"));
        // The await may resume on another thread, whose current host is another test's.
        host.MakeCurrent();
        var screen = host.FindFirst<SharedLevelsScene>()!;
        screen.Search("bo");
        // The name matters here: the screen still held one row, Castle run, when the search began,
        // so a count of 1 alone would pass before any reply came.
        Assert.True(OnlineFixture.Until(host, () => screen.Rows.Count == 1 && screen.Rows[0].Name == "Ice hall"), "the search found nothing");
        screen.Search("");
        Assert.True(OnlineFixture.Until(host, () => screen.Rows.Count == 2), "the list never came back");

        // The flag is static and outlives this host, so the finally block clears it even when an
        // assertion fails; otherwise later stages would play themselves.
        GameSetup.Autoplay = true;
        try
        {
            Press(host, $"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}/Buttons/btn_play");
            Assert.True(OnlineFixture.Until(host, () => host.Scenes.CurrentScene == SceneNames.GameScene), "the level never opened");
            // Playing saves a local copy as shared_ plus the id. TryRead gives null for an
            // unreadable file, and its error then becomes the assertion's message.
            var copy = Quellbrook.Contracts.Levels.CustomLevelFile.TryRead(File.ReadAllText(Path.Combine(host.DataDirectory!, "levels", $"shared_{id}.json")), out var error);
            Assert.True(copy?.Author == "Tester", error);
            Assert.True(OnlineFixture.Until(host, () => host.Scenes.CurrentScene == SceneNames.SharedLevelsScene, 60), "the stage never ended");
        }
        finally
        {
            GameSetup.Autoplay = false;
        }
        host.Step();
        // No button opened this popup: coming back from the stage did.
        Press(host, "Canvas/ratePopup/Popup_bg/Content/Stars/btn_rate_4");
        // The scene was loaded anew after the play, so the earlier screen object is no longer the
        // one showing the status.
        screen = host.FindFirst<SharedLevelsScene>()!;
        Assert.True(OnlineFixture.Until(host, () => screen.StatusText == "Rated 4 of 5."), screen.StatusText);

        var row = await RowAsync(api, id);
        // One play, one clear and one rating of 4 give an average of 4 / 1 = 4.0.
        Assert.Equal((1, 1, 1, 4.0), (row.GetProperty("plays").GetInt32(), row.GetProperty("clears").GetInt32(), row.GetProperty("ratings").GetInt32(), row.GetProperty("rating").GetDouble()));
    }

    /// <summary>
    /// Rating is reached through the scene's arguments and reporting through a card's button, and
    /// both must end at the same sign-in popup.
    /// </summary>
    [Fact]
    public async Task Without_an_account_rating_and_reporting_offer_the_sign_in_first_and_send_nothing()
    {
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var api = Api(fx, http);
        var id = await api.ShareAsync(await api.AuthorAsync("maker@example.com", "Tester"), LevelSamples.Stage());

        var host = Game(fx, null);
        // The "rate" argument asks for the rating popup as soon as the screen opens, so no stage
        // has to be played here.
        Scenes.Load(SceneNames.SharedLevelsScene, "rate", id);
        host.Step();
        Assert.Null(host.Find("Canvas/ratePopup"));
        Assert.NotNull(host.Find("Canvas/signInPopup"));
        // Closing the first sign-in popup makes sure that the one confirmed below was opened by
        // the report button.
        Press(host, "Canvas/signInPopup/Popup_bg/Buttons/btn_cancel");
        var screen = host.FindFirst<SharedLevelsScene>()!;
        Assert.True(OnlineFixture.Until(host, () => screen.Rows.Count == 1), "the list never came");
        Press(host, $"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}/Buttons/btn_report");
        Assert.Null(host.Find("Canvas/reportPopup"));
        Press(host, "Canvas/signInPopup/Popup_bg/Buttons/btn_confirm");
        Assert.Equal(SceneNames.LoginScene, host.Scenes.CurrentScene);
    }

    /// <summary>
    /// Cancels a report, then confirms one, and compares the public list with the maker's own list
    /// afterwards.
    /// </summary>
    [Fact]
    public async Task A_report_asks_before_it_is_sent_and_the_sharers_own_list_shows_the_hidden_level_under_review()
    {
        var clock = new ServiceClock();
        using var fx = new OnlineFixture(configure: o =>
        {
            o.Clock = clock;
            // A single report is enough to hide a level, so the public list shows at once whether
            // a report was sent.
            o.Levels.ReportsToHide = 1;
        });
        using var http = new HttpClient();
        var api = Api(fx, http);
        var id = await api.ShareAsync(await api.AuthorAsync("maker@example.com", "Tester"), LevelSamples.Stage(name: "Castle run"));
        await api.ConfirmedAccountAsync("reporter@example.com");
        // Both accounts are made before the jump, so both are eight days old when the report
        // arrives; moving the clock first would leave them new.
        clock.Now += TimeSpan.FromDays(8);

        var host = Game(fx, "reporter@example.com", create: false);
        Scenes.Load(SceneNames.SharedLevelsScene);
        Assert.True(OnlineFixture.Until(host, () => host.FindFirst<SharedLevelsScene>()?.Rows.Count == 1), "the list never came");
        var screen = host.FindFirst<SharedLevelsScene>()!;
        var report = $"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}/Buttons/btn_report";
        Press(host, report);
        Press(host, "Canvas/reportPopup/Popup_bg/Buttons/btn_cancel");
        // Gives a wrongly sent report time to arrive. With a threshold of one it would have
        // emptied the list, so the level still being there shows that cancelling sent nothing.
        OnlineFixture.Settle(host);
        Assert.Single(await api.ListAsync());
        host.MakeCurrent();
        Press(host, report);
        Press(host, "Canvas/reportPopup/Popup_bg/Buttons/btn_confirm");
        Assert.True(OnlineFixture.Until(host, () => screen.StatusText == "Reported Castle run. Thank you."), screen.StatusText);
        Assert.Empty(await api.ListAsync());

        // The maker signs in on this game and looks at "Mine".
        host.MakeCurrent();
        var auth = GameManager.Instance!.auth!;
        auth.SignOut();
        var signIn = auth.SignInWithEmailAndPasswordAsync("maker@example.com", Password);
        Assert.True(OnlineFixture.Until(host, () => signIn.IsCompleted && auth.SessionToken != null), "no session");
        // Tab index 3 is the maker's own list, which fills OwnRows rather than Rows.
        host.FindFirst<TabBar>()!.Select(3);
        Assert.True(OnlineFixture.Until(host, () => screen.OwnRows.Count == 1), screen.StatusText);
        var card = host.Find($"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}")!;
        Assert.StartsWith("Under review:", card.Find("text_state")!.GetComponent<Text>()!.text);
        // The card has the same name as in the public list but lacks the play and report buttons.
        Assert.Null(card.Find("Buttons/btn_play"));
        Assert.Null(card.Find("Buttons/btn_report"));
    }

    /// <summary>
    /// Takes Share through its two refusals in order, first no account, then an unconfirmed
    /// address, and checks each time that the autoplayer did not start.
    /// </summary>
    [Fact]
    public void Share_asks_for_an_account_and_a_confirmed_address_before_any_autoplay_and_keeps_the_stage_across_the_sign_in()
    {
        using var fx = new OnlineFixture();
        var host = Game(fx, null);
        Directory.CreateDirectory(Path.Combine(host.DataDirectory!, "levels"));
        File.WriteAllText(Path.Combine(host.DataDirectory!, "levels", "castle.json"), LevelSamples.Stage(name: "Castle run"));
        // The second argument is the file's name without its extension, so "castle" opens
        // levels/castle.json.
        Scenes.Load(SceneNames.LevelEditorScene, "custom", "castle");
        host.Step();
        var editor = host.FindFirst<LevelEditorScene>()!;
        // Changes the name in memory only. The file still says "Castle run", so finding the new
        // name later proves that the editor kept its unsaved document.
        editor.Document.Rename("Castle run, unsaved");
        editor.Share();
        // Checked without waiting: a missing account is refused within the call itself.
        Assert.False(editor.Checking);
        Assert.Equal("Sharing needs an account.", editor.StatusText);
        Press(host, "Canvas/signInPopup/Popup_bg/Buttons/btn_confirm");
        Assert.Equal(SceneNames.LoginScene, host.Scenes.CurrentScene);
        Scenes.Back();
        host.Step();
        // Going back builds the editor scene again, so the old object must not be used from here
        // on.
        editor = host.FindFirst<LevelEditorScene>()!;
        Assert.Equal("Castle run, unsaved", editor.Document.Name);

        // Signed in, the address not confirmed yet: still no autoplay, and a way to the mail.
        var auth = GameManager.Instance!.auth!;
        var signUp = auth.CreateUserWithEmailAndPasswordAsync("mira@example.com", Password);
        Assert.True(OnlineFixture.Until(host, () => signUp.IsCompleted && auth.SessionToken != null), "no session");
        editor.Share();
        // Unlike a missing account, an unconfirmed address is found out by asking the service, so
        // the refusal has to be waited for.
        Assert.True(OnlineFixture.Until(host, () => !editor.Sharing), editor.StatusText);
        Assert.False(editor.Checking);
        Assert.NotNull(host.Find("Canvas/confirmPopup"));
        Assert.Equal("Confirm your e-mail address to share.", editor.StatusText);
    }

    /// <summary>
    /// Presses Share three times, at the start, during the autoplay check and after it, and expects
    /// one level on the service.
    /// </summary>
    [Fact]
    public async Task Share_checks_the_stage_then_uploads_it_once_however_often_it_is_pressed_under_the_players_name()
    {
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var api = Api(fx, http);
        var host = Game(fx, "mira@example.com");
        var auth = GameManager.Instance!.auth!;
        await api.ConfirmAsync("mira@example.com", auth.SessionToken!);
        host.MakeCurrent();
        // This name, not the one in the level file, must appear as the author in the public row.
        GameManager.Instance!.user_name = "Mira";

        Directory.CreateDirectory(Path.Combine(host.DataDirectory!, "levels"));
        File.WriteAllText(Path.Combine(host.DataDirectory!, "levels", "castle.json"), LevelSamples.Stage(name: "Castle run"));
        Scenes.Load(SceneNames.LevelEditorScene, "custom", "castle");
        host.Step();
        var editor = host.FindFirst<LevelEditorScene>()!;
        editor.Share();
        // The account is looked up before the autoplay check, so Checking turns true only some
        // frames later.
        Assert.Equal("Checking your account...", editor.StatusText);
        Assert.True(OnlineFixture.Until(host, () => editor.Checking), editor.StatusText);
        editor.Share();
        // The check is done and the upload on its way: one more press.
        Assert.True(OnlineFixture.Until(host, () => !editor.Checking, 60), editor.StatusText);
        editor.Share();
        // Quiet: no check, no upload and no request of the editor left under way.
        Assert.True(OnlineFixture.Until(host, () => !editor.Sharing && !editor.Checking && host.Scheduler.RunningRoutineCount == 0, 60), editor.StatusText);
        Assert.Equal("Shared! Cleared by the autoplayer in 6 of 6 runs. Listed once the game service has checked it too.", editor.StatusText);

        var token = auth.SessionToken!;
        // Single is the proof that the three presses made one upload. The token was read before
        // the first await, and the game is not touched after it.
        var id = Assert.Single(await api.MineAsync(token)).GetProperty("id").GetString()!;
        // The public list shows the level only once the service has checked it, so this wait must
        // come before RowAsync, which throws on a missing row.
        Assert.Equal("listed", (await api.CheckedAsync(token, id)).GetProperty("state").GetString());
        var row = await RowAsync(api, id);
        Assert.Equal(("Castle run", "Mira"), (row.GetProperty("name").GetString(), row.GetProperty("author").GetString()));
    }

    /// <summary>
    /// Local levels must stay reachable from the shared list when no service answers.
    /// </summary>
    [Fact]
    public void With_the_service_down_the_list_says_so_and_my_levels_still_works()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame();
        // Points the game at a loopback port where no service is expected, before the scene loads
        // and sends its request.
        OnlineSettings.Current.AccountsUrl = "http://127.0.0.1:9/quellbrook/auth";
        GameSetup.RegisterScenes(host);
        Scenes.Load(SceneNames.SharedLevelsScene);
        // Waits for the start of the message only, so a different reason ends the wait and is then
        // shown in full by the next assertion.
        Assert.True(OnlineFixture.Until(host, () => host.FindFirst<SharedLevelsScene>()?.StatusText.StartsWith("Cannot list", StringComparison.Ordinal) == true));
        Assert.Equal("Cannot list the shared levels: the game service cannot be reached.", host.FindFirst<SharedLevelsScene>()!.StatusText);

        Directory.CreateDirectory(Path.Combine(host.DataDirectory!, "levels"));
        // Written before the back button is used, so the file is there when the My Levels scene
        // builds its list.
        File.WriteAllText(Path.Combine(host.DataDirectory!, "levels", "mine.json"), LevelSamples.Stage());
        host.Find("Canvas/SafeArea/Header/btn_back")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step();
        host.Step();
        Assert.Equal(SceneNames.MyLevelsScene, host.Scenes.CurrentScene);
        // Entries are named level_ plus the file name without its extension, so mine.json becomes
        // level_mine.
        Assert.NotNull(host.Find("Canvas/SafeArea/Body/ListBox/List/Content/level_mine"));
    }
}
