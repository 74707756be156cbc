namespace Quellbrook.Engine;

/// <summary>A component told when its object's collider first touches another solid collider.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
