namespace Orvik.Platform;

/// <summary>
/// A figure's ragdoll: a second copy of its skeleton with the same bone names (so a pose copies over by
/// names), a <see cref="Body"/> and collider on every major bone (and colliders on minor ones such as the
/// hands and feet, which ride on the body above them), each body tied to its parent body by a
/// <see cref="BallJoint"/>, drawn by its own skinned mesh. Its entity stays inactive until the figure falls.
/// <para>
/// Joint limits count from the rest pose, whatever pose the ragdoll is given when it is switched on (the
/// pose of the animated figure at that moment): in its first physics step the ragdoll lays its bones in
/// the rest pose, about the hips as they are, so that the joints connect there, and it puts the given pose
/// back before the frame is drawn. The bodies then fall from that pose.
/// </para>
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>The ragdoll skeleton's root node (matching the animated skeleton's root).</summary>
    public Node Root { get; internal set; } = null!;
    public Node[] Bones { get; internal set; } = Array.Empty<Node>();
    public SkinnedMeshRenderer Mesh { get; internal set; } = null!;
    public RigDefinition Rig { get; internal set; } = null!;
    /// <summary>The bodies, one per bone that has a ragdoll part, parents first.</summary>
    public IReadOnlyList<Body> Bodies => bodies;
    public IReadOnlyList<BallJoint> Joints => joints;

    internal readonly List<Body> bodies = new();
    internal readonly List<BallJoint> joints = new();
    Vec3[] heldPos = Array.Empty<Vec3>();
    Quat[] heldRot = Array.Empty<Quat>();
    enum Phase { Free, ConnectAtRest, PutPoseBack }
    Phase phase;

    /// <summary>The bone node of a name, or none.</summary>
    public Node? Bone(string name)
    {
        int i = Rig.IndexOf(name);
        return i >= 0 ? Bones[i] : null;
    }

    /// <summary>The body of a bone, or none.</summary>
    public Body? BodyOf(string name) => Bone(name)?.Entity.GetComponent<Body>();

    /// <summary>Takes the pose of an animated skeleton, bone by bone by name.</summary>
    public void CopyPose(Skeleton from) => Skeleton.CopyPoseByName(from.Node, Root);

    /// <summary>
    /// Switches the ragdoll on where the animated figure stands: activates it, moves it to the world root
    /// keeping its placement, takes the figure's pose and gives every body <paramref name="velocity"/>.
    /// </summary>
    public void SwitchOn(Skeleton? poseFrom, Vec3 velocity = default)
    {
        Entity.SetActive(true);
        Node.SetParent(null, true);
        if (poseFrom is not null) CopyPose(poseFrom);
        foreach (var b in bodies) b.Velocity = velocity;
    }

    public override void OnEnable() => phase = Phase.ConnectAtRest;

    public override void PhysicsUpdate()
    {
        if (phase == Phase.ConnectAtRest)
        {
            HoldPose();
            var layout = Rig.Layout;
            for (int i = 0; i < Bones.Length; i++)
                if (layout.Parents[i] >= 0) Bones[i].SetLocalPositionAndRotation(layout.RestPositions[i], layout.RestRotations[i]);
            // The bodies enter the world in this pose; their joints connect in the coming step.
            Physics.SyncTransforms();
            phase = Phase.PutPoseBack;
        }
        else if (phase == Phase.PutPoseBack) PutPoseBack();
    }

    public override void FrameUpdate()
    {
        if (phase == Phase.PutPoseBack) PutPoseBack();
    }

    void HoldPose()
    {
        if (heldPos.Length != Bones.Length)
        {
            heldPos = new Vec3[Bones.Length];
            heldRot = new Quat[Bones.Length];
        }
        for (int i = 0; i < Bones.Length; i++)
        {
            heldPos[i] = Bones[i].LocalPosition;
            heldRot[i] = Bones[i].LocalRotation;
        }
    }

    void PutPoseBack()
    {
        // Parents first, each in its parent's frame: the bodies are teleported there at the next step.
        for (int i = 0; i < Bones.Length; i++) Bones[i].SetLocalPositionAndRotation(heldPos[i], heldRot[i]);
        phase = Phase.Free;
    }
}

