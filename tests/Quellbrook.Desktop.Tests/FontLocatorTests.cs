/*
 * Checks that FontLocator finds the face in the assets folder and that this file has a TrueType
 * header and a plausible ascent.
 */
using Quellbrook.Engine;

namespace Quellbrook.Desktop.Tests;

public class FontLocatorTests
{
    [Fact]
    public void The_shipped_face_is_found_before_any_system_font()
    {
        // The test's own environment may name a font; the shipped one is what a player's start finds.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("QUELLBROOK_FONT")))
            return;
        var assets = ResourceService.LocateAssets();
        Assert.NotNull(assets);
        Assert.Equal(Path.Combine(assets, FontLocator.Shipped), FontLocator.Find());
    }

    [Fact]
    public void The_shipped_face_is_a_TrueType_file_with_a_sane_ascent()
    {
        var file = Path.Combine(ResourceService.LocateAssets()!, FontLocator.Shipped);
        // TrueType outlines are marked by the version 1.0 as a big-endian 16.16 number, hence the
        // bytes 0, 1, 0, 0.
        var head = File.ReadAllBytes(file).AsSpan(0, 4).ToArray();
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        Assert.InRange(FontLocator.AscentRatio(file), 0.7f, 0.85f);
    }
}
