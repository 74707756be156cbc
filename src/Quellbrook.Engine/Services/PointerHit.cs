using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>Where a press landed: the screen point, the camera ray through it, and the collider point it met.</summary>
public readonly record struct PointerHit(System.Numerics.Vector2 ScreenPoint, Ray Ray, Vector3 Point, GameObject Target);