/// <summary>Builds ragdolls from rig definitions.</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Builds an inactive ragdoll entity <paramref name="name"/> under <paramref name="parent"/> at its origin:
    /// the rig's skeleton in the rest pose, a body with its collider on every bone whose ragdoll part has a
    /// body of its own (a bare collider on the others), a ball joint from each body to the nearest body
    /// above it, and the skinned mesh.
    /// </summary>
    public static Ragdoll Build(RigDefinition rig, Node? parent, string name = "Rag", int layer = Layers.Ragdoll)
    {
        var e = new Entity(name, parent, active: false) { Layer = layer };
        var layout = rig.Layout;
        var root = new Entity(rig.RootName, e.Node) { Layer = layer };
        var nodes = new Node[layout.Count];
        var bodies = new Body?[layout.Count];
        var rag = e.AddComponent<Ragdoll>();
        for (int i = 0; i < layout.Count; i++)
        {
            var p = layout.Parents[i] < 0 ? root.Node : nodes[layout.Parents[i]];
            var b = new Entity(layout.Names[i], p) { Layer = layer };
            b.Node.SetLocalPositionAndRotation(layout.RestPositions[i], layout.RestRotations[i]);
            nodes[i] = b.Node;
            var part = rig.Bones[i].Ragdoll;
            if (part is null) continue;
            if (!part.OwnBody)
            {
                AddShape(b, part, layer);
                continue;
            }
            var body = b.AddComponent<Body>();
            body.Mass = part.Mass;
            // Not interpolated: the bodies nest, and a parent drawn between steps would carry its children off.
            body.Interpolate = false;
            AddShape(b, part, layer);
            bodies[i] = body;
            rag.bodies.Add(body);
            Body? above = null;
            for (int k = layout.Parents[i]; k >= 0 && above is null; k = layout.Parents[k]) above = bodies[k];
            if (above is null) continue;
            var joint = b.AddComponent<BallJoint>();
            joint.ConnectedBody = above;
            joint.Anchor = Vec3.Zero;
            joint.Axis = part.TwistAxis;
            joint.SwingLimit = part.SwingLimit;
            joint.TwistMin = part.TwistMin;
            joint.TwistMax = part.TwistMax;
            rag.joints.Add(joint);
        }
        var meshEntity = new Entity("Mesh", e.Node) { Layer = layer };
        var mesh = meshEntity.AddComponent<SkinnedMeshRenderer>();
        RigBuilder.AddSkinParts(rig, nodes, mesh);
        rag.Root = root.Node;
        rag.Bones = nodes;
        rag.Mesh = mesh;
        rag.Rig = rig;
        return rag;
    }

    static void AddShape(Entity bone, RagdollPartDefinition part, int layer)
    {
        // A turned shape sits on a child of its own; the body gathers it all the same.
        var holder = bone;
        var center = part.Center;
        if (part.Orientation != Quat.Identity)
        {
            holder = new Entity(bone.Name + " shape", bone.Node) { Layer = layer };
            holder.Node.SetLocalPositionAndRotation(part.Center, part.Orientation);
            center = Vec3.Zero;
        }
        switch (part.Shape)
        {
            case RagdollShape.Box:
                var box = holder.AddComponent<BoxCollider>();
                box.Size = part.BoxSize;
                box.Center = center;
                break;
            case RagdollShape.Sphere:
                var sphere = holder.AddComponent<SphereCollider>();
                sphere.Radius = part.Radius;
                sphere.Center = center;
                break;
            default:
                var capsule = holder.AddComponent<CapsuleCollider>();
                capsule.Radius = part.Radius;
                capsule.Height = part.Length + 2f * part.Radius;
                capsule.Center = center;
                capsule.Direction = CapsuleAxis.Y;
                break;
        }
    }
}
