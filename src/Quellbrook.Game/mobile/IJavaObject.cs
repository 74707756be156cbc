namespace Quellbrook.Game.Mobile;

/// <summary>A handle to an object on the Android side of a mobile host; released with Dispose after use.</summary>
public interface IJavaObject : IDisposable
{
    void Call(string method, params object[] args);

    T? Call<T>(string method, params object[] args);
}
