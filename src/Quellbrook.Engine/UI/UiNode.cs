using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>A resolved element: its rectangle (relative to its pivot) and the matrix from its units to screen pixels.</summary>
internal readonly record struct UiNode(Rect Rect, Matrix3x2 ToScreen)
{
    public bool ContainsScreen(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv))
            return false;
        return Rect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Screen pixels per unit (the uniform part of the matrix).</summary>
    public float PixelScale => new Vector2(ToScreen.M11, ToScreen.M12).Length();

    public Rect ScreenBounds
    {
        get
        {
            var a = Vector2.Transform(Rect.min, ToScreen);
            var b = Vector2.Transform(Rect.max, ToScreen);
            var c = Vector2.Transform(new Vector2(Rect.xMin, Rect.yMax), ToScreen);
            var d = Vector2.Transform(new Vector2(Rect.xMax, Rect.yMin), ToScreen);
            return Rect.MinMax(Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
                Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
        }
    }
}
