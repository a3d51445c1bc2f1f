/*
 * Checks the shapes the mesh builder makes: their volume, winding, normals, size and colours. A
 * shared table names each solid with its expected volume and tolerance, and Make turns the name
 * into a mesh for two of the tests. Those tests complement each other, one measuring the whole
 * solid by its signed volume and the other examining single triangles. Flat meshes, merged parts
 * and stated sizes have tests of their own.
 */
using System.Numerics;

namespace Orvik.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>Closed primitives centred on the origin, with the volume they should enclose.</summary>
    public static TheoryData<string, float, float> Solids => new()
    {
        { "box", 2 * 3 * 4, 0.001f },
        { "sphere", 4f / 3f * MathF.PI, 0.08f },          // faceted: a little less than the true ball
        { "cylinder", MathF.PI * 0.25f * 2f, 0.05f },
        { "cone", MathF.PI * 0.25f * 2f / 3f, 0.05f },
        { "capsule", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f, 0.08f },
        { "mirrored merge", 2 * 3 * 4 + 4f / 3f * MathF.PI, 0.08f },
    };

    static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(2, 3, 4),
        "sphere" => MeshBuilder.Sphere(1f, 16, 12),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 24),
        "cone" => MeshBuilder.Cone(0.5f, 2f, 24),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 24, 6),
        // A box and a sphere merged side by side, the sphere through a mirroring placement.
        "mirrored merge" => new MeshBuilder()
            .Add(MeshBuilder.Box(2, 3, 4), Matrix4x4.CreateTranslation(-5, 0, 0), Rgba.White)
            .Add(MeshBuilder.Sphere(1f, 16, 12), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Rgba.White)
            .Build(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Signed volume by the divergence theorem: positive only when every face is wound clockwise from outside.</summary>
    static float SignedVolume(Mesh m)
    {
        // Triangles facing the origin add negative amounts that cancel the excess of the others,
        // so the sum is the enclosed volume if the mesh is closed. It is kept in double to limit
        // rounding over many small terms.
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // With normal = cross(b - a, c - a) pointing out, each triangle adds dot(a, cross(b, c)) / 6.
            v += Vec3.Dot(a, Vec3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_and_wound_clockwise_from_outside(string name, float volume, float tolerance)
    {
        var m = Make(name);
        // The tolerance is a share of the volume plus a small constant, so the box may differ from
        // 24 by 0.025. If the mirrored sphere kept its reversed winding, the merge would give
        // about 24 - 4.2 = 19.8 instead of 28.2.
        Assert.Equal(volume, SignedVolume(m), volume * tolerance + 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Face_normals_point_outwards_and_agree_with_the_vertex_normals(string name, float volume, float tolerance)
    {
        // The shared table supplies these two values, but this test has no use for them.
        _ = volume; _ = tolerance;
        var m = Make(name);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            var a = m.Vertices[ia]; var b = m.Vertices[ib]; var c = m.Vertices[ic];
            var n = Vec3.Normalize(Vec3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            // Each part is convex about its own centre (the merge has two parts, at x = -5 and x = +5).
            var centre = name == "mirrored merge" ? new Vec3(centroid.X < 0 ? -5 : 5, 0, 0) : Vec3.Zero;
            // On a convex part an outward normal points away from the centre, so a single flipped
            // triangle is found by number.
            Assert.True(Vec3.Dot(n, centroid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
            // Smooth normals lean away from their faces, so the limit is lenient: with unit
            // normals, 0.2 allows about 78 degrees.
            foreach (int k in new[] { ia, ib, ic })
                Assert.True(Vec3.Dot(n, m.Normals[k]) > 0.2f, $"{name}: vertex normal {k} disagrees with its face");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    public void Planes_and_grids_face_up_and_span_their_size(int cellsX, int cellsZ)
    {
        var plane = MeshBuilder.Plane(10, 6, cellsX, cellsZ);
        // A slope of 0.1 along a length of 10 rises by 1, the height expected of the hills below.
        var hills = MeshBuilder.Grid(10, 6, cellsX, cellsZ, (x, z) => 0.1f * x);
        foreach (var m in new[] { plane, hills })
        {
            Assert.Equal(cellsX * cellsZ * 2, m.TriangleCount);
            Assert.Equal(new Vec3(10, m == plane ? 0 : 1, 6), m.Bounds.Size);
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
                // Checks the winding itself, which the stored normals could hide if they were set
                // separately.
                Assert.True(Vec3.Cross(b - a, c - a).Y > 0);
            }
            // The slope's normal has Y = 1 / sqrt(1.01), about 0.995, so the limit leaves room for
            // both meshes.
            Assert.All(m.Normals, n => Assert.True(n.Y > 0.9f));
        }
    }

    [Fact]
    public void Merging_places_parts_tints_them_and_keeps_normals_square_to_stretched_faces()
    {
        // A box sheared by a non-uniform scale after a rotation: normals must follow the inverse transpose.
        var place = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(3, 1, 1) * Matrix4x4.CreateTranslation(0, 2, 0);
        // The matrices apply left to right: turn, stretch along X, then lift by 2.
        var m = new MeshBuilder()
            .Add(MeshBuilder.Box(1, 1, 1), place, new Rgba(1, 0, 0, 1))
            .AddTriangle(new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 0), Rgba.Green)
            .Build();
        // The box has 24 corners, four for each of its six faces so that normals stay flat, and
        // the loose triangle adds three.
        Assert.Equal(24 + 3, m.Vertices.Length);
        Assert.Equal(new Rgba(1, 0, 0, 1), m.Colors[0]);
        Assert.Equal(Rgba.Green, m.Colors[^1]);
        Assert.Equal(Vec3.UnitY, m.Normals[^1]);
        // The first 36 indices are the box's twelve triangles; the added triangle comes after
        // them.
        for (int i = 0; i < 36; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]];
            // A face turned to normal (1, 0, 1) has the edge (1, 0, -1), stretched to (3, 0, -1).
            // The inverse transpose gives (1/3, 0, 1), whose dot product with it is 0, while
            // stretching the normal like a point gives (3, 0, 1) and 8.
            Assert.Equal(0f, Vec3.Dot(n, Vec3.Normalize(b - a)), 4);
            Assert.Equal(0f, Vec3.Dot(n, Vec3.Normalize(c - a)), 4);
            Assert.True(Vec3.Dot(n, Vec3.Cross(b - a, c - a)) > 0);
        }
        // The unit box centred at height 2 reaches 2.5, and the loose triangle at height 0 sets
        // the minimum.
        Assert.Equal(2.5f, m.Bounds.Max.Y, 4);
        Assert.Equal(0f, m.Bounds.Min.Y, 4);
    }

    [Fact]
    public void Primitives_have_their_stated_size()
    {
        Assert.Equal(new Vec3(2, 3, 4), MeshBuilder.Box(2, 3, 4).Bounds.Size);
        Assert.Equal(new Vec3(1, 2, 1), MeshBuilder.Cylinder(0.5f, 2f, 16).Bounds.Size);
        // The stated height includes both round caps: with radius 0.5 the straight part is 1 long.
        Assert.Equal(2f, MeshBuilder.Capsule(0.5f, 2f).Bounds.Size.Y, 4);
        // A cone of height 1 centred on the origin has its tip at 0.5, hence the doubling.
        Assert.Equal(1f, MeshBuilder.Cone(0.5f, 1f).Bounds.Max.Y * 2, 4);
        Assert.Equal(Vec3.Zero, MeshBuilder.Sphere(1f).Bounds.Center);
    }
}
