using System.Collections;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The vehicles' look checks, in the world scene as the game builds it: <c>--scene Vehicles.Truck</c> seats
/// the hero in the truck beside the start and drives it at three zombies a little way ahead (the hits come
/// about four seconds in); <c>--scene Vehicles.Fly</c> puts him in the aeroplane 60 units over the island,
/// flying across it with the throttle open. The spawner is off, so nothing else wanders into the shot.
/// <c>--scene Vehicles</c> shows the three vehicles with the hero seated and the gorilla on its scooter on a lawn.
/// <c>--scene Vehicles.TreesTruck</c> and <c>Vehicles.TreesScooter</c> seat him in the truck or on a scooter
/// standing with its tail a unit from a conifer north-west of the start, looking ahead: the boom runs into the
/// tree, and the view keeps clear of the tree, the vehicle and the rider.
/// </summary>
static class VehicleShotsScene
{
    public const string Name = "Vehicles";

    public static void Register()
    {
        SceneManager.Register(Name + ".Truck", s => Build(s, fly: false));
        SceneManager.Register(Name + ".Fly", s => Build(s, fly: true));
        SceneManager.Register(Name, BuildLook);
        SceneManager.Register(Name + ".TreesTruck", s => BuildTrees(s, VehicleTemplates.TruckPath));
        SceneManager.Register(Name + ".TreesScooter", s => BuildTrees(s, VehicleTemplates.ScoorerPath));
    }

    static IEnumerable BuildTrees(Scene scene, string vehicle)
    {
        foreach (var p in WorldScene.Build(scene)) yield return p;
        new Entity("TreeShotDirector").AddComponent<TreeShotDirector>().Vehicle = vehicle;
    }

    /// <summary><c>--scene Vehicles</c>: the three vehicles and the gorilla on its scooter side by side on a lawn, each with its rider.</summary>
    static IEnumerable BuildLook(Scene scene)
    {
        scene.Background = new Rgba(0.55f, 0.74f, 0.93f);
        scene.Ambient = new Rgba(0.5f, 0.54f, 0.62f);
        var sun = new Entity("Sun");
        sun.Node.Rotation = MathX.Euler(50f, 35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Orvik.Platform.Camera>();
        cam.FieldOfView = 45f;
        camera.Node.Position = new Vec3(-2f, 4.5f, -15f);
        camera.Node.LookAt(new Vec3(1.5f, 1.2f, 0f));
        var ground = new Entity("Ground");
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = MeshBuilder.Plane(80f, 80f, 8, 8);
        lawn.Material = new Material { Color = new Rgba(0.42f, 0.62f, 0.33f) };
        var slab = new Entity("Slab", ground.Node);
        slab.Node.LocalPosition = new Vec3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vec3(80f, 1f, 80f);
        yield return 0.5f;
        var engine = Engine.Current!;
        Place(engine, VehicleTemplates.ScoorerPath, new Vec3(-5f, 0.05f, 0f), 120f);
        Place(engine, VehicleTemplates.TruckPath, new Vec3(0.5f, 0.05f, 2f), 120f);
        Place(engine, VehicleTemplates.AirPlanePath, new Vec3(8f, 0.05f, 6f), 150f);
        var gorilla = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaScooter));
        if (gorilla is not null) engine.Instantiate(gorilla, new Vec3(-3f, 0.05f, -5f), MathX.Euler(0f, 100f, 0f));
        yield return 1f;
    }

    static void Place(Engine engine, string path, Vec3 at, float yaw)
    {
        var e = engine.Instantiate(Resources.LoadTemplate(path)!, at, MathX.Euler(0f, yaw, 0f));
        if (e.GetComponent<Vehicle>() is { RidingOrvik: { } rider }) rider.SetActive(true);
    }

    static IEnumerable Build(Scene scene, bool fly)
    {
        foreach (var p in WorldScene.Build(scene)) yield return p;
        var director = new Entity("VehicleShotDirector").AddComponent<VehicleShotDirector>();
        director.Fly = fly;
    }
}

/// <summary>Seats the hero and sets the shot going once the world has set itself up.</summary>
sealed class VehicleShotDirector : Component
{
    public bool Fly;
    float waited;
    bool done;

