using Orvik.Game.Content.Figures;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

/// <summary>
/// The gorilla on the scooter ("Enemys/GorillaOnScooter"): a scooter whose own component is off, driven by
/// a route driver round the island's loop road, with the gorilla seated on it as a child. The gorilla's
/// navigation agent is left off (the scooter carries it); killed, it lets the scooter go, which then parks
/// itself and can be ridden.
/// </summary>
public static class GorillaScooterTemplate
{
    /// <summary>The pelvis of the seated gorilla, in the scooter's frame.</summary>
    static readonly Vec3 Seat = new(0f, 0.92f, -0.36f);

    public static Entity Build(Func<Entity> buildGorilla)
    {
        var root = VehicleTemplates.BuildScooter(withRider: false);
        root.Name = "GorillaOnScooter";
        var scooter = root.GetComponent<Scoorer>()!;
        scooter.Enabled = false;
        var drive = root.GetComponent<WheeledDrive>()!;
        // Steady enough for a creature that does not look where it goes.
        drive.TopSpeed = 13f;

        var tracker = root.AddComponent<RouteTracker>();
        var steering = root.AddComponent<RouteSteering>();
        var target = new Entity("RouteTarget", root.Node);
        target.Node.LocalPosition = new Vec3(0f, 0f, 6f);
        tracker.target = target.Node;
        steering.SetTarget(target.Node);
        steering.CruiseSpeed = 10f;
        steering.CornerSpeed = 5f;

        var gorilla = buildGorilla();
        gorilla.Node.SetParent(root.Node, false);
        var enemy = gorilla.GetComponent<GorillaOnScooter>()!;
        enemy.LoopRoad = () => WorldLayout.RoadPoints;
        enemy.GroundHeight = WorldLayout.HeightAt;
        // The scooter carries it: no agent pulls it onto the ground.
        if (gorilla.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        enemy.nma = null;
        var skeleton = gorilla.GetComponentInChildren<Skeleton>(includeInactive: true);
        if (skeleton is not null)
        {
            var hips = skeleton.Bone(BipedBones.Hips);
            var pelvis = hips is not null ? gorilla.Node.InverseTransformPoint(hips.Position) : new Vec3(0f, 0.9f, 0f);
            gorilla.Node.LocalPosition = Seat - pelvis;
            RidingFigures.Seat(skeleton, thighSpread: 0.2f, knee: 80f, lean: 18f, reach: new Vec3(0f, -0.3f, 1f), elbow: 30f);
        }
        enemy.wpt = tracker;
        enemy.carAi = steering;
        enemy.scooter = scooter;
        return root;
    }
}
