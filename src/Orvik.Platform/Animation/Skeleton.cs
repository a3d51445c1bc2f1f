namespace Orvik.Platform;

/// <summary>
/// The bone list of a kind of figure: names, parents (before children) and rest pose. Every figure built
/// from the same rig shares one layout, so clips bind to it once.
/// </summary>
public sealed class SkeletonLayout
{
    readonly Dictionary<string, int> index = new();
    public readonly string[] Names;
    /// <summary>Index of each bone's parent bone, -1 for a bone directly under the skeleton root.</summary>
    public readonly int[] Parents;
    public readonly Vec3[] RestPositions;
    public readonly Quat[] RestRotations;

    public SkeletonLayout(string[] names, int[] parents, Vec3[] restPositions, Quat[] restRotations)
    {
        if (parents.Length != names.Length || restPositions.Length != names.Length || restRotations.Length != names.Length)
            throw new ArgumentException("One parent and one rest placement per bone.");
        Names = names;
        Parents = parents;
        RestPositions = restPositions;
        RestRotations = restRotations;
        for (int i = 0; i < names.Length; i++)
        {
            if (parents[i] >= i) throw new ArgumentException($"Bone {names[i]} comes before its parent.");
            if (!index.TryAdd(names[i], i)) throw new ArgumentException($"Two bones are named {names[i]}.");
        }
    }

    public int Count => Names.Length;
    public int IndexOf(string name) => index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>True when bone <paramref name="bone"/> is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsInSubtree(int bone, int ancestor)
    {
        for (int b = bone; b >= 0; b = Parents[b])
            if (b == ancestor) return true;
        return false;
    }
}

/// <summary>
/// A set of bones a layer animates, by name: whole subtrees, single bones, and bones left out. Resolved per
/// skeleton layout; names a skeleton lacks are ignored, so one mask serves figures of several rigs.
/// </summary>
public sealed class BoneMask
{
    readonly List<string> subtrees = new();
    readonly List<string> singles = new();
    readonly List<string> excluded = new();
    volatile (SkeletonLayout layout, bool[] bones)[] resolved = Array.Empty<(SkeletonLayout, bool[])>();
    readonly object gate = new();

    /// <summary>A bone and everything below it.</summary>
    public static BoneMask Subtree(string bone, params string[] except)
    {
        var m = new BoneMask();
        m.subtrees.Add(bone);
        m.excluded.AddRange(except);
        return m;
    }

    /// <summary>Exactly the named bones.</summary>
    public static BoneMask Of(params string[] bones)
    {
        var m = new BoneMask();
        m.singles.AddRange(bones);
        return m;
    }

    public BoneMask AddSubtree(string bone) { lock (gate) { subtrees.Add(bone); resolved = Array.Empty<(SkeletonLayout, bool[])>(); } return this; }
    public BoneMask AddBone(string bone) { lock (gate) { singles.Add(bone); resolved = Array.Empty<(SkeletonLayout, bool[])>(); } return this; }
    public BoneMask Exclude(string bone) { lock (gate) { excluded.Add(bone); resolved = Array.Empty<(SkeletonLayout, bool[])>(); } return this; }

    /// <summary>One flag per bone of <paramref name="layout"/>: true where the mask lets the layer act.</summary>
    public bool[] Resolve(SkeletonLayout layout)
    {
        foreach (var r in resolved) if (r.layout == layout) return r.bones;
        lock (gate) return ResolveLocked(layout);
    }

    bool[] ResolveLocked(SkeletonLayout layout)
    {
        foreach (var r in resolved) if (r.layout == layout) return r.bones;
        var flags = new bool[layout.Count];
        foreach (var name in subtrees)
        {
            int root = layout.IndexOf(name);
            if (root < 0) continue;
            for (int i = 0; i < flags.Length; i++) if (layout.IsInSubtree(i, root)) flags[i] = true;
        }
        foreach (var name in singles)
        {
            int i = layout.IndexOf(name);
            if (i >= 0) flags[i] = true;
        }
        foreach (var name in excluded)
        {
            int i = layout.IndexOf(name);
            if (i >= 0) flags[i] = false;
        }
        resolved = [.. resolved, (layout, flags)];
        return flags;
    }
}

