using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>Turns its object steadily: the demo's box.</summary>
internal sealed class Spin : Component
{
    public Vector3 degreesPerSecond { get; set; }

    protected override void Update() => GameObject.LocalEulerAngles += degreesPerSecond * Time.deltaTime;
}
