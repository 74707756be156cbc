/*
 * Checks who owns the game's state, partly by running the game and partly by inspecting it. Two
 * tests run it: static names must fail clearly on a thread with no host, and a battle's ball,
 * bricks, targets and mole must share one battle object. The other two scan the source text and
 * the built assembly for ways round that ownership.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Host;

/// <summary>Each piece of state has one owner: the host's, handed to whoever needs it.</summary>
public class OwnersTests
{
    /// <summary>
    /// The key is a word that the exception message must contain, the function a read that needs
    /// that state.
    /// </summary>
    public static TheoryData<string, Func<object?>> Accessors() => new()
    {
        { "BattleSlot", () => GameScene.isPlaying },
        { "LevelManagerState", () => LevelManager.monstersCount },
        { "Navigation", () => Scenes.parameters },
        { "Log", () => GameEvents.Lines },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void A_static_name_read_with_no_host_throws_and_names_what_was_asked_for(string state, Func<object?> read)
    {
        Exception? thrown = null;
        // A thread of its own: no host was ever made current on it.
        var thread = new Thread(() => thrown = Record.Exception(read));
        // Record.Exception catches on the new thread, where an unhandled exception would end the
        // process. Join makes sure that thrown is set before it is read.
        thread.Start();
        thread.Join();
        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains(state, e.Message);
        Assert.Contains("no host", e.Message);
    }

    [Fact]
    public void The_pieces_of_a_battle_hold_the_battle_its_screen_plays()
    {
        using var fx = new BattleFixture(battles: [BattleFixture.MakeBattle("1111111111111111111111111111111111111111", new Target.TargetInfo(2, 1, 0, (Target.TargetKind)1001, 500, 1, 0, true, false, 'n'))]);
        fx.UntilPlaying();
        fx.Launch();
        var battle = fx.Scene.battleState;
        Assert.Same(battle, fx.Ball.Battle);
        Assert.All(fx.Scene.bricks, b => Assert.Same(battle, b.Battle));
        Assert.All(fx.Scene.targets, t => Assert.Same(battle, t.Battle));
        Assert.Same(battle, fx.Scene.mole!.Battle);
        // The documented static names read that same battle.
        GameScene.isStarMode = true;
        Assert.True(battle.isStarMode);
        Assert.Equal(battle.mission, fx.Scene.mission);
    }

    [Fact]
    public void Only_the_profile_reads_or_writes_the_preference_store()
    {
        // Climbs from the test binaries to the folder with the solution file, so the test needs to
        // run inside a source checkout.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quellbrook.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        var game = Path.Combine(root.FullName, "src", "Quellbrook.Game");
        // A plain text match, so a mention in a comment counts too, while a call to Prefs.Save
        // does not.
        var raw = new System.Text.RegularExpressions.Regex(@"\bPrefs\.(Get|Set|Delete|HasKey)");
        var offenders = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => Path.GetFileName(f) != "PlayerProfile.cs" && raw.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(game, f))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_game_keeps_no_mutable_static_field()
    {
        // Constants and readonly fields pass. A static auto-property with a setter is caught
        // through its backing field. Types marked CompilerGenerated are skipped, because lambdas
        // are cached there in static fields.
        var mutable = typeof(GameScene).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        Assert.Empty(mutable);
    }
}
