using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvik.Platform;

/// <summary>
/// Baked meshes kept for the program run, keyed by a hash of everything a bake reads (the settings, the area
/// and every static collider's shape and placement), so loading the same scene again reuses its mesh. Engines
/// that ask for the same mesh at once share one bake; the least recently used meshes go once the kept ones
/// pass <see cref="CapacityBytes"/> (small meshes of other scenes do not push out a large one in use).
/// </summary>
public static class NavMeshCache
{
    /// <summary>Memory the kept meshes may take together (the newest is kept whatever its size).</summary>
    public const long CapacityBytes = 128L << 20;

    // Most recently used last; a bake in progress is an entry whose mesh is not made yet.
    static readonly List<(ulong key, Lazy<NavMesh> mesh)> entries = new();

    [ThreadStatic] static int bakes;

    /// <summary>How many bakes actually ran on the calling thread (the rest came from the cache).</summary>
    public static int BakeCount => bakes;

    /// <summary>The mesh for these inputs: from the cache when they are unchanged, else baked now.</summary>
    public static NavMesh GetOrBake(PhysicsWorld world, NavBakeSettings settings, Bounds area)
        => GetOrBake(world.StaticSources(settings.LayerMask), settings.Clone(), area);

    /// <summary>
    /// The same on another thread: the colliders (those given, of a scene that may still be being built) are
    /// read now, the cache is looked in and the bake runs in the background.
    /// </summary>
    /// <param name="folder">Where meshes are kept between runs (see <see cref="PlatformServices.CacheFolder"/>): a
    /// mesh not in memory is read from there when its file is whole and for the same inputs, and a mesh baked is
    /// written there (in place of the one before).</param>
    public static Task<NavMesh> GetOrBakeAsync(IEnumerable<Collider> colliders, NavBakeSettings settings, Bounds area, string? folder = null)
    {
        var sources = NavSource.Of(colliders, settings.LayerMask);
        var s = settings.Clone();
        return Task.Run(() => GetOrBake(sources, s, area, folder));
    }

    static NavMesh GetOrBake(List<NavSource> sources, NavBakeSettings settings, Bounds area, string? folder = null)
    {
        ulong key = NavInputHash.Of(sources, settings, area);
        Lazy<NavMesh>? lazy = null;
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].key == key)
                {
                    lazy = entries[i].mesh;
                    entries.RemoveAt(i);
                    break;
                }
            lazy ??= new Lazy<NavMesh>(() =>
            {
                if (folder is not null && NavMeshFiles.Read(folder, key) is { } kept) return kept;
                bakes++;
                var baked = NavBaker.Bake(sources, settings, area);
                if (folder is not null) NavMeshFiles.Write(folder, key, baked);
                return baked;
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            entries.Add((key, lazy));
        }
        NavMesh mesh;
        try { mesh = lazy.Value; }
        catch
        {
            lock (entries) entries.RemoveAll(e => e.mesh == lazy);
            throw;
        }
        lock (entries) Trim();
        return mesh;
    }

    /// <summary>Lets the least recently used meshes go while the made ones take more than the capacity.</summary>
    static void Trim()
    {
        long total = 0;
        foreach (var (_, m) in entries)
            if (m.IsValueCreated) total += m.Value.MemoryBytes;
        for (int i = 0; i < entries.Count - 1 && total > CapacityBytes;)
        {
            if (!entries[i].mesh.IsValueCreated) { i++; continue; }
            total -= entries[i].mesh.Value.MemoryBytes;
            entries.RemoveAt(i);
        }
    }

    public static void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>
/// Baked meshes kept in a folder between runs, one file per bake's inputs named by their hash; writing one
/// takes the others away (an island changed in a new build leaves no old meshes behind).
/// </summary>
internal static class NavMeshFiles
{
    const string Prefix = "navmesh-", Suffix = ".bin";

    static string PathOf(string folder, ulong key) => Path.Combine(folder, $"{Prefix}{key:x16}{Suffix}");

