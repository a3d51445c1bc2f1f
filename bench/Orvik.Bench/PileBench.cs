using System.Diagnostics;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// 500 nail bats created at one point of the game's world: every body overlaps every other at first. Reports
/// the cost of each of the first seconds of frames and where the bats end up.
/// </summary>
public sealed class PileBench : IBench
{
    public const int Count = 500;

    public string Name => "pile";
    public string Description => "500 nail bats spawned at one point of the world: frame cost until they come apart and rest";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var engine = host.Engine;
        OrvikGame.Boot(engine);
        if (!host.RunUntil(() => engine.Scenes.FindFirst<OrvikController>() is not null && engine.Scenes.Get(WorldScene.Name) is not null, 120f))
        {
            report.Add("pile: the world did not load");
            return;
        }
        var template = Resources.LoadTemplate(MeleeArmTemplates.BatPath)!;
        var at = new Vec3(5f, 6f, 5f);
        for (int i = 0; i < Count; i++) engine.Instantiate(template, at, Quat.Identity);
        var world = engine.GetSystem<PhysicsWorld>();
        var sw = new Stopwatch();
        for (int second = 0; second < 6; second++)
        {
            sw.Restart();
            for (int f = 0; f < 60; f++) host.Step();
            sw.Stop();
            report.Add($"pile: second {second + 1}: {sw.Elapsed.TotalMilliseconds / 60:F1} ms a frame, {world.AwakeBodyCount} bodies awake");
        }
    }
}
