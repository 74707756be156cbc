/*
 * Checks that shutting the host down writes progress that so far exists only in memory. Each test
 * works in its own temporary folder, changes the profile, calls Shutdown and then builds a second
 * host on the same folder, so the values it compares have really been through the file. The folder
 * is deleted when the test is disposed.
 */
using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Tests.Battle;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Profile;

public sealed class QuitSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-quit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Parses the file anew on each call, so it shows what is on disk at that moment and not what
    /// the manager holds.
    /// </summary>
    private JsonElement Saved() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName))).RootElement.GetProperty("ints");

    [Fact]
    public void Closing_the_window_mid_battle_keeps_the_jewels_it_earned_and_records_no_clear()
    {
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), """{"version":1,"ints":{"jewel":14},"strings":{"userCountry":"un"}}""");
        // The ghost has 5 hp and dies from the hit of 10 below; the second monster keeps its 100
        // hp, so the battle is still running at shutdown.
        using (var fx = new BattleFixture(dataDirectory: _dir, battles: [MakeBattle(NoBricks, Monster(1013, 0, 0, hp: 5), Monster(1001, 5, 0, hp: 100))]))
        {
            fx.UntilPlaying();
            fx.Seconds(0.5);
            var ghost = fx.Scene.targets.Single(t => (int)t.info.targetKind == 1013);
            ghost.OnMarbleHit(null, Field.Marble.Type.None, 10);
            fx.Seconds(0.6);
            Assert.Equal(15, fx.Manager.Jewel);
            // Memory says 15 while the file still says 14, which proves that the later 15 on disk
            // was written by the shutdown.
            Assert.Equal(14, Saved().GetProperty("jewel").GetInt32());
            fx.Host.Shutdown();
        }
        Assert.Equal(15, Saved().GetProperty("jewel").GetInt32());
        // Stage points are stored under sp_ keys, so none may appear for a battle that was left
        // unfinished.
        Assert.DoesNotContain(Saved().EnumerateObject(), p => p.Name.StartsWith("sp_", StringComparison.Ordinal));
        var again = new GameHost(new HostOptions { DataDirectory = _dir });
        Assert.Equal(15, GameManager.Create(again).Jewel);
    }

    [Fact]
    public void Quitting_saves_items_and_equipment_changed_in_memory_once()
    {
        var host = new GameHost(new HostOptions { DataDirectory = _dir });
        var gm = GameManager.Create(host);
        gm.AddItem(Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb, 3);
        gm._equip[1] = Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb;
        var saves = 0;
        // Subscribed after the changes, so the count covers just the two shutdowns; the second
        // finds nothing left to write.
        host.Prefs.Saved += () => saves++;
        host.Shutdown();
        host.Shutdown();
        Assert.Equal(1, saves);
        var again = GameManager.Create(new GameHost(new HostOptions { DataDirectory = _dir }));
        Assert.Equal(3, again.GetItemCount(Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb));
        Assert.Equal(Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb, again._equip[1]);
    }
}
