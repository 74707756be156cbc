/*
 * Drives the item shop from its offers to the stored purchases. Open seeds jewels and owned goods
 * before the scene starts; the helpers then find a row, press it and buy through the popup, and
 * the tests compare the shop's texts with GameManager's balance and goods. Owned goods are stored
 * as id:count; pairs, for example 8:2; for two bombs. A purchase changes GameManager at once but
 * reaches the preferences when the player leaves, so the tests look in both places.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Tests.Screens;

public class ItemShopTests
{
    private static (ScreenDriver Screen, ItemShopScene Shop) Open(int jewels, string items = "")
    {
        var screen = new ScreenDriver(ItemShopScene.SceneName, prefs =>
        {
            prefs.SetInt("jewel", jewels);
            prefs.SetString("items", items);
        });
        return (screen, ItemShopScene.Instance!);
    }

    /// <summary>
    /// Finds the offer among the active rows, so its tab must be showing; First throws when the
    /// good is on the other tab.
    /// </summary>
    private static GameObject Row(ItemShopScene shop, GoodsKind kind) =>
        shop.itemPanel!.Children.First(c => c.ActiveSelf && c.GetComponent<SellingItem>()!.info!.goodsKind == kind);

    /// <summary>
    /// Scrolls first, because a press lands on a screen position and the row may lie outside the
    /// visible part of the list. Whether a popup opens is left to the caller, since an offer that
    /// costs too much opens none.
    /// </summary>
    private static void PressRow(ScreenDriver screen, ItemShopScene shop, GoodsKind kind)
    {
        var row = Row(shop, kind);
        screen.ScrollTo(shop.itemScroll!, row);
        screen.Press(row);
    }

    /// <summary>
    /// Buys count pieces through the popup. It relies on the offer's count still being one, because
    /// a count raised earlier stays with the offer even after a cancel.
    /// </summary>
    private static void Buy(ScreenDriver screen, ItemShopScene shop, GoodsKind kind, int count)
    {
        // Switches towards the ball tab but not back, so a test that buys both kinds must buy the
        // items first.
        if (GetItemCategory(kind) == GoodsCategory.ball && !shop.BallTabShown)
            screen.Press("Canvas/SafeArea/Body/Tabs/tab_ball");
        PressRow(screen, shop, kind);
        Assert.True(shop.PopupShown);
        // The popup starts at one piece, so count - 1 presses of plus are needed: three for a
        // count of four, none for a count of one.
        for (var i = 1; i < count; i++)
            screen.Press(shop.btn_plus!.GameObject);
        screen.Press(shop.confirmPopup!.btn_confirm!.GameObject);
    }

    [Fact]
    public void The_tabs_list_the_fixed_offers_in_order_with_their_texts_and_prices()
    {
        var (screen, shop) = Open(0);
        var rows = shop.itemPanel!.Children.Select(c => c.GetComponent<SellingItem>()!).ToList();
        Assert.Equal(
            [GoodsKind.Rubber_Glove, GoodsKind.Mountain_Glove, GoodsKind.Firefighter_Glove, GoodsKind.Hellfire_Glove,
             GoodsKind.Poseidon_Glove, GoodsKind.Grass_Glove, GoodsKind.Power_ball, GoodsKind.Bomb],
            rows.Select(r => r.info!.goodsKind));
        Assert.Equal("Rubber Glove", rows[0].text_title!.text);
        Assert.Equal("Adds 10 more smashes.", rows[0].text_desc!.text);
        Assert.Equal("<sprite=0> 20", rows[0].TM_price!.text);
        Assert.Equal("Probides wider hit range & endures thorn bricks in 10s.", rows[6].text_desc!.text);
        Assert.Equal(Color.White, shop.tab_item!.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), shop.tab_ball!.color);

        screen.Press("Canvas/SafeArea/Body/Tabs/tab_ball");
        // Inactive children are left out, so only the rows of the tab now showing are counted.
        var balls = shop.itemPanel.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<SellingItem>()!).ToList();
        Assert.Equal(11, balls.Count);
        Assert.Equal(GoodsKind.Tennis_ball, balls[0].info!.goodsKind);
        Assert.Equal("Striking(x1.2 Damage, x1.2 Speed).", balls[10].text_desc!.text);
        Assert.DoesNotContain(balls, b => b.info!.goodsKind == GoodsKind.Rubber_ball);
        Assert.Equal(Color.White, shop.tab_ball.color);
        Assert.Equal("<size=120><sprite=0></size> 0", shop.TM_jewel!.text);
    }

    /// <summary>
    /// The Mountain Glove costs 40 and fits into 45 jewels. The Firefighter Glove does not, and its
    /// row stays without effect.
    /// </summary>
    [Theory]
    [InlineData(GoodsKind.Mountain_Glove, true)]
    [InlineData(GoodsKind.Firefighter_Glove, false)]
    public void With_45_jewels_a_row_opens_its_popup_only_when_one_piece_is_affordable(GoodsKind kind, bool opens)
    {
        var (screen, shop) = Open(45);
        PressRow(screen, shop, kind);
        Assert.Equal(opens, shop.PopupShown);
        if (opens)
        {
            Assert.Equal(GetName(kind), shop.cp_text_title!.text);
            Assert.Equal("x1", shop.cp_TM_count!.text);
            Assert.Equal("<sprite=0> 40", shop.cp_TM_price!.text);
        }
    }

    /// <summary>
    /// A tennis ball costs 50. Two take the whole 100 and leave 0; three would need 150, so the
    /// order is dropped whole, not cut down to the two that are affordable.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 0)]
    [InlineData(2, 0, 2)]
    public void Buying_more_than_the_jewels_pay_for_buys_nothing(int count, int jewelsLeft, int owned)
    {
        var (screen, shop) = Open(100);
        screen.Press("Canvas/SafeArea/Body/Tabs/tab_ball");
        // Copied into a list of its own, so the old row objects can still be compared after the
        // tab is rebuilt.
        var rowsBefore = shop.itemPanel!.Children.ToList();
        Buy(screen, shop, GoodsKind.Tennis_ball, count);
        var gm = GameManager.Instance!;
        Assert.False(shop.PopupShown);
        Assert.Equal(jewelsLeft, gm.Jewel);
        Assert.Equal(owned, gm.GetItemCount(GoodsKind.Tennis_ball));
        Assert.Equal($"<size=120><sprite=0></size> {jewelsLeft}", shop.TM_jewel!.text);
        var rowsAfter = shop.itemPanel.Children.Where(c => c.ActiveSelf).ToList();
        // A ball bought rebuilds the ball tab: new rows, the same eleven offers.
        Assert.Equal(owned > 0, rowsAfter.Intersect(rowsBefore).Count() == 0);
        Assert.Equal(11, rowsAfter.Count);
    }

    [Fact]
    public void Minus_never_goes_below_one_and_the_count_stays_with_the_offer()
    {
        var (screen, shop) = Open(500);
        PressRow(screen, shop, GoodsKind.Bomb);
        screen.Press(shop.btn_minus!.GameObject);
        Assert.Equal("x1", shop.cp_TM_count!.text);
        screen.Press(shop.btn_plus!.GameObject);
        screen.Press(shop.btn_plus!.GameObject);
        Assert.Equal("x3", shop.cp_TM_count!.text);
        // Three bombs at 50 each: the popup shows the total, not the price of one piece.
        Assert.Equal("<sprite=0> 150", shop.cp_TM_price!.text);
        screen.Press(shop.confirmPopup!.btn_cancel!.GameObject);
        Assert.False(shop.PopupShown);
        PressRow(screen, shop, GoodsKind.Bomb);
        Assert.Equal("x3", shop.cp_TM_count!.text);
    }

    [Fact]
    public void A_good_already_owned_stacks_and_the_strip_lists_balls_and_items_in_owned_order()
    {
        var (screen, shop) = Open(1000, "8:2;");
        Buy(screen, shop, GoodsKind.Bomb, 3);
        Buy(screen, shop, GoodsKind.Golf_Ball, 1);
        var gm = GameManager.Instance!;
        // The two stored bombs and the three bought make one entry of 5. The golf ball follows as
        // a second entry because it was bought later.
        Assert.Equal([(GoodsKind.Bomb, 5), (GoodsKind.Golf_Ball, 1)], gm._items.Select(i => (i.goodsKind, i.count)));
        var strip = shop.inventoryPanel!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["5", "1"], strip.Select(e => e.Find("Count")!.GetComponent<Text>()!.text));
        // The picture identifies the second entry as the golf ball, since the strip's texts hold
        // nothing but counts.
        Assert.Equal(Field.FieldLook.ToImageRegion(GetImageRect(GoodsKind.Golf_Ball)), strip[1].Find("Image")!.GetComponent<Image>()!.uvRect);
        Assert.Equal(1000 - 150 - 50, gm.Jewel);
    }

    [Fact]
    public void Purchases_are_written_to_the_store_when_the_player_leaves_by_the_back_button()
    {
        var (screen, shop) = Open(200);
        Buy(screen, shop, GoodsKind.Rubber_Glove, 2);
        // Still the seeded values: two gloves at 20 have been paid for in GameManager, but nothing
        // is stored before the scene is left. Afterwards the store holds 200 - 40 = 160.
        Assert.Equal(200, screen.Host.Prefs.GetInt("jewel"));
        Assert.Equal("", screen.Host.Prefs.GetString("items"));
        screen.Press("Canvas/SafeArea/Header/btn_back");
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
        Assert.Equal(160, screen.Host.Prefs.GetInt("jewel"));
        Assert.Equal("1:2;", screen.Host.Prefs.GetString("items"));
    }

    [Fact]
    public void Escape_closes_the_popup_first_and_then_leaves_saving()
    {
        var (screen, shop) = Open(100);
        Buy(screen, shop, GoodsKind.Rubber_Glove, 1);
        // Opens the popup again after the purchase, so that the first Escape has something to
        // close.
        PressRow(screen, shop, GoodsKind.Rubber_Glove);
        screen.Key(Key.Escape);
        Assert.False(shop.PopupShown);
        Assert.Equal(ItemShopScene.SceneName, screen.Scene);
        screen.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
        Assert.Equal("1:1;", screen.Host.Prefs.GetString("items"));
    }

    /// <summary>
    /// Negative and zero counts, ids without a good and unreadable pairs put nothing in the strip,
    /// and the empty notice shows instead. The largest int is kept as one entry.
    /// </summary>
    [Theory]
    [InlineData("1:-5;12:0;", 0)]
    [InlineData("1:2147483647;", 1)]
    [InlineData("99:3;0:4;x:y;;", 0)]
    public void Corrupt_stored_counts_open_the_shop_without_fault(string items, int shown)
    {
        var (screen, shop) = Open(100, items);
        Assert.Equal(shown, shop.inventoryPanel!.Children.Count(c => c.ActiveSelf));
        Assert.Equal(shown == 0, shop.inventoryEmpty!.ActiveSelf);
        Buy(screen, shop, GoodsKind.Rubber_Glove, 1);
        Assert.Equal(0, screen.Host.ErrorCount);
        // Buying one more glove on top of 2147483647 would turn the count negative if it wrapped
        // round, so being above zero is the point here, not the exact number.
        Assert.True(GameManager.Instance!.GetItemCount(GoodsKind.Rubber_Glove) > 0);
    }
}
