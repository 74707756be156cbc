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
        // Each face's grid runs from corner 0 towards corners 1 and 3; its cells along an axis follow that axis.
        var faces = new (int S, int T)[6];
        int vertices = 0, triangles = 0;
        for (var f = 0; f < 6; f++)
        {
            var c = f * 4;
            faces[f] = (Along(_corners[c + 1] - _corners[c], seg), Along(_corners[c + 3] - _corners[c], seg));
            vertices += (faces[f].S + 1) * (faces[f].T + 1);
            triangles += faces[f].S * faces[f].T * 2;
        }
        var mesh = new Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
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
                    var p = Bilerp(_corners[c], _corners[c + 1], _corners[c + 2], _corners[c + 3], a, b);
                    var uv = Bilerp(_uvs[c], _uvs[c + 1], _uvs[c + 2], _uvs[c + 3], a, b);
                    mesh.Vertices[v * 3] = p.X;
                    mesh.Vertices[v * 3 + 1] = p.Y;
                    mesh.Vertices[v * 3 + 2] = p.Z;
                    mesh.TexCoords[v * 2] = uv.X;
                    mesh.TexCoords[v * 2 + 1] = uv.Y;
                    mesh.Normals[v * 3] = _normals[f].X;
                    mesh.Normals[v * 3 + 1] = _normals[f].Y;
                    mesh.Normals[v * 3 + 2] = _normals[f].Z;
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
                    mesh.Indices[ix++] = (ushort)i0;
                    mesh.Indices[ix++] = (ushort)i1;
                    mesh.Indices[ix++] = (ushort)i2;
                    mesh.Indices[ix++] = (ushort)i0;
                    mesh.Indices[ix++] = (ushort)i2;
                    mesh.Indices[ix++] = (ushort)i3;
                }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