    public override void FrameUpdate()
    {
        if (done) return;
        waited += Time.Delta;
        var hero = OrvikController.Ins;
        var input = InputProxy.Ins;
        if (hero is null || input is null || waited < 0.3f) return;
        done = true;
        if (Spawner.Ins is { } spawner) spawner.Setted = false;
        if (Fly) StartFlying(hero, input);
        else StartDriving(hero, input);
        // A low view along the way ahead, starting on the rig instead of easing in from the start.
        if (CameraScript.Ins is { CameraCenter: { } center }) center.SetLocalEulerAnglesX(Fly ? 10f : 4f);
        CameraScript.Ins?.FrameUpdate();
        if (LerpCamera.Ins is { SubCamera: { } sub } view) view.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
    }

    static void StartDriving(OrvikController hero, InputProxy input)
    {
        var truck = Engine.Current!.Scenes.FindFirst<Truck>();
        if (truck is null) return;
        hero.SetVehicle(truck);
        var f = truck.Node.Forward;
        var side = truck.Node.Right;
        var template = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Zombie));
        if (template is not null)
        {
            for (int i = 0; i < 3; i++)
            {
                var at = truck.Node.Position + f * (22f + i * 3.5f) + side * ((i - 1) * 0.45f);
                var zombie = Engine.Current.Instantiate(template, WorldLayout.Ground(at.X, at.Z), MathX.LookRotation(-f));
                if (zombie.GetComponent<Enemy>() is { } e) e.state = EnemyState.Nothing;
            }
        }
        if (CameraScript.Ins is { } rig) rig.Node.Rotation = truck.Node.Rotation;
        input.OnAccel();
    }

    static void StartFlying(OrvikController hero, InputProxy input)
    {
        var plane = Engine.Current!.Scenes.FindFirst<AirPlane>();
        if (plane is null) return;
        // High over the island's west, heading for its middle.
        var from = new Vec3(-170f, 60f, 40f);
        var heading = MathX.LookRotation(MathX.NormalizedOrZero(new Vec3(0f, 0f, 0f) - new Vec3(from.X, 0f, from.Z)));
        plane.Node.SetPositionAndRotation(from, heading);
        hero.SetVehicle(plane);
        if (plane.rigid is { } body)
        {
            body.Velocity = heading.Rotate(MathX.Forward) * 32f;
            body.WakeUp();
        }
        if (CameraScript.Ins is { } rig) rig.Node.Rotation = heading;
        input.OnAccel();
    }
}

/// <summary>Puts a vehicle just ahead of a conifer, seats the hero and looks ahead over him: the boom behind runs into the tree.</summary>
sealed class TreeShotDirector : Component
{
    /// <summary>The conifer's trunk, and the heading the vehicle stands at with its back to it.</summary>
    public static readonly Vec3 Tree = new(-16.93f, 0f, 30.79f);
    public const float Yaw = 60f, ViewPitch = 8f;

    public string Vehicle = VehicleTemplates.TruckPath;
    float waited;
    bool done;
    Vehicle? placed;

    public override void FrameUpdate()
    {
        if (done) return;
        waited += Time.Delta;
        var hero = OrvikController.Ins;
        if (hero is null || waited < 0.3f) return;
        if (placed is null)
        {
            if (Spawner.Ins is { } spawner) spawner.Setted = false;
            // Its tail a unit from the trunk.
            float behind = Vehicle == VehicleTemplates.TruckPath ? 4.1f : 2.1f;
            var spot = Tree + MathX.Euler(0f, Yaw, 0f).Rotate(MathX.Forward) * behind;
            var at = WorldLayout.Ground(spot.X, spot.Z) + new Vec3(0f, 0.1f, 0f);
            placed = Engine.Current!.Instantiate(Resources.LoadTemplate(Vehicle)!, at, MathX.Euler(0f, Yaw, 0f)).GetComponent<Vehicle>()!;
            return; // boarded once it has set itself up (and made its label)
        }
        done = true;
        hero.SetVehicle(placed);
        if (CameraScript.Ins is { } rig)
        {
            rig.Node.Rotation = MathX.Euler(0f, Yaw, 0f);
            if (rig.CameraCenter is { } center) center.SetLocalEulerAnglesX(ViewPitch);
            rig.FrameUpdate();
        }
        if (LerpCamera.Ins is { SubCamera: { } sub } view) view.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
    }
}
