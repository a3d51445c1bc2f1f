namespace Orvik.Platform;

/// <summary>
/// Coarser copies of meshes for far views, by vertex clustering: the mesh's box is cut into cells, every
/// vertex moves to the middle of the vertices of its cell, and triangles whose corners meet in one cell
/// vanish. Each cluster keeps the colour of its first vertex; normals are those of the first face using it.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>Cells across a mesh's longest side for its far copy.</summary>
    public const int FarCells = 5;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> far = new();

    /// <summary>The far copy of a mesh (made once, kept while the mesh lives), or the mesh itself when it is simple already.</summary>
    public static Mesh Far(Mesh mesh)
    {
        lock (far)
        {
            if (far.TryGetValue(mesh, out var m)) return m;
            m = Cluster(mesh, FarCells);
            far.Add(mesh, m);
            return m;
        }
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> with its box cut into <paramref name="cellsAcross"/> cells along its
    /// longest side. Returns the mesh itself when simplifying would not save a quarter of its triangles or
    /// would leave almost nothing of it.
    /// </summary>
    public static Mesh Cluster(Mesh mesh, int cellsAcross)
    {
        var b = mesh.Bounds;
        var size = b.Extents * 2f;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (cellsAcross < 1 || longest <= 0f || mesh.Indices.Length < 12) return mesh;
        float cell = longest / cellsAcross;
        var min = b.Center - b.Extents;

        var clusterOf = new int[mesh.Vertices.Length];
        var cellIndex = new Dictionary<(int, int, int), int>();
        var sums = new List<Vec3>();
        var counts = new List<int>();
        var firsts = new List<int>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = (mesh.Vertices[i] - min) / cell;
            var key = ((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));
            if (!cellIndex.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cellIndex[key] = c;
                sums.Add(Vec3.Zero);
                counts.Add(0);
                firsts.Add(i);
            }
            sums[c] += mesh.Vertices[i];
            counts[c]++;
            clusterOf[i] = c;
        }

        var indices = new List<int>(mesh.Indices.Length / 2);
        var normals = new Vec3[sums.Count];
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = clusterOf[mesh.Indices[t]], c1 = clusterOf[mesh.Indices[t + 1]], c2 = clusterOf[mesh.Indices[t + 2]];
            if (a == c1 || a == c2 || c1 == c2) continue;
            indices.Add(a); indices.Add(c1); indices.Add(c2);
        }
        int before = mesh.Indices.Length / 3, after = indices.Count / 3;
        if (after > before * 3 / 4 || after < Math.Min(4, before)) return mesh;

        var positions = new Vec3[sums.Count];
        var colors = new Rgba[sums.Count];
        bool hasColors = mesh.Colors.Length == mesh.Vertices.Length;
        for (int c = 0; c < sums.Count; c++)
        {
            positions[c] = sums[c] / counts[c];
            if (hasColors) colors[c] = mesh.Colors[firsts[c]];
        }
        for (int t = 0; t < indices.Count; t += 3)
        {
            var n = Vec3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
            for (int k = 0; k < 3; k++) if (normals[indices[t + k]] == Vec3.Zero) normals[indices[t + k]] = n;
        }
        for (int c = 0; c < normals.Length; c++) normals[c] = normals[c] == Vec3.Zero ? Vec3.UnitY : Vec3.Normalize(normals[c]);

        var result = new Mesh
        {
            Name = mesh.Name + " (far)",
            Vertices = positions,
            Normals = normals,
            Colors = hasColors ? colors : Array.Empty<Rgba>(),
            Indices = indices.ToArray(),
        };
        result.MarkChanged();
        return result;
    }
}
