using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Replays;

/// <summary>Between a battle and its replay: what a replay says of a run, and the battle a replay opens again.</summary>
public static class ReplaySetup
{
    /// <summary>The replay of <paramref name="run"/> as it opens: everything but its inputs and outcome.</summary>
    public static ReplayDocument Describe(GameHost host, BattleRun run, string gameVersion)
    {
        var setup = run.Battle.Setup;
        var profile = setup.Player.Profile;
        return new ReplayDocument
        {
            GameVersion = gameVersion,
            Seed = run.Seed,
            Mode = ModeName(setup.Mode),
            Place = new ReplayPlace
            {
                Dungeon = setup.Dungeon,
                Floor = setup.Floor,
                Stage = setup.Stage,
                Hunt = setup.Hunt,
                Custom = Scenes.getParam("custom"),
                Shared = Scenes.getParam("shared"),
            },
            Difficulty = setup.Difficulty,
            Equipment = setup.Equipment.Select(e => (int)e).ToArray(),
            Ball = (int)profile.currentBall,
            Assist = profile.AssistPercent,
            Guides = profile.Guides,
            PlayerName = profile.user_name,
            UserId = profile.user_id == 0 ? "" : profile.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Clock = new ReplayClock { Frame = run.OpenFrame, Time = run.OpenTime, Unscaled = run.OpenUnscaled },
            ScreenWidth = host.Screen.Width,
            ScreenHeight = host.Screen.Height,
        };
    }

    public static ReplayOutcome OutcomeOf(BattleRun run) => new()
    {
        Result = run.Result ?? ReplayOutcome.Left,
        Score = run.Score,
        Kills = run.Kills,
        Stars = run.Stars,
        Steps = run.Steps,
    };

    public static string ModeName(BattleMode mode) => mode switch
    {
        BattleMode.Hunt => ReplayDocument.ModeHunt,
        BattleMode.Unlimited => ReplayDocument.ModeUnlimited,
        BattleMode.Practice => ReplayDocument.ModePractice,
        _ => ReplayDocument.ModeStage,
    };

    public static BattleMode ModeOf(ReplayDocument doc) => doc.Mode switch
    {
        ReplayDocument.ModeHunt => BattleMode.Hunt,
        ReplayDocument.ModeUnlimited => BattleMode.Unlimited,
        ReplayDocument.ModePractice => BattleMode.Practice,
        _ => BattleMode.Stage,
    };

    /// <summary>"Stage 3-2", "Map 7", "Unlimited, Jan 2027", or a player's stage by name.</summary>
    public static string PlaceText(ReplayDocument doc) => ModeOf(doc) switch
    {
        _ when doc.Place.Custom.Length > 0 => doc.Place.Custom,
        BattleMode.Hunt => Tr.F("Map {0}", doc.Place.Hunt),
        BattleMode.Unlimited => Tr.T("Unlimited"),
        BattleMode.Practice => Tr.T("Practice"),
        _ => Tr.F("Dungeon {0}, {1}-{2}", doc.Place.Dungeon, doc.Place.Floor, doc.Place.Stage),
    };

    /// <summary>The scene parameters that open the battle <paramref name="doc"/> was played in.</summary>
    public static Dictionary<string, string> Parameters(ReplayDocument doc)
    {
        static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var mode = ModeOf(doc);
        var p = new Dictionary<string, string>();
        if (mode != BattleMode.Stage)
            p[BattleModes.Key] = BattleModes.ToParameter(mode);
        if (mode == BattleMode.Hunt)
            p["hunt"] = N(doc.Place.Hunt);
        if (mode == BattleMode.Stage)
        {
            p["dungeon"] = N(doc.Place.Dungeon);
            p["floor"] = N(doc.Place.Floor);
            p["stage"] = N(doc.Place.Stage);
            if (doc.Place.Custom.Length > 0)
                p["custom"] = doc.Place.Custom;
            if (doc.Place.Shared.Length > 0)
                p["shared"] = doc.Place.Shared;
        }
        return p;
    }

    /// <summary>
    /// Makes <paramref name="host"/> ready to play <paramref name="doc"/> from its first step: its clock and play area
    /// as they were, the player's name, difficulty, equipment, ball, Assist and guides in its (in-memory) profile, the
    /// battle's seed, its stage loaded as the stage entrance loads it, and the battle screen asked for.
    /// </summary>
    public static void Open(GameHost host, ReplayDocument doc, Contracts.Levels.CustomLevel? level = null)
    {
        host.Time.StartAt(doc.Clock.Frame, doc.Clock.Time, doc.Clock.Unscaled);
        host.Screen.Width = doc.ScreenWidth;
        host.Screen.Height = doc.ScreenHeight;
        var manager = GameManager.Create(host);
        var profile = manager.Profile;
        profile.user_name = doc.PlayerName;
        profile.difficulty = doc.Difficulty;
        profile._equip = doc.Equipment.Select(e => (GoodsKind)e).ToArray();
        profile.currentBall = (GoodsKind)doc.Ball;
        profile.AssistPercent = doc.Assist;
        profile.Guides = doc.Guides;
        BattleRuns.Begin(host, doc.Seed);
        var parameters = Parameters(doc);
        if (ModeOf(doc) == BattleMode.Stage && doc.Place.Custom.Length > 0 && level != null)
            CustomStage.Load(level, doc.Place.Custom);
        else if (ModeOf(doc) == BattleMode.Stage)
            LevelManager.LoadStage(doc.Place.Dungeon, doc.Place.Floor, doc.Place.Stage);
        Scenes.Load(SceneNames.GameScene, parameters);
    }
}
