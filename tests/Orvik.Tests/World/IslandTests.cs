/*
 * Checks the generated island as plain data, with no engine or scene: the height grid, shore,
 * start, roads, rocks and plants. Nearly all cases read the one map held by WorldLayout; the seed
 * test alone builds further maps to compare with it. The tests sample the map by cells, bearings
 * or road points and measure against HeightAt, RoadDistance and Inland. The limits they hold are
 * those that scene building, collision and the item spots rely on, so a change to the generator
 * shows here first.
 */
using Orvik.Game.Content.World;

namespace Orvik.Tests.Landscape;

/// <summary>The island's ground, roads, rocks and plants as data: the promises others build on.</summary>
public class IslandTests
{
    static IslandMap Map => WorldLayout.Map;

    [Fact]
    public void The_same_seed_grows_the_same_island_and_another_seed_a_different_one()
    {
        // Heights are compared exactly, without tolerance: the same seed must repeat the same
        // arithmetic and the same draws of random numbers. A draw added or moved in a way that
        // differs between two runs would break this.
        var again = new IslandMap(WorldLayout.Seed);
        for (int j = 0; j <= IslandMap.Cells; j++)
            for (int i = 0; i <= IslandMap.Cells; i++)
                Assert.Equal(Map.GridHeight(i, j), again.GridHeight(i, j));
        Assert.Equal(Map.StartPosition, again.StartPosition);
        Assert.Equal(Map.Roads.SelectMany(r => r.Points), again.Roads.SelectMany(r => r.Points));
        Assert.Equal(Map.Rocks.Select(r => r.Top), again.Rocks.Select(r => r.Top));
        Assert.Equal(Map.Plants, again.Plants);

        var other = new IslandMap(WorldLayout.Seed + 1);
        int differing = 0;
        // Samples each eighth grid point in both directions. A point counts as different from half
        // a unit on, so small shifts do not pass for another island.
        for (int j = 0; j <= IslandMap.Cells; j += 8)
            for (int i = 0; i <= IslandMap.Cells; i += 8)
                if (MathF.Abs(other.GridHeight(i, j) - Map.GridHeight(i, j)) > 0.5f) differing++;
        Assert.True(differing > 200, $"only {differing} sampled heights differ between two seeds");
    }

    [Fact]
    public void HeightAt_follows_the_drawn_triangles_between_grid_points()
    {
        // Inside a cell the height is the plane of the triangle the point falls in (split along the (0, 1)-(1, 0) diagonal).
        var rng = new RandomSource(5);
        for (int k = 0; k < 2000; k++)
        {
            int i = rng.Range(0, IslandMap.Cells), j = rng.Range(0, IslandMap.Cells);
            float fx = rng.Value, fz = rng.Value;
            float x = -IslandMap.Half + (i + fx) * IslandMap.CellSize, z = -IslandMap.Half + (j + fz) * IslandMap.CellSize;
            Vec3 a, b, c;
            // The fractions pick the triangle: (0.2, 0.3) adds up to 0.5 and uses corner (i, j),
            // while (0.7, 0.6) adds up to 1.3 and uses the opposite corner. The corners are listed
            // in the order that makes the cross product below point up.
            if (fx + fz <= 1f) { a = Corner(i, j); b = Corner(i, j + 1); c = Corner(i + 1, j); }
            else { a = Corner(i, j + 1); b = Corner(i + 1, j + 1); c = Corner(i + 1, j); }
            var n = Vec3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, "ground triangles face up");
            // The triangle's plane equation solved for y at (x, z). The division holds because n.Y
            // has just been shown to be above zero.
            float expected = a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
            Assert.True(MathF.Abs(expected - Map.HeightAt(x, z)) < 1e-3f, $"HeightAt({x}, {z}) is {Map.HeightAt(x, z)}, the triangle says {expected}");
        }

