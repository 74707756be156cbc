/*
 * Opens the stage selection with prepared progress in a CampaignHost and checks its doors, stars,
 * boss-door lines, stairs, floor reward and torch sound. Progress goes in through SetStages and
 * the preferences before Open, because the screen is judged on what it finds when it is built.
 * SetStages takes a difficulty, a floor and the points of stages 1 onwards: a positive number is
 * the stars earned, -1 an open door not yet cleared and -2 a locked one. Tests then press buttons
 * by name or call the screen's methods directly, and read the result from its fields.
 */
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class StageSelectTests
{
    /// <summary>
    /// Builds the scene parameters for a floor of dungeon 1; they are strings because scenes
    /// receive them that way.
    /// </summary>
    private static Dictionary<string, string> Floor(int floor) => new() { ["dungeon"] = "1", ["floor"] = $"{floor}" };

    [Fact]
    public void A_fresh_first_floor_has_stage_1_open_and_nothing_else()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.StageSelectScene, Floor(1));
        var screen = c.Screen<StageSelectScene>();
        Assert.Equal("1st Basement", screen.TM_floorInfo!.text);
        Assert.Equal([true, false, false], screen.stageButtons.Take(3).Select(d => d!.IsOpen));
        Assert.All(screen.stageButtons.Take(3), d => Assert.Equal(0, d!.stars!.Shown));
        Assert.False(c.Shown("btn_stage4"));
        Assert.False(c.Shown("btn_downstair"));
        Assert.All(screen.shiningLines, l => Assert.False(l!.GameObject.ActiveSelf));
        Assert.False(screen.btn_starReward!.interactable);
        // A locked door does nothing; an open one goes on to the entrance.
        Assert.False(c.Find("btn_stage2").GetComponent<Engine.Button>()!.interactable);
        c.Press("btn_stage2");
        Assert.Equal(SceneNames.StageSelectScene, c.Scene);
        c.Press("btn_stage1");
        Assert.Equal(SceneNames.StageEntranceScene, c.Scene);
        // The entrance must receive all three parameters: the dungeon and floor given to this
        // screen, and the stage of the door pressed.
        Assert.Equal(("1", "1", "1"), (Scenes.getParam("dungeon"), Scenes.getParam("floor"), Scenes.getParam("stage")));
    }

    [Fact]
    public void An_open_boss_door_draws_its_six_lines_one_after_another_and_a_cleared_one_at_once()
    {
        using var c = new CampaignHost();
        // Floor 3 has its boss door open but uncleared (-1), while floor 4 has it cleared with 2
        // stars, so one screen can show both ways of drawing the lines.
        c.SetStages(0, 3, 2, 2, 2, -1);
        c.SetStages(0, 4, 1, 1, 1, 2);
        c.Open(SceneNames.StageSelectScene, Floor(3));
        var screen = c.Screen<StageSelectScene>();
        Assert.True(c.Shown("btn_stage4"));
        Assert.False(c.Shown("btn_downstair"));
        // Lines start 0.3 s apart, so at 0.45 s those starting at 0 and 0.3 s have grown and the
        // third, due at 0.6 s, has not.
        c.Host.RunSeconds(0.45);
        Assert.Equal(2, screen.shiningLines.Count(l => Length(l!) > 0));
        // This brings the total to 1.95 s. The sixth line starts at 5 × 0.3 = 1.5 s, so it has had
        // 0.45 s to reach its full 600.
        c.Host.RunSeconds(1.5);
        Assert.All(screen.shiningLines, l => Assert.Equal(600, Length(l!)));

        c.Press("btn_upstair");
        Assert.Equal(2, screen._currentFloor);
        // Moves from floor 2 straight to 4. No time is run afterwards, so the full lines checked
        // below cannot come from the gradual drawing.
        screen.GoOtherStair(+2);
        Assert.Equal(4, screen._currentFloor);
        Assert.True(c.Shown("btn_downstair"));
        Assert.All(screen.shiningLines, l => Assert.Equal(600, Length(l!)));
        Assert.Equal(2, screen.stageButtons[3]!.stars!.Shown);
    }

    /// <summary>
    /// A hidden line counts as 0 whatever width its image has, so only lines in view are measured.
    /// </summary>
    private static float Length(ShiningLine line) => line.GameObject.ActiveSelf ? line.rt_image!.sizeDelta.X : 0;

    [Fact]
    public void A_line_of_the_boss_door_shows_its_spark_only_once_it_has_started()
    {
        using var c = new CampaignHost();
        c.SetStages(0, 3, 2, 2, 2, -1);
        c.Open(SceneNames.StageSelectScene, Floor(3));
        var screen = c.Screen<StageSelectScene>();
        bool[] Sparks() => screen.shiningLines.Select(l => l!.rt_particle!.GameObject.ActiveInHierarchy).ToArray();
        bool[] Started() => screen.shiningLines.Select(l => Length(l!) > 0).ToArray();
        // Line i starts after i × 0.3 s: at each moment, the sparks shown are those of the lines already growing.
        foreach (var at in new[] { 0.1, 0.45, 1.0, 1.6 })
        {
            // RunSeconds takes a duration while the moments are points on the host's clock, so the
            // time already passed is subtracted. The moments must therefore stay in ascending
            // order.
            c.Host.RunSeconds(at - c.Host.Time.time);
            Assert.Equal(Started(), Sparks());
            // The line with index 0 starts at once, hence the 1. At 1.0 s the division gives 3, so
            // 4 sparks; at 1.6 s it gives 5, so all 6. From 1.8 s on the formula would exceed the
            // six lines.
            Assert.Equal(1 + (int)(at / 0.3), Sparks().Count(s => s));
        }
    }


    /// <summary>
    /// The reward is ten jewels for each full four points reached beyond those already paid for.
    /// With 4 paid, 7 points complete no further group and give 0, while 8 complete one and give
    /// 10.
    /// </summary>
    [Theory]
    // stars per difficulty (stages 1-4 each), already paid, jewels paid now
    [InlineData(new[] { 3, 3, 1, -2 }, new int[0], new int[0], 4, 0)] // 7 points, 4 paid
    [InlineData(new[] { 3, 3, 2, -1 }, new int[0], new int[0], 4, 10)] // 8 points, 4 paid
    [InlineData(new[] { 3, 3, 3, 3 }, new int[0], new int[0], 0, 30)] // 12 points at once
    [InlineData(new[] { 3, 1, -2, -2 }, new[] { 2, -1 }, new[] { 2 }, 0, 20)] // 4 + 2 + 2 across difficulties
    public void Every_four_star_points_of_a_floor_pay_ten_jewels_once(int[] easy, int[] normal, int[] hard, int paid, int jewels)
    {
        using var c = new CampaignHost();
        c.SetStages(0, 5, easy);
        c.SetStages(1, 5, normal);
        c.SetStages(2, 5, hard);
        c.Prefs.SetInt("fp_1_5", paid);
        c.Open(SceneNames.StageSelectScene, Floor(5));
        var screen = c.Screen<StageSelectScene>();
        // Negative values are door states and not stars, so they are left out: 3, 3, 1 and -2 make
        // 7 points.
        var points = easy.Concat(normal).Concat(hard).Where(p => p > 0).Sum();
        Assert.Equal(points, screen.newFloorPoint);
        // The division is on integers, so the expected bar height is a whole number: 7 points give
        // 4046 / 32 = 126.
        Assert.Equal(points * 578 / 32, screen.starBar!.sizeDelta.Y);
        Assert.Equal(jewels > 0, screen.btn_starReward!.interactable);
        Assert.Equal(jewels > 0, screen.btn_starReward.GameObject.GetComponent<Bounce>()!.isBouncing);
        Assert.Equal(jewels > 0 ? $"<sprite=0>+{jewels}" : "<sprite=0>", Widgets.Caption(screen.btn_starReward));
        // Pressed in the cases without a reward too, where the button is not interactable and the
        // jewels must stay at 0.
        c.Press("btn_starReward");
        Assert.Equal(jewels, c.Manager.Jewel);
        Assert.Equal(jewels, c.Prefs.GetInt("jewel"));
        // The preference holds the points already paid for, not the number of rewards. It moves to
        // the current points only when something was paid.
        Assert.Equal(jewels > 0 ? points : paid, c.Prefs.GetInt("fp_1_5"));
        if (jewels > 0)
            Assert.Equal($"<size=70><sprite=0></size>+{jewels}", screen.TM_reward!.text);
        // Paid once: a second press gives nothing.
        screen.GiveFloorPointReward();
        Assert.Equal(jewels, c.Manager.Jewel);
        Assert.False(screen.btn_starReward.interactable);
    }

    [Fact]
    public void Floor_66_never_offers_the_stairs_down_and_the_stairs_stop_at_either_end()
    {
        using var c = new CampaignHost();
        // With all four stages cleared, the missing stairs down come from the floor being the last
        // one and not from an uncleared boss.
        c.SetStages(0, 66, 3, 3, 3, 3);
        c.Open(SceneNames.StageSelectScene, Floor(66));
        var screen = c.Screen<StageSelectScene>();
        Assert.Equal("66th Basement", screen.TM_floorInfo!.text);
        Assert.False(c.Shown("btn_downstair"));
        screen.GoOtherStair(+1);
        Assert.Equal(66, screen._currentFloor);
        // 66 - 70 would be -4; the floor is held at 1.
        screen.GoOtherStair(-70);
        Assert.Equal(1, screen._currentFloor);
        Assert.False(c.Shown("btn_upstair"));
    }

    [Fact]
    public void Switching_difficulty_shows_that_difficultys_doors_and_stars()
    {
        using var c = new CampaignHost();
        c.SetStages(0, 1, 3, 2);
        c.SetStages(1, 1, 1);
        c.Open(SceneNames.StageSelectScene, Floor(1));
        var screen = c.Screen<StageSelectScene>();
        Assert.Equal([3, 2, 0], screen.stageButtons.Take(3).Select(d => d!.stars!.Shown));
        c.Press("btn_difficulty1");
        Assert.Equal([1, 0, 0], screen.stageButtons.Take(3).Select(d => d!.stars!.Shown));
        // Stage 2 is shut here although it has 2 stars on difficulty 0: doors follow the
        // difficulty shown.
        Assert.Equal([true, false, false], screen.stageButtons.Take(3).Select(d => d!.IsOpen));
        // The floor's points add up across difficulties whichever is shown: 3 + 2 + 1 = 6.
        Assert.Equal(6, screen.newFloorPoint);
    }

    [Fact]
    public void Back_goes_to_the_floor_screen_of_this_dungeon_and_floor()
    {
        using var c = new CampaignHost();
        c.Prefs.SetInt("D2open", 1);
        c.Open(SceneNames.StageSelectScene, new Dictionary<string, string> { ["dungeon"] = "2", ["floor"] = "9" });
        c.Press("btn_back");
        Assert.Equal(SceneNames.FloorSelectScene, c.Scene);
        Assert.Equal((2, 9, 1), (c.Screen<FloorSelectScene>().currentDungeon, c.Screen<FloorSelectScene>().currentFloor, c.Screen<FloorSelectScene>().currentPage));
    }

    [Theory]
    [InlineData(true, false, new[] { 2, -1 }, true)] // a door newly lit
    [InlineData(false, false, new[] { 2, -1 }, false)] // sound switched off
    [InlineData(true, true, new[] { 2, -1 }, false)] // the device is muted
    [InlineData(true, false, new[] { 2, 3, -2 }, false)] // nothing open and uncleared
    public void The_torch_sound_plays_for_an_open_door_never_cleared_when_sound_is_on(bool sound, bool muted, int[] points, bool plays)
    {
        using var c = new CampaignHost();
        c.SetStages(0, 7, points);
        BGMManager.Create(c.Host);
        // Both flags are static, so each case sets both instead of relying on what an earlier test
        // left. They are set before Open because the sound is checked right after it.
        BGMManager.playSound = sound;
        BGMManager.isSystemMute = muted;
        c.Open(SceneNames.StageSelectScene, Floor(7));
        var torch = c.Screen<StageSelectScene>().sound_fire!;
        // Checked in the silent cases too, so that a missing clip cannot pass for a muted one.
        Assert.NotNull(torch.clip);
        Assert.Equal(plays, torch.isPlaying);
    }
}
