/*
 * Times the physics on a hilly heightfield in three benchmarks: stepping boxes, casting rays and
 * spheres, and moving a capsule. BenchTerrain builds the same ground for all three and reaches the
 * physics through the static Physics.World, so a benchmark creates its host before calling Build.
 * Each benchmark owns its host and disposes it at the end. Random layouts come from fixed seeds,
 * so they repeat from run to run.
 */
using System.Diagnostics;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>The island's terrain: a 256 x 256 heightfield of rolling hills, 2 units between samples.</summary>
internal static class BenchTerrain
{
    public const int Samples = 256;
    public const float Cell = 2f;
    /// <summary>
    /// 256 samples enclose 255 cells, which makes the side 510 units, not 512.
    /// </summary>
    public static float Extent => (Samples - 1) * Cell;

    /// <summary>
    /// A broad swell of up to 6 plus a ripple of up to 2, so heights stay between -8 and 8.
    /// </summary>
    public static float Height(float x, float z)
        => 6f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 2f * MathF.Sin(x * 0.09f + z * 0.07f);

    public static HeightfieldCollider Build(BenchReport report)
    {
        var sw = Stopwatch.StartNew();
        // Stored row by row along z: sample x = 3, z = 2 goes to index 515 and takes the height at
        // the point (6, 4).
        var heights = new float[Samples * Samples];
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++)
                heights[z * Samples + x] = Height(x * Cell, z * Cell);
        var e = new Entity("Terrain");
        var hf = e.AddComponent<HeightfieldCollider>();
        hf.SetHeights(heights, Samples, Samples, Cell);
        // Flushed before the stopwatch is read, so the reported time includes the work this sets
        // off in the physics world.
        Physics.World.Flush();
        report.Add($"terrain {Samples} x {Samples} samples ({(Samples - 1) * (Samples - 1) * 2} triangles) built in {sw.Elapsed.TotalMilliseconds:F0} ms");
        return hf;
    }
}

/// <summary>Step cost of 300 dynamic boxes falling onto the terrain, tumbling, then coming to rest.</summary>
public sealed class PhysicsStepBench : IBench
{
    public string Name => "physics-step";
    public string Description => "fixed step of 300 dynamic boxes on a 256 x 256 terrain heightfield";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 3, frameTime: GameTime.FixedStep);
        var engine = host.Engine;
        var terrain = BenchTerrain.Build(report);
        var world = engine.GetSystem<PhysicsWorld>();
        // The boxes share one sequence of draws. Adding, removing or reordering a draw in the loop
        // changes all later boxes, and the results can no longer be compared with earlier runs.
        var random = new RandomSource(11);
        var boxes = new List<Body>(300);
        float middle = BenchTerrain.Extent * 0.5f;
        // A loose heap: 15 x 20 boxes close enough to land on one another.
        for (int i = 0; i < 300; i++)
        {
            float x = middle + (i % 15) * 1.3f + random.Range(-0.2f, 0.2f);
            float z = middle + (i / 15) * 1.3f + random.Range(-0.2f, 0.2f);
            var e = new Entity("Box" + i);
            // Start heights cycle through four levels, 2 to 5.6 above the ground. With centres
            // about 1.3 apart and sides of up to 1.2, boxes that tumble strike their neighbours.
            e.Node.Position = new Vec3(x, terrain.GetHeight(new Vec3(x, 0, z)) + 2f + (i % 4) * 1.2f, z);
            e.Node.Rotation = MathX.Euler(random.Range(0f, 90f), random.Range(0f, 90f), 0f);
            e.AddComponent<BoxCollider>().Size = new Vec3(random.Range(0.6f, 1.2f), random.Range(0.6f, 1.2f), random.Range(0.6f, 1.2f));
            var body = e.AddComponent<Body>();
            body.Mass = random.Range(1f, 20f);
            boxes.Add(body);
        }
        world.Flush();

        // One frame of 0.02 s is one fixed step plus the engine's frame work (nothing else runs here).
        report.Measure("300 boxes falling and colliding (one fixed step)", 10, 150, () => engine.Tick(GameTime.FixedStep));
        report.Add($"  awake bodies at the end: {world.AwakeBodyCount}");
        // The first measurement ran 160 steps; these 600 bring it to 760, which at 0.02 s is the
        // 15 s in the next label.
        for (int i = 0; i < 600; i++) engine.Tick(GameTime.FixedStep);
        report.Measure("300 boxes after 15 s (one fixed step)", 10, 300, () => engine.Tick(GameTime.FixedStep));
        report.Add($"  awake bodies at the end: {world.AwakeBodyCount}");
        // Kept awake: every body simulated every step, the worst steady case.
        report.Measure("300 boxes kept awake (one fixed step)", 10, 200, () =>
        {
            // Repeated before each step, because bodies at rest would otherwise go back to sleep
            // and drop out of the cost.
            for (int i = 0; i < boxes.Count; i++) boxes[i].WakeUp();
            engine.Tick(GameTime.FixedStep);
        });
        report.Add($"  awake bodies at the end: {world.AwakeBodyCount}");
        host.Dispose();
    }
}

