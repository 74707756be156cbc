/*
 * Shows one floor of a dungeon and keeps its doors, stairs, shining lines and star reward in step
 * with the stored progress. Start reads the dungeon and floor first, because every redraw depends
 * on them; changing the difficulty or taking the stairs then leads to RefreshFloor, which redraws
 * the doors and adds up the stage points. RefreshStarPointBar compares that sum with the total
 * already paid for, and GiveFloorPointReward works from the same two fields, so a refresh has to
 * come before it. Leaving the scene hands the current place on as text parameters.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// One floor as a map of four stage doors at the chosen difficulty, the stairs to the next floor, and the floor's
/// star bar, whose every four points pay 10 jewels once.
/// </summary>
public class StageSelectScene : MenuScreen
{
    public const string SceneName = SceneNames.StageSelectScene;
    public const int FloorCount = 66;

    public StageButton?[] stageButtons = new StageButton?[4];
    public GameObject? btn_downstair;
    public GameObject? btn_upstair;
    public Button? btn_starReward;
    public RectTransform? starBar;
    public Text? TM_floorInfo;
    public Text? TM_reward;
    public ShiningLine?[] shiningLines = new ShiningLine?[6];
    public AudioSource? sound_fire;
    public Button?[] btn_difficulty = new Button?[3];

    public int _currentDungeon = 1;
    public int _currentFloor = 1;
    public int _currentStage = 1;
    /// <summary>
    /// Sum of the positive stage points of this floor over all three difficulties, rebuilt by each
    /// RefreshFloor. oldFloorPoint is the total the last reward was paid for, so the gap between
    /// the two decides what is still due.
    /// </summary>
    public int newFloorPoint;
    public int oldFloorPoint;

    public static StageSelectScene? Instance => InstanceSlot<StageSelectScene>.Live;

    protected override void Awake() => InstanceSlot<StageSelectScene>.Claim(this);

    protected override void OnDestroy() => InstanceSlot<StageSelectScene>.Clear(this);

    protected override bool BodyIsColumn => false;

    public override void GoBack() => BackToFloorScene();

    protected override void Start()
    {
        _currentDungeon = CampaignKit.IntParam("dungeon", 1, 1, DungeonSelectScene.DungeonCount);
        _currentFloor = CampaignKit.IntParam("floor", 1, 1, FloorCount);
        _currentStage = CampaignKit.IntParam("stage", 1, 1, 4);
        // Goes through SelectDifficulty with the difficulty already held, so that the switch is
        // coloured too. It redraws the floor, so the place must be read before it.
        SelectDifficulty(GameManager.Instance?.difficulty ?? 0);
        RefreshFloor();
        BGMManager.Instance?.PlayMainBGM();
    }

    public void SelectDifficulty(int difficulty)
    {
        GameManager.Instance?.SetDifficulty(difficulty);
        // Reads the difficulty back from the manager instead of using the argument, so the switch
        // shows what is really in force, or 0 when there is no manager.
        DifficultySwitch.Colour(btn_difficulty, GameManager.Instance?.difficulty ?? 0);
        RefreshFloor();
    }

    public void RefreshFloor()
    {
        var gm = GameManager.Instance;
        var current = gm?.difficulty ?? 0;
        SetTitle(Tr.F("{0}{1} Basement", _currentFloor, Tr.T(Util.GetOrdinal(_currentFloor))));
        newFloorPoint = 0;
        // Clears what the last floor or difficulty left lit; the loop below turns the lines on
        // again only when the fourth door is open.
        HideHexagolanShining();
        btn_upstair?.SetActive(_currentFloor > 1);
        var torchDue = false;
        for (var d = 0; d <= 2; d++)
        {
            for (var s = 1; s <= 4; s++)
            {
                // A value of -2 or less is a closed stage, -1 an open one without a result, and 0
                // or more a result. With no manager only the first stage of floor 1 counts as
                // open, on each difficulty.
                var p = gm?.GetStagePoint(d, _currentDungeon, _currentFloor, s) ?? (s == 1 && _currentFloor == 1 ? -1 : -2);
                if (p > 0)
                    newFloorPoint += p;
                // The other difficulties add their points to the floor total, but only the chosen
                // one may touch the doors, lines and stairs.
                if (d != current)
                    continue;
                var door = stageButtons[s - 1];
                if (p <= -2)
                {
                    door?.SetOpen(false);
                    if (s == 4)
                    {
                        // Closed doors 1 to 3 stay in view, while the fourth disappears together
                        // with the stairs down until it opens.
                        door?.SetHidden(true);
                        btn_downstair?.SetActive(false);
                    }
                }
                else
                {
                    door?.SetOpen(true);
                    if (s == 4)
                        door?.SetHidden(false);
                    if (p < 0)
                    {
                        torchDue = true;
                        if (s == 4)
                        {
                            ShowHexagonalShining(true);
                            btn_downstair?.SetActive(false);
                        }
                    }
                    else if (s == 4)
                    {
                        ShowHexagonalShining(false);
                        // The way down needs a result on stage 4 at the chosen difficulty, and the
                        // last floor has none even then.
                        btn_downstair?.SetActive(_currentFloor < FloorCount);
                    }
                }
                door?.ShowStars(p);
            }
        }
        // One torch sound for the floor however many new doors it lights.
        if (torchDue && BGMManager.SoundAllowed)
            sound_fire?.Play();
        RefreshStarPointBar();
    }

    public void RefreshStarPointBar()
    {
        // Whole-number arithmetic that multiplies before dividing: 16 points give 16 * 578 / 32 =
        // 289. Dividing first would drop everything below 32 points to 0.
        if (starBar != null)
            starBar.sizeDelta = new Vector2(80, newFloorPoint * 578 / 32);
        oldFloorPoint = GameManager.Instance?.GetFloorPoint(_currentDungeon, _currentFloor) ?? 0;
        var bounce = btn_starReward?.GameObject.GetComponent<Bounce>();
        // Compares full groups of four, not the points themselves. With 3 paid and 9 reached, 0 <
        // 2 makes a reward of 20 due; with 9 paid and 11 reached, both sides are 2 and nothing is.
        var due = oldFloorPoint / 4 < newFloorPoint / 4;
        if (btn_starReward != null)
        {
            btn_starReward.interactable = due;
            // The button tells what it pays before it is pressed.
            Widgets.SetCaption(btn_starReward, due ? RewardCaption((newFloorPoint / 4 - oldFloorPoint / 4) * 10) : "<sprite=0>");
        }
        if (due)
            bounce?.StartBounce(1.2f, 0.5f);
        else
            bounce?.Stop();
    }

    private static string RewardCaption(int jewels) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite=0>+{0}", jewels);

    /// <summary>
    /// Pays each full group of four points reached since the last payment, using the totals of the
    /// latest refresh. Returns without effect when no new group is complete.
    /// </summary>
    public void GiveFloorPointReward()
    {
        if (oldFloorPoint / 4 >= newFloorPoint / 4)
            return;
        var reward = (newFloorPoint / 4 - oldFloorPoint / 4) * 10;
        var gm = GameManager.Instance;
        gm?.AddJewel(reward);
        // The floor point is stored at once, so the jewels must be too: a reward marked paid but never banked would be lost.
        gm?.SaveJewels();
        // Stores the whole total, not just the paid groups. Points left over still count: after 9
        // is stored, reaching 12 completes one more group and pays 10.
        gm?.SetFloorPoint(_currentDungeon, _currentFloor, newFloorPoint);
        // Closes the gap in memory as well, so a second call before the next refresh stops at the
        // check above and pays nothing.
        oldFloorPoint = newFloorPoint;
        if (TM_reward != null)
        {
            TM_reward.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=70><sprite=0></size>+{0}", reward);
            TM_reward.GameObject.GetComponent<Animator>()?.Play("Jump");
        }
        if (btn_starReward != null)
        {
            btn_starReward.interactable = false;
            Widgets.SetCaption(btn_starReward, "<sprite=0>");
        }
        btn_starReward?.GameObject.GetComponent<Bounce>()?.Stop();
    }

    public void GoOtherStair(int direction)
    {
        // Stepping past either end stays on the same floor, which is simply drawn again.
        _currentFloor = Math.Clamp(_currentFloor + direction, 1, FloorCount);
        RefreshFloor();
    }

    public void ShowHexagonalShining(bool animate)
    {
        for (var i = 0; i < shiningLines.Length; i++)
        {
            var line = shiningLines[i];
            if (line == null)
                continue;
            // The first argument grows by 0.3 for each line, from 0 to 1.5 for the sixth, so the
            // lines follow one another. An empty slot is skipped but keeps its turn.
            if (animate)
                line.StartProgress(i * 0.3f, 0.3f);
            else
            {
                // A progress still running would overwrite the full state set below, so it is
                // stopped first.
                line.StopAllCoroutines();
                line.GameObject.SetActive(true);
                line.SetProgress(1);
            }
        }
    }

    public void HideHexagolanShining()
    {
        foreach (var line in shiningLines)
        {
            if (line == null)
                continue;
            line.StopAllCoroutines();
            line.GameObject.SetActive(false);
        }
    }

    public void StartStage(int stage)
    {
        _currentStage = stage;
        Scenes.Load(SceneNames.StageEntranceScene, new Dictionary<string, string>
        {
            ["dungeon"] = CampaignKit.Num(_currentDungeon),
            ["floor"] = CampaignKit.Num(_currentFloor),
            ["stage"] = CampaignKit.Num(stage),
        });
    }

    public void BackToFloorScene() =>
        Scenes.Load(SceneNames.FloorSelectScene, new Dictionary<string, string>
        {
            ["dungeon"] = CampaignKit.Num(_currentDungeon),
            ["floor"] = CampaignKit.Num(_currentFloor),
        });

    protected override void Build()
    {
        StageSelectLayout.Build(this);
        // The floor text is the screen's own title label, not a second one.
        TM_floorInfo = TitleText;
    }
}
