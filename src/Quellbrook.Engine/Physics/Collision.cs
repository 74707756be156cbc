using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A first contact as seen by one side: <paramref name="gameObject"/> and <paramref name="collider"/> are the other side;
/// <paramref name="normal"/> points from the other collider towards the receiving one; <paramref name="relativeVelocity"/>
/// is the receiving body's velocity minus the other's, just before the contact's response.
/// </summary>
public sealed record Collision(GameObject gameObject, Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity);
