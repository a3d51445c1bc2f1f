using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// The crowded start the benchmarks measure: melee weapons added on the meadow ahead of the start, in rows
/// of eleven, until the world holds the asked number of arms; creatures of the ordinary species in an arc
/// ahead of the hero, all chasing him.
/// </summary>
public static class BenchStage
{
    public static void SpawnMeleeArmsUpTo(Engine engine, int count)
    {
        var paths = new[] { MeleeArmTemplates.BatPath, MeleeArmTemplates.CrowBarPath, MeleeArmTemplates.GolfClubPath, MeleeArmTemplates.KatanaPath };
        var start = WorldLayout.StartPosition;
        var rotation = WorldLayout.StartRotation;
        int have = engine.Scenes.FindAll<Arm>().Count;
        for (int i = 0; have < count; i++, have++)
        {
            var local = new Vec3(-7f + 1.4f * (i % 11), 0f, 8f + 2f * (i / 11));
            var p = start + rotation.Rotate(local);
            p.Y = WorldLayout.HeightAt(p.X, p.Z) + 0.3f;
            engine.Instantiate(Resources.LoadTemplate(paths[i % paths.Length])!, p, MathX.Euler(0f, 41f * i, 0f), World.Ins?.Node);
        }
    }

    static readonly string[] ChaserKinds = { "Zombie", "Man", "Gorilla", "Buffalo", "Hyena", "Cheetah", "Camel", "Gazelle", "Giraffe" };

    /// <summary>
    /// Adds creatures of the ordinary species (those whose templates exist) in an arc 14 to 22 units ahead of
    /// the start, each set to chase the hero. Returns how many were added.
    /// </summary>
    public static int SpawnChasingCreatures(Engine engine, int count)
    {
        var templates = new List<Template>();
        foreach (var kind in ChaserKinds)
            if (Resources.LoadTemplate("Enemys/" + kind) is { } t) templates.Add(t);
        if (templates.Count == 0) return 0;
        var start = WorldLayout.StartPosition;
        var rotation = WorldLayout.StartRotation;
        for (int i = 0; i < count; i++)
        {
            float angle = (i / (float)Math.Max(1, count - 1) - 0.5f) * 100f;
            float distance = 14f + 8f * (i % 3) / 2f;
            var local = MathX.Euler(0f, angle, 0f).Rotate(new Vec3(0f, 0f, distance));
            var p = start + rotation.Rotate(local);
            p.Y = WorldLayout.HeightAt(p.X, p.Z);
            var e = engine.Instantiate(templates[i % templates.Count], p, MathX.Euler(0f, 180f + angle, 0f), Enemys.Ins?.Node);
            if (e.GetComponent<Enemy>() is { } enemy) enemy.state = EnemyState.Chase;
        }
        return count;
    }
}
