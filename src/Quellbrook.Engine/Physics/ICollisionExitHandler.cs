namespace Quellbrook.Engine;

/// <summary>A component told when a contact of its object's collider has ended.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
