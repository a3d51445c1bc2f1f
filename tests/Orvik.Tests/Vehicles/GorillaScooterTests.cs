/*
 * Runs the scooter with its gorilla driver on a made-up circuit in the simulated world. Spawn
 * prepares both tests: it instantiates the template on the first point, gives the RouteTracker the
 * circuit and runs two frames. One test then samples position and progress for 20 seconds; the
 * other kills the driver and follows the scooter as it rolls out, stays parked and is ridden by
 * the hero.
 */
using Orvik.Game.Content.Creatures;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Tests.Creatures;

namespace Orvik.Tests.Riding;

/// <summary>The gorilla on the scooter: its route driver takes it round a circuit; killed, it leaves a parked scooter.</summary>
public class GorillaScooterTests
{
    /// <summary>A rounded square circuit of 60 by 60 on the meadow, clockwise seen from above.</summary>
    static List<Vec3> Circuit()
    {
        var pts = new List<Vec3>();
        for (int i = 0; i < 36; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            // A squircle: straights joined by bends.
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // The root is taken of the absolute value, since a negative one would give NaN, and
            // Sign puts the side back. At 45 degrees this gives (25.2, 25.2), where a circle would
            // give (21.2, 21.2). The points are spaced unevenly, from about 3 apart in the bends
            // to 12.5 beside the middle of each side.
            float x = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.5f) * 30f, z = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.5f) * 30f;
            pts.Add(new Vec3(x, 0f, z));
        }
        return pts;
    }

    static (GorillaOnScooter gorilla, Entity ride) Spawn(CreatureFixture f, List<Vec3> circuit)
    {
        var t = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaScooter))!;
        // The scooter starts facing along the first stretch, from (0, 0, 30) towards about (12.5,
        // 0, 29.8).
        var dir = circuit[1] - circuit[0];
        var ride = f.Engine.Instantiate(t, circuit[0] + new Vec3(0f, 0.1f, 0f), MathX.LookRotation(dir));
        ride.GetComponent<RouteTracker>()!.SetCircuit(circuit);
        f.Frames(2);
        return (ride.GetComponentInChildren<GorillaOnScooter>()!, ride);
    }

    [Fact]
    public void Its_route_driver_takes_it_round_the_circuit_without_getting_stuck_or_leaving_it()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(new Vec3(0f, 0f, -90f));
        var circuit = Circuit();
        var (gorilla, ride) = Spawn(f, circuit);
        var tracker = ride.GetComponent<RouteTracker>()!;
        Assert.False(ride.GetComponent<Scoorer>()!.Enabled, "its own scooter component is off while the gorilla drives");
        float worst = 0f, lastProgress = 0f, travelled = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Run(0.5f);
            var p = ride.Node.Position;
            // This is the distance to the nearest point, not to the line between points: halfway
            // along a 12.5 gap it is already about 6.25 on the line itself, which the limit of 8
            // has to allow for.
            float off = circuit.Min(c => Vec2.Distance(new Vec2(c.X, c.Z), new Vec2(p.X, p.Z)));
            worst = MathF.Max(worst, off);
            // Progress starts again at 0 after a lap; Repeat turns the negative difference into
            // the way really gone, so from 5 before the end to 3 past it counts as 8.
            float step = MathX.Repeat(tracker.Progress - lastProgress, tracker.CircuitLength);
            travelled += step;
            lastProgress = tracker.Progress;
            Assert.True(ride.Node.Up.Y > 0.8f, "upright");
        }
        Assert.True(worst < 8f, $"kept to the circuit (worst {worst:F1} off a point)");
        Assert.True(travelled > 120f, $"went round: {travelled:F0} of {tracker.CircuitLength:F0} in 20 s");
        Assert.False(gorilla.Dead);
    }

    [Fact]
    public void Killed_it_leaves_its_scooter_parked_and_ridable()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(new Vec3(0f, 0f, -90f));
        var (gorilla, ride) = Spawn(f, Circuit());
        f.Run(3f);
        // It must be moving before the kill, or coming to rest below would prove nothing.
        Assert.True(ride.GetComponent<Body>()!.Velocity.Length() > 3f, "it is driving");
        gorilla.GetDamage(500f, false);
        Assert.True(gorilla.Dead);
        // Death swaps the drivers: the route components go off and the scooter's own component,
        // off while the gorilla drove, comes on.
        Assert.False(ride.GetComponent<RouteTracker>()!.Enabled);
        Assert.False(ride.GetComponent<RouteSteering>()!.Enabled);
        var scooter = ride.GetComponent<Scoorer>()!;
        Assert.True(scooter.Enabled);
        Assert.True(f.RunUntil(() => ride.GetComponent<Body>()!.Velocity.Length() < 0.1f, 6f), "it rolls to a stop");
        // The handbrake is fully on by the time it rests, and the next 4 seconds check that it
        // stays put.
        Assert.Equal(1f, scooter.carController!.Handbrake);
        var parked = ride.Node.Position;
        f.Run(4f);
        Assert.True(Vec3.Distance(parked, ride.Node.Position) < 0.05f, $"parked: moved {Vec3.Distance(parked, ride.Node.Position):F3} up {ride.Node.Up}");
        Assert.True(scooter.take is not null, "it has a label to tap");

        scooter.TapTakeImg();
        Assert.Same(scooter, OrvikController.Ins!.currentVehicle);
        InputProxy.Ins!.OnAccel();
        f.Run(2f);
        Assert.True(scooter.carController.ForwardSpeed > 4f, "the hero rides it away");
    }
}
