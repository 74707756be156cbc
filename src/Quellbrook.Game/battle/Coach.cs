using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Short hints for a player new to the battle, each at the moment it applies and each once, until the first stage is
/// cleared or the player turns them off from the pause panel. They only show: the ribbon takes no presses, so a
/// battle played with hints replays the same without them. Scripted and self-played runs never get them.
/// </summary>
public sealed class Coach : BattlePiece
{
    public enum Hint
    {
        Launch = 0,
        Swing = 1,
        Lost = 2,
        NoSmashes = 3,
        Equipped = 4,
        Smashes = 5,
        Catch = 6,
    }

    public const string LaunchText = "Click the box to throw the ball. Point lower\nto throw higher (the top row: near the mascot).\nThe ring on the wall shows where it lands.";
    public const string LaunchTextNoGuides = "Click the box to throw the ball. It flies above\nwhere you click: point lower to throw higher\n(the top row: near the mascot).";
    public const string SwingText = "The ball glows: click near it to hit it.\nBelow it sends it up, left of it sends it right.";
    public const string SwingTextGuides = "The ball glows: click near it to hit it.\nBelow sends it up, left sends it right.\nThe dotted path shows where it will go.";
    public const string LostText = "Ball lost! Hit it back before it\npasses the red line at your end.";
    public const string NoSmashesText = "No smashes left: the ball can't be hit now.\nEach new ball brings 30 more.";
    public const string SmashesText = "Each new ball brings 30 smashes (top right);\neach hit uses one.";
    public const string CatchText = "The blue ring shows where the ball will come.\nPoint near it, and click as the outer ring closes.";
    public const string EquippedText = "Your items wait at the bottom right: press\none to use it (a glove adds its smashes).";
    public const string TurnOffCaption = "No more hints";

    /// <summary>Longest time a hint stays up when its moment does not end it first.</summary>
    public const float ShowSeconds = 7f;

    public GameObject? ribbon;
    public Text? text;
    public Button? btn_hintsOff;
    public CatchMarker? catchMarker;

    private Hint? _showing;
    private readonly HashSet<Hint> _seenInPractice = new();
    private float _shownFor;

    /// <summary>The hint on screen, if any.</summary>
    public Hint? Showing => _showing;

    /// <summary>Coaching runs in this battle: a person plays, the hints are not off and no stage was cleared yet.</summary>
    public bool Active { get; private set; }

    /// <summary>Builds the ribbon in the dark band between the counters and the wall, and the way to turn hints off.</summary>
    public static Coach Build(GameScene scene, GameObject canvas)
    {
        var coach = scene.GameObject.AddComponent(scene.Piece(new Coach()));
        var ribbon = Ui.Node(canvas, "coachHint", new Vector2(0.5f, 1), new Vector2(1040, 160), new Vector2(0, -146));
        Ui.Panel(ribbon, Texture.White, new Color(0.06f, 0.04f, 0.1f, 0.88f), 0);
        var label = Ui.Stretch(ribbon, "Text", 12);
        coach.text = Ui.Label(label, "", 36, new Color(1f, 0.95f, 0.75f), TextAnchor.MiddleCenter, bold: true);
        ribbon.SetActive(false);
        coach.ribbon = ribbon;
        return coach;
    }

    /// <summary>The switch-off goes on the pause panel, which takes every press already, so it costs the field nothing.</summary>
    public void AddTurnOff(GameObject? pausePanel)
    {
        var panel = pausePanel?.Find("Panel");
        if (panel == null)
            return;
        var rect = panel.GetComponent<RectTransform>()!;
        rect.sizeDelta += new Vector2(0, 170);
        btn_hintsOff = Widgets.Button(panel, "btn_hintsOff", Tr.T(TurnOffCaption), Theme.Quiet, 600, Theme.SmallButtonHeight, TurnOff, 52);
        btn_hintsOff.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        var hints = Battle.Setup.Hints;
        // The practice room is there to learn: it always coaches, whoever plays it.
        Active = RunSwitches.Coaching && !RunSwitches.Autoplay && (Practice || (!hints.HintsOff && !hints.HasClearedAStage()));
        btn_hintsOff?.GameObject.SetActive(Active);
    }

