/*
 * Content and the look-check scenes are registered before the throw scene is loaded, and the host
 * is stepped until the load is done. Run then scatters extra weapons, wears some of them down and
 * lets three seconds pass, so the measured frames include settled weapons whose durability is
 * recovering. The counts reported just before the measurement show what those frames contain.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;
using Orvik.LookChecks;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>The cost of the things' labels, their recovery and the hand's throw preview on the world's landscape.</summary>
public sealed class HandBench : IBench
{
    public string Name => "hand";
    public string Description => "headless frame of the island with 20 weapons and their labels, the hand holding one and charging a throw, three damage numbers every 0.8 s";

    public void Run(BenchReport report)
    {
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(seed: 13, frameTime: 1f / 60f);
        LookCheckScenes.Register(host.Engine.Content);
        var op = host.Engine.Scenes.LoadAsync(HandPreview.Name + ".Throw");
        while (!op.IsDone) host.Step();

        // Eleven more weapons beyond the start's nine, scattered over the meadow ahead.
        var paths = new[] { MeleeArmTemplates.BatPath, MeleeArmTemplates.CrowBarPath, MeleeArmTemplates.GolfClubPath, MeleeArmTemplates.KatanaPath };
        var start = WorldLayout.StartPosition;
        var rotation = WorldLayout.StartRotation;
        for (int i = 0; i < 11; i++)
        {
            // The offsets run from -6 to 6 across and cycle through 3, 4.7, 6.4 and 8.1 ahead. The
            // weapon kinds cycle with the same period of four, so each row holds one kind.
            var local = new Vec3(-6f + 1.2f * i, 0f, 3f + (i % 4) * 1.7f);
            var p = start + rotation.Rotate(local);
            // The height is looked up only after the rotation, because it depends on the final X
            // and Z.
            p.Y = WorldLayout.HeightAt(p.X, p.Z) + 0.1f;
            host.Engine.Instantiate(Resources.LoadTemplate(paths[i % paths.Length])!, p, MathX.Euler(0f, 37f * i, 0f), World.Ins?.Node);
        }
        // Some of them worn, so that recovery refreshes their labels.
        int n = 0;
        host.Frames(2);
        foreach (var arm in host.Engine.Scenes.FindAll<Arm>())
            if (n++ % 3 == 0) arm.ChangeDurability(-40f);
        host.Run(3f);
        int arms = host.Engine.Scenes.FindAll<Arm>().Count;
        int shown = host.Engine.Scenes.FindAll<Take>().Count(t => t.text!.Enabled);
        report.Add($"hand: {arms} weapons, {shown} labels showing, {ArmManager.Ins!.Trajectories.Count} preview markers");
        report.Measure("hand: island frame with the weapons, labels and preview", 300, 600, host.Step);
    }
}
