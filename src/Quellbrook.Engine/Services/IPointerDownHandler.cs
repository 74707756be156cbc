namespace Quellbrook.Engine;

/// <summary>Components on an object whose collider was pressed (the camera's ray through the pointer met it first).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerHit hit);
}
