namespace Quellbrook.Engine;

/// <summary>Components that keep something in memory which must reach the disk before the app ends.</summary>
public interface IApplicationQuitHandler
{
    void OnApplicationQuit();
}
