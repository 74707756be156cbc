/*
 * Draws the application icon twice into separate temporary folders and demands identical bytes
 * from both runs, then checks that the drawn and the shipped picture of a size really measure that
 * many pixels each way. Dimensions are read straight from the PNG header, without decoding a
 * picture.
 */
extern alias contentgen;

using System.Buffers.Binary;
using contentgen::Quellbrook.ContentGen;
using contentgen::Quellbrook.ContentGen.Desktop;

namespace Quellbrook.Content.Tests;

public class AppIconTests
{
    [Fact]
    public void TheIconIsDrawnAlikeEveryTimeAtEverySizeAndShipsAtThoseSizes()
    {
        var first = Path.Combine(Path.GetTempPath(), "qb-icons-" + Guid.NewGuid().ToString("N"));
        var second = first + "-again";
        try
        {
            AppIcon.WriteAll(new Output(first));
            AppIcon.WriteAll(new Output(second));
            foreach (var size in AppIcon.Sizes)
            {
                var made = File.ReadAllBytes(new Output(first).PathOf(AppIcon.Resource(size), "png"));
                Assert.Equal(made, File.ReadAllBytes(new Output(second).PathOf(AppIcon.Resource(size), "png")));
                Assert.Equal((size, size), PngSize(made));
                var shipped = Repository.FilesOf(AppIcon.Resource(size));
                // Comparing the whole list also demands exactly one file per size, so shipped[0]
                // below is that PNG.
                Assert.Equal([".png"], shipped.Select(Path.GetExtension));
                Assert.Equal((size, size), PngSize(File.ReadAllBytes(shipped[0])));
            }
        }
        finally
        {
            foreach (var dir in new[] { first, second })
            {
                // Cleanup also runs after a failure, when the second folder may not exist yet.
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
    }

    // Width and height from the IHDR chunk that follows the 8-byte signature.
    private static (int, int) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
        // Signature (8 bytes), chunk length (4) and chunk type (4) put the width at byte 16 and
        // the height at byte 20.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
