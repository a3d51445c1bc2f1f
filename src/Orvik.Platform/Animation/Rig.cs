namespace Orvik.Platform;

/// <summary>A mesh part drawn rigidly with a bone.</summary>
public sealed class SkinPartDefinition
{
    public Mesh Mesh = null!;
    public Material Material = new();
    /// <summary>Placement of the mesh in the bone's frame.</summary>
    public Vec3 Offset;
    public Quat Rotation = Quat.Identity;
    public Vec3 Scale = Vec3.One;

    public System.Numerics.Matrix4x4 Matrix =>
        System.Numerics.Matrix4x4.CreateScale(Scale) * System.Numerics.Matrix4x4.CreateFromQuaternion(Rotation) * System.Numerics.Matrix4x4.CreateTranslation(Offset);
}

public enum RagdollShape { Capsule, Box, Sphere }

/// <summary>
/// The ragdoll body of a bone: its collider in the bone's frame, its mass, and the limits of the ball joint
/// that ties it to the nearest ancestor bone that has a body. The joint's axis is the centre of its swing
/// cone and the axis it twists about: along the limb for a shoulder or hip (a cone of free swing); across
/// the limb for a knee or elbow, with a narrow cone and a one-sided twist range, so that it bends one way
/// only. Limits count from the rest pose.
/// </summary>
public sealed class RagdollPartDefinition
{
    public RagdollShape Shape = RagdollShape.Capsule;
    /// <summary>Capsule and sphere radius.</summary>
    public float Radius = 0.1f;
    /// <summary>Length of a capsule's straight part (along the shape's Y axis).</summary>
    public float Length = 0.2f;
    /// <summary>Full sizes of a box.</summary>
    public Vec3 BoxSize = new(0.2f, 0.2f, 0.2f);
    /// <summary>Centre of the shape in the bone's frame.</summary>
    public Vec3 Center;
    /// <summary>Orientation of the shape in the bone's frame (a capsule lies along its Y axis).</summary>
    public Quat Orientation = Quat.Identity;
    public float Mass = 1f;
    /// <summary>
    /// False for a shape that only adds to the body of the nearest bone above (a foot on the shin, a hand on
    /// the forearm): no body, no joint, no mass of its own.
    /// </summary>
    public bool OwnBody = true;
    /// <summary>The joint's axis in the bone's frame (see the class remarks).</summary>
    public Vec3 TwistAxis = new(0, 1, 0);
    /// <summary>Half-angle in degrees of the cone the axis may swing in.</summary>
    public float SwingLimit = 45f;
    /// <summary>Twist range about the axis in degrees, signed like a rotation about it.</summary>
    public float TwistMin = -20f;
    public float TwistMax = 20f;
}

/// <summary>One bone of a rig: its place under its parent in the rest pose, its skin and its ragdoll body.</summary>
public sealed class BoneDefinition
{
    public string Name = "";
    /// <summary>The parent bone's name, none for a bone directly under the skeleton root.</summary>
    public string? Parent;
    public Vec3 LocalPosition;
    public Quat RestRotation = Quat.Identity;
    public readonly List<SkinPartDefinition> Skin = new();
    public RagdollPartDefinition? Ragdoll;

    public BoneDefinition AddSkin(Mesh mesh, Material material, Vec3 offset, Quat? rotation = null, Vec3? scale = null)
    {
        Skin.Add(new SkinPartDefinition { Mesh = mesh, Material = material, Offset = offset, Rotation = rotation ?? Quat.Identity, Scale = scale ?? Vec3.One });
        return this;
    }

    public BoneDefinition SetRagdoll(RagdollPartDefinition part)
    {
        Ragdoll = part;
        return this;
    }

    public override string ToString() => Name;
}

public readonly record struct IKChainDefinition(string Upper, string Lower, string End, Vec3 BendHint);

/// <summary>
/// The description of a kind of figure (a biped or a quadruped of any size): its bones with their rest
/// pose, the mesh parts drawn with each bone, the ragdoll bodies and joints, and the IK chains. The
/// animated skeleton, its skin and its ragdoll are all built from it, so they share bone names.
/// </summary>
public sealed class RigDefinition
{
    public string Name;
    /// <summary>Name of the skeleton root node above the bones.</summary>
    public string RootName = "Armature";
    public readonly List<BoneDefinition> Bones = new();
    public readonly Dictionary<IKGoal, IKChainDefinition> IKChains = new();
    volatile SkeletonLayout? layout;

