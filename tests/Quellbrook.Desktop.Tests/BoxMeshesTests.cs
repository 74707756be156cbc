using System.Numerics;
using Quellbrook.Desktop;
using Xunit;

namespace Quellbrook.Desktop.Tests;

public class BoxMeshesTests
{
    /// <summary>A unit box as six outward-facing quads, corners counter-clockwise seen from outside, uv 0…1.</summary>
    private static (Vector3[] Corners, Vector2[] Uvs, Vector3[] Normals) UnitBox()
    {
        var corners = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * n.Y : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            corners.AddRange([centre - u / 2 - v / 2, centre + u / 2 - v / 2, centre + u / 2 + v / 2, centre - u / 2 + v / 2]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            normals.Add(n);
        }
        return (corners.ToArray(), uvs.ToArray(), normals.ToArray());
    }

    private static Vector3 P(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(5, 1, 16)]
    public void Split_box_keeps_each_face_whole_facing_out_and_mapped_as_before(int sx, int sy, int sz)
    {
        var (corners, uvs, normals) = UnitBox();
        var g = BoxMeshes.Split(corners, uvs, normals, (sx, sy, sz));

        // Cells per face follow the axes the face spans.
        var expectedCells = 2 * (sy * sz + sx * sz + sx * sy);
        Assert.Equal(expectedCells * 2 * 3, g.Indices.Length);

        var area = new float[6];
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (P(g.Positions, g.Indices[t]), P(g.Positions, g.Indices[t + 1]), P(g.Positions, g.Indices[t + 2]));
            var n = P(g.Normals, g.Indices[t]);
            var cross = Vector3.Cross(b - a, c - a);
            // The winding is the face's own, so culling keeps the same faces as the plain box.
            Assert.True(Vector3.Dot(cross, n) > 0, $"triangle {t / 3} is wound inwards");
            var face = Array.FindIndex(normals, x => x == n);
            area[face] += cross.Length() / 2;
            foreach (var p in new[] { a, b, c })
                Assert.Equal(0.5f, Vector3.Dot(p, n), 4);
        }
        // No cell missing or doubled: each face's triangles cover exactly its unit square.
        Assert.All(area, x => Assert.Equal(1f, x, 3));

        // Texture coordinates are the face's corner coordinates spread linearly over it.
        for (var i = 0; i < g.Positions.Length / 3; i++)
        {
            var p = P(g.Positions, i);
            var f = Array.FindIndex(normals, x => x == P(g.Normals, i));
            var c0 = corners[f * 4];
            var s = Vector3.Dot(p - c0, corners[f * 4 + 1] - c0);
            var tt = Vector3.Dot(p - c0, corners[f * 4 + 3] - c0);
            Assert.Equal(s, g.TexCoords[i * 2], 4);
            Assert.Equal(tt, g.TexCoords[i * 2 + 1], 4);
        }
    }

    [Theory]
    [InlineData(19.6f, 19.6f, 5f, 1, 1, 1)] // a brick stays the plain, instanced cube
    [InlineData(170f, 10f, 640f, 5, 1, 16)] // the floor
    [InlineData(10f, 120f, 640f, 1, 3, 16)] // a wall
    [InlineData(5000f, 1f, 1f, BoxMeshes.MaxSegments, 1, 1)]
    public void Segments_follow_the_world_size(float x, float y, float z, int sx, int sy, int sz) =>
        Assert.Equal((sx, sy, sz), BoxMeshes.SegmentsFor(new Vector3(x, y, z)));
}
