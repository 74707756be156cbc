/*
 * Leads the player through the how-to-play pages and then on to the main menu or a waiting stage.
 * Start keeps the place it was given and opens the first page; the page buttons report a step to
 * Navigate, which leaves it to ShowPage to set the page number and refresh picture, texts and
 * buttons together. The place is not touched while pages turn, and its floor decides in
 * ExitTutorial where OK leads.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Four pages on how to play: shown before the first stage, and whenever the menu opens it.</summary>
public class TutorialScene : MenuScreen
{
    public const string SceneName = SceneNames.TutorialScene;

    /// <summary>
    /// The texts are only marked here and translated by Tr.T each time a page is shown. Their order
    /// matters: page n takes entry n - 1 and the picture for n.
    /// </summary>
    private static readonly (string Title, string Text)[] Pages =
    [
        (Tr.Mark("How to start"), Tr.Mark("Click to throw; point lower to throw higher.\nThe ring on the wall shows where it lands.")),
        (Tr.Mark("When to smash"), Tr.Mark("Past the pale line, the ball glows white.\nYou can smash it until it passes the red line.")),
        (Tr.Mark("Touchable area"), Tr.Mark("Click around the ball to send it forward.\nIf you click outside its circle, you will miss.")),
        (Tr.Mark("How to aim"), Tr.Mark("To send it in the direction you want,\nsimply hit the opposite side.")),
    ];

    public GameObject? btn_prev;
    public GameObject? btn_next;
    public Text? TM_title;
    public Text? TM_text;
    public Image? tut_image;
    public Text? text_page;
    public PageButtons? pages;
    public int _currentDungeon;
    public int _currentFloor;
    public int _currentStage;
    public int page;
    /// <summary>
    /// Must not exceed the number of entries in Pages, or ShowPage would index past the end of the
    /// array.
    /// </summary>
    public int pageMax = 4;

    protected override string Title => Tr.T("How to play");

    protected override void Start()
    {
        base.Start();
        _currentDungeon = CampaignKit.IntParam("dungeon", 0, 0, DungeonSelectScene.DungeonCount);
        // Unlike on the stage map, 0 is allowed here and means that no stage is waiting.
        _currentFloor = CampaignKit.IntParam("floor", 0, 0, StageSelectScene.FloorCount);
        _currentStage = CampaignKit.IntParam("stage", 0, 0, 4);
        ShowPage(1);
    }

    public void ShowPage(int pageToShow)
    {
        // Keeps the number within 1 to pageMax, so a step back from page 1 or on from page 4 shows
        // the same page again.
        page = Math.Clamp(pageToShow, 1, pageMax);
        if (tut_image != null)
            tut_image.texture = Host.Resources.LoadTexture(AssetPaths.Tutorial(page));
        var (title, text) = Pages[page - 1];
        if (TM_title != null)
            TM_title.text = Tr.T(title);
        if (TM_text != null)
            TM_text.text = Tr.T(text);
        // Page 1 gives "1 / 4" with only the forward direction enabled, page 4 gives "4 / 4" with
        // only the way back.
        pages?.SetState($"{page} / {pageMax}", page > 1, page < pageMax);
    }

    public void Navigate(int direction) => ShowPage(page + direction);

    /// <summary>
    /// Tries what the pages tell in the practice room; leaving it comes back here, so a stage waiting behind the
    /// tutorial still starts with OK.
    /// </summary>
    public void OpenPractice() => Scenes.Load(SceneNames.GameScene, Battle.GameScene.PracticeParameters());

    /// <summary>
    /// Marks the tutorial as shown on either way out, before any scene is loaded. Dungeon 0, floor
    /// 5, stage 0 starts dungeon 1, floor 5, stage 1, while floor 0 goes to the menu.
    /// </summary>
    public void ExitTutorial()
    {
        var profile = PlayerProfile.Of(Host);
        if (!profile.TutorialShown)
            profile.MarkTutorialShown();
        if (_currentFloor <= 0)
        {
            Scenes.Load(SceneNames.MainMenuScene);
            return;
        }
        // A stage chosen on the entrance but never started: a dungeon or stage of 0 would not be a place.
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string>
        {
            ["dungeon"] = CampaignKit.Num(Math.Max(1, _currentDungeon)),
            ["floor"] = CampaignKit.Num(_currentFloor),
            ["stage"] = CampaignKit.Num(Math.Max(1, _currentStage)),
        });
    }

    protected override void Build()
    {
        var screen = this;
        var column = Body;
        screen.TM_title = Widgets.Label(column, "TM_title", "", 1000, 130, Theme.TitleSize, Theme.Gold, bold: true);
        var pictureFrame = Widgets.Box(column, "Picture", 900, 700);
        Widgets.Panel(pictureFrame, dark: true);
        var picture = Ui.Stretch(pictureFrame, "tut_image", 24);
        // Created without a texture, like the empty labels around it; ShowPage fills them in.
        screen.tut_image = Ui.Picture(picture, null);
        screen.TM_text = Widgets.Label(column, "TM_text", "", 1000, 200, Theme.BodySize, Theme.Ink);
        TutorialScene s = screen;
        var pages = PageButtons.Create(column, "Pages", 1000, 150);
        pages.onPage.AddListener(s.Navigate);
        screen.pages = pages;
        screen.text_page = pages.text_page;
        // PageButtons.Create must already have set both buttons, since a missing one would throw
        // here.
        screen.btn_prev = pages.btn_prev!.GameObject;
        screen.btn_next = pages.btn_next!.GameObject;
        var buttons = Widgets.Row(column, "Buttons", 1000, Theme.BigButtonHeight);
        Widgets.Button(buttons, "btn_practice", Tr.T("Practice"), Theme.Accent, 460, Theme.BigButtonHeight, s.OpenPractice, Theme.TitleSize * 0.7f);
        Widgets.Button(buttons, "btn_close", Tr.T("OK"), Theme.Primary, 460, Theme.BigButtonHeight, s.ExitTutorial, Theme.TitleSize * 0.8f);
    }
}