/// <summary>10,000 rays (and sphere casts) against the terrain with 300 boxes resting on it.</summary>
public sealed class PhysicsRayBench : IBench
{
    public string Name => "physics-rays";
    public string Description => "10,000 ray casts and sphere casts against the terrain heightfield";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 3, frameTime: GameTime.FixedStep);
        var engine = host.Engine;
        var terrain = BenchTerrain.Build(report);
        var world = engine.GetSystem<PhysicsWorld>();
        var random = new RandomSource(5);
        float extent = BenchTerrain.Extent;
        for (int i = 0; i < 300; i++)
        {
            // The margin of 20 keeps the boxes away from the terrain's edge, where they could fall
            // off.
            float x = random.Range(20f, extent - 20f), z = random.Range(20f, extent - 20f);
            var e = new Entity("Box" + i);
            e.Node.Position = new Vec3(x, terrain.GetHeight(new Vec3(x, 0, z)) + 0.5f, z);
            e.AddComponent<BoxCollider>();
            e.AddComponent<Body>();
        }
        // Two seconds of game time for the boxes to drop and settle, so the casts meet a scene at
        // rest.
        for (int i = 0; i < 100; i++) engine.Tick(GameTime.FixedStep);

        const int count = 10_000;
        // Spread over the whole 510 x 510 terrain, most rays touch memory no other ray touched.
        var down = new Vec3[count];
        // The origins and directions are prepared before the timing, so that the batches measure
        // the casts and not the random draws or height lookups.
        var near = new Vec3[count];
        var shotFrom = new Vec3[count];
        var shotDir = new Vec3[count];
        for (int i = 0; i < count; i++)
        {
            float x = random.Range(0f, extent), z = random.Range(0f, extent);
            down[i] = new Vec3(x, 50f, z);
            // Around one spot, as the rays of a fight around the hero are.
            near[i] = new Vec3(extent * 0.5f + random.Range(-20f, 20f), 50f, extent * 0.5f + random.Range(-20f, 20f));
            // Shots from head height over the ground, level or slightly down, up to 200 units.
            shotFrom[i] = new Vec3(x, terrain.GetHeight(new Vec3(x, 0, z)) + 1.6f, z);
            float yaw = random.Range(0f, MathF.Tau);
            // The level part has length 1 before normalising, so the slope runs from about 8.5
            // degrees down to 3 degrees up.
            shotDir[i] = Vec3.Normalize(new Vec3(MathF.Sin(yaw), random.Range(-0.15f, 0.05f), MathF.Cos(yaw)));
        }

        int hits = 0;
        report.Measure("10,000 ground rays from 50 up, straight down (per batch)", 3, 20, () =>
        {
            // Reset in every batch, so the line reported afterwards gives the hits of the last
            // batch and not a sum over the repetitions.
            hits = 0;
            for (int i = 0; i < count; i++)
                if (world.Raycast(down[i], MathX.Down, out _, 100f)) hits++;
        });
        report.Add($"  {hits} of {count} hit");
        report.Measure("10,000 ground rays within 20 units of one spot (per batch)", 3, 20, () =>
        {
            hits = 0;
            for (int i = 0; i < count; i++)
                if (world.Raycast(near[i], MathX.Down, out _, 100f)) hits++;
        });
        report.Add($"  {hits} of {count} hit");
        report.Measure("10,000 shots along the ground, up to 200 units (per batch)", 3, 20, () =>
        {
            hits = 0;
            for (int i = 0; i < count; i++)
                if (world.Raycast(shotFrom[i], shotDir[i], out _, 200f)) hits++;
        });
        report.Add($"  {hits} of {count} hit");
        // Starts from the shots' origins, 1.6 above the ground, so the sphere has a short way to
        // fall despite the long limit.
        report.Measure("10,000 ground probes: sphere casts of radius 0.2 (per batch)", 3, 20, () =>
        {
            hits = 0;
            for (int i = 0; i < count; i++)
                if (world.SphereCast(shotFrom[i], 0.2f, MathX.Down, out _, 1000f)) hits++;
        });
        report.Add($"  {hits} of {count} hit");
        host.Dispose();
    }
}

