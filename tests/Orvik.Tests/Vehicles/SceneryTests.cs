using Orvik.Game.Content.Vehicles;
using Orvik.Game.Controls;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Tests.Riding;

/// <summary>Vehicles against the scenery: tree trunks and rock faces as the island makes them (static colliders on the wall layer).</summary>
public class SceneryTests
{
    static Entity Trunk(Vec3 at, float radius = 0.34f)
    {
        var e = new Entity("Trunk") { Layer = Layers.Wall };
        e.Node.Position = at;
        var c = e.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = 3.6f;
        c.Center = new Vec3(0f, 1.3f, 0f);
        return e;
    }

    /// <summary>A rock face: a wide slab rising from the ground at <paramref name="steep"/> degrees, its foot <paramref name="ahead"/> along +Z.</summary>
    static Entity Face(float ahead, float steep)
    {
        const float length = 20f, thick = 0.5f;
        var e = new Entity("Rock") { Layer = Layers.Wall };
        e.Node.Rotation = MathX.Euler(-steep, 0f, 0f);
        var up = e.Node.Rotation.Rotate(MathX.Up);
        var along = e.Node.Rotation.Rotate(MathX.Forward);
        // The top face's near edge lies on the ground at the foot.
        e.Node.Position = new Vec3(0f, 0f, ahead) - up * (thick * 0.5f) + along * (length * 0.5f);
        e.AddComponent<BoxCollider>().Size = new Vec3(30f, thick, length);
        Physics.SyncTransforms();
        return e;
    }

    static (VehicleFixture f, Vehicle v) Riding(string path)
    {
        var f = new VehicleFixture();
        var v = f.Spawn<Vehicle>(path, new Vec3(0f, 0.1f, -40f));
        f.Run(1f);
        OrvikController.Ins!.SetVehicle(v);
        f.Frames(2);
        return (f, v);
    }

    [Theory]
    [InlineData(VehicleTemplates.ScoorerPath)]
    [InlineData(VehicleTemplates.TruckPath)]
    public void Driven_into_a_trunk_at_speed_it_stops_upright_without_climbing_and_backs_out_at_once(string path)
    {
        var (f, v) = Riding(path);
        using var _ = f;
        Trunk(new Vec3(0f, 0f, -10f));
        var input = InputProxy.Ins!;
        input.OnAccel();
        Assert.True(f.World.RunUntil(() => v.carController!.ForwardSpeed > 10f, 6f), "up to speed");
        float hitAt = -1f;
        float highest = 0f, leastUp = 1f;
        for (int i = 0; i < 100 && hitAt < 0f; i++)
        {
            f.Frames(1);
            if (v.carController!.ForwardSpeed < 2f) hitAt = i;
        }
        Assert.True(hitAt >= 0f, "it met the trunk");
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, v.Node.Position.Y);
            leastUp = MathF.Min(leastUp, v.Node.Up.Y);
        }
        Assert.True(highest < 0.3f, $"it rose {highest:F2} at the trunk");
        Assert.True(leastUp > 0.9f, $"it tipped to {leastUp:F2}");
        Assert.True(MathF.Abs(v.carController!.ForwardSpeed) < 1f, $"still going at {v.carController.ForwardSpeed:F1}");

        // The accelerator let go, the brake held: it backs away at once.
        input.OffAccel();
        input.OnBrake();
        var stopped = v.Node.Position;
        f.Run(1f);
        Assert.True(v.carController.ForwardSpeed < -1.5f, $"backing at {v.carController.ForwardSpeed:F1} after a second");
        f.Run(1f);
        Assert.True(Vec3.Distance(stopped, v.Node.Position) > 3f, $"{Vec3.Distance(stopped, v.Node.Position):F1} back after two seconds");
        input.OffBrake();
    }

    [Fact]
    public void A_trunk_met_with_the_scooters_side_turns_it_aside_and_it_rides_on()
    {
        var (f, v) = Riding(VehicleTemplates.ScoorerPath);
        using var _ = f;
        Trunk(new Vec3(0.45f, 0f, -10f));
        InputProxy.Ins!.OnAccel();
        Assert.True(f.World.RunUntil(() => v.Node.Position.Z > -5f, 8f), "past the trunk");
        Assert.True(MathF.Abs(MathX.DeltaAngle(0f, v.Node.EulerAngles.Y)) > 3f, "turned aside");
        Assert.True(v.Node.Up.Y > 0.9f);
        Assert.True(v.carController!.ForwardSpeed > 2f);
    }

    [Theory]
    [InlineData(VehicleTemplates.ScoorerPath, 75f, false)]
    [InlineData(VehicleTemplates.TruckPath, 75f, false)]
    [InlineData(VehicleTemplates.ScoorerPath, 85f, false)]
    [InlineData(VehicleTemplates.ScoorerPath, 25f, true)]
    [InlineData(VehicleTemplates.TruckPath, 25f, true)]
    public void A_face_steeper_than_a_tyre_grips_stops_it_and_a_slope_it_grips_is_climbed(string path, float steep, bool climbs)
    {
        var (f, v) = Riding(path);
        using var _ = f;
        Face(-15f, steep);
        InputProxy.Ins!.OnAccel();
        float highest = 0f, leastUp = 1f;
        for (int i = 0; i < 8 * 60; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, v.Node.Position.Y);
            leastUp = MathF.Min(leastUp, v.Node.Up.Y);
        }
        InputProxy.Ins.OffAccel();
        f.Run(2f);
        if (climbs) Assert.True(highest > 3f, $"it rose only {highest:F2} up the slope");
        else
        {
            // The blow may carry its body a little way up the face, as a body would ride up it, and the drive
            // may keep its nose leaning there; the wheels take it no further, and let go it comes back down
            // onto its wheels at the foot.
            Assert.True(highest < 1.2f, $"it climbed {highest:F2} up the face");
            Assert.True(v.Node.Up.Y > 0.9f, $"it is left tipped to {v.Node.Up.Y:F2} (it reared to {leastUp:F2})");
            Assert.True(v.Node.Position.Y < 0.4f, $"it hangs {v.Node.Position.Y:F2} up the face");
        }
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(54f, true)]
    [InlineData(56f, false)]
    [InlineData(80f, false)]
    public void A_wheel_stands_on_ground_up_to_its_steepest_slope_and_hangs_over_a_steeper_face(float slope, bool stands)
    {
        using var f = new VehicleFixture();
        var ground = new Entity("Slab") { Layer = Layers.Wall };
        ground.Node.Rotation = MathX.Euler(slope, 0f, 0f);
        // Its top face passes through the point under the wheel.
        ground.Node.Position = new Vec3(0f, 2f, 0f) - ground.Node.Rotation.Rotate(MathX.Up) * 0.1f;
        ground.AddComponent<BoxCollider>().Size = new Vec3(10f, 0.2f, 10f);
        var holder = new Entity("Probe");
        holder.Node.Position = new Vec3(0f, 2.5f, 0f);
        var body = holder.AddComponent<Body>();
        body.IsKinematic = true;
        Physics.SyncTransforms();
        var w = new RayWheel(Vec3.Zero, 0.35f, steers: false, driven: false) { Travel = 0.6f };
        w.Probe(Physics.World, body, holder.Node.Position, Quat.Identity, 100f, Layers.DefaultQueryMask);
        Assert.Equal(stands, w.Grounded);
    }
}