    public RigDefinition(string name) => Name = name;

    /// <summary>Adds a bone (after its parent) with its rest placement; rest rotation as Euler degrees.</summary>
    public BoneDefinition AddBone(string name, string? parent, Vec3 localPosition, Vec3 restEuler = default)
    {
        if (layout is not null) throw new InvalidOperationException($"The rig {Name} is already in use.");
        if (parent is not null && IndexOf(parent) < 0) throw new ArgumentException($"Bone {name}: its parent {parent} comes first.");
        var b = new BoneDefinition { Name = name, Parent = parent, LocalPosition = localPosition, RestRotation = MathX.Euler(restEuler) };
        Bones.Add(b);
        return b;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    public BoneDefinition? Find(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? Bones[i] : null;
    }

    public BoneDefinition this[string name] => Find(name) ?? throw new KeyNotFoundException($"The rig {Name} has no bone {name}.");

    /// <summary>Declares the bones IK bends to reach a goal, and the way the middle joint bends (in the figure's frame).</summary>
    public RigDefinition SetIKChain(IKGoal goal, string upper, string lower, string end, Vec3 bendHint)
    {
        IKChains[goal] = new IKChainDefinition(upper, lower, end, bendHint);
        return this;
    }

    /// <summary>The layout every skeleton of this rig shares (fixed once first asked for).</summary>
    public SkeletonLayout Layout
    {
        get
        {
            if (layout is not null) return layout;
            lock (Bones) return layout ??= MakeLayout();
        }
    }

    SkeletonLayout MakeLayout()
    {
        int n = Bones.Count;
        var names = new string[n];
        var parents = new int[n];
        var pos = new Vec3[n];
        var rot = new Quat[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = Bones[i].Name;
            parents[i] = Bones[i].Parent is null ? -1 : IndexOf(Bones[i].Parent!);
            pos[i] = Bones[i].LocalPosition;
            rot[i] = Bones[i].RestRotation;
        }
        return new SkeletonLayout(names, parents, pos, rot);
    }

    /// <summary>Length from a bone to its child (for limb sizes): the child's rest offset.</summary>
    public float Distance(string from, string to)
    {
        var a = this[from];
        var b = this[to];
        if (b.Parent != a.Name) throw new ArgumentException($"{to} is not a child of {from}.");
        return b.LocalPosition.Length();
    }
}

/// <summary>Builds skeletons and skins from rig definitions.</summary>
public static class RigBuilder
{
    /// <summary>
    /// Builds the skeleton: a root entity (named after the rig's root) under <paramref name="parent"/> at
    /// its origin, with one child entity per bone in the rest pose. The root carries the <see cref="Skeleton"/>.
    /// </summary>
    public static Skeleton BuildSkeleton(RigDefinition rig, Node? parent, int layer = Layers.Default)
    {
        var layout = rig.Layout;
        var root = new Entity(rig.RootName, parent) { Layer = layer };
        var nodes = new Node[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var p = layout.Parents[i] < 0 ? root.Node : nodes[layout.Parents[i]];
            var e = new Entity(layout.Names[i], p) { Layer = layer };
            e.Node.SetLocalPositionAndRotation(layout.RestPositions[i], layout.RestRotations[i]);
            nodes[i] = e.Node;
        }
        var s = root.AddComponent<Skeleton>();
        s.Initialize(layout, nodes, rig);
        return s;
    }

    /// <summary>
    /// The figure's skin: one <see cref="SkinnedMeshRenderer"/> on a new entity <paramref name="name"/> under
    /// <paramref name="parent"/>, with every mesh part of the rig attached to its bone of <paramref name="skeleton"/>.
    /// Hide the figure by disabling the renderer.
    /// </summary>
    public static SkinnedMeshRenderer BuildSkin(RigDefinition rig, Skeleton skeleton, Node? parent, string name = "Mesh")
    {
        var e = new Entity(name, parent) { Layer = skeleton.Entity.Layer };
        var r = e.AddComponent<SkinnedMeshRenderer>();
        AddSkinParts(rig, skeleton.Bones, r);
        return r;
    }

    internal static void AddSkinParts(RigDefinition rig, Node[] bones, SkinnedMeshRenderer r)
    {
        for (int i = 0; i < rig.Bones.Count; i++)
            foreach (var part in rig.Bones[i].Skin)
                r.Parts.Add(new SkinPart { Bone = bones[i], Mesh = part.Mesh, Material = part.Material, Offset = part.Matrix });
    }
}
