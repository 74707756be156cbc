using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Tests.Battle;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Autoplay;

/// <summary>The hand novice's pointer travels as a hand does, and it sees what is drawn a quarter of a second late.</summary>
public class HandNoviceTests
{
    [Fact]
    public void Its_pointer_travels_and_it_answers_the_catch_marker_only_after_the_eye_has_seen_it()
    {
        using var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 3, 3, hp: 5000))]);
        var novice = fx.Scene.GameObject.AddComponent(fx.Scene.Piece(new HandNovice()));
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        var frame = 0;
        var last = (Vector2?)null;
        var longest = 0f;
        var moveFrames = new List<int>();
        fx.Host.Input.Queued += e =>
        {
            if (e.Type is PointerEventType.Move or PointerEventType.Down)
            {
                if (last is { } l)
                    longest = MathF.Max(longest, Vector2.Distance(l, e.Position));
                last = e.Position;
            }
            if (e.Type == PointerEventType.Move)
                moveFrames.Add(frame);
        };
        var shownAt = new List<int>();
        var answeredAfter = new List<int>();
        var wasShown = false;
        for (frame = 0; frame < 60 * 60 && fx.Scene.totalSmashes < 12; frame++)
        {
            fx.Host.Step();
            if (marker.IsShown && !wasShown)
                shownAt.Add(frame);
            wasShown = marker.IsShown;
        }
        Assert.True(fx.Scene.totalSmashes >= 12, $"it hit the ball {fx.Scene.totalSmashes} times in a minute");
        // A hand's path: the pointer never jumps across the screen in one frame (a 600 px reach at its quickest is
        // about 35 px a frame).
        Assert.InRange(longest, 1f, 60f);
        foreach (var at in shownAt)
        {
            var first = moveFrames.FirstOrDefault(f => f > at);
            if (first > 0)
                answeredAfter.Add(first - at);
        }
        Assert.NotEmpty(answeredAfter);
        Assert.All(answeredAfter, d => Assert.True(d >= HandNovice.ViewLagFrames, $"moved {d} frames after the marker showed"));
        Assert.True(novice.Clicks >= fx.Scene.totalSmashes);
    }
}
