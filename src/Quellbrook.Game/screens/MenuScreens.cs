using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The hub screens; the campaign's own screens register in <see cref="CampaignScreens"/>.</summary>
public static class MenuScreens
{
    public static void Register(GameHost host)
    {
        MenuScreen.Register<MainMenuScene>(host, SceneNames.MainMenuScene);
    }
}

/// <summary>The hub: play, hunts, the unlimited challenge and the difficulty.</summary>
public sealed class MainMenuScene : MenuScreen
{
    protected override bool HasBackButton => false;
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    public Button? btn_difficulty;

    protected override void Build()
    {
        var gm = GameManager.Instance!;
        Kit.Label(Body, "Logo", "Quellbrook", 1000, 200, 150, Theme.Gold, bold: true);
        Kit.Label(Body, "Subtitle", "Smash the wall. Slay the monsters.", 1000, 120, Theme.BodySize, Theme.Ink);
        Kit.Box(Body, "Gap", 10, 120);
        Kit.Button(Body, "btn_play", "Play", Theme.Primary, 760, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.DungeonSelectScene), 64);
        Kit.Button(Body, "btn_hunt", "Hunts", Theme.Secondary, 760, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.HuntSelectScene), 64);
        Kit.Button(Body, "btn_challenge", "Unlimited Challenge", Theme.Danger, 760, Theme.BigButtonHeight,
            () => Scenes.Load(SceneNames.ChallengeSelectScene), 64);
        btn_difficulty = Kit.Button(Body, "btn_difficulty", DifficultyCaption(gm.difficulty), Theme.Accent, 760, Theme.BigButtonHeight, CycleDifficulty, 64);
    }

    private void CycleDifficulty()
    {
        var gm = GameManager.Instance!;
        gm.SetDifficulty((gm.difficulty + 1) % 3);
        Kit.SetCaption(btn_difficulty!, DifficultyCaption(gm.difficulty));
    }

    // The bottom of the stack: Escape has nowhere to go back to.
    protected override void OnEscape() { }

    private static string DifficultyCaption(int d) => "Difficulty: " + (d switch { 1 => "Normal", 2 => "Hard", _ => "Easy" });
}
