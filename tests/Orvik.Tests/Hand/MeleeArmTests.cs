/*
 * Exercises the four melee weapons in a HandFixture: their setup from templates, wear and
 * recovery, the box a strike reaches, and their release from the hand. A test spawns a weapon and
 * steps once so that it initialises; TapTakeImg then puts it in the hand where the test needs
 * that. Blows are triggered directly by HitEvent, on the weapon or on the hand, and their effect
 * is read from each creature's Damage list and the weapon's Durability. Every test builds its own
 * fixture, so no wear carries over.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Figures;
using Orvik.Game.Content.Items;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Hand;

public class MeleeArmTests
{
    /// <summary>
    /// Each row holds the template path, component type, language key, attack power and use power.
    /// Two theories share the rows, so both must accept all five values.
    /// </summary>
    public static IEnumerable<object[]> Weapons()
    {
        yield return new object[] { MeleeArmTemplates.BatPath, typeof(Bat), "釘バット", 40f, 20f };
        yield return new object[] { MeleeArmTemplates.CrowBarPath, typeof(CrowBar), "バール", 45f, 20f };
        yield return new object[] { MeleeArmTemplates.GolfClubPath, typeof(GolfClub), "ゴルフクラブ", 20f, 20f };
        yield return new object[] { MeleeArmTemplates.KatanaPath, typeof(Katana), "刀", 50f, 50f };
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Each_weapon_sets_itself_up_from_its_template(string path, Type type, string key, float attack, float use)
    {
        var f = new HandFixture();
        var arm = f.Spawn<Arm>(path, new Vec3(0f, 0.2f, 3f));
        f.Step();
        Assert.IsType(type, arm);
        // OriginName keeps the language key while Name holds its translation.
        Assert.Equal((key, Lang.GetLang(key), UIType.AttackArm), (arm.OriginName, arm.Name, arm.uiType));
        // The last two values are the same for all four weapons. The 10 is what a landed blow
        // costs, as the strike tests show by the drop from 100 to 90.
        Assert.Equal((attack, use, 10f, 1f), (arm.AttackPower, arm.UsePower, arm.AttackDurability, arm.UseDurability));
        Assert.True(arm.Initialized && arm.ArmInitialized);
        Assert.Equal(Lang.GetLang(key) + " (100.0%)", arm.take!.text!.Text);
        // What the template brings: a body, a collider, a grip point, a drawn model with its visibility tracker, a sound.
        Assert.NotNull(arm.rigid);
        Assert.NotNull(arm.col);
        Assert.NotNull(arm.RigntHandPoint);
        Assert.NotNull(arm.audioSource?.Clip);
        Assert.NotNull(arm.mr?.Mesh);
        Assert.Same(arm.mr!.Entity.GetComponent<VisibleRendrerProxy>(), arm.vrp);
        Assert.Equal(Layers.Item, arm.Entity.Layer);
        // Lying on the ground, its label ahead of the hero with the tap target.
        f.Run(1f);
        Assert.InRange(arm.Node.Position.Y, 0f, 0.2f);
        Assert.True(arm.take.text.Enabled && arm.take.imgae!.Enabled);
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_weapon_recovers_durability_and_is_rescued_from_a_fall(string path, Type type, string key, float attack, float use)
    {
        // The shared rows supply these values, but this test needs only the path.
        _ = (type, key, attack, use);
        var f = new HandFixture();
        var arm = f.Spawn<Arm>(path, new Vec3(0f, 0.2f, 3f));
        f.Step();
        arm.ChangeDurability(-50f);
        f.Run(5.1f);
        // Durability falls from 100 to 50 and gains one whole point within 5.1 seconds. A steady
        // trickle of 0.2 a second would give 51.02 and fail at three decimals.
        Assert.Equal(51f, arm.Durability, 3);

        // Far below the ground, the weapon is back at height 1 after a single step.
        arm.Node.Position = new Vec3(2f, -22f, 2f);
        f.Step();
        Assert.Equal(1f, arm.Node.Position.Y, 2);
    }

    /// <summary>A katana held still at a place, pointing along +Z, with creatures around it.</summary>
    static (HandFixture f, Katana katana) KatanaAt(Vec3 at)
    {
        var f = new HandFixture();
        var katana = f.Spawn<Katana>(MeleeArmTemplates.KatanaPath, at);
        f.Step();
        // Kinematic first, so that gravity can't move the katana; then the pose is set again,
        // because the step above may already have shifted it.
        katana.rigid!.IsKinematic = true;
        katana.Node.SetPositionAndRotation(at, Quat.Identity);
        return (f, katana);
    }

    [Fact]
    public void A_strike_hurts_every_creature_the_box_ahead_reaches_and_wears_the_weapon_once()
    {
        var (f, katana) = KatanaAt(new Vec3(0f, 1f, 0f));
        // The box: centre (0, 1, 1), 1.5 on every side.
        var a = f.Creature(new Vec3(0f, 1f, 1f), 0.2f);
        var b = f.Creature(new Vec3(0.7f, 1.6f, 1.7f), 0.2f);
        var c = f.Creature(new Vec3(-1.2f, 1f, 1f), 1f);     // reaches in from the side
        var far = f.Creature(new Vec3(0f, 1f, 2.0f), 0.2f);
        var behind = f.Creature(new Vec3(0f, 1f, -0.5f), 0.2f);
        katana.HitEvent();
        foreach (var hit in new[] { a, b, c }) Assert.Equal(new[] { (50f, false) }, hit.Damage);
        Assert.Empty(far.Damage);
        Assert.Empty(behind.Damage);
        // Three creatures were hit, yet the cost of 10 is taken once, not per creature.
        Assert.Equal(90f, katana.Durability);
        Assert.EndsWith(" (90.0%)", katana.take!.text!.Text);
    }

    [Fact]
    public void Out_of_the_hand_the_box_follows_the_weapons_own_forward_axis_and_a_miss_costs_nothing()
    {
        var (f, katana) = KatanaAt(new Vec3(0f, 1f, 0f));
        var ahead = f.Creature(new Vec3(0f, 1f, 1f), 0.2f);
        // The turn carries the box centre from (0, 1, 1) to (1, 1, 0), away from the first
        // creature.
        katana.Node.Rotation = MathX.Euler(0f, 90f, 0f);    // now along +X
        katana.HitEvent();
        Assert.Empty(ahead.Damage);
        Assert.Equal(100f, katana.Durability);
        var right = f.Creature(new Vec3(1f, 1f, 0f), 0.2f);
        katana.HitEvent();
        Assert.Equal(new[] { (50f, false) }, right.Damage);
        Assert.Equal(90f, katana.Durability);
    }

    /// <summary>
    /// The rows mix hand and hero angles so that a box that followed the weapon's pose instead of
    /// the hero's facing would miss.
    /// </summary>
    [Theory]
    [InlineData(MeleeArmTemplates.KatanaPath, 0f, 0f, 0f)]
    [InlineData(MeleeArmTemplates.BatPath, 90f, 30f, 0f)]
    [InlineData(MeleeArmTemplates.GolfClubPath, 180f, -60f, 90f)]
    [InlineData(MeleeArmTemplates.CrowBarPath, -45f, 80f, 225f)]
    public void In_the_hand_a_strike_reaches_from_against_the_hero_out_past_a_gorillas_reach_whatever_the_weapons_pose(string path, float handYaw, float handPitch, float heroYaw)
    {
        var f = new HandFixture();
        var arm = f.Spawn<Arm>(path, new Vec3(0f, 0.2f, 2f));
        f.Step();
        arm.TapTakeImg();
        f.RightHand.LocalRotation = MathX.Euler(handPitch, handYaw, 0f);
        f.Hero.Node.Rotation = MathX.Euler(0f, heroYaw, 0f);
        f.Step();
        var facing = f.Hero.Node.Rotation;
        // Turns an offset to the hero's right and ahead into a world point at height 0.9, taking
        // him to stand at the origin. At yaw 90, At(0.2, 2.6) is (2.6, 0.9, -0.2).
        Vec3 At(float right, float ahead) => facing.Rotate(new Vec3(right, 0f, ahead)) + new Vec3(0f, 0.9f, 0f);
        // Outlines as the creatures have them: a zombie pressed against him (0.7 across), a gorilla at its
        // attack distance (1.1 across), and two out of reach.
        var biting = f.Creature(At(0.15f, 0.6f), 0.7f);
        var gorilla = f.Creature(At(0.2f, 2.6f), 1.1f);
        var behind = f.Creature(At(0f, -0.7f), 0.7f);
        // Its near edge is at 3.2 - 0.5 = 2.7 and the gorilla's at 2.6 - 0.55 = 2.05, so the reach
        // must end between the two.
        var far = f.Creature(At(0f, 3.2f), 1f);
        f.Hand.HitEvent(0);
        Assert.Equal(new[] { (arm.AttackPower, false) }, biting.Damage);
        Assert.Equal(new[] { (arm.AttackPower, false) }, gorilla.Damage);
        Assert.Empty(behind.Damage);
        Assert.Empty(far.Damage);
        Assert.Equal(90f, arm.Durability);
    }

    [Fact]
    public void A_strike_with_no_enemy_manager_in_the_scene_does_nothing()
    {
        var (f, katana) = KatanaAt(new Vec3(0f, 1f, 0f));
        // Removed at once rather than at the end of a frame, because the strike follows without a
        // step.
        EngineObject.DestroyImmediate(f.Enemies);
        katana.HitEvent();
        Assert.Equal(100f, katana.Durability);
    }

    [Fact]
    public void A_worn_out_weapon_strikes_once_more_at_exactly_its_cost_and_recovers_for_the_next()
    {
        var f = new HandFixture();
        var crowbar = f.Spawn<CrowBar>(MeleeArmTemplates.CrowBarPath, new Vec3(0f, 0.2f, 2f));
        f.Step();
        crowbar.TapTakeImg();
        f.Step();
        // Placed from the weapon's pose after the step, once it has settled in the hand.
        var target = f.Creature(crowbar.Node.Position + crowbar.Node.Forward, 0.3f);
        crowbar.Durability = 10f;
        f.Hand.HitEvent(1);
        // The last blow lands with the full 45, not scaled down by wear.
        Assert.Equal(new[] { (45f, false) }, target.Damage);
        Assert.Equal(0f, crowbar.Durability);
        f.Run(5.1f);
        Assert.Equal(1f, crowbar.Durability, 3);
    }

    /// <summary>
    /// The two values sit on either side of the limit: 9.5 is below the blow's cost of 10, while 10
    /// just covers it.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10f, false)]
    public void Holding_attack_with_a_weapon_too_worn_for_a_blow_releases_the_attack(float durability, bool released)
    {
        var f = new HandFixture();
        var crowbar = f.Spawn<CrowBar>(MeleeArmTemplates.CrowBarPath, new Vec3(0f, 0.2f, 2f));
        f.Step();
        crowbar.TapTakeImg();
        f.Step();
        crowbar.Durability = durability;
        f.Input.OnAttack();
        // Pressing attack sets this flag in both cases; the release comes only with the next step.
        Assert.True(f.Anim.GetBool("Hit"));
        // Only a weapon fit for a blow asks for a swing of its own.
        Assert.Equal(!released, f.Anim.IsTriggerSet(HeroClips.HitPress));
        f.Step();
        Assert.Equal(!released, f.Input.HoldingAttack);
        Assert.Equal(!released, f.Anim.GetBool("Hit"));
        if (released) return;

        // At exactly its cost it lands one more blow, which empties it; the next frame lets go.
        f.Creature(crowbar.Node.Position + crowbar.Node.Forward, 0.3f);
        // The creature placed above matters: a miss costs nothing, so the durability would stay at
        // 10 and the weapon would not be emptied.
        f.Hand.HitEvent(1);
        Assert.Equal(0f, crowbar.Durability);
        f.Step();
        Assert.False(f.Input.HoldingAttack);
    }

    [Fact]
    public void LetGo_returns_the_item_to_the_world_keeping_its_velocity_and_stops_its_sound()
    {
        var f = new HandFixture();
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.2f, 2f));
        f.Step();
        bat.TapTakeImg();
        bat.audioSource!.Play();
        Assert.True(bat.audioSource.IsPlaying);
        // Hidden beforehand so that the check after LetGo proves the mesh is shown again; the
        // sound is started above for the same reason.
        bat.HideMesh();
        f.Step();

        bat.rigid!.IsKinematic = false;
        bat.rigid.Velocity = new Vec3(1f, 2f, 3f);
        bat.LetGo();
        Assert.Equal(new Vec3(1f, 2f, 3f), bat.rigid.Velocity);
        Assert.False(bat.audioSource.IsPlaying);
        Assert.True(bat.mr!.Enabled);
        Assert.Same(f.World.Node, bat.Node.Parent);

        // An item with neither sound nor emitter is released without trouble.
        var plain = RecordingArm.Make(new Vec3(1f, 0.2f, 2f));
        f.Step();
        Assert.Null(plain.audioSource);
        plain.LetGo();
        Assert.True(plain.take!.Show);
    }

    [Fact]
    public void ShowMesh_finds_the_next_renderer_when_the_stored_one_is_gone_and_does_nothing_without_one()
    {
        var f = new HandFixture();
        var arm = RecordingArm.Make(new Vec3(0f, 0.2f, 2f));
        var spare = new Entity("Spare", arm.Node).AddComponent<MeshRenderer>();
        f.Step();
        var first = arm.mr!;
        // Destroy needs the following step to take effect. HideMesh then finds the stored renderer
        // gone, stores the spare one in mr and hides that.
        EngineObject.Destroy(first);
        f.Step();
        arm.HideMesh();
        Assert.Same(spare, arm.mr);
        Assert.False(spare.Enabled);
        arm.ShowMesh();
        Assert.True(spare.Enabled);

        EngineObject.Destroy(spare);
        f.Step();
        // With both renderers gone, these two calls must simply return without throwing.
        arm.HideMesh();
        arm.ShowMesh();
        Assert.False(EngineObject.Exists(arm.mr));
    }

    [Fact]
    public void A_collision_proxy_passes_impacts_on_to_its_item()
    {
        var f = new HandFixture();
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.2f, 2f));
        var blade = new Entity("Blade", bat.Node);
        var proxyCollider = blade.AddComponent<BoxCollider>();
        var proxy = blade.AddComponent<CollisionProxy>();
        proxy.arm = bat;
        var creature = f.Creature(new Vec3(3f, 1f, 3f));
        f.Step();
        // The contact is handed over directly instead of arising from physics, and the creature
        // stands well away from the bat, so the damage can only come through the proxy. An impact
        // velocity of length 9 gives 18 here, not the bat's strike power of 40.
        proxy.OnContact(new Contact(proxyCollider, creature.HitCollider!, Vec3.Zero, Vec3.UnitY, new Vec3(0f, 0f, 9f)));
        Assert.Equal(new[] { (18f, false) }, creature.Damage);
    }
}
