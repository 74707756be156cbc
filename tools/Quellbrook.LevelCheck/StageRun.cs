using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.LevelCheck;

/// <summary>What one run plays: a campaign stage ("stage"), a hunt ("hunt") or an unlimited-challenge soak ("soak").</summary>
/// <summary>With <c>Guides</c> off the launch marker and the swing guide are not drawn (the runs are labelled "… no guides").</summary>
public sealed record RunOrder(string Kind, int Dungeon, int Floor, int Stage, int Difficulty, int Seed, string Strength, int Hunt = 0, bool Guides = true)
{
    /// <summary>The strength as the report names it.</summary>
    public string Label => Guides ? Strength : Strength + NoGuidesSuffix;

    public const string NoGuidesSuffix = " no guides";
}

/// <summary>One autoplayed run: where, how it ended, and what it took.</summary>
public sealed record StageRun(int Dungeon, int Floor, int Stage, int Difficulty, int Seed)
{
    public string Kind { get; init; } = "stage";
    public string Strength { get; init; } = "skilled";
    public int Hunt { get; init; }
    public string Outcome { get; init; } = "running";
    public bool Cleared => Outcome == "cleared";
    public int Stars { get; init; }
    public int Smashes { get; init; }
    public int BattlesWon { get; init; }
    public int BallsLost { get; init; }
    public double Seconds { get; init; }
    public int Errors { get; init; }

    /// <summary>Soaks: battles started, challenges begun, balls freed by the watchdog, and the longest a ball stayed out of reach.</summary>
    public int Battles { get; init; }
    public int Challenges { get; init; }
    public int BallsFreed { get; init; }
    public double LongestAwaySeconds { get; init; }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static GameHost Open(RunOrder order, string? eventsDirectory, string file)
    {
        // The game's state lives in its host: the host comes first, then everything set for this run.
        var host = new GameHost(new HostOptions { Seed = order.Seed });
        GameHost.Current = host;
        LevelManager.Reset();
        Scenes.parameters = null;
        GameEvents.Clear();
        if (eventsDirectory != null)
            GameEvents.OpenFile(Path.Combine(eventsDirectory, file));
        GameSetup.Autoplay = true;
        GameSetup.RegisterScenes(host);
        var manager = GameManager.Create(host);
        manager.SetDifficulty(order.Difficulty);
        manager.Guides = order.Guides;
        return host;
    }

    /// <summary>Opens the battle screen and, once it stands, sets the autoplayer's strength before play starts.</summary>
    private static void Load(GameHost host, RunOrder order, Dictionary<string, string> parameters)
    {
        Scenes.Load(GameScene.SceneName, parameters);
        host.Step();
        var autoplayer = host.FindFirst<Autoplayer>() ?? throw new InvalidOperationException("the battle screen has no autoplayer");
        if (order.Strength is "novice" or "sighted")
        {
            // Both play from the screen alone, in place of the autoplayer's mental picture of the flight: the novice
            // with a hand's travel and an eye's lag, the sighted novice with a pointer that is wherever it looks.
            autoplayer.Enabled = false;
            if (order.Strength == "novice")
                autoplayer.GameObject.AddComponent(autoplayer.Scene!.Piece(new HandNovice()));
            else
                autoplayer.GameObject.AddComponent(autoplayer.Scene!.Piece(new NovicePlayer()));
            return;
        }
        autoplayer.strength = order.Strength == "casual" ? Autoplayer.Strength.Casual : Autoplayer.Strength.Skilled;
    }

    private static void Close()
    {
        GameEvents.Clear();
        GameEvents.Close();
        GameSetup.Autoplay = false;
        GameHost.Current = null;
    }

    public static StageRun Play(RunOrder order, double maxSeconds, string? eventsDirectory = null) => order.Kind switch
    {
        "soak" => Soak(order, maxSeconds, eventsDirectory),
        _ => PlayBattle(order, maxSeconds, eventsDirectory),
    };

