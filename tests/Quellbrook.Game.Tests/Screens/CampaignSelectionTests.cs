/*
 * Checks what the dungeon and floor selection screens show and allow for a given save. Each test
 * writes preferences first, then opens the screen through CampaignHost, which loads the profile,
 * and compares locks, progress, pages and marks with what the stored keys imply. Locked buttons
 * are pressed as well, to show that they leave the scene unchanged.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game.Tests.Screens;

public class CampaignSelectionTests
{
    [Fact]
    public void A_fresh_profile_sees_dungeon_1_open_and_the_others_locked()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.DungeonSelectScene);
        var screen = c.Screen<DungeonSelectScene>();
        // 198 is 66 floors at three difficulties.
        Assert.Equal(["0/198", "0/198", "0/198"], screen.TM_progress.Select(t => t!.text));
        Assert.Equal([true, false, false], screen.isDungeonOpen);
        Assert.True(screen.lockImage[0]!.ActiveSelf);
        c.Press("btn_dungeon2");
        Assert.Equal(SceneNames.DungeonSelectScene, c.Scene);
        c.Press("btn_dungeon1");
        Assert.Equal(SceneNames.FloorSelectScene, c.Scene);
        Assert.Equal("1", Scenes.getParam("dungeon"));
    }

    /// <summary>
    /// The flag alone opens the dungeon: with flag 0 it stays locked although floors in it are
    /// stored as cleared.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)] // opened by the battle, not yet announced
    [InlineData(2, true)] // announced by the main menu
    public void A_dungeon_opens_with_its_flag_and_shows_the_floors_cleared_at_every_difficulty(int flag, bool open)
    {
        using var c = new CampaignHost();
        c.Prefs.SetInt("D2open", flag);
        c.Prefs.SetInt("mf_2_0", 7);
        c.Prefs.SetInt("mf_2_1", 3);
        c.Prefs.SetInt("mf_2_2", 1);
        c.Open(SceneNames.DungeonSelectScene);
        // The cleared floors of the three difficulties are added up: 7 + 3 + 1 = 11. Index 1 is
        // dungeon 2.
        Assert.Equal("11/198", c.Screen<DungeonSelectScene>().TM_progress[1]!.text);
        Assert.Equal(!open, c.Shown("btn_dungeon2/lockImage"));
        c.Press("btn_dungeon2");
        Assert.Equal(open ? SceneNames.FloorSelectScene : SceneNames.DungeonSelectScene, c.Scene);
    }

    /// <summary>
    /// Leaves out inactive buttons and sorts by floor, so index 0 is the first floor of the page
    /// shown.
    /// </summary>
    private static List<FloorButton> Floors(CampaignHost c) =>
        c.Host.FindAll<FloorButton>().Where(f => f.GameObject.ActiveInHierarchy).OrderBy(f => f.floor).ToList();

    /// <summary>
    /// The page is (floor - 1) / 6 rounded down: floor 14 gives 2, floor 3 gives 0 and floor 61
    /// gives 10. With neither a last floor nor a parameter the screen opens on page 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(14, null, 2)] // the last floor played opens its page
    [InlineData(14, "3", 0)] // a floor handed over wins
    [InlineData(null, "61", 10)]
    public void The_floor_screen_opens_on_the_page_of_the_floor(int? lastPlayed, string? floor, int page)
    {
        using var c = new CampaignHost();
        if (lastPlayed != null)
            c.Prefs.SetInt("LPF_1", lastPlayed.Value);
        var p = new Dictionary<string, string> { ["dungeon"] = "1" };
        if (floor != null)
            p["floor"] = floor;
        c.Open(SceneNames.FloorSelectScene, p);
        var screen = c.Screen<FloorSelectScene>();
        Assert.Equal(page, screen.currentPage);
        // Page 2, for example, must show floors 13 to 18.
        Assert.Equal(Enumerable.Range(page * 6 + 1, 6), Floors(c).Select(f => f.floor));
        Assert.Equal(page > 0, c.Shown("btn_prev"));
        // Page 10 holds floors 61 to 66 and is the last, so it has no next button.
        Assert.Equal(page < 10, c.Shown("btn_next"));
    }

    [Fact]
    public void Floor_pages_stop_at_either_end()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.FloorSelectScene);
        var screen = c.Screen<FloorSelectScene>();
        // Calls MovePage directly, because the button for this direction is hidden on the first
        // page and could not be pressed.
        screen.MovePage(-1);
        Assert.Equal(0, screen.currentPage);
        // Ten presses reach the last page; the two further rounds find the button hidden and do
        // nothing.
        for (var i = 0; i < 12; i++)
            if (c.Shown("btn_next"))
                c.Press("btn_next");
        Assert.Equal(10, screen.currentPage);
        screen.MovePage(+1);
        c.Steps(1);
        Assert.Equal(10, screen.currentPage);
        Assert.Equal([61, 62, 63, 64, 65, 66], Floors(c).Select(f => f.floor));
    }

    [Fact]
    public void A_fresh_floor_screen_has_floor_1_open_and_changing_difficulty_relocks_at_once()
    {
        using var c = new CampaignHost();
        c.SetStages(0, 1, 3, 2, 1, 1); // floor 1 cleared on easy only
        c.Open(SceneNames.FloorSelectScene);
        // Clearing floor 1 opens floor 2, while floor 3 stays locked until floor 2 is cleared.
        Assert.Equal([false, false, true, true, true, true], Floors(c).Select(f => f.IsLocked));
        c.Press("btn_difficulty2");
        Assert.Equal(2, c.Manager.difficulty);
        Assert.Equal(2, c.Prefs.GetInt("difficulty"));
        // Locks follow the chosen difficulty: nothing is cleared at difficulty 2, so floor 2 locks
        // again without the screen being reopened.
        Assert.Equal([false, true, true, true, true, true], Floors(c).Select(f => f.IsLocked));
        Assert.Equal(DifficultyButtonsDark, c.Find("btn_difficulty0").GetComponent<Button>()!.targetGraphic!.color);
        Assert.Equal(Color.White, c.Find("btn_difficulty2").GetComponent<Button>()!.targetGraphic!.color);
        // A locked floor does nothing.
        c.Press(Floors(c)[1].GameObject);
        Assert.Equal(SceneNames.FloorSelectScene, c.Scene);
        c.Press(Floors(c)[0].GameObject);
        Assert.Equal(SceneNames.StageSelectScene, c.Scene);
        // No stage has been chosen yet, so that parameter reads as an empty string.
        Assert.Equal(("1", "1", ""), (Scenes.getParam("dungeon"), Scenes.getParam("floor"), Scenes.getParam("stage")));
    }

    /// <summary>
    /// The tint of a difficulty button that is not selected; the selected one is white.
    /// </summary>
    private static readonly Color DifficultyButtonsDark = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// The two marks exclude each other: four stages with 3 points give all star, and four with at
    /// least 1 point but not all 3 give all clear. A single 0 or -1 prevents both.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, true, false)]
    [InlineData(new[] { 1, 2, 3, 3 }, false, true)]
    [InlineData(new[] { 3, 3, 3, 0 }, false, false)] // a boss point of 0 is not a clear with stars
    [InlineData(new[] { 3, 3, 3, -1 }, false, false)]
    public void A_floor_is_marked_all_star_or_all_clear(int[] points, bool allStar, bool allClear)
    {
        using var c = new CampaignHost();
        c.SetStages(0, 2, points);
        c.Open(SceneNames.FloorSelectScene);
        // Floor 1 has no points in this profile, so the marks come from floor 2's own stages.
        var floor2 = Floors(c)[1].GameObject;
        Assert.Equal(allStar, floor2.Find("AllStar")!.ActiveSelf);
        Assert.Equal(allClear, floor2.Find("AllClear")!.ActiveSelf);
    }
}
