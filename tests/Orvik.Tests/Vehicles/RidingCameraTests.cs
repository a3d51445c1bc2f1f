using Orvik.Game.Content.Hero;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Riding;

/// <summary>The view while the hero rides: it keeps out of trees, the ground, the vehicle and the rider.</summary>
public class RidingCameraTests
{
    /// <summary>How near the view may come to a trunk, a tree top or the ground (the near plane is 0.2 away).</summary>
    const float Keep = 0.2f;

    /// <summary>The vehicle with its tail <paramref name="gap"/> from a conifer's trunk, the hero seated, facing +Z.</summary>
    static (VehicleFixture f, Vehicle v) AtTree(string path, float tail, float gap)
    {
        var f = new VehicleFixture();
        var trees = new Entity("Trees");
        // A tall conifer, its crown and the skirt of its lowest cone as the island makes them.
        IslandPlants.AddColliders(trees.Node, new PlantSpot(new Vec3(0f, 0f, -(tail + gap)), PlantKind.Conifer, 1f, 0f, 0.5f), seed: 3);
        var v = f.Spawn<Vehicle>(path, new Vec3(0f, 0.1f, 0f));
        f.Run(1f);
        OrvikController.Ins!.SetVehicle(v);
        f.Frames(2);
        return (f, v);
    }

    static bool InTheWay(Vec3 p)
    {
        var hits = new List<Collider>();
        return Physics.OverlapSphere(p, Keep, hits, CameraScript.ViewBlockers, QueryTriggers.Collide) > 0;
    }

    public static IEnumerable<object[]> Riders()
    {
        // the vehicle, how far its tail reaches behind its middle, and how far the trunk stands behind the tail
        yield return new object[] { VehicleTemplates.TruckPath, 2.5f, 1f };
        yield return new object[] { VehicleTemplates.TruckPath, 2.5f, 3f };
        yield return new object[] { VehicleTemplates.ScoorerPath, 0.8f, 1f };
        yield return new object[] { VehicleTemplates.ScoorerPath, 0.8f, 2.5f };
    }

    [Theory]
    [MemberData(nameof(Riders))]
    public void Round_every_way_the_view_turns_by_a_tree_it_is_neither_in_the_tree_nor_in_the_vehicle_or_its_rider(string path, float tail, float gap)
    {
        var (f, v) = AtTree(path, tail, gap);
        using var _ = f;
        var rig = CameraScript.Ins!;
        var view = LerpCamera.Ins!;
        var sub = rig.Subcamera!;
        var bad = new List<string>();
        foreach (float pitch in new[] { -30f, 8f, 40f })
            for (float yaw = 0f; yaw < 360f; yaw += 15f)
            {
                rig.Node.Rotation = MathX.Euler(0f, yaw, 0f);
                rig.CameraCenter!.SetLocalEulerAnglesX(pitch);
                f.Frames(1);
                // Where the view is taken from, and where the eased view camera comes to rest.
                view.Node.SetPositionAndRotation(sub.Position, sub.Rotation);
                foreach (var (what, p) in new[] { ("taken from", sub.Position), ("shown from", view.Node.Position) })
                {
                    if (InTheWay(p)) bad.Add($"yaw {yaw} pitch {pitch}: the view is {what} in a tree or the ground at {p}");
                    if (v.OverPlan(p, 0f, 0f)) bad.Add($"yaw {yaw} pitch {pitch}: the view is {what} in the vehicle or its rider at {v.Node.InverseTransformPoint(p)}");
                }
            }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(12)) + $"\n({bad.Count} in all)");
    }

    [Fact]
    public void In_the_open_the_riding_view_follows_the_camera_point_untouched()
    {
        using var f = new VehicleFixture();
        var t = f.Spawn<Truck>(VehicleTemplates.TruckPath, new Vec3(0f, 0.1f, 0f));
        f.Run(1f);
        OrvikController.Ins!.SetVehicle(t);
        var rig = CameraScript.Ins!;
        rig.Node.Rotation = Quat.Identity;
        rig.CameraCenter!.SetLocalEulerAnglesX(CameraRigTemplate.RestPitch);
        f.Frames(2);
        var boom = CameraOffset.Ins!;
        Assert.Equal(CameraRigTemplate.BoomOffset, boom.Node.LocalPosition);
        // Behind the truck, over the camera point.
        var local = t.Node.InverseTransformPoint(rig.Subcamera!.Position);
        Assert.True(local.Z < -6f && local.Y > 2.5f, $"the view is at {local} from the truck");
    }

    public static IEnumerable<object[]> Slopes()
    {
        // the vehicle, the slope in degrees, and which way it faces: 0 downhill (the ground rises behind it), 180 uphill
        foreach (var path in new[] { VehicleTemplates.ScoorerPath, VehicleTemplates.TruckPath })
            foreach (float slope in new[] { 20f, 32f })
                foreach (float yaw in new[] { 0f, 180f })
                    yield return new object[] { path, slope, yaw };
    }

    [Theory]
    [MemberData(nameof(Slopes))]
    public void On_a_slope_the_riding_view_stays_behind_and_above_the_rider_with_him_in_the_picture(string path, float slope, float yaw)
    {
        using var f = new VehicleFixture(slope);
        // On the slab's face, which rises towards -Z.
        var v = f.Spawn<Vehicle>(path, new Vec3(0f, 0.3f, 0f), yaw);
        f.Run(1f);
        OrvikController.Ins!.SetVehicle(v);
        var rig = CameraScript.Ins!;
        rig.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        rig.CameraCenter!.SetLocalEulerAnglesX(CameraRigTemplate.RestPitch);
        f.Run(1.5f);
        var view = LerpCamera.Ins!.Node;
        var head = v.OverTop(0f);
        Assert.Null(RiderFraming.Fault(view.Position, view.Forward, head));
        Assert.False(InTheWay(view.Position), $"the view is in the ground at {view.Position}");
        // Behind the rider, not over his head.
        Assert.True(Vec3.Dot(view.Position - head, v.Node.Forward) < -1.5f, $"the view is at {v.Node.InverseTransformPoint(view.Position)} from the vehicle");
    }
}
