using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Catalogue;

/// <summary>A species is one row of the catalogue plus its art: nothing else needs to learn of it.</summary>
public class NewSpeciesTests
{
    // Species 30 is no species of the game. Its art here is the yeonburi's sheets (a new species would bring its own).
    private static readonly SpeciesRow Testling = new(30, "testling", 3, 1, new DefaultHp(12, 4))
    {
        Moves = Movement.Slide(100, 0, 1, 0),
        Sheet = "Monsters/1",
    };

    private const string Level = """
        {"bricks":"0000000000000000000000000000000000000000","targetsInfo":[
          {"x":1,"y":3,"z":0,"targetKind":2030,"hp":0,"reward":0,"act":0,"spawnAtStart":true,"isBoss":false,"type":"n"},
          {"x":5,"y":0,"z":0,"targetKind":1001,"hp":500,"reward":1,"act":0,"spawnAtStart":true,"isBoss":false,"type":"n"}]}
        """;

    [Fact]
    public void A_species_given_as_one_row_spawns_from_a_level_entry_takes_hits_dies_pays_and_shows_its_picture()
    {
        LevelFile.Contents? entry = null;
        using var fx = new BattleFixture(beforeOpen: host =>
        {
            // Without the row the level's rules refuse the entry; given the row, nothing else is needed.
            Assert.NotEmpty(LevelContent.Check(LevelFile.TryParse(Level, out _)!.Value));
            SpeciesRegistry.Of(host).catalogue = SpeciesCatalogue.Shipped.With(Testling);
            entry = LevelFile.TryParse(Level, out _);
            Assert.Empty(LevelContent.Check(entry!.Value));
            var battle = new LevelManager.Battle { bricks = entry.Value.Bricks!, targetsInfo = entry.Value.Targets };
            // The stage entrance's part: the stage's battles are loaded before the battle screen opens.
            (LevelManager.currentDungeon, LevelManager.currentFloor, LevelManager.currentStage) = (1, 1, 1);
            for (var i = 0; i < 3; i++)
                LevelManager.currentBattle[i] = battle;
            LevelManager.monstersCount = 6;
        });
        fx.UntilPlaying();
        fx.Seconds(0.5);
        var t = fx.Scene.targets.Single(x => (int)x.info.targetKind == 2030);

        // Its row's footprint, default hit points (at the difficulty) and reward, and its row's picture.
        Assert.Equal((3, 1), (t.size_x, t.size_y));
        Assert.Equal((12, 2), (t.info.hp, t.info.reward));
        var sheet = t.image!.GetComponent<MeshRenderer>()!.material.mainTexture;
        Assert.Equal("Monsters/1_n", sheet?.Path);
        Assert.NotNull(sheet!.File);

        // It moves as its row says: a step of one column at most every second, never a row.
        var columns = new HashSet<int>();
        for (var s = 0; s < 6; s++)
        {
            var x = t.info.x;
            fx.Seconds(1);
            Assert.InRange(t.info.x - x, -1, 1);
            Assert.Equal(3, t.info.y);
            columns.Add(t.info.x);
        }
        Assert.True(columns.Count > 1, "it never moved");

        var mission = fx.Scene.mission;
        var jewels = fx.Manager.Jewel;
        t.OnMarbleHit(null, Marble.Type.None, 5);
        fx.Seconds(0.6);
        Assert.False(t.GameObject.IsDestroyed);
        Assert.Equal(7, t.current_hp);
        t.OnMarbleHit(null, Marble.Type.None, 10);
        fx.Seconds(0.6);
        Assert.True(t.GameObject.IsDestroyed);
        Assert.Equal(mission - 1, fx.Scene.mission);
        Assert.Equal(jewels + 2, fx.Manager.Jewel);
        Assert.Contains(GameEvents.Named("target_died"), e => (int?)e["kind"] == 2030);
    }

    [Fact]
    public void A_species_row_reaches_every_view_the_rules_document()
    {
        using var fx = new GameFixture();
        SpeciesRegistry.Of(fx.Host).catalogue = SpeciesCatalogue.Shipped.With(Testling with
        {
            Unlimited = UnlimitedDraw.Common,
            Summonable = true,
            Palette = EditorPalette.Monsters,
            IsBoss = false,
        });
        fx.Manager.SetDifficulty(2);
        var kind = (Target.TargetKind)3030;
        Assert.Equal((3, 1), (Target.GetTargetWidth(kind), Target.GetTargetHeight(kind)));
        Assert.Equal((20, 2), (Target.RegulateHP(kind, 0), Target.RegulateReward(kind, 0)));
        Assert.Contains(30, Target.allMonsters);
        Assert.Contains(30, Target.SpeciesTable.Summonable);
        Assert.Contains(30, Game.Screens.Editor.LevelEditorScene.Species);
        Assert.True(LevelContent.IsKnownKind(3030) && LevelContent.CountsOffMission(3030));
        Assert.Equal("Testling", Game.Screens.MonsterCard.NameOf(kind));
        // The host's catalogue is the host's: a host without the row never heard of it.
        using var other = new GameFixture();
        Assert.False(LevelContent.IsKnownKind(3030));
    }
}
