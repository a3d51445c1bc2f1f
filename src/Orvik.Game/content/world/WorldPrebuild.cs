using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// The world's landscape as data, made in the background: the island, the meshes of its ground, roads, rocks,
/// plants and sea, and the collision triangles of the ground, roads and rocks. The host starts it at launch,
/// so it is ready (or nearly) by the time the world scene is built; the builder then only puts entities
/// together. The meshes are kept for the program run and used again by every later world scene.
/// </summary>
public static class WorldPrebuild
{
    /// <summary>The solid depth of the ground, the roads and a rock (see <see cref="MeshCollider.SolidDepth"/>).</summary>
    public const float GroundDepth = 2f, RoadDepth = 0.5f;

    public static float RockDepth(IslandRock rock) => MathF.Min(rock.TopRadius * 0.8f, 3f);

    internal sealed class Parts
    {
        public IslandMap Map = null!;
        public Mesh[] Terrain = null!, TerrainCoarse = null!;
        public Mesh?[] TerrainSolid = null!;
        public Mesh[] Roads = null!, RoadSolid = null!;
        public Mesh[] Rocks = null!, RockSolid = null!;
        /// <summary>Per chunk of the grid, its plant batches.</summary>
        public List<Mesh>[] Plants = null!;
        /// <summary>Coarse copies of <see cref="Plants"/> for far views, batch for batch.</summary>
        public List<Mesh>[] PlantsFar = null!;
        public Mesh[] Sea = null!;
        /// <summary>Ready collision triangles, for every build (each collider makes its own shapes over them).</summary>
        public PreparedTriangles?[]? TerrainReady, RoadReady, RockReady;
    }

    static Task<Parts>? task;
    static readonly object gate = new();

    /// <summary>Starts the background work (once per program run; later calls do nothing).</summary>
    public static void Start()
    {
        lock (gate) task ??= Task.Run(Make);
    }

    /// <summary>The parts with their ready collision triangles, waiting for them if need be.</summary>
    internal static Parts Take(out PreparedTriangles?[]? terrain, out PreparedTriangles?[]? roads, out PreparedTriangles?[]? rocks)
    {
        Start();
        var parts = task!.GetAwaiter().GetResult();
        terrain = parts.TerrainReady;
        roads = parts.RoadReady;
        rocks = parts.RockReady;
        return parts;
    }

    static Parts Make()
    {
        var map = WorldLayout.Map;
        int n = IslandMap.ChunksPerSide;
        var p = new Parts
        {
            Map = map,
            Terrain = new Mesh[n * n],
            TerrainCoarse = new Mesh[n * n],
            TerrainSolid = new Mesh?[n * n],
            TerrainReady = new PreparedTriangles?[n * n],
            Plants = new List<Mesh>[n * n],
            PlantsFar = new List<Mesh>[n * n],
        };
        var byChunk = PlantsByChunk(map);
        Parallel.For(0, n * n, c =>
        {
            int cx = c % n, cz = c / n;
            var b = new LowPolyBuilder();
            p.Terrain[c] = IslandMeshes.TerrainChunk(map, cx, cz);
            p.TerrainCoarse[c] = IslandMeshes.CoarseTerrainChunk(map, cx, cz, b);
            var solid = IslandMeshes.TerrainCollision(map, cx, cz);
            p.TerrainSolid[c] = solid;
            if (solid is not null) p.TerrainReady[c] = MeshCollider.Prepare(solid, GroundDepth, ground: true);
            p.Plants[c] = PlantBatches(map, byChunk[c], c, b);
            p.PlantsFar[c] = p.Plants[c].ConvertAll(m => MeshSimplifier.Cluster(m, FarPlantCells));
        });

        var b = new LowPolyBuilder();
        int roads = map.Roads.Count;
        p.Roads = new Mesh[roads];
        p.RoadSolid = new Mesh[roads];
        p.RoadReady = new PreparedTriangles?[roads];
        for (int k = 0; k < roads; k++)
        {
            p.Roads[k] = IslandMeshes.Road(map.Roads[k], paved: k == 0, b);
            p.RoadSolid[k] = IslandMeshes.Welded(p.Roads[k]);
            p.RoadReady[k] = MeshCollider.Prepare(p.RoadSolid[k], RoadDepth, ground: true);
        }
        int rocks = map.Rocks.Count;
        p.Rocks = new Mesh[rocks];
        p.RockSolid = new Mesh[rocks];
        p.RockReady = new PreparedTriangles?[rocks];
        for (int i = 0; i < rocks; i++)
        {
            p.Rocks[i] = IslandMeshes.Rock(map.Rocks[i], i * 17 + 3, b);
            p.RockSolid[i] = IslandMeshes.Welded(p.Rocks[i]);
            p.RockReady[i] = MeshCollider.Prepare(p.RockSolid[i], RockDepth(map.Rocks[i]), ground: false);
        }
        p.Sea = IslandSea.SimplePieces(map);
        return p;
    }

    /// <summary>The plants of each chunk of the grid, by index into the map's list.</summary>
    /// <summary>Cells across a plant batch (one ground chunk, 80 units) for its far copy: about 1.25 units each.</summary>
    const int FarPlantCells = 64;

    internal static List<int>[] PlantsByChunk(IslandMap map)
    {
        int n = IslandMap.ChunksPerSide;
        var byChunk = new List<int>[n * n];
        for (int i = 0; i < byChunk.Length; i++) byChunk[i] = new List<int>();
        for (int i = 0; i < map.Plants.Count; i++)
        {
            var pos = map.Plants[i].Position;
            int cx = Math.Clamp((int)((pos.X + IslandMap.Half) / (IslandMap.Half * 2f) * n), 0, n - 1);
            int cz = Math.Clamp((int)((pos.Z + IslandMap.Half) / (IslandMap.Half * 2f) * n), 0, n - 1);
            byChunk[cz * n + cx].Add(i);
        }
        return byChunk;
    }

    static List<Mesh> PlantBatches(IslandMap map, List<int> plants, int chunk, LowPolyBuilder b)
    {
        var list = new List<Mesh>();
        if (plants.Count == 0) return list;
        int n = IslandMap.ChunksPerSide;
        b.Clear();
        foreach (int i in plants)
        {
            // Keep each batch well inside one renderer chunk.
            if (b.VertexCount > 60_000) { list.Add(b.ToMesh(BatchName(chunk, list.Count, n))); b.Clear(); }
            IslandPlants.Add(b, map.Plants[i], i * 31 + 7);
        }
        if (b.VertexCount > 0) list.Add(b.ToMesh(BatchName(chunk, list.Count, n)));
        return list;
    }

    static string BatchName(int chunk, int part, int n)
        => part == 0 ? $"Plants_{chunk % n}_{chunk / n}" : $"Plants_{chunk % n}_{chunk / n}_{part}";
}
