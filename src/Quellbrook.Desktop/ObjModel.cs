using System.Globalization;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// Wavefront OBJ models read here rather than by raylib's LoadModel, whose OBJ path sends each mesh to the GPU
/// twice (the loader uploads it, then LoadModel tries again and warns "Trying to re-load an already loaded mesh").
/// Reads positions, texture coordinates, normals and polygon faces (fanned into triangles, as raylib does, with
/// the texture's v flipped as raylib does); materials and groups are ignored, as the renderer draws with its own.
/// </summary>
internal static unsafe class ObjModel
{
    public static bool Handles(string file) => file.EndsWith(".obj", StringComparison.OrdinalIgnoreCase);

    /// <summary>The model in <paramref name="file"/>, uploaded once; an invalid model when it cannot be read.</summary>
    public static Model Load(string file)
    {
        BoxMeshes.Geometry g;
        try
        {
            g = Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return default;
        }
        if (g.Indices.Length == 0)
            return default;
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
        return Raylib.LoadModelFromMesh(mesh);
    }

    /// <summary>
    /// One vertex per distinct position/uv/normal triple of the faces, three indices a triangle. A FormatException for
    /// a line that cannot be read or more vertices than 16-bit indices reach.
    /// </summary>
    internal static BoxMeshes.Geometry Parse(string text)
    {
        var positions = new List<float>();
        var uvs = new List<float>();
        var normals = new List<float>();
        var outPos = new List<float>();
        var outUv = new List<float>();
        var outNormal = new List<float>();
        var indices = new List<ushort>();
        var seen = new Dictionary<(int, int, int), ushort>();
        var corners = new List<ushort>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.AddRange([Num(parts, 1), Num(parts, 2), Num(parts, 3)]);
                    break;
                case "vt":
                    uvs.AddRange([Num(parts, 1), parts.Length > 2 ? Num(parts, 2) : 0]);
                    break;
                case "vn":
                    normals.AddRange([Num(parts, 1), Num(parts, 2), Num(parts, 3)]);
                    break;
                case "f":
                    corners.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var refs = parts[i].Split('/');
                        var key = (Index(refs, 0, positions.Count / 3), Index(refs, 1, uvs.Count / 2), Index(refs, 2, normals.Count / 3));
                        if (key.Item1 < 0)
                            throw new FormatException($"face without a position: {line}");
                        if (!seen.TryGetValue(key, out var at))
                        {
                            if (seen.Count > ushort.MaxValue)
                                throw new FormatException("more vertices than 16-bit indices reach");
                            at = (ushort)seen.Count;
                            seen[key] = at;
                            outPos.AddRange([positions[key.Item1 * 3], positions[key.Item1 * 3 + 1], positions[key.Item1 * 3 + 2]]);
                            outUv.AddRange(key.Item2 < 0 ? [0f, 0f] : [uvs[key.Item2 * 2], 1f - uvs[key.Item2 * 2 + 1]]);
                            outNormal.AddRange(key.Item3 < 0 ? [0f, 0f, 0f] : [normals[key.Item3 * 3], normals[key.Item3 * 3 + 1], normals[key.Item3 * 3 + 2]]);
                        }
                        corners.Add(at);
                    }
                    for (var i = 2; i < corners.Count; i++)
                        indices.AddRange([corners[0], corners[i - 1], corners[i]]);
                    break;
            }
        }
        return new BoxMeshes.Geometry(outPos.ToArray(), outUv.ToArray(), outNormal.ToArray(), indices.ToArray());
    }

    private static float Num(string[] parts, int i) =>
        i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"not a number at {string.Join(' ', parts)}");

    /// <summary>A face's reference (1-based, or negative from the end) as a 0-based index; −1 when left out.</summary>
    private static int Index(string[] refs, int slot, int count)
    {
        if (slot >= refs.Length || refs[slot].Length == 0)
            return -1;
        if (!int.TryParse(refs[slot], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n == 0)
            throw new FormatException($"bad face reference {string.Join('/', refs)}");
        var index = n > 0 ? n - 1 : count + n;
        if (index < 0 || index >= count)
            throw new FormatException($"face reference {n} outside the {count} given");
        return index;
    }
}
