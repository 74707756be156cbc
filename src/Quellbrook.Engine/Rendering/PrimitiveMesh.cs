namespace Quellbrook.Engine;

/// <summary>Built-in shapes, all one unit across and centred on the object: a cube, a sphere, and a square in the x–y plane facing −z.</summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Quad,
    /// <summary>A model file found by <see cref="MeshRenderer.modelPath"/>.</summary>
    Model,
}
