/*
 * Builds the figure of an enemy type in a headless engine and checks its parts, its animation
 * events and its hit colliders. Build hangs the figure and an AttackCounter under one root entity;
 * a test then sets animator parameters, lets the host run for some game time and asserts on the
 * figure or the counters. The host belongs to the test, which disposes it through a discarded
 * using variable at the end of its scope.
 */
using Orvik.Game.Content.Creatures;
using Orvik.Game.Enemies;

namespace Orvik.Tests.Creatures;

/// <summary>Counts the attack impacts the figure's clips raise.</summary>
public sealed class AttackCounter : Component
{
    public int Count;
    public void AttackEvent() => Count++;
}

/// <summary>Counts the dinosaur's footfalls.</summary>
public sealed class StepCounter : Component
{
    public int Count;
    public void On() => Count++;
}

public class FigureTests
{
    /// <summary>
    /// One row per value of the enum, so a newly added enemy type goes through the theories without
    /// a change here.
    /// </summary>
    public static IEnumerable<object[]> AllTypes => Enum.GetValues<EnemyType>().Select(t => new object[] { t });

    /// <summary>
    /// The figure is caught in a local from inside the callback, because Engine.Build hands back
    /// only the root entity. The default step of 1/60 s matters: the attack test turns seconds into
    /// frames with the same 60.
    /// </summary>
    static (HeadlessHost host, Entity e, CreatureFigure f) Build(EnemyType type, float dt = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: dt);
        CreatureFigure f = null!;
        var e = host.Engine.Build(() =>
        {
            var root = new Entity(type.ToString());
            f = CreatureFigures.Build(type, root);
            root.AddComponent<AttackCounter>();
            return root;
        });
        return (host, e, f);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_species_builds_a_whole_figure(EnemyType type)
    {
        var (host, e, f) = Build(type);
        using var _ = host;
        Assert.True(f.Skin.Parts.Count > 0);
        Assert.Same(f.Skin.Entity, f.Model);
        Assert.Same(e.GetComponent<AnimController>(), f.Anim);
        Assert.True(f.Anim.HasFloat("MoveSpeed"));
        Assert.NotSame(f.Normal, f.OutLine);
        Assert.Contains(f.HitParts, p => p.Collider == f.HitBounds);
        // Exactly one head is required; the shooting test takes the first head part it finds and
        // relies on there being no other.
        Assert.Single(f.HitParts, p => p.Head);
        Assert.All(f.HitParts, p =>
        {
            Assert.Equal(Layers.Enemy, p.Entity.Layer);
            Assert.Equal("Enemy", p.Entity.Tag);
            Assert.Same(p.Entity, p.Collider.Entity);
        });
        Assert.Same(e, f.BodyCollider.Entity);
        // With the check above, this makes the body collider the root's only collider, so the hit
        // colliders have to sit on other entities.
        Assert.Single(e.GetComponents<Collider>());
        Assert.True(f.NamePos.Position.Y > f.AttackPos.Position.Y);
        Assert.True(f.AgentRadius > 0 && f.AgentHeight > 0);
        Assert.NotNull(f.HitSound);
        // The dinosaur has neither a ragdoll nor an arm mesh. The other kinds carry both from the
        // start, but switched off.
        if (type == EnemyType.Trex)
        {
            Assert.Null(f.Rag);
            Assert.Null(f.ArmMesh);
        }
        else
        {
            Assert.False(f.Rag!.ActiveSelf);
            Assert.False(f.ArmMesh!.ActiveSelf);
            Assert.Same(f.ArmMesh, f.MeshCol!.Entity);
            Assert.Same(f.Rag, f.RagBody!.Entity);
            Assert.NotNull(f.RagRoot!.Node.Find(f.Kind.RootBone));
            Assert.NotNull(f.RagMesh!.GetComponent<SkinnedMeshRenderer>());
        }
        // Nothing is asserted after this half second: it fails the test only if updating the
        // figure throws.
        host.Run(0.5f);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void An_attack_raises_one_impact_per_swing(EnemyType type)
    {
        var (host, e, f) = Build(type);
        using var _ = host;
        var counter = e.GetComponent<AttackCounter>()!;
        // Standing, walking and running strike nothing.
        foreach (var speed in new[] { 0f, 1f, 1.5f, -1.5f })
        {
            f.Anim.SetFloat("MoveSpeed", speed);
            host.Run(1.5f);
        }
        Assert.Equal(0, counter.Count);
        // Slows down from the last speed of -1.5 and lets the animator settle before the one
        // attack.
        f.Anim.SetFloat("MoveSpeed", 0.2f);
        host.Run(0.3f);
        f.Anim.SetTrigger("Attack");
        host.Run(f.Kind.AttackLength + 0.5f);
        Assert.Equal(1, counter.Count);
        // Held at the attack distance (the trigger set every frame), it strikes once per swing.
        int frames = (int)(f.Kind.AttackLength * 3.5f * 60f);
        for (int i = 0; i < frames; i++)
        {
            f.Anim.SetTrigger("Attack");
            host.Frames(1);
        }
        // One impact is counted already, so three and a half swing lengths of holding the trigger
        // add three or four to it.
        Assert.InRange(counter.Count, 4, 5);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_hit_flinches_from_whatever_it_does_and_it_carries_on(EnemyType type)
    {
        var (host, e, f) = Build(type);
        using var _ = host;
        f.Anim.SetFloat("MoveSpeed", 1.5f);
        host.Run(0.5f);
        f.Anim.SetTrigger("Hit");
        host.Frames(2);
        // While the animator blends, the flinch is the next state; once the blend is over that
        // name is empty and the current state is read instead.
        Assert.Equal(CreatureGraph.Hit, f.Anim.GetNextStateName(0) is { Length: > 0 } next ? next : f.Anim.GetCurrentStateName(0));
        // Hit again mid-flinch, it flinches again.
        host.Run(0.1f);
        f.Anim.SetTrigger("Hit");
        host.Frames(2);
        // A trigger that is still set would mean the second hit was left waiting for the first
        // flinch to end.
        Assert.False(f.Anim.IsTriggerSet("Hit"));
        host.Run(1.5f);
        Assert.Equal(CreatureGraph.Move, f.Anim.GetCurrentStateName(0));
        // Mid-attack too.
        f.Anim.SetTrigger("Attack");
        host.Run(0.2f);
        f.Anim.SetTrigger("Hit");
        host.Frames(2);
        Assert.Equal(CreatureGraph.Hit, f.Anim.GetNextStateName(0) is { Length: > 0 } n2 ? n2 : f.Anim.GetCurrentStateName(0));
    }

    [Fact]
    public void The_dinosaurs_feet_shake_the_ground_twice_a_stride()
    {
        var (host, e, f) = Build(EnemyType.Trex);
        using var _ = host;
        var steps = e.AddComponent<StepCounter>();
        f.Anim.SetFloat("MoveSpeed", 1f);
        host.Run(0.5f);
        // Drops the steps made while the walk was blending in.
        steps.Count = 0;
        host.Run(0.9f * 5f);
        // Five strides of 0.9 s with two steps each give 10; one either way allows for where in
        // the stride the counting starts.
        Assert.InRange(steps.Count, 9, 11);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_shot_at_the_head_or_the_body_meets_that_part_wherever_the_creature_has_walked(EnemyType type)
    {
        var (host, e, f) = Build(type);
        using var _ = host;
        // The creature is moved and turned away from where it was built, so a hit collider left
        // behind at the origin would be missed by the shots.
        e.Node.Position = new Vec3(3f, 0, -2f);
        e.Node.Rotation = MathX.Euler(0, 35f, 0);
        f.Anim.SetFloat("MoveSpeed", 1f);
        host.Run(1f);
        int mask = Layers.GetMask("Enemy", "Wall");
        foreach (var part in new[] { f.HitParts.First(p => p.Head), f.HitParts.First(p => p.Collider == f.HitBounds) })
        {
            var target = part.Collider.Bounds.Center;
            // From ahead of the creature, a little to its side, as the hero would aim.
            var from = target + e.Node.Forward * 12f + e.Node.Right * 3f + new Vec3(0, 0.5f, 0);
            // The shot starts about 12.4 from the target (12 ahead, 3 aside, 0.5 up), well within
            // the reach of 30.
            Assert.True(Physics.Raycast(from, target - from, out var hit, 30f, mask), $"{type}: the shot at {part.Entity.Name} met nothing");
            Assert.Equal("Enemy", hit.Entity.Tag);
            Assert.Contains(f.HitParts, p => p.Collider == hit.Collider);
            // A shot at the body may meet another hit part on its way, but one at the head has to
            // meet the head itself.
            if (part.Head) Assert.Same(part.Collider, hit.Collider);
        }
    }
}
