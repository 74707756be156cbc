using Quellbrook.Engine;
using Quellbrook.Game.Core;

namespace Quellbrook.Game.Battle;

/// <summary>
/// One battle screen's run from its first step to its end, as a replay keeps it: the seed it played with, the host's
/// clock and frame when it opened, and how it ended (won, lost, left) with its score, kills and stars.
/// </summary>
public sealed class BattleRun
{
    internal BattleRun(BattleState battle, int seed, long openFrame, double openTime, double openUnscaled)
    {
        Battle = battle;
        Seed = seed;
        OpenFrame = openFrame;
        OpenTime = openTime;
        OpenUnscaled = openUnscaled;
    }

    public BattleState Battle { get; }
    public int Seed { get; }

    /// <summary>The host's frame count as the battle's first step began: step s of the battle is frame OpenFrame + s.</summary>
    public long OpenFrame { get; }

    public double OpenTime { get; }
    public double OpenUnscaled { get; }

    /// <summary>"won", "lost" or "left"; null while the battle goes on.</summary>
    public string? Result { get; internal set; }

    public int Score { get; internal set; }
    public int Kills { get; internal set; }
    public int Stars { get; internal set; }

    /// <summary>Steps from the battle's first to the one that ended it.</summary>
    public int Steps { get; internal set; }

    public bool Ended => Result != null;
}

/// <summary>
/// Where a battle's seed comes from and who hears of its start and end. Every battle reseeds the host's generator
/// before its place is loaded (the stage entrance, a retry, or the battle screen itself when nothing did), so a
/// replay of it needs its seed alone: the first battle of a run plays with the run's own seed, every later one with
/// a seed drawn from the generator, and a run ticket or a replay hands one in.
/// </summary>
public static class BattleRuns
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Left = "left";

    private sealed class InHost
    {
        public int? pending;
        public bool seeded;
        public BattleRun? current;
        public Action<BattleRun>? opened;
        public Action<BattleRun>? ended;
        public Func<bool>? watchAgain;
    }

    private static InHost Of(GameHost host) => host.State<InHost>();

    /// <summary>Reseeds <paramref name="host"/>'s generator for the battle about to be loaded and returns the seed.</summary>
    public static int Begin(GameHost host, int? seed = null)
    {
        var state = Of(host);
        var chosen = seed ?? (state.seeded ? (int)host.Random.NextUInt() : host.Random.Seed);
        state.seeded = true;
        host.Random.Reseed(chosen);
        state.pending = chosen;
        return chosen;
    }

    /// <summary>The battle being played (ended or not) on this host, if a battle screen is open.</summary>
    public static BattleRun? Current(GameHost host) => Of(host).current;

    /// <summary>Told of every battle as its screen is built, before its first step.</summary>
    public static void OnOpened(GameHost host, Action<BattleRun> handler) => Of(host).opened += handler;

    /// <summary>Told once of every battle as it ends.</summary>
    public static void OnEnded(GameHost host, Action<BattleRun> handler) => Of(host).ended += handler;

    /// <summary>What "Watch again" does: plays the last battle kept; false when none was.</summary>
    public static void OnWatchAgain(GameHost host, Func<bool> handler) => Of(host).watchAgain = handler;

    /// <summary>A battle of this host is kept and can be watched again.</summary>
    public static bool CanWatchAgain(GameHost host) => Of(host).watchAgain != null;

    public static bool WatchAgain(GameHost host) => Of(host).watchAgain?.Invoke() ?? false;

    /// <summary>The battle screen is being built: its seed (handed in, or begun now) and a fresh physics world.</summary>
    internal static BattleRun Open(GameHost host, BattleState battle)
    {
        var state = Of(host);
        if (state.pending == null)
            Begin(host);
        var seed = state.pending!.Value;
        state.pending = null;
        // A world that ran a battle before keeps its sub-step remainder and its ids: the next battle starts afresh.
        if (host.Physics is Engine.PhysicsWorld old)
            old.Dispose();
        var run = new BattleRun(battle, seed, host.Time.FrameCount, host.Time.TimeAsDouble, host.Time.UnscaledTimeAsDouble);
        state.current = run;
        state.opened?.Invoke(run);
        return run;
    }

    /// <summary>The battle ended: the first call counts, later ones (a screen torn down after a win) change nothing.</summary>
    internal static void End(GameHost host, BattleRun? run, string result)
    {
        if (run == null || run.Ended)
            return;
        var battle = run.Battle;
        run.Result = result;
        run.Score = battle.battleScore;
        run.Kills = battle.totalSlayed;
        run.Stars = result == Won && battle.mode != BattleMode.Unlimited ? battle.starPoint : 0;
        run.Steps = (int)(host.Time.FrameCount - run.OpenFrame);
        Of(host).ended?.Invoke(run);
    }
}
