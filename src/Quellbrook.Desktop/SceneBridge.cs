using System.Numerics;
using Raylib_cs;
using Camera = Quellbrook.Engine.Camera;

namespace Quellbrook.Desktop;

/// <summary>
/// The engine's world is left-handed (x right, y up, z into the screen); raylib's is right-handed. Mirroring x
/// maps one onto the other, so every position, direction and model matrix crosses over through here.
/// </summary>
internal static class SceneBridge
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>An engine world matrix as raylib wants it (mirrored, column-major).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static Camera3D ToRaylib(Camera camera)
    {
        var pos = camera.GameObject.Position;
        return new Camera3D
        {
            Position = ToRaylib(pos),
            Target = ToRaylib(pos + camera.Forward),
            Up = ToRaylib(camera.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
