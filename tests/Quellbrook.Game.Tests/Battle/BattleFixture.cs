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
    public BattleFixture(int seed = 1, Dictionary<string, string>? parameters = null, Action<GameHost>? beforeOpen = null)
    {
        LevelManager.Reset();
        Scenes.parameters = null;
        GameEvents.Clear();
        Host = new GameHost(new HostOptions { Seed = seed });
        GameSetup.RegisterScenes(Host);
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

    public void Dispose() => GameEvents.Clear();
}