        // Turns a grid index into a world position: index 0 lies at -Half on both axes and each
        // index adds one CellSize.
        static Vec3 Corner(int i, int j) => new(-IslandMap.Half + i * IslandMap.CellSize, Map.GridHeight(i, j), -IslandMap.Half + j * IslandMap.CellSize);
    }

    [Fact]
    public void The_sea_floor_drops_below_the_kill_height_a_little_past_the_beach_in_every_direction()
    {
        var failures = new List<string>();
        float widest = 0f, narrowest = float.MaxValue;
        for (int deg = 0; deg < 360; deg += 3)
        {
            float a = deg * MathX.Deg2Rad;
            // Bearing 0 points along plus z and 90 along plus x; the vector's Y carries the
            // world's z.
            var dir = new Vec2(MathF.Sin(a), MathF.Cos(a));
            // The outermost dry point along this bearing is the beach's edge.
            float shore = 0f;
            // The scan goes on to 400 and keeps the last dry radius instead of stopping at the
            // first wet one, so water inland is not taken for the shore.
            for (float r = 0f; r < 400f; r += 0.5f)
                if (Map.HeightAt(dir.X * r, dir.Y * r) >= IslandMap.SeaLevel) shore = r;
            widest = MathF.Max(widest, shore);
            narrowest = MathF.Min(narrowest, shore);
            // Within 30 units the water is too deep to come back from; it stays so out to the horizon.
            for (float r = shore + 30f; r < 700f; r += 2f)
            {
                float h = Map.HeightAt(dir.X * r, dir.Y * r);
                if (h >= -25f) { failures.Add($"bearing {deg}: floor {h:F1} at {r - shore:F0} past the shore"); break; }
            }
            // Wading out from the beach, the floor only falls.
            float prev = Map.HeightAt(dir.X * shore, dir.Y * shore);
            for (float r = shore + 1f; r < shore + 30f; r += 1f)
            {
                float h = Map.HeightAt(dir.X * r, dir.Y * r);
                if (h > prev + 0.25f) { failures.Add($"bearing {deg}: the floor rises again {r - shore:F0} past the shore"); break; }
                // Keeps the lowest floor so far, so small rises cannot add up to a climb. After
                // -5, a floor of -4.8 passes but leaves prev at -5, and a following -4.7 fails.
                prev = MathF.Min(prev, h);
            }
        }
        Assert.Empty(failures);
        // Roughly 500 units across.
        Assert.InRange(narrowest, 180f, 260f);
        Assert.InRange(widest, 230f, 290f);
    }

    [Fact]
    public void The_start_is_dry_flat_and_clear_with_the_item_spots_in_front()
    {
        var s = WorldLayout.StartPosition;
        Assert.Equal(Map.HeightAt(s.X, s.Z), s.Y, 4);
        Assert.True(s.Y > 2f, $"the start at height {s.Y} is too close to the sea");
        // Sixteen rings, from the centre out to 15 units, are each sampled every 15 degrees.
        for (float r = 0f; r <= 15f; r += 1f)
            for (int deg = 0; deg < 360; deg += 15)
            {
                float a = deg * MathX.Deg2Rad;
                float h = Map.HeightAt(s.X + MathF.Sin(a) * r, s.Z + MathF.Cos(a) * r);
                Assert.True(MathF.Abs(h - s.Y) < 0.05f, $"ground at {r} units, bearing {deg}, is {h - s.Y:F2} off the start's height");
            }
        foreach (var p in Map.Plants)
        {
            float d = Vec2.Distance(new Vec2(p.Position.X, p.Position.Z), new Vec2(s.X, s.Z));
            // Bushes are low enough to be let in as far as 12 units; other plants must keep the
            // full clear radius.
            Assert.True(d > (p.Kind == PlantKind.Bush ? 12f : IslandMap.StartClearRadius), $"a {p.Kind} stands {d:F1} from the start");
        }
        // The foot radius is added so that the rock's edge, not just its centre, stays out of the
        // clearing.
        foreach (var r in Map.Rocks)
            Assert.True(Vec2.Distance(new Vec2(r.Top.X, r.Top.Z), new Vec2(s.X, s.Z)) > IslandMap.StartClearRadius + r.FootRadius);

        // The facing direction in plan, with yaw 0 along plus z. A dot product with it gives how
        // far ahead of the hero a spot lies.
        var fwd = new Vec2(MathF.Sin(WorldLayout.StartYaw * MathX.Deg2Rad), MathF.Cos(WorldLayout.StartYaw * MathX.Deg2Rad));
        Assert.True(WorldLayout.ItemSpots.Count >= 4);
        for (int i = 0; i < WorldLayout.ItemSpots.Count; i++)
        {
            var spot = WorldLayout.ItemSpots[i];
            var rel = new Vec2(spot.X - s.X, spot.Z - s.Z);
            Assert.Equal(Map.HeightAt(spot.X, spot.Z), spot.Y, 4);
            Assert.True(Vec2.Dot(rel, fwd) > 3f, $"item spot {i} is not in front of the hero");
            Assert.True(rel.Length() < 20f, $"item spot {i} is {rel.Length():F1} from the start");
            // The row is close enough for its tap rings (under 5); the spares lie beyond the labels' 10.
            if (i < 4) Assert.True(rel.Length() < 5f, $"row spot {i} is {rel.Length():F1} from the start");
            else Assert.True(rel.Length() > 10f, $"spare spot {i} is {rel.Length():F1} from the start");
        }
        // The first four lie in a row just ahead, at least two units apart.
        for (int i = 0; i < 4; i++)
        {
            // The same distance ahead for all four means the row runs square to the view; only the
            // sideways offset differs between them.
            Assert.Equal(IslandMap.RowAhead, Vec2.Dot(new Vec2(WorldLayout.ItemSpots[i].X - s.X, WorldLayout.ItemSpots[i].Z - s.Z), fwd), 3);
            if (i > 0) Assert.True(Vec3.Distance(WorldLayout.ItemSpots[i], WorldLayout.ItemSpots[i - 1]) >= 2f);
        }
    }

    [Fact]
    public void Roads_stay_inland_on_their_cut_and_gentle_enough_to_drive()
    {
        // The loop has to be first in the list: RoadPoints is the very list of its waypoints, and
        // the branch check below compares with index 0.
        Assert.Equal("LoopRoad", Map.Roads[0].Name);
        Assert.True(Map.Roads[0].Closed);
        Assert.True(Map.Roads.Count >= 3, "a loop and at least two branches");
        Assert.Same(Map.Roads[0].Waypoints, WorldLayout.RoadPoints);
        foreach (var road in Map.Roads)
        {
            var pts = road.Points;
            for (int i = 0; i < pts.Count; i++)
            {
                var p = pts[i];
                Assert.True(Map.Inland(p.X, p.Z) > 15f, $"{road.Name} point {i} lies {Map.Inland(p.X, p.Z):F1} from the shore");
                Assert.True(p.Y > 1.5f, $"{road.Name} point {i} at height {p.Y:F2} is at the water's edge");
                // The ground is cut flat across the whole width of the road.
                var next = pts[(i + 1) % pts.Count];
                var t = Vec3.Normalize(new Vec3(next.X - p.X, 0f, next.Z - p.Z));
                var side = new Vec3(t.Z, 0f, -t.X);
                foreach (float k in new[] { -1f, 0f, 1f })
                {
                    // k runs over one edge, the centre line and the other edge, which shows a cut
                    // that is too narrow or tilted sideways.
                    var q = p + side * road.HalfWidth * k;
                    Assert.True(MathF.Abs(Map.HeightAt(q.X, q.Z) - p.Y) < 0.1f, $"{road.Name} point {i}: ground {Map.HeightAt(q.X, q.Z) - p.Y:F2} off the road surface at {k} of its half width");
                }
            }
            for (int i = 1; i < pts.Count; i++)
            {
                var d = pts[i] - pts[i - 1];
                // Rise over distance in plan: 1.2 units up over 10 along is 0.12 and already
                // fails.
                float grade = MathF.Abs(d.Y) / new Vec2(d.X, d.Z).Length();
                Assert.True(grade < 0.12f, $"{road.Name} climbs {grade:P0} at point {i}");
            }
            var wps = road.Waypoints;
            // A closed road has one more span, from the last waypoint back to the first: ten
            // waypoints make ten spans, on an open road nine.
            int spans = road.Closed ? wps.Count : wps.Count - 1;
            for (int i = 0; i < spans; i++)
            {
                float gap = Vec3.Distance(wps[i], wps[(i + 1) % wps.Count]);
                Assert.InRange(gap, 1f, IslandMap.WaypointStep * 1.2f);
            }
        }
        // Every branch joins the loop at one of its ends.
        foreach (var road in Map.Roads.Skip(1))
        {
            // One end is enough, so the branch's other end may stop anywhere. It must come within
            // 3 units of a point of the loop, not merely of the line between two points.
            var ends = new[] { road.Points[0], road.Points[^1] };
            Assert.Contains(ends, e => Map.Roads[0].Points.Any(p => Vec3.Distance(p, e) < 3f));
        }
    }

    [Fact]
    public void Rock_tops_stand_clear_of_the_ground_roads_and_each_other()
    {
        var tops = WorldLayout.RockTops;
        Assert.InRange(tops.Count, 8, 40);
        // Boulders are left out, as the demands on a broad, high top do not apply to them.
        foreach (var rock in Map.Rocks.Where(r => !r.Boulder))
        {
            var t = rock.Top;
            Assert.True(rock.TopRadius >= 2.5f, $"the top at {t} is only {rock.TopRadius:F1} across");
            Assert.True(t.Y - Map.HeightAt(t.X, t.Z) > 4f, $"the rock at {t} barely rises from the ground");
            Assert.True(rock.BaseY < Map.HeightAt(t.X, t.Z), "the rock's foot is buried");
            // The distances to road and shore both count from the rock's centre, so its foot
            // radius is part of the limit.
            Assert.True(Map.RoadDistance(t.X, t.Z) > 4.5f + rock.FootRadius, $"the rock at {t} stands on a road");
            Assert.True(Map.Inland(t.X, t.Z) > rock.FootRadius, $"the rock at {t} stands in the sea");
        }
        for (int i = 0; i < tops.Count; i++)
            for (int j = i + 1; j < tops.Count; j++)
                Assert.True(Vec2.Distance(new Vec2(tops[i].X, tops[i].Z), new Vec2(tops[j].X, tops[j].Z)) > 20f);
    }

    [Fact]
    public void Trees_and_bushes_keep_off_the_roads_rocks_and_beach()
    {
        // These minimum counts also keep the loop below meaningful, since it would pass on an
        // empty list.
        Assert.True(Map.Plants.Count(p => p.Kind is PlantKind.Conifer or PlantKind.Broadleaf) > 400);
        Assert.True(Map.Plants.Count(p => p.Kind == PlantKind.Bush) > 150);
        foreach (var p in Map.Plants)
        {
            var x = p.Position;
            Assert.Equal(Map.HeightAt(x.X, x.Z), x.Y, 4);
            Assert.True(Map.RoadDistance(x.X, x.Z) > 6.5f, $"a {p.Kind} at {x} stands on a road");
            // Palms may stand on the beach and need only be above the sea; the other kinds must be
            // higher than 1.2.
            if (p.Kind != PlantKind.Palm) Assert.True(x.Y > 1.2f, $"a {p.Kind} at {x} stands on the beach");
            else Assert.True(x.Y > IslandMap.SeaLevel, $"a palm at {x} stands in the sea");
            foreach (var r in Map.Rocks)
                Assert.True(Vec2.Distance(new Vec2(x.X, x.Z), new Vec2(r.Top.X, r.Top.Z)) > r.FootRadius, $"a {p.Kind} at {x} grows out of a rock");
        }
    }
}
