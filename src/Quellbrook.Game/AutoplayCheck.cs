using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game;

/// <summary>
/// Plays a player's stage with the autoplayer on hosts of its own, headless at a fixed step with the real physics,
/// as the level checker plays the campaign: a stage the autoplayer never clears is one a player may not either.
/// Each run has its own host on its own thread, so the check runs beside the game without touching its state.
/// </summary>
public static class AutoplayCheck
{
    public const int Runs = 6;

    /// <summary>Game seconds a run may take before it counts as not cleared.</summary>
    public const double MaxSeconds = 600;

    public readonly record struct Run(int Seed, bool Cleared, int Stars, int BattlesWon, double Seconds);

    /// <summary>One run on a fresh host: true when the stage was cleared.</summary>
    public static Run Play(CustomLevel level, int seed, double maxSeconds = MaxSeconds, int difficulty = 0, CancellationToken ct = default)
    {
        var previous = GameHost.Current;
        var host = new GameHost(new HostOptions { Seed = seed });
        try
        {
            GameSetup.Autoplay = true;
            GameSetup.RegisterScenes(host);
            GameManager.Create(host).SetDifficulty(difficulty);
            const string name = "autoplay-check";
            CustomStage.Load(level, name);
            Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["custom"] = name });
            var stars = 0;
            var cleared = false;
            var seen = 0;
            while (host.Time.TimeAsDouble < maxSeconds && !ct.IsCancellationRequested)
            {
                host.Step();
                var lines = GameEvents.Lines;
                if (lines.Count < seen)
                    seen = 0;
                var over = false;
                for (; seen < lines.Count; seen++)
                {
                    var e = (string?)lines[seen]["event"];
                    if (e == "stage_cleared")
                    {
                        cleared = true;
                        stars = (int?)lines[seen]["stars"] ?? 0;
                    }
                    over |= e is "stage_cleared" or "game_over";
                }
                if (over)
                    break;
            }
            return new Run(seed, cleared, stars, GameEvents.Named("battle_won").Count(), host.Time.TimeAsDouble);
        }
        finally
        {
            GameEvents.Clear();
            host.Log.Close();
            GameHost.Current = previous;
        }
    }

    /// <summary>The six runs (seeds 1 to 6) side by side on the thread pool.</summary>
    public static Task<Run[]> PlayAllAsync(CustomLevel level, CancellationToken ct = default) =>
        Task.WhenAll(Enumerable.Range(1, Runs).Select(seed => Task.Run(() => Play(level, seed, MaxSeconds, 0, ct), ct)));

    public static string Describe(IReadOnlyCollection<Run> runs) => $"cleared by the autoplayer in {runs.Count(r => r.Cleared)} of {runs.Count} runs";
}
