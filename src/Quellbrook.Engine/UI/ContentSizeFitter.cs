namespace Quellbrook.Engine;

/// <summary>Sizes the element to its content: the extent of the list on it, or its text.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }
}
