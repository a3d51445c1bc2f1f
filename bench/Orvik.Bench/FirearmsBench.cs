/*
 * Run registers the game's content first, because both scenarios load templates from it, and then
 * plays them in separate hosts. Blast repeats one self-resetting explosion on a bare field. Firing
 * loads a prepared scene and measures it in successive states of the rifle; each measurement
 * inherits the state left by the one before, so their order matters.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.LookChecks;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>The cost of an explosion among 40 loose bodies, and of the world's frame with the assault rifle firing and ten sniper trails in flight.</summary>
public sealed class FirearmsBench : IBench
{
    public string Name => "firearms";
    public string Description => "an explosion's frames among 40 loose bodies; the island frame with the assault rifle firing and ten sniper trails flying";

    public void Run(BenchReport report)
    {
        OrvikGame.RegisterContent();
        Blast(report);
        Firing(report);
    }

    /// <summary>A flat field with 40 swords lying about a point; each call sets a remote grenade off there and runs the frames up to the push.</summary>
    static void Blast(BenchReport report)
    {
        using var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var ground = new Entity("Ground");
        ground.Node.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(200f, 1f, 200f);
        var world = new Entity("World").AddComponent<World>();
        new Entity("EnemyManager").AddComponent<EnemyManager>();
        var bodies = new List<Body>();
        var places = new List<Vec3>();
        var sword = Resources.LoadTemplate(MeleeArmTemplates.KatanaPath)!;
        for (int i = 0; i < 40; i++)
        {
            // The bodies lie on a spiral, each about 137.5 degrees on from the last, with the
            // radius growing from 0.6 to 3.72 and the height cycling through 0.1, 0.22 and 0.34,
            // so they surround the blast without lining up.
            float a = i * 2.39996f, r = 0.6f + 0.08f * i;
            var p = new Vec3(MathF.Cos(a) * r, 0.1f + 0.12f * (i % 3), MathF.Sin(a) * r);
            var e = host.Engine.Instantiate(sword, p, MathX.Euler(0f, i * 37f, 0f), world.Node);
            bodies.Add(e.GetComponent<Body>()!);
            places.Add(p);
        }
        // A second of game time lets the swords drop and settle before the first blast.
        host.Run(1f);
        var grenade = Resources.LoadTemplate(FireArmTemplates.AdhesionGrenadePath)!;
        int pushed = 0;
        void Once()
        {
            // Each call starts from the same layout: place, rotation and both velocities are
            // reset, since the previous blast threw the bodies about and would otherwise change
            // the next one's cost.
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].Node.SetPositionAndRotation(places[i], MathX.Euler(0f, i * 37f, 0f));
                bodies[i].Velocity = Vec3.Zero;
                bodies[i].AngularVelocity = Vec3.Zero;
            }
            var g = host.Engine.Instantiate(grenade, new Vec3(0f, 0.3f, 0f), Quat.Identity, world.Node).GetComponent<AdhesionGrenade>()!;
            host.Step();
            // The explosion object is read after one step and before Bomb, and the reference is
            // kept because the push count is taken from it three frames later.
            var ex = g.ex!;
            g.Bomb();
            host.Frames(3);
            pushed = ex.GetComponent<BombExplosionPhysicsForce>()!.Pushed.Count;
            // Destroying the explosion at once keeps spent ones from piling up over the repeated
            // calls and adding to later timings.
            EngineObject.DestroyImmediate(ex);
        }
        // One unmeasured call fills pushed for the report line; the count always belongs to the
        // latest call.
        Once();
        report.Add($"firearms: the blast pushed {pushed} of {bodies.Count} bodies");
        report.Measure("firearms: a remote grenade set off among 40 bodies (its frame, set-up and push: 4 frames)", 20, 200, Once);
    }

    /// <summary>The island with the hero firing the assault rifle at a zombie, and a rifle keeping ten trails in the air.</summary>
    static void Firing(BenchReport report)
    {
        using var host = new HeadlessHost(seed: 13, frameTime: 1f / 60f);
        LookCheckScenes.Register(host.Engine.Content);
        var op = host.Engine.Scenes.LoadAsync(FirearmPreview.Name + ".Rifle");
        while (!op.IsDone) host.Step();
        host.Run(2f);
        // Stops the benchmark with an exception if the hand is empty or holds another arm, since
        // the timings below would then describe something else.
        var rifle = ArmManager.Ins!.currentArm as AssaultRifle ?? throw new InvalidOperationException("the rifle is not in the hand");
        // Fire for as long as the benchmark runs.
        rifle.UseDurability = 0f;
        var sniper = host.Engine.Instantiate(Resources.LoadTemplate(FireArmTemplates.SniperRiflePath)!, WorldLayout.StartPosition + new Vec3(2f, 0.2f, 0f), Quat.Identity, World.Ins!.Node)
            .GetComponent<SniperRifle>()!;
        host.Step();
        // A kinematic body is not moved by gravity or contacts, so the sniper rifle stays where it
        // was put.
        sniper.rigid!.IsKinematic = true;
        report.Measure("firearms: island frame, the assault rifle firing alone", 120, 600, host.Step);
        InputProxy.Ins!.OffFIre();
        report.Measure("firearms: island frame, the assault rifle aimed, not firing", 120, 600, host.Step);
        InputProxy.Ins!.OffAim();
        report.Measure("firearms: island frame, the assault rifle held, not aimed", 120, 600, host.Step);
        // Aim and fire were both released for the earlier measurements, so both are pressed again
        // before the trails are added.
        InputProxy.Ins!.OnAim();
        InputProxy.Ins!.OnFIre();
        var from = sniper.Node.Position + new Vec3(0f, 1.5f, 0f);
        void Frame()
        {
            // Ten trails flying 2000 units out: a new one whenever one arrives.
            while (sniper.TrailsInFlight < 10)
            {
                // The count in flight picks the direction: filling from empty gives a fan at 0,
                // 36, up to 324 degrees, while a single replacement with nine still flying goes
                // out at 324. The loop ends only because each launch raises that count.
                float a = sniper.TrailsInFlight * 36f;
                sniper.LaunchTrail(from, from + MathX.Euler(-3f, a, 0f).Rotate(MathX.Forward) * 2000f);
            }
            host.Step();
        }
        // Sixty unmeasured frames bring the firing and the trails into full swing before the state
        // is reported and timed.
        for (int i = 0; i < 60; i++) Frame();
        report.Add($"firearms: rifle firing {InputProxy.Ins!.HoldingFire}, sound {rifle.audioSource!.IsPlaying}, {sniper.TrailsInFlight} trails in flight");
        report.Measure("firearms: island frame, the assault rifle firing, ten sniper trails in flight", 120, 600, Frame);
    }
}
