/*
 * Follows the body a killed creature leaves behind, from ragdoll to an item the hero can hold,
 * throw or lose to rot. Kill spawns a zombie, takes the ArmEnemy from its ragdoll and strikes the
 * zombie dead; each test then runs frames of 0.02 s or taps the body, and reads its state. A body
 * becomes a mesh item by itself after three seconds, or at once when tapped, and it rots away
 * unless Corruption is off.
 */
using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Creatures;

public class BodyTests
{
    static ArmEnemy Kill(CreatureFixture f, Vec3 at)
    {
        var z = f.Spawn<Zombie>(at);
        // Fetched before the blow, because death moves the ragdoll out of the creature's
        // hierarchy.
        var body = z.Rag!.GetComponent<ArmEnemy>()!;
        z.GetDamage(100f, false);
        return body;
    }

    [Fact]
    public void A_ragdoll_nobody_touches_becomes_a_mesh_item_in_the_first_frame_past_three_seconds()
    {
        using var f = new CreatureFixture();
        var body = Kill(f, new Vec3(0f, 0f, 20f));
        Assert.IsType<ZombieArm>(body);
        f.Frames(1);
        Assert.Contains(body, f.Bodies.armEnemys);
        Assert.Equal((Lang.GetLang("ゾンビ"), UIType.AttackArm), (body.Name, body.uiType));
        Assert.Equal((10f, 20f, 10f, 1f), (body.AttackPower, body.UsePower, body.AttackDurability, body.UseDurability));
        Assert.Same(body.MeshCol, body.col);
        Assert.False(body.Meshed);
        // Starts at 1 for the frame already run above; the limit of 400 ends the loop if the
        // change never comes, and the count below then fails.
        int frames = 1;
        while (!body.Meshed && frames < 400) { f.Frames(1); frames++; }
        // Set up and counting from the frame after the death: the 151st frame of 0.02 s is the first past 3 s.
        Assert.Equal(151, frames);
        Assert.True(body.ArmMesh!.ActiveInHierarchy);
        Assert.False(EngineObject.Exists(body.RagRoot) && body.RagRoot!.ActiveInHierarchy);
        Assert.Same(Arms.Ins!.Node, body.Node.Parent);
        // The mesh item rests on the meadow.
        f.Run(2f);
        Assert.InRange(body.Node.Position.Y, -0.2f, 1.5f);
        Assert.True(body.MeshCol!.Enabled);
    }

    [Fact]
    public void Tapping_the_label_of_a_ragdoll_makes_it_a_mesh_at_once_and_puts_it_in_the_hand()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(Vec3.Zero);
        var body = Kill(f, new Vec3(0f, 0f, 2.5f));
        // One second is short of the three after which the body changes by itself, so the change
        // below can only come from the tap.
        f.Run(1f);
        Assert.False(body.Meshed);
        Assert.True(body.take!.imgae!.Enabled, "the tap target of the body shows");
        body.take.TapThis();
        Assert.True(body.Meshed);
        Assert.Same(body, f.Hand.currentArm);
        Assert.False(body.MeshCol!.Enabled);
        f.Run(0.5f);
        Assert.True(f.Hero.Layout.IsShown(f.Hero.Layout.Throw), "the melee layout shows");
    }

    [Fact]
    public void A_rotting_body_goes_in_about_21_seconds_and_one_that_does_not_rot_recovers()
    {
        using var f = new CreatureFixture();
        var rotting = Kill(f, new Vec3(-3f, 0f, 20f));
        var kept = Kill(f, new Vec3(3f, 0f, 20f));
        kept.Corruption = false;
        f.Run(3.2f);
        Assert.True(rotting.Meshed && kept.Meshed);
        Assert.Equal(100f, kept.Durability);
        // Down to 90 so that recovery has room to show: 90 + 21.5 x 0.2 = 94.3, the middle of the
        // range checked at the end.
        kept.ChangeDurability(-10f);
        // The body must still exist 23.2 s after the death and be gone by 24.7 s, which fits three
        // seconds as a ragdoll and about 21 of rot.
        f.Run(20f);
        Assert.True(EngineObject.Exists(rotting), $"gone early, at {rotting.Durability}");
        f.Run(1.5f);
        Assert.False(EngineObject.Exists(rotting));
        Assert.DoesNotContain(rotting, f.Bodies.armEnemys);
        Assert.DoesNotContain(rotting, f.Bodies.GetArmEnemys());
        Assert.True(EngineObject.Exists(kept));
        // 21.5 s of recovery at 0.2 a second.
        Assert.InRange(kept.Durability, 94.1f, 94.5f);
    }

    [Fact]
    public void A_body_that_rots_away_in_the_hand_leaves_the_hand_empty()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(Vec3.Zero);
        var body = Kill(f, new Vec3(0f, 0f, 2.5f));
        f.Frames(2);
        body.TapTakeImg();
        Assert.Same(body, f.Hand.currentArm);
        // Nearly rotted away: the last point goes within the half second below.
        body.Durability = 1f;
        f.Run(0.5f);
        Assert.False(EngineObject.Exists(body));
        Assert.Null(f.Hand.currentArm);
        Assert.False(f.Hero.Layout.IsShown(f.Hero.Layout.Throw), "back to the empty hand's layout");
    }

    [Fact]
    public void A_thrown_body_flies_with_its_collider_on_and_one_lost_below_200_goes_with_its_label()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(Vec3.Zero);
        var body = Kill(f, new Vec3(0f, 0f, 2.5f));
        f.Frames(2);
        body.TapTakeImg();
        f.Hand.ThrowElapsed = 1f;
        f.Hand.ThrowEvent();
        Assert.Null(f.Hand.currentArm);
        Assert.True(body.MeshCol!.Enabled);
        Assert.False(body.rigid!.IsKinematic);
        f.Run(0.3f);
        Assert.True(body.MeshCol.Enabled);

        // The label is an entity of its own, so it is held here while the body still leads to it.
        var label = body.take!.Entity;
        body.Node.Position = new Vec3(0f, -201f, 0f);
        f.Frames(2);
        Assert.False(EngineObject.Exists(body));
        Assert.False(EngineObject.Exists(label));
    }
}
