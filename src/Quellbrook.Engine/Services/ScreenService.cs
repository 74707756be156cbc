namespace Quellbrook.Engine;

/// <summary>
/// The drawable area in pixels, origin at the top left, y downwards. Headless runs use the reference
/// canvas size (1080 × 1920) so screen points and canvas points coincide.
/// </summary>
public sealed class ScreenService
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public int Width { get; set; } = ReferenceWidth;
    public int Height { get; set; } = ReferenceHeight;

    /// <summary>Safe area in pixels (x, y, width, height); the whole screen on desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
