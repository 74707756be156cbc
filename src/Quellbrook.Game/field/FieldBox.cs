namespace Quellbrook.Game.Field;

/// <summary>The measures of the box the field's pieces and the battle screen share.</summary>
public static class FieldBox
{
    /// <summary>The inner faces of the box's floor, walls and ceiling; the wall of bricks stands at z 0.</summary>
    public const float HalfWidth = 80f;
    public const float Height = 100f;

    /// <summary>Farthest offset of a swing that reaches the ball.</summary>
    public const float SwingReach = 30f;
}
