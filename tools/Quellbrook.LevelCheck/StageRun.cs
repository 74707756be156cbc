using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.LevelCheck;

/// <summary>One autoplayed stage: where, how it ended, and what it took.</summary>
public sealed record StageRun(int Dungeon, int Floor, int Stage, int Difficulty, int Seed)
{
    public string Outcome { get; init; } = "running";
    public bool Cleared => Outcome == "cleared";
    public int Stars { get; init; }
    public int Smashes { get; init; }
    public int BattlesWon { get; init; }
    public int BallsLost { get; init; }
    public double Seconds { get; init; }
    public int Errors { get; init; }

    /// <summary>
    /// Plays the stage headless at a fixed step with the real physics, as the stage entrance opens it, until it is
    /// cleared, lost or runs out of <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public static StageRun Play(int dungeon, int floor, int stage, int difficulty, int seed, double maxSeconds, string? eventsDirectory = null)
    {
        // The game's state lives in its host: the host comes first, then everything set for this run.
        var host = new GameHost(new HostOptions { Seed = seed });
        GameHost.Current = host;
        LevelManager.Reset();
        Scenes.parameters = null;
        GameEvents.Clear();
        if (eventsDirectory != null)
            GameEvents.OpenFile(Path.Combine(eventsDirectory, FormattableString.Invariant($"{dungeon}_{floor}_{stage}_{difficulty}_{seed}.jsonl")));
        GameSetup.Autoplay = true;
        GameSetup.RegisterScenes(host);
        var manager = GameManager.Create(host);
        manager.SetDifficulty(difficulty);
        LevelManager.LoadStage(dungeon, floor, stage);
        Scenes.Load(GameScene.SceneName, new Dictionary<string, string>
        {
            ["dungeon"] = dungeon.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["floor"] = floor.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["stage"] = stage.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

        var outcome = "timeout";
        var stars = 0;
        var smashes = 0;
        var seconds = maxSeconds;
        var seen = 0;
        while (host.Time.TimeAsDouble < maxSeconds)
        {
            host.Step();
            var lines = GameEvents.Lines;
            if (lines.Count < seen)
                seen = 0;
            for (; seen < lines.Count; seen++)
            {
                var e = lines[seen];
                var name = (string?)e["event"];
                if (name == "stage_cleared")
                {
                    outcome = "cleared";
                    stars = (int?)e["stars"] ?? 0;
                    smashes = (int?)e["totalSmashes"] ?? 0;
                }
                else if (name == "game_over")
                {
                    outcome = "lost";
                }
            }
            if (outcome != "timeout")
            {
                seconds = host.Time.TimeAsDouble;
                break;
            }
        }
        var scene = GameScene.Instance;
        if (outcome != "cleared")
            smashes = scene?.totalSmashes ?? 0;
        var run = new StageRun(dungeon, floor, stage, difficulty, seed)
        {
            Outcome = outcome,
            Stars = stars,
            Smashes = smashes,
            BattlesWon = GameEvents.Named("battle_won").Count(),
            BallsLost = GameEvents.Named("ball_lost").Count(e => (bool?)e["byFault"] == true),
            Seconds = Math.Round(seconds, 1),
            Errors = host.ErrorCount,
        };
        GameEvents.Clear();
        GameEvents.Close();
        GameHost.Current = null;
        return run;
    }
}
