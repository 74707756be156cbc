using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A perspective camera. It looks along its local +Z with local +X to the right of the picture and local +Y up
/// (a left-handed view, the convention of every world coordinate in the game); screen points are pixels with the
/// origin at the top left of the host's screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 2000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.08f);
    public int Depth { get; set; }

    private float Aspect => Host.Screen.Height == 0 ? 1f : Host.Screen.Width / (float)Host.Screen.Height;

    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, GameObject.Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, GameObject.Rotation);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = Math.Max(1, Host.Screen.Width);
        var h = Math.Max(1, Host.Screen.Height);
        var ndcX = 2f * screen.X / w - 1f;
        var ndcY = 1f - 2f * screen.Y / h;
        var local = new Vector3(ndcX * TanHalf * Aspect, ndcY * TanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, GameObject.Rotation));
        return new Ray(GameObject.Position, dir);
    }

    /// <summary>Screen point of a world point: x and y in pixels, z the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - GameObject.Position, Quaternion.Inverse(GameObject.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f)
            local.Z = 1e-6f;
        var ndcX = local.X / (local.Z * TanHalf * Aspect);
        var ndcY = local.Y / (local.Z * TanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * Host.Screen.Width, (1f - ndcY) * 0.5f * Host.Screen.Height, local.Z);
    }

    /// <summary>Orients the camera to look at a world point with the given up direction.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var f = Vector3.Normalize(target - GameObject.Position);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // Columns are the camera's local axes in world space: X = r, Y = u, Z = f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        GameObject.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    protected override void Awake() => Host.RegisterCamera(this);

    protected override void OnDestroy() => Host.UnregisterCamera(this);
}
