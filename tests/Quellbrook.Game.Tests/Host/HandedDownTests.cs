using System.Text.RegularExpressions;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Tests.Host;

/// <summary>The battle's pieces are handed what they need: they look up neither the profile nor the documented static names.</summary>
public partial class HandedDownTests
{
    /// <summary>The one file that defines the documented static names of the battle.</summary>
    private const string Facade = "GameScene.Documented.cs";

    /// <summary>Where a battle is wired from the host: the scene parameters and the player, read once.</summary>
    private const string Setup = "BattleSetup.cs";

    /// <summary>Where the battle screen is handed its battle and the level loader's slots, once, as it is built.</summary>
    private const string Wiring = "BattleWiring.cs";

    private const string StaticNames = "touchableLine|endLine|bricksWidth|bricksHeight|zDepth|smashesMax|isPlaying|isStarted|isCleared|isGameOver|isStarMode|isBallRecovered|preventQuit|angolmois_hp|gameMode|angolmois_s_count|Instance";

    [GeneratedRegex(@"\bGameManager\.Instance\b|\bGameScene\.(" + StaticNames + @")\b|\bLevelManager\.(currentBattle|currentDungeon|currentFloor|currentStage|monstersCount)\b")]
    private static partial Regex LookedUp();

    // Inside the screen's own partials a documented name needs no qualifier, so a bare one is a look-up too.
    [GeneratedRegex(@"(?<![\.\w])(" + StaticNames + @")\b")]
    private static partial Regex BareName();

    [GeneratedRegex(@"\bpublic static [\w?<>]+ (" + StaticNames + @")\b")]
    private static partial Regex Definition();

    private static string Game()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quellbrook.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Quellbrook.Game");
    }

    private static IEnumerable<(string File, string Code)> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (f, string.Join('\n', File.ReadLines(f).Select(WithoutComment))));

    private static string WithoutComment(string line)
    {
        var at = line.IndexOf("//", StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    [Theory]
    [InlineData("battle")]
    [InlineData("field")]
    public void No_piece_of_the_battle_looks_up_the_profile_or_a_documented_static_name(string folder)
    {
        var offenders = Sources(Path.Combine(Game(), folder))
            .Where(s => Path.GetFileName(s.File) is not (Facade or Setup or Wiring))
            .SelectMany(s => LookedUp().Matches(s.Code)
                .Concat(Path.GetFileName(s.File).StartsWith("GameScene.", StringComparison.Ordinal) ? BareName().Matches(s.Code) : [])
                .Select(m => $"{Path.GetFileName(s.File)}: {m.Value}"))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_documented_static_names_are_defined_in_one_file()
    {
        var definers = new[] { "battle", "field" }
            .SelectMany(folder => Sources(Path.Combine(Game(), folder)))
            .Where(s => Definition().IsMatch(s.Code))
            .Select(s => Path.GetFileName(s.File))
            .Distinct()
            .ToList();
        Assert.Equal([Facade], definers);
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("guides")]
    [InlineData("hints")]
    [InlineData("assist")]
    public void A_setup_without_a_player_fails_instead_of_playing_on_defaults(string what)
    {
        Func<BattleSetup, object> read = what switch
        {
            "ball" => s => s.Ball,
            "guides" => s => s.Guides,
            "hints" => s => s.Hints,
            _ => s => s.AssistPercent,
        };
        var e = Assert.Throws<InvalidOperationException>(() => read(BattleSetup.Default));
        Assert.Contains("without a player", e.Message);
    }

    [Fact]
    public void A_screen_refuses_a_battle_set_up_without_a_player()
    {
        _ = new Engine.GameHost(new Engine.HostOptions { Seed = 1 });
        var screen = new GameScene();
        var e = Assert.Throws<InvalidOperationException>(() => screen.Bind(new BattleState(BattleSetup.Default)));
        Assert.Contains("without a player", e.Message);
    }
}