    /// <summary>The kept mesh for these inputs, or none when there is no whole, fitting file.</summary>
    public static NavMesh? Read(string folder, ulong key)
    {
        try
        {
            using var file = new FileStream(PathOf(folder, key), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return NavMesh.Read(file, key);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps <paramref name="mesh"/> for later runs; a folder that cannot be written keeps nothing.</summary>
    public static void Write(string folder, ulong key, NavMesh mesh)
    {
        string path = PathOf(folder, key);
        string part = path + "." + Environment.ProcessId + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                mesh.Write(file, key);
            File.Move(part, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (IOException) { TryDelete(part); }
        catch (UnauthorizedAccessException) { TryDelete(part); }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A 64-bit hash of a bake's inputs (FNV-1a over their words).</summary>
internal static class NavInputHash
{
    /// <summary>The hash of each mesh's vertices and indices, made once for each version of the mesh.</summary>
    static readonly ConditionalWeakTable<Mesh, Box> meshHashes = new();

    sealed class Box
    {
        public int Version;
        public ulong Hash;
    }

    public static ulong Of(IReadOnlyList<NavSource> sources, NavBakeSettings s, Bounds area)
    {
        ulong h = 14695981039346656037UL;
        Add(ref h, s.AgentRadius); Add(ref h, s.AgentHeight); Add(ref h, s.MaxSlope); Add(ref h, s.MaxStep);
        Add(ref h, s.CellSize); Add(ref h, s.CellHeight); Add(ref h, s.LayerMask); Add(ref h, s.MinWalkableY); Add(ref h, s.MinPieceArea);
        Add(ref h, area.Min); Add(ref h, area.Max);
        foreach (var source in sources)
        {
            var c = source.Collider;
            Add(ref h, c.GetType().Name.Length);
            Add(ref h, source.Layer);
            var m = source.World;
            Add(ref h, m.M11); Add(ref h, m.M12); Add(ref h, m.M13); Add(ref h, m.M21); Add(ref h, m.M22); Add(ref h, m.M23);
            Add(ref h, m.M31); Add(ref h, m.M32); Add(ref h, m.M33); Add(ref h, m.M41); Add(ref h, m.M42); Add(ref h, m.M43);
            switch (c)
            {
                case MeshCollider when source.Mesh is { } mesh:
                    Add(ref h, MeshHash(mesh));
                    break;
                case HeightfieldCollider hf:
                    Add(ref h, hf.SamplesX); Add(ref h, hf.SamplesZ); Add(ref h, hf.CellSize);
                    Add(ref h, MemoryMarshal.AsBytes(hf.HeightArray.AsSpan(0, hf.SamplesX * hf.SamplesZ)));
                    break;
                case BoxCollider: Add(ref h, source.Center); Add(ref h, source.Size); break;
                case SphereCollider sp: Add(ref h, sp.Center); Add(ref h, sp.Radius); break;
                case CapsuleCollider cc: Add(ref h, cc.Center); Add(ref h, cc.Radius); Add(ref h, cc.Height); Add(ref h, (int)cc.Direction); break;
                case ConvexHullCollider ch:
                    var pts = ch.Points is { Length: > 0 } p ? p : ch.Mesh?.Vertices ?? Array.Empty<Vec3>();
                    Add(ref h, MemoryMarshal.AsBytes(pts.AsSpan()));
                    break;
            }
        }
        return h;
    }

    static ulong MeshHash(Mesh mesh)
    {
        var box = meshHashes.GetOrCreateValue(mesh);
        lock (box)
        {
            if (box.Version == mesh.Version && box.Hash != 0) return box.Hash;
            ulong h = 14695981039346656037UL;
            Add(ref h, MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
            Add(ref h, MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
            box.Version = mesh.Version;
            box.Hash = h | 1;
            return box.Hash;
        }
    }

    /// <summary>The bytes eight at a time, each word folded in as FNV-1a folds a byte.</summary>
    static void Add(ref ulong h, ReadOnlySpan<byte> bytes)
    {
        unchecked
        {
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (ulong w in words) { h ^= w; h *= 1099511628211UL; }
            for (int i = words.Length * 8; i < bytes.Length; i++) { h ^= bytes[i]; h *= 1099511628211UL; }
            Add(ref h, bytes.Length);
        }
    }

    static void Add(ref ulong h, ulong v)
    {
        unchecked { h ^= v; h *= 1099511628211UL; }
    }

    static void Add(ref ulong h, int v)
    {
        unchecked { h ^= (uint)v; h *= 1099511628211UL; }
    }

    static void Add(ref ulong h, float v) => Add(ref h, BitConverter.SingleToInt32Bits(v));
    static void Add(ref ulong h, Vec3 v) { Add(ref h, v.X); Add(ref h, v.Y); Add(ref h, v.Z); }
}
