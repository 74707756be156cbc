namespace Quellbrook.Engine;

/// <summary>
/// A component told when a collider enters a trigger volume: on the trigger's object <paramref name="other"/> is the
/// entering collider, on the entering object it is the trigger.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
