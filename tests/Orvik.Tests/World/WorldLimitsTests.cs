/*
 * Checks that the physics world holds bodies inside its Limits box. The first cases use a bare
 * physics fixture with a small room and push or teleport a box; the later ones load the world
 * scene, which sets the limits itself, and blow up a pile of grenades in it. Positions are tested
 * after each step where an escape might be brief, and BodiesKeptInside tells whether the limits
 * had to act. The last case shows that the limits go away with the scene.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Tests.PhysicsLayer;

namespace Orvik.Tests.Landscape;

/// <summary>Nothing leaves the world: not by a huge push, not by a pile of blasts, not through a wall between two steps.</summary>
public class WorldLimitsTests
{
    static readonly Bounds Room = Bounds.FromMinMax(new Vec3(-50f, -10f, -50f), new Vec3(50f, 100f, 50f));

    /// <summary>
    /// Tests for finite numbers first, so a position that has become NaN or infinite fails
    /// outright, whatever the bounds comparison would make of it.
    /// </summary>
    static bool Inside(Bounds room, Vec3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && room.Contains(p);

    /// <summary>
    /// On a mass of 1 an impulse of 1e6 gives a speed of a million units a second, so a single step
    /// would carry the box far beyond walls 50 units away. The cases cover up, sideways, diagonal
    /// and straight into the ground.
    /// </summary>
    [Theory]
    [InlineData(0f, 1e6f, 0f)]
    [InlineData(1e6f, 0f, 0f)]
    [InlineData(0f, 0f, -1e6f)]
    [InlineData(-7e5f, 7e5f, 7e5f)]
    [InlineData(0f, -1e6f, 0f)]
    public void A_huge_impulse_leaves_a_body_inside_and_it_falls_back(float x, float y, float z)
    {
        using var f = new PhysicsFixture();
        f.World.Limits = Room;
        f.Ground(0f);
        var box = f.Box("Crate", new Vec3(0f, 1f, 0f), new Vec3(0.5f), mass: 1f);
        f.Steps(5);
        box.GetComponent<Body>()!.AddForce(new Vec3(x, y, z), ForceMode.Impulse);
        for (int i = 0; i < 300; i++)
        {
            // One step at a time, because a body that is outside for a single step must fail as
            // well.
            f.Steps(1);
            Assert.True(Inside(Room, box.Node.Position), $"step {i}: {box.Node.Position}");
        }
        // Put back with no speed outwards (or stopped by the ground): it is falling, or lies, inside.
        Assert.True(box.GetComponent<Body>()!.Velocity.Y <= 0.01f);
    }

    [Fact]
    public void A_body_teleported_outside_is_brought_back_and_one_inside_is_left_alone()
    {
        using var f = new PhysicsFixture();
        f.World.Limits = Room;
        var outside = f.Box("Out", new Vec3(0f, 1f, 0f), new Vec3(0.5f), mass: 1f);
        var inside = f.Box("In", new Vec3(10f, 50f, 10f), new Vec3(0.5f), mass: 1f);
        f.Steps(1);
        // Moves the node directly, so the body is outside without any speed that could have been
        // limited beforehand.
        outside.Node.Position = new Vec3(999999999f, 5f, 0f);
        f.Steps(2);
        // The body is put back LimitsMargin inside the face it crossed, not on it.
        Assert.Equal(Room.Max.X - PhysicsWorld.LimitsMargin, outside.Node.Position.X, 3);
        Assert.InRange(inside.Node.Position.Y, 49f, 50f); // falling freely, nothing done to it
        // Exactly one: the box inside was not touched, and the other needed bringing back once,
        // not again in the second step.
        Assert.Equal(1, f.World.BodiesKeptInside);
    }

    [Fact]
    public void Without_limits_a_body_goes_where_it_is_pushed()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Crate", new Vec3(0f, 1f, 0f), new Vec3(0.5f), mass: 1f);
        f.Steps(1);
        // Shows that the limits, and not some general cap on speed, hold the bodies in the other
        // cases. At 10000 units a second the box passes 500 after 0.05 seconds.
        box.GetComponent<Body>()!.AddForce(new Vec3(0f, 1e4f, 0f), ForceMode.Impulse);
        f.Steps(5);
        Assert.True(box.Node.Position.Y > 500f);
    }

    /// <summary>The world scene loaded headless, its spawner off.</summary>
    static HeadlessHost World()
    {
        var host = new HeadlessHost(seed: 5);
        OrvikGame.RegisterContent();
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        for (int i = 0; i < 2000 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone, "the world loads");
        host.Engine.Scenes.Active = host.Engine.Scenes.Get(WorldScene.Name)!;
        // A scene without a spawner is accepted; the pattern then simply does not match.
        if (host.Engine.Scenes.FindFirst<Spawner>() is { } spawner) spawner.Setted = false;
        host.Step();
        return host;
    }

    [Fact]
    public void Thirty_remote_grenades_set_off_together_among_loose_things_leave_everything_inside_the_world()
    {
        using var host = World();
        var engine = host.Engine;
        var physics = engine.GetSystem<PhysicsWorld>();
        // Limits can be null, which here means that the scene did not set them; the throw reports
        // that plainly before any blast.
        var room = physics.Limits ?? throw new Xunit.Sdk.XunitException("the world sets its limits");
        Assert.Equal(WorldScene.EdgeHalf, room.Max.X);
        var at = WorldLayout.Ground(12f, 12f) + new Vec3(0f, 0.6f, 0f);
        var grenades = new List<AdhesionGrenade>();
        for (int i = 0; i < 30; i++)
        {
            // Stacks the grenades six wide and five high, 0.15 apart: number 17 goes to column 5
            // of row 2, at an offset of (0.75, 0.3).
            var g = engine.Instantiate(Resources.LoadTemplate(FireArmTemplates.AdhesionGrenadePath)!, at + new Vec3((i % 6) * 0.15f, (i / 6) * 0.15f, 0f), Quat.Identity);
            grenades.Add(g.GetComponent<AdhesionGrenade>()!);
        }
        // A ring of loose bats about the pile of grenades (a ring, not a heap: a heap drifts apart instead).
        for (int i = 0; i < 12; i++)
            engine.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, at + new Vec3(MathF.Sin(i * 0.52f) * 1.2f, 0.8f, MathF.Cos(i * 0.52f) * 1.2f), Quat.Identity);
        // Gives the grenades and the bats above them time to fall and settle before the blasts.
        host.Run(1.5f);
        // Each blast pushes every body near it: together they fling the light ones far faster than a wall stops.
        foreach (var g in grenades) g.Bomb();
        float fastest = 0f;
        // 900 frames, each checking every body found in the scenes, so things still flying long
        // after the blasts are covered too.
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            host.Step();
            foreach (var b in engine.Scenes.FindAll<Body>())
            {
                fastest = MathF.Max(fastest, b.Velocity.Length());
                Assert.True(Inside(room, b.Node.Position), $"frame {frame}: {b.Entity.Name} at {b.Node.Position}");
            }
        }
        // Guards the test itself: if nothing flew fast, or the limits never had to act, staying
        // inside would prove nothing.
        Assert.True(fastest > 300f, $"the blasts flung something hard ({fastest})");
        Assert.True(physics.BodiesKeptInside > 0);
    }

    [Fact]
    public void The_world_keeps_its_limits_while_it_is_loaded_only()
    {
        using var host = World();
        // The physics system belongs to the engine, so this reference can still be read once the
        // scene is unloaded.
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        Assert.NotNull(physics.Limits);
        var unload = host.Engine.Scenes.UnloadAsync(WorldScene.Name);
        for (int i = 0; i < 200 && !unload.IsDone; i++) host.Step();
        Assert.Null(physics.Limits);
    }
}
