namespace Quellbrook.Engine;

public enum ImageType
{
    /// <summary>The texture region stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part, <see cref="Image.fillAmount"/> of it, is shown (bars).</summary>
    Filled,
}
