namespace Quellbrook.Engine;

/// <summary>Draws a shape or a loaded model with the object's world transform.</summary>
public sealed class MeshRenderer : Component, ITintable
{
    public PrimitiveMesh mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>Resource path of a model ("Models/ball"); used when <see cref="mesh"/> is <see cref="PrimitiveMesh.Model"/>.</summary>
    public string? modelPath { get; set; }

    public Material material { get; set; } = new();

    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>The model's file, or null when the path names none (the renderer then draws a box).</summary>
    public string? ModelFile => mesh == PrimitiveMesh.Model && modelPath != null ? Host.Resources.FindModel(modelPath) : null;
}
