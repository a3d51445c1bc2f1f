/*
 * Checks how creatures answer being hit, killed, run over, approached or left unseen, and how
 * their own attacks reach the hero. A test spawns a creature from its real template through
 * CreatureFixture, places the hero, runs frames of 0.02 s, and reads the creature's state,
 * durability and animator parameters or the death counts of EnemyManager. Where an exact place
 * matters, root motion is switched off first, since the animation would carry the creature away.
 * ChaseStep goes further and calls Chase directly, without running a frame. ThrownThingTests at
 * the end lets a real bat fly into a zombie.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;

namespace Orvik.Tests.Creatures;

public class CreatureTests
{
    /// <summary>
    /// Each species with the state it takes after a hit it survives: Camel, Gazelle and Hyena flee,
    /// the other six chase. GorillaOnWall and Trex cannot join this list as it stands, because the
    /// test first expects WalkAround and they start in Nothing and Chase.
    /// </summary>
    public static IEnumerable<object[]> Families()
    {
        yield return new object[] { EnemyType.Buffalo, EnemyState.Chase };
        yield return new object[] { EnemyType.Camel, EnemyState.RunAway };
        yield return new object[] { EnemyType.Cheetah, EnemyState.Chase };
        yield return new object[] { EnemyType.Gazelle, EnemyState.RunAway };
        yield return new object[] { EnemyType.Giraffe, EnemyState.Chase };
        yield return new object[] { EnemyType.Gorilla, EnemyState.Chase };
        yield return new object[] { EnemyType.Hyena, EnemyState.RunAway };
        yield return new object[] { EnemyType.Man, EnemyState.Chase };
        yield return new object[] { EnemyType.Zombie, EnemyState.Chase };
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void A_hit_that_does_not_kill_shows_its_number_and_brings_the_species_answer(EnemyType type, EnemyState answer)
    {
        using var f = new CreatureFixture();
        // Far enough that no species starts chasing by distance.
        var e = f.Spawn(type, new Vec3(0f, 0f, 30f));
        Assert.Equal(EnemyState.WalkAround, e.state);
        Assert.Equal(type, e.enemyType);
        Assert.Contains(e, f.Enemies.enemys);
        Assert.Equal(Lang.GetLang(e.OriginName), e.Name);

        e.GetDamage(30f, false);
        Assert.Equal(70f, e.Durability);
        Assert.Equal(answer, e.state);
        // The number on screen has one decimal, so a hit of 30 reads "30.0".
        Assert.Contains("30.0", f.Numbers());
        Assert.True(e.anim!.IsTriggerSet("Hit"));
        Assert.True(e.hit!.IsPlaying || e.hit.OneShotCount > 0 || e.hit.Clip is not null);
        Assert.False(e.Dead);

        // The second blow for 80 kills: the durability stops at 0 and the count goes up.
        e.GetDamage(80f, true);
        Assert.True(e.Dead);
        Assert.Equal(0f, e.Durability);
        Assert.Equal(1, f.Enemies.GetDeadCount(type));
    }

    [Theory]
    // level -> drawn, animated, root motion, the agent moves the node
    [InlineData(EnemyQuality.Low, false, true, false, true)]
    [InlineData(EnemyQuality.Mid, true, false, false, true)]
    [InlineData(EnemyQuality.High, true, true, true, false)]
    public void Each_quality_level_switches_drawing_animation_root_motion_and_the_agent(EnemyQuality q, bool drawn, bool animated, bool root, bool agentMoves)
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Giraffe>(new Vec3(0f, 0f, 30f));
        Assert.Equal(EnemyQuality.High, e.CurrentQuality);
        e.ChangeQuality(q);
        // In each row exactly one of the two movers is on: root motion at High, the agent at Low
        // and Mid. With both on, animation and agent would drive the same node.
        Assert.Equal((q, drawn, animated, root, agentMoves), (e.CurrentQuality, e.sr!.Enabled, e.anim!.Enabled, e.anim.ApplyRootMotion, e.nma!.UpdatePosition));
        // The gorilla on the wall keeps drawn, without root motion and with its level whatever it is asked.
        var g = f.Spawn<GorillaOnWall>(new Vec3(5f, 0f, 30f));
        var before = g.CurrentQuality;
        g.ChangeQuality(q);
        Assert.Equal((before, true, false), (g.CurrentQuality, g.sr!.Enabled, g.anim!.ApplyRootMotion));
    }

    [Fact]
    public void A_lethal_first_blow_kills_without_the_answer_to_a_hit()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Camel>(new Vec3(0f, 0f, 30f));
        e.GetDamage(150f, false);
        Assert.True(e.Dead);
        Assert.Equal(EnemyState.WalkAround, e.state); // no flight: GotDamage never ran
        // Damage that still arrives through a stale reference changes nothing.
        e.GetDamage(10f, false);
        // Still 1: if the late damage ran the death again, this would read 2.
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Camel));
        Assert.Equal(0, f.Enemies.GetDeadCount(EnemyType.Zombie));
    }

    [Fact]
    public void Death_counts_leaves_the_list_at_once_and_the_entity_goes_three_seconds_later_while_the_ragdoll_stays()
    {
        using var f = new CreatureFixture();
        var a = f.Spawn<Zombie>(new Vec3(-3f, 0f, 30f));
        var b = f.Spawn<Zombie>(new Vec3(3f, 0f, 30f));
        // Both are held before the death: the ragdoll leaves the creature's hierarchy at once, and
        // the entity is destroyed later.
        var rag = a.Rag!;
        var entity = a.Entity;
        a.Die(Vec3.Zero);
        Assert.DoesNotContain(a, f.Enemies.enemys);
        Assert.Contains(b, f.Enemies.enemys);
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Zombie));
        // The first zombie died through Die itself, this one dies through damage; both ways must
        // raise the same count, once each.
        b.GetDamage(200f, false);
        Assert.Equal(2, f.Enemies.GetDeadCount(EnemyType.Zombie));
        Assert.Equal(0, f.Enemies.GetDeadCount(EnemyType.Camel));

        Assert.True(rag.ActiveInHierarchy);
        Assert.Same(World.Ins!.Node, rag.Node.Parent);
        Assert.Equal(EnemyType.Zombie, rag.GetComponent<ArmEnemy>()!.enemyType);
        f.Run(2.9f);
        Assert.True(EngineObject.Exists(entity));
        // The checks at 2.9 s and 3.1 s lie on either side of the three-second delay.
        f.Run(0.2f);
        Assert.False(EngineObject.Exists(entity));
        Assert.True(EngineObject.Exists(rag));
        // The ragdoll fell onto the meadow, not through it.
        var hips = rag.GetComponent<Ragdoll>() is { } r && EngineObject.Exists(r) ? r.Root.Position : rag.GetComponent<ArmEnemy>()!.ArmMesh!.Node.Position;
        // At 3.1 s the body has passed its change into a mesh item, so the height comes from the
        // ragdoll only if that still exists, and from the mesh otherwise.
        Assert.InRange(hips.Y, -0.2f, 2.5f);
    }

    [Fact]
    public void A_run_over_at_speed_ten_deals_5000_and_kills_unless_the_creature_has_a_body_of_its_own()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Buffalo>(new Vec3(0f, 0f, 30f));
        Assert.True(e.RunOver(new Vec3(10f, 0f, 0f)));
        Assert.True(e.Dead);
        // The number shows the whole 5000, not just the 100 points the creature had left to lose.
        Assert.Contains("5000.0", f.Numbers());

        var g = f.Spawn<Gorilla>(new Vec3(6f, 0f, 30f));
        // A Body on the creature's own entity is the case under test; it is kinematic so that
        // physics does not push the gorilla about.
        var body = g.Entity.AddComponent<Body>();
        body.IsKinematic = true;
        f.Frames(1);
        Assert.False(g.RunOver(new Vec3(0f, 0f, 10f)));
        // Here the harm is done but the death is not: RunOver returns false, durability stands at
        // 0 and Dead stays false. Durability 0 therefore does not by itself mean that a creature
        // is dead.
        Assert.False(g.Dead);
        Assert.Equal(0f, g.Durability);
        // The next hit of any amount kills it.
        g.GetDamage(1f, false);
        Assert.True(g.Dead);
    }

    /// <summary>
    /// The limit itself is outside the range: at 4.9 the creature chases, at exactly 5.0 it goes on
    /// wandering.
    /// </summary>
    [Theory]
    [InlineData(4.9f, EnemyState.Chase)]
    [InlineData(5.0f, EnemyState.WalkAround)]
    public void A_wandering_creature_chases_when_the_hero_comes_inside_its_chase_range(float distance, EnemyState expected)
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Zombie>(new Vec3(0f, 0f, 40f));
        f.PlaceHero(new Vec3(0f, 0f, 40f - distance));
        // Kept in place so the distance is exact: only the decision is under test.
        e.anim!.ApplyRootMotion = false;
        // Makes the creature count as seen in the next frame. An unseen one does not wander, and
        // would not notice the hero at any distance.
        e.vrp!.LastVisible = 0f;
        f.Frames(1);
        Assert.Equal(distance, e.DistanceWithOrvik, 3);
        Assert.True(e.vrp.visible);
        Assert.Equal(expected, e.state);
    }

    [Fact]
    public void A_creature_nobody_sees_does_not_wander_but_still_chases()
    {
        using var f = new CreatureFixture();
        // Behind the camera: never drawn. A new tracker counts as seen for its first second.
        f.PlaceHero(new Vec3(0f, 0f, 20f), yaw: 180f);
        var e = f.Spawn<Zombie>(new Vec3(0f, 0f, 40f));
        e.anim!.ApplyRootMotion = false;
        // 1.2 s outlasts the first second, during which a new tracker counts as seen.
        f.Run(1.2f);
        Assert.False(e.vrp!.visible);
        // The hero within its chase range: a creature that does not wander does not notice him.
        f.PlaceHero(new Vec3(0f, 0f, 36f), yaw: 180f);
        f.Run(1f);
        Assert.False(e.vrp.visible);
        Assert.Equal(EnemyState.WalkAround, e.state);
        // Set by hand, because being unseen blocks the noticing but not the chase: one frame later
        // the creature is already moving.
        e.state = EnemyState.Chase;
        f.Frames(1);
        Assert.True(e.anim.GetFloat("MoveSpeed") != 0f);
    }

    /// <summary>What one step of the chase does with the hero at a distance: the attack trigger, and which way "MoveSpeed" goes from 0.</summary>
    static (bool attack, float moveSpeed, float yawToHero) ChaseStep(CreatureFixture f, Enemy e, float distance)
    {
        f.PlaceHero(new Vec3(0f, 0f, 40f - distance));
        // The hero lies at yaw 180 from here, so the creature starts a quarter turn off. The angle
        // left after the step tells squaring up at once (about 0) from turning gradually.
        e.Node.SetPositionAndRotation(new Vec3(0f, 0f, 40f), MathX.Euler(0f, 90f, 0f));
        // Written by hand, as no frame runs between the placing and the call to measure it.
        e.DistanceWithOrvik = distance;
        // From 0, the sign of the new value shows the direction of the move. The trigger is
        // cleared too, or an attack from an earlier step would be read as this one's.
        e.anim!.SetFloat("MoveSpeed", 0f);
        e.anim.ResetTrigger("Attack");
        e.Chase();
        return (e.anim.IsTriggerSet("Attack"), e.anim.GetFloat("MoveSpeed"), MathX.DeltaAngle(e.Node.EulerAngles.Y, 180f));
    }

    [Fact]
    public void The_attack_window_backing_off_and_stepping_in_and_their_widening_while_the_hero_rides()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Buffalo>(new Vec3(0f, 0f, 40f));
        // These values replace the template's 2.5 and 2. With maai above the attack distance there
        // is a stretch where the creature is engaged but still too far to strike, and the stepping
        // in can be seen there.
        e.AttackDistance = 2.5f;
        e.maai = 3.5f;
        e.state = EnemyState.Chase;

        // On foot the window lies around the attack distance of 2.5: 2.4 and 2.6 are inside it,
        // 2.25 is too near and 2.7 too far.
        foreach (float d in new[] { 2.4f, 2.6f })
        {
            var (attack, speed, yaw) = ChaseStep(f, e, d);
            Assert.True(attack, $"attack at {d}");
            Assert.InRange(speed, 0.0001f, 0.2f);
            Assert.Equal(0f, yaw, 1); // squared up to the hero at once
        }
        var back = ChaseStep(f, e, 2.25f);
        Assert.False(back.attack);
        Assert.True(back.moveSpeed < 0f, "backs off at 2.25");
        var stepIn = ChaseStep(f, e, 2.7f);
        Assert.False(stepIn.attack);
        Assert.InRange(stepIn.moveSpeed, 0.0001f, 1f);
        // 4.9 lies beyond the maai of 3.5, so the creature is not engaged yet. The same distance
        // is tried again below, where riding moves that limit out to 5.
        var approach = ChaseStep(f, e, 4.9f);
        Assert.False(approach.attack);
        Assert.True(approach.moveSpeed > 0f && MathF.Abs(approach.yawToHero) > 1f, "approaches by its path, turning gradually");

        // Riding: the window is 2.8 to 3.2 and the engagement starts at 5.
        var vehicle = new Entity("Car").AddComponent<Vehicle>();
        f.Hero.Orvik.currentVehicle = vehicle;
        // 2.6 brought an attack on foot; now it falls short of the window.
        Assert.False(ChaseStep(f, e, 2.6f).attack);
        Assert.True(ChaseStep(f, e, 2.9f).attack);
        Assert.True(ChaseStep(f, e, 3.1f).attack);
        var engaged = ChaseStep(f, e, 4.9f);
        Assert.False(engaged.attack);
        Assert.Equal(0f, engaged.yawToHero, 1);
    }

    [Fact]
    public void A_buffalo_on_foot_attacks_although_its_engagement_distance_is_shorter_than_its_attack_distance()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Buffalo>(new Vec3(0f, 0f, 40f));
        Assert.Equal((2.5f, 2f), (e.AttackDistance, e.maai));
        e.state = EnemyState.Chase;
        // At 2.5 and 2.1 the hero is still beyond the maai of 2, yet the creature attacks and
        // backs off. The window must therefore work even where maai alone would not count him as
        // engaged.
        Assert.True(ChaseStep(f, e, 2.5f).attack);
        Assert.True(ChaseStep(f, e, 2.1f).moveSpeed < 0f, "too close: it backs off into its window");
        Assert.False(ChaseStep(f, e, 2.8f).attack);
    }

    [Fact]
    public void A_creature_set_flying_waits_until_the_mesh_is_within_a_tenth_then_wanders()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Hyena>(new Vec3(0f, 0f, 30f));
        e.anim!.ApplyRootMotion = false;
        e.state = EnemyState.Flying;
        // 2 above the ground is far over the tenth at which flight ends, so three frames must
        // change nothing; 0.05 is under it, and one frame is enough.
        e.Node.Position = new Vec3(0f, 2f, 30f);
        f.Frames(3);
        Assert.Equal(EnemyState.Flying, e.state);
        e.Node.Position = new Vec3(0f, 0.05f, 30f);
        f.Frames(1);
        Assert.Equal(EnemyState.WalkAround, e.state);
        Assert.Contains("fly end", f.Engine.TakeLog());
    }

    [Theory]
    [InlineData(70.5f, EnemyState.WalkAround)]
    [InlineData(69f, EnemyState.RunAway)]
    public void A_fleeing_creature_wanders_again_once_the_hero_is_more_than_70_away(float distance, EnemyState expected)
    {
        using var f = new CreatureFixture(groundSize: 180f);
        var e = f.Spawn<Camel>(new Vec3(0f, 0f, 30f));
        // A light hit leaves the camel alive and starts its flight, the state the distance rule
        // applies to.
        e.GetDamage(10f, false);
        Assert.Equal(EnemyState.RunAway, e.state);
        e.anim!.ApplyRootMotion = false;
        // The hero ends up at z = -40.5 or z = -39, both on the ground, which reaches from -90 to
        // 90.
        f.PlaceHero(new Vec3(0f, 0f, 30f - distance));
        f.Frames(1);
        Assert.Equal(expected, e.state);
    }

    [Fact]
    public void A_fleeing_creature_runs_along_the_heros_facing()
    {
        using var f = new CreatureFixture();
        // The gazelle stands along +Z from the hero while he looks along +X. Running straight away
        // from him would raise Z, following his facing raises X, and the check on both axes tells
        // the two apart.
        var e = f.Spawn<Gazelle>(new Vec3(0f, 0f, 10f));
        f.PlaceHero(new Vec3(0f, 0f, 0f), yaw: 90f); // he looks along +X
        e.GetDamage(10f, false);
        var from = e.Node.Position;
        f.Run(3f);
        var moved = e.Node.Position - from;
        Assert.True(moved.X > 3f && MathF.Abs(moved.Z) < moved.X, $"moved {moved}");
        Assert.Equal(1.5f, e.anim!.GetFloat("MoveSpeed"), 2);
    }

    [Fact]
    public void A_landed_attack_costs_the_hero_five_and_one_that_misses_nothing()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Zombie>(new Vec3(0f, 0f, 2f));
        f.Hero.Hp.Hp = 100f;
        f.PlaceHero(new Vec3(0f, 0f, 0f));
        e.AttackPos!.Position = new Vec3(0f, 1f, 0.6f);
        // Called directly, with no chase or animation before it, so only the place of AttackPos
        // against the hero decides the outcome.
        e.AttackEvent();
        Assert.Equal(95f, f.Hero.Hp.Hp, 3);

        // 3 away from the hero is out of reach on foot but within it once the box is widened by
        // 2.5, so the same place serves the riding case below.
        e.AttackPos.Position = new Vec3(0f, 1f, 3f);
        e.AttackEvent();
        Assert.Equal(95f, f.Hero.Hp.Hp, 3);
        // Riding widens the box by 2.5 on every side.
        f.Hero.Orvik.currentVehicle = new Entity("Car").AddComponent<Vehicle>();
        e.AttackEvent();
        Assert.Equal(90f, f.Hero.Hp.Hp, 3);
    }

    [Fact]
    public void A_zombie_close_by_chases_and_its_attacks_bring_the_hero_down()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(new Vec3(0f, 0f, 0f));
        // 4.5 is inside the chase range of 5, so the zombie has to notice him without help.
        var e = f.Spawn<Zombie>(new Vec3(0f, 0f, 4.5f));
        Assert.True(f.RunUntil(() => e.state == EnemyState.Chase, 2f));
        Assert.True(f.RunUntil(() => f.Hero.Hp.Hp < 99f, 10f), $"no landed attack; zombie at {e.Node.Position}, distance {e.DistanceWithOrvik}");
        float hp = f.Hero.Hp.Hp;
        // A landed attack costs 5, so bringing down a hero with 100 points takes at least twenty
        // of them; the limit of 120 s leaves time for that.
        Assert.True(f.RunUntil(() => f.Hero.Orvik.Dead, 120f), $"hero at {f.Hero.Hp.Hp}");
        Assert.True(hp - f.Hero.Hp.Hp > 0f);
    }

    [Fact]
    public void A_kick_and_a_thrown_thing_reach_a_creature_through_its_hit_colliders()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(new Vec3(0f, 0f, 0f));
        var e = f.Spawn<Man>(new Vec3(0f, 0f, 1.2f));
        e.anim!.ApplyRootMotion = false;
        // The creature stands 1.2 in front of the hero, within reach of the blow, which takes 30
        // of its 100.
        f.Hand.HitEvent(3);
        Assert.Equal(70f, e.Durability, 3);

        var part = e.GetComponentsInChildren<HitCollider>().First();
        // Blows and impacts meet the part, not the creature; e is the link by which the harm
        // reaches the creature's durability.
        Assert.Same(e, part.e);
        Assert.Equal("Enemy", part.Entity.Tag);
        Assert.Equal(Layers.Enemy, part.Entity.Layer);
        var thing = new TestThingForHits();
        var stone = new Entity("Stone").AddComponent(thing);
        var col = stone.Entity.AddComponent<SphereCollider>();
        // A contact made by hand, with a relative velocity of 10: the harm is 2 x 10 = 20, so 70
        // goes down to 50.
        thing.Collision(new Contact(col, part.GetComponent<Collider>()!, Vec3.Zero, MathX.Up, new Vec3(0f, 0f, 10f)));
        Assert.Equal(50f, e.Durability, 3);
        // By the same rule 6.9 would cost 13.8, but an impact this slow does no harm at all.
        thing.Collision(new Contact(col, part.GetComponent<Collider>()!, Vec3.Zero, MathX.Up, new Vec3(0f, 0f, 6.9f)));
        Assert.Equal(50f, e.Durability, 3);
    }

    [Fact]
    public void A_head_hit_does_the_same_harm_as_a_body_hit_and_a_dead_creatures_parts_forward_to_nothing()
    {
        using var f = new CreatureFixture();
        var e = f.Spawn<Gorilla>(new Vec3(0f, 0f, 30f));
        var parts = e.GetComponentsInChildren<HitCollider>();
        // Single also checks that exactly one part is marked as the head.
        var head = parts.Single(p => p.head);
        Assert.NotNull(head.GetComponent<Head>());
        var leg = parts.First(p => !p.head);
        // 30 from the head and 30 from the leg take the same amount, 100 to 70 to 40; a bonus for
        // the head would show in the first step.
        head.GetDamage(30f);
        Assert.Equal(70f, e.Durability, 3);
        leg.GetDamage(30f);
        Assert.Equal(40f, e.Durability, 3);
        e.Die(Vec3.Zero);
        // The part outlives the death for now and can still be struck; the count of 1 below shows
        // that no second death follows.
        leg.GetCollision(30f);
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Gorilla));
    }

    [Fact]
    public void Labels_of_creatures_follow_the_name_switch_and_show_no_tap_target()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(Vec3.Zero);
        // 6 is within the label's ShowTextDistance of 10, so only the name switch can hide the
        // text, and it is beyond the chase range of 5, so the zombie stays unprovoked.
        var e = f.Spawn<Zombie>(new Vec3(0f, 0f, 6f));
        e.anim!.ApplyRootMotion = false;
        f.Frames(2);
        Assert.True(e.take!.text!.Enabled);
        // A living creature shows its name only; the tap target belongs to the body it leaves
        // behind.
        Assert.False(e.take.imgae!.Enabled);
        Assert.Equal(10f, e.take.ShowTextDistance);
        f.Settings.showEnemyName = false;
        f.Frames(2);
        Assert.True(e.take.HideEnemyLabel);
        Assert.False(e.take.text.Enabled);
    }

    [Fact]
    public void The_dinosaur_pauses_after_each_hit_then_hunts_and_dies_without_leaving_the_list()
    {
        using var f = new CreatureFixture();
        var t = f.Spawn<Trex>(new Vec3(0f, 0f, 60f));
        Assert.Equal(EnemyState.Chase, t.state);
        Assert.Equal(1000f, t.MaxDurability);
        Assert.True(t.take!.ForceShow);
        Assert.Equal(1000f, t.take.ShowTextDistance);
        // Without a ragdoll its death leaves no separate body, unlike that of the zombie.
        Assert.Null(t.Rag);
        f.Run(0.2f);
        Assert.Equal(20f, t.nma!.Speed);

        t.GetDamage(40f, false);
        Assert.Equal(960f, t.Durability);
        Assert.Equal(0f, t.nma.Speed);
        // The hit stops the agent at once. 0.06 s later it still stands, and 0.16 s after the hit
        // it runs again, so the pause ends somewhere between the two.
        f.Run(0.06f);
        Assert.Equal(0f, t.nma.Speed);
        f.Run(0.1f);
        Assert.Equal(20f, t.nma.Speed);
        Assert.Equal(360f, t.nma.AngularSpeed);
        // It runs at the hero by its agent.
        var from = t.Node.Position;
        // At a speed of 20 this second could cover 20 units; more than 10 towards the hero, who is
        // on the side of smaller Z, is enough here.
        f.Run(1f);
        Assert.True(from.Z - t.Node.Position.Z > 10f, $"from {from} to {t.Node.Position}");

        t.GetDamage(2000f, false);
        Assert.True(t.Dead);
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.Trex));
        // The zombie leaves this list in the moment it dies; the dinosaur stays in it, so code
        // that walks the list can meet a dead creature.
        Assert.Contains(t, f.Enemies.enemys);
        // Either sign will do: the trigger still waiting, or the Dead state already entered.
        Assert.True(t.anim!.IsTriggerSet("Dead") || t.anim.GetCurrentStateName(0) == "Dead");
        // Longer than the three seconds after which a dead zombie's entity is removed.
        f.Run(3.5f);
        Assert.True(EngineObject.Exists(t));
    }

    [Fact]
    public void The_gorilla_on_the_wall_stays_where_it_was_put()
    {
        using var f = new CreatureFixture();
        var g = f.Spawn<GorillaOnWall>(new Vec3(2f, 0f, 8f));
        // In this state it neither wanders nor chases, so the 3 s below must leave it within 0.3
        // of its place.
        Assert.Equal(EnemyState.Nothing, g.state);
        Assert.Equal(20f, g.take!.ShowTextDistance);
        f.Run(3f);
        Assert.True(Vec3.Distance(new Vec3(2f, 0f, 8f), g.Node.Position) < 0.3f, $"at {g.Node.Position}");
        g.Die(Vec3.Zero);
        Assert.Equal(1, f.Enemies.GetDeadCount(EnemyType.GorillaOnWall));
    }
}

/// <summary>A plain thing that strikes creatures by the base impact rule.</summary>
sealed class TestThingForHits : Thing { }

/// <summary>
/// The impact rule tried above with contacts made by hand, here with a real item, a real flight and
/// a contact that the physics finds.
/// </summary>
public class ThrownThingTests
{
    [Fact]
    public void A_bat_flung_into_a_zombie_hurts_it_by_twice_the_impact_speed()
    {
        using var f = new CreatureFixture();
        var z = f.Spawn<Zombie>(new Vec3(0f, 0f, 30f), yaw: 180f);
        z.anim!.ApplyRootMotion = false;
        // Keeps the zombie from wandering or chasing out of the bat's line.
        z.state = EnemyState.Nothing;
        var bat = f.Engine.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, new Vec3(0f, 1.2f, 27.5f), Quat.Identity, World.Ins?.Node).GetComponent<Bat>()!;
        f.Frames(1);
        // Without gravity the bat keeps its height of 1.2 on the way. The 2.5 units to the zombie
        // take about 0.2 s at a speed of 12, well inside the limit of 1 s below.
        bat.rigid!.UseGravity = false;
        bat.rigid.Velocity = new Vec3(0f, 0f, 12f);
        Assert.True(f.RunUntil(() => z.Durability < 100f, 1f), "the bat never struck");
        // 2 x the relative speed (about 12; a part of the swinging figure may add a little).
        Assert.InRange(100f - z.Durability, 14f, 30f);
    }
}
