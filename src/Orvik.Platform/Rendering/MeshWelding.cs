namespace Orvik.Platform;

/// <summary>
/// Meshes with their corners shared. A faceted mesh is built with corners of its own wherever faces differ in
/// colour or normal; a drawing library pays for every corner it is sent, so where the faces' look does not
/// depend on their corners (a depth pass, colours kept per face) the same surface can be sent with each
/// position once.
/// </summary>
public static class MeshWelding
{
    /// <summary>
    /// Each position of <paramref name="mesh"/> once, and its triangles over them in the same order and
    /// winding (triangle t of the result is triangle t of the mesh).
    /// </summary>
    public static (Vec3[] Vertices, int[] Indices) Weld(Mesh mesh)
    {
        var index = new Dictionary<Vec3, int>(mesh.Vertices.Length / 2 + 1);
        var verts = new List<Vec3>(mesh.Vertices.Length / 2 + 1);
        var tris = new int[mesh.Indices.Length];
        for (int k = 0; k < tris.Length; k++)
        {
            var v = mesh.Vertices[mesh.Indices[k]];
            if (!index.TryGetValue(v, out int at))
            {
                at = verts.Count;
                index.Add(v, at);
                verts.Add(v);
            }
            tris[k] = at;
        }
        return (verts.ToArray(), tris);
    }

    /// <summary>
    /// A mesh of shared corners whose faces each have their own colour; each corner also takes the mean colour
    /// of the faces about it, for a renderer that can only colour corners.
    /// </summary>
    public static Mesh FaceColored(string name, Vec3[] vertices, int[] indices, Rgba[] faces)
    {
        var mesh = new Mesh { Name = name, Vertices = vertices, Indices = indices, FaceColors = faces };
        mesh.RecalculateNormals();
        var sum = new System.Numerics.Vector4[vertices.Length];
        var count = new int[vertices.Length];
        for (int f = 0; f < faces.Length; f++)
        {
            var c = new System.Numerics.Vector4(faces[f].R, faces[f].G, faces[f].B, faces[f].A);
            for (int k = 0; k < 3; k++) { sum[indices[f * 3 + k]] += c; count[indices[f * 3 + k]]++; }
        }
        mesh.Colors = new Rgba[vertices.Length];
        for (int v = 0; v < vertices.Length; v++)
        {
            var c = count[v] > 0 ? sum[v] / count[v] : System.Numerics.Vector4.One;
            mesh.Colors[v] = new Rgba(c.X, c.Y, c.Z, c.W);
        }
        mesh.MarkChanged();
        return mesh;
    }
}
