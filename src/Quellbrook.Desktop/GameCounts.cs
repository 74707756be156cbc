namespace Quellbrook.Desktop;

/// <summary>
/// What the running game holds, taken on the game's thread for the memory log: the scene, its live objects and
/// particles, the items drawn in the last frame, and the window's loaded pictures, glyph atlases and models. Beside
/// the process's memory they tell growth that follows a busier field from growth that follows nothing.
/// </summary>
internal sealed record GameCounts(string Scene, int Objects, int Particles, int DrawnItems, int Textures, int GlyphAtlases, double GlyphAtlasMb, int Models)
{
    public const string Header = "scene,objects,particles,drawn_items,textures,glyph_atlases,glyph_atlas_mb,models";

    public static readonly GameCounts None = new("", 0, 0, 0, 0, 0, 0, 0);

    public string Csv() => string.Join(',', Scene.Replace(',', ' '), Objects, Particles, DrawnItems, Textures, GlyphAtlases,
        GlyphAtlasMb.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture), Models);
}
