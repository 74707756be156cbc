/*
 * Builds the challenge menu's two cards and starts what they lead to. Build lays out the hunts
 * card and the unlimited card, and Start then writes the number of cleared hunts into the label
 * Build created. The hunts button only changes scene. The unlimited button goes through
 * StartUnlimited, which may first run a coroutine for a ticket; with or without one, the path ends
 * in OpenUnlimited. A granted ticket must be handed to BattleRuns and CheckedRun before that scene
 * change.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The challenges: how many hunts are cleared, the way to the hunt maps, and the unlimited challenge.</summary>
public class ChallengeSelectScene : MenuScreen
{
    public const string SceneName = SceneNames.ChallengeSelectScene;

    public Text? TM_progress;

    protected override string Title => Tr.T("Challenges");
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Start()
    {
        // The total of 60 is written into the text here and in Build, apart from
        // HuntSelectScene.maxHunt, so a change to the number of hunts has to reach all three.
        if (TM_progress != null)
            TM_progress.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/60", PlayerProfile.Of(Host).TotalHunt);
        BGMManager.Instance?.PlayMainBGM();
    }

    /// <summary>
    /// True from the ticket request until its callback runs. A second press in that time returns at
    /// once, so only one request and one scene load come from repeated presses.
    /// </summary>
    private bool _asking;

    /// <summary>Opens the unlimited challenge. A registered or signed-in player first asks the service for a run
    /// ticket: the battle plays with its seed, and its replay goes to the service to be checked. Offline, refused or
    /// slow, the run starts with a seed of its own and stays unchecked.</summary>
    public void StartUnlimited()
    {
        var runs = GameManager.Instance?.Runs;
        var recorder = Host.GetService<ReplayRecorder>();
        if (runs == null || recorder == null || !runs.CanAsk)
        {
            // Without a run service or a recorder, or when CanAsk is false, no request is made and
            // the battle opens straight away.
            OpenUnlimited();
            return;
        }
        if (_asking)
            return;
        _asking = true;
        if (Host.Find("btn_unlimited")?.GetComponentInChildren<Text>() is { } label)
            label.text = Tr.T("Getting a ticket…");
        StartCoroutine(runs.Cr_RequestTicket(RunTickets.GameVersion, ticket =>
        {
            _asking = false;
            if (ticket != null)
            {
                // CheckedRun only uploads a replay whose seed equals the ticket's, so the run has
                // to begin with that seed. Watch subscribes to the recorder before the battle
                // scene loads, so it is already listening when the replay is kept.
                BattleRuns.Begin(Host, ticket.Seed);
                CheckedRun.Watch(recorder, runs, ticket);
            }
            // Reached with a null ticket too: a failed request still leads into the battle, which
            // is why the waiting label is not set back.
            OpenUnlimited();
        }));
    }

    private static void OpenUnlimited() => Scenes.Load(SceneNames.GameScene, BattleModes.Key, BattleModes.ToParameter(BattleMode.Unlimited));

    public void OpenHunts() => Scenes.Load(SceneNames.HuntSelectScene);

    protected override void Build()
    {
        var screen = this;
        var column = Body;

        var hunts = Widgets.Box(column, "Hunts", 960, 620);
        Widgets.Panel(hunts, dark: true);
        Widgets.MakeColumn(hunts, Theme.Gap, TextAnchor.MiddleCenter, new Padding(40, 40, 40, 40));
        Widgets.Label(hunts, "Text_hunts", Tr.T("Hunts"), 860, 110, Theme.TitleSize, Theme.Gold, bold: true);
        Widgets.Label(hunts, "Text_huntsAbout", Tr.T("60 maps, one battle each.\nClear them for up to three stars."), 860, 140, Theme.BodySize, Theme.Ink);
        var progressRow = Widgets.Row(hunts, "Progress", 860, 100, spacing: 20);
        Widgets.Label(progressRow, "Text_cleared", Tr.T("Cleared"), 300, 100, Theme.HeadingSize, Theme.InkDim, TextAnchor.MiddleRight);
        screen.TM_progress = Widgets.Label(progressRow, "TM_progress", "0/60", 300, 100, Theme.TitleSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Button(hunts, "btn_hunts", Tr.T("Hunt"), Theme.Secondary, 600, Theme.BigButtonHeight, screen.OpenHunts);

        var unlimited = Widgets.Box(column, "Unlimited", 960, 560);
        Widgets.Panel(unlimited, dark: true);
        Widgets.MakeColumn(unlimited, Theme.Gap, TextAnchor.MiddleCenter, new Padding(40, 40, 40, 40));
        Widgets.Label(unlimited, "Text_unlimited", Tr.T("Unlimited"), 860, 110, Theme.TitleSize, Theme.Gold, bold: true);
        Widgets.Label(unlimited, "Text_unlimitedAbout", Tr.T("One endless battle.\nEvery monster slain scores its hit points."), 860, 160, Theme.BodySize, Theme.Ink);
        Widgets.Button(unlimited, "btn_unlimited", Tr.T("Start"), Theme.Danger, 600, Theme.BigButtonHeight, screen.StartUnlimited);
    }
}
