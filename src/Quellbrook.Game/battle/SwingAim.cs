using System.Numerics;

namespace Quellbrook.Game.Battle;

/// <summary>
/// How a newcomer aims a swing by looking at the guide, shared by both novices: the first guess by the rule of thumb,
/// then, for each offset tried, where the guide's ring ended; it keeps the best offset seen (one that ends on a
/// monster beats any that does not) and moves the next try against the miss.
/// </summary>
public struct SwingAim
{
    /// <summary>Farthest a newcomer clicks from the ball's centre.</summary>
    public const float MaxOffset = 24f;

    public Vector2 Best;
    public float BestError;
    public bool BestOnTarget;

    /// <summary>Nothing seen yet; <paramref name="first"/> is the best so far.</summary>
    public void Start(Vector2 first)
    {
        Best = first;
        BestError = float.MaxValue;
        BestOnTarget = false;
    }

    /// <summary>An offset was seen to be tried.</summary>
    public readonly bool Seen => BestError < float.MaxValue;

    /// <summary>
    /// The guide's ring ended at <paramref name="end"/> for <paramref name="tried"/>, on a monster or not: noted, and the
    /// next offset to try, or none when this one is on target.
    /// </summary>
    public Vector2? Read(Vector2 tried, Vector2 end, bool onAMonster, Vector2 want)
    {
        var error = onAMonster ? 0f : Vector2.Distance(want, end);
        if (onAMonster && !BestOnTarget || error < BestError && (onAMonster || !BestOnTarget))
        {
            BestError = error;
            Best = tried;
            BestOnTarget = onAMonster;
        }
        // The ball goes away from the click, so the click moves the other way, by about a sixth of the miss.
        return onAMonster ? null : tried - (want - end) * 0.15f;
    }

    /// <summary>The guide showed a miss for <paramref name="tried"/>: nearer the ball.</summary>
    public static Vector2 Missed(Vector2 tried) => tried * 0.6f;

    /// <summary>An offset held within reach.</summary>
    public static Vector2 Held(Vector2 offset) => offset.Length() > MaxOffset ? Vector2.Normalize(offset) * MaxOffset : offset;

    /// <summary>What a newcomer does without a guide: click on the side away from the monster, lower to lift the ball.</summary>
    public static Vector2 RuleOfThumb(Vector3 ball, Vector2? want)
    {
        var way = (want ?? new Vector2(0, 50)) - new Vector2(ball.X, ball.Y);
        // About a sixth of the way across, and a little lower: the ball drops on its way.
        var offset = -way * 0.16f + new Vector2(0, -4f);
        return offset.Length() > 20f ? Vector2.Normalize(offset) * 20f : offset;
    }
}
