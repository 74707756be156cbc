/*
 * Checks the screen shown before a stage starts: the monster cards, the item slots, the ball
 * choice, the start button and the way Escape works. The tests build a CampaignHost, seed
 * preferences or battle files, and only then open the scene, because the screen reads them as it
 * opens. After that they press objects by path and compare the screen with the manager and the
 * stored strings. One test plays its own battle files from a temporary directory, which it deletes
 * at the end.
 */
using System.Numerics;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Tests.Screens;

public class StageEntranceTests
{
    private static readonly Dictionary<string, string> Stage11 = new() { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" };

    /// <summary>
    /// Builds a battle file with no bricks set and the targets side by side in row 0. The index
    /// modulo 8 gives x, so three targets stand at 0, 1 and 2, and a ninth would wrap back to 0.
    /// </summary>
    private static string Battle(params (int Kind, char Type)[] targets) =>
        "{\"bricks\":\"0000000000000000000000000000000000000000\",\"targetsInfo\":["
        + string.Join(",", targets.Select((t, i) => $"{{\"x\":{i % 8},\"y\":0,\"targetKind\":{t.Kind},\"hp\":3,\"type\":\"{t.Type}\"}}")) + "]}";

    [Fact]
    public void Each_monster_kind_and_element_shows_one_card_and_bosses_none()
    {
        var root = Directory.CreateTempSubdirectory("qb-entrance-").FullName;
        try
        {
            var battles = Path.Combine(root, "Battles");
            Directory.CreateDirectory(battles);
            // Cards are keyed by the kind modulo 1000 plus the element, in order of first
            // appearance. 1007 and 2007 with f share 7_f, while 1007 with n gets its own card. The
            // bosses 1051 and 3056 add none, and the repeated 1007 with f in the third file adds
            // nothing new.
            File.WriteAllText(Path.Combine(battles, "1_1_1_1_e.json"), Battle((1007, 'f'), (2007, 'f'), (1007, 'n')));
            File.WriteAllText(Path.Combine(battles, "1_1_1_2_e.json"), Battle((1051, 'n'), (1004, 'n'), (3056, 'w')));
            File.WriteAllText(Path.Combine(battles, "1_1_1_3_e.json"), Battle((1007, 'f'), (1013, 'g'), (1015, 'n')));
            using var c = new CampaignHost(root);
            c.Open(SceneNames.StageEntranceScene, Stage11);
            var panel = c.Screen<StageEntranceScene>().monsterPanel!;
            var cards = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i)!).ToList();
            Assert.Equal(["7_f", "7_n", "4_n", "13_g", "15_n"], cards.Select(k => k.Name));
            Assert.All(cards, k => Assert.Equal(new Vector3(0.9f, 0.9f, 1), k.LocalScale));

            // Kind 7 is 2 cells wide and tall (unit 120); kind 4 is 3 wide and stands on the card's lower edge; kind 15 one cell (unit 150).
            Engine.RectTransform Picture(string key) => panel.Find(key)!.Find("Image")!.GetComponent<Engine.RectTransform>()!;
            Assert.Equal(new Vector2(240, 240), Picture("7_f").sizeDelta);
            Assert.Equal(new Vector2(0.5f, 0.5f), Picture("7_f").pivot);
            Assert.Equal(new Vector2(120 * 3, 120 * Field.Target.GetTargetHeight((Field.Target.TargetKind)1004)), Picture("4_n").sizeDelta);
            Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 0.1f)), (Picture("4_n").anchorMin, Picture("4_n").pivot));
            Assert.Equal(new Vector2(150, 150), Picture("15_n").sizeDelta);
            // A third of the texture's width is shown; the comparison rounds to four decimals
            // because 1/3 has no exact float value.
            Assert.Equal(1f / 3, panel.Find("7_f")!.Find("Image")!.GetComponent<Engine.Image>()!.uvRect.width, 4);
            // The strip starts at its left end and the mouse wheel moves it along.
            var scroll = c.Screen<StageEntranceScene>().scrollRect!;
            // Some frames must pass before the strip's position is read, so that its layout has
            // settled.
            c.Host.RunSeconds(0.2);
            Assert.Equal(0, scroll.horizontalNormalizedPosition, 3);
            // A negative wheel step raises the normalized position, moving the view towards the
            // right end.
            c.Host.Input.Wheel(scroll.GameObject.GetComponent<Engine.RectTransform>()!.GetScreenRect().center, -3);
            c.Steps(2);
            Assert.True(scroll.horizontalNormalizedPosition > 0.1f, $"the wheel left the strip at {scroll.horizontalNormalizedPosition}");
            // The loaded stage is the one the battle plays.
            Assert.Equal(3, LevelManager.currentBattle[2]!.targetsInfo.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Equipping_a_slot_that_holds_a_glove_gives_the_glove_back_first()
    {
        using var c = new CampaignHost();
        // One glove of kind 2, two of kind 7 and four tennis balls in stock, with glove 4 already
        // in the middle slot. Both strings must be set before the scene opens.
        c.Prefs.SetString("items", "2:1;7:2;12:4;");
        c.Prefs.SetString("equip", "0;4;0;");
        c.Open(SceneNames.StageEntranceScene, Stage11);
        var screen = c.Screen<StageEntranceScene>();
        // A filled slot is drawn opaque white, an empty one fully transparent.
        Assert.Equal(new Engine.Color(1, 1, 1, 1), screen.equipImage[1]!.color);
        Assert.Equal(new Engine.Color(0, 0, 0, 0), screen.equipImage[0]!.color);
        c.Press("btn_slot1");
        Assert.True(screen.inventoryPopup!.IsShown);
        // Balls are not items: the list holds the glove and the power balls only.
        var entries = Enumerable.Range(0, screen.inventoryPanel!.ChildCount).Select(i => screen.inventoryPanel.GetChild(i)!).Where(e => e.ActiveSelf).ToList();
        Assert.Equal(["entry_2", "entry_7"], entries.Select(e => e.Name));
        c.Press(entries[0]);
        Assert.False(screen.inventoryPopup.IsShown);
        Assert.Equal([GoodsKind.None, GoodsKind.Mountain_Glove, GoodsKind.None], c.Manager._equip);
        Assert.Equal(0, c.Manager.GetItemCount(GoodsKind.Mountain_Glove));
        Assert.Equal(1, c.Manager.GetItemCount(GoodsKind.Hellfire_Glove));
        Assert.Equal("0;2;0;", c.Prefs.GetString("equip"));
        // Glove 2 leaves the stock as its count falls from 1 to 0, and the returned glove 4 is
        // added at the end, not sorted in by number.
        Assert.Equal("7:2;12:4;4:1;", c.Prefs.GetString("items"));
        // The list follows the stored order and is already refreshed although the popup has
        // closed; kind 12 is still left out as a ball.
        Assert.Equal(["entry_7", "entry_4"], Enumerable.Range(0, screen.inventoryPanel.ChildCount).Select(i => screen.inventoryPanel.GetChild(i)!).Where(e => e.ActiveSelf).Select(e => e.Name));
    }

    [Fact]
    public void The_ball_list_starts_with_the_rubber_ball_and_a_chosen_ball_is_stored_at_once()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.StageEntranceScene, Stage11);
        var screen = c.Screen<StageEntranceScene>();
        c.Press("btn_ball");
        // A function rather than a list, so that each call sees the rows as they are after the
        // popup was opened again. It returns the active objects, not their names.
        var names = () => Enumerable.Range(0, screen.ballPanel!.ChildCount).Select(i => screen.ballPanel.GetChild(i)!).Where(e => e.ActiveSelf).ToList();
        Assert.Equal(["entry_11"], names().Select(e => e.Name));
        // The rubber ball is offered without being in stock, so it has no count to show.
        Assert.False(names()[0].Find("Count")!.ActiveSelf);
        c.Press("ballPopup/Popup_bg/btn_close");
        Assert.False(screen.ballPopup!.IsShown);

        // The popup is closed while the balls are added; opening it again is what brings the new
        // row in.
        c.Manager.AddItem(GoodsKind.Golf_Ball, 3);
        c.Press("btn_ball");
        Assert.Equal(["entry_11", "entry_13"], names().Select(e => e.Name));
        c.Press(names()[1]);
        Assert.Equal(GoodsKind.Golf_Ball, c.Manager.currentBall);
        Assert.Equal(13, c.Prefs.GetInt("ball"));
        Assert.Equal("3", screen.TM_ballsRemain!.text);
        Assert.True(screen.TM_ballsRemain.GameObject.ActiveInHierarchy);
        // A glove is not a ball, so the call is ignored and the golf ball stays chosen.
        screen.EquipBall(GoodsKind.Rubber_Glove);
        Assert.Equal(GoodsKind.Golf_Ball, c.Manager.currentBall);
    }

    /// <summary>
    /// With the tutorial already shown, the battle opens and the count falls from 1 to 0. Otherwise
    /// the tutorial opens and the ball is still there.
    /// </summary>
    [Theory]
    [InlineData(1, SceneNames.GameScene, 0)] // the last tennis ball is used up
    [InlineData(0, SceneNames.TutorialScene, 1)] // nothing is used before the tutorial
    public void Starting_uses_up_one_ball_unless_the_tutorial_comes_first(int tutorialShown, string opens, int left)
    {
        using var c = new CampaignHost();
        c.Prefs.SetInt("TutorialShown", tutorialShown);
        c.Prefs.SetString("items", "12:1;");
        c.Prefs.SetInt("ball", 12);
        c.Open(SceneNames.StageEntranceScene, Stage11);
        Assert.Equal("1", c.Screen<StageEntranceScene>().TM_ballsRemain!.text);
        c.Press("btn_start");
        Assert.Equal(opens, c.Scene);
        Assert.Equal(left, c.Manager.GetItemCount(GoodsKind.Tennis_ball));
        if (opens == SceneNames.GameScene)
            Assert.Equal(("", "1"), (Scenes.getParam("mode"), Scenes.getParam("hunt")));

        // The next visit falls back to the rubber ball when none is left.
        Scenes.Load(SceneNames.StageEntranceScene, new Dictionary<string, string>(Stage11));
        c.Steps(3);
        var screen = c.Screen<StageEntranceScene>();
        // With no tennis ball left, the choice changes to kind 11, in the preferences as well, and
        // the count is hidden. With one left, kind 12 and its count remain.
        Assert.Equal(left == 0 ? GoodsKind.Rubber_ball : GoodsKind.Tennis_ball, c.Manager.currentBall);
        Assert.Equal(left == 0 ? 11 : 12, c.Prefs.GetInt("ball"));
        Assert.Equal(left > 0, screen.TM_ballsRemain!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_an_inventory_before_it_leaves_the_entrance()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.StageEntranceScene, Stage11);
        c.Press("btn_slot0");
        var popup = c.Screen<StageEntranceScene>().inventoryPopup!;
        Assert.True(popup.IsShown);
        // A press on the panel keeps it open; one on the dim around it closes it.
        var panel = popup.panel!.GetComponent<Engine.RectTransform>()!.GetScreenRect();
        // 20 units inside the panel's yMax edge is still on the panel; 60 units beyond it is on
        // the dim.
        c.Host.Input.Click(new Vector2(panel.center.X, panel.yMax - 20));
        c.Steps(2);
        Assert.True(popup.IsShown);
        c.Host.Input.Click(new Vector2(panel.center.X, panel.yMax + 60));
        c.Steps(2);
        Assert.False(popup.IsShown);
        c.Press("btn_slot0");
        // The first Escape is taken by the open popup and the scene stays. The second finds no
        // popup open and goes back to the stage selection.
        c.Host.Input.PressKey(Engine.Key.Escape);
        c.Steps(3);
        Assert.Equal(SceneNames.StageEntranceScene, c.Scene);
        Assert.False(c.Screen<StageEntranceScene>().inventoryPopup!.IsShown);
        c.Host.Input.PressKey(Engine.Key.Escape);
        c.Steps(3);
        Assert.Equal(SceneNames.StageSelectScene, c.Scene);
    }
}
