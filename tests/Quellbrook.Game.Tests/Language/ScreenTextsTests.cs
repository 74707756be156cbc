/*
 * Opens each named screen state in each language and fails if a visible text overflows its box or
 * lacks a translation. Screens() crosses the names in Cases with the source language and the
 * catalogues found on disk, and each test row looks its Case up by name again. The row builds a
 * ScreenDriver from the case, steps it, runs the case's own action, steps again and then measures
 * the texts it finds. A second test keeps one monster card and rewrites its text for many monsters
 * instead of opening a screen for each. The small helpers at the end put files or popups in place
 * for the cases, and those that refresh a screen need that screen to be open already.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Screens;

namespace Quellbrook.Game.Tests.Language;

/// <summary>
/// Every screen, and the popups, panels and notices on them, in English and in every shipped language (German),
/// measured with the face the window draws (its own metrics, as the window reads them): no text leaves its box or
/// breaks a word, and a translation shows no English text its catalogue lacks.
/// </summary>
public class ScreenTextsTests
{
    /// <summary>
    /// Both tests build their text metrics from this path, so a missing font or assets folder stops
    /// them before a text is measured.
    /// </summary>
    private static readonly string Face = Path.Combine(ResourceService.LocateAssets()!, "Fonts", "DejaVuSans.ttf");

    /// <summary>
    /// Profile runs after the shared user name and language are set, so a case can override either.
    /// Then runs once the screen has been stepped three times, and three more steps follow it. Data
    /// asks for a temporary data directory; without it the driver is given null, so cases that
    /// write levels or runs must set it.
    /// </summary>
    private sealed record Case(string Scene, Dictionary<string, string>? Parameters = null, Action<PreferenceStore>? Profile = null,
        Action<ScreenDriver>? Then = null, bool Data = false);

    // One of each good: the inventories list them all by name.
    private static readonly string EveryGood = string.Concat(Enum.GetValues<Goods.GoodsKind>().Where(k => k != Goods.GoodsKind.None).Select(k => $"{(int)k}:1;"));

    /// <summary>
    /// Must stay above Cases: static initialisers run in textual order, and below it the cases
    /// would capture null. The cases share this one dictionary, so changing it for one would change
    /// it for the others.
    /// </summary>
    private static readonly Dictionary<string, string> Stage11 = new() { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" };

    /// <summary>
    /// The key is both the name shown for the test row and the way back to the case. Entries are
    /// set through the indexer, so a repeated key replaces the earlier case silently instead of
    /// failing. The Then and Profile lambdas run only inside a test, while parameters such as
    /// PracticeParameters() are computed once, when the table is built.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["main menu"] = new(SceneNames.MainMenuScene),
        ["main menu, a new player"] = new(SceneNames.MainMenuScene, Profile: p => p.SetString("userName", "")),
        ["main menu, leaving"] = new(SceneNames.MainMenuScene, Then: d => d.Press("btn_quit")),
        ["main menu, a dungeon opened"] = new(SceneNames.MainMenuScene, Profile: p => p.SetInt("D2open", 1)),
        ["main menu, a notice"] = new(SceneNames.MainMenuScene, Then: d =>
        {
            // The text is passed through Tr.T here, so the notice is raised in the language of the
            // row under test.
            GameManager.Instance!.Toast(Tr.T(GameManager.NoticeTitle), Tr.T(GameManager.SaveFailedText));
            d.Seconds(0.5);
        }),
        ["dungeons"] = new(SceneNames.DungeonSelectScene),
        ["floors"] = new(SceneNames.FloorSelectScene, new() { ["dungeon"] = "2" }),
        ["stages"] = new(SceneNames.StageSelectScene, new() { ["dungeon"] = "1", ["floor"] = "3" }),
        ["stage entrance"] = new(SceneNames.StageEntranceScene, Stage11),
        ["stage entrance, a monster's card"] = new(SceneNames.StageEntranceScene, Stage11, Then: d =>
            d.Press(d.Host.FindAll<MonsterCard>().First().GameObject)),
        ["stage entrance, no items"] = new(SceneNames.StageEntranceScene, Stage11, Then: d => d.Press("btn_slot0")),
        ["stage entrance, every item"] = new(SceneNames.StageEntranceScene, Stage11, Profile: p => p.SetString("items", EveryGood),
            Then: d => d.Press("btn_slot0")),
        ["stage entrance, every ball"] = new(SceneNames.StageEntranceScene, Stage11, Profile: p => p.SetString("items", EveryGood),
            Then: d => d.Press("btn_ball")),
        ["hunt entrance"] = new(SceneNames.StageEntranceScene, new() { ["mode"] = "chal_hunt", ["hunt"] = "12" }),
        ["tutorial"] = new(SceneNames.TutorialScene),
        ["tutorial, page 2"] = new(SceneNames.TutorialScene, Then: d => d.Press("btn_next")),
        ["tutorial, page 3"] = new(SceneNames.TutorialScene, Then: d => Pages(d, 2)),
        ["tutorial, page 4"] = new(SceneNames.TutorialScene, Then: d => Pages(d, 3)),
        ["hunts"] = new(SceneNames.HuntSelectScene),
        ["challenges"] = new(SceneNames.ChallengeSelectScene),
        ["shop"] = new(SceneNames.ItemShopScene, Profile: p => p.SetString("items", "1:3;8:1;")),
        ["shop, the balls"] = new(SceneNames.ItemShopScene, Then: d => d.Press("tab_ball")),
        ["shop, buying"] = new(SceneNames.ItemShopScene, Profile: p => p.SetInt("jewel", 500), Then: d =>
            d.Press(d.Host.FindAll<SellingItem>().First().GameObject)),
        ["settings"] = new(SceneNames.SettingScene),
        ["settings, signed in"] = new(SceneNames.SettingScene, Profile: p => p.SetString("userEmail", "mira.sonnenschein@example.org")),
        ["settings, the name"] = new(SceneNames.SettingScene, Then: d => d.Press("btn_edit_name")),
        ["settings, the country"] = new(SceneNames.SettingScene, Then: d => d.Press("btn_country")),
        ["settings, the language"] = new(SceneNames.SettingScene, Then: d => d.Press("btn_language")),
        ["rankings"] = new(SceneNames.RankingScene),
        ["rankings, a checked run to watch"] = new(SceneNames.RankingScene, Then: d =>
            d.Host.FindAll<Game.Screens.Online.RankingScene>().Single().InsertRank(1, "DE", "Mira Sonnenschein", 123456, true, verified: true, runId: "r1")),
        ["challenges, getting a ticket"] = new(SceneNames.ChallengeSelectScene, Then: d =>
            d.Host.Find("btn_unlimited")!.GetComponentInChildren<Text>()!.text = Tr.T("Getting a ticket…")),
        ["my runs"] = new(SceneNames.MyRunsScene, Data: true),
        ["my runs, three runs"] = new(SceneNames.MyRunsScene, Data: true, Then: KeepRuns),
        ["my runs, one that cannot be played"] = new(SceneNames.MyRunsScene, Data: true, Then: d =>
        {
            // Three readable runs are kept first, so the list has rows when the bad file is
            // opened. That file carries the replay extension but no replay, and its path goes
            // straight to Watch, without a press on a row.
            KeepRuns(d);
            var file = Path.Combine(d.Host.DataDirectory!, "notes" + Game.Replays.ReplayLibrary.Extension);
            File.WriteAllText(file, "not a replay");
            d.Host.FindAll<MyRunsScene>().Single().Watch(file);
        }),
        ["account"] = new(SceneNames.LoginScene),
        ["account, a refusal"] = new(SceneNames.LoginScene, Then: d =>
            d.Host.FindAll<Game.Screens.Online.LoginScene>().Single().Say(Game.Screens.Online.AccountErrorText.Of(Contracts.Service.AccountError.WrongPassword))),
        ["account, signed in"] = new(SceneNames.LoginScene, Profile: p => p.SetString("userEmail", "mira@example.org")),
        ["ending"] = new(SceneNames.EventScene),
        ["battle"] = new(SceneNames.GameScene, Stage11),
        ["battle, paused"] = new(SceneNames.GameScene, Stage11, Then: d => d.Press("btn_leave")),
        ["battle, lost"] = new(SceneNames.GameScene, Stage11, Then: d =>
        {
            // The loss is called directly instead of being played out, and a second of game time
            // passes before the texts are measured.
            GameScene.Instance!.GameOver();
            d.Seconds(1);
        }),
        ["battle, the result"] = new(SceneNames.GameScene, Stage11, Then: d =>
        {
            // Four seconds pass before measuring, where the other battle panels take one second or
            // less; a shorter wait may measure the panel before it is complete.
            GameScene.Instance!.ShowResultPanel();
            d.Seconds(4);
        }),
        ["battle, the result with Watch again"] = new(SceneNames.GameScene, Stage11, Then: d =>
        {
            // The panel is shown and given its time first, and only then is the button switched
            // on, so the panel's own set-up does not decide whether it is measured.
            GameScene.Instance!.ShowResultPanel();
            d.Seconds(4);
            // Shown where the battle was kept; here the longest caption of the row is what is measured.
            GameScene.Instance!.btn_watchAgain!.SetActive(true);
        }),
        ["battle, the next battle"] = new(SceneNames.GameScene, Stage11, Then: d => GameScene.Instance!.ShowGoNextBattle()),
        ["battle, a combo"] = new(SceneNames.GameScene, Stage11, Then: d =>
        {
            GameScene.Instance!.ShowComboText(12);
            d.Seconds(0.3);
        }),
        ["battle, a counter named"] = new(SceneNames.GameScene, Stage11, Then: d =>
        {
            // The pointer is only moved to the middle of the counter, not pressed, and two steps
            // let the screen react to it.
            d.Host.Input.Move(d.Find("Canvas/TopBar/tm_smashesRemain_bg").GetComponent<RectTransform>()!.GetScreenRect().center);
            d.Step(2);
        }),
        ["hunt battle"] = new(SceneNames.GameScene, new() { ["mode"] = "chal_hunt", ["hunt"] = "7" }),
        ["endless battle, with Assist"] = new(SceneNames.GameScene, new() { ["mode"] = "chal_unlimited" }, Profile: p => p.SetInt("assist", 70)),
        ["practice room"] = new(SceneNames.GameScene, GameScene.PracticeParameters()),
        ["practice room, ready"] = new(SceneNames.GameScene, GameScene.PracticeParameters(), Then: d =>
            GameScene.Instance!.practiceReady!.SetActive(true)),
        ["house ad, hunts"] = new(SceneNames.MainMenuScene, Then: d => Ad(d, "hunts")),
        ["house ad, challenge"] = new(SceneNames.MainMenuScene, Then: d => Ad(d, "challenge")),
        ["house ad, shop"] = new(SceneNames.MainMenuScene, Then: d => Ad(d, "shop")),
        ["house ad, rankings"] = new(SceneNames.MainMenuScene, Then: d => Ad(d, "rankings")),
        ["level editor"] = new(SceneNames.LevelEditorScene, new() { ["custom"] = "" }, Data: true),
        ["level editor, unsaved"] = new(SceneNames.LevelEditorScene, new() { ["custom"] = "" }, Data: true, Then: d =>
        {
            // btn_boss is pressed first so that the level has a change in it when btn_back asks to
            // leave.
            d.Press("btn_boss");
            d.Press("btn_back");
        }),
        ["level editor, copying"] = new(SceneNames.LevelEditorScene, new() { ["custom"] = "" }, Data: true, Then: d => d.Press("btn_copy")),
        ["level editor, a monster"] = new(SceneNames.LevelEditorScene, new() { ["custom"] = "" }, Data: true, Then: d =>
        {
            // The tool has to be chosen before the cell is pressed; btn_start serves here as the
            // place where the monster is put.
            d.Press("tool_monster");
            d.Press("btn_start");
        }),
        ["my levels"] = new(SceneNames.MyLevelsScene, Data: true),
        ["my levels, one level"] = new(SceneNames.MyLevelsScene, Data: true, Then: SaveALevel),
        ["my levels, deleting"] = new(SceneNames.MyLevelsScene, Data: true, Then: d =>
        {
            // The data directory is new for the row, so a level is saved first; with no row in the
            // list there would be no btn_delete for First to find.
            SaveALevel(d);
            d.Press(d.Host.FindAll<Button>().First(b => b.GameObject.Name == "btn_delete").GameObject);
        }),
        ["my levels, importing"] = new(SceneNames.MyLevelsScene, Data: true, Then: d => d.Press("btn_import")),
        ["my levels, a file to mend"] = new(SceneNames.MyLevelsScene, Data: true, Then: d =>
        {
            // The file is written behind the screen's back, so Refresh is needed for the list to
            // show it.
            WriteAFileToMend(d);
            d.Host.FindAll<Game.Screens.Editor.MyLevelsScene>().Single().Refresh();
        }),
        ["level editor, a file to mend"] = new(SceneNames.MyLevelsScene, Data: true, Then: d =>
        {
            // Order matters: write, refresh, press the row's edit button, then step until the
            // editor has replaced the list. Single would throw if the editor were not open yet.
            // The expected 2 matches the two faults WriteAFileToMend puts in, so a change there
            // must change this count too.
            WriteAFileToMend(d);
            d.Host.FindAll<Game.Screens.Editor.MyLevelsScene>().Single().Refresh();
            d.Press(d.Host.FindAll<Button>().First(b => b.GameObject.Name == "btn_edit").GameObject);
            d.Step(3);
            Assert.Equal(2, d.Host.FindAll<Game.Screens.Editor.LevelEditorScene>().Single().ProblemLines.Count);
        }),
        ["level editor, sharing"] = new(SceneNames.LevelEditorScene, new() { ["custom"] = "" }, Data: true, Then: d => d.Press("btn_share")),
        ["shared levels"] = new(SceneNames.SharedLevelsScene),
        ["shared levels, searching"] = new(SceneNames.SharedLevelsScene, Then: d => d.Press("btn_search")),
    };

    /// <summary>
    /// Rows carry two plain strings, not the Case, so each row has a readable name. With de.po as
    /// the only catalogue the languages are the source language and de, and each case gives two
    /// rows. A new .po file in the folder adds a row per case without a change here.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        // English, and every language the game ships a catalogue of.
        var languages = Directory.GetFiles(Path.Combine(ResourceService.LocateAssets()!, Translations.Folder), "*.po")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).Prepend(Translations.SourceLanguage).ToList();
        foreach (var name in Cases.Keys)
            foreach (var language in languages)
                data.Add(name, language);
        return data;
    }

    /// <summary>
    /// Overflowing texts are collected before the assertion, so one failing row reports them
    /// together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_stays_in_its_box_and_is_in_the_language(string name, string language)
    {
        var c = Cases[name];
        // A fresh directory for each row keeps levels and runs written by one case out of the
        // lists of another.
        var data = c.Data ? Directory.CreateTempSubdirectory("qb-texts-").FullName : null;
        try
        {
            var d = new ScreenDriver(c.Scene, prefs =>
            {
                // The defaults come first and the case's own Profile last, so the case wins where
                // both set the same key.
                prefs.SetString("userName", "Mira Sonnenschein");
                prefs.SetString(PlayerProfile.LanguageKey, language);
                c.Profile?.Invoke(prefs);
            }, c.Parameters, data, host => host.SetService<ITextMetrics>(TrueTypeMetrics.ForInterface(Face)!));
            // The first steps let the screen build the objects that Then presses or finds; the
            // later ones let its effects reach the layout before measuring.
            d.Step(3);
            c.Then?.Invoke(d);
            d.Step(3);

            // Guards the checks below: had the language not been applied, the row would measure
            // another language's texts and could pass for the wrong reason.
            Assert.Equal(language, Translations.Of(d.Host).Language);
            var outside = new List<string>();
            foreach (var text in d.Host.FindAll<Text>())
            {
                // Hidden and blank texts are skipped, so a popup is measured only in a case that
                // opens it.
                if (!text.GameObject.ActiveInHierarchy || text.text.Trim().Length == 0)
                    continue;
                var box = text.rectTransform.rect;
                var layout = text.GetLayout();
                // Sizes are printed without decimals, so a narrow overflow can look equal: 100.4
                // in 100.2 reads as 100 in 100. Line breaks in the text are escaped to keep each
                // report on one line.
                if (!layout.FitsIn(box.width, box.height))
                    outside.Add($"{PathOf(text.GameObject)} \"{text.text.Replace("\n", "\\n")}\": {layout.Width:0} × {layout.InkHeight:0} at size "
                        + $"{text.shownFontSize:0} in {box.width:0} × {box.height:0}{(layout.SplitsWord ? ", a word broken" : "")}");
            }
            Assert.True(outside.Count == 0, string.Join("\n", outside));
            // Texts German has no translation of would show in English.
            Assert.Empty(Translations.Of(d.Host).Missed);
        }
        finally
        {
            // Runs when an assertion fails too, so failing rows leave no directory behind.
            if (data != null)
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Takes the second column of Screens() and drops repeats, so both tests cover the same
    /// languages. Swapping the columns there would feed case names in here.
    /// </summary>
    public static TheoryData<string> Languages() => [.. Screens().Select(row => (string)row[1]).Distinct()];

    /// <summary>A monster card holds any monster's name, the longest element line and three-digit hit points.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_monster_fits_its_card(string language)
    {
        // One screen per language is enough, since only the text of its first card is replaced.
        // Stage11 must show at least one monster card, or First throws.
        var d = new ScreenDriver(SceneNames.StageEntranceScene, prefs => prefs.SetString(PlayerProfile.LanguageKey, language), Stage11,
            setUp: host => host.SetService<ITextMetrics>(TrueTypeMetrics.ForInterface(Face)!));
        d.Step(3);
        var card = d.Host.FindAll<MonsterCard>().First();
        var outside = new List<string>();
        // Integer division keeps kinds from 1000 to 3999: 1001 gives 1 and 3030 gives 3, while 999
        // gives 0 and 4000 gives 4 and are left out. Each kept kind is tried with the four element
        // letters.
        foreach (var kind in Enum.GetValues<Field.Target.TargetKind>().Where(k => (int)k / 1000 is >= 1 and <= 3))
            foreach (var element in "nfwg")
            {
                // Describe takes no arguments and works from the card, so the name, element and
                // hit points are set before it is called. The text is then measured at once, with
                // no step run in between.
                card.monsterName = MonsterCard.NameOf(kind);
                card.element = element;
                (card.hpLow, card.hpHigh) = (120, 999);
                card.text!.text = card.Describe();
                var box = card.text.rectTransform.rect;
                if (!card.text.GetLayout().FitsIn(box.width, box.height))
                    outside.Add(card.text.text.Replace("\n", " | "));
            }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
        // Covers the names and elements looked up in the loop as well as the screen around the
        // card.
        Assert.Empty(Translations.Of(d.Host).Missed);
    }

    /// <summary>
    /// The tutorial opens on its first page, so page n takes n - 1 presses: 2 for page 3 and 3 for
    /// page 4.
    /// </summary>
    private static void Pages(ScreenDriver d, int presses)
    {
        for (var i = 0; i < presses; i++)
            d.Press("btn_next");
    }

    /// <summary>
    /// Opens the ad directly with a callback that does nothing, because the test only measures it
    /// and never goes on from it.
    /// </summary>
    private static void Ad(ScreenDriver d, string promotion) => HouseInterstitial.Open(d.Host, promotion, () => { });

    /// <summary>
    /// Needs a case with a data directory and with My levels open, since Single throws when that
    /// screen is absent.
    /// </summary>
    private static void SaveALevel(ScreenDriver d)
    {
        var folder = CustomLevels.Directory(d.Host)!;
        Directory.CreateDirectory(folder);
        var doc = Game.Screens.Editor.EditorDocument.New("Mira Sonnenschein");
        // Write returns null on success, so a refused level fails here and not later as an empty
        // list.
        Assert.Null(CustomLevels.Write(folder, "burg_am_see", doc.ToLevel()));
        d.Host.FindAll<Game.Screens.Editor.MyLevelsScene>().Single().Refresh();
    }

    /// <summary>A won stage with three stars, a lost month's challenge and a hunt left early, as My runs lists them.</summary>
    private static void KeepRuns(ScreenDriver d)
    {
        var library = Game.Replays.ReplayLibrary.In(d.Host.DataDirectory!);
        var played = new DateTimeOffset(2027, 5, 23, 21, 45, 0, TimeSpan.Zero);
        // Place is filled with a stage, a hunt and a month whatever the mode, so one builder
        // serves the three kinds of run. The minutes keep the times apart: 21:45, 21:46 and 21:47.
        // Steps comes to 212,400.
        Contracts.Replays.ReplayDocument Run(int minutes, string mode, string result, int score, int stars = 0) => new()
        {
            Mode = mode,
            Place = new Contracts.Replays.ReplayPlace { Dungeon = 3, Floor = 12, Stage = 10, Hunt = 60, Month = "2027-05" },
            PlayedAt = played.AddMinutes(minutes),
            Outcome = new Contracts.Replays.ReplayOutcome { Result = result, Score = score, Stars = stars, Steps = 3600 * 59 },
        };
        // Each run pairs a different mode with a different result, and the scores range from two
        // digits to seven, so the rows differ in wording and width. Refresh comes last because the
        // screen was already open when the runs were kept.
        library.Keep(Run(0, Contracts.Replays.ReplayDocument.ModeStage, Contracts.Replays.ReplayOutcome.Won, 123_456, stars: 3));
        library.Keep(Run(1, Contracts.Replays.ReplayDocument.ModeUnlimited, Contracts.Replays.ReplayOutcome.Lost, 9_876_543));
        library.Keep(Run(2, Contracts.Replays.ReplayDocument.ModeHunt, Contracts.Replays.ReplayOutcome.Left, 40));
        d.Host.FindAll<MyRunsScene>().Single().Refresh();
    }

    /// <summary>A level whose first battle has one monster standing on another and whose third has an unknown element.</summary>
    private static void WriteAFileToMend(ScreenDriver d)
    {
        var folder = CustomLevels.Directory(d.Host)!;
        Directory.CreateDirectory(folder);
        // Written as raw text and not through CustomLevels.Write, which SaveALevel uses for a
        // valid level. The sample must have at least three battles, with two targets in the first.
        File.WriteAllText(Path.Combine(folder, "messy.json"), Levels.LevelSamples.Stage(l =>
        {
            // The coordinates are read out as ints because a JSON node that already has a parent
            // cannot be assigned to a second place. After this the first two targets share one
            // cell.
            var first = l["battles"]![0]!["targetsInfo"]!;
            first[0]!["x"] = first[1]!["x"]!.GetValue<int>();
            first[0]!["y"] = first[1]!["y"]!.GetValue<int>();
            // q is none of the letters n, f, w and g that the card test uses as elements.
            l["battles"]![2]!["targetsInfo"]![0]!["type"] = "q";
        }, name: "Messy"));
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving a path such as
    /// Canvas/TopBar/tm_smashesRemain_bg, the form that Find takes above.
    /// </summary>
    private static string PathOf(GameObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