    /// <summary>The pause panel's "No more hints".</summary>
    public void TurnOff()
    {
        Battle.Setup.Hints.HintsOff = true;
        Active = false;
        Hide();
        btn_hintsOff?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var scene = Scene;
        if (!Active || scene == null)
            return;
        if (_showing is { } now)
        {
            _shownFor += Time.deltaTime;
            if (_shownFor >= ShowSeconds || Over(scene, now))
                Hide();
        }
        if (scene.isPaused || Battle.isCleared)
            return;
        var guides = Battle.Setup.Guides;
        if (Battle.isPlaying && !Battle.isGameOver && scene.marbles.Count == 0 && !(scene.mole?.embarrassed ?? false))
            Offer(Hint.Launch, guides ? Tr.Mark(LaunchText) : Tr.Mark(LaunchTextNoGuides));
        // While the first ball flies out: the counter has just gone from 0 to 30, and the swing is still to come.
        if (scene.marbles.Count > 0 && scene.smashesRemain > 0 && !SwingMoment(scene) && !CatchMoment())
            Offer(Hint.Smashes, Tr.Mark(SmashesText));
        if (guides && CatchMoment() && !SwingMoment(scene) && scene.smashesRemain > 0)
            Offer(Hint.Catch, Tr.Mark(CatchText));
        if (SwingMoment(scene) && scene.smashesRemain > 0)
            Offer(Hint.Swing, guides ? Tr.Mark(SwingTextGuides) : Tr.Mark(SwingText));
        if (scene.mole is { embarrassed: true })
            Offer(Hint.Lost, Tr.Mark(LostText));
        if (scene.smashesRemain <= 0 && scene.marbles.Count > 0 && Battle.isPlaying)
            Offer(Hint.NoSmashes, Tr.Mark(NoSmashesText));
        if (Battle.isPlaying && scene.itemPanel != null && scene.itemPanel.GetComponentsInChildren<EquipedItem>().Any())
            Offer(Hint.Equipped, Tr.Mark(EquippedText));
    }

    /// <summary>The moment of a hint has passed: it goes before its time is up.</summary>
    private bool Over(GameScene scene, Hint hint) => hint switch
    {
        Hint.Launch => scene.marbles.Count > 0,
        Hint.Swing => scene.marbles.Count == 0,
        // The ball coming back within reach matters more than the count.
        Hint.Smashes => scene.marbles.Count == 0 || SwingMoment(scene) || CatchMoment(),
        Hint.Catch => scene.marbles.Count == 0 || SwingMoment(scene),
        _ => false,
    };

    /// <summary>The catch marker shows where a ball coming back will pass.</summary>
    private bool CatchMoment() => catchMarker is { IsShown: true };

    /// <summary>A ball is within reach and coming back: a click near it now swings.</summary>
    private static bool SwingMoment(GameScene scene) =>
        scene.marbles.Any(m => !m.IsDestroyed && m.isInRange && !m.isOut && m.Velocity.Z < 0);

    private void Offer(Hint hint, string words)
    {
        var hints = Battle.Setup.Hints;
        if (SeenHere(hints, hint))
            return;
        // One hint at a time; a later moment waits its turn.
        if (_showing != null)
            return;
        // The practice room keeps its own tally, so practising leaves the hints of the first stage to come.
        if (Practice)
            _seenInPractice.Add(hint);
        else
            hints.MarkHintSeen((int)hint);
        _showing = hint;
        _shownFor = 0;
        if (text != null)
            text.text = Tr.T(words);
        ribbon?.SetActive(true);
    }

    private bool Practice => Battle.mode == BattleMode.Practice;

    private bool SeenHere(PlayerProfile hints, Hint hint) => Practice ? _seenInPractice.Contains(hint) : hints.HintSeen((int)hint);

    private void Hide()
    {
        _showing = null;
        ribbon?.SetActive(false);
    }
}
