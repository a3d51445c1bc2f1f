/*
 * Checks what a thing does by itself: wear and recovery of durability, one-time setup, rescue or
 * removal below the fall height, damage on impact, and removal together with its label. Tests of a
 * plain thing start from Ready, which builds a fixture and a TestThing and steps once; they then
 * call the thing's methods directly, or step so that timed work and pending destruction take
 * effect. One test sends a Bat through the physics instead, and the last one checks the singleton
 * folders.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hand;

public class ThingTests
{
    /// <summary>
    /// Passing ground: false leaves the fixture's ground out, which the fall tests need, since they
    /// depend on what a ray downwards finds.
    /// </summary>
    static (HandFixture f, TestThing thing) Ready(bool ground = true, bool withBody = false, Vec3? at = null)
    {
        var f = new HandFixture(ground);
        var thing = TestThing.Make(at ?? new Vec3(0f, 0f, 3f), withBody: withBody);
        f.Step();
        return (f, thing);
    }

    [Fact]
    public void Wear_clamps_at_zero_without_refreshing_the_label_and_gain_clamps_at_the_maximum()
    {
        var (f, thing) = Ready();
        Assert.Equal((100f, 100f, 0.1f), (thing.Durability, thing.MaxDurability, thing.RecoverRate));

        Assert.False(thing.ChangeDurability(-30f));
        Assert.Equal(70f, thing.Durability);
        Assert.EndsWith(" (70.0%)", thing.take!.text!.Text);

        // The result tells whether the thing is used up: 70 - 80 would be -10, so durability stops
        // at 0 and the call returns true. The earlier loss of 30 left 70 and returned false.
        Assert.True(thing.ChangeDurability(-80f));
        Assert.Equal(0f, thing.Durability);
        Assert.EndsWith(" (70.0%)", thing.take.text.Text);   // the label keeps the last value it showed

        Assert.False(thing.ChangeDurability(95f));           // in use again with that value
        Assert.Equal(95f, thing.Durability);
        Assert.False(thing.ChangeDurability(10f));
        Assert.Equal(100f, thing.Durability);
        Assert.EndsWith(" (100.0%)", thing.take.text.Text);
    }

    [Fact]
    public void Durability_recovers_a_tenth_every_half_second()
    {
        var (f, thing) = Ready();
        thing.ChangeDurability(-50f);
        // Twenty half seconds fit into 10.2 s, each giving 0.1, so 50 rises to 52. The spare 0.2 s
        // keeps the check away from the moment of the twentieth gain.
        f.Run(10.2f);
        Assert.Equal(52f, thing.Durability, 3);
        Assert.EndsWith(" (52.0%)", thing.take!.text!.Text);
    }

    [Fact]
    public void A_second_initialisation_makes_no_second_label()
    {
        var (f, thing) = Ready();
        var label = thing.take;
        thing.ChangeDurability(-20f);
        // Setting up again must keep the worn value too: durability stays at 80 and does not go
        // back to 100.
        thing.Initialize();
        f.Step();
        Assert.Same(label, thing.take);
        Assert.Single(f.Labels());
        Assert.Equal(80f, thing.Durability);
    }

    [Fact]
    public void A_thing_below_the_fall_height_is_put_one_unit_above_the_ground_with_its_motion_stopped()
    {
        var (f, thing) = Ready(ground: false, withBody: true, at: new Vec3(5f, 20f, 5f));
        // A floor 30 units above where the thing will be.
        var floor = new Entity("Floor");
        floor.Node.Position = new Vec3(5f, 8f, 5f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(4f, 1f, 4f);
        var body = thing.GetComponent<Body>()!;
        // Without gravity, any change of height or speed below comes from the rescue alone.
        body.UseGravity = false;

        thing.Node.Position = new Vec3(5f, -21f, 5f);
        body.Velocity = new Vec3(0f, -3f, 0f);
        thing.Dontfall();
        Assert.Equal(-21f, thing.Node.Position.Y);          // exactly at the height: left alone
        Assert.Equal(new Vec3(0f, -3f, 0f), body.Velocity);

        thing.Node.Position = new Vec3(5f, -21.5f, 5f);
        body.AngularVelocity = new Vec3(1f, 2f, 3f);
        f.Step();
        // The floor's centre is at 8 and its box is 1 high, so its top is at 8.5; the thing lands
        // one unit above that.
        Assert.Equal(8.5f + 1f, thing.Node.Position.Y, 3);
        Assert.Equal(Vec3.Zero, body.Velocity);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void A_thing_below_the_fall_height_with_nothing_beneath_goes_with_its_label()
    {
        var (f, thing) = Ready(ground: false, withBody: true, at: new Vec3(0f, -22f, 0f));
        var label = thing.take!;
        f.Step();
        // Its own collider lay under the ray, but that is not ground.
        Assert.False(EngineObject.Exists(thing));
        Assert.False(EngineObject.Exists(label.Entity));
        Assert.Empty(f.Labels());
    }

    [Theory]
    [InlineData(6.9f, false)]
    [InlineData(7f, true)]
    [InlineData(10f, true)]
    public void An_impact_on_a_creatures_body_part_hurts_it_by_twice_the_speed_from_seven_on(float speed, bool hurts)
    {
        var (f, thing) = Ready(withBody: true);
        var creature = f.Creature(new Vec3(3f, 1f, 3f));
        var part = creature.HitCollider!;
        var own = thing.GetComponent<Collider>()!;
        // The parts 0.6 and 0.8 make a vector whose length is the speed itself, so damage must
        // follow the whole length and not one axis: 10 gives 20, and 7 gives 14.
        thing.Collision(new Contact(own, part, part.Node.Position, Vec3.UnitX, new Vec3(0f, -speed * 0.6f, speed * 0.8f)));
        if (hurts) Assert.Equal(new[] { (2f * speed, false) }, creature.Damage.Select(d => (MathF.Round(d.value, 3), d.head)));
        else Assert.Empty(creature.Damage);

        // The ground is no creature: nothing to hurt there.
        thing.Collision(new Contact(own, f.Ground.GetComponent<Collider>()!, Vec3.Zero, Vec3.UnitY, new Vec3(0f, -20f, 0f)));
        Assert.Equal(hurts ? 1 : 0, creature.Damage.Count);
    }

    [Fact]
    public void A_thrown_weapon_that_strikes_a_creature_fast_hurts_it_through_the_physics_contact()
    {
        var f = new HandFixture();
        var creature = f.Creature(new Vec3(0f, 1f, 4f), size: 1f);
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 1f, 0.5f));
        f.Step();
        bat.rigid!.UseGravity = false;
        bat.rigid.Velocity = new Vec3(0f, 0f, 15f);
        f.Run(0.5f);
        Assert.Single(creature.Damage);
        // The lower bound is the damage at the threshold speed of 7; the upper one allows slightly
        // more than the launch speed of 15. Just one hit may be counted during the half second.
        Assert.InRange(creature.Damage[0].value, 2f * 7f, 2f * 15.5f);
    }

    [Fact]
    public void DestroyThing_removes_the_label_then_the_thing()
    {
        var (f, thing) = Ready();
        var label = thing.take!;
        thing.DestroyThing();
        Assert.True(EngineObject.Exists(thing));            // destruction takes effect at the end of the frame
        f.Step();
        Assert.False(EngineObject.Exists(thing.Entity));
        Assert.False(EngineObject.Exists(label.Entity));
    }

    [Fact]
    public void The_registries_are_plain_singleton_folders()
    {
        var f = new HandFixture();
        var holder = new Entity("Holders");
        // The full name is needed because Orvik.Game.Arms is also a namespace. Adding the
        // component is enough to make it reachable through Ins.
        var arms = new Entity("Arms", holder.Node).AddComponent<Orvik.Game.Hero.Arms>();
        var enemys = new Entity("Enemys", holder.Node).AddComponent<Enemys>();
        var vehicles = new Entity("Vehicles", holder.Node).AddComponent<Vehicles>();
        Assert.Same(f.World, World.Ins);
        Assert.Same(arms, Orvik.Game.Hero.Arms.Ins);
        Assert.Same(enemys, Enemys.Ins);
        Assert.Same(vehicles, Vehicles.Ins);
    }
}
