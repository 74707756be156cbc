/*
 * Runs two battles with different seeds, floors and stages on one thread and checks that neither
 * leaks into the other. Take makes a host current and copies what the static names show into a
 * Snapshot; the test compares such copies while host A plays alone, then checks both after they
 * have been stepped in turn.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Host;

public class TwoHostsTests
{
    /// <summary>
    /// Record equality compares by value, so the parameters and the last event are held as text; a
    /// dictionary or a JSON node would compare by reference.
    /// </summary>
    private sealed record Snapshot(string? Scene, int Mission, int Floor, int Stage, int Jewel, string Params, int Events, string LastEvent, int Marbles);

    private static Snapshot Take(GameHost host)
    {
        // The host stays current after the call, so a caller that goes on with the other one's
        // static names must switch back.
        host.MakeCurrent();
        var scene = GameScene.Instance!;
        var p = Scenes.parameters == null ? "" : string.Join(",", Scenes.parameters.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));
        return new Snapshot(host.Scenes.CurrentScene, scene.mission, scene.floor, scene.stage, GameManager.Instance!.Jewel, p,
            GameEvents.Lines.Count, GameEvents.Lines.Count == 0 ? "" : GameEvents.Lines[^1].ToJsonString(), scene.marbles.Count);
    }

    [Fact]
    public void Two_hosts_stepped_in_turn_on_one_thread_each_play_their_own_battle()
    {
        using var a = new BattleFixture(seed: 1, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "2", ["stage"] = "1" });
        a.Host.MakeCurrent();
        GameManager.Instance!.AddJewel(11);
        using var b = new BattleFixture(seed: 2, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "5", ["stage"] = "3" });
        GameManager.Instance!.AddJewel(222);

        Assert.NotSame(Take(a.Host), Take(b.Host));
        a.Host.MakeCurrent();
        a.UntilPlaying();
        a.Launch();
        b.Host.MakeCurrent();
        b.UntilPlaying();

        // Host B only watches while host A plays for 10 s: nothing of A may reach B.
        var bBefore = Take(b.Host);
        // Take left host B current, so these steps also show that Step works on its own host
        // whichever one is current.
        for (var i = 0; i < 600; i++)
            a.Host.Step();
        Assert.Equal(bBefore, Take(b.Host));

        var aMid = Take(a.Host);
        Assert.Equal((2, 1), (aMid.Floor, aMid.Stage));
        Assert.True(aMid.Events > bBefore.Events || aMid.LastEvent != bBefore.LastEvent);
        // A has its own 11 and whatever it earned; B's 222 on top would make at least 233.
        Assert.InRange(aMid.Jewel, 11, 221);

        // Then both play 10 s in lockstep, each touching its own box.
        b.Host.MakeCurrent();
        b.Launch();
        for (var i = 0; i < 600; i++)
        {
            a.Host.Step();
            b.Host.Step();
        }
        var aEnd = Take(a.Host);
        var bEnd = Take(b.Host);
        Assert.Equal(("GameScene", 2, 1, "dungeon=1,floor=2,stage=1"), (aEnd.Scene, aEnd.Floor, aEnd.Stage, aEnd.Params));
        Assert.Equal(("GameScene", 5, 3, "dungeon=1,floor=5,stage=3"), (bEnd.Scene, bEnd.Floor, bEnd.Stage, bEnd.Params));
        a.Host.MakeCurrent();
        Assert.Equal(2, LevelManager.currentFloor);
        // Events without a floor give null and pass, so the next check makes sure that some do
        // carry floor 2.
        Assert.All(GameEvents.Lines, e => Assert.NotEqual("5", e["floor"]?.ToString()));
        Assert.Contains(GameEvents.Lines, e => e["floor"]?.ToString() == "2");
        b.Host.MakeCurrent();
        Assert.Equal(5, LevelManager.currentFloor);
        Assert.True(GameManager.Instance!.Jewel >= 222);
        Assert.Contains(GameEvents.Lines, e => (string?)e["event"] == "ball_launched");
    }
}
