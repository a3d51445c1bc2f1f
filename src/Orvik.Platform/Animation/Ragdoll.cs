namespace Orvik.Platform;

/// <summary>
/// A figure's ragdoll: a second copy of its skeleton with the same bone names (so a pose copies over by
/// names), drawn by its own skinned mesh, on an entity that stays inactive until the figure falls.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>The ragdoll skeleton's root node (matching the animated skeleton's root).</summary>
    public Node Root { get; internal set; } = null!;
    public Node[] Bones { get; internal set; } = Array.Empty<Node>();
    public SkinnedMeshRenderer Mesh { get; internal set; } = null!;
    public RigDefinition Rig { get; internal set; } = null!;

    /// <summary>The bone node of a name, or none.</summary>
    public Node? Bone(string name)
    {
        int i = Rig.IndexOf(name);
        return i >= 0 ? Bones[i] : null;
    }

    /// <summary>Takes the pose of an animated skeleton, bone by bone by name.</summary>
    public void CopyPose(Skeleton from) => Skeleton.CopyPoseByName(from.Node, Root);
}

/// <summary>Builds ragdolls from rig definitions.</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Builds an inactive ragdoll entity <paramref name="name"/> under <paramref name="parent"/> at its origin:
    /// the rig's skeleton in the rest pose and its skinned mesh.
    /// </summary>
    public static Ragdoll Build(RigDefinition rig, Node? parent, string name = "Rag", int layer = Layers.Ragdoll)
    {
        var e = new Entity(name, parent, active: false) { Layer = layer };
        var layout = rig.Layout;
        var root = new Entity(rig.RootName, e.Node) { Layer = layer };
        var nodes = new Node[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var p = layout.Parents[i] < 0 ? root.Node : nodes[layout.Parents[i]];
            var b = new Entity(layout.Names[i], p) { Layer = layer };
            b.Node.SetLocalPositionAndRotation(layout.RestPositions[i], layout.RestRotations[i]);
            nodes[i] = b.Node;
        }
        var meshEntity = new Entity("Mesh", e.Node) { Layer = layer };
        var mesh = meshEntity.AddComponent<SkinnedMeshRenderer>();
        RigBuilder.AddSkinParts(rig, nodes, mesh);
        var rag = e.AddComponent<Ragdoll>();
        rag.Root = root.Node;
        rag.Bones = nodes;
        rag.Mesh = mesh;
        rag.Rig = rig;
        return rag;
    }
}
