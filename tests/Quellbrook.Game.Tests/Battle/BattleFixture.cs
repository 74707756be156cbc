using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>A headless host with the shipped assets and every screen registered, opening a battle.</summary>
public sealed class BattleFixture : IDisposable
{
    public BattleFixture(int seed = 1, Dictionary<string, string>? parameters = null, Action<GameHost>? beforeOpen = null, LevelManager.Battle[]? battles = null)
    {
        Host = new GameHost(new HostOptions { Seed = seed });
        GameSetup.RegisterScenes(Host);
        if (battles != null)
        {
            // The stage entrance's job: the battles are loaded before the battle screen opens.
            var p = parameters ?? new Dictionary<string, string>();
            if (p.GetValueOrDefault("mode") is "chal_hunt")
                throw new ArgumentException("hunts load their own battle");
            LevelManager.currentDungeon = int.Parse(p.GetValueOrDefault("dungeon", "1"));
            LevelManager.currentFloor = int.Parse(p.GetValueOrDefault("floor", "1"));
            LevelManager.currentStage = int.Parse(p.GetValueOrDefault("stage", "1"));
            for (var i = 0; i < 3; i++)
                LevelManager.currentBattle[i] = battles[Math.Min(i, battles.Length - 1)];
            LevelManager.monstersCount = battles.Take(3).Sum(b => b.targetsInfo.Count);
        }
        beforeOpen?.Invoke(Host);
        Scenes.Load(GameScene.SceneName, parameters ?? new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
        Host.Step();
    }

    public GameHost Host { get; }
    public GameScene Scene => GameScene.Instance ?? throw new InvalidOperationException("no battle screen");
    public GameManager Manager => GameManager.Instance!;

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Waits out the start banner so play runs.</summary>
    public void UntilPlaying() => Assert.True(Host.RunUntil(() => GameScene.isPlaying, 600), "play never started");

    /// <summary>A press at the screen point of a world point, handled in the next frame.</summary>
    public void TouchWorld(Vector3 world)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(world);
        Host.Input.Click(new Vector2(p.X, p.Y));
        Host.Step();
    }

    public void TouchScreen(Vector2 screen)
    {
        Host.Input.Click(screen);
        Host.Step();
    }

    /// <summary>Touches the middle of the wall: launches a ball when none is in play.</summary>
    public void Launch() => TouchWorld(new Vector3(0, 50, 0));

    public Marble Ball => Scene.marbles.Single();

    /// <summary>Puts the only ball at a point with a velocity, as if it had flown there.</summary>
    public void Place(Marble ball, Vector3 position, Vector3 velocity)
    {
        ball.GameObject.Position = position;
        ball.rb!.velocity = velocity;
    }

    /// <summary>A battle of the given wall (40 characters, bottom row first) and targets, all spawned at the start.</summary>
    public static LevelManager.Battle MakeBattle(string bricks, params Target.TargetInfo[] targets)
    {
        foreach (var t in targets)
            t.spawnAtStart = true;
        return new LevelManager.Battle { bricks = bricks, targetsInfo = targets.ToList() };
    }

    public static Target.TargetInfo Monster(int kind, int x, int y, int hp = 0, char type = 'n', int act = 0, bool boss = false) =>
        new() { targetKind = (Target.TargetKind)kind, x = x, y = y, hp = hp, type = type, act = act, isBoss = boss };

    public const string NoBricks = "0000000000000000000000000000000000000000";

    /// <summary>Launches a ball and stops it out of harm's way, so tests can place it.</summary>
    public Marble LaunchAndHold()
    {
        UntilPlaying();
        Launch();
        var ball = Scene.marbles.Last();
        Place(ball, new Vector3(0, 50, -60), new Vector3(0, 0, 0.001f));
        ball.rb!.useGravity = false;
        // One frame out of reach, so the ball's own reach flags settle where the test put it.
        Host.Step();
        return ball;
    }

    /// <summary>Puts a ball within reach, lets it notice (one frame), then puts it back exactly there.</summary>
    public void PlaceInReach(Marble ball, Vector3 position, Vector3 velocity)
    {
        Place(ball, position, velocity);
        Host.Step();
        Place(ball, position, velocity);
    }

    /// <summary>A touch on the screen point where the camera sees the given world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => GameEvents.Clear();
}
