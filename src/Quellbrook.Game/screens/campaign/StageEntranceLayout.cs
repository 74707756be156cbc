/*
 * Builds the widgets of the stage entrance and hands them to the screen that will drive them.
 * Build adds the monster strip, equipment slots, ball row and start button to the screen's body,
 * then puts two popups on its canvas, storing in the screen's fields what it must update later.
 * Presses go straight to the screen's methods, so no state is kept here. The two private methods
 * make templates for monster cards and inventory rows, which StageEntranceScene instantiates and
 * fills by looking up their children by name.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The stage entrance: the monster strip, the three slots and the ball, the start button, and the two inventories.</summary>
internal static class StageEntranceLayout
{
    public static void Build(StageEntranceScene screen)
    {
        var host = screen.Host;
        var goods = host.Resources.LoadTexture(AssetPaths.GoodsAtlas);

        var column = screen.Body;

        Widgets.Label(column, "Text_monsters", Tr.T("Monsters"), 1000, 90, Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var strip = Widgets.Box(column, "Monsters", 1000, 380);
        Widgets.Panel(strip, dark: true);
        var view = Widgets.Fill(strip, "View", 20, 20, 20, 20);
        view.AddComponent<RectMask2D>();
        var content = Widgets.ScrollRow(view, "monsterPanel", out var scroll, 10, new Padding(10, 10, 0, 0));
        screen.scrollRect = scroll;
        screen.monsterPanel = content;
        screen.monsterCard = MonsterCard(host);

        Widgets.Label(column, "Text_equipment", Tr.T("Equipment"), 1000, 90, Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var slots = Widgets.Row(column, "Slots", 1000, 270, spacing: 40);
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable i shared by its passes, so a lambda capturing it would
            // see 3 by the time of a press. The copy gives each button its own slot, 0 to 2.
            var slot = i;
            var button = Widgets.Button(slots, $"btn_slot{i}", "+", Theme.Quiet, 260, 260, () => screen.OpenInventory(slot), Theme.TitleSize);
            var image = Ui.Stretch(button.GameObject, "equipImage", 30);
            // The picture starts fully transparent, so an empty slot shows its "+". RefreshSlot
            // turns it white once a good is in the slot.
            screen.equipImage[i] = Ui.Picture(image, goods, new Color(0, 0, 0, 0));
        }

        Widgets.Label(column, "Text_ball", Tr.T("Ball"), 1000, 90, Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        var ballRow = Widgets.Row(column, "BallRow", 1000, 270, spacing: 40, align: TextAnchor.MiddleLeft);
        var ball = Widgets.Button(ballRow, "btn_ball", "", Theme.Secondary, 260, 260, screen.OpenBallInventory);
        var ballImage = Ui.Stretch(ball.GameObject, "equippedBall", 30);
        screen.equippedBall = Ui.Picture(ballImage, goods);
        // Anchored to the ball button's bottom right corner and pushed 10 units past it both ways,
        // so the pill overhangs the button.
        var remain = CampaignKit.At(ball.GameObject, "TM_ballsRemain", new Vector2(1, 0), new Vector2(130, 80), new Vector2(10, -10));
        Ui.Panel(remain, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 24);
        var remainText = Ui.Stretch(remain, "Text", 4);
        screen.TM_ballsRemain = Ui.Label(remainText, "", Theme.BodySize, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        screen.counter_ballsRemain = remain;
        Widgets.Label(ballRow, "Text_ballHint", Tr.T("Tap to change the ball.\nA ball other than rubber\nis used up when the stage starts."), 640, 260, Theme.SmallSize, Theme.InkDim, TextAnchor.MiddleLeft);

        Widgets.Box(column, "Gap", 10, 40);
        Widgets.Button(column, "btn_start", Tr.T("Start"), Theme.Primary, 760, Theme.BigButtonHeight, screen.StartStage, Theme.TitleSize * 0.8f);

        // Popup.Create leaves a popup active, so both of these are on show until the screen's
        // Start hides them.
        var inventory = Popup.Create(screen.Canvas, "inventoryPopup", Tr.T("Items"), "inventoryPanel");
        screen.inventoryPopup = inventory;
        screen.inventoryPanel = inventory.list;
        // The note hangs on the popup's panel and not in its list, because RefreshInventory clears
        // the list before it decides whether to show the note.
        var none = CampaignKit.At(inventory.panel!, "text_noItems", new Vector2(0.5f, 0.5f), new Vector2(800, 300), Vector2.Zero);
        Ui.Label(none, Tr.T("You have no items yet.\nThe shop sells gloves and more."), Theme.BodySize, Theme.InkDim);
        screen.text_noItems = none;
        var balls = Popup.Create(screen.Canvas, "ballPopup", Tr.T("Balls"), "ballPanel");
        screen.ballPopup = balls;
        screen.ballPanel = balls.list;
        screen.inventoryEntry = InventoryEntry(host, goods);
    }

    /// <summary>
    /// The template has a frame and an "Image" child without a texture. AddMonster finds that child
    /// by name and gives it texture, size and anchors; MonsterCard.Attach adds the component with
    /// the details.
    /// </summary>
    private static Prefab MonsterCard(GameHost host)
    {
        var frameTexture = host.Resources.LoadTexture(AssetPaths.Panel);
        return new Prefab("MonsterCard", obj =>
        {
            var rt = obj.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(320, 330);
            Ui.Panel(obj, frameTexture, new Color(0.45f, 0.38f, 0.5f), 40);
            var image = host.CreateObject("Image", obj);
            image.AddComponent<RectTransform>();
            Ui.Picture(image, null);
        });
    }

    /// <summary>
    /// StageEntranceScene.Entry looks up "Image", "Name" and "Count" by these names and skips a
    /// child it can't find, so renaming one here would leave it unfilled without an error.
    /// </summary>
    private static Prefab InventoryEntry(GameHost host, Texture? goods)
    {
        var panel = host.Resources.LoadTexture(AssetPaths.PanelDark);
        return new Prefab("InventoryEntry", obj =>
        {
            var rt = obj.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(0, 150);
            var bg = Ui.Panel(obj, panel, Color.White, 30, raycast: true);
            var button = Widgets.Pressable(obj, bg);
            var image = Ui.Node(obj, "Image", new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(20, 0));
            Ui.Picture(image, goods);
            var name = Ui.Node(obj, "Name", new Vector2(0, 0.5f), new Vector2(500, 120), new Vector2(170, 0));
            Ui.Label(name, "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
            var count = Ui.Node(obj, "Count", new Vector2(1, 0.5f), new Vector2(160, 120), new Vector2(-30, 0));
            Ui.Label(count, "", Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        });
    }
}
