/*
 * Spawns 500 copies of one bat at a single point and times every stepped frame, first with the
 * physics world's pile relief off, then on. Each play boots its own host with the same seed, so
 * the second does not inherit the first one's heap. Within a play the world must be loaded before
 * the relief is set and the bats created, and the bats are kept in a list so their final positions
 * can be read.
 */
using System.Diagnostics;
using Orvik.Game;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// 500 nail bats created at one point of the game's world, so that every body overlaps every other: the cost
/// of each of the first seconds of frames, without pile relief (the solver alone) and with it, and where the
/// bats end up.
/// </summary>
public sealed class PileBench : IBench
{
    public const int Count = 500;

    public string Name => "pile";
    public string Description => "500 nail bats spawned at one point of the world: frame cost each second until they rest, without and with pile relief";

    public void Run(BenchReport report)
    {
        // The plays last 3 and 6 seconds, so only the first three seconds compare directly; the
        // closing figures are taken at different ages of the pile.
        Play(report, relief: false, seconds: 3);
        Play(report, relief: true, seconds: 6);
    }

    static void Play(BenchReport report, bool relief, int seconds)
    {
        string label = relief ? "pile, relief on" : "pile, relief off";
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var engine = host.Engine;
        OrvikGame.Boot(engine);
        // Straight into free play, the world without a mission, with no creatures coming.
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        changer.ChangeScene(SceneName.WorldScene, -1);
        if (!host.RunUntil(() => engine.Scenes.FindFirst<OrvikController>() is not null && engine.Scenes.Get(WorldScene.Name) is not null, 120f))
        {
            report.Add($"{label}: the world did not load");
            return;
        }
        if (engine.Scenes.FindFirst<Spawner>() is { } spawner) spawner.Setted = false;
        var world = engine.GetSystem<PhysicsWorld>();
        // Set before the bats exist, so that their very first step already runs in the chosen
        // mode.
        world.PileRelief = relief;
        var template = Resources.LoadTemplate(MeleeArmTemplates.BatPath)!;
        var at = new Vec3(6f, WorldLayout.HeightAt(6f, 6f) + 1.5f, 6f);
        var bats = new List<Entity>(Count);
        for (int i = 0; i < Count; i++) bats.Add(engine.Instantiate(template, at, Quat.Identity));
        var sw = new Stopwatch();
        double worst = 0;
        for (int second = 0; second < seconds; second++)
        {
            double total = 0;
            int crowdedPeak = 0;
            // Sixty frames of 1/60 s make one second of game time, however long they take to
            // compute: at a mean of 50 ms they last 3 s on the clock.
            for (int f = 0; f < 60; f++)
            {
                sw.Restart();
                host.Step();
                sw.Stop();
                total += sw.Elapsed.TotalMilliseconds;
                // The worst frame is kept over the whole play, while the crowded peak starts again
                // each second.
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                crowdedPeak = Math.Max(crowdedPeak, world.CrowdedBodyCount);
            }
            report.Add($"{label}: second {second + 1}: mean {total / 60:F1} ms a frame, {world.AwakeBodyCount} bodies awake, up to {crowdedPeak} crowded");
        }
        float far = 0, low = float.MaxValue, high = float.MinValue;
        int resting = 0;
        foreach (var e in bats)
        {
            var p = e.Node.Position;
            far = MathF.Max(far, MathF.Sqrt((p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z)));
            // Measured from the ground under the bat itself, not under the spawn point, so a slope
            // does not distort it; a negative value means its position is below the ground height.
            float above = p.Y - WorldLayout.HeightAt(p.X, p.Z);
            low = MathF.Min(low, above);
            high = MathF.Max(high, above);
            var b = e.GetComponent<Body>();
            // A bat counts as resting below 0.05 units per second; one without a body is not
            // counted, though the total printed stays 500.
            if (b is not null && b.Velocity.Length() < 0.05f) resting++;
        }
        report.Add($"{label}: worst frame {worst:F0} ms; after {seconds} s the bats lie within {far:F1} units of the spot, " +
                   $"{low:F2} to {high:F2} above the ground, {resting} of {Count} at rest");
        host.Dispose();
    }
}
