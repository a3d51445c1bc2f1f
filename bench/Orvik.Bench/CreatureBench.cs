using System.Numerics;
using Orvik.Game.Arms;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.LookChecks;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// The game's headless frame with creatures: the world scene with the hero walking a circle at the start,
/// 15 creatures of the ordinary species chasing him and 30 loose weapons with their labels. The hero's hit
/// points are kept up so that he lives through the measurement.
/// </summary>
public sealed class CreatureBench : IBench
{
    public const int CreatureCount = 15, ItemCount = 30;

    public string Name => "creatures";
    public string Description => "headless frame of the world with the hero walking, 15 creatures chasing him and 30 loose weapons";

    static readonly EnemyType[] mix =
    {
        EnemyType.Zombie, EnemyType.Buffalo, EnemyType.Man, EnemyType.Gorilla, EnemyType.Cheetah,
        EnemyType.Hyena, EnemyType.Giraffe, EnemyType.Camel, EnemyType.Gazelle,
    };

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 23, frameTime: 1f / 60f);
        var engine = host.Engine;
        if (!FreePlaySoak.OpenWorld(host))
        {
            report.Add("creatures: the world did not load within 120 s of game time");
            return;
        }
        // Only the bench's own creatures: the spawner is off and what it made so far goes.
        engine.Scenes.FindFirst<Spawner>()!.Setted = false;
        foreach (var post in engine.Scenes.FindAll<RockGorillaPost>()) post.Enabled = false;
        host.Frames(1);
        foreach (var e in EnemyManager.Ins!.enemys.ToArray()) e.Remove();
        host.Frames(1);

        BenchStage.SpawnMeleeArmsUpTo(engine, ItemCount);
        var hero = engine.Scenes.FindFirst<OrvikController>()!;
        var hp = engine.Scenes.FindFirst<HPManager>()!;
        var start = hero.Node.Position;
        for (int i = 0; i < CreatureCount; i++)
        {
            float a = i * 2f * MathF.PI / CreatureCount;
            var p = start + new Vec3(MathF.Sin(a), 0f, MathF.Cos(a)) * (10f + 2f * (i % 3));
            p.Y = WorldLayout.HeightAt(p.X, p.Z);
            var t = Resources.LoadTemplate(CreatureTemplates.PathOf(mix[i % mix.Length]))!;
            engine.Instantiate(t, p, MathX.Euler(0f, a * 180f / MathF.PI + 180f, 0f), Enemys.Ins?.Node);
        }
        host.Frames(2);
        foreach (var e in EnemyManager.Ins!.enemys) e.state = EnemyState.Chase;

        var input = engine.GetSystem<InputState>();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Right, true);
        host.Run(3f);
        int chasing = EnemyManager.Ins!.enemys.Count(e => e.state == EnemyState.Chase);
        int arms = engine.Scenes.FindAll<Arm>().Count(a => a is not ArmEnemy);
        report.Add($"creatures: {chasing} creatures chasing the hero, {arms} weapons");

        float closest = float.MaxValue;
        report.Measure("creatures: frame, the hero walking a circle with 15 creatures after him", 900, 600, () =>
        {
            hp.Hp = 100f;
            host.Step();
        });
        foreach (var e in EnemyManager.Ins!.enemys) closest = MathF.Min(closest, e.DistanceWithOrvik);
        input.SetKey(Key.W, false);
        input.SetKey(Key.Right, false);

        // The same creatures wandering about the hero out of reach: the frame without blows and their numbers.
        foreach (var e in EnemyManager.Ins!.enemys)
        {
            e.ChaseRange = 0f;
            e.state = EnemyState.WalkAround;
            var away = e.Node.Position - hero.Node.Position;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-4f) away = MathX.Forward;
            var p = hero.Node.Position + Vector3.Normalize(away) * 14f;
            if (Orvik.Platform.Navigation.SamplePosition(p, 3f, out var on)) { e.nma!.Warp(on); e.Node.Position = on; }
        }
        host.Run(2f);
        report.Measure("creatures: frame, the 15 creatures wandering about the standing hero", 300, 600, host.Step);
        report.Add($"creatures: after the measurement {EnemyManager.Ins!.GetEnemyCount()} creatures, the nearest {closest:F1} units from the hero, the hero {(hero.Dead ? "dead" : "alive")}");
    }
}

/// <summary>
/// Free play soaked for five simulated minutes: the world as the game opens it, the spawner on with the
/// ordinary mix, the hero walking a wide circle. Reports how many creatures there were at most, how far any
/// stood below the ground, whether any stood in the sea, and how many of those on screen moved.
/// </summary>
public sealed class FreePlayBench : IBench
{
    public string Name => "freeplay";
    public string Description => "five simulated minutes of free play with the spawner on: the creature count, the ground and the sea, roaming";

    public void Run(BenchReport report)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = FreePlaySoak.Run(seconds: 300f, frameTime: 1f / 30f, seed: 31);
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        report.Add($"freeplay: {result.Seconds:F0} s simulated in {result.WallSeconds:F1} s: at most {result.MaxCount} creatures (spawner maximum {result.Max}), " +
            $"{result.Spawned} spawned, deepest {result.DeepestBelowGround:F2} below the ground, {result.InSea} seen in the sea, " +
            $"{result.Moved} of {result.SeenOnScreen} creatures seen wandering on screen moved");
    }
}
