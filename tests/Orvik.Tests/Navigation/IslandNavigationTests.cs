/*
 * Loads the real world scene in a headless host and checks the navigation mesh that the scene
 * makes current against the island's layout. LoadWorld steps the host until the scene is up and
 * returns the host with the mesh; the caller has to dispose the host. The tests ask the mesh for
 * nearby points, connected components, polygons and paths, and compare the answers with
 * WorldLayout's heights and spots or with a ray cast onto the ground. Random points come from
 * fixed seeds, so a failure can be repeated.
 */
using Orvik.Game;
using Orvik.Game.Content.World;

namespace Orvik.Tests.Navigation;

/// <summary>The island's navigation mesh as the world scene makes it current.</summary>
public class IslandNavigationTests
{
    static (HeadlessHost host, NavMesh mesh) LoadWorld()
    {
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(seed: 3);
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        // The limit turns a load that never ends into a failed check instead of a hang.
        for (int i = 0; i < 500 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone);
        // One more step after the load, before the current mesh is read.
        host.Step();
        var mesh = Orvik.Platform.Navigation.Mesh;
        Assert.NotNull(mesh);
        return (host, mesh!);
    }

    [Fact]
    public void The_start_every_item_spot_and_every_rock_top_lie_on_the_mesh_and_the_sea_does_not()
    {
        var (host, mesh) = LoadWorld();
        using var world = host;
        // A negative component means that no mesh is there. The start's component serves as the
        // main ground that the other spots are compared with.
        int main = mesh.ComponentAt(WorldLayout.StartPosition, 0.05f);
        Assert.True(main >= 0, "the hero's start is on the mesh");
        foreach (var spot in WorldLayout.ItemSpots)
        {
            Assert.True(mesh.SamplePosition(spot, 0.05f, out _), $"item spot {spot} is on the mesh");
            Assert.Equal(main, mesh.ComponentAt(spot, 0.05f));
        }
        // The outcrops' flat tops are islands of their own: nothing leads up to them.
        foreach (var top in WorldLayout.RockTops)
        {
            Assert.True(mesh.SamplePosition(top, 0.1f, out _), $"rock top {top} is on the mesh");
            Assert.NotEqual(main, mesh.ComponentAt(top, 0.1f));
        }
        // Out at sea, in every direction: nothing within 5.
        int seaPoints = 0;
        // Sixteen directions, 22.5 degrees apart.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16f;
            var dir = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
            // The first point 8 out from where the ground sinks under the sea.
            for (float r = 20f; r < IslandMap.Half - 10f; r += 1f)
            {
                var p = dir * r;
                // Walks outwards in steps of 1 until the ground is no longer above the sea.
                if (WorldLayout.HeightAt(p.X, p.Z) > WorldLayout.SeaLevel) continue;
                var q = dir * (r + 8f);
                // The point 8 further out must be under the sea too, otherwise the walk goes on;
                // this passes over inlets with land behind them.
                if (WorldLayout.HeightAt(q.X, q.Z) > WorldLayout.SeaLevel) continue;
                q.Y = WorldLayout.SeaLevel;
                Assert.False(mesh.SamplePosition(q, 5f, out var hit), $"a mesh point {hit} within 5 of the sea at {q}");
                seaPoints++;
                break;
            }
        }
        // A direction without a fitting point is skipped silently, so at least 12 of the 16 must
        // really have been checked.
        Assert.True(seaPoints >= 12, $"{seaPoints} sea points checked");
        Assert.False(mesh.SamplePosition(new Vec3(0, 0, -IslandMap.Half + 5f), 5f, out _));
    }

    [Fact]
    public void Random_pairs_of_points_40_to_70_apart_on_the_main_ground_all_get_a_full_path()
    {
        var (host, mesh) = LoadWorld();
        using var world = host;
        int main = mesh.ComponentAt(WorldLayout.StartPosition, 0.05f);
        var rng = new System.Random(2024);
        var path = new NavPath();
        int pairs = 0;
        // Only accepted pairs count; points off the mesh or on another component are drawn again.
        while (pairs < 200)
        {
            var p = new Vec3(rng.NextSingle() * 500 - 250, 0, rng.NextSingle() * 500 - 250);
            p.Y = WorldLayout.HeightAt(p.X, p.Z);
            if (!mesh.SamplePosition(p, 1f, out var a) || mesh.ComponentAt(a, 0.05f) != main) continue;
            float ang = rng.NextSingle() * MathF.Tau, dist = 40 + rng.NextSingle() * 30;
            var q = a + new Vec3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            q.Y = WorldLayout.HeightAt(q.X, q.Z);
            if (!mesh.SamplePosition(q, 1f, out var b) || mesh.ComponentAt(b, 0.05f) != main) continue;
            // Both ends may have moved by up to 1 onto the mesh, so a pair drawn at 40.2 can end
            // up closer than 40. The distance is measured again without height.
            float flat = Vec2.Distance(new Vec2(a.X, a.Z), new Vec2(b.X, b.Z));
            if (flat is < 40f or > 70f) continue;
            pairs++;
            Assert.True(mesh.CalculatePath(a, b, path), $"a path from {a}");
            Assert.False(path.Partial, $"the way from {a} to {b} is complete");
            Assert.Equal(a, path.Corners[0]);
            Assert.True(Vec3.Distance(path.Corners[^1], b) < 1e-3f);
            // No way can be shorter than the straight line, apart from rounding.
            Assert.True(path.Length >= Vec3.Distance(a, b) - 1e-3f);
            // Every leg runs over the mesh (seen from above: the ground under the straight leg is walkable).
            for (int i = 1; i < path.Corners.Count; i++)
            {
                var c0 = path.Corners[i - 1]; var c1 = path.Corners[i];
                // Samples lie at most 0.1 apart: a leg of 1.25 gives 13 steps. The added 1 also
                // keeps a leg of no length from dividing by 0.
                int steps = (int)(Vec3.Distance(c0, c1) / 0.1f) + 1;
                for (int k = 0; k <= steps; k++)
                {
                    var pt = Vec3.Lerp(c0, c1, k / (float)steps);
                    // A straight leg cuts through rises and over dips, so each sample is put on
                    // the ground's height first.
                    pt.Y = WorldLayout.HeightAt(pt.X, pt.Z);
                    Assert.True(mesh.PolygonAt(pt) >= 0, $"leg {i} of the way from {a} to {b} leaves the mesh at {pt}");
                }
            }
        }
    }

    [Fact]
    public void Every_polygon_of_the_island_is_linked_throughout()
    {
        var (host, mesh) = LoadWorld();
        using var world = host;
        Assert.True(mesh.PolygonsLinkedThroughout());
    }

    [Fact]
    public void The_mesh_lies_on_the_ground_so_a_creature_landing_anywhere_finds_it_within_a_tenth()
    {
        var (host, mesh) = LoadWorld();
        using var world = host;
        var rng = new System.Random(7);
        int n = 0, within = 0;
        while (n < 1000)
        {
            var p = new Vec3(rng.NextSingle() * 500 - 250, 80, rng.NextSingle() * 500 - 250);
            // The ray starts at 80 and looks down 200. Places without ground or without a polygon
            // are left out and drawn again.
            if (!Physics.Raycast(p, MathX.Down, out var ground, 200f) || mesh.PolygonAt(ground.Point) < 0) continue;
            n++;
            if (mesh.SamplePosition(ground.Point, 0.1f, out _)) within++;
        }
        // One point in a hundred may lie further than 0.1 from the mesh.
        Assert.True(within >= 990, $"{within} of {n} ground points have the mesh within 0.1");
    }

    [Fact]
    public void Loading_the_world_again_reuses_the_baked_mesh()
    {
        var (first, mesh) = LoadWorld();
        first.Dispose();
        // Read after the first load, so that only a bake caused by the second one would change it.
        int bakes = NavMeshCache.BakeCount;
        var (again, mesh2) = LoadWorld();
        using var world = again;
        // The very same object comes back, so disposing the first host must not have taken the
        // mesh with it.
        Assert.Same(mesh, mesh2);
        Assert.Equal(bakes, NavMeshCache.BakeCount);
    }
}
