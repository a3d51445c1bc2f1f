using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// The crowded start the benchmarks measure: melee weapons added on the meadow ahead of the start, in rows
/// of eleven, until the world holds the asked number of arms.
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
}
