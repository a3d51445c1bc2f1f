using System.Numerics;

namespace Orvik.Platform;

/// <summary>
/// One static collider as a navigation bake reads it, taken on the main thread: its shape's parameters and
/// its placement then, so that the bake itself may run on another thread while the game goes on.
/// </summary>
internal readonly struct NavSource
{
    public readonly Collider Collider;
    public readonly Matrix4x4 World;
    public readonly Bounds Bounds;
    /// <summary>The triangles of a mesh collider (the mesh, which static colliders never change).</summary>
    public readonly Mesh? Mesh;
    public readonly Vec3 Center, Size;
    public readonly int Layer;

    public NavSource(Collider c)
    {
        Collider = c;
        World = c.Node.LocalToWorld;
        Bounds = c.Bounds;
        Mesh = c is MeshCollider mc ? mc.Mesh : null;
        (Center, Size) = c is BoxCollider b ? (b.Center, b.Size) : (Vec3.Zero, Vec3.Zero);
        Layer = c.Entity.Layer;
    }

    /// <summary>
    /// Every static, solid collider in <paramref name="layerMask"/> among <paramref name="colliders"/>
    /// (those of entities that need not be active yet: a scene being built).
    /// </summary>
    public static List<NavSource> Of(IEnumerable<Collider> colliders, int layerMask)
    {
        var list = new List<NavSource>();
        foreach (var c in colliders)
        {
            if (c is CapsuleMover || c.IsTrigger || !c.Enabled || c.destroyed) continue;
            if ((layerMask & (1 << c.Entity.Layer)) == 0) continue;
            if (c.Entity.GetComponentInParent<Body>() is not null) continue;
            list.Add(new NavSource(c));
        }
        return list;
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Every static, solid collider of the world in <paramref name="layerMask"/> (what navigation is baked from).</summary>
    internal void CollectStaticColliders(List<Collider> into, int layerMask)
    {
        Flush();
        foreach (var c in colliders)
        {
            if (c.attached is not null || c is CapsuleMover || c.IsTrigger || !c.live) continue;
            if ((layerMask & (1 << c.Entity.Layer)) == 0) continue;
            into.Add(c);
        }
    }

    /// <summary>The world's static, solid colliders in <paramref name="layerMask"/>, as a bake reads them.</summary>
    internal List<NavSource> StaticSources(int layerMask)
    {
        var list = new List<Collider>();
        CollectStaticColliders(list, layerMask);
        var sources = new List<NavSource>(list.Count);
        foreach (var c in list) sources.Add(new NavSource(c));
        return sources;
    }
}
