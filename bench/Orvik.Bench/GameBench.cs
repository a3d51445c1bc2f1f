using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.LookChecks;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// One headless frame of the game as it starts: the world scene with the hero, the camera rig, both
/// canvases and 20 weapons with their labels near the start. Booted the way every host boots the game, so
/// it measures what a player's frame costs before drawing.
/// </summary>
public sealed class GameBench : IBench
{
    public const int ItemCount = 20;

    public string Name => "game";
    public string Description => "headless frame of the game's own start (world, hero, 20 weapons): standing, walking in a circle, swinging the nail bat";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 17, frameTime: 1f / 60f);
        var engine = host.Engine;
        OrvikGame.Boot(engine);
        // Straight into free play (the title's last entry): the world without a mission.
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        changer.ChangeScene(SceneName.WorldScene, -1);
        if (!host.RunUntil(() => engine.Scenes.FindFirst<OrvikController>() is not null && engine.Scenes.Get(WorldScene.Name) is not null, 120f))
        {
            report.Add("game: the world with the hero did not load within 120 s of game time");
            return;
        }
        int before = engine.Scenes.FindAll<Arm>().Count;
        BenchStage.SpawnMeleeArmsUpTo(engine, ItemCount);
        host.Run(3f); // the new weapons fall onto the meadow and settle
        int arms = engine.Scenes.FindAll<Arm>().Count;
        int shown = engine.Scenes.FindAll<Take>().Count(t => t.text is { Enabled: true });
        report.Add($"game: {arms} weapons ({before} placed by the world, {arms - before} spawned), {shown} labels showing");

        var input = engine.GetSystem<InputState>();
        // Warm up past the dust filling its particle pool (about seven seconds).
        report.Measure("game: frame, the hero standing at the start", 600, 600, host.Step);

        var bat = Nearest<Bat>(engine);
        if (bat is null)
        {
            report.Add("game: no nail bat to take");
            return;
        }
        bat.TapTakeImg();
        host.Run(1f);
        int frame = 0;
        // Attack held for a quarter second of every second: a swing per second.
        report.Measure("game: frame, holding the nail bat at the start and swinging once a second", 120, 600, () =>
        {
            input.SetKey(Key.J, frame++ % 60 < 15);
            host.Step();
        });
        input.SetKey(Key.J, false);

        // W with the right arrow: he walks a circle about the start, the view turning with him.
        var hero = engine.Scenes.FindFirst<OrvikController>()!;
        var from = hero.Node.Position;
        input.SetKey(Key.W, true);
        input.SetKey(Key.Right, true);
        double walked = 0;
        var last = from;
        report.Measure("game: frame, the hero walking a circle with the bat", 120, 600, () =>
        {
            host.Step();
            walked += Vec3.Distance(last, hero.Node.Position);
            last = hero.Node.Position;
        });
        input.SetKey(Key.W, false);
        input.SetKey(Key.Right, false);
        report.Add($"game: he walked {walked:F0} units in those {720} frames and ended {Vec3.Distance(from, hero.Node.Position):F1} units from where he set out");
    }

    static T? Nearest<T>(Engine engine) where T : Arm
    {
        var hero = engine.Scenes.FindFirst<OrvikController>()!.Node.Position;
        T? best = null;
        float bestD = float.MaxValue;
        foreach (var a in engine.Scenes.FindAll<T>())
        {
            float d = Vec3.Distance(a.Node.Position, hero);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }
}
