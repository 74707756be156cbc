namespace Quellbrook.Engine;

/// <summary>What the host's frame needs of the physics world: a step in step 2, and the pointer's ray cast in step 1.</summary>
public interface IPhysicsSystem
{
    /// <summary>Advances the world by one frame (in fixed sub-steps) and delivers contact and trigger callbacks.</summary>
    void Step(float frameSeconds);

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/>, triggers included when asked.</summary>
    bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = false);
}
