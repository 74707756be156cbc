namespace Quellbrook.Engine;

/// <summary>Fades and blocks a whole subtree of the interface at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
