namespace Quellbrook.Engine;

/// <summary>Clips the element's descendants to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Component
{
}
