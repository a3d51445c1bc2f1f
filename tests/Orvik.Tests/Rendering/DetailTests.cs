using Orvik.Game.Content.World;

namespace Orvik.Tests.Rendering;

/// <summary>The coarse copies far views draw, and the shared corners of the world's meshes.</summary>
public class DetailTests
{
    [Fact]
    public void A_far_copy_keeps_the_shape_and_colours_with_far_fewer_triangles_and_a_simple_mesh_stays_itself()
    {
        var fine = MeshBuilder.Grid(4f, 4f, 40, 40, (x, z) => 0.3f * MathF.Sin(x) * MathF.Cos(z), (x, y, z) => x < 0 ? Rgba.Red : Rgba.Blue);
        var far = MeshSimplifier.Cluster(fine, 5);
        Assert.NotSame(fine, far);
        Assert.True(far.TriangleCount * 4 < fine.TriangleCount, $"{far.TriangleCount} of {fine.TriangleCount} triangles");
        Assert.True(far.TriangleCount >= 8);
        // The same box (within a cell) and only the mesh's own colours.
        Assert.True(Vec3.Distance(fine.Bounds.Extents, far.Bounds.Extents) < 0.9f);
        Assert.All(far.Colors, c => Assert.True(c == Rgba.Red || c == Rgba.Blue));
        Assert.All(far.Indices, i => Assert.InRange(i, 0, far.Vertices.Length - 1));

        var box = MeshBuilder.Box(1, 1, 1);
        Assert.Same(box, MeshSimplifier.Cluster(box, 5)); // twelve triangles: nothing to save
        Assert.Same(MeshSimplifier.Far(fine), MeshSimplifier.Far(fine)); // made once
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(30f, true)]
    public void Figures_past_the_detail_distance_are_marked_for_their_far_copies(float z, bool far)
    {
        var f = new RenderFixture();
        var e = new Entity("figure");
        e.Node.Position = new Vec3(0, 0, z);
        var skin = e.AddComponent<SkinnedMeshRenderer>();
        skin.Parts.Add(new SkinPart { Bone = e.Node, Mesh = MeshBuilder.Box(1, 2, 1) });
        f.Host.Step();
        var view = f.Render.ViewOf(f.Main)!;
        Assert.Equal(new[] { far }, view.SkinnedFar);
    }

    [Fact]
    public void World_meshes_share_corners_only_between_faces_of_one_colour_turned_the_same_side()
    {
        var b = new LowPolyBuilder();
        // A green square (two triangles sharing an edge), a red triangle on the same corner, and a green
        // triangle on the same corner facing down.
        b.Quad(new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1), new Vec3(1, 0, 0), Rgba.Green);
        b.Tri(new Vec3(0, 0, 0), new Vec3(-1, 0, 1), new Vec3(0, 0, 1), Rgba.Red);
        b.Tri(new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), Rgba.Green);
        var m = b.ToMesh("test");
        Assert.Equal(4, m.TriangleCount);
        // Square: 4 corners; red: 3 of its own; the downward green one: 3 of its own.
        Assert.Equal(10, m.Vertices.Length);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var face = Vec3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            for (int k = 0; k < 3; k++) Assert.True(Vec3.Dot(face, m.Normals[m.Indices[t + k]]) > 0f);
        }
    }

    [Fact]
    public void The_simple_sea_comes_in_pieces_that_cover_every_water_point_and_skip_dry_land()
    {
        var map = WorldLayout.Map;
        var pieces = IslandSea.SimplePieces(map);
        Assert.Equal("SeaSimple_Skirt", pieces[^1].Name);
        Assert.True(pieces.Length > 10);
        Assert.True(pieces.Sum(p => p.TriangleCount) < 25_000);
        bool Covered(float x, float z)
        {
            foreach (var p in pieces[..^1])
                for (int t = 0; t < p.Indices.Length; t += 3)
                {
                    var a = p.Vertices[p.Indices[t]]; var b = p.Vertices[p.Indices[t + 1]]; var c = p.Vertices[p.Indices[t + 2]];
                    float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
                    float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                    if (x >= minX && x <= maxX && z >= minZ && z <= maxZ) return true;
                }
            return false;
        }
        var rand = new Random(5);
        int water = 0;
        for (int i = 0; i < 400; i++)
        {
            float x = (float)(rand.NextDouble() * 780 - 390), z = (float)(rand.NextDouble() * 780 - 390);
            if (map.HeightAt(x, z) >= IslandMap.SeaLevel) continue;
            water++;
            Assert.True(Covered(x, z), $"water at ({x:F1}, {z:F1}) has no sea over it");
        }
        Assert.True(water > 50);
        Assert.False(Covered(WorldLayout.StartPosition.X, WorldLayout.StartPosition.Z)); // the meadow at the start is dry
    }
}
