using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The game playing its campaign by itself: on each menu screen it presses, through the host's input, the button a
/// player going forward would press. Battles are left to the battle's own autoplayer.
/// </summary>
public class AttractMode : Component
{
    /// <summary>A player's pause on each screen before pressing, in seconds.</summary>
    public float pause = 0.5f;

    private string? _scene;
    private float _wait;

    public static AttractMode Create(GameHost host)
    {
        var existing = host.FindFirst<AttractMode>();
        if (existing != null)
            return existing;
        var obj = host.CreateObject("AttractMode");
        host.KeepAcrossScenes(obj);
        return obj.AddComponent<AttractMode>();
    }

    protected override void Update()
    {
        var scene = Host.Scenes.CurrentScene;
        if (scene != _scene)
        {
            _scene = scene;
            _wait = pause;
        }
        if (Host.Scenes.PendingScene != null)
            return;
        _wait -= Time.deltaTime;
        if (_wait > 0)
            return;
        _wait = pause;
        // A house interstitial covers the screen: close it as a player would, once its close button shows.
        var ad = Host.FindAll<Ads.HouseInterstitial>().FirstOrDefault(a => a.GameObject.ActiveInHierarchy);
        var target = ad != null ? ad.btn_close?.GameObject : Choose(scene);
        if (target?.GetComponent<RectTransform>() is { } rt && target.ActiveInHierarchy)
            Host.Input.Click(rt.GetScreenRect().center);
    }

    private GameObject? Choose(string? scene) => scene switch
    {
        SceneNames.MainMenuScene => Host.Find("btn_play"),
        SceneNames.DungeonSelectScene => Dungeon(),
        SceneNames.FloorSelectScene => Floor(),
        SceneNames.StageSelectScene => Stage(),
        SceneNames.StageEntranceScene => Host.Find("btn_start"),
        SceneNames.TutorialScene => Host.Find("btn_next") is { ActiveSelf: true } next ? next : Host.Find("btn_close"),
        SceneNames.GameScene => null,
        _ => Host.Find("btn_back"),
    };

    private GameObject? Dungeon()
    {
        var screen = Host.FindFirst<DungeonSelectScene>();
        if (screen == null)
            return null;
        var d = Array.LastIndexOf(screen.isDungeonOpen, true);
        return screen.btn_dungeon[Math.Max(0, d)]?.GameObject;
    }

    /// <summary>The deepest open floor: on this page, or the next page when the floor after this page is open.</summary>
    private GameObject? Floor()
    {
        var screen = FloorSelectScene.Instance;
        if (screen == null)
            return null;
        var open = Host.FindAll<FloorButton>().Where(f => f.GameObject.ActiveInHierarchy && !f.IsLocked).OrderBy(f => f.floor).ToList();
        var gm = GameManager.Instance;
        var lastOnPage = Math.Min((screen.currentPage + 1) * FloorSelectScene.floorsPerPage, FloorSelectScene.FloorCount);
        if (gm != null && lastOnPage < FloorSelectScene.FloorCount && gm.GetStagePoint(gm.difficulty, screen.currentDungeon, lastOnPage, 4) >= 0
            && screen.btn_next is { } next)
            return next.GameObject;
        return open.LastOrDefault()?.GameObject;
    }

    /// <summary>The first door never cleared; once all are cleared, the stairs down; on the last floor, the boss again.</summary>
    private GameObject? Stage()
    {
        var screen = StageSelectScene.Instance;
        var gm = GameManager.Instance;
        if (screen == null || gm == null)
            return null;
        foreach (var door in screen.stageButtons)
        {
            if (door == null || !door.GameObject.ActiveInHierarchy || !door.IsOpen)
                continue;
            if (gm.GetStagePoint(gm.difficulty, screen._currentDungeon, screen._currentFloor, door.stage) < 0)
                return door.GameObject;
        }
        if (screen.btn_downstair is { ActiveInHierarchy: true } down)
            return down;
        return screen.stageButtons.LastOrDefault(d => d is { IsOpen: true } && d.GameObject.ActiveInHierarchy)?.GameObject;
    }
}
