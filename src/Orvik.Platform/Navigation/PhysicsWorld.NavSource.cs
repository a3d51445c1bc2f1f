namespace Orvik.Platform;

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
}
