using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Figures;
using Orvik.Game.Enemies;

namespace Orvik.Tests.Creatures;

public class FigureRagdollTests
{
    public static IEnumerable<object[]> RagdollTypes => Enum.GetValues<EnemyType>().Where(t => t != EnemyType.Trex).Select(t => new object[] { t });

    static (HeadlessHost host, Entity e, CreatureFigure f) OnGround(EnemyType type)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        CreatureFigure f = null!;
        Entity e = null!;
        host.Engine.Build(() =>
        {
            var ground = new Entity("Ground");
            ground.Node.Position = new Vec3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vec3(100f, 1f, 100f);
            return ground;
        });
        e = host.Engine.Build(() =>
        {
            var root = new Entity(type.ToString());
            root.Node.Position = new Vec3(2f, 0, 3f);
            root.Node.Rotation = MathX.Euler(0, 70f, 0);
            f = CreatureFigures.Build(type, root);
            return root;
        });
        return (host, e, f);
    }

    /// <summary>What a death does to the figure: the skin and controller go, the ragdoll falls free of the creature.</summary>
    static void Die(CreatureFigure f)
    {
        f.Skin.Enabled = false;
        f.Anim.Enabled = false;
        f.Rag!.SetActive(true);
        f.Rag.Node.SetParent(null, true);
    }

    [Theory]
    [MemberData(nameof(RagdollTypes))]
    public void The_ragdoll_falls_where_the_creature_stood_and_the_body_item_waits_for_its_mesh(EnemyType type)
    {
        var (host, e, f) = OnGround(type);
        using var _ = host;
        f.Anim.SetFloat("MoveSpeed", 1f);
        f.Anim.ApplyRootMotion = false;
        host.Run(0.4f);
        var hips = f.Skeleton.Bone(f.Kind.RootBone)!;
        float standing = hips.Position.Y;
        var itemAt = f.Rag!.Node.Position;
        Die(f);
        host.Frames(2);
        var ragHips = f.RagRoot!.Node.Find(f.Kind.RootBone)!;
        // It starts from the living pose, not from the rest pose.
        Assert.True(Vec3.Distance(ragHips.Position, hips.Position) < 0.15f * f.Kind.Height, $"{type} ragdoll starts {Vec3.Distance(ragHips.Position, hips.Position)} from the figure");
        // The dead creature's parts no longer stand in the ragdoll's way.
        Assert.All(f.HitParts, p => Assert.False(p.Collider.Enabled));
        host.Run(3f);
        Assert.True(ragHips.Position.Y < standing, $"{type}: the ragdoll's hips stay at {ragHips.Position.Y} (standing {standing})");
        Assert.True(ragHips.Position.Y > -0.2f, $"{type}: the ragdoll fell through the ground");
        Assert.True(Vec3.Distance(new Vec3(ragHips.Position.X, 0, ragHips.Position.Z), new Vec3(2f, 0, 3f)) < f.Kind.Length + 1f);
        // The item body has no shape yet: it stays put rather than carry the ragdoll off.
        Assert.True(Vec3.Distance(itemAt, f.Rag.Node.Position) < 0.01f, $"{type}: the item body drifted to {f.Rag.Node.Position}");

        // The body becomes its rigid mesh where the hips lie, and then falls and rests as one item.
        f.ArmMesh!.Node.SetParent(f.Rag.Node, true);
        var p = f.ArmMesh.Node.Position;
        f.Rag.Node.Position = p;
        f.ArmMesh.Node.Position = p;
        f.ArmMesh.SetActive(true);
        f.RagRoot.SetActive(false);
        f.RagMesh!.SetActive(false);
        host.Run(3f);
        Assert.Same(f.RagBody, f.MeshCol!.AttachedBody);
        var bounds = f.MeshCol.Bounds;
        Assert.True(bounds.Min.Y > -0.15f && bounds.Min.Y < 0.6f, $"{type}: the body item rests with its bottom at {bounds.Min.Y}");
        Assert.True(f.RagBody!.Velocity.Length() < 0.5f);
        // Lying, not standing up again.
        Assert.True(bounds.Size.Y < MathF.Max(bounds.Size.X, bounds.Size.Z), $"{type}: the body item stands {bounds.Size.Y} high");
    }

    [Fact]
    public void The_dinosaur_falls_for_good_on_Dead()
    {
        var (host, e, f) = OnGround(EnemyType.Trex);
        using var _ = host;
        f.Anim.SetFloat("MoveSpeed", 2f);
        host.Run(0.5f);
        var head = f.Skeleton.Bone(TrexFigure.Head)!;
        Assert.True(head.Position.Y > 3f, $"the head runs at {head.Position.Y}");
        f.Anim.SetTrigger("Dead");
        host.Run(3f);
        Assert.Equal(CreatureGraph.Dead, f.Anim.GetCurrentStateName(0));
        Assert.True(head.Position.Y < 2f, $"the head is still at {head.Position.Y}");
        host.Run(2f);
        Assert.Equal(CreatureGraph.Dead, f.Anim.GetCurrentStateName(0));
    }

    [Fact]
    public void The_gorilla_on_the_scooter_sits_even_with_its_controller_off_from_the_start()
    {
        var (host, e, f) = OnGround(EnemyType.GorillaScooter);
        using var _ = host;
        f.Anim.Enabled = false;
        host.Frames(2);
        // Seated: the thighs run forwards from the hips, level with them, not down as when it stands.
        var hip = f.Skeleton.Bone(BipedBones.HipR)!.Position;
        var knee = f.Skeleton.Bone(BipedBones.KneeR)!.Position;
        var thigh = e.Node.InverseTransformDirection(knee - hip);
        Assert.True(thigh.Z > 0.7f * thigh.Length() && MathF.Abs(thigh.Y) < 0.5f * thigh.Length(), $"the thigh runs {thigh}");
        // And its hands are up on the bar, ahead of the chest.
        var chest = f.Skeleton.Bone(BipedBones.Chest)!.Position;
        foreach (var w in new[] { BipedBones.WristR, BipedBones.WristL })
            Assert.True(e.Node.InverseTransformDirection(f.Skeleton.Bone(w)!.Position - chest).Z > 0.3f, $"{w} is not forwards on the bar");
    }

    [Theory]
    [MemberData(nameof(RagdollTypes))]
    public void The_highlight_swaps_one_material_for_the_whole_figure(EnemyType type)
    {
        var (host, e, f) = OnGround(type);
        using var _ = host;
        // Every part is drawn with the one normal material (its colours are in the mesh), so putting either
        // material over the figure changes nothing but the highlight.
        Assert.All(f.Skin.Parts, p => Assert.Same(f.Normal, p.Material));
        Assert.True(f.OutLine.Emission.R + f.OutLine.Emission.G + f.OutLine.Emission.B > 0.5f);
        Assert.Equal(Rgba.Black, f.Normal.Emission);
        Assert.All(f.Skin.Parts, p => Assert.True(p.Mesh.Colors.Length == p.Mesh.Vertices.Length));
    }
}
