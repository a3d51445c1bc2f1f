using System.Collections;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The vehicles' look checks, in the world scene as the game builds it: <c>--scene Vehicles.Truck</c> seats
/// the hero in the truck beside the start and drives it at three zombies a little way ahead (the hits come
/// about four seconds in); <c>--scene Vehicles.Fly</c> puts him in the aeroplane 60 units over the island,
/// flying across it with the throttle open. The spawner is off, so nothing else wanders into the shot.
/// </summary>
static class VehicleShotsScene
{
    public const string Name = "Vehicles";

    public static void Register()
    {
        SceneManager.Register(Name + ".Truck", s => Build(s, fly: false));
        SceneManager.Register(Name + ".Fly", s => Build(s, fly: true));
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
                var zombie = Engine.Current!.Instantiate(template, WorldLayout.Ground(at.X, at.Z), MathX.LookRotation(-f));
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
