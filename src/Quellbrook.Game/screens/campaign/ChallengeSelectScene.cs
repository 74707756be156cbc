/*
 * Shows two stacked panels, one leading to the hunt maps and one starting the unlimited battle.
 * Build lays out both panels and keeps the progress label in TM_progress; Start then writes the
 * profile's hunt total into it and starts the menu music. The two buttons only load another scene,
 * so the screen holds no state of its own beyond that label.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The challenges: how many hunts are cleared, the way to the hunt maps, and the unlimited challenge.</summary>
public class ChallengeSelectScene : MenuScreen
{
    public const string SceneName = SceneNames.ChallengeSelectScene;

    public Text? TM_progress;

    protected override string Title => "Challenges";
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Start()
    {
        // The 60 is written out here, in the placeholder and in the panel's text, and equals
        // HuntSelectScene.maxHunt; a change to the number of hunts has to reach all of them.
        if (TM_progress != null)
            TM_progress.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/60", PlayerProfile.Of(Host).TotalHunt);
        BGMManager.Instance?.PlayMainBGM();
    }

    /// <summary>
    /// Goes straight to the battle scene; the mode parameter alone tells it apart from a hunt,
    /// which also sends a "hunt" number.
    /// </summary>
    public void StartUnlimited() => Scenes.Load(SceneNames.GameScene, BattleModes.Key, BattleModes.ToParameter(BattleMode.Unlimited));

    public void OpenHunts() => Scenes.Load(SceneNames.HuntSelectScene);

    protected override void Build()
    {
        var screen = this;
        var column = Body;

        var hunts = Kit.Box(column, "Hunts", 960, 620);
        Kit.Panel(hunts, dark: true);
        Kit.MakeColumn(hunts, Theme.Gap, TextAnchor.MiddleCenter, new Padding(40, 40, 40, 40));
        Kit.Label(hunts, "Text_hunts", "Hunts", 860, 110, Theme.TitleSize, Theme.Gold, bold: true);
        Kit.Label(hunts, "Text_huntsAbout", "60 maps, one battle each.\nClear them for up to three stars.", 860, 140, Theme.BodySize, Theme.Ink);
        var progressRow = Kit.Row(hunts, "Progress", 860, 100, spacing: 20);
        Kit.Label(progressRow, "Text_cleared", "Cleared", 300, 100, Theme.HeadingSize, Theme.InkDim, TextAnchor.MiddleRight);
        // "0/60" is a placeholder that stands until Start replaces it with the profile's total.
        screen.TM_progress = Kit.Label(progressRow, "TM_progress", "0/60", 300, 100, Theme.TitleSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Kit.Button(hunts, "btn_hunts", "Hunt", Theme.Secondary, 600, Theme.BigButtonHeight, screen.OpenHunts);

        var unlimited = Kit.Box(column, "Unlimited", 960, 560);
        Kit.Panel(unlimited, dark: true);
        Kit.MakeColumn(unlimited, Theme.Gap, TextAnchor.MiddleCenter, new Padding(40, 40, 40, 40));
        Kit.Label(unlimited, "Text_unlimited", "Unlimited", 860, 110, Theme.TitleSize, Theme.Gold, bold: true);
        Kit.Label(unlimited, "Text_unlimitedAbout", "One endless battle.\nEvery monster slain scores its hit points.", 860, 160, Theme.BodySize, Theme.Ink);
        Kit.Button(unlimited, "btn_unlimited", "Start", Theme.Danger, 600, Theme.BigButtonHeight, screen.StartUnlimited);
    }
}
