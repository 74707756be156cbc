namespace Quellbrook.Engine;

/// <summary>Inner margins of a list, in interface units.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}
