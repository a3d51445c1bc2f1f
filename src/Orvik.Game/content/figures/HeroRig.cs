using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>The parts of a built hero figure that the hero's components are wired to.</summary>
public sealed class HeroFigure
{
    /// <summary>The hero's own entity: it carries the animation controller (and the hero's components).</summary>
    public Entity Entity = null!;
    public AnimController Anim = null!;
    public Skeleton Skeleton = null!;
    /// <summary>The animated skeleton's root node (the pose copy's source).</summary>
    public Node Src = null!;
    public SkinnedMeshRenderer SkinnedMesh = null!;
    /// <summary>The ragdoll entity, inactive until switched on.</summary>
    public Entity Rag = null!;
    /// <summary>The ragdoll's node matching <see cref="Src"/>.</summary>
    public Node Dst = null!;
    /// <summary>The ragdoll's hip bone.</summary>
    public Node RagRootM = null!;
    /// <summary>Where held items sit, in the right palm.</summary>
    public Node RightHandPos = null!;
}

/// <summary>
/// Orvik's build: a lean adult of 1.84 in a blue shirt and dark trousers, brown hair. The figure is the
/// biped rig with the hero's look, posed by <see cref="HeroClips"/>.
/// </summary>
public static class HeroRig
{
    static RigDefinition? rig;
    static readonly object gate = new();

    public static readonly BipedLook Look = new()
    {
        Height = 1.84f,
        Skin = new Rgba(0.87f, 0.68f, 0.53f),
        Shirt = new Rgba(0.16f, 0.42f, 0.78f),
        Sleeves = new Rgba(0.16f, 0.42f, 0.78f),
        Trousers = new Rgba(0.22f, 0.23f, 0.28f),
        Belt = new Rgba(0.36f, 0.22f, 0.11f),
        Shoes = new Rgba(0.55f, 0.3f, 0.14f),
        Hair = new Rgba(0.22f, 0.14f, 0.08f),
        Mass = 70f,
    };

    /// <summary>The hero's rig (made once).</summary>
    public static RigDefinition Rig
    {
        get
        {
            lock (gate) return rig ??= BipedRig.Create("Orvik", Look);
        }
    }

    /// <summary>Offset of the held-item point from the right wrist: in the palm, pointing along the fingers.</summary>
    public static readonly Vec3 RightHandPosOffset = new(0f, -0.085f, 0.01f);

    /// <summary>
    /// Builds the hero's figure on <paramref name="hero"/>: an <see cref="AnimController"/> playing the hero
    /// graph, the skeleton "Armature" with its skinned mesh "Mesh", the "RightHandPos" node in the right
    /// palm, and the inactive ragdoll "Rag" with the same bone names.
    /// </summary>
    public static HeroFigure Build(Entity hero)
    {
        var r = Rig;
        var skeleton = RigBuilder.BuildSkeleton(r, hero.Node, Layers.Player);
        var mesh = RigBuilder.BuildSkin(r, skeleton, hero.Node);
        var hand = new Entity("RightHandPos", skeleton.Bone(BipedBones.WristR)) { Layer = Layers.Player };
        // The item's forward runs along the fingers and its up out of the back of the hand's thumb side.
        hand.Node.SetLocalPositionAndRotation(RightHandPosOffset, MathX.Euler(90f, 0f, 0f));
        var anim = hero.GetComponent<AnimController>() ?? hero.AddComponent<AnimController>();
        anim.Skeleton = skeleton;
        anim.Graph = HeroClips.Graph;
        var rag = RagdollBuilder.Build(r, hero.Node, "Rag");
        return new HeroFigure
        {
            Entity = hero,
            Anim = anim,
            Skeleton = skeleton,
            Src = skeleton.Node,
            SkinnedMesh = mesh,
            Rag = rag.Entity,
            Dst = rag.Root,
            RagRootM = rag.Root.Find(BipedBones.Hips)!,
            RightHandPos = hand.Node,
        };
    }

    /// <summary>A hero figure on a new entity named "Orvik" at a position (tests, benchmarks and the scenes).</summary>
    public static HeroFigure Create(Vec3 position, Node? parent = null)
    {
        HeroFigure? f = null;
        Engine.Current!.Build(() =>
        {
            var e = new Entity("Orvik", parent) { Layer = Layers.Player, Tag = "Player" };
            e.Node.Position = position;
            f = Build(e);
            return e;
        });
        return f!;
    }
}
