/*
 * Pages through the floors of one dungeon and sends the chosen floor to the stage screen. Build
 * creates the difficulty switch, an empty panel, the page buttons and a floor template; Start
 * reads the scene parameters and picks the page to open on. Changes of page or difficulty end in
 * RefreshPage, which empties the panel and fills it again from the template. FloorButton works out
 * its own lock by reading currentDungeon through Instance, and calls EnterFloor when pressed. The
 * dungeon must therefore be set before a page is drawn.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>A dungeon's 66 floors in pages of six, each locked, cleared or fully starred at the chosen difficulty.</summary>
public class FloorSelectScene : MenuScreen
{
    public const string SceneName = SceneNames.FloorSelectScene;
    public const int floorsPerPage = 6;
    public const int FloorCount = 66;
    /// <summary>
    /// Pages count from 0: (66 - 1) / 6 = 10, so there are eleven pages. Subtracting 1 first keeps
    /// a floor count that divides evenly from adding an empty page.
    /// </summary>
    public static int LastPage => (FloorCount - 1) / floorsPerPage;

    public GameObject? floorPanel;
    public Button? btn_prev;
    public Button? btn_next;
    public Button?[] btn_difficulty = new Button?[3];
    public Text? text_page;
    public PageButtons? pages;

    public int currentDungeon = 1;
    public int currentFloor = 1;
    public int currentPage;

    /// <summary>
    /// Lets floor buttons and AttractMode reach the live screen. Awake claims the slot and
    /// OnDestroy clears it; readers have to expect null outside that span.
    /// </summary>
    public static FloorSelectScene? Instance => InstanceSlot<FloorSelectScene>.Live;

    protected override void Awake() => InstanceSlot<FloorSelectScene>.Claim(this);

    protected override void OnDestroy() => InstanceSlot<FloorSelectScene>.Clear(this);

    /// <summary>
    /// Reads the scene parameter itself, so the title does not depend on Start having set
    /// currentDungeon. The clamp keeps the index within the three names.
    /// </summary>
    protected override string Title => Tr.T(DungeonSelectScene.DungeonNames[Math.Clamp(Scenes.GetIntParam("dungeon", 1), 1, 3) - 1]);


    protected override void Start()
    {
        base.Start();
        currentDungeon = CampaignKit.IntParam("dungeon", 1, 1, DungeonSelectScene.DungeonCount);
        var lastPlayed = PlayerProfile.Of(Host).GetLastFloor(currentDungeon);
        // A "floor" parameter wins over the floor last played. The inner clamp turns a stored 0
        // into floor 1. With no parameter and 13 last played, the page is (13 - 1) / 6 = 2, which
        // shows floors 13 to 18.
        currentFloor = CampaignKit.IntParam("floor", Math.Clamp(lastPlayed, 1, FloorCount), 1, FloorCount);
        currentPage = (currentFloor - 1) / floorsPerPage;
        SelectDifficulty(GameManager.Instance?.difficulty ?? 0);
        RefreshPage();
    }

    public void SelectDifficulty(int difficulty)
    {
        GameManager.Instance?.SetDifficulty(difficulty);
        // The difficulty is read back from GameManager, so the highlighted segment matches the
        // value that the locks and stars are computed from. Without a manager it is 0.
        DifficultySwitch.Colour(btn_difficulty, GameManager.Instance?.difficulty ?? 0);
        RefreshPage();
    }

    public void RefreshPage()
    {
        if (floorPanel == null || floorButton == null)
            return;
        Util.ClearAllChildren(floorPanel);
        var gm = GameManager.Instance;
        var difficulty = gm?.difficulty ?? 0;
        // The last floor shown is capped at FloorCount: page 0 ends at 6 and page 10 at 66.
        var last = Math.Min(floorsPerPage * (currentPage + 1), FloorCount);
        for (var f = currentPage * floorsPerPage + 1; f <= last; f++)
        {
            var obj = Host.Instantiate(floorButton, floorPanel);
            obj.LocalScale = Vector3.One;
            // SetFloor opens floor 1 always, and a later floor when stage 4 of the floor before it
            // has a point of 0 or more at this difficulty.
            obj.GetComponent<FloorButton>()!.SetFloor(f);
            var sum = 0;
            // Adds the points of the floor's four stages. Four threes reach the 12 needed for the
            // star badge, while 3, 3, 3 and 2 make 11 and do not. Without a manager each stage
            // counts -2, so neither badge shows.
            for (var s = 1; s <= 4; s++)
                sum += gm?.GetStagePoint(difficulty, currentDungeon, f, s) ?? -2;
            var allStar = sum >= 12;
            obj.Find("AllStar")?.SetActive(allStar);
            // The clear badge depends on stage 4 alone and gives way to the star badge. It needs
            // at least 1 point, whereas the next floor already opens at 0.
            obj.Find("AllClear")?.SetActive(!allStar && (gm?.GetStagePoint(difficulty, currentDungeon, f, 4) ?? -2) >= 1);
        }
        pages?.SetState(Tr.F("Floors {0}–{1}", currentPage * floorsPerPage + 1, last), currentPage > 0, currentPage < LastPage);
    }

    public void MovePage(int addPage)
    {
        // Steps past either end stay on the first or last page, so the page is redrawn rather than
        // left empty.
        currentPage = Math.Clamp(currentPage + addPage, 0, LastPage);
        RefreshPage();
    }

    /// <summary>
    /// Makes no lock check of its own: FloorButton.OnClick turns locked floors away before calling.
    /// </summary>
    public void EnterFloor(int floor)
    {
        currentFloor = floor;
        Scenes.Load(SceneNames.StageSelectScene, new Dictionary<string, string>
        {
            ["dungeon"] = CampaignKit.Num(currentDungeon),
            ["floor"] = CampaignKit.Num(floor),
        });
    }

    /// <summary>The floor button template.</summary>
    public Prefab? floorButton;

    protected override void Build()
    {
        var host = Host;
        var screen = this;
        var column = Body;
        var difficulty = DifficultySwitch.Create(column, "Difficulty", 1000, 120);
        difficulty.onChanged.AddListener(screen.SelectDifficulty);
        for (var i = 0; i < 3; i++)
            screen.btn_difficulty[i] = difficulty.segments[i];
        // The height is six rows of 190 plus five gaps of 22, 1250 in total. It has to follow
        // floorsPerPage and the row height in FloorTemplate.
        var panel = Widgets.Column(column, "floorPanel", 1000, 6 * 190 + 5 * 22, spacing: 22);
        screen.floorPanel = panel;
        var pages = PageButtons.Create(column, "Pages", 1000, 150);
        pages.onPage.AddListener(screen.MovePage);
        screen.pages = pages;
        screen.btn_prev = pages.btn_prev;
        screen.btn_next = pages.btn_next;
        screen.text_page = pages.text_page;
        screen.floorButton = FloorTemplate(host);
    }

    private static Prefab FloorTemplate(GameHost host)
    {
        var lockTexture = host.Resources.LoadTexture(AssetPaths.Lock);
        var starTexture = host.Resources.LoadTexture(AssetPaths.StarFilled);
        var buttonTexture = Theme.ButtonTexture(host, Theme.Secondary);
        // The textures are loaded once above and captured here, so the builder does no loading for
        // them itself.
        return new Prefab("FloorButton", obj =>
        {
            var rt = obj.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(1000, 190);
            var image = Ui.Panel(obj, buttonTexture, Color.White, 48, raycast: true);
            var button = Widgets.Pressable(obj, image);
            // The button comes first because FloorButton.Awake looks for it on the same object to
            // attach the click, and attaches nothing if there is none. That is also why Pressable
            // gets no action here.
            var floorButton = obj.AddComponent<FloorButton>();
            var caption = Ui.Node(obj, "Caption", new Vector2(0, 0.5f), new Vector2(220, 160), new Vector2(150, 0));
            Ui.Label(caption, Tr.T("Floor"), Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
            var number = Ui.Node(obj, "text_floor", new Vector2(0, 0.5f), new Vector2(240, 180), new Vector2(300, 0));
            floorButton.text_floor = Ui.Label(number, "", Theme.TitleSize, Color.White, TextAnchor.MiddleLeft, bold: true);
            var lk = Ui.Node(obj, "lockImage", new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(30, 0));
            Ui.Picture(lk, lockTexture);
            floorButton.lockImage = lk;

            var allStar = Ui.Node(obj, "AllStar", new Vector2(1, 0.5f), new Vector2(360, 150), new Vector2(-30, 0));
            var starRow = Ui.Node(allStar, "Stars", new Vector2(1, 0.5f), new Vector2(150, 100), new Vector2(-200, 0));
            for (var i = 0; i < 3; i++)
            {
                // The stars stand 55 apart, at 0, 55 and 110, with the middle one raised by 14.
                var star = Ui.Node(starRow, $"Star{i}", new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(i * 55, (i == 1 ? 14 : 0)));
                Ui.Picture(star, starTexture);
            }
            var allStarText = Ui.Node(allStar, "Text", new Vector2(1, 0.5f), new Vector2(190, 120), new Vector2(0, 0));
            Ui.Label(allStarText, Tr.T("ALL"), Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
            allStar.SetActive(false);

            var allClear = Ui.Node(obj, "AllClear", new Vector2(1, 0.5f), new Vector2(300, 120), new Vector2(-30, 0));
            Ui.Panel(allClear, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 30);
            var clearText = Ui.Stretch(allClear, "Text", 8);
            Ui.Label(clearText, Tr.T("CLEAR"), Theme.HeadingSize * 0.85f, new Color(0.55f, 1f, 0.55f), TextAnchor.MiddleCenter, bold: true);
            // Both badges start hidden and occupy the same right edge; RefreshPage shows at most
            // one of them.
            allClear.SetActive(false);
        });
    }
}
