/*
 * Drives the tutorial, the hunt selection and the challenge screen in a CampaignHost and checks
 * their paging, texts, progress and the scene each one leads to. Preferences, hunt points and
 * scene parameters are set before Open, and later checks read the screen's fields or the
 * preferences it wrote. Tutorial pages count from 1 to 4, whereas hunt pages count from 0 to 7 and
 * hold eight hunts each, except the last.
 */
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game.Tests.Screens;

public class TutorialAndHuntTests
{
    /// <summary>
    /// A page out of range is moved to the nearest end: 0 and -3 show page 1, and 9 shows page 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    [InlineData(-3, 1)]
    public void Tutorial_pages_stay_between_the_first_and_the_fourth(int asked, int shown)
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.TutorialScene);
        var tutorial = c.Screen<TutorialScene>();
        tutorial.ShowPage(asked);
        Assert.Equal(shown, tutorial.page);
        Assert.Equal(shown > 1, c.Shown("btn_prev"));
        Assert.Equal(shown < 4, c.Shown("btn_next"));
        Assert.NotNull(tutorial.tut_image!.texture);
    }

    [Fact]
    public void Tutorial_pages_show_their_pictures_titles_and_two_line_texts()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.TutorialScene);
        var tutorial = c.Screen<TutorialScene>();
        Assert.Equal("How to start", tutorial.TM_title!.text);
        c.Press("btn_next");
        Assert.Equal("When to smash", tutorial.TM_title.text);
        Assert.Equal("Past the pale line, the ball glows white.\nYou can smash it until it passes the red line.", tutorial.TM_text!.text);
        // Compares references, so the picture shown must be the very texture the host's resources
        // return for that name.
        Assert.Same(c.Host.Resources.LoadTexture("UI/tutorial2"), tutorial.tut_image!.texture);
        c.Press("btn_next");
        c.Press("btn_next");
        Assert.Equal(("How to aim", "To send it in the direction you want,\nsimply hit the opposite side."), (tutorial.TM_title.text, tutorial.TM_text.text));
        c.Press("btn_prev");
        Assert.Equal("Touchable area", tutorial.TM_title.text);
    }

    [Theory]
    [InlineData(null, SceneNames.MainMenuScene)] // opened from the menu
    [InlineData("3", SceneNames.GameScene)] // before a first stage
    public void Leaving_the_tutorial_marks_it_shown_and_goes_on_to_the_battle_or_back_to_the_menu(string? floor, string next)
    {
        using var c = new CampaignHost();
        // The parameters stay empty when there is no floor; closing the tutorial then leads to the
        // menu instead of a battle.
        var p = new Dictionary<string, string>();
        if (floor != null)
        {
            p["dungeon"] = "1";
            p["floor"] = floor;
            p["stage"] = "2";
        }
        c.Open(SceneNames.TutorialScene, p);
        c.Press("btn_close");
        Assert.Equal(next, c.Scene);
        Assert.Equal(1, c.Prefs.GetInt("TutorialShown"));
        // The battle gets the dungeon, floor and stage passed through the tutorial. The final 0 is
        // the game mode, which is 1 when a hunt is entered.
        if (next == SceneNames.GameScene)
            Assert.Equal((1, 3, 2, 0), (GameScene.Instance!.dungeon, GameScene.Instance.floor, GameScene.Instance.stage, GameScene.gameMode));
    }

    /// <summary>
    /// Lists the hunts on view. Inactive buttons are dropped, and the numbers are sorted so that
    /// the order in which FindAll returns them does not matter.
    /// </summary>
    private static List<int> Hunts(CampaignHost c) =>
        c.Host.FindAll<HuntButton>().Where(h => h.GameObject.ActiveInHierarchy).Select(h => h.hunt).Order().ToList();

    [Fact]
    public void The_hunt_screen_reopens_on_the_page_of_the_hunt_entered_last()
    {
        using var c = new CampaignHost();
        // Stores 2 stars for hunt 18, which is not on the first page; all stars there read 0 until
        // the pages are turned.
        c.Prefs.SetInt("hp_18", 2);
        c.Open(SceneNames.HuntSelectScene);
        Assert.Equal(Enumerable.Range(1, 8), Hunts(c));
        Assert.All(c.Host.FindAll<Quellbrook.Game.UI.Stars>(), s => Assert.Equal(0, s.Shown));
        c.Press("btn_next");
        c.Press("btn_next");
        // Two steps from page 0 lead to page 2, whose first hunt is 2 × 8 + 1 = 17.
        Assert.Equal(Enumerable.Range(17, 8), Hunts(c));
        Assert.Equal(2, c.Find("btn_hunt18").Find("Stars")!.GetComponent<Quellbrook.Game.UI.Stars>()!.Shown);
        c.Press("btn_hunt20");
        Assert.Equal(SceneNames.GameScene, c.Scene);
        Assert.Equal((1, 20), (GameScene.gameMode, GameScene.Instance!.hunt));
        Assert.Equal(20, c.Prefs.GetInt("LPH"));

        Scenes.Load(SceneNames.HuntSelectScene);
        c.Steps(3);
        // The screen gets no parameters this time, so the page comes from the stored hunt 20: (20
        // - 1) / 8 is 2 in whole numbers.
        Assert.Equal(2, c.Screen<HuntSelectScene>().currentPage);
        Assert.Equal(Enumerable.Range(17, 8), Hunts(c));
    }

    [Fact]
    public void Hunt_pages_stop_at_either_end_and_the_last_holds_four()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.HuntSelectScene);
        var screen = c.Screen<HuntSelectScene>();
        Assert.False(c.Shown("btn_prev"));
        screen.MovePage(-1);
        Assert.Equal(0, screen.currentPage);
        // Far past the end, the page is held at 7. Seven full pages hold 56 hunts, which leaves 57
        // to 60 for the last.
        screen.MovePage(+20);
        c.Steps(1);
        Assert.Equal(7, screen.currentPage);
        Assert.Equal([57, 58, 59, 60], Hunts(c));
        Assert.False(c.Shown("btn_next"));
    }

    [Fact]
    public void The_challenge_screen_counts_the_hunts_cleared()
    {
        using var c = new CampaignHost();
        c.Manager.SetHuntPoint(4, 1);
        c.Manager.SetHuntPoint(4, 3); // more stars, same hunt
        c.Manager.SetHuntPoint(9, 2);
        c.Open(SceneNames.ChallengeSelectScene);
        // Hunts are counted, not stars or calls: 4 was recorded twice and 9 once, which makes 2.
        Assert.Equal("2/60", c.Screen<ChallengeSelectScene>().TM_progress!.text);
    }
}
