/*
 * Drives the screen where the player sees a stage's monsters, fills three equipment slots, picks a
 * ball and starts the battle. Start reads the place and mode from the scene parameters, loads the
 * stage for the modes other than Hunt and Unlimited, and fills the strip and slots. Stock,
 * equipment and the chosen ball live in GameManager and its profile; the Equip methods change them
 * there, and the Refresh methods redraw from them. StartStage spends the ball and passes place,
 * mode and hunt number on as parameters. The widget fields are set by StageEntranceLayout, and
 * most methods skip those that are null.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Screens;

/// <summary>
/// Between choosing a stage and playing it: the stage's monsters, three equipment slots and the ball. Loads the
/// stage's three battles, which the battle plays without loading them again.
/// </summary>
public class StageEntranceScene : MenuScreen
{
    public const string SceneName = SceneNames.StageEntranceScene;

    public Text? TM_dungeonTitle;
    public Text? TM_ballsRemain;

    /// <summary>The pill the ball count sits on; it hides with the count.</summary>
    public GameObject? counter_ballsRemain;
    public GameObject? monsterPanel;
    public ScrollRect? scrollRect;
    public Prefab? monsterCard;
    public Popup? inventoryPopup;
    public GameObject? inventoryPanel;
    public Popup? ballPopup;
    public GameObject? ballPanel;
    public Prefab? inventoryEntry;
    public Image? equippedBall;
    /// <summary>
    /// Indexed by slot, 0 to 2, in step with GameManager's _equip.
    /// </summary>
    public Image?[] equipImage = new Image?[3];
    public GameObject? text_noItems;

    public int _currentDungeon = 1;
    public int _currentFloor = 1;
    public int _currentStage = 1;
    /// <summary>
    /// Read in every mode and handed on to the battle, but shown in the title for Hunt alone.
    /// </summary>
    public int hunt = 1;
    /// <summary>What the battle this screen opens plays, from the scene parameter "mode".</summary>
    public BattleMode mode;

    /// <summary>The scene parameter the battle is opened with.</summary>
    public string gameMode => BattleModes.ToParameter(mode);
    /// <summary>
    /// The slot whose button was pressed last. OpenInventory sets it and EquipItem reads it, since
    /// a press on an inventory entry tells the good but not the slot.
    /// </summary>
    public int _currentEquipSlot;

    private static GameManager? Gm => GameManager.Instance;

    public override void GoBack() => BackToStageSelectScene();

    /// <summary>Escape closes an open inventory before it leaves the screen.</summary>
    protected override void OnEscape()
    {
        if (inventoryPopup is { IsShown: true })
            inventoryPopup.Hide();
        else if (ballPopup is { IsShown: true })
            ballPopup.Hide();
        else
            GoBack();
    }

    protected override void Start()
    {
        base.Start();
        inventoryPopup?.Hide();
        ballPopup?.Hide();
        _currentDungeon = CampaignKit.IntParam("dungeon", 1, 1, DungeonSelectScene.DungeonCount);
        _currentFloor = CampaignKit.IntParam("floor", 1, 1, StageSelectScene.FloorCount);
        _currentStage = CampaignKit.IntParam("stage", 1, 1, 4);
        hunt = CampaignKit.IntParam("hunt", 1, 1, HuntSelectScene.maxHunt);
        mode = BattleModes.FromScene();
        if (mode == BattleMode.Hunt)
            SetTitle(Tr.F("Map {0}", hunt));
        else if (mode == BattleMode.Unlimited)
            SetTitle(Tr.T("Unlimited"));
        else
        {
            SetTitle(Tr.F("Dungeon {0}-{1}", _currentFloor, _currentStage));
            // The battle's seed is set before its monsters' elements are drawn: a replay loads the same stage.
            BattleRuns.Begin(Host);
            LevelManager.LoadStage(_currentDungeon, _currentFloor, _currentStage);
            // A stage has three battles, and their monsters share one strip. A battle that is null
            // adds nothing.
            for (var b = 0; b < 3; b++)
            {
                foreach (var info in LevelManager.currentBattle[b]?.targetsInfo ?? [])
                {
                    // The bosses are the stage's surprise: the strip shows the others.
                    if (Target.Row(info.targetKind) is not { IsBoss: true })
                        AddMonster(info);
                }
            }
            // Runs a tenth of a second later, when the cards added above are already in the strip,
            // and brings it back to its left end.
            Invoke(ScrollToFirst, 0.1f);
        }
        RefreshInventory();
        RefreshEquippedBall();
        for (var slot = 0; slot < 3; slot++)
            RefreshSlot(slot);
    }


    public void ScrollToFirst()
    {
        if (scrollRect != null)
            scrollRect.horizontalNormalizedPosition = 0;
    }

    /// <summary>
    /// Puts a monster on the strip, or widens the hit points on its card if it is already there.
    /// Cards are told apart by kind modulo 1000 and element: kinds 1005 and 2005 with element 'f'
    /// would both give the key "5_f" and share a card.
    /// </summary>
    public void AddMonster(Target.TargetInfo info)
    {
        if (monsterPanel == null || monsterCard == null)
            return;
        var kind = info.targetKind;
        var k = (int)kind % 1000;
        var key = $"{k}_{info.type}";
        if (monsterPanel.Find(key) is { } listed)
        {
            MonsterCard.Attach(listed, info);
            return;
        }
        var card = Host.Instantiate(monsterCard, monsterPanel);
        // The key becomes the card's name, which is what the Find above relies on to spot a
        // repeat.
        card.Name = key;
        var image = card.Find("Image")?.GetComponent<Image>();
        if (image != null)
        {
            image.texture = Host.Resources.LoadTexture("Monsters/" + key);
            var uv = image.uvRect;
            // Keeps the left third of the picture's region, so one of three equal parts across the
            // texture is seen.
            image.uvRect = new Rect(uv.x, uv.y, uv.width / 3, uv.height);
            var w = Target.GetTargetWidth(kind);
            var h = Target.GetTargetHeight(kind);
            // Units per cell of the monster's size, smaller for big monsters. A 1 by 1 monster is
            // drawn 150 by 150, a 2 by 2 one 240 by 240, and a 4 by 2 one 300 by 150.
            var unit = w >= 4 || h >= 4 ? 75 : w < 2 ? 150 : 120;
            var rt = image.GameObject.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(unit * w, unit * h);
            if (k is 4 or 5 or 6 or 8 or 11 or 12 or 25)
            {
                // These kinds stand on the card's bottom edge instead of floating at its centre.
                // The pivot a tenth of the way up lets the lowest tenth hang below the edge: 30
                // units for a picture 300 high.
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
                rt.pivot = new Vector2(0.5f, 0.1f);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                rt.pivot = new Vector2(0.5f, 0.5f);
            }
            // Set after the anchors and pivot, because the position is measured between them.
            rt.anchoredPosition = Vector2.Zero;
        }
        card.LocalScale = new Vector3(0.9f, 0.9f, 1);
        MonsterCard.Attach(card, info);
    }

    /// <summary>
    /// Rebuilds the list from the stock, leaving balls to RefreshBalls. EquipItem calls it from an
    /// entry's own click, so the entry being pressed is among those replaced.
    /// </summary>
    public void RefreshInventory()
    {
        if (inventoryPanel == null || Gm == null)
            return;
        Widgets.Clear(inventoryPanel);
        var any = false;
        foreach (var item in Gm._items.ToList())
        {
            if (GetItemCategory(item.goodsKind) == GoodsCategory.ball)
                continue;
            var kind = item.goodsKind;
            Entry(inventoryPanel, kind, item.count, () => EquipItem(kind));
            any = true;
        }
        text_noItems?.SetActive(!any);
    }

    public void RefreshBalls()
    {
        if (ballPanel == null || Gm == null)
            return;
        Widgets.Clear(ballPanel);
        // The rubber ball is listed first whatever the stock holds. Its null count hides the
        // number, as StartStage never takes one from the stock.
        Entry(ballPanel, GoodsKind.Rubber_ball, null, () => EquipBall(GoodsKind.Rubber_ball));
        foreach (var item in Gm._items.ToList())
        {
            if (GetItemCategory(item.goodsKind) != GoodsCategory.ball)
                continue;
            var kind = item.goodsKind;
            Entry(ballPanel, kind, item.count, () => EquipBall(kind));
        }
    }

    /// <summary>
    /// Adds one row to either list. The icon is a region of the shared goods texture, so uvRect
    /// alone picks the good.
    /// </summary>
    private void Entry(GameObject list, GoodsKind kind, int? count, Action onClick)
    {
        if (inventoryEntry == null)
            return;
        var entry = Host.Instantiate(inventoryEntry, list);
        entry.Name = $"entry_{(int)kind}";
        entry.LocalScale = Vector3.One;
        var image = entry.Find("Image")?.GetComponent<Image>();
        if (image != null)
            image.uvRect = FieldLook.ToImageRegion(GetImageRect(kind));
        var name = entry.Find("Name")?.GetComponent<Text>();
        if (name != null)
            name.text = Tr.T(GetName(kind));
        var countObj = entry.Find("Count");
        if (count == null)
            countObj?.SetActive(false);
        else if (countObj?.GetComponent<Text>() is { } t)
            t.text = count.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        entry.GetComponent<Button>()?.onClick.AddListener(onClick);
    }

    public void OpenInventory(int slot)
    {
        _currentEquipSlot = slot;
        inventoryPopup?.Show();
    }

    /// <summary>
    /// The balls are listed anew at each opening, while the item list is kept up to date by Start
    /// and EquipItem.
    /// </summary>
    public void OpenBallInventory()
    {
        ballPopup?.Show();
        RefreshBalls();
    }

    /// <summary>
    /// Moves one good from the stock into the chosen slot and the slot's former good back to the
    /// stock. Putting in the same good again adds one and takes one, so its count ends unchanged.
    /// </summary>
    public void EquipItem(GoodsKind goodsKind)
    {
        inventoryPopup?.Hide();
        var gm = Gm;
        if (gm == null)
            return;
        if (_currentEquipSlot is < 0 or > 2)
            _currentEquipSlot = 0;
        var held = gm._equip[_currentEquipSlot];
        // Kinds of 0 and below mean an empty slot, which has nothing to give back.
        if ((int)held > 0)
            gm.AddItem(held, +1);
        gm.AddItem(goodsKind, -1);
        gm._equip[_currentEquipSlot] = goodsKind;
        // The good has moved between stock and equipment, so both are saved, after both have
        // changed.
        gm.SaveItems();
        gm.SaveEquipments();
        RefreshInventory();
        RefreshSlot(_currentEquipSlot);
    }

    /// <summary>
    /// Only records the choice; nothing leaves the stock until StartStage.
    /// </summary>
    public void EquipBall(GoodsKind goodsKind)
    {
        if (GetItemCategory(goodsKind) != GoodsCategory.ball || Gm == null)
            return;
        Gm.Profile.SetBall(goodsKind);
        RefreshEquippedBall();
        ballPopup?.Hide();
    }

    public void RefreshSlot(int slot)
    {
        if (slot is < 0 or > 2 || equipImage[slot] is not { } image || Gm == null)
            return;
        var kind = Gm._equip[slot];
        // The "+" of an empty slot gives way to the good in it.
        image.GameObject.Parent?.Find("Label")?.SetActive((int)kind < 1);
        if ((int)kind >= 1)
        {
            image.uvRect = FieldLook.ToImageRegion(GetImageRect(kind));
            image.color = new Color(1, 1, 1, 1);
        }
        else
            image.color = new Color(0, 0, 0, 0);
    }

    /// <summary>
    /// Shows the chosen ball and how many are left. If the stock of a special ball has run out, the
    /// choice falls back to the rubber ball, which has no counter.
    /// </summary>
    public void RefreshEquippedBall()
    {
        var gm = Gm;
        if (gm == null)
            return;
        if (gm.currentBall == GoodsKind.Rubber_ball)
            ShowBallCounter(false);
        else
        {
            var count = gm.GetItemCount(gm.currentBall);
            if (count <= 0)
            {
                gm.Profile.SetBall(GoodsKind.Rubber_ball);
                ShowBallCounter(false);
            }
            else if (TM_ballsRemain != null)
            {
                ShowBallCounter(true);
                TM_ballsRemain.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // Read again after the fallback above, so the picture is not taken from the choice made
        // before it.
        if (equippedBall != null)
            equippedBall.uvRect = FieldLook.ToImageRegion(GetImageRect(gm.currentBall));
    }

    private void ShowBallCounter(bool on)
    {
        TM_ballsRemain?.GameObject.SetActive(on);
        counter_ballsRemain?.SetActive(on);
    }

    /// <summary>
    /// Hunt and Unlimited return to their own menus without parameters; the other modes carry the
    /// place back, so that the floor map can open where the player left it.
    /// </summary>
    public void BackToStageSelectScene()
    {
        switch (mode)
        {
            case BattleMode.Hunt:
                Scenes.Load(SceneNames.HuntSelectScene);
                break;
            case BattleMode.Unlimited:
                Scenes.Load(SceneNames.ChallengeSelectScene);
                break;
            default:
                Scenes.Load(SceneNames.StageSelectScene, Place());
                break;
        }
    }

    public void StartStage()
    {
        // Until the tutorial has been shown, starting leads there first. This returns before the
        // ball is taken, so the detour costs nothing.
        if (!PlayerProfile.Of(Host).TutorialShown)
        {
            Scenes.Load(SceneNames.TutorialScene, Place());
            return;
        }
        var gm = Gm;
        if (gm != null && gm.currentBall != GoodsKind.Rubber_ball)
        {
            gm.AddItem(gm.currentBall, -1);
            // Saved before the scene changes, so the spent ball stays spent even if the battle is
            // never finished.
            gm.SaveItems();
        }
        var p = Place();
        p[BattleModes.Key] = gameMode;
        p["hunt"] = CampaignKit.Num(hunt);
        Scenes.Load(SceneNames.GameScene, p);
    }

    /// <summary>
    /// The keys match those Start reads. Each call makes a new dictionary, so StartStage can add
    /// its own entries without touching another caller's.
    /// </summary>
    private Dictionary<string, string> Place() => new()
    {
        ["dungeon"] = CampaignKit.Num(_currentDungeon),
        ["floor"] = CampaignKit.Num(_currentFloor),
        ["stage"] = CampaignKit.Num(_currentStage),
    };

    protected override void Build()
    {
        StageEntranceLayout.Build(this);
        TM_dungeonTitle = TitleText;
    }
}
