/*
 * Tests ObjModel.Parse, which turns OBJ text into flat arrays of positions, normals, texture
 * coordinates and indices. Small models written inline pin down corner sharing, relative
 * references and refusals with exact numbers. The last test then reads each .obj file below the
 * assets folder and checks that its arrays agree with each other and with its face lines.
 */
using Quellbrook.Desktop;
using Quellbrook.Engine;
using Xunit;

namespace Quellbrook.Desktop.Tests;

public class ObjModelTests
{
    [Fact]
    public void A_quad_shares_its_corners_between_its_two_triangles_and_flips_v_as_raylib_does()
    {
        var g = ObjModel.Parse("""
            # a unit quad
            o quad
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            usemtl none
            f 1/1/1 2/2/1 3/3/1 4/4/1
            """);
        Assert.Equal(4 * 3, g.Positions.Length);
        // The quad is cut as a fan from its first corner, so corners 0 and 2 serve both triangles
        // and four vertices are enough.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, g.Indices);
        // v is stored as 1 - v: the first corner's (0, 0) becomes (0, 1), and the third's (1, 1)
        // becomes (1, 0).
        Assert.Equal(new float[] { 0, 1, 1, 1, 1, 0, 0, 0 }, g.TexCoords);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1f, g.Normals[i * 3 + 2]));
    }

    [Fact]
    public void Negative_references_count_back_from_the_last_given_and_missing_ones_are_zero()
    {
        // With three positions given, -3 is the first and -1 the last, so the face equals "f 1 2
        // 3".
        var g = ObjModel.Parse("v 0 0 0\nv 2 0 0\nv 0 3 0\nf -3 -2 -1\n");
        Assert.Equal(new float[] { 0, 0, 0, 2, 0, 0, 0, 3, 0 }, g.Positions);
        Assert.Equal(new ushort[] { 0, 1, 2 }, g.Indices);
        Assert.All(g.Normals, n => Assert.Equal(0f, n));
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3\n")] // a face beyond the positions given
    [InlineData("v 0 0\n")] // a position short of a number
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n")] // OBJ counts from 1
    public void A_file_it_cannot_read_is_refused(string text) =>
        Assert.Throws<FormatException>(() => ObjModel.Parse(text));

    [Fact]
    public void Every_model_of_the_game_reads_into_triangles_within_its_vertices()
    {
        var files = Directory.GetFiles(ResourceService.LocateAssets()!, "*.obj", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var g = ObjModel.Parse(File.ReadAllText(file));
            var vertices = g.Positions.Length / 3;
            Assert.True(g.Indices.Length > 0 && g.Indices.Length % 3 == 0, file);
            Assert.All(g.Indices, i => Assert.InRange(i, 0, vertices - 1));
            Assert.Equal(vertices * 2, g.TexCoords.Length);
            // A face of n corners becomes n − 2 triangles.
            var triangles = File.ReadLines(file).Where(l => l.StartsWith("f ", StringComparison.Ordinal))
                .Sum(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length - 3);
            // The line "f 1 2 3 4" has five parts, so it counts 5 - 3 = 2 triangles, or six
            // indices.
            Assert.Equal(triangles * 3, g.Indices.Length);
        }
    }
}
