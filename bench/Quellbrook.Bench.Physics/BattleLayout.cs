using System.Numerics;

namespace Quellbrook.Bench.Physics;

/// <summary>The battle's worst case: the closed box, 10 monsters of 2 × 2 cells, 40 bricks and 4 balls.</summary>
public static class BattleLayout
{
    public static readonly Vector3 Gravity = new(0f, -98f, 0f);
    public const float BallDiameter = 7f;

    public static IEnumerable<(Vector3 Center, Vector3 Size)> Walls()
    {
        const float t = 10f;
        yield return (new Vector3(0f, -15f, -140f), new Vector3(200f, t, 300f));
        yield return (new Vector3(0f, 115f, -140f), new Vector3(200f, t, 300f));
        yield return (new Vector3(-95f, 50f, -140f), new Vector3(t, 140f, 300f));
        yield return (new Vector3(95f, 50f, -140f), new Vector3(t, 140f, 300f));
        yield return (new Vector3(0f, 50f, 5f), new Vector3(200f, 140f, t));
        yield return (new Vector3(0f, 50f, -285f), new Vector3(200f, 140f, t));
    }

    /// <summary>Brick cells (x, y) of the wall: cell centres at (20x − 80, 20y, −2.5).</summary>
    public static IEnumerable<Vector3> Bricks()
    {
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 8; x++)
                yield return new Vector3(20f * x - 70f, 20f * y + 10f, -2.5f);
    }

    /// <summary>Where monster <paramref name="i"/> stands at <paramref name="frame"/>: monsters slide side to side in front of the wall.</summary>
    public static Vector3 Monster(int i, int frame)
    {
        var row = i / 5;
        var column = i % 5;
        var slide = 10f * MathF.Sin(frame * 0.02f + i);
        return new Vector3(-70f + 35f * column + slide, 20f + 45f * row, -20f - 30f * row);
    }

    public static readonly Vector3 MonsterSize = new(40f, 40f, 5f);
    public static readonly Vector3 BrickSize = new(20f, 20f, 5f);

    public static (Vector3 Position, Vector3 Velocity) Ball(int i)
    {
        var position = new Vector3(-45f + 30f * i, 50f, -250f);
        var velocity = Vector3.Normalize(new Vector3(-40f + 25f * i, 100f, 250f)) * 300f;
        return (position, velocity);
    }
}
