namespace Quellbrook.Game.Catalogue;

/// <summary>A rectangle (x, y, width, height), used for normalised atlas cells with the origin at the lower left.</summary>
public readonly record struct Rect(float x, float y, float width, float height);