/// <summary>The bones that IK bends to bring an end bone (a hand, a foot) to its goal.</summary>
public readonly record struct IKChain(int Upper, int Lower, int End, Vec3 BendHint)
{
    public bool IsValid => Upper >= 0 && Lower >= 0 && End >= 0;
}

/// <summary>
/// The bones of one figure: nodes below the skeleton root, in layout order. Sits on the root's entity.
/// </summary>
public sealed class Skeleton : Component
{
    public SkeletonLayout Layout { get; private set; } = null!;
    public Node[] Bones { get; private set; } = Array.Empty<Node>();
    /// <summary>The rig the skeleton was built from (none for one taken from an existing hierarchy).</summary>
    public RigDefinition? Rig { get; private set; }
    readonly IKChain[] chains = { new(-1, -1, -1, default), new(-1, -1, -1, default), new(-1, -1, -1, default), new(-1, -1, -1, default) };

    public Node Root => Node;
    public int BoneCount => Bones.Length;
    public int IndexOf(string name) => Layout?.IndexOf(name) ?? -1;

    /// <summary>The node of a bone, or none.</summary>
    public Node? Bone(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? Bones[i] : null;
    }

    public IKChain GetChain(IKGoal goal) => chains[(int)goal];

    public void SetChain(IKGoal goal, string upper, string lower, string end, Vec3 bendHint)
        => chains[(int)goal] = new IKChain(IndexOf(upper), IndexOf(lower), IndexOf(end), bendHint);

    internal void Initialize(SkeletonLayout layout, Node[] bones, RigDefinition? rig)
    {
        Layout = layout;
        Bones = bones;
        Rig = rig;
        if (rig is not null)
            foreach (var (goal, c) in rig.IKChains) SetChain(goal, c.Upper, c.Lower, c.End, c.BendHint);
    }

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < Bones.Length; i++)
            Bones[i].SetLocalPositionAndRotation(Layout.RestPositions[i], Layout.RestRotations[i]);
    }

    /// <summary>
    /// Makes a skeleton of an existing node tree below <paramref name="root"/>: every descendant is a bone
    /// (depth first, in child order) and its current local placement is the rest pose.
    /// </summary>
    public static Skeleton FromHierarchy(Node root)
    {
        var nodes = new List<Node>();
        var parents = new List<int>();
        void Walk(Node n, int parent)
        {
            foreach (var c in n.Children)
            {
                nodes.Add(c);
                parents.Add(parent);
                Walk(c, nodes.Count - 1);
            }
        }
        Walk(root, -1);
        var layout = new SkeletonLayout(
            nodes.ConvertAll(n => n.Name).ToArray(), parents.ToArray(),
            nodes.ConvertAll(n => n.LocalPosition).ToArray(), nodes.ConvertAll(n => n.LocalRotation).ToArray());
        var s = root.Entity.GetComponent<Skeleton>() ?? root.Entity.AddComponent<Skeleton>();
        s.Initialize(layout, nodes.ToArray(), null);
        return s;
    }

    /// <summary>
    /// Copies a pose between two trees by bone names: <paramref name="dst"/> takes the local position and
    /// rotation of <paramref name="src"/>, then each child of <paramref name="src"/> that has a direct child
    /// of the same name under <paramref name="dst"/> is copied the same way. A bone without a namesake is
    /// skipped with its whole subtree.
    /// </summary>
    public static void CopyPoseByName(Node src, Node dst)
    {
        dst.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        var children = src.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var d = FindDirectChild(dst, c.Name);
            if (d is not null) CopyPoseByName(c, d);
        }
    }

    static Node? FindDirectChild(Node n, string name)
    {
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }
}
