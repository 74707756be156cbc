namespace Quellbrook.Game.Mobile;

/// <summary>
/// The bridge to a mobile host's own side (its current activity, static methods of its classes). A desktop host
/// registers none, and every call that needs it is skipped.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>The host's current activity, or null when it has none.</summary>
    IJavaObject? GetCurrentActivity();
}
