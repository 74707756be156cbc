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
    public static void Register(GameHost host)
    {
        MenuScreen.Register<MainMenuScene>(host, SceneNames.MainMenuScene);
        MenuScreen.Register<StageSelectScene>(host, SceneNames.StageSelectScene);
        MenuScreen.Register<HuntSelectScene>(host, SceneNames.HuntSelectScene);
        MenuScreen.Register<ChallengeSelectScene>(host, SceneNames.ChallengeSelectScene);
    }

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    internal static Dictionary<string, string> FloorParams(int dungeon, int floor) =>
        new() { ["dungeon"] = Num(dungeon), ["floor"] = Num(floor) };
}

/// <summary>The four stages of one floor, with their stars; locked ones cannot be pressed.</summary>
public sealed class StageSelectScene : MenuScreen
{
    private int _dungeon;
    private int _floor;

    protected override string Title => $"Floor {_floor}";
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Build()
    {
        var gm = GameManager.Instance!;
        for (var stage = 1; stage <= 4; stage++)
        {
            var s = stage;
            var point = gm.GetStagePoint(gm.difficulty, _dungeon, _floor, stage);
            var title = stage == 4 ? "Boss" : $"Stage {_floor}-{stage}";
            var button = Kit.Button(Body, $"btn_stage{stage}", title, stage == 4 ? Theme.Danger : Theme.Secondary, 820, 200,
                () => EnterStage(_dungeon, _floor, s), 60);
            button.interactable = point >= -1;
            // The caption keeps left of the stars.
            var caption = button.GameObject.Find("Label")!;
            caption.GetComponent<RectTransform>()!.Stretch(150, 250, 8, 8);
            caption.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
            var stars = Stars.Create(button.GameObject, "Stars", 220, 64);
            stars.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(220, 64), new Vector2(-30, 0));
            stars.ShowStars(Math.Max(0, point));
            if (point < -1)
                Ui.Picture(Ui.Node(button.GameObject, "Lock", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(40, 0)),
                    Host.Resources.LoadTexture(AssetPaths.Lock));
        }
        Kit.Box(Body, "Gap", 10, 60);
        var nav = Kit.Row(Body, "Floors", 1000, Theme.SmallButtonHeight, spacing: 300);
        var prev = Kit.Button(nav, "btn_prev", "< Floor", Theme.Quiet, 300, Theme.SmallButtonHeight, () => OpenFloor(_floor - 1), 52);
        var next = Kit.Button(nav, "btn_next", "Floor >", Theme.Quiet, 300, Theme.SmallButtonHeight, () => OpenFloor(_floor + 1), 52);
        prev.GameObject.SetActive(_floor > 1);
        next.GameObject.SetActive(_floor < LevelManager.maxFloor && gm.GetStagePoint(gm.difficulty, _dungeon, _floor + 1, 1) >= -1);
    }

    protected override void Prepare()
    {
        _dungeon = Math.Clamp(Scenes.GetIntParam("dungeon", 1), 1, 3);
        _floor = Math.Clamp(Scenes.GetIntParam("floor", 1), 1, LevelManager.maxFloor);
    }

    private void OpenFloor(int floor) => Scenes.Load(SceneNames.StageSelectScene, MenuScreens.FloorParams(_dungeon, floor));

    private static void EnterStage(int dungeon, int floor, int stage)
    {
        LevelManager.LoadStage(dungeon, floor, stage);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string>
        {
            ["dungeon"] = MenuScreens.Num(dungeon), ["floor"] = MenuScreens.Num(floor), ["stage"] = MenuScreens.Num(stage),
        });
    }
}

/// <summary>Twelve hunts a page, with their stars; the page is remembered with the last hunt played.</summary>
public sealed class HuntSelectScene : MenuScreen
{
    private int _page;

    protected override string Title => "Hunts";
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Prepare() => _page = Math.Clamp((Host.Prefs.GetInt("LPH", 1) - 1) / 12, 0, 4);

    protected override void Build()
    {
        var gm = GameManager.Instance!;
        GameObject? row = null;
        for (var i = 0; i < 12; i++)
        {
            var hunt = _page * 12 + i + 1;
            if (i % 3 == 0)
                row = Kit.Row(Body, $"Row{i / 3}", 1000, 200, spacing: 30);
            var button = Kit.Button(row!, $"btn_hunt{hunt}", MenuScreens.Num(hunt), Theme.Secondary, 300, 200, () => StartHunt(hunt), 56);
            var caption = button.GameObject.Find("Label")!.GetComponent<RectTransform>()!;
            caption.Stretch(12, 12, 12, 80);
            var stars = Stars.Create(button.GameObject, "Stars", 200, 60);
            stars.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(200, 60), new Vector2(0, 24));
            stars.ShowStars(gm.GetHuntPoint(hunt));
        }
        Kit.Box(Body, "Gap", 10, 40);
        var nav = Kit.Row(Body, "Pages", 1000, Theme.SmallButtonHeight, spacing: 300);
        var prev = Kit.Button(nav, "btn_prev", "< Page", Theme.Quiet, 300, Theme.SmallButtonHeight, () => OpenPage(_page - 1), 52);
        var next = Kit.Button(nav, "btn_next", "Page >", Theme.Quiet, 300, Theme.SmallButtonHeight, () => OpenPage(_page + 1), 52);
        prev.interactable = _page > 0;
        next.interactable = _page < 4;
    }

    private void OpenPage(int page)
    {
        Host.Prefs.SetInt("LPH", Math.Clamp(page, 0, 4) * 12 + 1);
        Scenes.Load(SceneNames.HuntSelectScene);
    }

    private void StartHunt(int hunt)
    {
        Host.Prefs.SetInt("LPH", hunt);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = MenuScreens.Num(hunt) });
    }
}

/// <summary>The unlimited challenge: what it is, and a start button.</summary>
public sealed class ChallengeSelectScene : MenuScreen
{
    protected override string Title => "Unlimited";
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Build()
    {
        Kit.Label(Body, "About", "One endless battle.\nEvery monster slain scores its hit points\nand gives 5 smashes.", 960, 400, 54, Theme.Ink);
        Kit.Button(Body, "btn_start", "Start", Theme.Danger, 760, Theme.BigButtonHeight,
            () => Scenes.Load(SceneNames.GameScene, "mode", "chal_unlimited"), 64);
    }
}
