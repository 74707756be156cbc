using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>Where the ball is when it first touches a brick, a target or the back of the box.</summary>
public sealed class FirstTouchProbe : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    public Vector3? At;
    public string? What;

    public void OnTriggerEnter(Collider other) => Note(other.GameObject);

    public void OnCollisionEnter(Collision collision) => Note(collision.gameObject);

    private void Note(GameObject other)
    {
        if (At != null || other.GetComponent<Brick>() == null && other.GetComponent<Target>() == null && other.Name != "stage_back")
            return;
        At = GetComponent<SphereCollider>()!.worldCenter;
        What = other.Name;
    }
}
