using System.Numerics;

namespace Quellbrook.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane z = <paramref name="z"/>, or null when the ray runs parallel or away.</summary>
    public float? DistanceToPlaneZ(float z)
    {
        if (MathF.Abs(Direction.Z) < 1e-8f)
            return null;
        var t = (z - Origin.Z) / Direction.Z;
        return t >= 0 ? t : null;
    }
}
