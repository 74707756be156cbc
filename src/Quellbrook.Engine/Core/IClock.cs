namespace Quellbrook.Engine;

/// <summary>Tells the host how long the next frame lasts.</summary>
public interface IClock
{
    double NextFrameSeconds();
}
