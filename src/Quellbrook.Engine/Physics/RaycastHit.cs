/*
 * Carries one ray hit as an immutable value, compared by its contents.
 */
using System.Numerics;

namespace Quellbrook.Engine;

public readonly record struct RaycastHit(GameObject Target, Vector3 Point, Vector3 Normal, float Distance, Collider? Collider = null);
