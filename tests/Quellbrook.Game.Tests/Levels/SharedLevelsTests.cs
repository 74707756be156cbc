/*
 * Tests the shared-level screens together with a running service: listing, searching, playing,
 * rating and sharing, and what remains usable when the service is down. OnlineFixture supplies the
 * service and the game host, while a separate HttpClient uploads levels and reads the service's
 * own records. Replies arrive while the host runs, so the tests wait with OnlineFixture.Until on a
 * visible result before they check anything. The game scenes have to be registered on a host
 * before one is loaded.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Online;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>The game's shared levels against the real service on loopback.</summary>
public class SharedLevelsTests
{
    private const string Password = "Tpw-0123456789abcdef";

    /// <summary>
    /// Creates an account straight on the service, outside the game, and returns the session token
    /// from the reply. UploadAsync sends that token to act for the account.
    /// </summary>
    private static async Task<string> TokenAsync(OnlineFixture fx, HttpClient http, string email)
    {
        using var created = await http.PostAsJsonAsync(fx.Service!.AccountsUrl + "/create", new { email, password = Password });
        return JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Posts a level file's text as the token's account and returns the id the service gave it. The
    /// game uses the same id in the name of the list card and of the downloaded file. Any status
    /// but 201 fails the test here.
    /// </summary>
    private static async Task<string> UploadAsync(OnlineFixture fx, HttpClient http, string token, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, fx.Service!.BaseUrl + "/quellbrook/levels") { Content = new StringContent(body, Encoding.UTF8) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var sent = await http.SendAsync(request);
        Assert.Equal(201, (int)sent.StatusCode);
        return JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
    }

    [Fact]
    public async Task The_list_shows_a_shared_level_and_play_downloads_it_counts_the_play_and_the_clear_and_asks_for_a_rating()
    {
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var token = await TokenAsync(fx, http, "mira@example.com");
        var id = await UploadAsync(fx, http, token, LevelSamples.Stage(name: "Castle run"));

        var host = fx.NewGame();
        GameSetup.RegisterScenes(host);
        OnlineFixture.Settle(host);
        Scenes.Load(SceneNames.SharedLevelsScene);
        // The rows come from a network reply, so they are awaited; a fixed number of steps would
        // make the test depend on timing.
        Assert.True(OnlineFixture.Until(host, () => host.FindFirst<SharedLevelsScene>()?.Rows.Count > 0), "the list never came");
        var card = host.Find($"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}");
        Assert.NotNull(card);
        // The author comes from the level file, "Tester", and not from the account that uploaded
        // it.
        Assert.Equal("by Tester - no ratings - not played yet", card.Find("text_desc")!.GetComponent<Text>()!.text);
        // Search by author: the other level is left out, then everything again.
        await UploadAsync(fx, http, token, LevelSamples.Stage(name: "Ice hall").Replace("\"Tester\"", "\"Bo\""));
        // The await may resume on another thread, whose current host is another test's.
        host.MakeCurrent();
        var screen = host.FindFirst<SharedLevelsScene>()!;
        // The search ignores case, as "bo" finds the author "Bo". The level found is the second
        // upload, known by its name.
        screen.Search("bo");
        Assert.True(OnlineFixture.Until(host, () => screen.Rows.Count == 1 && screen.Rows[0].Name == "Ice hall"), "the search found nothing");
        screen.Search("");
        Assert.True(OnlineFixture.Until(host, () => screen.Rows.Count == 2), "the list never came back");
        // The searches refilled the list, so the card is looked up again; the one found earlier
        // may no longer be on screen.
        card = host.Find($"Canvas/SafeArea/Body/ListBox/List/Content/card_{id}")!;

        GameSetup.Autoplay = true;
        try
        {
            // The click goes through the input system at the button's centre, so the button must
            // be on screen and reachable as well as wired.
            host.Input.Click(card.Find("Buttons/btn_play")!.GetComponent<RectTransform>()!.GetScreenRect().center);
            Assert.True(OnlineFixture.Until(host, () => host.Scenes.CurrentScene == SceneNames.GameScene), "the level never opened");
            Assert.True(File.Exists(Path.Combine(host.DataDirectory!, "levels", $"shared_{id}.json")));
            Assert.True(OnlineFixture.Until(host, () => host.Scenes.CurrentScene == SceneNames.SharedLevelsScene, 60), "the stage never ended");
        }
        finally
        {
            GameSetup.Autoplay = false;
        }
        host.Step();
        Assert.NotNull(host.Find("Canvas/ratePopup"));

        // The counts are read from the service and not from the game's rows, which shows that the
        // game reported them. Two levels are listed by now, so the row is picked by id.
        var row = JsonDocument.Parse(await http.GetStringAsync(fx.Service!.BaseUrl + "/quellbrook/levels")).RootElement.GetProperty("levels")
            .EnumerateArray().Single(l => l.GetProperty("id").GetString() == id);
        Assert.Equal((1, 1), (row.GetProperty("plays").GetInt32(), row.GetProperty("clears").GetInt32()));
    }

    [Fact]
    public async Task Share_checks_the_stage_with_the_autoplayer_in_the_background_then_uploads_it_for_the_signed_in_account()
    {
        using var fx = new OnlineFixture();
        var host = fx.NewGame();
        GameSetup.RegisterScenes(host);
        OnlineFixture.Settle(host);
        // Here the game itself signs up, because sharing uses the game's own session. The wait
        // goes on until the token is there, not just until the task has ended.
        var signUp = GameManager.Instance!.auth!.CreateUserWithEmailAndPasswordAsync("mira@example.com", Password);
        Assert.True(OnlineFixture.Until(host, () => signUp.IsCompleted && GameManager.Instance!.auth!.SessionToken != null), "no session");

        Directory.CreateDirectory(Path.Combine(host.DataDirectory!, "levels"));
        File.WriteAllText(Path.Combine(host.DataDirectory!, "levels", "castle.json"), LevelSamples.Stage(name: "Castle run"));
        Scenes.Load(SceneNames.LevelEditorScene, "custom", "castle");
        host.Step();
        var editor = host.FindFirst<LevelEditorScene>()!;
        editor.Share();
        // No step lies between the call and this check, so Share must return at once and leave the
        // playing to the background.
        Assert.Equal("Checking with the autoplayer...", editor.StatusText);
        // Arguments are evaluated from left to right, so the failure message holds the status as
        // it was when the wait gave up.
        Assert.True(OnlineFixture.Until(host, () => editor.StatusText?.StartsWith("Shared!", StringComparison.Ordinal) == true, 60), editor.StatusText);
        Assert.Equal("Shared! Cleared by the autoplayer in 6 of 6 runs.", editor.StatusText);

        using var http = new HttpClient();
        var row = JsonDocument.Parse(await http.GetStringAsync(fx.Service!.BaseUrl + "/quellbrook/levels")).RootElement.GetProperty("levels")[0];
        Assert.Equal(("Castle run", "Tester"), (row.GetProperty("name").GetString(), row.GetProperty("author").GetString()));
    }

    [Fact]
    public void With_the_service_down_the_list_says_so_and_my_levels_still_works()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame();
        // The address is changed before the scene loads, since the list is requested when it
        // opens. No service is expected to answer there.
        OnlineSettings.Current.AccountsUrl = "http://127.0.0.1:9/quellbrook/auth";
        GameSetup.RegisterScenes(host);
        Scenes.Load(SceneNames.SharedLevelsScene);
        Assert.True(OnlineFixture.Until(host, () => host.FindFirst<SharedLevelsScene>()?.StatusText.StartsWith("Cannot list", StringComparison.Ordinal) == true));
        Assert.Equal("Cannot list the shared levels: the game service cannot be reached.", host.FindFirst<SharedLevelsScene>()!.StatusText);

        Directory.CreateDirectory(Path.Combine(host.DataDirectory!, "levels"));
        File.WriteAllText(Path.Combine(host.DataDirectory!, "levels", "mine.json"), LevelSamples.Stage());
        // The button's handler is invoked directly, without the mouse. Leaving must work although
        // the list never loaded.
        host.Find("Canvas/SafeArea/Header/btn_back")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step();
        host.Step();
        Assert.Equal(SceneNames.MyLevelsScene, host.Scenes.CurrentScene);
        Assert.NotNull(host.Find("Canvas/SafeArea/Body/ListBox/List/Content/level_mine"));
    }
}
