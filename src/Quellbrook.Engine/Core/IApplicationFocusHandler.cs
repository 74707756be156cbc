namespace Quellbrook.Engine;

/// <summary>Components that want to know when the app window gains or loses focus.</summary>
public interface IApplicationFocusHandler
{
    void OnApplicationFocus(bool hasFocus);
}