    /// <summary>
    /// Plays a stage (as the stage entrance opens it) or a hunt headless at a fixed step with the real physics, until
    /// it is cleared, lost or runs out of <paramref name="maxSeconds"/> of game time.
    /// </summary>
    private static StageRun PlayBattle(RunOrder order, double maxSeconds, string? eventsDirectory)
    {
        var hunt = order.Kind == "hunt";
        var file = hunt
            ? FormattableString.Invariant($"hunt_{order.Hunt}_{order.Difficulty}_{order.Strength}{(order.Guides ? "" : "_noguides")}_{order.Seed}.jsonl")
            : FormattableString.Invariant($"{order.Dungeon}_{order.Floor}_{order.Stage}_{order.Difficulty}_{order.Strength}{(order.Guides ? "" : "_noguides")}_{order.Seed}.jsonl");
        var host = Open(order, eventsDirectory, file);
        if (hunt)
        {
            Load(host, order, new Dictionary<string, string> { [BattleModes.Key] = BattleModes.ToParameter(BattleMode.Hunt), ["hunt"] = Num(order.Hunt) });
        }
        else
        {
            LevelManager.LoadStage(order.Dungeon, order.Floor, order.Stage);
            Load(host, order, new Dictionary<string, string> { ["dungeon"] = Num(order.Dungeon), ["floor"] = Num(order.Floor), ["stage"] = Num(order.Stage) });
        }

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
                if (name is "stage_cleared" or "hunt_cleared")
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
        var run = new StageRun(order.Dungeon, hunt ? 0 : order.Floor, hunt ? 0 : order.Stage, order.Difficulty, order.Seed)
        {
            Kind = order.Kind,
            Strength = order.Label,
            Hunt = order.Hunt,
            Outcome = outcome,
            Stars = stars,
            Smashes = smashes,
            BattlesWon = GameEvents.Named("battle_won").Count(),
            BallsLost = GameEvents.Named("ball_lost").Count(e => (bool?)e["byFault"] == true),
            BallsFreed = GameEvents.Named("ball_freed").Count(),
            Seconds = Math.Round(seconds, 1),
            Errors = host.ErrorCount,
        };
        Close();
        return run;
    }

    /// <summary>
    /// Plays the unlimited challenge for <paramref name="seconds"/> of game time, starting a new challenge each time
    /// one is over, and watches every ball: the longest any ball in play stayed out of the player's reach tells a
    /// stuck ball apart from the watchdog's own count.
    /// </summary>
    private static StageRun Soak(RunOrder order, double seconds, string? eventsDirectory)
    {
        var host = Open(order, eventsDirectory, FormattableString.Invariant($"soak_{order.Difficulty}_{order.Strength}_{order.Seed}.jsonl"));
        var parameters = new Dictionary<string, string> { [BattleModes.Key] = BattleModes.ToParameter(BattleMode.Unlimited) };
        Load(host, order, parameters);
        var challenges = 1;
        var battles = 0;
        var freed = 0;
        var lost = 0;
        var smashes = 0;
        var longest = 0.0;
        var lastInReach = new Dictionary<Game.Field.Marble, double>();
        double? overAt = null;
        var seen = 0;
        while (host.Time.TimeAsDouble < seconds)
        {
            host.Step();
            var now = host.Time.TimeAsDouble;
            var lines = GameEvents.Lines;
            if (lines.Count < seen)
                seen = 0;
            for (; seen < lines.Count; seen++)
            {
                switch ((string?)lines[seen]["event"])
                {
                    case "battle_started": battles++; break;
                    case "ball_freed": freed++; break;
                    case "ball_smashed": smashes++; break;
                    case "ball_lost" when (bool?)lines[seen]["byFault"] == true: lost++; break;
                    case "game_over": overAt ??= now; break;
                }
            }
            if (lines.Count > 4096)
            {
                GameEvents.Clear();
                seen = 0;
            }
            var scene = GameScene.Instance;
            if (scene != null)
            {
                foreach (var m in scene.marbles)
                {
                    if (!lastInReach.ContainsKey(m) || m.GetDepth() < GameScene.touchableLine || !GameScene.isPlaying)
                        lastInReach[m] = now;
                    longest = Math.Max(longest, now - lastInReach[m]);
                }
                foreach (var gone in lastInReach.Keys.Where(m => !scene.marbles.Contains(m)).ToList())
                    lastInReach.Remove(gone);
            }
            // A challenge that is over is followed by a new one, as a player pressing Retry would start.
            if (overAt is double at && now - at > 4)
            {
                overAt = null;
                lastInReach.Clear();
                challenges++;
                Load(host, order, parameters);
            }
        }
        var run = new StageRun(order.Dungeon, 0, 0, order.Difficulty, order.Seed)
        {
            Kind = "soak",
            Strength = order.Label,
            Outcome = longest > 30 || freed > 0 ? "stuck" : "ok",
            Smashes = smashes,
            BallsLost = lost,
            Battles = battles,
            Challenges = challenges,
            BallsFreed = freed,
            LongestAwaySeconds = Math.Round(longest, 1),
            Seconds = Math.Round(host.Time.TimeAsDouble, 1),
            Errors = host.ErrorCount,
        };
        Close();
        return run;
    }
}
