/*
 * Plays one long trip through the game to check that goods and jewels stay consistent from screen
 * to screen. It buys two gloves and a ball, equips them at the stage entrance, uses one glove in
 * battle, then walks back to the shop. Buy and EquipAndStart do the pressing, while the test
 * compares the screens, GameManager and the stored preferences at each stop. The steps depend on
 * each other, so a change to an early purchase shifts the numbers expected later.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Tests.Screens;

public class ShopToBattleTests
{
    /// <summary>
    /// Expects the shop to be the current scene. The popup starts at a quantity of one, so the loop
    /// begins at 1: a count of 2 presses plus once, a count of 1 not at all.
    /// </summary>
    private static void Buy(ScreenDriver screen, GoodsKind kind, int count)
    {
        var shop = ItemShopScene.Instance!;
        var wantBalls = GetItemCategory(kind) == GoodsCategory.ball;
        if (wantBalls != shop.BallTabShown)
            screen.Press(wantBalls ? "Canvas/SafeArea/Body/Tabs/tab_ball" : "Canvas/SafeArea/Body/Tabs/tab_item");
        // Inactive rows are skipped before their goods are read, so the right tab must already be
        // showing or First finds no row and throws.
        var row = shop.itemPanel!.Children.First(c => c.ActiveSelf && c.GetComponent<SellingItem>()!.info!.goodsKind == kind);
        screen.ScrollTo(shop.itemScroll!, row);
        screen.Press(row);
        for (var i = 1; i < count; i++)
            screen.Press(shop.btn_plus!.GameObject);
        screen.Press(shop.confirmPopup!.btn_confirm!.GameObject);
    }

    // From the dungeon selection to the first stage's entrance, where the goods go into their slots, the ball is
    // chosen and the stage starts.
    private static void EquipAndStart(ScreenDriver screen, GoodsKind item, int[] slots, GoodsKind ball)
    {
        screen.Press("btn_dungeon1");
        // Single makes the test fail if no visible button, or more than one, stands for floor 1.
        screen.Press(screen.Host.FindAll<FloorButton>().Single(f => f.floor == 1 && f.GameObject.ActiveInHierarchy).GameObject);
        screen.Press("btn_stage1");
        Assert.Equal(SceneNames.StageEntranceScene, screen.Scene);
        var entrance = screen.Host.FindFirst<StageEntranceScene>()!;
        foreach (var slot in slots)
        {
            // Pressing a slot opens the inventory for that slot. Entries are named after the
            // number of their kind, so Rubber_Glove is entry_1 and Tennis_ball is entry_12.
            screen.Press($"btn_slot{slot}");
            screen.Press(entrance.inventoryPanel!.Find($"entry_{(int)item}")!);
        }
        screen.Press("btn_ball");
        screen.Press(entrance.ballPanel!.Find($"entry_{(int)ball}")!);
        screen.Press("btn_start");
        screen.Step(2);
    }

    [Fact]
    public void Goods_bought_in_the_shop_are_equipped_used_in_battle_and_counted_right_everywhere()
    {
        var screen = new ScreenDriver(SceneNames.MainMenuScene, prefs =>
        {
            prefs.SetString("userName", "Mira");
            prefs.SetInt("jewel", 200);
            // Without this flag, starting the stage would open the tutorial instead of the battle.
            prefs.SetInt("TutorialShown", 1);
        });
        screen.Press("btn_shop");
        Buy(screen, GoodsKind.Rubber_Glove, 2);
        Buy(screen, GoodsKind.Tennis_ball, 1);
        // The three goods cost 90 jewels together, which leaves 110 of the 200.
        Assert.Equal("<size=120><sprite=0></size> 110", ItemShopScene.Instance!.TM_jewel!.text);
        Assert.Equal(["2", "1"], ItemShopScene.Instance.inventoryPanel!.Children.Where(c => c.ActiveSelf)
            .Select(e => e.Find("Count")!.GetComponent<Text>()!.text));
        screen.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
        Assert.Equal(110, screen.Host.Prefs.GetInt("jewel"));
        // Stored as kind:count pairs: two of kind 1 and one of kind 12.
        Assert.Equal("1:2;12:1;", screen.Host.Prefs.GetString("items"));

        screen.Press("btn_play");
        Assert.Equal(SceneNames.DungeonSelectScene, screen.Scene);
        EquipAndStart(screen, GoodsKind.Rubber_Glove, [0, 1], GoodsKind.Tennis_ball);
        Assert.Equal(SceneNames.GameScene, screen.Scene);
        // Both gloves have moved into slots and starting used up the ball. A kind that reaches
        // zero drops out of the string.
        Assert.Equal("", screen.Host.Prefs.GetString("items"));
        var battle = GameScene.Instance!;
        var buttons = screen.Host.FindAll<EquipedItem>().ToList();
        Assert.Equal([GoodsKind.Rubber_Glove, GoodsKind.Rubber_Glove], buttons.Select(b => b.goodsKind));
        var smashes = battle.smashesRemain;
        screen.Press(buttons[0].GameObject);
        Assert.Equal(smashes + 10, battle.smashesRemain);
        // Using the glove empties its own slot and leaves the second glove where it was, rather
        // than moving it up.
        Assert.Equal([GoodsKind.None, GoodsKind.Rubber_Glove, GoodsKind.None], GameManager.Instance!._equip);
        Assert.Equal("0;1;0;", screen.Host.Prefs.GetString("equip"));
        Assert.Single(screen.Host.FindAll<EquipedItem>());

        battle.QuitGameScene();
        screen.Step(2);
        Assert.Equal(SceneNames.StageSelectScene, screen.Scene);
        // One step back at a time: floors, dungeons, the main menu.
        foreach (var back in new[] { SceneNames.FloorSelectScene, SceneNames.DungeonSelectScene, SceneNames.MainMenuScene })
        {
            screen.Key(Key.Escape);
            Assert.Equal(back, screen.Scene);
        }
        screen.Press("btn_shop");
        var shop = ItemShopScene.Instance!;
        Assert.DoesNotContain(shop.inventoryPanel!.Children, c => c.ActiveSelf);
        Assert.True(shop.inventoryEmpty!.ActiveSelf);
        // The amount is compared with the manager's current value, not a fixed number; the check
        // below only requires that nothing of the 110 was lost.
        Assert.Equal($"<size=120><sprite=0></size> {GameManager.Instance.Jewel}", shop.TM_jewel!.text);
        Assert.Equal(GameManager.Instance.Jewel, screen.Host.Prefs.GetInt("jewel"));
        Assert.True(GameManager.Instance.Jewel >= 110);
        Assert.Equal(0, GameManager.Instance.GetItemCount(GoodsKind.Tennis_ball));
    }
}
