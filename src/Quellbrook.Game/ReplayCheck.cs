using Quellbrook.Contracts.Levels;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Core;
using Quellbrook.Game.Replays;

namespace Quellbrook.Game;

/// <summary>
/// Plays a replay again on a host of its own, headless, at the fixed 1/60 s step with the real physics, and reports how
/// the battle ended: the same seed, clock, play area and inputs make the same battle, so a claimed outcome either is
/// the one the game plays to or is not. The host has no data folder and no service: no profile is read or written and
/// nothing is sent. Safe to call from any thread, beside a running game.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Steps played past the last input and the claimed end before a battle that never ends is given up.</summary>
    public const int GraceSteps = 600;

    /// <summary>The longest battle played: three hours.</summary>
    public const int MaxSteps = 3 * 3600 * 60;

    public sealed record Options
    {
        /// <summary>The stage a player's own level replay plays (the service keeps shared levels); none refuses it.</summary>
        public CustomLevel? Level { get; init; }

        /// <summary>Called with the fresh host before its first step (an event log, a service of the caller's).</summary>
        public Action<GameHost>? Prepare { get; init; }

        /// <summary>Called after every step (a window drawing it, a test watching).</summary>
        public Action<GameHost, int>? Stepped { get; init; }

        public string? AssetsRoot { get; init; }
    }

    /// <summary>Re-simulates <paramref name="doc"/> and returns the outcome the game plays it to.</summary>
    public static ReplayOutcome Run(ReplayDocument doc, Options? options = null)
    {
        options ??= new Options();
        var previous = GameHost.Current;
        var host = Build(doc, options);
        try
        {
            var player = new ReplayInputs(doc);
            var claimed = doc.Outcome;
            var last = Math.Max(doc.Inputs.Count == 0 ? 0 : doc.Inputs[^1].Step, claimed.Steps);
            var limit = Math.Min(MaxSteps, last + GraceSteps);
            for (var step = 0; step <= limit; step++)
            {
                if (BattleRuns.Current(host) is { Ended: true } done)
                    return ReplaySetup.OutcomeOf(done);
                // Leaving is the player's to do at any step, closing the game included: a left run ends where it says.
                if (claimed.Result == ReplayOutcome.Left && step == claimed.Steps && BattleRuns.Current(host) is { } run)
                {
                    BattleRuns.End(host, run, BattleRuns.Left);
                    return ReplaySetup.OutcomeOf(run);
                }
                player.Feed(host, step);
                host.Step();
                options.Stepped?.Invoke(host, step);
            }
            var unfinished = BattleRuns.Current(host);
            return unfinished is { Ended: true } ? ReplaySetup.OutcomeOf(unfinished)
                : new ReplayOutcome { Result = "unfinished", Score = unfinished?.Battle.battleScore ?? 0, Kills = unfinished?.Battle.totalSlayed ?? 0, Steps = limit + 1 };
        }
        finally
        {
            host.Shutdown();
            GameEvents.Close();
            host.Log.Close();
            GameHost.Current = previous;
        }
    }

    /// <summary>True when <paramref name="played"/> is what <paramref name="claimed"/> says, field for field.</summary>
    public static bool Matches(ReplayOutcome claimed, ReplayOutcome played) => claimed == played;

    /// <summary>A host that plays <paramref name="doc"/> from its first step (the window's replay mode steps it itself).</summary>
    public static GameHost Build(ReplayDocument doc, Options options)
    {
        if (doc.Place.Custom.Length > 0 && options.Level == null)
            throw new ReplayFormatException($"the replay plays the player's stage '{doc.Place.Custom}', which is not at hand");
        var host = new GameHost(new HostOptions { Seed = doc.Seed, Clock = new FixedClock(), AssetsRoot = options.AssetsRoot, Log = new Logger() });
        RunSwitches.Autoplay = false;
        RunSwitches.Coaching = false;
        RunSwitches.Replay = true;
        GameSetup.RegisterScenes(host);
        // Nobody reads the events back unless the caller opens a file for them (Prepare).
        GameEvents.KeptInMemory = false;
        options.Prepare?.Invoke(host);
        ReplaySetup.Open(host, doc, options.Level);
        return host;
    }
}

/// <summary>A replay's inputs handed to a host step by step, mapped from the reference canvas to its play area.</summary>
public sealed class ReplayInputs(ReplayDocument doc)
{
    private int _next;

    /// <summary>Queues the inputs of battle step <paramref name="step"/> (and any before it not yet given).</summary>
    public void Feed(GameHost host, int step)
    {
        var inputs = doc.Inputs;
        while (_next < inputs.Count && inputs[_next].Step <= step)
        {
            var e = inputs[_next++];
            var point = new System.Numerics.Vector2(
                (float)(e.X * host.Screen.Width / ScreenService.ReferenceWidth),
                (float)(e.Y * host.Screen.Height / ScreenService.ReferenceHeight));
            switch (e.Type)
            {
                case ReplayInputType.Down:
                    host.Input.Press(point);
                    break;
                case ReplayInputType.Up:
                    host.Input.Release(point);
                    break;
                case ReplayInputType.Move:
                    host.Input.Move(point);
                    break;
                case ReplayInputType.Key when Enum.TryParse<Key>(e.Key, out var key):
                    host.Input.PressKey(key);
                    break;
                case ReplayInputType.Focus:
                    host.SetApplicationFocus(e.Focused);
                    break;
                case ReplayInputType.Screen:
                    host.Screen.Width = Math.Max(1, (int)e.X);
                    host.Screen.Height = Math.Max(1, (int)e.Y);
                    break;
            }
        }
    }

    /// <summary>Back to the first input (a replay restarted).</summary>
    public void Rewind() => _next = 0;
}
