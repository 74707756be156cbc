using System.Numerics;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// Unit boxes whose faces are split into a grid, for boxes drawn large. Lighting is worked out per vertex, so a
/// floor drawn as one quad per face would lose the lamps' fall-off; cells of about <see cref="Cell"/> world units
/// keep it. Faces, corners and texture coordinates are raylib's own cube's, only split, so tiling and the uv
/// transform apply unchanged.
/// </summary>
internal sealed unsafe class BoxMeshes : IDisposable
{
    /// <summary>World units a cell spans at most: fine enough for the lamps' fall-off, coarse enough that a software
    /// rasteriser does not pay for thousands of small triangles.</summary>
    public const float Cell = 40f;

    /// <summary>Cells along one edge at most (keeps a face within 16-bit indices and the vertex work small).</summary>
    public const int MaxSegments = 48;

    private readonly Dictionary<(int, int, int), Mesh> _meshes = new();
    private readonly Vector3[] _corners = new Vector3[24];
    private readonly Vector2[] _uvs = new Vector2[24];
    private readonly Vector3[] _normals = new Vector3[6];

    public BoxMeshes()
    {
        var cube = Raylib.GenMeshCube(1, 1, 1);
        for (var i = 0; i < 24; i++)
        {
            _corners[i] = new Vector3(cube.Vertices[i * 3], cube.Vertices[i * 3 + 1], cube.Vertices[i * 3 + 2]);
            _uvs[i] = new Vector2(cube.TexCoords[i * 2], cube.TexCoords[i * 2 + 1]);
        }
        for (var f = 0; f < 6; f++)
            _normals[f] = new Vector3(cube.Normals[f * 12], cube.Normals[f * 12 + 1], cube.Normals[f * 12 + 2]);
        Raylib.UnloadMesh(cube);
    }

    /// <summary>Segments along each axis for a box of this world size; (1, 1, 1) is the plain cube.</summary>
    public static (int X, int Y, int Z) SegmentsFor(Vector3 size) => (Segments(size.X), Segments(size.Y), Segments(size.Z));

    private static int Segments(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(length) / Cell), 1, MaxSegments);

    /// <summary>The box split into the given segments per axis, made on first use.</summary>
    public Mesh Get((int X, int Y, int Z) segments)
    {
        if (!_meshes.TryGetValue(segments, out var mesh))
        {
            mesh = Build(segments);
            _meshes[segments] = mesh;
        }
        return mesh;
    }

    private Mesh Build((int X, int Y, int Z) seg)
    {
        var g = Split(_corners, _uvs, _normals, seg);
        var mesh = new Mesh(g.Positions.Length / 3, g.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
        g.Positions.CopyTo(new Span<float>(mesh.Vertices, g.Positions.Length));
        g.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, g.TexCoords.Length));
        g.Normals.CopyTo(new Span<float>(mesh.Normals, g.Normals.Length));
        g.Indices.CopyTo(new Span<ushort>(mesh.Indices, g.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A box's vertex arrays: positions, texture coordinates and normals per vertex, three indices a triangle.</summary>
    internal readonly record struct Geometry(float[] Positions, float[] TexCoords, float[] Normals, ushort[] Indices);

    /// <summary>
    /// Splits a unit box given as six quads (corners 0–3 of face f at 4f…4f+3, drawn as triangles 0-1-2 and 0-2-3,
    /// one normal per face) into the given cells per axis, keeping each face's winding and corner coordinates.
    /// </summary>
    internal static Geometry Split(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Vector3> normals, (int X, int Y, int Z) seg)
    {
        // Each face's grid runs from corner 0 towards corners 1 and 3; its cells along an axis follow that axis.
        Span<(int S, int T)> faces = stackalloc (int, int)[6];
        int vertices = 0, triangles = 0;
        for (var f = 0; f < 6; f++)
        {
            var c = f * 4;
            faces[f] = (Along(corners[c + 1] - corners[c], seg), Along(corners[c + 3] - corners[c], seg));
            vertices += (faces[f].S + 1) * (faces[f].T + 1);
            triangles += faces[f].S * faces[f].T * 2;
        }
        var g = new Geometry(new float[vertices * 3], new float[vertices * 2], new float[vertices * 3], new ushort[triangles * 3]);
        int v = 0, ix = 0;
        for (var f = 0; f < 6; f++)
        {
            var c = f * 4;
            var (sn, tn) = faces[f];
            var first = v;
            for (var t = 0; t <= tn; t++)
                for (var s = 0; s <= sn; s++)
                {
                    float a = s / (float)sn, b = t / (float)tn;
                    var p = Bilerp(corners[c], corners[c + 1], corners[c + 2], corners[c + 3], a, b);
                    var uv = Bilerp(uvs[c], uvs[c + 1], uvs[c + 2], uvs[c + 3], a, b);
                    g.Positions[v * 3] = p.X;
                    g.Positions[v * 3 + 1] = p.Y;
                    g.Positions[v * 3 + 2] = p.Z;
                    g.TexCoords[v * 2] = uv.X;
                    g.TexCoords[v * 2 + 1] = uv.Y;
                    g.Normals[v * 3] = normals[f].X;
                    g.Normals[v * 3 + 1] = normals[f].Y;
                    g.Normals[v * 3 + 2] = normals[f].Z;
                    v++;
                }
            // The cube's own winding: (0, 1, 2) and (0, 2, 3) for each cell.
            for (var t = 0; t < tn; t++)
                for (var s = 0; s < sn; s++)
                {
                    var i0 = first + t * (sn + 1) + s;
                    var i1 = i0 + 1;
                    var i3 = i0 + sn + 1;
                    var i2 = i3 + 1;
                    g.Indices[ix++] = (ushort)i0;
                    g.Indices[ix++] = (ushort)i1;
                    g.Indices[ix++] = (ushort)i2;
                    g.Indices[ix++] = (ushort)i0;
                    g.Indices[ix++] = (ushort)i2;
                    g.Indices[ix++] = (ushort)i3;
                }
        }
        return g;
    }

    private static int Along(Vector3 edge, (int X, int Y, int Z) seg) =>
        MathF.Abs(edge.X) > 0.5f ? seg.X : MathF.Abs(edge.Y) > 0.5f ? seg.Y : seg.Z;

    private static Vector3 Bilerp(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, float a, float b)
    {
        // c0 → c1 is a, c0 → c3 is b; c2 is the corner opposite c0.
        var bottom = Vector3.Lerp(c0, c1, a);
        var top = Vector3.Lerp(c3, c2, a);
        return Vector3.Lerp(bottom, top, b);
    }

    private static Vector2 Bilerp(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, float a, float b) =>
        Vector2.Lerp(Vector2.Lerp(c0, c1, a), Vector2.Lerp(c3, c2, a), b);

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
