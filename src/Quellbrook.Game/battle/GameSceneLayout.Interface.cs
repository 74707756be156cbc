/*
 * Builds the battle screen's flat interface on one canvas and leaves in the scene the references
 * through which GameScene later writes texts and shows panels. BuildInterface is the entry: it
 * lays out counters, banner and overlays, calls the builders of the result and pause panels, and
 * ends with the widget templates. It needs a scene already bound to its battle, because Piece
 * copies that battle into the pieces made here, and a world already built, because the coach looks
 * up an object in it. Panels and overlays that belong to a certain moment start inactive. Buttons
 * hold no logic and call back into the scene.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The battle screen's interface: counters, banner, panels and the widget templates.
public static partial class GameSceneLayout
{
    // ---- the interface ----

    private static void BuildInterface(GameHost host, GameScene scene)
    {
        var res = host.Resources;
        var canvas = Canvas.Create(host, "Canvas", 0).GameObject;
        var panel = res.LoadTexture(AssetPaths.Panel);
        var panelDark = res.LoadTexture(AssetPaths.PanelDark);

        // Counters along the top: jewels, balls, mission and smashes, each on a dark pill.
        var top = Ui.Node(canvas, "TopBar", new Vector2(0.5f, 1), new Vector2(1040, 120), new Vector2(0, -24));
        // The group places the pills, so they are given a size but no position. Four pills of 245
        // with three gaps of 16 take 1028 of the bar's 1040 units; a fifth pill or a wider one
        // needs a wider bar.
        var counters = top.AddComponent<HorizontalLayoutGroup>();
        counters.spacing = 16;
        counters.childAlignment = TextAnchor.MiddleCenter;
        // The sprite tag is part of the text. RefreshJewel, RefreshTargetRemain and the marble
        // handler set in Bind replace the whole string, so a changed icon number must be changed
        // there as well.
        scene.tm_jewel = Counter(top, "tm_jewel", panelDark, "<sprite=0>0", Gold);
        scene.tm_marblesRemain = Counter(top, "tm_marblesRemain", panelDark, "<sprite=1>0", Ink);
        scene.tm_targetsRemain = Counter(top, "tm_targetsRemain", panelDark, "<sprite=2>0", Ink);
        scene.tm_smashesRemain = Counter(top, "tm_smashesRemain", panelDark, "<sprite=3>0", Ink);

        var score = Ui.Node(canvas, "tm_battleScore", new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -150));
        Ui.Label(score, "0", 72, Gold, TextAnchor.MiddleCenter, bold: true);
        // RefreshBattleScore looks for the animator on the object that tm_battleScore points to,
        // so it must sit beside the label and not on a child or parent.
        score.AddComponent<NumberAnimator>();
        scene.tm_battleScore = score;

        var effects = Ui.Node(canvas, "effectPanel", new Vector2(0, 1), new Vector2(700, 110), new Vector2(24, -160));
        var effectRow = effects.AddComponent<HorizontalLayoutGroup>();
        effectRow.spacing = 12;
        effectRow.childAlignment = TextAnchor.MiddleLeft;
        scene.effectPanel = effects;

        // CreateEquippedItems fills this row at the start of a stage battle with at most three
        // buttons, skipping slots that hold no item. If this reference is null it creates none.
        var items = Ui.Node(canvas, "itemPanel", new Vector2(1, 0), new Vector2(420, 150), new Vector2(-24, 40));
        var itemRow = items.AddComponent<HorizontalLayoutGroup>();
        itemRow.spacing = 16;
        itemRow.childAlignment = TextAnchor.MiddleRight;
        scene.itemPanel = items;

        // Bottom left: the pause (and from there the way out) and where the battle takes place.
        Ui.Button(canvas, "btn_leave", new Vector2(0, 0), new Vector2(150, 130), new Vector2(24, 40),
            res.LoadTexture(AssetPaths.Button("grey")), "<", 72, () => scene.OnBack());
        var place = Ui.Node(canvas, "tm_place", new Vector2(0, 0), new Vector2(460, 130), new Vector2(190, 40));
        Ui.Label(place, "", 46, Ink, TextAnchor.MiddleLeft, bold: true);
        scene.tm_place = place;
        // The key listener gets an object of its own, outside the canvas. On the pause panel it
        // would be inactive until the first pause and could not open it.
        host.CreateObject("EscapePauses").AddComponent(scene.Piece(new PauseOnEscape()));

        scene.efxSlot_jewelText = Ui.Stretch(canvas, "efxSlot_jewelText");

        var combo = Ui.Node(canvas, "tm_combo", new Vector2(0.5f, 0.5f), new Vector2(900, 140), new Vector2(0, -120));
        Ui.Label(combo, "", 84, Gold, TextAnchor.MiddleCenter, bold: true);
        combo.AddComponent<Animator>().AddClip(Clips.Combo());
        // Hidden after the clip is added, so the empty label does not show before there is a combo
        // to announce.
        combo.SetActive(false);
        scene.tm_combo = combo;

        // The banner is a dark ribbon with its text on top, readable over any part of the field.
        var banner = Ui.Node(canvas, "tm_gameOver", new Vector2(0.5f, 0.5f), new Vector2(1080, 200), new Vector2(0, -60));
        Ui.Picture(banner, Texture.White, new Color(0.05f, 0.03f, 0.08f, 0.72f));
        var bannerText = Ui.Stretch(banner, "Text");
        Ui.Label(bannerText, "", 104, new Color(1f, 0.93f, 0.55f), TextAnchor.MiddleCenter, bold: true);
        banner.AddComponent<Bounce>();
        banner.AddComponent(scene.Piece(new BannerPlacement()));
        banner.SetActive(false);
        // The reference is to the ribbon and not to its text child: StopBanner looks for Bounce on
        // this object, and hiding it has to take ribbon and text away together.
        scene.tm_gameOver = banner;
        // Wired here rather than where the combo label is built, because the banner does not exist
        // until now.
        combo.AddComponent<ComboPlacement>().banner = banner;

        var cut = Ui.Node(canvas, "cutScene", new Vector2(0.5f, 0.5f), new Vector2(1080, 540), new Vector2(0, 40));
        Ui.Picture(cut, null);
        cut.AddComponent<Animator>().AddClip(Clips.CutIn());
        cut.SetActive(false);
        scene.cutScene = cut;

        var black = Ui.Stretch(canvas, "blackScreen");
        Ui.Picture(black, Texture.White, new Color(0, 0, 0, 0.55f));
        black.AddComponent<Animator>().AddClip(Clips.Blink());
        black.SetActive(false);
        scene.blackScreen = black;

        var coach = Coach.Build(scene, canvas);
        // The marker is looked up once, at build time. BuildWorld creates it, so Build has to run
        // that step before this one.
        coach.catchMarker = host.FindFirst<CatchMarker>();
        HudNames.Build(canvas, scene);
        BuildResultPanel(host, canvas, scene, panel);
        BattleAidsLayout.Build(canvas, scene);
        BuildPausePanel(canvas, scene);
        // BuildPausePanel sets scene.pausePanel, so this call must stay after it; earlier, the
        // reference would not yet be set.
        coach.AddTurnOff(scene.pausePanel);

        var cover = Ui.Stretch(canvas, "blackCover");
        Ui.Picture(cover, Texture.White, Color.Black, raycast: true);
        cover.AddComponent<Animator>().AddClip(Clips.FadeIn(2f));
        // The cover takes presses across the whole screen while it is active, so it must be off
        // during play. GameScene.Start switches it off again.
        cover.SetActive(false);
        scene.blackCover = cover;

        BuildWidgetTemplates(host, scene);
    }

    /// <summary>Escape does what the back button does: it pauses the battle, or resumes it.</summary>
    private sealed class PauseOnEscape : BattlePiece
    {
        protected override void Update()
        {
            // The press is passed to OnBack, which the leave button also calls, so key and button
            // cannot drift apart. Without a scene the key does nothing.
            if (Host.Input.KeyPressed(Key.Escape))
                Scene?.OnBack();
        }
    }

    /// <summary>The pause panel over a dimmed field: the battle stands still behind it until Resume or Leave.</summary>
    private static void BuildPausePanel(GameObject canvas, GameScene scene)
    {
        var root = Ui.Stretch(canvas, "pausePanel");
        // The dim takes every press, so nothing reaches the field while the battle is paused.
        Ui.Picture(root, Texture.White, Theme.Dim, raycast: true);
        var panel = Ui.Node(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(820, 640), new Vector2(0, 60));
        Widgets.Panel(panel, dark: false, tint: new Color(0.32f, 0.26f, 0.36f));
        Widgets.MakeColumn(panel, Theme.Gap * 1.5f, TextAnchor.UpperCenter, new Padding(50, 50, 60, 50));
        Widgets.Label(panel, "Title", Tr.T("Paused"), 700, 130, Theme.TitleSize, Theme.Gold, bold: true);
        // The column places its children, so the buttons carry sizes but no positions, and Resume
        // is created before Leave to come first.
        scene.btn_resume = Widgets.Button(panel, "btn_resume", Tr.T("Resume"), Theme.Primary, 600, Theme.BigButtonHeight, () => scene.Resume(), 64);
        scene.btn_pauseLeave = Widgets.Button(panel, "btn_pauseLeave", Tr.T("Leave"), Theme.Quiet, 600, Theme.BigButtonHeight, () => scene.LeaveFromPause(), 64);
        root.SetActive(false);
        // The scene keeps the full-screen root and not the inner panel, so a single SetActive
        // shows or hides the dim together with the buttons.
        scene.pausePanel = root;
    }

    /// <summary>
    /// Makes one pill and returns the label inside it, not the pill, because callers store the
    /// result as the object whose text they rewrite. The label takes the given name and the pill
    /// the same name with "_bg". Hiding the returned object therefore leaves the empty pill on
    /// screen.
    /// </summary>
    private static GameObject Counter(GameObject parent, string name, Texture? background, string text, Color color)
    {
        var pill = parent.Host.CreateObject(name + "_bg", parent);
        pill.AddComponent<RectTransform>().sizeDelta = new Vector2(245, 104);
        Ui.Panel(pill, background, new Color(1, 1, 1, 0.92f), 36);
        var label = Ui.Stretch(pill, name, 10);
        Ui.Label(label, text, 60, color, TextAnchor.MiddleCenter, bold: true);
        return label;
    }

    /// <summary>
    /// Builds the result panel hidden, with its texts blank and its filled stars off, so whatever
    /// shows the panel must also fill in the values and switch on the stars earned.
    /// </summary>
    private static void BuildResultPanel(GameHost host, GameObject canvas, GameScene scene, Texture? panel)
    {
        var res = host.Resources;
        var result = Ui.Node(canvas, "resultPanel", new Vector2(0.5f, 0.5f), new Vector2(900, 1100), new Vector2(0, 0));
        // The panel itself takes presses, so one that misses the buttons does not count as a touch
        // on the field behind it.
        Ui.Panel(result, panel, Color.White, 60, raycast: true);
        var title = Ui.Node(result, "Title", new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -40));
        Ui.Label(title, Tr.T("Result"), 84, new Color(0.3f, 0.2f, 0.1f), TextAnchor.MiddleCenter, bold: true);

        var starOn = res.LoadTexture(AssetPaths.StarFilled);
        var starOff = res.LoadTexture(AssetPaths.StarEmpty);
        for (var i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 this gives x = -220, 0, 220, and the middle star stands 25 units
            // higher than its neighbours.
            var x = (i - 1) * 220f;
            var y = i == 1 ? -190f : -215f;
            var slot = Ui.Node(result, $"StarSlot{i}", new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(x, y));
            Ui.Picture(slot, starOff, new Color(1, 1, 1, 0.6f));
            // Each filled star has exactly the place and size of its empty slot, so switching it
            // on covers the slot. The slot stays visible for a star not earned.
            var star = Ui.Node(result, $"Star{i}", new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(x, y));
            Ui.Picture(star, starOn);
            star.AddComponent<Animator>().AddClip(Clips.Appear(0.1f * i));
            star.SetActive(false);
            scene.stars[i] = star;
        }

        // Adds a caption and its value side by side and returns only the value. Both are 380 wide
        // and centred 200 to either side of the middle, so they span -390 to -10 and 10 to 390 and
        // cannot overlap.
        GameObject Row(string name, string caption, float y)
        {
            var cap = Ui.Node(result, name + "_caption", new Vector2(0.5f, 1), new Vector2(380, 90), new Vector2(-200, y));
            Ui.Label(cap, caption, 52, new Color(0.35f, 0.25f, 0.15f), TextAnchor.MiddleLeft);
            var value = Ui.Node(result, name, new Vector2(0.5f, 1), new Vector2(380, 90), new Vector2(200, y));
            Ui.Label(value, "", 60, new Color(0.2f, 0.12f, 0.05f), TextAnchor.MiddleRight, bold: true);
            value.AddComponent<NumberAnimator>();
            return value;
        }
        scene.tm_rp_battleScore = Row("tm_rp_battleScore", Tr.T("Score"), -440);
        scene.tm_rp_ballsRemain = Row("tm_rp_ballsRemain", Tr.T("Ball bonus"), -540);
        scene.tm_rp_smashesRemain = Row("tm_rp_smashesRemain", Tr.T("Smashes left"), -640);
        var earned = Ui.Node(result, "tm_rp_earned", new Vector2(0.5f, 1), new Vector2(780, 90), new Vector2(0, -750));
        Ui.Label(earned, "", 60, new Color(0.25f, 0.35f, 0.8f), TextAnchor.MiddleCenter, bold: true);
        scene.tm_rp_earned = earned;
        // Total score and battle score are the same label here: text written through either
        // reference replaces what the other showed.
        scene.tm_totalScore = scene.tm_rp_battleScore;

        // The three buttons are 260 wide and 285 apart, which leaves gaps of 25 and puts the outer
        // edges at 415 either side of the middle, inside the panel's 450.
        scene.btn_retry = Ui.Button(result, "btn_retry", new Vector2(0.5f, 0), new Vector2(260, 150), new Vector2(-285, 60),
            res.LoadTexture(AssetPaths.Button("blue")), Tr.T("Retry"), 60, () => scene.RetryGameScene()).GameObject;
        scene.btn_watchAgain = Ui.Button(result, "btn_watchAgain", new Vector2(0.5f, 0), new Vector2(260, 150), new Vector2(0, 60),
            res.LoadTexture(AssetPaths.Button("blue")), Tr.T("Watch again"), 40, () => scene.WatchAgain()).GameObject;
        scene.btn_ok = Ui.Button(result, "btn_ok", new Vector2(0.5f, 0), new Vector2(260, 150), new Vector2(285, 60),
            res.LoadTexture(AssetPaths.Button("green")), Tr.T("OK"), 60, () => scene.QuitGameScene()).GameObject;
        result.SetActive(false);
        scene.resultPanel = result;
    }

    /// <summary>
    /// Records how to build the small widgets that appear during play. Textures are loaded once
    /// here and shared by the recipes, while scene.Piece is called inside them, so each copy gets
    /// its own piece tied to this battle.
    /// </summary>
    private static void BuildWidgetTemplates(GameHost host, GameScene scene)
    {
        var res = host.Resources;
        var items = res.LoadTexture(AssetPaths.ItemAtlas);
        var goods = res.LoadTexture(AssetPaths.GoodsAtlas);
        var panelDark = res.LoadTexture(AssetPaths.PanelDark);
        var barFill = res.LoadTexture(AssetPaths.HpBarFill);

        scene.prefab_effectRemain = new Prefab("EffectRemain", o =>
        {
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(110, 110);
            Ui.Panel(o, panelDark, new Color(1, 1, 1, 0.9f), 30);
            // The two pictures share one place and size, one drawing from the item atlas and the
            // other from the goods atlas, so an icon from either source sits in the same spot.
            var target = Ui.Node(o, "ImageTarget", new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(0, 6));
            Ui.Picture(target, items);
            var good = Ui.Node(o, "ImageGoods", new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(0, 6));
            Ui.Picture(good, goods);
            var bar = Ui.Node(o, "TimeBar", new Vector2(0.5f, 0), new Vector2(96, 12), new Vector2(0, 8));
            Ui.Picture(bar, Texture.White, new Color(0, 0, 0, 0.5f));
            // Anchored at the track's left edge with the track's full 96 by 12 size, so the bar
            // starts out full.
            var mask = Ui.Node(bar, "Mask", new Vector2(0, 0.5f), new Vector2(96, 12), Vector2.Zero);
            Ui.Picture(mask, barFill, new Color(1f, 0.85f, 0.3f));
            bar.AddComponent<Bar>();
            var remain = Ui.Node(o, "Remain", new Vector2(1, 0), new Vector2(60, 50), new Vector2(-4, 2));
            Ui.Label(remain, "", 40, Color.White, TextAnchor.LowerRight, bold: true);
            o.AddComponent(scene.Piece(new EffectRemain()));
        });

        scene.prefab_equippedItem = new Prefab("EquipedItem", o =>
        {
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(130, 130);
            var bg = Ui.Panel(o, res.LoadTexture(AssetPaths.Button("yellow")), Color.White, 36, raycast: true);
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            var image = Ui.Node(o, "Image", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
            Ui.Picture(image, goods);
            // CreateEquippedItems calls GetComponent on the new copy itself to set kind and slot,
            // so this piece belongs on the root and not on the image.
            o.AddComponent(scene.Piece(new EquipedItem()));
        });

        scene.prefab_jewelText = new Prefab("JewelText", o =>
        {
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 90);
            // The label rises inside its holder, which stands at the screen point of the hit.
            var label = Ui.Stretch(o, "Label");
            Ui.Label(label, "", 76, Color.White, TextAnchor.MiddleCenter, bold: true);
            label.AddComponent<Animator>().AddClip(Clips.Jump());
            o.AddComponent<JewelEfx>();
            // A copy starts inactive, so the code that makes one must activate it before anything
            // is seen.
            o.SetActive(false);
        });
    }
}
