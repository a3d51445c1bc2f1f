/*
 * Keeps local placement as the stored truth and derives world placement from it on demand. Writes
 * to local or world properties end in Touch, which marks the node and its subtree dirty and then
 * raises changed; world reads go through Refresh, which first brings the parent up to date and
 * then recombines. World setters convert their value into the parent's space, so only local values
 * are ever stored. SetParent relinks the tree and keeps the current engine's root list, scene and
 * active state in step. Once the entity is destroyed, placement and parent changes are ignored.
 */
using System.Numerics;

namespace Orvik.Platform;

/// <summary>
/// The placement of an entity in the scene tree: parent, ordered children, local position, rotation and
/// scale, and the world placement derived from them (cached, recomputed when something above changes).
/// </summary>
public sealed class Node
{
    internal readonly List<Node> children = new(0);
    internal Node? parent;
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;
    Vec3 localScale = Vec3.One;

    /// <summary>
    /// A clean node has only clean ancestors, since Refresh cleans the parent first; a dirty node
    /// therefore has only dirty descendants. MarkDirty relies on this. Starts true so that the
    /// first world read computes the cache.
    /// </summary>
    bool dirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quat worldRotation = Quat.Identity;
    Vec3 lossyScale = Vec3.One;

    /// <summary>Raised after this node's own local placement or parent changes (not for changes above it).</summary>
    internal Action<Node>? changed;

    public Entity Entity { get; }

    internal Node(Entity entity) => Entity = entity;

    public string Name { get => Entity.Name; set => Entity.Name = value; }
    public Node? Parent => parent;
    public Node Root { get { var n = this; while (n.parent is not null) n = n.parent; return n; } }
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Node> Children => children;
    bool Dead => Entity.destroyed;

    // ---- local placement

    public Vec3 LocalPosition
    {
        get => localPosition;
        set { if (Dead) return; localPosition = value; Touch(); }
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set { if (Dead) return; localRotation = Quat.Normalize(value); Touch(); }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set { if (Dead) return; localScale = value; Touch(); }
    }

    public Vec3 LocalEulerAngles
    {
        // Angles are not stored: they pass through the quaternion, so they may read back in a
        // different but equal form.
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation)
    {
        // Both values are stored before the single Touch, so listeners hear one change and never
        // see a half-applied placement.
        if (Dead) return;
        localPosition = position;
        localRotation = Quat.Normalize(rotation);
        Touch();
    }

    // ---- world placement

    public Vec3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (Dead) return;
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quat Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (Dead) return;
            // Undoes Refresh's world = parent * local, hence the parent's inverse on the left.
            localRotation = parent is null ? Quat.Normalize(value) : Quat.Normalize(Quat.Inverse(parent.Rotation) * value);
            Touch();
        }
    }

    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vec3 LossyScale { get { Refresh(); return lossyScale; } }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (Dead) return;
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quat.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * rotation);
        }
        Touch();
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Setting it builds the rotation from the direction and world up alone, so earlier roll about
    /// the view axis is not carried over.
    /// </summary>
    public Vec3 Forward { get => Rotation.Rotate(MathX.Forward); set => Rotation = MathX.LookRotation(value, MathX.Up); }
    public Vec3 Right => Rotation.Rotate(MathX.Right);
    public Vec3 Up => Rotation.Rotate(MathX.Up);

    /// <summary>
    /// Points take scale, rotation and translation; TransformVector leaves out the translation, and
    /// TransformDirection only rotates, so it ignores scale.
    /// </summary>
    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Rotation.Rotate(local);
    public Vec3 InverseTransformDirection(Vec3 world) => Quat.Inverse(Rotation).Rotate(world);
    public Vec3 TransformVector(Vec3 local) => Vec3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A local delta is turned into the node's axes but not scaled: moving by 1 covers one world
    /// unit even under a scale of 2.
    /// </summary>
    public void Translate(Vec3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vec3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // Multiplying on the left turns about the world's axes, on the right about the node's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vec3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vec3 target) => LookAt(target, MathX.Up);

    public void LookAt(Vec3 target, Vec3 up)
    {
        var d = target - Position;
        // A target closer than about 0.00001 units gives no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() > 1e-10f) Rotation = MathX.LookRotation(d, up);
    }

    // ---- hierarchy

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (or to the scene root when none).
    /// With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (Dead || newParent == parent) return;
        // Refuses the node itself or anything below it as parent: such a loop would make Root and
        // Refresh run without end.
        if (newParent is not null && (newParent.Entity.destroyed || newParent.IsChildOf(this)))
            return;
        Vec3 pos = default, scale = default;
        Quat rot = default;
        // Must be read before the links change, because these values are derived through the old
        // parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        var engine = Engine.Current;
        if (engine is not null) engine.HierarchyVersion++;
        // A node is listed either in its parent's children or among the engine's roots, so it
        // leaves one list before joining the other.
        if (parent is not null) parent.children.Remove(this);
        else engine?.RemoveRoot(Entity);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else engine?.AddRoot(Entity, Entity.scene);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = pos; localRotation = rot; localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // LossyScale multiplies per axis, so dividing restores it: a world scale of 2
                // under a parent of 4 becomes 0.5. A parent axis near zero cannot be divided by,
                // and the world value is then stored unchanged.
                localScale = new Vec3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        if (newParent is not null) engine?.SetSceneRecursive(Entity, newParent.Entity.scene);
        Touch();
        engine?.RefreshActive(Entity);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    /// <summary>True when this node is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n is not null; n = n.parent)
            if (n == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        // A root is looked up among its scene's roots; without a parent or scene the index is 0.
        var list = parent?.children ?? Entity.scene?.roots.ConvertAll(e => e.Node);
        return list?.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null || Dead) return;
        parent.children.Remove(this);
        // The count is taken after the removal, so it is the end slot: with three children,
        // int.MaxValue clamps to 2, the last place. Negative indices go first.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name, or a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first child of that name and never backtracks: for "Arm/Hand", if only a
            // second "Arm" holds a "Hand", the result is null.
            Node? next = null;
            foreach (var c in n.children)
                if (c.Entity.Name == part) { next = c; break; }
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    // ---- cache

    void Touch()
    {
        // Marked before the event, so that a listener reading world values gets the new ones.
        MarkDirty();
        changed?.Invoke(this);
    }

    void MarkDirty()
    {
        // Everything below is already dirty, so repeated writes between reads cost no further
        // walk.
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Row-vector order: scale applies first, then rotation, then translation, and the parent's
        // matrix goes on the right.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Reading the LocalToWorld property refreshes the parent, which is what makes its raw
            // worldRotation and lossyScale fields below current; keep this line first.
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quat.Normalize(parent.worldRotation * localRotation);
            lossyScale = MathX.Scale(parent.lossyScale, localScale);
        }
        dirty = false;
    }

    public override string ToString() => Entity.Name;
}
