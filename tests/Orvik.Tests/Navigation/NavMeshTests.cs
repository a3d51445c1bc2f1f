using Orvik.Tests.PhysicsLayer;

namespace Orvik.Tests.Navigation;

/// <summary>Small worlds the mesh is baked from: a 40 by 40 floor at height 0 and what stands on it.</summary>
internal sealed class NavFixture : IDisposable
{
    public readonly PhysicsFixture F = new(frameTime: 1f / 60f);
    public static readonly NavBakeSettings Settings = new() { CellSize = 0.25f, CellHeight = 0.1f };

    public NavFixture() => F.Ground(0f, 40f);

    /// <summary>A static box standing on the floor with its top at <paramref name="top"/>.</summary>
    public Entity Block(float minX, float minZ, float maxX, float maxZ, float top)
        => F.Box("Block", new Vec3((minX + maxX) / 2, top / 2, (minZ + maxZ) / 2), new Vec3(maxX - minX, top, maxZ - minZ));

    public NavMesh Bake(NavBakeSettings? settings = null)
    {
        var mesh = NavMesh.Bake(F.World, settings ?? Settings, Bounds.FromMinMax(new Vec3(-20, -1, -20), new Vec3(20, 10, 20)));
        Orvik.Platform.Navigation.Mesh = mesh;
        return mesh;
    }

    public void Dispose() => F.Dispose();
}

public class NavMeshTests
{
    [Theory]
    [InlineData(10f, 3f, 10f, 3.1f, true, 10f, 0f, 10f)]    // straight above the floor
    [InlineData(10f, 3f, 10f, 2.9f, false, 0f, 0f, 0f)]     // just out of reach
    [InlineData(25f, 0f, 0f, 5.6f, true, 19.5f, 0f, 0f)]    // beyond the floor's eroded rim
    [InlineData(25f, 0f, 0f, 5.4f, false, 0f, 0f, 0f)]
    [InlineData(0f, 0.5f, -1f, 2f, true, 0f, 1f, -1f)]      // inside the 1 high block: up to its top, an island of its own
    [InlineData(0f, 0.5f, -1.8f, 0.45f, false, 0f, 0f, 0f)] // the top's rim is eroded too
    public void The_nearest_point_lies_within_the_radius_and_none_is_found_beyond_it(float x, float y, float z, float radius, bool found, float ex, float ey, float ez)
    {
        using var n = new NavFixture();
        n.Block(-2, -2, 2, 2, 1f);
        var mesh = n.Bake();
        Assert.Equal(found, mesh.SamplePosition(new Vec3(x, y, z), radius, out var hit));
        if (found)
        {
            Assert.True(Vec3.Distance(hit, new Vec3(ex, ey, ez)) < 0.02f, $"hit {hit}");
            Assert.True(Vec3.Distance(hit, new Vec3(x, y, z)) <= radius + 1e-4f);
        }
    }

