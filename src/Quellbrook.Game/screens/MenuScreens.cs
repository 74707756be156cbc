using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// Plain screens between battles: a main menu and a stage picker per floor, enough to reach every stage, hunt and
/// the unlimited challenge and to come back from a battle.
/// </summary>
public static class MenuScreens
{
    private static readonly Color Ink = new(1f, 0.97f, 0.9f);
    private static readonly Color Gold = new(1f, 0.85f, 0.3f);

    public static void Register(GameHost host)
    {
        host.Scenes.Register("MainMenuScene", BuildMainMenu);
        host.Scenes.Register("StageSelectScene", BuildStageSelect);
        host.Scenes.Register("HuntSelectScene", BuildHuntSelect);
        host.Scenes.Register("ChallengeSelectScene", BuildChallengeSelect);
    }

    private static GameObject Screen(GameHost host, string title)
    {
        GameManager.Create(host);
        BGMManager.Create(host);
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.06f, 0.1f);
        var canvas = Canvas.Create(host).GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, host.Resources.LoadTexture(AssetPaths.BoxTexture(1, 'f')), new Color(0.45f, 0.4f, 0.45f));
        var header = Ui.Node(canvas, "Title", new Vector2(0.5f, 1), new Vector2(1000, 200), new Vector2(0, -80));
        Ui.Label(header, title, 96, Gold, TextAnchor.MiddleCenter, bold: true);
        var jewels = Ui.Node(canvas, "Jewels", new Vector2(1, 1), new Vector2(360, 100), new Vector2(-30, -20));
        Ui.Panel(jewels, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 30);
        var jt = Ui.Stretch(jewels, "Text", 8);
        Ui.Label(jt, $"<sprite=0>{GameManager.Instance?.Jewel ?? 0}", 56, Gold);
        host.CreateObject("Music").AddComponent<PlayMenuMusic>();
        return canvas;
    }

    private static Button Big(GameObject canvas, string name, float y, string colour, string caption, Action onClick) =>
        Ui.Button(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(760, 170), new Vector2(0, y),
            canvas.Host.Resources.LoadTexture(AssetPaths.Button(colour)), caption, 64, onClick);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void BuildMainMenu(GameHost host)
    {
        var canvas = Screen(host, "Quellbrook");
        var sub = Ui.Node(canvas, "Subtitle", new Vector2(0.5f, 1), new Vector2(1000, 100), new Vector2(0, -260));
        Ui.Label(sub, "Smash the wall. Slay the monsters.", 52, Ink);
        var gm = GameManager.Instance!;
        var floor = Math.Clamp(host.Prefs.GetInt("LPF_1", 1), 1, LevelManager.maxFloor);
        Big(canvas, "btn_play", 260, "green", "Play", () =>
            Scenes.Load("StageSelectScene", new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = Num(floor) }));
        Big(canvas, "btn_hunt", 60, "blue", "Hunts", () => Scenes.Load("HuntSelectScene"));
        Big(canvas, "btn_challenge", -140, "red", "Unlimited Challenge", () => Scenes.Load("ChallengeSelectScene"));
        var diff = Big(canvas, "btn_difficulty", -340, "yellow", DifficultyCaption(gm.difficulty), () => { });
        diff.onClick.AddListener(() =>
        {
            gm.SetDifficulty((gm.difficulty + 1) % 3);
            Quellbrook.Game.Battle.GameEvents.Emit("difficulty_changed", ("difficulty", gm.difficulty));
            var label = diff.GameObject.GetComponentInChildren<Text>();
            if (label != null)
                label.text = DifficultyCaption(gm.difficulty);
        });
    }

    private static string DifficultyCaption(int d) => "Difficulty: " + (d switch { 1 => "Normal", 2 => "Hard", _ => "Easy" });

    private static void BuildStageSelect(GameHost host)
    {
        var dungeon = Math.Clamp(Scenes.GetIntParam("dungeon", 1), 1, 3);
        var floor = Math.Clamp(Scenes.GetIntParam("floor", 1), 1, LevelManager.maxFloor);
        var canvas = Screen(host, $"Floor {floor}");
        var gm = GameManager.Instance!;
        var starOn = host.Resources.LoadTexture(AssetPaths.StarFilled);
        var starOff = host.Resources.LoadTexture(AssetPaths.StarEmpty);
        var lockPicture = host.Resources.LoadTexture(AssetPaths.Lock);
        for (var stage = 1; stage <= 4; stage++)
        {
            var s = stage;
            var point = gm.GetStagePoint(gm.difficulty, dungeon, floor, stage);
            var y = 420 - (stage - 1) * 250f;
            var title = stage == 4 ? "Boss" : $"Stage {floor}-{stage}";
            var button = Ui.Button(canvas, $"btn_stage{stage}", new Vector2(0.5f, 0.5f), new Vector2(820, 200), new Vector2(0, y),
                host.Resources.LoadTexture(AssetPaths.Button(stage == 4 ? "red" : "blue")), title, 60, () => EnterStage(dungeon, floor, s));
            button.interactable = point >= -1;
            // The caption keeps left of the stars.
            var caption = button.GameObject.Find("Label")!;
            caption.GetComponent<RectTransform>()!.Stretch(150, 250, 8, 8);
            caption.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
            for (var i = 0; i < 3; i++)
            {
                var star = Ui.Node(button.GameObject, $"Star{i}", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-230 + i * 70, 0));
                Ui.Picture(star, i < point ? starOn : starOff);
            }
            if (point < -1)
            {
                var lk = Ui.Node(button.GameObject, "Lock", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(40, 0));
                Ui.Picture(lk, lockPicture);
            }
        }
        if (floor > 1)
            Ui.Button(canvas, "btn_prev", new Vector2(0, 0), new Vector2(300, 150), new Vector2(40, 60), host.Resources.LoadTexture(AssetPaths.Button("grey")),
                "< Floor", 52, () => Scenes.Load("StageSelectScene", new Dictionary<string, string> { ["dungeon"] = Num(dungeon), ["floor"] = Num(floor - 1) }));
        if (floor < LevelManager.maxFloor && gm.GetStagePoint(gm.difficulty, dungeon, floor + 1, 1) >= -1)
            Ui.Button(canvas, "btn_next", new Vector2(1, 0), new Vector2(300, 150), new Vector2(-40, 60), host.Resources.LoadTexture(AssetPaths.Button("grey")),
                "Floor >", 52, () => Scenes.Load("StageSelectScene", new Dictionary<string, string> { ["dungeon"] = Num(dungeon), ["floor"] = Num(floor + 1) }));
        BackToMenu(canvas);
    }

    private static void EnterStage(int dungeon, int floor, int stage)
    {
        LevelManager.LoadStage(dungeon, floor, stage);
        Scenes.Load("GameScene", new Dictionary<string, string> { ["dungeon"] = Num(dungeon), ["floor"] = Num(floor), ["stage"] = Num(stage) });
    }

    private static void BuildHuntSelect(GameHost host)
    {
        var canvas = Screen(host, "Hunts");
        var gm = GameManager.Instance!;
        var page = Math.Clamp((host.Prefs.GetInt("LPH", 1) - 1) / 12, 0, 4);
        for (var i = 0; i < 12; i++)
        {
            var hunt = page * 12 + i + 1;
            var col = i % 3;
            var row = i / 3;
            var stars = new string('*', gm.GetHuntPoint(hunt));
            Ui.Button(canvas, $"btn_hunt{hunt}", new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2((col - 1) * 330, 420 - row * 230),
                host.Resources.LoadTexture(AssetPaths.Button("blue")), $"{hunt}\n{stars}", 56, () =>
                {
                    host.Prefs.SetInt("LPH", hunt);
                    Scenes.Load("GameScene", new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = Num(hunt) });
                });
        }
        Ui.Button(canvas, "btn_prev", new Vector2(0, 0), new Vector2(300, 150), new Vector2(40, 60), host.Resources.LoadTexture(AssetPaths.Button("grey")),
            "< Page", 52, () => { host.Prefs.SetInt("LPH", Math.Max(1, page * 12 - 11)); Scenes.Load("HuntSelectScene"); });
        Ui.Button(canvas, "btn_next", new Vector2(1, 0), new Vector2(300, 150), new Vector2(-40, 60), host.Resources.LoadTexture(AssetPaths.Button("grey")),
            "Page >", 52, () => { host.Prefs.SetInt("LPH", Math.Min(60, page * 12 + 13)); Scenes.Load("HuntSelectScene"); });
        BackToMenu(canvas);
    }

    private static void BuildChallengeSelect(GameHost host)
    {
        var canvas = Screen(host, "Unlimited");
        var text = Ui.Node(canvas, "About", new Vector2(0.5f, 0.5f), new Vector2(960, 400), new Vector2(0, 250));
        Ui.Label(text, "One endless battle.\nEvery monster slain scores its hit points\nand gives 5 smashes.", 54, Ink);
        Big(canvas, "btn_start", -100, "red", "Start", () => Scenes.Load("GameScene", "mode", "chal_unlimited"));
        BackToMenu(canvas);
    }

    /// <summary>Escape does what the screen's back button does.</summary>
    private sealed class EscapeBack : Component
    {
        public Action? Back;

        protected override void Update()
        {
            if (Host.Input.KeyPressed(Key.Escape))
                Back?.Invoke();
        }
    }

    /// <summary>The "Menu" button at the bottom of a selection screen, and Escape doing the same.</summary>
    private static void BackToMenu(GameObject canvas)
    {
        var host = canvas.Host;
        Ui.Button(canvas, "btn_back", new Vector2(0.5f, 0), new Vector2(300, 150), new Vector2(0, 60), host.Resources.LoadTexture(AssetPaths.Button("grey")),
            "Menu", 52, () => Scenes.Load("MainMenuScene"));
        host.CreateObject("EscapeBack").AddComponent<EscapeBack>().Back = () => Scenes.Load("MainMenuScene");
    }

    /// <summary>Starts the menu theme when a menu screen opens.</summary>
    private sealed class PlayMenuMusic : Component
    {
        protected override void Start() => BGMManager.Instance?.PlayMainBGM();
    }
}
