using Orvik.Game.Enemies;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>A body-part collider of a creature (the logic puts its <c>HitCollider</c> on <see cref="Entity"/>).</summary>
public sealed class HitPart
{
    public Entity Entity = null!;
    public Collider Collider = null!;
    public bool Head;
}

/// <summary>The parts of a built creature figure that the creature's components are wired to.</summary>
public sealed class CreatureFigure
{
    /// <summary>The drawn child: it carries the skinned mesh renderer.</summary>
    public Entity Model = null!;
    public SkinnedMeshRenderer Skin = null!;
    public Skeleton Skeleton = null!;
    /// <summary>On the creature's entity: float "MoveSpeed", triggers "Hit" and "Attack" (and "Dead" for the dinosaur).</summary>
    public AnimController Anim = null!;
    /// <summary>Above the head: the take label and damage numbers. Ahead of the chest: the centre of the attack box.</summary>
    public Node NamePos = null!, AttackPos = null!;
    /// <summary>The figure's material (colours live in the mesh) and the highlighted one the aiming line swaps in.</summary>
    public Material Normal = null!, OutLine = null!;
    public readonly List<HitPart> HitParts = new();
    /// <summary>The one collider on the creature's own entity: a trigger capsule round the body (destroyed at death).</summary>
    public Collider BodyCollider = null!;
    /// <summary>The torso part: the collider whose bounds the enemy manager's box query tests.</summary>
    public Collider HitBounds = null!;
    /// <summary>The ragdoll entity (inactive) with its bones, skin, item body and rigid mesh; none for the dinosaur.</summary>
    public Entity? Rag, RagRoot, RagMesh, ArmMesh;
    public Collider? MeshCol;
    public Body? RagBody;
    public float AgentRadius, AgentHeight;
    public AudioClip HitSound = null!;

    /// <summary>The kinematic body the body parts ride on (a child of the creature's entity, so a run-over can still give the creature its own body).</summary>
    public Body PartsBody = null!;

    /// <summary>The species the figure was built for, and its look.</summary>
    public EnemyType Type;
    public CreatureKind Kind = null!;
}

/// <summary>Builds the procedural figure of every species of creature.</summary>
public static class CreatureFigures
{
    /// <summary>The bone hit parts, item body and trigger sit on: the figure's root bone.</summary>
    static readonly Dictionary<EnemyType, CreatureKind> kinds = new();
    static readonly object gate = new();

    /// <summary>The species' figure description (rig, clips, parts), made once per species.</summary>
    public static CreatureKind Kind(EnemyType type)
    {
        lock (gate)
        {
            if (kinds.TryGetValue(type, out var k)) return k;
            k = CreatureKinds.Make(type);
            kinds[type] = k;
            return k;
        }
    }

    /// <summary>
    /// Builds the whole figure on and under <paramref name="e"/>: the skeleton "Armature" and its skin
    /// "Mesh" (the <see cref="CreatureFigure.Model"/>), the animation controller on <paramref name="e"/>, the
    /// name and attack nodes, the body-part colliders tagged "Enemy" on the layer Enemy, the trigger round
    /// the body, and (but for the dinosaur) the inactive ragdoll "Rag" with its item body and rigid mesh.
    /// </summary>
    public static CreatureFigure Build(EnemyType type, Entity e)
    {
        var k = Kind(type);
        var f = new CreatureFigure { Type = type, Kind = k };
        var skeleton = RigBuilder.BuildSkeleton(k.Rig, e.Node, Layers.Enemy);
        var skin = RigBuilder.BuildSkin(k.Rig, skeleton, e.Node);
        skin.Entity.Layer = Layers.Enemy;
        f.Skeleton = skeleton;
        f.Skin = skin;
        f.Model = skin.Entity;
        f.Normal = k.Normal;
        f.OutLine = k.OutLine;

        var anim = e.GetComponent<AnimController>() ?? e.AddComponent<AnimController>();
        anim.Skeleton = skeleton;
        anim.Graph = k.Graph;
        f.Anim = anim;

        var namePos = new Entity("NamePos", e.Node) { Layer = Layers.Enemy };
        namePos.Node.LocalPosition = k.NamePos;
        var attackPos = new Entity("AttackPos", e.Node) { Layer = Layers.Enemy };
        attackPos.Node.LocalPosition = k.AttackPos;
        f.NamePos = namePos.Node;
        f.AttackPos = attackPos.Node;

        // The body parts stand where the bones are in the opening pose, all on one kinematic body that
        // follows the creature: cheap to carry along (the parts do not swing with the limbs).
        anim.Evaluate(0f);
        var parts = new Entity("HitParts", e.Node) { Layer = Layers.Enemy };
        var partsBody = parts.AddComponent<Body>();
        partsBody.IsKinematic = true;
        partsBody.UseGravity = false;
        // The parts push what they walk into at the figure's pace; the jolts of its footing on uneven ground
        // and of its sidesteps in a crowd are carried, so that a weapon lying in its way is not struck as if
        // thrown at it.
        partsBody.KinematicSweepSpeed = k.RunSpeed + 1f;
        parts.AddComponent<PartsMount>();
        var inv = Quat.Inverse(e.Node.Rotation);
        foreach (var part in k.HitParts)
        {
            var bone = skeleton.Bone(part.Bone) ?? skeleton.Node;
            var pe = new Entity(part.Name, parts.Node) { Layer = Layers.Enemy, Tag = "Enemy" };
            pe.Node.SetLocalPositionAndRotation(e.Node.InverseTransformPoint(bone.Position), Quat.Normalize(inv * bone.Rotation * part.Rotation));
            var col = part.AddTo(pe);
            f.HitParts.Add(new HitPart { Entity = pe, Collider = col, Head = part.Head });
            if (part.Torso) f.HitBounds = col;
        }
        f.PartsBody = partsBody;
        f.HitBounds ??= f.HitParts[0].Collider;

        Collider body;
        if (k.BodyBox is { } bb)
        {
            var box = e.AddComponent<BoxCollider>();
            box.Center = bb.center;
            box.Size = bb.size;
            body = box;
        }
        else
        {
            var cap = e.AddComponent<CapsuleCollider>();
            cap.Radius = k.AgentRadius;
            cap.Height = MathF.Max(k.AgentHeight, 2f * k.AgentRadius);
            cap.Center = new Vec3(0, cap.Height * 0.5f, 0);
            body = cap;
        }
        // Rays, throws and the hero meet the body parts; the trigger is only the creature's own outline.
        body.IsTrigger = true;
        f.BodyCollider = body;
        f.AgentRadius = k.AgentRadius;
        f.AgentHeight = k.AgentHeight;
        f.HitSound = k.HitSound;

        if (k.HasRagdoll) BuildRag(f, k, e, skeleton);

        return f;
    }

