using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// The simple solids figures are made of: boxes, capsules and spheres centred on their origin (capsules
/// along Y). Meshes of the same size are made once and shared.
/// </summary>
internal static class FigureMeshes
{
    static readonly Dictionary<(int kind, Vec3 size), Mesh> cache = new();
    static readonly object gate = new();

    public static Mesh Box(Vec3 size) => Get(0, size, () => BuildBox(size));
    public static Mesh Box(float x, float y, float z) => Box(new Vec3(x, y, z));

    /// <summary>A capsule along Y: <paramref name="length"/> is the straight part between the two half-spheres.</summary>
    public static Mesh Capsule(float radius, float length) => Get(1, new Vec3(radius, length, 0), () => BuildCapsule(radius, length, 12, 4));

    public static Mesh Sphere(float radius) => Get(2, new Vec3(radius, 0, 0), () => BuildCapsule(radius, 0f, 12, 6));

    static Mesh Get(int kind, Vec3 size, Func<Mesh> build)
    {
        lock (gate)
        {
            if (cache.TryGetValue((kind, size), out var m)) return m;
            m = build();
            cache[(kind, size)] = m;
            return m;
        }
    }

    static Mesh BuildBox(Vec3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vec3>();
        var normals = new List<Vec3>();
        var idx = new List<int>();
        void Face(Vec3 n, Vec3 u, Vec3 v)
        {
            // Corners of the face with outward normal n, spanned by the half-axes u and v.
            var c = n;
            int b = verts.Count;
            verts.Add(c - u - v); verts.Add(c - u + v); verts.Add(c + u + v); verts.Add(c + u - v);
            for (int i = 0; i < 4; i++) normals.Add(Vec3.Normalize(n));
            idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
            idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
        }
        Face(new Vec3(h.X, 0, 0), new Vec3(0, h.Y, 0), new Vec3(0, 0, h.Z));
        Face(new Vec3(-h.X, 0, 0), new Vec3(0, h.Y, 0), new Vec3(0, 0, h.Z));
        Face(new Vec3(0, h.Y, 0), new Vec3(h.X, 0, 0), new Vec3(0, 0, h.Z));
        Face(new Vec3(0, -h.Y, 0), new Vec3(h.X, 0, 0), new Vec3(0, 0, h.Z));
        Face(new Vec3(0, 0, h.Z), new Vec3(h.X, 0, 0), new Vec3(0, h.Y, 0));
        Face(new Vec3(0, 0, -h.Z), new Vec3(h.X, 0, 0), new Vec3(0, h.Y, 0));
        return Finish($"box {size.X:F2}x{size.Y:F2}x{size.Z:F2}", verts, normals, idx);
    }

    static Mesh BuildCapsule(float radius, float length, int segments, int ringsPerCap)
    {
        var verts = new List<Vec3>();
        var normals = new List<Vec3>();
        var idx = new List<int>();
        float half = length * 0.5f;
        // Rings from the top pole to the bottom pole; the two equator rings are split by the straight part.
        var rings = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float a = MathF.PI * 0.5f * (1f - i / (float)ringsPerCap); // 90 deg at the pole down to 0 at the equator
            rings.Add((half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float a = -MathF.PI * 0.5f * (i / (float)ringsPerCap);
            rings.Add((-half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        int cols = segments + 1;
        foreach (var (y, r, ny) in rings)
        {
            float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(t), cz = MathF.Sin(t);
                verts.Add(new Vec3(r * cx, y, r * cz));
                normals.Add(Vec3.Normalize(new Vec3(nr * cx, ny, nr * cz) + new Vec3(0, 1e-6f, 0)));
            }
        }
        for (int ring = 0; ring < rings.Count - 1; ring++)
            for (int s = 0; s < segments; s++)
            {
                int a = ring * cols + s, b = a + 1, c = a + cols, d = c + 1;
                idx.Add(a); idx.Add(b); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(c);
            }
        return Finish(length > 0 ? $"capsule r{radius:F2} l{length:F2}" : $"sphere r{radius:F2}", verts, normals, idx);
    }

    /// <summary>Winds every triangle so that it faces along its vertices' normals (clockwise seen from the front).</summary>
    static Mesh Finish(string name, List<Vec3> verts, List<Vec3> normals, List<int> idx)
    {
        var tris = idx.ToArray();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            var n = normals[tris[i]] + normals[tris[i + 1]] + normals[tris[i + 2]];
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), n) < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var m = new Mesh { Name = name, Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = tris };
        m.MarkChanged();
        return m;
    }
}
