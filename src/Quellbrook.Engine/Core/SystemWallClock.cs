/*
 * Reads the system's UTC time afresh on each access, caching nothing.
 */
namespace Quellbrook.Engine;

public sealed class SystemWallClock : IWallClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
