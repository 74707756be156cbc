namespace Quellbrook.Engine;

/// <summary>Something with a colour that animation clips can tween: interface pictures and texts, sprites.</summary>
public interface ITintable
{
    Color color { get; set; }
}
