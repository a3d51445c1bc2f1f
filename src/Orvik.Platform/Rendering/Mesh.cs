namespace Orvik.Platform;

/// <summary>
/// Triangle mesh data in our left-handed frame. Triangles are wound clockwise seen from their front side,
/// so a face's normal is cross(b - a, c - a). Renderers upload it and re-upload when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vec3[] Vertices = Array.Empty<Vec3>();
    public Vec3[] Normals = Array.Empty<Vec3>();
    /// <summary>Per-vertex colours (empty: white).</summary>
    public Rgba[] Colors = Array.Empty<Rgba>();
    /// <summary>
    /// Per-triangle colours (empty: none). A renderer that can draws each face in its own colour, so faces
    /// may share their corners and still be coloured one by one; <see cref="Colors"/> stays the fallback.
    /// </summary>
    public Rgba[] FaceColors = Array.Empty<Rgba>();
    /// <summary>Texture coordinates (empty: none).</summary>
    public Vec2[] UVs = Array.Empty<Vec2>();
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices = Array.Empty<int>();
    /// <summary>Per-vertex bone index for rigidly skinned meshes (empty: not skinned).</summary>
    public int[] BoneIndices = Array.Empty<int>();
    public Bounds Bounds;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var f = Vec3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizedOrZero(n[i]);
        Normals = n;
    }
}
