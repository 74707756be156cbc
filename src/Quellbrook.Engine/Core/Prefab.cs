namespace Quellbrook.Engine;

/// <summary>
/// A template of scene objects: a named recipe that builds the object's components and children.
/// Copies are made with <see cref="GameHost.Instantiate(Prefab, GameObject?)"/>.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    internal Action<GameObject> Build { get; } = build;
}
