using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Collects flat-shaded triangles (the face normal, one colour) into meshes, with a placement applied to
/// everything added. Triangles are given clockwise seen from their front. The meshes share the corners
/// where faces meet with the same colour; draw them with a flat material.
/// </summary>
public sealed class LowPolyBuilder
{
    /// <summary>One renderer chunk holds fewer vertices than this (16-bit indices).</summary>
    public const int MaxVertices = 65_535;

    readonly List<Vec3> vertices = new();
    readonly List<Vec3> normals = new();
    readonly List<Rgba> colors = new();

    /// <summary>Applied to every point added.</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;
    public int TriangleCount => vertices.Count / 3;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        Placement = Matrix4x4.Identity;
    }

    /// <summary>Adds triangle (a, b, c), clockwise seen from its front.</summary>
    public void Tri(Vec3 a, Vec3 b, Vec3 c, Rgba color)
    {
        a = Vec3.Transform(a, Placement);
        b = Vec3.Transform(b, Placement);
        c = Vec3.Transform(c, Placement);
        var n = Vec3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
    }

    /// <summary>Adds a triangle turned so that its front faces along <paramref name="outward"/> (local frame).</summary>
    public void TriFacing(Vec3 a, Vec3 b, Vec3 c, Vec3 outward, Rgba color)
    {
        if (Vec3.Dot(Vec3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        Tri(a, b, c, color);
    }

    /// <summary>Adds quad (a, b, c, d) given clockwise seen from its front, as two triangles.</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Rgba color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    /// <summary>
    /// A tapered prism around the up axis from <paramref name="y0"/> to <paramref name="y1"/>, radii
    /// <paramref name="r0"/> below and <paramref name="r1"/> above (r1 = 0 gives a cone). Caps optional.
    /// </summary>
    public void Frustum(int sides, float y0, float r0, float y1, float r1, Rgba side, Rgba? bottom = null, Rgba? top = null, float twist = 0f)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = (s / (float)sides) * MathF.PI * 2f, a1 = ((s + 1) / (float)sides) * MathF.PI * 2f;
            var d0 = new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var e0 = new Vec3(MathF.Cos(a0 + twist), 0f, MathF.Sin(a0 + twist));
            var e1 = new Vec3(MathF.Cos(a1 + twist), 0f, MathF.Sin(a1 + twist));
            var b0 = d0 * r0 + new Vec3(0, y0, 0);
            var b1 = d1 * r0 + new Vec3(0, y0, 0);
            var t0 = e0 * r1 + new Vec3(0, y1, 0);
            var t1 = e1 * r1 + new Vec3(0, y1, 0);
            var outward = (d0 + d1) * 0.5f;
            if (r1 <= 1e-4f) TriFacing(b0, b1, new Vec3(0, y1, 0), outward, side);
            else
            {
                TriFacing(b0, b1, t1, outward, side);
                TriFacing(b0, t1, t0, outward, side);
            }
            if (bottom is { } bc) TriFacing(new Vec3(0, y0, 0), b0, b1, -Vec3.UnitY, bc);
            if (top is { } tc && r1 > 1e-4f) TriFacing(new Vec3(0, y1, 0), t0, t1, Vec3.UnitY, tc);
        }
    }

    static readonly Vec3[] icoVerts = BuildIcoVerts();
    static readonly int[] icoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
        1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
        4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    static Vec3[] BuildIcoVerts()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vec3(-1, t, 0), new Vec3(1, t, 0), new Vec3(-1, -t, 0), new Vec3(1, -t, 0),
            new Vec3(0, -1, t), new Vec3(0, 1, t), new Vec3(0, -1, -t), new Vec3(0, 1, -t),
            new Vec3(t, 0, -1), new Vec3(t, 0, 1), new Vec3(-t, 0, -1), new Vec3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vec3.Normalize(v[i]);
        return v;
    }

    /// <summary>
    /// A lumpy blob: an icosahedron of radius <paramref name="radius"/> around <paramref name="centre"/>,
    /// squashed by <paramref name="squash"/> in height, each corner pushed in or out by up to
    /// <paramref name="lumps"/> (seeded by <paramref name="seed"/>), coloured by <paramref name="color"/> with a lit top.
    /// </summary>
    public void Blob(Vec3 centre, float radius, float squash, float lumps, int seed, Rgba color, Rgba? topColor = null)
    {
        Span<Vec3> p = stackalloc Vec3[12];
        for (int i = 0; i < 12; i++)
        {
            float k = 1f + (IslandNoise.Hash01(seed, i, 7) * 2f - 1f) * lumps;
            var d = icoVerts[i];
            p[i] = centre + new Vec3(d.X * radius * k, d.Y * radius * squash * k, d.Z * radius * k);
        }
        for (int f = 0; f < icoFaces.Length; f += 3)
        {
            var a = p[icoFaces[f]];
            var b = p[icoFaces[f + 1]];
            var c = p[icoFaces[f + 2]];
            var mid = (a + b + c) / 3f;
            var col = color;
            if (topColor is { } tc && mid.Y - centre.Y > radius * squash * 0.35f) col = tc;
            float jitter = 0.94f + IslandNoise.Hash01(seed, f, 3) * 0.12f;
            TriFacing(a, b, c, mid - centre, IslandPalette.Shade(col, jitter));
        }
    }

    /// <summary>The collected triangles as a mesh (sequential indices).</summary>
    public Mesh ToMesh(string name)
    {
        if (vertices.Count >= MaxVertices) throw new InvalidOperationException($"{name}: {vertices.Count} vertices do not fit one renderer chunk.");
        // Flat shading takes each face's normal from the surface itself, so corners that agree in place and
        // colour can be one vertex: fewer vertices for the renderer to transform (the first face's normal stays).
        // A corner is shared only between faces turned the same side (their normals less than 90 degrees
        // apart), so every vertex's normal still agrees with the faces that use it.
        var index = new Dictionary<(Vec3, Rgba), int>(vertices.Count);
        var next = new List<int>(vertices.Count); // further vertices at the same place and colour, as a chain
        var shared = new List<int>(vertices.Count);
        var indices = new int[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            var key = (vertices[i], colors[i]);
            int k = index.TryGetValue(key, out int first) ? first : -1;
            int last = -1;
            while (k >= 0 && Vec3.Dot(normals[shared[k]], normals[i]) <= 0f) { last = k; k = next[k]; }
            if (k < 0)
            {
                k = shared.Count;
                shared.Add(i);
                next.Add(-1);
                if (last >= 0) next[last] = k; else index[key] = k;
            }
            indices[i] = k;
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = new Vec3[shared.Count],
            Normals = new Vec3[shared.Count],
            Colors = new Rgba[shared.Count],
            Indices = indices,
        };
        for (int k = 0; k < shared.Count; k++)
        {
            int i = shared[k];
            mesh.Vertices[k] = vertices[i];
            mesh.Normals[k] = normals[i];
            mesh.Colors[k] = colors[i];
        }
        mesh.MarkChanged();
        return mesh;
    }
}
