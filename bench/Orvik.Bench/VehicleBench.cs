using Orvik.Game;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// The vehicles' cost: one physics step (0.02 s) with the scooter, the truck and the aeroplane all being
/// driven over a flat ground (their rays, suspension, tyres and flight forces included), and the game's
/// headless frame in free play while the hero drives the truck round the start meadow.
/// </summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicles";
    public string Description => "physics step with the scooter, truck and aeroplane driven; the game's frame while riding the truck";

    /// <summary>Drives a wheeled drive in circles every physics step.</summary>
    sealed class CircleDriver : Component
    {
        public override void PhysicsUpdate() => GetComponent<WheeledDrive>()?.Move(0.4f, 1f, 0f, 0f);
    }

    /// <summary>Flies the aeroplane with the throttle open and a gentle bank.</summary>
    sealed class Pilot : Component
    {
        public override void PhysicsUpdate() => GetComponent<FlightDrive>()?.Move(0.2f, -0.1f, 0f, 1f, false);
    }

    public void Run(BenchReport report)
    {
        StepCost(report);
        RidingFrame(report);
    }

    static void StepCost(BenchReport report)
    {
        using var host = new HeadlessHost(seed: 5, frameTime: GameTime.FixedStep);
        OrvikGame.RegisterContent();
        var engine = host.Engine;
        Vehicle? scooter = null, truck = null, plane = null;
        engine.Build(() =>
        {
            var ground = new Entity("Ground");
            ground.Node.Position = new Vec3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vec3(2000f, 1f, 2000f);
            scooter = Spawn<Scoorer>(engine, VehicleTemplates.ScoorerPath, new Vec3(-20f, 0.1f, 0f));
            truck = Spawn<Truck>(engine, VehicleTemplates.TruckPath, new Vec3(20f, 0.1f, 0f));
            plane = Spawn<AirPlane>(engine, VehicleTemplates.AirPlanePath, new Vec3(0f, 0.1f, -300f));
            return ground;
        });
        // Nobody rides them: their own parking is switched off and the test drivers take the wheel.
        scooter!.Enabled = false;
        truck!.Enabled = false;
        scooter.Entity.AddComponent<CircleDriver>();
        truck.Entity.AddComponent<CircleDriver>();
        plane!.Entity.AddComponent<Pilot>();
        host.Run(4f);
        report.Measure("vehicles: physics step with the three driven", 200, 1000, host.Step);
        report.Add($"vehicles: scooter at {scooter.rigid!.Velocity.Length():F1}, truck at {truck.rigid!.Velocity.Length():F1}, aeroplane at {plane.rigid!.Velocity.Length():F1} units per second, {plane.Node.Position.Y:F0} high");
        foreach (var c in new Component[] { scooter.Entity.GetComponent<CircleDriver>()!, truck.Entity.GetComponent<CircleDriver>()!, plane.Entity.GetComponent<Pilot>()! }) c.Enabled = false;
        foreach (var d in engine.Scenes.FindAll<WheeledDrive>()) d.Enabled = false;
        engine.Scenes.FindFirst<FlightDrive>()!.Enabled = false;
        report.Measure("vehicles: the same step with the drives off (the bodies alone)", 200, 1000, host.Step);
    }

    static T Spawn<T>(Engine engine, string path, Vec3 at) where T : Vehicle
        => engine.Instantiate(Resources.LoadTemplate(path)!, at, Quat.Identity).GetComponent<T>()!;

    static void RidingFrame(BenchReport report)
    {
        var host = new HeadlessHost(seed: 17, frameTime: 1f / 60f);
        var engine = host.Engine;
        OrvikGame.Boot(engine);
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        changer.ChangeScene(SceneName.WorldScene, -1);
        if (!host.RunUntil(() => engine.Scenes.FindFirst<Truck>() is not null && engine.Scenes.FindFirst<OrvikController>() is not null, 120f))
        {
            report.Add("vehicles: the world with the truck did not load within 120 s of game time");
            return;
        }
        host.Run(2f);
        var hero = engine.Scenes.FindFirst<OrvikController>()!;
        var truck = engine.Scenes.FindFirst<Truck>()!;
        hero.SetVehicle(truck);
        var input = engine.GetSystem<InputState>();
        // W holds the accelerator, D steers right: a circle over the meadow.
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        host.Run(2f);
        report.Measure("vehicles: game frame, the hero driving the truck in a circle", 300, 600, host.Step);
        report.Add($"vehicles: the truck at {truck.rigid!.Velocity.Length():F1} units per second, {truck.carController!.GroundedWheels} wheels down, upright {truck.Node.Up.Y:F2}");
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
    }
}
