using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>A flat-topped rock outcrop: an irregular tapered prism standing on the ground.</summary>
public sealed class IslandRock
{
    /// <summary>Centre of the flat top.</summary>
    public Vec3 Top { get; internal set; }
    /// <summary>Radius of the flat top (the smallest distance from its centre to its rim).</summary>
    public float TopRadius { get; internal set; }
    /// <summary>Height of the buried base ring.</summary>
    public float BaseY { get; internal set; }
    /// <summary>Outline of the top around its centre, in plan view (clockwise seen from above).</summary>
    internal Vec2[] outline = Array.Empty<Vec2>();
    /// <summary>How much wider the outline grows from the top down to the base.</summary>
    internal float flare;
    /// <summary>A boulder beside an outcrop (not counted among the tops creatures are placed on).</summary>
    public bool Boulder { get; internal set; }
    /// <summary>Largest distance from the centre to the base outline (for keeping trees and roads clear).</summary>
    public float FootRadius { get; internal set; }
}

public enum PlantKind { Conifer, Broadleaf, Bush, Palm }

/// <summary>Where one tree or bush stands.</summary>
public readonly record struct PlantSpot(Vec3 Position, PlantKind Kind, float Scale, float Yaw, float Tint);

/// <summary>
/// The island's ground and everything placed on it, generated from one seed: a height grid, the roads, the
/// rocks, the plants, the start and the item spots. Pure data; the world scene turns it into entities.
/// </summary>
public sealed class IslandMap
{
    /// <summary>The grid spans [-Half, Half] on x and z.</summary>
    public const float Half = 320f;
    public const int Cells = 256;
    public const float CellSize = 2f * Half / Cells;
    public const int ChunksPerSide = 8;
    public const int CellsPerChunk = Cells / ChunksPerSide;
    public const float SeaLevel = 0f;
    /// <summary>Height of the deep sea floor (and of everything off the grid).</summary>
    public const float FloorHeight = -34f;
    public const float RoadStep = 2f;
    public const float WaypointStep = 10f;
    /// <summary>The start meadow is exactly flat out to this radius.</summary>
    public const float StartFlatRadius = 20f;
    /// <summary>Trees, rocks and hills keep this far from the start.</summary>
    public const float StartClearRadius = 30f;
    const float PlateauHeight = 3.4f;
    const int Stride = Cells + 1;

    readonly IslandNoise noise;
    readonly float[] heights = new float[Stride * Stride];
    readonly float[] roadDist = new float[Stride * Stride];
    readonly int[] nearestRoad = new int[Stride * Stride];
    readonly int[] nearestSeg = new int[Stride * Stride];
    readonly float[] nearestT = new float[Stride * Stride];
    const float RoadReach = 48f;
    const float MountainRadius = 60f;
    Vec2 mountain = new(1e6f, 1e6f);

    /// <summary>Centre of the island's peak.</summary>
    public Vec2 Mountain => mountain;

    public int Seed { get; }
    public Vec3 StartPosition { get; private set; }
    /// <summary>Heading of the hero at the start, in degrees about the up axis (0 looks along +z).</summary>
    public float StartYaw { get; private set; }
    public IReadOnlyList<RoadPath> Roads => roads;
    public IReadOnlyList<IslandRock> Rocks => rocks;
    public IReadOnlyList<PlantSpot> Plants => plants;
    public IReadOnlyList<Vec3> ItemSpots => itemSpots;

    /// <summary>How far ahead of the start the row of four items lies.</summary>
    public const float RowAhead = 3.6f;

    readonly List<RoadPath> roads = new();
    readonly List<IslandRock> rocks = new();
    readonly List<PlantSpot> plants = new();
    readonly List<Vec3> itemSpots = new();

    public IslandMap(int seed)
    {
        Seed = seed;
        noise = new IslandNoise(seed);
        var rng = new RandomSource(seed);
        LayRoads(rng);
        RasteriseRoads();
        mountain = FindMountainSite();
        RaiseGround();
        GradeRoads();
        FlattenAlongRoads();
        foreach (var r in roads) r.Finish();
        PlaceStart();
        PlaceRocks(rng);
        PlacePlants(rng);
    }