    [Fact]
    public void A_path_around_a_box_has_few_corners_hugs_its_eroded_edge_and_is_nearly_the_shortest()
    {
        using var n = new NavFixture();
        n.Block(-2, -2, 2, 2, 2f);
        var mesh = n.Bake();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(-6, 0, 0.3f), new Vec3(6, 0, -0.3f), path));
        Assert.False(path.Partial);
        var c = path.Corners;
        Assert.True(c.Count is >= 3 and <= 6, string.Join(" ", c));
        Assert.Equal(new Vec3(-6, 0, 0.3f), c[0]);
        Assert.Equal(new Vec3(6, 0, -0.3f), c[^1]);
        // The shortest way keeps the agent's radius (0.5) from the box: around its inflated corners.
        float shortest = MathF.Min(
            Vec3.Distance(new Vec3(-6, 0, 0.3f), new Vec3(-2.5f, 0, 2.5f)) + 5f + Vec3.Distance(new Vec3(2.5f, 0, 2.5f), new Vec3(6, 0, -0.3f)),
            Vec3.Distance(new Vec3(-6, 0, 0.3f), new Vec3(-2.5f, 0, -2.5f)) + 5f + Vec3.Distance(new Vec3(2.5f, 0, -2.5f), new Vec3(6, 0, -0.3f)));
        Assert.True(path.Length >= shortest * 0.95f && path.Length <= shortest * 1.05f, $"length {path.Length} against {shortest}: {string.Join(" ", c)}");
        for (int i = 1; i < c.Count - 1; i++)
        {
            // Each turn is at the eroded edge: outside the box by about the radius, no further.
            float gap = MathF.Max(MathF.Abs(c[i].X), MathF.Abs(c[i].Z)) - 2f;
            Assert.True(gap is >= 0.2f and <= 0.55f, $"gap {gap} " + string.Join(" ", c));
        }
        // No leg cuts through the box or its margin.
        for (int i = 1; i < c.Count; i++)
            for (float t = 0; t <= 1f; t += 0.02f)
            {
                var p = Vec3.Lerp(c[i - 1], c[i], t);
                Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 2.2f, $"leg {i} passes {p}");
            }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void Joined_polygons_are_linked_throughout_and_never_join_across_a_step_too_high(float step)
    {
        using var n = new NavFixture();
        n.Block(0, -20, 20, 20, step);
        n.Block(-8, -3, -5, 3, 2f);
        var mesh = n.Bake();
        Assert.True(mesh.PolygonsLinkedThroughout());
        // The rectangles stay compact where they can: far fewer polygons than the floor has cells.
        Assert.True(mesh.PolygonCount * 40 < mesh.PlaceCount, $"{mesh.PolygonCount} polygons for {mesh.PlaceCount} places");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_step_up_to_the_limit_is_walked_and_a_higher_one_is_not(float step, bool crossed)
    {
        using var n = new NavFixture();
        n.Block(0, -20, 20, 20, step);
        var mesh = n.Bake();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(-10, 0, 0), new Vec3(10, step, 0), path));
        Assert.Equal(!crossed, path.Partial);
        var end = path.Corners[^1];
        if (crossed) Assert.True(Vec3.Distance(end, new Vec3(10, step, 0)) < 0.02f, $"ends at {end}");
        else
        {
            // The closest reachable point: the lower floor's edge, the radius short of the step.
            Assert.InRange(end.X, -0.6f, -0.45f);
            Assert.Equal(0f, end.Y, 2);
        }
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_is_not_walked_and_a_gentler_one_is()
    {
        using var n = new NavFixture();
        // Two ramps rising along +z to a shelf 2 high: 50 degrees on the left, 30 on the right.
        n.Block(-20, 8, 20, 20, 2f);
        Ramp(n, -10f, 50f);
        Ramp(n, 10f, 30f);
        var mesh = n.Bake();
        Assert.Equal(1, mesh.ComponentCount);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(-10, 0, 0), new Vec3(-10, 2, 12), path));
        Assert.False(path.Partial);
        // The way up is the gentle ramp far to the right, not the steep one straight ahead.
        Assert.Contains(path.Corners, p => p.X > 7f);
        Assert.True(path.Length > 35f, $"length {path.Length}");
        Assert.False(mesh.SamplePosition(new Vec3(-10, 1, 8f - 1f / MathF.Tan(50f * MathX.Deg2Rad)), 0.3f, out _), "nothing to stand on half way up the steep ramp");
    }

    /// <summary>A ramp 6 wide at x, climbing <paramref name="degrees"/> from the floor to the shelf at z = 8.</summary>
    static void Ramp(NavFixture n, float x, float degrees)
    {
        float rise = 2f, run = rise / MathF.Tan(degrees * MathX.Deg2Rad);
        var mesh = new Mesh
        {
            Vertices = new[] { new Vec3(x - 3, 0, 8 - run), new Vec3(x - 3, rise, 8), new Vec3(x + 3, 0, 8 - run), new Vec3(x + 3, rise, 8) },
            Indices = new[] { 0, 1, 2, 1, 3, 2 },
        };
        mesh.MarkChanged();
        var e = new Entity("Ramp");
        e.AddComponent<MeshCollider>().Mesh = mesh;
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_closest_reachable_point()
    {
        using var n = new NavFixture();
        // A 3 high block: its top is an island of its own.
        n.Block(-2, -2, 2, 2, 3f);
        var mesh = n.Bake();
        Assert.Equal(2, mesh.ComponentCount);
        Assert.True(mesh.SamplePosition(new Vec3(0, 3, 0), 0.1f, out _), "the top is walkable");
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(-8, 0, 1), new Vec3(1, 3, 0), path));
        Assert.True(path.Partial, string.Join(" ", path.Corners));
        var end = path.Corners[^1];
        Assert.True(Vec3.Distance(end, new Vec3(2.5f, 0, 0)) < 0.05f, $"ends at {end}");
        // A goal far from anything walkable still gets the nearest reachable point.
        Assert.True(mesh.CalculatePath(new Vec3(-8, 0, 1), new Vec3(-50, 0, 1), path));
        Assert.True(path.Partial);
        Assert.True(Vec3.Distance(path.Corners[^1], new Vec3(-19.5f, 0, 1)) < 0.05f, $"ends at {path.Corners[^1]}");
    }

    [Fact]
    public void A_start_off_the_mesh_gives_no_path_and_ground_below_the_sea_is_not_walkable()
    {
        using var n = new NavFixture();
        n.Block(-20, -20, 0, 20, 0.3f);
        var settings = NavFixture.Settings.Clone();
        settings.MinWalkableY = 0.1f;
        var mesh = n.Bake(settings);
        var path = new NavPath();
        Assert.False(mesh.CalculatePath(new Vec3(-5, 5, 0), new Vec3(-10, 0.3f, 0), path));
        Assert.Empty(path.Corners);
        Assert.True(mesh.SamplePosition(new Vec3(-10, 0.3f, 0), 0.1f, out _));
        Assert.False(mesh.SamplePosition(new Vec3(10, 0f, 0), 5f, out _), "the low half is under the sea");
    }

    [Fact]
    public void A_thread_that_searched_a_larger_mesh_plans_as_a_fresh_one_and_re_planning_allocates_nothing()
    {
        using var small = new NavFixture();
        small.Block(-2, -2, 2, 2, 2f);
        small.Block(5, -9, 6, 4, 2f);
        var a = small.Bake();
        using var large = new NavFixture();
        for (int i = 0; i < 6; i++) large.Block(-15 + i * 5, -12 + i * 3, -13 + i * 5, -4 + i * 3, 2f);
        var b = large.Bake(new NavBakeSettings { CellSize = 0.125f, CellHeight = 0.1f });
        Assert.True(b.PolygonCount > a.PolygonCount);
        var trips = new (Vec3 from, Vec3 to)[]
        {
            (new(-6, 0, 0.3f), new(6, 0, -0.3f)), (new(8, 0, -8), new(-8, 0, 8)), (new(0, 0, -6), new(9, 0, 0)),
            (new(-8, 0, 1), new(1, 2, 0)), // the block's top: partial
            (new(-8, 0, 1), new(-50, 0, 1)), // far off the mesh
        };

        List<(bool ok, bool partial, Vec3[] corners)> Plan(NavMesh? first)
        {
            var got = new List<(bool, bool, Vec3[])>();
            var t = new Thread(() =>
            {
                var path = new NavPath();
                if (first is not null)
                    for (int i = 0; i < 20; i++) first.CalculatePath(new Vec3(-18 + i, 0, -18), new Vec3(18, 0, 18 - i), path);
                foreach (var (from, to) in trips)
                {
                    bool ok = a.CalculatePath(from, to, path);
                    got.Add((ok, path.Partial, path.Corners.ToArray()));
                }
            });
            t.Start();
            t.Join();
            return got;
        }

        var fresh = Plan(null);
        var after = Plan(b);
        for (int i = 0; i < trips.Length; i++)
        {
            Assert.Equal(fresh[i].ok, after[i].ok);
            Assert.Equal(fresh[i].partial, after[i].partial);
            Assert.Equal(fresh[i].corners, after[i].corners);
        }

        // A chase: the path is planned again and again as the quarry moves.
        var chase = new NavPath();
        chase.Corners.EnsureCapacity(32);
        a.CalculatePath(new Vec3(-8, 0, -8), new Vec3(8, 0, 8), chase);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) a.CalculatePath(new Vec3(-8, 0, -8 + i * 0.2f), new Vec3(8 - i * 0.3f, 0, 8), chase);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class NavLandmarkTests
{
    [Fact]
    public void A_way_round_the_end_of_a_long_wall_is_found_with_far_fewer_polygons_searched_and_no_longer()
    {
        using var n = new NavFixture();
        // A wall across the floor with a way round it only near its far end: the straight line from the start
        // to the goal runs into the wall's middle.
        n.Block(-0.5f, -20f, 0.5f, 14f, 2f);
        // Fine cells, so the floor takes enough polygons for a search to have something to save.
        var mesh = n.Bake(new NavBakeSettings { CellSize = 0.125f, CellHeight = 0.1f });
        Assert.True(mesh.landmarks > 0);
        var from = new Vec3(-10, 0, 0);
        var to = new Vec3(10, 0, 0);

        var guided = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, guided));
        int guidedSearched = NavMesh.LastSearchVisited;
        int count = mesh.landmarks;
        mesh.landmarks = 0;
        var plain = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, plain));
        int plainSearched = NavMesh.LastSearchVisited;
        mesh.landmarks = count;

        Assert.False(guided.Partial);
        Assert.True(guidedSearched * 2 < plainSearched, $"{guidedSearched} polygons searched against {plainSearched}");
        // Round the wall's end, its radius clear of it, and no longer than the plain search's way.
        float shortest = 2f * Vec3.Distance(from, new Vec3(-1f, 0, 14.5f)) + 2f;
        Assert.InRange(guided.Length, shortest * 0.98f, shortest * 1.05f);
        Assert.True(guided.Length <= plain.Length * 1.01f, $"{guided.Length} against {plain.Length}");
        Assert.Contains(guided.Corners, c => c.Z > 14f);
    }
}
