/*
 * Pages through the hunt maps and starts the battle of the one pressed. Build creates the panel,
 * the page buttons and a template; Start picks the page holding the last hunt played and draws it.
 * RefreshPage empties the panel and rebuilds its rows, giving each button its number and stars. A
 * press runs HuntButton.OnButtonClick, which calls the static EnterHunt; that stores the hunt in
 * the profile and loads the battle scene with its parameters.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The 60 hunt maps in pages of eight with their stars; a hunt starts its battle directly.</summary>
public class HuntSelectScene : MenuScreen
{
    public const string SceneName = SceneNames.HuntSelectScene;
    public const int maxHunt = 60;
    public const int huntsPerPage = 8;
    /// <summary>
    /// Pages count from 0: (60 - 1) / 8 = 7, so there are eight pages, and the last holds only
    /// hunts 57 to 60.
    /// </summary>
    public static int LastPage => (maxHunt - 1) / huntsPerPage;

    public GameObject? huntPanel;
    public Prefab? huntButton;
    public Button? btn_prev;
    public Button? btn_next;
    public Text? text_page;
    public PageButtons? pages;
    public int currentPage;

    protected override string Title => Tr.T("Hunts");


    protected override void Start()
    {
        var last = PlayerProfile.Of(Host).LastHunt;
        // The inner clamp turns a stored 0 into hunt 1, so a new profile opens page 0. Hunt 60
        // gives 59 / 8 = 7, the last page.
        currentPage = Math.Clamp((Math.Clamp(last, 1, maxHunt) - 1) / huntsPerPage, 0, LastPage);
        RefreshPage();
        BGMManager.Instance?.PlayMainBGM();
    }

    public void RefreshPage()
    {
        if (huntPanel == null || huntButton == null)
            return;
        Widgets.Clear(huntPanel);
        var last = Math.Min(huntsPerPage * (currentPage + 1), maxHunt);
        var first = currentPage * huntsPerPage + 1;
        // Two to a row.
        GameObject? row = null;
        for (var h = first; h <= last; h++)
        {
            // Counting from the page's first hunt starts a new row at every even offset. On page
            // 1, hunts 9 and 10 go into Row0 and hunt 11 opens Row1. The first pass always creates
            // a row, so row is set before a button is placed in it.
            if ((h - first) % 2 == 0)
                row = Widgets.Row(huntPanel, $"Row{(h - first) / 2}", 1000, 300, spacing: 40);
            var obj = Host.Instantiate(huntButton, row);
            obj.LocalScale = Vector3.One;
            obj.Name = $"btn_hunt{h}";
            obj.GetComponent<HuntButton>()!.SetHunt(h);
            // Without a GameManager the hunt shows 0 stars.
            obj.Find("Stars")?.GetComponent<Stars>()?.ShowStars(GameManager.Instance?.GetHuntPoint(h) ?? 0);
        }
        pages?.SetState(Tr.F("Maps {0}–{1}", first, last), currentPage > 0, currentPage < LastPage);
    }

    public void MovePage(int addPage)
    {
        currentPage = Math.Clamp(currentPage + addPage, 0, LastPage);
        RefreshPage();
    }

    public void EnterHunt(int hunt) => EnterHunt(Host, hunt);

    /// <summary>
    /// Static, taking the host as an argument, so HuntButton can start a hunt without looking up
    /// this screen.
    /// </summary>
    internal static void EnterHunt(GameHost host, int hunt)
    {
        // Stored before the scene changes, so the next visit to this screen opens on the page of
        // this hunt.
        PlayerProfile.Of(host).SetLastHunt(hunt);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string>
        {
            [BattleModes.Key] = BattleModes.HuntParameter,
            ["hunt"] = CampaignKit.Num(hunt),
        });
    }

    protected override void Build()
    {
        var host = Host;
        var screen = this;
        var column = Body;
        // Eight hunts in pairs make four rows of 300 with three gaps of 30, 1290 in total. A
        // change to huntsPerPage or the row height must be carried over here.
        screen.huntPanel = Widgets.Column(column, "huntPanel", 1000, 4 * 300 + 3 * 30, spacing: 30);
        var pages = PageButtons.Create(column, "Pages", 1000, 150);
        pages.onPage.AddListener(screen.MovePage);
        screen.pages = pages;
        screen.btn_prev = pages.btn_prev;
        screen.btn_next = pages.btn_next;
        screen.text_page = pages.text_page;
        screen.huntButton = Template(host);
    }

    private static Prefab Template(GameHost host)
    {
        var texture = Theme.ButtonTexture(host, Theme.Secondary);
        var lockTexture = host.Resources.LoadTexture(AssetPaths.Lock);
        return new Prefab("HuntButton", obj =>
        {
            var rt = obj.AddComponent<RectTransform>();
            // Two buttons of 460 and the row's spacing of 40 take 960 of its 1000 width.
            rt.sizeDelta = new Vector2(460, 300);
            var image = Ui.Panel(obj, texture, Color.White, 48, raycast: true);
            var button = Widgets.Pressable(obj, image);
            // Added after the button, since HuntButton.Awake attaches its click to a Button on the
            // same object and does nothing when it finds none.
            var hunt = obj.AddComponent<HuntButton>();
            var caption = Ui.Node(obj, "Caption", new Vector2(0.5f, 1), new Vector2(400, 70), new Vector2(0, -20));
            Ui.Label(caption, Tr.T("Map"), Theme.BodySize, Theme.Ink);
            var num = Ui.Node(obj, "text_num", new Vector2(0.5f, 0.5f), new Vector2(400, 120), new Vector2(0, 10));
            hunt.text_num = Ui.Label(num, "", Theme.TitleSize, Color.White, TextAnchor.MiddleCenter, bold: true);
            var stars = Stars.Create(obj, "Stars", 300, 80);
            // Places the star row at the bottom centre of the button. RefreshPage finds it by the
            // name "Stars", so the two names must stay the same.
            stars.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 20));
            // Every hunt can be entered: the lock stays hidden.
            var lk = Ui.Node(obj, "lockImage", new Vector2(0, 1), new Vector2(80, 80), new Vector2(20, -20));
            Ui.Picture(lk, lockTexture);
            lk.SetActive(false);
            hunt.lockImage = lk;
        });
    }
}
