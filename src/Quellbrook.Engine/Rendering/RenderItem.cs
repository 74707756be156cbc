using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>Something to draw this frame: a mesh, sprite or particle system, its world matrix and its depth from the camera.</summary>
public readonly record struct RenderItem(Component Renderer, Matrix4x4 World, float Depth);