    static void BuildRag(CreatureFigure f, CreatureKind k, Entity e, Skeleton skeleton)
    {
        var rag = RagdollBuilder.Build(k.Rig, e.Node, "Rag");
        var ragEntity = rag.Entity;
        f.Rag = ragEntity;
        f.RagRoot = rag.Root.Entity;
        f.RagMesh = rag.Mesh.Entity;
        var item = ragEntity.AddComponent<Body>();
        item.Mass = k.ItemMass;
        f.RagBody = item;

        // The body as an item: one rigid mesh in the hips' frame, riding with the ragdoll's hips until it
        // takes over from the ragdoll.
        var hips = rag.Root.Find(k.RootBone) ?? rag.Root;
        var arm = new Entity("ArmMesh", hips, active: false) { Layer = Layers.Item };
        var mr = arm.AddComponent<MeshRenderer>();
        mr.Mesh = k.LyingMesh;
        mr.Material = k.Normal;
        var box = arm.AddComponent<BoxCollider>();
        box.Center = k.LyingMesh.Bounds.Center;
        box.Size = Vec3.Max(k.LyingMesh.Bounds.Size * 0.9f, new Vec3(0.1f));
        f.ArmMesh = arm;
        f.MeshCol = box;

        var rest = ragEntity.AddComponent<RagSettle>();
        rest.AxisInRoot = k.AxisInRoot;
        rest.AxisInMesh = k.AxisInLyingMesh;
        rest.Item = item;
        rest.ArmMesh = arm;
        rest.PoseFrom = skeleton;
        foreach (var p in f.HitParts) rest.Parts.Add(p.Collider);
    }
}

/// <summary>
/// Where a creature rides on something with a body of its own (the gorilla on its scooter), its parts
/// become part of that body instead of pushing against it from a body of their own.
/// </summary>
public sealed class PartsMount : Component
{
    public override void Setup()
    {
        var above = Node.Parent?.Entity.GetComponentInParent<Body>();
        if (above is null || above.IsKinematic) return;
        var own = GetComponent<Body>();
        if (own is not null) DestroyImmediate(own);
    }
}

/// <summary>
/// Keeps a creature's ragdoll and its item body apart while the ragdoll lasts. When the ragdoll entity is
/// switched on it takes the living figure's pose (so the body falls from where it stood) and the dead
/// creature's part colliders go (the ragdoll would start inside them). The item body on the ragdoll's
/// own entity has no shape until the rigid mesh appears; until then it floats still, so that the ragdoll
/// bones below it are not carried off, and the mesh starts from rest where the ragdoll lay, laid flat
/// along the line the fallen body lies on.
/// </summary>
public sealed class RagSettle : Component
{
    public Body Item = null!;
    public Entity ArmMesh = null!;
    public Skeleton? PoseFrom;
    public readonly List<Collider> Parts = new();
    /// <summary>The body's long axis in the ragdoll hips' frame and in the lying mesh (to lay the mesh along the fallen body).</summary>
    public Vec3 AxisInRoot = MathX.Forward, AxisInMesh = MathX.Forward;
    bool released;

    public override void OnEnable()
    {
        if (released) return;
        if (EngineObject.Exists(PoseFrom) && Entity.GetComponent<Ragdoll>() is { } rag) rag.CopyPose(PoseFrom!);
        foreach (var c in Parts)
            if (EngineObject.Exists(c)) c.Enabled = false;
        Hold();
    }

    public override void PhysicsUpdate()
    {
        if (released) return;
        if (EngineObject.Exists(ArmMesh) && ArmMesh.ActiveInHierarchy)
        {
            released = true;
            // The mesh came with the hips' turn: lay it flat along the line the fallen body lies on.
            var along = ArmMesh.Node.Rotation.Rotate(AxisInRoot);
            along.Y = 0f;
            if (along.LengthSquared() < 1e-4f) along = Node.Forward;
            var want = MathX.FromToRotation(AxisInMesh, Vec3.Normalize(along));
            ArmMesh.Node.SetPositionAndRotation(ArmMesh.Node.Position + new Vec3(0, 0.05f, 0), want);
            if (EngineObject.Exists(Item)) Item.UseGravity = true;
            return;
        }
        Hold();
    }

    void Hold()
    {
        if (!EngineObject.Exists(Item)) return;
        Item.UseGravity = false;
        Item.Velocity = Vec3.Zero;
        Item.AngularVelocity = Vec3.Zero;
    }
}
