namespace Orvik.Platform;

/// <summary>
/// Baked meshes kept for the program run, keyed by a hash of everything a bake reads (the settings, the area
/// and every static collider's shape and placement), so loading the same scene again reuses its mesh.
/// </summary>
public static class NavMeshCache
{
    const int Capacity = 4;
    static readonly List<(ulong key, NavMesh mesh)> entries = new();

    [ThreadStatic] static int bakes;

    /// <summary>How many bakes actually ran on the calling thread (the rest came from the cache).</summary>
    public static int BakeCount => bakes;

    /// <summary>The mesh for these inputs: from the cache when they are unchanged, else baked now.</summary>
    public static NavMesh GetOrBake(PhysicsWorld world, NavBakeSettings settings, Bounds area)
    {
        ulong key = NavInputHash.Of(world, settings, area);
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].key == key) return entries[i].mesh;
        }
        var mesh = NavMesh.Bake(world, settings, area);
        lock (entries)
        {
            bakes++;
            entries.Add((key, mesh));
            if (entries.Count > Capacity) entries.RemoveAt(0);
        }
        return mesh;
    }

    public static void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>A 64-bit FNV-1a hash of a bake's inputs.</summary>
internal static class NavInputHash
{
    public static ulong Of(PhysicsWorld world, NavBakeSettings s, Bounds area)
    {
        ulong h = 14695981039346656037UL;
        Add(ref h, s.AgentRadius); Add(ref h, s.AgentHeight); Add(ref h, s.MaxSlope); Add(ref h, s.MaxStep);
        Add(ref h, s.CellSize); Add(ref h, s.CellHeight); Add(ref h, s.LayerMask); Add(ref h, s.MinWalkableY); Add(ref h, s.MinPieceArea);
        Add(ref h, area.Min); Add(ref h, area.Max);
        var list = new List<Collider>();
        world.CollectStaticColliders(list, s.LayerMask);
        foreach (var c in list)
        {
            Add(ref h, c.GetType().Name.Length);
            var m = c.Node.LocalToWorld;
            Add(ref h, m.M11); Add(ref h, m.M12); Add(ref h, m.M13); Add(ref h, m.M21); Add(ref h, m.M22); Add(ref h, m.M23);
            Add(ref h, m.M31); Add(ref h, m.M32); Add(ref h, m.M33); Add(ref h, m.M41); Add(ref h, m.M42); Add(ref h, m.M43);
            switch (c)
            {
                case MeshCollider mc when mc.Mesh is { } mesh:
                    foreach (var v in mesh.Vertices) Add(ref h, v);
                    foreach (int i in mesh.Indices) Add(ref h, i);
                    break;
                case HeightfieldCollider hf:
                    Add(ref h, hf.SamplesX); Add(ref h, hf.SamplesZ); Add(ref h, hf.CellSize);
                    for (int i = 0; i < hf.SamplesX * hf.SamplesZ; i++) Add(ref h, hf.Heights[i]);
                    break;
                case BoxCollider b: Add(ref h, b.Center); Add(ref h, b.Size); break;
                case SphereCollider sp: Add(ref h, sp.Center); Add(ref h, sp.Radius); break;
                case CapsuleCollider cc: Add(ref h, cc.Center); Add(ref h, cc.Radius); Add(ref h, cc.Height); Add(ref h, (int)cc.Direction); break;
                case ConvexHullCollider ch:
                    var pts = ch.Points is { Length: > 0 } p ? p : ch.Mesh?.Vertices ?? Array.Empty<Vec3>();
                    foreach (var v in pts) Add(ref h, v);
                    break;
            }
        }
        return h;
    }

    static void Add(ref ulong h, int v)
    {
        unchecked
        {
            for (int k = 0; k < 4; k++) { h ^= (byte)(v >> (8 * k)); h *= 1099511628211UL; }
        }
    }

    static void Add(ref ulong h, float v) => Add(ref h, BitConverter.SingleToInt32Bits(v));
    static void Add(ref ulong h, Vec3 v) { Add(ref h, v.X); Add(ref h, v.Y); Add(ref h, v.Z); }
}