    // ---------------------------------------------------------------- shape of the island

    /// <summary>Distance from the centre to the shoreline in the direction of (x, z), before the coast's wiggle.</summary>
    public float CoastRadius(float x, float z)
    {
        float len = MathF.Sqrt(x * x + z * z);
        float cx = len < 1e-4f ? 1f : x / len, cz = len < 1e-4f ? 0f : z / len;
        // A broad oval with lobes and bays.
        float oval = 1f + 0.1f * (cx * cx - cz * cz) * 0.6f + 0.08f * cx * cz * 1.6f;
        float r = 212f * oval + 42f * noise.Fbm(cx * 1.2f + 40f, cz * 1.2f + 40f, 3) + 12f * noise.Sample(cx * 3.7f - 12f, cz * 3.7f + 7f);
        return MathF.Min(r, 262f);
    }

    /// <summary>How far (x, z) lies inland of the shoreline: positive on land, negative at sea.</summary>
    public float Inland(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        return CoastRadius(x, z) - r + 12f * noise.Fbm(x / 55f + 300f, z / 55f - 200f, 2);
    }

    static float Smooth(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>How hilly the ground is at (x, z), in [0, 1], before roads and the start tame it.</summary>
    internal float Hilliness(float x, float z) => Smooth(-0.05f, 0.45f, noise.Fbm(x / 210f + 3.3f, z / 210f - 1.7f, 2) + 0.1f);

    /// <summary>How dry the grass is at (x, z), in [0, 1] (colour only).</summary>
    public float Moisture(float x, float z) => Math.Clamp(0.5f + 0.9f * noise.Fbm(x / 130f - 77f, z / 130f + 31f, 3), 0f, 1f);

    /// <summary>The inland ground: gentle plains everywhere and hills where <see cref="Hilliness"/> allows.</summary>
    float Land(float x, float z, float tame)
    {
        float plains = 2.9f + 1.3f * noise.Fbm(x / 95f, z / 95f, 3) + 0.45f * noise.Fbm(x / 23f + 50f, z / 23f + 50f, 2);
        float hills = Hilliness(x, z);
        float dm = Vec2.Distance(new Vec2(x, z), mountain);
        if (dm < MountainRadius)
        {
            // The island's landmark: one tall peak well away from the roads.
            float k = 1f - dm / MountainRadius;
            hills = MathF.Max(hills, Smooth(0f, 0.6f, k));
            plains += 36f * k * k * (3f - 2f * k) * tame;
        }
        hills *= tame;
        if (hills > 0f)
        {
            float ridge = noise.Ridged(x / 120f - 7f, z / 120f + 19f, 4);
            hills *= ridge * ridge * 34f + 3f * noise.Fbm(x / 40f, z / 40f, 2);
        }
        return MathF.Max(plains + hills, 2.2f);
    }

    /// <summary>Ground height before the roads are cut in.</summary>
    float BaseHeight(float x, float z, float distanceToRoad)
    {
        float e = Inland(x, z);
        if (e < 0f)
        {
            // A short shallow shelf, then the floor drops steeply out of reach.
            float d = -e;
            float h = d <= 6f ? -d * 0.3f : -1.8f - (d - 6f) * 2.2f;
            return MathF.Max(h, FloorHeight);
        }
        float startDist = MathF.Sqrt(x * x + z * z);
        float tame = Smooth(10f, 34f, distanceToRoad) * Smooth(StartClearRadius + 10f, 95f, startDist);
        float land = Land(x, z, tame);
        // The start meadow: exactly flat in the middle, easing into the plains around it.
        land = Lerp(PlateauHeight, land, Smooth(StartFlatRadius, StartFlatRadius + 28f, startDist));
        float beach = MathF.Min(e * 0.17f, 1.7f);
        return Lerp(beach, land, Smooth(5f, 30f, e));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ---------------------------------------------------------------- roads

    void LayRoads(RandomSource rng)
    {
        // The coast road: a closed loop about two thirds of the way to the shore.
        var loopCtl = new List<Vec2>();
        const int k = 12;
        float phase = rng.Range(0f, MathF.PI * 2f);
        for (int i = 0; i < k; i++)
        {
            float a = phase + i * MathF.PI * 2f / k + rng.Range(-0.1f, 0.1f);
            var dir = new Vec2(MathF.Cos(a), MathF.Sin(a));
            float r = CoastRadius(dir.X * 100f, dir.Y * 100f) * rng.Range(0.64f, 0.72f);
            loopCtl.Add(dir * r);
        }
        var loop = new RoadPath("LoopRoad", true, 4.5f, RoadPath.Spline(loopCtl, true, RoadStep));
        roads.Add(loop);

        // Two branches leave the start meadow for the loop; a third runs from the loop down to a beach.
        float startAngle = rng.Range(0f, MathF.PI * 2f);
        roads.Add(Spoke("StartRoad", startAngle, StartFlatRadius + 4f, loop, rng, inward: true));
        roads.Add(Spoke("HillRoad", startAngle + 2.7f + rng.Range(-0.2f, 0.2f), StartFlatRadius + 4f, loop, rng, inward: true));
        roads.Add(Spoke("BeachRoad", startAngle + 1.35f + rng.Range(-0.15f, 0.15f), 0f, loop, rng, inward: false));
    }

    /// <summary>
    /// A branch along the direction <paramref name="angle"/>: from the start meadow's rim out to the loop
    /// (inward), or from the loop out to a beach.
    /// </summary>
    RoadPath Spoke(string name, float angle, float innerRadius, RoadPath loop, RandomSource rng, bool inward)
    {
        var dir = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vec2(-dir.Y, dir.X);
        var junction = NearestPlanPoint(loop, dir * 400f, dir);
        float jr = junction.Length();
        var ctl = new List<Vec2>();
        if (inward)
        {
            ctl.Add(dir * innerRadius);
            int bends = 3;
            for (int i = 1; i <= bends; i++)
            {
                float f = i / (float)(bends + 1);
                float r = innerRadius + (jr - innerRadius) * f;
                ctl.Add(dir * r + side * rng.Range(-16f, 16f) * MathF.Sin(f * MathF.PI));
            }
            ctl.Add(junction);
        }
        else
        {
            // From the junction out to where the sand begins.
            float coast = CoastRadius(dir.X * 100f, dir.Y * 100f);
            float end = coast - 22f;
            ctl.Add(junction);
            ctl.Add(Vec2.Lerp(junction, dir * end, 0.5f) + side * rng.Range(-8f, 8f));
            ctl.Add(dir * end);
        }
        return new RoadPath(name, false, 3.2f, RoadPath.Spline(ctl, false, RoadStep));
    }

    /// <summary>The loop's point nearest to the ray from the centre along <paramref name="dir"/>.</summary>
    static Vec2 NearestPlanPoint(RoadPath loop, Vec2 far, Vec2 dir)
    {
        Vec2 best = loop.plan[0];
        float bestScore = float.MaxValue;
        foreach (var p in loop.plan)
        {
            float along = Vec2.Dot(p, dir);
            if (along <= 0f) continue;
            float across = MathF.Abs(p.X * dir.Y - p.Y * dir.X);
            if (across < bestScore) { bestScore = across; best = p; }
        }
        return best;
    }

    /// <summary>Distance field to the road centre lines over the grid, with the nearest segment of each vertex.</summary>
    void RasteriseRoads()
    {
        Array.Fill(roadDist, RoadReach);
        Array.Fill(nearestRoad, -1);
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            for (int s = 0; s < road.SegmentCount; s++)
            {
                var (a, b, _, _) = road.Segment(s);
                var min = Vec2.Min(a, b) - new Vec2(RoadReach);
                var max = Vec2.Max(a, b) + new Vec2(RoadReach);
                int i0 = Math.Max(0, (int)MathF.Floor((min.X + Half) / CellSize));
                int i1 = Math.Min(Cells, (int)MathF.Ceiling((max.X + Half) / CellSize));
                int j0 = Math.Max(0, (int)MathF.Floor((min.Y + Half) / CellSize));
                int j1 = Math.Min(Cells, (int)MathF.Ceiling((max.Y + Half) / CellSize));
                var ab = b - a;
                float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        var p = new Vec2(-Half + i * CellSize, -Half + j * CellSize);
                        float t = Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f);
                        float d = Vec2.Distance(p, a + ab * t);
                        int v = j * Stride + i;
                        if (d < roadDist[v])
                        {
                            roadDist[v] = d;
                            nearestRoad[v] = r;
                            nearestSeg[v] = s;
                            nearestT[v] = t;
                        }
                    }
            }
        }
    }

    /// <summary>The inland point farthest from every road (and clear of the start) for the peak.</summary>
    Vec2 FindMountainSite()
    {
        Vec2 best = Vec2.Zero;
        float bestScore = float.MinValue;
        for (int j = 0; j <= Cells; j += 4)
            for (int i = 0; i <= Cells; i += 4)
            {
                var p = new Vec2(-Half + i * CellSize, -Half + j * CellSize);
                float r = p.Length();
                if (r < 75f || Inland(p.X, p.Y) < 70f) continue;
                float score = roadDist[j * Stride + i] - MathF.Abs(r - 100f) * 0.1f;
                if (score > bestScore) { bestScore = score; best = p; }
            }
        return best;
    }

    void RaiseGround()
    {
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                int v = j * Stride + i;
                heights[v] = BaseHeight(-Half + i * CellSize, -Half + j * CellSize, roadDist[v]);
            }
    }

    /// <summary>Road surface heights: the ground along the centre line, smoothed into gentle grades.</summary>
    void GradeRoads()
    {
        foreach (var road in roads)
        {
            var h = road.heights;
            for (int i = 0; i < h.Length; i++) h[i] = BaseHeight(road.plan[i].X, road.plan[i].Y, 0f);
            for (int pass = 0; pass < 3; pass++) BoxSmooth(h, road.Closed, 14);
            for (int i = 0; i < h.Length; i++) h[i] = MathF.Max(h[i], 2.2f);
        }
        // Branches meet the loop at its own height, easing in over their last stretch.
        var loop = roads[0];
        for (int r = 1; r < roads.Count; r++)
        {
            var road = roads[r];
            bool atEnd = roads[r].Name != "BeachRoad";
            var joint = atEnd ? road.plan[^1] : road.plan[0];
            float target = loop.heights[NearestIndex(loop, joint)];
            int n = road.heights.Length;
            const int ease = 16;
            for (int k = 0; k < Math.Min(ease, n); k++)
            {
                int i = atEnd ? n - 1 - k : k;
                road.heights[i] = Lerp(target, road.heights[i], Smooth(0f, ease, k));
            }
            // The inner ends start at the meadow's level.
            if (atEnd)
                for (int k = 0; k < Math.Min(ease, n); k++)
                    road.heights[k] = Lerp(PlateauHeight, road.heights[k], Smooth(0f, ease, k));
        }
    }

    static int NearestIndex(RoadPath road, Vec2 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < road.plan.Length; i++)
        {
            float d = Vec2.DistanceSquared(road.plan[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    static void BoxSmooth(float[] h, bool closed, int radius)
    {
        int n = h.Length;
        var src = (float[])h.Clone();
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            int count = 0;
            for (int k = -radius; k <= radius; k++)
            {
                int j = i + k;
                if (closed) j = ((j % n) + n) % n;
                else if (j < 0 || j >= n) continue;
                sum += src[j];
                count++;
            }
            h[i] = sum / count;
        }
    }

    /// <summary>Cuts the roads into the ground: flat across their width, easing back into the slopes beside them.</summary>
    void FlattenAlongRoads()
    {
        for (int v = 0; v < heights.Length; v++)
        {
            int r = nearestRoad[v];
            if (r < 0) continue;
            var road = roads[r];
            var (_, _, ha, hb) = road.Segment(nearestSeg[v]);
            float hc = Lerp(ha, hb, nearestT[v]);
            float inner = road.HalfWidth + 3.5f;
            float w = 1f - Smooth(inner, inner + 10f, roadDist[v]);
            heights[v] = Lerp(heights[v], hc, w);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Height of the ground surface at (x, z): the triangles the terrain is drawn and collided with.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = (x + Half) / CellSize, gz = (z + Half) / CellSize;
        if (!(gx >= 0f && gz >= 0f && gx <= Cells && gz <= Cells)) return FloorHeight;
        int i = Math.Min((int)gx, Cells - 1), j = Math.Min((int)gz, Cells - 1);
        float fx = gx - i, fz = gz - j;
        float h00 = heights[j * Stride + i], h10 = heights[j * Stride + i + 1];
        float h01 = heights[(j + 1) * Stride + i], h11 = heights[(j + 1) * Stride + i + 1];
        // Each cell is split along its (0, 1)-(1, 0) diagonal, as a heightfield collider splits it.
        return fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    /// <summary>Number of grid samples along each side.</summary>
    public const int SamplesPerSide = Stride;

    /// <summary>A copy of the height grid, row by row along z (index j × <see cref="SamplesPerSide"/> + i).</summary>
    public float[] CopyHeights() => (float[])heights.Clone();

    /// <summary>Height of grid vertex (i, j), i along x and j along z.</summary>
    public float GridHeight(int i, int j) => heights[Math.Clamp(j, 0, Cells) * Stride + Math.Clamp(i, 0, Cells)];

    /// <summary>Distance in plan view to the nearest road centre line (capped at 48), interpolated from the grid.</summary>
    public float RoadDistance(float x, float z)
    {
        float gx = Math.Clamp((x + Half) / CellSize, 0f, Cells - 1e-3f), gz = Math.Clamp((z + Half) / CellSize, 0f, Cells - 1e-3f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float a = Lerp(roadDist[j * Stride + i], roadDist[j * Stride + i + 1], fx);
        float b = Lerp(roadDist[(j + 1) * Stride + i], roadDist[(j + 1) * Stride + i + 1], fx);
        return Lerp(a, b, fz);
    }

    /// <summary>The half width of the road nearest to grid vertex (i, j), or 0 when no road is near.</summary>
    internal float NearestRoadHalfWidth(int i, int j)
    {
        int r = nearestRoad[Math.Clamp(j, 0, Cells) * Stride + Math.Clamp(i, 0, Cells)];
        return r < 0 ? 0f : roads[r].HalfWidth;
    }

    /// <summary>Steepest rise per unit of the ground around (x, z).</summary>
    public float Slope(float x, float z)
    {
        const float d = 1.5f;
        float dx = (HeightAt(x + d, z) - HeightAt(x - d, z)) / (2f * d);
        float dz = (HeightAt(x, z + d) - HeightAt(x, z - d)) / (2f * d);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Ground point at (x, z).</summary>
    public Vec3 Ground(float x, float z) => new(x, HeightAt(x, z), z);

    // ---------------------------------------------------------------- the start

    void PlaceStart()
    {
        // The hero stands in the middle of the meadow, looking past the items along the start road's way out.
        var startRoad = roads.Find(r => r.Name == "StartRoad")!;
        var outward = Vec2.Normalize(startRoad.plan[^1]);
        float yaw = MathF.Atan2(outward.X, outward.Y) * MathX.Rad2Deg + 28f;
        StartYaw = MathX.Repeat(yaw, 360f);
        StartPosition = Ground(0f, 0f);
        float rad = StartYaw * MathX.Deg2Rad;
        var fwd = new Vec2(MathF.Sin(rad), MathF.Cos(rad));
        var right = new Vec2(fwd.Y, -fwd.X);
        // Four in a row a little ahead, wide enough apart that their labels don't run into each other and all
        // four tap rings show from the start; the spares lie further out, beyond the labels' reach, for later.
        float[] across = { -3.3f, -1.1f, 1.1f, 3.3f, -7f, 0f, 7f, -3.5f, 3.5f };
        float[] ahead = { RowAhead, RowAhead, RowAhead, RowAhead, 12f, 13f, 12f, 16f, 16f };
        for (int i = 0; i < across.Length; i++)
        {
            var p = fwd * ahead[i] + right * across[i];
            itemSpots.Add(Ground(p.X, p.Y));
        }
    }

    // ---------------------------------------------------------------- rocks

    void PlaceRocks(RandomSource rng)
    {
        int outcrops = 0;
        for (int attempt = 0; attempt < 3000 && outcrops < 16; attempt++)
        {
            float x = rng.Range(-Half + 40f, Half - 40f), z = rng.Range(-Half + 40f, Half - 40f);
            float topRadius = rng.Range(3.8f, 7f);
            float height = rng.Range(5.5f, 10.5f);
            // Outcrops favour the hills but a few stand out on the plains.
            if (Hilliness(x, z) < 0.3f && rng.Value < 0.55f) continue;
            var rock = TryRock(x, z, topRadius, height, false, rng);
            if (rock is null) continue;
            rocks.Add(rock);
            outcrops++;
            // A couple of boulders at its foot.
            int boulders = rng.Range(1, 4);
            for (int b = 0; b < boulders; b++)
            {
                float a = rng.Range(0f, MathF.PI * 2f);
                float radius = rng.Range(1.1f, 2.2f);
                float dist = rock.FootRadius + radius * 1.6f + 1f + rng.Range(0.5f, 3f);
                var boulder = TryRock(x + MathF.Cos(a) * dist, z + MathF.Sin(a) * dist, radius, rng.Range(1.4f, 3.2f), true, rng);
                if (boulder is not null) rocks.Add(boulder);
            }
        }
    }

    IslandRock? TryRock(float x, float z, float topRadius, float height, bool boulder, RandomSource rng)
    {
        float flare = boulder ? 0.35f : rng.Range(0.18f, 0.3f);
        float spread = FootSpread(boulder, flare);
        float foot = topRadius * 1.15f * spread + 1f;
        if (Inland(x, z) < foot + (boulder ? 14f : 34f)) return null;
        if (MathF.Sqrt(x * x + z * z) < StartClearRadius + 25f + foot) return null;
        float roadMin = 0f;
        foreach (var road in roads) roadMin = MathF.Max(roadMin, road.HalfWidth);
        if (RoadDistance(x, z) < roadMin + foot + (boulder ? 3f : 10f)) return null;
        foreach (var other in rocks)
        {
            float d = Vec2.Distance(new Vec2(x, z), new Vec2(other.Top.X, other.Top.Z));
            float need = boulder || other.Boulder ? foot + other.FootRadius + 0.5f : 40f;
            if (d < need) return null;
        }
        int sides = boulder ? rng.Range(5, 8) : rng.Range(7, 11);
        var outline = new Vec2[sides];
        float a0 = rng.Range(0f, MathF.PI * 2f);
        for (int s = 0; s < sides; s++)
        {
            // Clockwise seen from above: the angle falls as s rises (x right, z up the page).
            float a = a0 - (s + rng.Range(-0.25f, 0.25f)) * MathF.PI * 2f / sides;
            float r = topRadius * rng.Range(1.0f, 1.15f);
            outline[s] = new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        float minG = float.MaxValue, maxG = float.MinValue;
        for (int s = 0; s < sides; s++)
        {
            var p = outline[s] * spread;
            float g = HeightAt(x + p.X, z + p.Y);
            minG = MathF.Min(minG, g);
            maxG = MathF.Max(maxG, g);
        }
        float centreG = HeightAt(x, z);
        minG = MathF.Min(minG, centreG);
        maxG = MathF.Max(maxG, centreG);
        if (maxG - minG > (boulder ? 2.5f : 6f)) return null;
        if (minG < 1.5f) return null;
        float footR = 0f;
        foreach (var p in outline) footR = MathF.Max(footR, p.Length() * spread);
        return new IslandRock
        {
            Top = new Vec3(x, maxG + height, z),
            TopRadius = InscribedRadius(outline),
            BaseY = minG - 2.5f,
            outline = outline,
            flare = flare,
            Boulder = boulder,
            FootRadius = footR,
        };
    }

    /// <summary>How much wider than its top a rock's buried foot is (the mesh's lowest ring).</summary>
    internal static float FootSpread(bool boulder, float flare) => boulder ? 1f + flare : 1f + flare + 0.12f;

    /// <summary>Smallest distance from the centre to an edge of the outline.</summary>
    static float InscribedRadius(Vec2[] outline)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var ab = b - a;
            float t = Math.Clamp(-Vec2.Dot(a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, (a + ab * t).Length());
        }
        return best;
    }

    // ---------------------------------------------------------------- plants

    void PlacePlants(RandomSource rng)
    {
        const float treeStep = 6f;
        for (float z = -Half + 10f; z < Half - 10f; z += treeStep)
            for (float x = -Half + 10f; x < Half - 10f; x += treeStep)
            {
                float px = x + rng.Range(-0.45f, 0.45f) * treeStep, pz = z + rng.Range(-0.45f, 0.45f) * treeStep;
                float roll = rng.Value, scale = rng.Range(0.8f, 1.25f), yaw = rng.Range(0f, 360f), tint = rng.Value;
                float e = Inland(px, pz);
                if (e < 3f) continue;
                if (e < 16f)
                {
                    // Palms lean over the upper beach here and there.
                    if (roll < 0.045f && Clear(px, pz, 2f, 4f)) plants.Add(new(Ground(px, pz), PlantKind.Palm, scale, yaw, tint));
                    continue;
                }
                float forest = Smooth(-0.06f, 0.22f, noise.Fbm(px / 75f + 100f, pz / 75f - 60f, 3));
                float chance = forest * 0.85f + 0.03f;
                if (roll >= chance || !Clear(px, pz, 4f, StartClearRadius)) continue;
                float h = HeightAt(px, pz);
                if (Slope(px, pz) > 0.75f) continue;
                bool conifer = h > 9f ? noise.Sample(px / 30f, pz / 30f) > -0.5f : noise.Sample(px / 45f + 9f, pz / 45f) > 0.25f;
                plants.Add(new(new Vec3(px, h, pz), conifer ? PlantKind.Conifer : PlantKind.Broadleaf, scale, yaw, tint));
            }
        const float bushStep = 8f;
        for (float z = -Half + 10f; z < Half - 10f; z += bushStep)
            for (float x = -Half + 10f; x < Half - 10f; x += bushStep)
            {
                float px = x + rng.Range(-0.45f, 0.45f) * bushStep, pz = z + rng.Range(-0.45f, 0.45f) * bushStep;
                float roll = rng.Value, scale = rng.Range(0.7f, 1.4f), yaw = rng.Range(0f, 360f), tint = rng.Value;
                if (Inland(px, pz) < 12f) continue;
                float forest = Smooth(-0.15f, 0.2f, noise.Fbm(px / 75f + 100f, pz / 75f - 60f, 3));
                if (roll >= 0.12f + forest * 0.3f || !Clear(px, pz, 2.5f, StartFlatRadius - 4f)) continue;
                // Keep the ring where the items lie free.
                if (Vec2.Distance(new Vec2(px, pz), Vec2.Zero) < 12f) continue;
                if (Slope(px, pz) > 0.9f) continue;
                plants.Add(new(Ground(px, pz), PlantKind.Bush, scale, yaw, tint));
            }
    }

    /// <summary>Whether a plant at (x, z) keeps clear of the roads, the rocks and the start.</summary>
    bool Clear(float x, float z, float roadMargin, float startClear)
    {
        if (MathF.Sqrt(x * x + z * z) < startClear) return false;
        if (RoadDistance(x, z) < 4.5f + roadMargin) return false;
        foreach (var rock in rocks)
        {
            float dx = x - rock.Top.X, dz = z - rock.Top.Z;
            float need = rock.FootRadius + 1.5f;
            if (dx * dx + dz * dz < need * need) return false;
        }
        return true;
    }
}
