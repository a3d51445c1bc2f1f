/*
 * Checks what happens when the truck meets a creature, at two levels. The rule tests build a
 * Contact by hand and pass it to the truck's Collision method, which fixes the impact speed
 * exactly and needs no driving. The other tests seat the hero, use the accelerator or leave the
 * truck parked, and step the world until the outcome shows. Both kinds read the result from the
 * creatures' state, the dead count and the truck's own motion.
 */
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Tests.Creatures;

namespace Orvik.Tests.Riding;

/// <summary>The truck running creatures over, by its contact rule and by driving through them.</summary>
public class RunOverTests
{
    /// <summary>
    /// Two frames are stepped before the truck is returned. That is not enough for it to come to
    /// rest from its 0.1 drop, so tests that depend on a still truck run a further second.
    /// </summary>
    static Truck SpawnTruck(CreatureFixture f, Vec3 at, float yaw = 0f)
    {
        var e = f.Engine.Instantiate(Resources.LoadTemplate(VehicleTemplates.TruckPath)!, at, MathX.Euler(0f, yaw, 0f));
        f.Frames(2);
        return e.GetComponent<Truck>()!;
    }

    /// <summary>A contact of the truck's front with a creature's part at <paramref name="speed"/> along the truck's heading.</summary>
    static Contact Hit(Truck t, Enemy e, float speed)
    {
        // The first box of the truck and the first hit part of the creature stand in the contact,
        // wherever the two really are. The normal points back against the heading; for a truck
        // facing +Z at speed 12 the last argument is (0, 0, 12).
        var own = t.GetComponentsInChildren<BoxCollider>()[0];
        var part = e.GetComponentsInChildren<HitCollider>()[0].GetComponent<Collider>()!;
        return new Contact(own, part, e.Node.Position, -t.Node.Forward, t.Node.Forward * speed);
    }

