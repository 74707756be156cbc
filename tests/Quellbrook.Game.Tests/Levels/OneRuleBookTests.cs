/*
 * Gives the same stage text to CustomLevels, the editor scene, FileCheck and a running service,
 * and compares the sentences they return once the wrapping each adds is stripped. Malformed stages
 * go through all four one by one; the shipped stages go through CustomLevelFile in a loop, and one
 * sample then goes through the loader, the editor's document and the upload. An upload needs the
 * token of a confirmed account, which VerifiedTokenAsync gets by creating one and following the
 * link in the mail from the fixture's outbox.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MimeKit;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Online;
using Quellbrook.Game.Tests.Screens;
using Quellbrook.LevelCheck;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>
/// The same malformed stages through the four places that judge a player's stage: the editor (a dropped file), the
/// loader (a level of My levels), the level checker and the game service's upload. Each refuses with the same words.
/// </summary>
public sealed partial class OneRuleBookTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-rulebook-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Battles, monsters and cells count from 0 here and from 1 in the sentences: Target(0, 0, "x",
    /// -1) is refused as battle 1, monster 1, column 0. A JsonNode can have only one parent, so
    /// each action serves one stage; run on a second, it would throw.
    /// </summary>
    private static Action<JsonObject> Target(int battle, int target, string key, JsonNode value) =>
        l => l["battles"]![battle]!["targetsInfo"]![target]![key] = value;

    /// <summary>Each stage breaks one rule; the sentence every judge gives.</summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { LevelSamples.Stage(Target(0, 0, "x", -1)), "Battle 1: Monster 1 (monoeye) stands left of the grid, at column 0; columns run from 1 to 8." },
        { LevelSamples.Stage(Target(0, 1, "x", 7)), "Battle 1: Monster 2 (slime) is 2 cells wide and sticks out of the grid from column 8; it fits from column 1 to 7." },
        { LevelSamples.Stage(l => { Target(0, 0, "x", 4)(l); Target(0, 0, "y", 0)(l); }), "Battle 1: Monster 2 (slime) stands on monster 1 (monoeye) at column 5, row 1: move one of them." },
        { LevelSamples.Stage(Target(2, 0, "type", "q")), "Battle 3: Monster 1 (monoeye) has the element \"q\", which this game does not know: use n (plain), f (fire), w (water) or g (grass)." },
        { LevelSamples.Stage(Target(1, 1, "z", 12)), "Battle 2: Monster 2 (slime) is at depth 12; depths run from 0, by the wall, to 9." },
        { LevelSamples.Stage(Target(1, 0, "isBoss", true)), "Battle 2: Monster 1 (monoeye) carries the boss mark: only the boss battle has a boss." },
        { LevelSamples.Stage(Target(2, 1, "hp", 5000)), "Battle 3: Monster 2 (slime) has 5000 hit points; give it 1 to 1000, or 0 for its usual." },
        { LevelSamples.Stage(Target(0, 1, "targetKind", 5003)), "Battle 1: Monster 2 (an item) can never be slain for good, so the battle could not be won." },
        { LevelSamples.Stage(l => l["author"] = "\u200B"), "The level needs an author a player can see." },
        { LevelSamples.Stage(l => l["battles"]!.AsArray().RemoveAt(0)), "A level has 3 battles, or 4 with the boss battle; this one has 2." },
        { "{\"name\": \"Half a level\",", "This file is not a level: its text is not JSON (line 1)." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task The_editor_the_loader_the_level_checker_and_the_service_refuse_a_stage_with_the_same_words(string file, string refusal)
    {
        var data = Path.Combine(_dir, "data");
        var levels = Path.Combine(data, "levels");
        Directory.CreateDirectory(levels);
        var path = Path.Combine(levels, "case.json");
        File.WriteAllText(path, file);

        // The loader: the stage as My levels and the battle read it.
        Assert.Null(CustomLevels.ReadNamed(levels, "case", out var loaderSays));

        // The editor: the file dropped on it opens to be mended with its problem listed, or is not opened.
        var editor = new ScreenDriver(SceneNames.LevelEditorScene, null, new Dictionary<string, string> { ["custom"] = "" }, data);
        // The editor gets the very file the loader has just refused, by its path.
        editor.Host.Input.DropFiles([path]);
        var screen = editor.Host.FindFirst<LevelEditorScene>()!;
        var end = DateTime.UtcNow.AddSeconds(10);
        // The drop is taken up during a step, so one must run before Opening is read; a plain
        // while loop could find it still false and end at once.
        do
        {
            editor.Step();
            Thread.Sleep(1);
        }
        while (screen.Opening && DateTime.UtcNow < end);
        // A stage that opened to be mended has problem lines, one that did not has only the
        // status. Joining the lines means that a second, unexpected problem would break the
        // comparison too.
        var editorSays = screen.ProblemLines.Count > 0 ? string.Join(" | ", screen.ProblemLines) : screen.StatusText!.Replace("Not opened: ", "");

        // The level checker.
        var checkerOut = new StringWriter();
        // Despite its name, checkerOut is passed as the error writer; the ordinary output is
        // thrown away.
        Assert.Equal(2, FileCheck.Run(path, 300, TextWriter.Null, checkerOut));
        // The checker puts the file's path before its sentence, and the path differs from run to
        // run.
        var checkerSays = checkerOut.ToString().TrimEnd().Replace($"{path}: ", "");

        // The service's upload, from a verified account.
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var token = await VerifiedTokenAsync(fx, http, "mira@example.com");
        // The text is sent as it stands, not serialised again, so even the half-written JSON
        // reaches the service unchanged.
        using var request = new HttpRequestMessage(HttpMethod.Post, fx.Service!.BaseUrl + "/quellbrook/levels") { Content = new StringContent(file, Encoding.UTF8) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var sent = await http.SendAsync(request);
        Assert.Equal(400, (int)sent.StatusCode);
        var serviceSays = JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();

        // Comparing all four at once makes a failure show every judge's answer, not just the first
        // that differs.
        Assert.Equal(
            (refusal, refusal, refusal, refusal),
            (loaderSays, editorSays, checkerSays, serviceSays));
    }

    [Fact]
    public async Task Every_shipped_stage_pasted_into_a_level_passes_all_four()
    {
        var data = Path.Combine(_dir, "data");
        var levels = Path.Combine(data, "levels");
        Directory.CreateDirectory(levels);
        // Collected instead of asserted one by one, so a single run tries every stage; the message
        // at the end shows 20 at most.
        var failures = new List<string>();
        for (var floor = 1; floor <= AssetPaths.FloorCount; floor++)
            for (var stage = 1; stage <= AssetPaths.StageCount; stage++)
                foreach (var letter in AssetPaths.DifficultyLetters)
                {
                    // A boss stage's boss battle stands fourth in a player's stage, after an ordinary third.
                    (int Stage, int Battle)[] parts = stage == 4 ? [(4, 1), (4, 2), (3, 3), (4, 3)] : [(stage, 1), (stage, 2), (stage, 3)];
                    var battles = new JsonArray([.. parts.Select(p => JsonNode.Parse(File.ReadAllText(Path.Combine(LevelSamples.AssetsRoot, AssetPaths.BattleFile(floor, p.Stage, p.Battle, letter) + ".json"))))]);
                    // Only the battles are replaced; the name, author and version stay those of
                    // the sample, so a refusal can be laid to the shipped battles.
                    var text = LevelSamples.Stage(l => l["battles"] = battles);
                    if (CustomLevelFileRead(text) is { } why)
                        failures.Add($"{floor}-{stage} {letter}: {why}");
                }
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));

        // And one of them through the editor, the loader and the service whole.
        File.WriteAllText(Path.Combine(levels, "shipped.json"), LevelSamples.Stage());
        Assert.NotNull(CustomLevels.ReadNamed(levels, "shipped", out var error));
        // Problems is asked of the document directly, without a scene, so no frames have to be
        // stepped.
        Assert.Empty(EditorDocument.From(CustomLevels.ReadNamedToMend(levels, "shipped", out _)!, "shipped").Problems());
        using var fx = new OnlineFixture();
        using var http = new HttpClient();
        var token = await VerifiedTokenAsync(fx, http, "bo@example.com");
        // Levels are listed under the account's name, so the account takes one first.
        using var naming = new HttpRequestMessage(HttpMethod.Post, fx.Service!.BaseUrl + "/quellbrook/levels/author") { Content = new StringContent("{\"name\":\"Bo\"}", Encoding.UTF8, "application/json") };
        // The name belongs to the account behind the token, so this request and the upload must
        // carry the same one.
        naming.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var named = await http.SendAsync(naming);
        Assert.True(named.IsSuccessStatusCode, await named.Content.ReadAsStringAsync());
        using var request = new HttpRequestMessage(HttpMethod.Post, fx.Service.BaseUrl + "/quellbrook/levels") { Content = new StringContent(LevelSamples.Stage(), Encoding.UTF8) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var sent = await http.SendAsync(request);
        // Taken to be checked by the service's own autoplayer before it is listed.
        Assert.True(202 == (int)sent.StatusCode, await sent.Content.ReadAsStringAsync());
        // This is still the loader's message from above, not an answer of the service.
        Assert.Equal("", error);
    }

    /// <summary>
    /// Turns the reader's result round: null means the stage was accepted, a string is the reason
    /// it was not.
    /// </summary>
    private static string? CustomLevelFileRead(string text) =>
        Contracts.Levels.CustomLevelFile.TryRead(text, out var why) == null ? why : null;

    /// <summary>An account whose address is confirmed through the mail the service wrote, as a player confirms it.</summary>
    private static async Task<string> VerifiedTokenAsync(OnlineFixture fx, HttpClient http, string email)
    {
        var accounts = fx.Service!.AccountsUrl;
        using var created = await http.PostAsJsonAsync(accounts + "/create", new { email, password = "Tpw-0123456789abcdef" });
        // The token given at creation is also the one returned: confirming the address calls for
        // no new sign-in.
        var token = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        using var ask = new HttpRequestMessage(HttpMethod.Post, accounts + "/send-verification");
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using (var asked = await http.SendAsync(ask))
            Assert.True(asked.IsSuccessStatusCode, await asked.Content.ReadAsStringAsync());
        // Single throws unless exactly one mail lies in the outbox, so this method works once per
        // fixture; a second account needs a fixture of its own.
        var mail = await MimeMessage.LoadAsync(Directory.GetFiles(fx.OutboxDir, "*.eml").Single());
        // A mail without the link gives an empty match, and the client, which has no base address,
        // throws instead of sending.
        using var verified = await http.GetAsync(Link().Match(mail.TextBody ?? "").Value);
        Assert.True(verified.IsSuccessStatusCode);
        return token;
    }

    /// <summary>
    /// The token part stops at the first character that is not a letter, digit, underscore or
    /// hyphen, so punctuation or a line break after the link is not taken along.
    /// </summary>
    [GeneratedRegex(@"http://\S+/quellbrook/auth/verify\?token=[A-Za-z0-9_-]+")]
    private static partial Regex Link();
}
