using System.Numerics;

namespace Orvik.Platform;

/// <summary>
/// Procedural meshes for low-poly content: boxes, spheres, cylinders, cones, capsules and height grids,
/// and a builder that merges such parts, each with its own placement and colour, into one mesh.
/// Every primitive is centred on the origin with Y as its axis, and wound clockwise seen from outside
/// (the face normal cross(b - a, c - a) points outwards).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vec3> vertices = new();
    readonly List<Vec3> normals = new();
    readonly List<Rgba> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;
    public int TriangleCount => indices.Count / 3;

    // ---------------------------------------------------------------- merging

    /// <summary>Adds a copy of <paramref name="part"/> placed by <paramref name="transform"/>, its colours multiplied by <paramref name="color"/>.</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Rgba color)
    {
        int baseIndex = vertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool hasNormals = part.Normals.Length == part.Vertices.Length;
        bool hasColors = part.Colors.Length == part.Vertices.Length;
        for (int i = 0; i < part.Vertices.Length; i++)
        {
            vertices.Add(Vec3.Transform(part.Vertices[i], transform));
            normals.Add(hasNormals ? MathX.NormalizedOrZero(Vec3.TransformNormal(part.Normals[i], normalMatrix)) : Vec3.Zero);
            var c = hasColors ? part.Colors[i] : Rgba.White;
            colors.Add(new Rgba(c.R * color.R, c.G * color.G, c.B * color.B, c.A * color.A));
        }
        // A mirroring placement turns clockwise triangles anticlockwise: swap two corners to keep the fronts outside.
        bool mirrored = transform.GetDeterminant() < 0f;
        var src = part.Indices;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            indices.Add(baseIndex + src[i]);
            indices.Add(baseIndex + (mirrored ? src[i + 2] : src[i + 1]));
            indices.Add(baseIndex + (mirrored ? src[i + 1] : src[i + 2]));
        }
        return this;
    }

    /// <summary>Adds a part at a position, rotation and scale.</summary>
    public MeshBuilder Add(Mesh part, Vec3 position, Quat rotation, Vec3 scale, Rgba color)
        => Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(Mesh part, Vec3 position, Rgba color) => Add(part, Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder AddBox(Vec3 center, Vec3 size, Rgba color, Quat? rotation = null)
        => Add(Box(size), center, rotation ?? Quat.Identity, Vec3.One, color);

    public MeshBuilder AddSphere(Vec3 center, float radius, Rgba color, int segments = 10, int rings = 6)
        => Add(Sphere(radius, segments, rings), center, color);

    public MeshBuilder AddCylinder(Vec3 center, float radius, float height, Rgba color, Quat? rotation = null, int segments = 10)
        => Add(Cylinder(radius, height, segments), center, rotation ?? Quat.Identity, Vec3.One, color);

    public MeshBuilder AddCone(Vec3 center, float radius, float height, Rgba color, Quat? rotation = null, int segments = 10)
        => Add(Cone(radius, height, segments), center, rotation ?? Quat.Identity, Vec3.One, color);

    public MeshBuilder AddCapsule(Vec3 center, float radius, float height, Rgba color, Quat? rotation = null, int segments = 10)
        => Add(Capsule(radius, height, segments), center, rotation ?? Quat.Identity, Vec3.One, color);

    /// <summary>A triangle given clockwise as seen from its front, with its face normal.</summary>
    public MeshBuilder AddTriangle(Vec3 a, Vec3 b, Vec3 c, Rgba color)
    {
        var n = MathX.NormalizedOrZero(Vec3.Cross(b - a, c - a));
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        return this;
    }

    /// <summary>A flat four-cornered face, corners clockwise as seen from its front.</summary>
    public MeshBuilder AddQuad(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, Rgba color)
    {
        var n = MathX.NormalizedOrZero(Vec3.Cross(p1 - p0, p2 - p0));
        int i = vertices.Count;
        vertices.Add(p0); vertices.Add(p1); vertices.Add(p2); vertices.Add(p3);
        for (int k = 0; k < 4; k++) { normals.Add(n); colors.Add(color); }
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
        return this;
    }

    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    // ---------------------------------------------------------------- primitives

    /// <summary>A box of the given full size; each face has its own four corners and normal.</summary>
    public static Mesh Box(Vec3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        Face(b, new Vec3(h.X, 0, 0), Vec3.UnitX, Vec3.UnitY, h.Z, h.Y);
        Face(b, new Vec3(-h.X, 0, 0), -Vec3.UnitX, Vec3.UnitY, h.Z, h.Y);
        Face(b, new Vec3(0, h.Y, 0), Vec3.UnitY, Vec3.UnitZ, h.X, h.Z);
        Face(b, new Vec3(0, -h.Y, 0), -Vec3.UnitY, Vec3.UnitZ, h.X, h.Z);
        Face(b, new Vec3(0, 0, h.Z), Vec3.UnitZ, Vec3.UnitY, h.X, h.Y);
        Face(b, new Vec3(0, 0, -h.Z), -Vec3.UnitZ, Vec3.UnitY, h.X, h.Y);
        return b.Build("Box");

        // Corners c -/+ u -/+ v with u = n x v run clockwise seen from the side n points to.
        static void Face(MeshBuilder b, Vec3 c, Vec3 n, Vec3 v, float hu, float hv)
        {
            var u = Vec3.Cross(n, v) * hu;
            v *= hv;
            b.AddQuad(c - u - v, c - u + v, c + u + v, c + u - v, Rgba.White);
        }
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vec3(x, y, z));

    /// <summary>A sphere of <paramref name="rings"/> bands of <paramref name="segments"/> quads, smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        rings = Math.Max(2, rings);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new ProfilePoint(radius * MathF.Cos(t), radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, segments);
        return b.Build("Sphere");
    }

    /// <summary>A cylinder standing on Y, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        float h = height * 0.5f;
        var b = new MeshBuilder();
        b.Lathe(new[] { new ProfilePoint(0, -h, 0, -1), new ProfilePoint(radius, -h, 0, -1) }, segments);
        b.Lathe(new[] { new ProfilePoint(radius, -h, 1, 0), new ProfilePoint(radius, h, 1, 0) }, segments);
        b.Lathe(new[] { new ProfilePoint(radius, h, 0, 1), new ProfilePoint(0, h, 0, 1) }, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A cone standing on Y: the base disc at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        float h = height * 0.5f;
        var side = Vector2.Normalize(new Vector2(height, radius));
        var b = new MeshBuilder();
        b.Lathe(new[] { new ProfilePoint(0, -h, 0, -1), new ProfilePoint(radius, -h, 0, -1) }, segments);
        b.Lathe(new[] { new ProfilePoint(radius, -h, side.X, side.Y), new ProfilePoint(0, h, side.X, side.Y) }, segments);
        return b.Build("Cone");
    }

    /// <summary>A capsule standing on Y of full <paramref name="height"/> (at least two radii), hemispherical ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        float straight = MathF.Max(0f, height * 0.5f - radius);
        capRings = Math.Max(1, capRings);
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= capRings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new ProfilePoint(radius * MathF.Cos(t), -straight + radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2 * i / capRings;
            profile.Add(new ProfilePoint(radius * MathF.Cos(t), straight + radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, segments);
        return b.Build("Capsule");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1)
        => Grid(sizeX, sizeZ, cellsX, cellsZ, null, null);

    /// <summary>
    /// A height grid in the XZ plane centred on the origin, facing +Y: <paramref name="height"/>(x, z) lifts
    /// each corner, <paramref name="color"/>(x, z, y) colours it. Smooth normals; each cell is two triangles.
    /// At most 255 x 255 cells so that one grid fits a 16-bit index buffer.
    /// </summary>
    public static Mesh Grid(float sizeX, float sizeZ, int cellsX, int cellsZ, Func<float, float, float>? height, Func<float, float, float, Rgba>? color = null)
    {
        cellsX = Math.Clamp(cellsX, 1, 255);
        cellsZ = Math.Clamp(cellsZ, 1, 255);
        int w = cellsX + 1;
        var verts = new Vec3[w * (cellsZ + 1)];
        var cols = new Rgba[verts.Length];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float px = -sizeX * 0.5f + sizeX * x / cellsX;
                float pz = -sizeZ * 0.5f + sizeZ * z / cellsZ;
                float py = height?.Invoke(px, pz) ?? 0f;
                verts[z * w + x] = new Vec3(px, py, pz);
                cols[z * w + x] = color?.Invoke(px, pz, py) ?? Rgba.White;
            }
        var idx = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // Corners clockwise seen from above: (x, z), (x, z + 1), (x + 1, z + 1), (x + 1, z).
                int p0 = z * w + x, p1 = (z + 1) * w + x, p2 = (z + 1) * w + x + 1, p3 = z * w + x + 1;
                idx[k++] = p0; idx[k++] = p1; idx[k++] = p2;
                idx[k++] = p0; idx[k++] = p2; idx[k++] = p3;
            }
        var m = new Mesh { Name = "Grid", Vertices = verts, Colors = cols, Indices = idx };
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }

    // ---------------------------------------------------------------- surfaces of revolution

    /// <summary>A point of a profile turned about Y: radius, height, and the outward normal in the (radius, height) plane.</summary>
    readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    /// <summary>
    /// Turns a profile, given from the bottom up around the outside, about the Y axis. Quads run
    /// (lower j, upper j, upper j + 1, lower j + 1) with the angle growing from +X towards +Z, which is
    /// clockwise seen from outside. Triangles that collapse on the axis are left out.
    /// </summary>
    void Lathe(IReadOnlyList<ProfilePoint> profile, int segments)
    {
        segments = Math.Max(3, segments);
        int ring = segments + 1;
        int start = vertices.Count;
        for (int k = 0; k < profile.Count; k++)
        {
            var p = profile[k];
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                vertices.Add(new Vec3(p.R * c, p.Y, p.R * s));
                normals.Add(MathX.NormalizedOrZero(new Vec3(p.NR * c, p.NY, p.NR * s)));
                colors.Add(Rgba.White);
            }
        }
        for (int k = 0; k + 1 < profile.Count; k++)
            for (int j = 0; j < segments; j++)
            {
                int p0 = start + k * ring + j, p1 = start + (k + 1) * ring + j;
                int p2 = p1 + 1, p3 = p0 + 1;
                Tri(p0, p1, p2);
                Tri(p0, p2, p3);
            }

        void Tri(int a, int b, int c)
        {
            var n = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (n.LengthSquared() < 1e-14f) return;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
    }
}