/// <summary>The hero's capsule walking over the terrain and along a wall, one move per frame.</summary>
public sealed class PhysicsMoverBench : IBench
{
    public string Name => "physics-mover";
    public string Description => "capsule mover moves over the terrain heightfield and against a wall";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 3, frameTime: GameTime.FixedStep);
        var engine = host.Engine;
        var terrain = BenchTerrain.Build(report);
        float middle = BenchTerrain.Extent * 0.5f;
        var start = new Vec3(middle, 0, middle);
        start.Y = terrain.GetHeight(start);
        var wall = new Entity("Wall");
        wall.Node.Position = start + new Vec3(0, 1, 3);
        // Turned by 30 degrees, so the walk meets the wall at a slant and has a direction to slide
        // in.
        wall.Node.Rotation = MathX.Euler(0, 30, 0);
        wall.AddComponent<BoxCollider>().Size = new Vec3(40, 6, 1);
        var hero = new Entity("Hero");
        hero.Node.Position = start;
        var mover = hero.AddComponent<CapsuleMover>();
        // One tick before the timing takes the new wall and mover through an engine step before
        // the first move.
        engine.Tick(GameTime.FixedStep);

        int frame = 0;
        // Lies 60 units from the middle on both axes, which keeps the first walk clear of the
        // wall.
        var open = new Vec3(middle - 60f, 0, middle - 60f);
        report.Measure("one move of 0.1 units over open terrain", 200, 2000, () =>
        {
            frame++;
            // Swings 20 units either way in x while z creeps forward by 0.02 a call and starts
            // over at 40, after 2,000 calls.
            var p = open + new Vec3(MathF.Sin(frame * 0.01f) * 20f, 0, frame * 0.02f % 40f);
            // Each move starts from a computed point on the ground, not from where the last one
            // ended, so errors cannot build up.
            hero.Node.Position = new Vec3(p.X, terrain.GetHeight(p), p.Z);
            mover.Move(new Vec3(0.06f, 0, 0.08f));
        });
        hero.Node.Position = start;
        // Restarts the 400-call cycle below, which would otherwise begin wherever the first
        // measurement left the counter.
        frame = 0;
        report.Measure("one move of 0.1 units, into the wall and sliding along it", 200, 2000, () =>
        {
            // Walk towards the wall and along it, as root motion would; come back now and then.
            frame++;
            // Calls 1 to 299 push at the wall and 300 to 399 step back, then the cycle repeats.
            // Both directions have length 1, so each move is 0.1 units.
            var dir = frame % 400 < 300 ? new Vec3(0.6f, 0, 0.8f) : new Vec3(0, 0, -1);
            mover.Move(dir * 0.1f);
            var p = hero.Node.Position;
            // Keeps the x and z that the mover arrived at, since they hold the slide along the
            // wall, and sets the height alone back to the ground.
            hero.Node.Position = new Vec3(p.X, terrain.GetHeight(p), p.Z);
        });
        host.Dispose();
    }
}
