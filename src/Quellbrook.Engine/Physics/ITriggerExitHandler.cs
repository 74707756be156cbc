namespace Quellbrook.Engine;

/// <summary>A component told when a collider has left a trigger volume (both sides, as for entry).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
