namespace Quellbrook.Engine;

/// <summary>Opens a web page in the player's browser (a platform service; none when headless).</summary>
public interface IBrowser
{
    void Open(Uri address);
}
