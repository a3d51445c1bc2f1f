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
        // The grid has 40 * 40 * 2 = 3200 triangles, so the copy must have fewer than 800.
        Assert.True(far.TriangleCount * 4 < fine.TriangleCount, $"{far.TriangleCount} of {fine.TriangleCount} triangles");
        Assert.True(far.TriangleCount >= 8);
        // The same box (within a cell) and only the mesh's own colours.
        Assert.True(Vec3.Distance(fine.Bounds.Extents, far.Bounds.Extents) < 0.9f);
        // Corners merged across the red and blue border must take one of the two colours, as a
        // blend would match neither.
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
        // The view is filled by a step, so the figure and its part must be in place before it.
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
        // This one faces up like the square, so colour alone keeps its corners apart.
        b.Tri(new Vec3(0, 0, 0), new Vec3(-1, 0, 1), new Vec3(0, 0, 1), Rgba.Red);
        // Here the colour matches but the winding gives cross((1,0,0), (0,0,1)) = (0,-1,0), so the
        // direction keeps the corners apart.
        b.Tri(new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), Rgba.Green);
        var m = b.ToMesh("test");
        Assert.Equal(4, m.TriangleCount);
        // Square: 4 corners; red: 3 of its own; the downward green one: 3 of its own.
        Assert.Equal(10, m.Vertices.Length);
        // Sharing must not leave a corner with a normal from the other side. The cross product
        // stays unnormalised because just its sign matters.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var face = Vec3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            for (int k = 0; k < 3; k++) Assert.True(Vec3.Dot(face, m.Normals[m.Indices[t + k]]) > 0f);
        }
    }

    /// <summary>A strip of <paramref name="cells"/> square cells, each face its own colour (what the builder cannot share).</summary>
    static Mesh Patchwork(int cells)
    {
        var b = new LowPolyBuilder();
        static Vec3 At(int x, int z) => new(x, 0.1f * x * z, z);
        for (int i = 0; i < cells; i++)
        {
            var c0 = new Rgba(0.1f * i, 0.5f, 0.2f);
            var c1 = new Rgba(0.1f * i, 0.2f, 0.5f);
            b.Tri(At(i, 0), At(i, 1), At(i + 1, 0), c0);
            b.Tri(At(i, 1), At(i + 1, 1), At(i + 1, 0), c1);
        }
        return b.ToMesh("patchwork");
    }

    [Fact]
    public void Welded_positions_keep_every_face_in_place_and_winding_with_each_position_once()
    {
        var split = Patchwork(6);
        var (verts, indices) = MeshWelding.Weld(split);
        // Two rows of seven corners, where the builder kept three of every face's own (their colours differ).
        Assert.Equal(14, verts.Length);
        Assert.Equal(split.Indices.Length, indices.Length);
        for (int k = 0; k < indices.Length; k++) Assert.Equal(split.Vertices[split.Indices[k]], verts[indices[k]]);

        // Face colours over those corners: each corner's own colour, for a renderer without face colours, is
        // the mean of the faces about it.
        var faces = Enumerable.Range(0, split.TriangleCount).Select(t => split.Colors[split.Indices[t * 3]]).ToArray();
        var colored = MeshWelding.FaceColored("patchwork", verts, indices, faces);
        Assert.Equal(faces, colored.FaceColors);
        Assert.Equal(verts.Length, colored.Colors.Length);
        int corner = indices[0];
        var about = Enumerable.Range(0, faces.Length).Where(t => indices.Skip(t * 3).Take(3).Contains(corner)).Select(t => faces[t]).ToList();
        Assert.True(MathF.Abs(about.Average(c => c.G) - colored.Colors[corner].G) < 1e-5f);

        // A mesh whose corners are shared already, and an empty one, come back as they are.
        var square = new LowPolyBuilder();
        square.Quad(new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1), new Vec3(1, 0, 0), Rgba.Green);
        Assert.Equal(4, MeshWelding.Weld(square.ToMesh("square")).Vertices.Length);
        Assert.Empty(MeshWelding.Weld(new Mesh()).Vertices);
    }

    [Fact]
    public void A_ground_chunk_shares_its_corners_follows_the_height_and_colours_each_face_as_its_own()
    {
        var map = WorldLayout.Map;
        int n = IslandMap.CellsPerChunk;
        var chunk = IslandMeshes.TerrainChunk(map, 3, 4);
        Assert.Equal((n + 1) * (n + 1), chunk.Vertices.Length);
        Assert.Equal(2 * n * n, chunk.TriangleCount);
        Assert.Equal(chunk.TriangleCount, chunk.FaceColors.Length);
        Assert.Equal(chunk.Vertices.Length, chunk.Colors.Length);
        int differing = 0;
        for (int t = 0; t < chunk.TriangleCount; t++)
        {
            var a = chunk.Vertices[chunk.Indices[t * 3]];
            var b = chunk.Vertices[chunk.Indices[t * 3 + 1]];
            var c = chunk.Vertices[chunk.Indices[t * 3 + 2]];
            var face = Vec3.Cross(b - a, c - a);
            Assert.True(face.Y > 0f, "ground faces face up");
            var mid = (a + b + c) / 3f;
            Assert.True(MathF.Abs(map.HeightAt(mid.X, mid.Z) - mid.Y) < 1e-3f, $"face {t} lies off the ground's height");
            if (t > 0 && chunk.FaceColors[t] != chunk.FaceColors[t - 1]) differing++;
        }
        // Neighbouring faces keep their own shades (the ground's jitter), which shared corners alone would lose.
        Assert.True(differing > chunk.TriangleCount / 2, $"{differing} of {chunk.TriangleCount} faces differ from the one before");
    }

    [Fact]
    public void The_simple_sea_comes_in_pieces_that_cover_every_water_point_and_skip_dry_land()
    {
        var map = WorldLayout.Map;
        var pieces = IslandSea.SimplePieces(map);
        Assert.Equal("SeaSimple_Skirt", pieces[^1].Name);
        Assert.True(pieces.Length > 10);
        Assert.True(pieces.Sum(p => p.TriangleCount) < 25_000);
        // Tests a point against the X/Z bounding rectangle of each triangle, edges included, and
        // ignores height.
        bool Covered(float x, float z)
        {
            // The last piece is the skirt, left out so that it cannot count as cover for a point.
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
        // The fixed seed gives the same 400 points on each run, spread from -390 to 390 on both
        // axes.
        var rand = new Random(5);
        int water = 0;
        for (int i = 0; i < 400; i++)
        {
            float x = (float)(rand.NextDouble() * 780 - 390), z = (float)(rand.NextDouble() * 780 - 390);
            if (map.HeightAt(x, z) >= IslandMap.SeaLevel) continue;
            water++;
            Assert.True(Covered(x, z), $"water at ({x:F1}, {z:F1}) has no sea over it");
        }
        // Without this the loop could pass by finding hardly any water to test.
        Assert.True(water > 50);
        Assert.False(Covered(WorldLayout.StartPosition.X, WorldLayout.StartPosition.Z)); // the meadow at the start is dry
    }
}