    /// <summary>
    /// 6.9 lies just under the limit of seven and must leave everything as it was, while 12 is
    /// clearly above it.
    /// </summary>
    [Theory]
    [InlineData(6.9f, false)]
    [InlineData(12f, true)]
    public void A_zombie_is_run_over_from_seven_lifted_and_thrown_forward_and_the_truck_keeps_its_speed(float speed, bool killed)
    {
        using var f = new CreatureFixture();
        // Clear of the hero, who stands at the origin.
        var t = SpawnTruck(f, new Vec3(10f, 0.1f, 0f));
        f.Run(1f);
        var z = f.Spawn<Zombie>(new Vec3(10f, 0f, 4f));
        f.Frames(2);
        // The truck's velocity as of its last step, and another one the crash left it with.
        t.beforV = new Vec3(0f, 0f, speed);
        // The two velocities differ so that the result tells which one was kept: 12 along Z after
        // a kill, where the truck takes back its speed from before the crash, and 1 when the
        // zombie is spared.
        t.rigid!.Velocity = new Vec3(0f, 0f, 1f);
        var before = z.Node.Position;
        t.Collision(Hit(t, z, speed));
        Assert.Equal(killed, z.Dead);
        if (!killed)
        {
            Assert.Equal(100f, z.Durability);
            Assert.Equal(before, z.Node.Position);
            Assert.Equal(new Vec3(0f, 0f, 1f), t.rigid.Velocity);
            return;
        }
        // No frame runs between the contact and these checks, so the lift of exactly 1 and the
        // velocities are the rule's own work, with no gravity in them.
        Assert.Equal(before.Y + 1f, z.Node.Position.Y, 3);
        Assert.Equal(new Vec3(0f, 0f, speed), t.rigid.Velocity);
        // Thrown forward and up in proportion to the impact: (f.x, f.y + 1, f.z) x 12.
        var thrown = z.GetComponent<Body>()!.Velocity;
        var fw = t.Node.Forward;
        Assert.True(fw.Z > 0.999f, "the truck stands level, facing +Z");
        // With the truck level and facing +Z the expected throw is (0, 1, 1) times 12, that is (0,
        // 12, 12).
        Assert.True(Vec3.Distance(thrown, new Vec3(fw.X, fw.Y + 1f, fw.Z) * speed) < 0.1f, $"thrown at {thrown}");
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Zombie));
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(40f)]
    public void The_dinosaur_and_the_dead_are_never_run_over(float speed)
    {
        using var f = new CreatureFixture();
        var t = SpawnTruck(f, new Vec3(10f, 0.1f, 0f));
        var rex = f.Spawn<Trex>(new Vec3(10f, 0f, 8f));
        float hp = rex.Durability;
        var at = rex.Node.Position;
        t.Collision(Hit(t, rex, speed));
        Assert.False(rex.Dead);
        Assert.Equal(hp, rex.Durability);
        Assert.Equal(at, rex.Node.Position);

        // The zombie is already dead when the truck touches it. The body must not be lifted again,
        // and the dead count must be 1, not 2.
        var z = f.Spawn<Zombie>(new Vec3(16f, 0f, 4f));
        z.Die(Vec3.Zero);
        var zAt = z.Node.Position;
        t.Collision(Hit(t, z, speed));
        Assert.Equal(zAt, z.Node.Position);
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Zombie));
    }

    [Fact]
    public void Driven_through_three_zombies_at_speed_the_truck_kills_them_and_they_fly_forward()
    {
        using var f = new CreatureFixture();
        var t = SpawnTruck(f, new Vec3(0f, 0.1f, -80f));
        // They stand at Z -40, -34 and -28, slightly to the left, in the middle and to the right,
        // so the truck has 40 units to gain speed and meets them one after another.
        var zombies = new[] { -0.6f, 0f, 0.6f }.Select((x, i) => f.Spawn<Zombie>(new Vec3(x, 0f, -40f + i * 6f))).ToList();
        foreach (var z in zombies) z.state = EnemyState.Nothing;
        var hero = OrvikController.Ins!;
        hero.SetVehicle(t);
        InputProxy.Ins!.OnAccel();
        // Taken before the truck moves, since the throw is measured from where the zombies stood.
        var start = zombies.Select(z => z.Node.Position).ToList();
        Assert.True(f.RunUntil(() => zombies.All(z => z.Dead), 14f), "all three run over");
        float speed = t.carController!.ForwardSpeed;
        Assert.True(speed > 9f, $"the truck kept going at {speed:F1}");
        f.Run(0.5f);
        Assert.Equal(3, f.Enemies.GetDeadCount(EnemyType.Zombie));
        // Each body flew ahead of where the zombie stood.
        for (int i = 0; i < 3; i++)
        {
            // The farthest part of the ragdoll decides, with inactive parts included in the
            // search. For the last zombie, which stood at Z -28, some part must be beyond -26.
            float ahead = zombies[i].Rag!.GetComponentsInChildren<Body>(true).Max(b => b.Node.Position.Z);
            Assert.True(ahead > start[i].Z + 2f, $"zombie {i} thrown forward: {ahead} from {start[i]}");
        }
    }

    [Fact]
    public void A_zombie_after_the_hero_in_the_truck_stops_at_its_side_and_bites_without_shoving_it()
    {
        using var f = new CreatureFixture();
        var t = SpawnTruck(f, new Vec3(0f, 0.1f, -20f));
        f.Run(1f);
        var hero = OrvikController.Ins!;
        hero.SetVehicle(t);
        var z = f.Spawn<Zombie>(new Vec3(6f, 0f, -20f));
        z.state = EnemyState.Chase;
        // Recorded after the truck has settled and the hero is aboard, so neither counts as a
        // shove. The eight seconds that follow give the zombie time to cover the 6 units and bite.
        var parked = t.Node.Position;
        f.Run(8f);
        // Within a step of its flank, biting (the hero's points went down), the truck where it stood.
        Assert.InRange(t.FlatDistanceTo(z.Node.Position), 0.6f, 1.6f);
        Assert.True(HPManager.Ins!.Hp < 99f, $"the hero has {HPManager.Ins.Hp}");
        var moved = t.Node.Position - parked;
        // Only X and Z are compared, which leaves small vertical movement of the truck out of it.
        Assert.True(new Vec2(moved.X, moved.Z).Length() < 0.15f, $"the truck was shoved {moved}");
    }

    /// <summary>
    /// One zombie stands near the middle of the truck's path and the other well to the left, so
    /// pushing aside is tried on both sides.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.9f)]
    public void Driven_slowly_into_a_zombie_the_truck_pushes_it_aside_and_keeps_going(float across)
    {
        using var f = new CreatureFixture();
        var t = SpawnTruck(f, new Vec3(0f, 0.1f, -80f));
        var z = f.Spawn<Zombie>(new Vec3(across, 0f, -70f));
        z.state = EnemyState.Nothing;
        var hero = OrvikController.Ins!;
        hero.SetVehicle(t);
        InputProxy.Ins!.OnAccel();
        // Up to about 4 units a second by the zombie, held there.
        Assert.True(f.RunUntil(() => t.carController!.ForwardSpeed > 4f, 6f));
        // Letting go just above 4 keeps the truck below the speed of seven at which it would run
        // the zombie over.
        InputProxy.Ins.OffAccel();
        Assert.True(f.RunUntil(() => t.Node.Position.Z > -68f, 6f), "the truck passes the zombie's place");
        Assert.False(z.Dead);
        Assert.Equal(100f, z.Durability, 1);
        Assert.True(t.carController!.ForwardSpeed > 2f, $"the truck stopped at {t.carController.ForwardSpeed:F1}");
        // Out past the flank on its own side.
        Assert.True(MathF.Sign(z.Node.Position.X) == MathF.Sign(across) && MathF.Abs(z.Node.Position.X) > 1.2f, $"the zombie stands at {z.Node.Position}");
    }

    [Fact]
    public void Through_a_close_row_of_zombies_the_truck_keeps_its_speed_past_the_bodies_it_throws()
    {
        using var f = new CreatureFixture();
        var t = SpawnTruck(f, new Vec3(0f, 0.1f, -80f));
        // The ten alternate between X -0.45 and 0.45 and stand 0.9 apart, from Z -55 to -46.9, so
        // the truck reaches new ones while the bodies just thrown are still close ahead.
        var zombies = Enumerable.Range(0, 10).Select(i => f.Spawn<Zombie>(new Vec3(i % 2 == 0 ? -0.45f : 0.45f, 0f, -55f + i * 0.9f))).ToList();
        foreach (var z in zombies) z.state = EnemyState.Nothing;
        OrvikController.Ins!.SetVehicle(t);
        InputProxy.Ins!.OnAccel();
        Assert.True(f.RunUntil(() => t.Node.Position.Z > -52f, 10f), "the truck reaches the row");
        // Passing Z -40, about 7 beyond the last zombie, also ends the wait, so a survivor does
        // not use up the whole time. This check alone proves no deaths; the next one does, and
        // reports how many still stand.
        Assert.True(f.RunUntil(() => zombies.All(z => z.Dead) || t.Node.Position.Z > -40f, 6f));
        Assert.True(zombies.All(z => z.Dead), $"{zombies.Count(z => !z.Dead)} of the ten still stand");
        float speed = t.carController!.ForwardSpeed;
        Assert.True(speed > 7f, $"the truck came out of the row at {speed:F1}");
    }
}
