using System.Collections;
using Orvik.Platform;
using P = Orvik.Game.Content.World.IslandPalette;

namespace Orvik.Game.Content.World;

/// <summary>
/// The world scene's landscape: the island's ground in chunks, its roads with their waypoints, the rock
/// outcrops, the trees and bushes, the two seas, the sun, the fog and the floating dust. The hero, the camera
/// rig and the canvases are added to the same scene by their own content.
/// </summary>
public static class WorldScene
{
    public const string Name = "WorldScene";
    public const string RootName = "Landscape";
    public const string SeaSimpleName = "SeaSimple";
    public const string SeaDetailName = "SeaDetail";
    public const string DustName = "Dust";
    public const string SunName = "Sun";

    /// <summary>Collision triangles the physics world takes in per frame while the island's colliders come in.</summary>
    public const int StaticTrianglesPerFrame = 4096;

    /// <summary>Fog distances the scene starts with (the scene changer sets the same after every change).</summary>
    public const float FogStart = 20f, FogEnd = 150f;

    internal static void Register()
    {
        SceneManager.Register(Name, Build);
    }

    /// <summary>The scene builder: the landscape and the scene's light, fog and sky.</summary>
    public static IEnumerable Build(Scene scene)
    {
        ApplySceneSettings(scene);
        // The island's ground, roads and rocks come into the physics world over the first few frames of the
        // world, nearest the figures first, rather than in one long frame.
        Physics.World.StaticTrianglesPerFrame = StaticTrianglesPerFrame;
        foreach (var progress in BuildLandscape()) yield return progress;
        WorldPopulation.PopulateAll(scene);
        yield return 0.95f;
        // The walkable ground, baked on other cores while the rest was built, is there before the world starts.
        if (IslandNavigation.BakingIn(scene) is { } baking) yield return baking;
    }

    /// <summary>Sky colour, ambient light and fog.</summary>
    public static void ApplySceneSettings(Scene scene)
    {
        scene.Background = P.Sky;
        scene.Ambient = P.Ambient;
        scene.Fog.Enabled = true;
        scene.Fog.Mode = FogMode.Linear;
        scene.Fog.Start = FogStart;
        scene.Fog.End = FogEnd;
        scene.Fog.Color = P.Fog;
    }

    /// <summary>
    /// Builds the "Landscape" tree a share at a time: each yield ends a frame's share and reports the progress
    /// reached (up to 0.9; the scene manager completes it).
    /// </summary>
    /// <summary>From this camera distance a chunk's plants are drawn with their coarse copy.</summary>
    public const float FarPlantDistance = 45f;

    public static IEnumerable<float> BuildLandscape()
    {
        // The meshes and collision triangles are made in the background, started at launch; should they not be
        // ready yet, this share waits for them (the frames a build takes never depend on how the work went).
        yield return 0.05f;
        var parts = WorldPrebuild.Take(out var terrainReady, out var roadReady, out var rockReady);
        var map = parts.Map;

        var root = new Entity(RootName);
        var terrain = new Entity("Terrain", root.Node);
        // Behind whatever stands on it: drawn after the rest, it is worked out only where nothing covers it.
        var groundMaterial = new Material { Name = "Ground", Flat = true, Backdrop = true };
        int n = IslandMap.ChunksPerSide;
        for (int c = 0; c < n * n; c++)
        {
            var chunk = new Entity($"Terrain_{c % n}_{c / n}", terrain.Node);
            var r = chunk.AddComponent<MeshRenderer>();
            r.Mesh = parts.Terrain[c];
            r.Lods = new[] { new MeshLod(IslandMeshes.CoarseGroundDistance, parts.TerrainCoarse[c]) };
            r.Material = groundMaterial;
            // The rolling ground hardly shadows itself under the high sun; trees, rocks and figures still
            // cast onto it. Leaving it out of the shadow pass saves most of that pass's triangles.
            r.CastShadows = false;
            // The ground the hero walks and things land on: the same triangles as drawn, down to the deep floor,
            // solid two units down, so nothing thin or fast slips through the surface.
            if (parts.TerrainSolid[c] is { } solid)
                Solid(chunk.AddComponent<MeshCollider>(), solid, WorldPrebuild.GroundDepth, true, terrainReady?[c]);
        }
        yield return 0.55f;

        BuildRoads(root, map, parts, roadReady);
        BuildRocks(root, map, parts, rockReady);
        yield return 0.6f;

        var plants = new Entity("Plants", root.Node);
        var plantMaterial = new Material { Name = "Plants", Flat = true };
        var solids = new Entity("Trees", plants.Node);
        for (int c = 0; c < parts.Plants.Length; c++)
            for (int k = 0; k < parts.Plants[c].Count; k++)
            {
                var batch = parts.Plants[c][k];
                var e = new Entity(batch.Name, plants.Node);
                var r = e.AddComponent<MeshRenderer>();
                r.Mesh = batch;
                if (parts.PlantsFar[c][k] != batch) r.Lods = new[] { new MeshLod(FarPlantDistance, parts.PlantsFar[c][k]) };
                r.Material = plantMaterial;
            }
        for (int i = 0; i < map.Plants.Count; i++) IslandPlants.AddColliders(solids.Node, map.Plants[i], i * 31 + 7);
        BuildEdge(root);
        // The creatures' walkable ground, baked from the colliders above on another core while the rest of
        // the world is built (or found in the cache: the same island again).
        root.AddComponent<IslandNavigation>().StartBake(root);
        yield return 0.8f;

        BuildSea(root, map, parts.Sea);
        BuildSun(root);
        BuildDust(root);
        yield return 0.9f;
    }

    /// <summary>A static collider of ground or rock, with its triangles made ahead when they are ready.</summary>
    static void Solid(MeshCollider c, Mesh mesh, float depth, bool ground, PreparedTriangles? ready)
    {
        if (ready is not null) { c.UsePrepared(ready); return; }
        c.Ground = ground;
        c.SolidDepth = depth;
        c.Mesh = mesh;
    }

    static void BuildRoads(Entity root, IslandMap map, WorldPrebuild.Parts parts, PreparedTriangles?[]? ready)
    {
        var roads = new Entity("Roads", root.Node);
        var material = new Material { Name = "Road", Flat = true };
        for (int k = 0; k < map.Roads.Count; k++)
        {
            var road = map.Roads[k];
            var e = new Entity(road.Name, roads.Node);
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = parts.Roads[k];
            r.Material = material;
            r.CastShadows = false;
            // Feet, wheels and things rest on the road's surface as drawn, not on the ground it is cut into.
            Solid(e.AddComponent<MeshCollider>(), parts.RoadSolid[k], WorldPrebuild.RoadDepth, true, ready?[k]);
            // Driving waypoints as nodes, in driving order, for route-following drivers.
            var route = new Entity("Waypoints", e.Node);
            for (int i = 0; i < road.Waypoints.Count; i++)
            {
                var wp = new Entity($"WP{i:000}", route.Node);
                wp.Node.Position = road.Waypoints[i];
            }
        }
    }

    static void BuildRocks(Entity root, IslandMap map, WorldPrebuild.Parts parts, PreparedTriangles?[]? ready)
    {
        var rocks = new Entity("Rocks", root.Node);
        var material = new Material { Name = "Rock", Flat = true };
        for (int i = 0; i < map.Rocks.Count; i++)
        {
            var rock = map.Rocks[i];
            var e = new Entity(rock.Boulder ? $"Boulder_{i:00}" : $"Rock_{i:00}", rocks.Node) { Layer = Layers.Wall };
            e.Node.Position = rock.Top;
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = parts.Rocks[i];
            r.Material = material;
            // Walls to walk against and tops to stand on, exactly as drawn, solid well into the rock, so a
            // weapon thrown hard at a wall bounces off instead of slipping in.
            Solid(e.AddComponent<MeshCollider>(), parts.RockSolid[i], WorldPrebuild.RockDepth(rock), false, ready?[i]);
        }
    }

    static void BuildSea(Entity root, IslandMap map, Mesh[] simplePieces)
    {
        var sea = new Entity("Sea", root.Node) { Layer = Layers.Water };
        sea.AddComponent<UnderwaterView>();
        var simple = new Entity(SeaSimpleName, sea.Node) { Layer = Layers.Water };
        var simpleMaterial = new Material { Name = "SeaSimple", Flat = false, CastShadows = false, ReceiveShadows = false };
        foreach (var piece in simplePieces)
        {
            var e = new Entity(piece.Name, simple.Node) { Layer = Layers.Water };
            var sr = e.AddComponent<MeshRenderer>();
            sr.Mesh = piece;
            sr.Material = simpleMaterial;
            sr.CastShadows = false;
        }

        // The detailed sea starts switched off; the settings panel chooses between the two.
        var detail = new Entity(SeaDetailName, sea.Node, active: false) { Layer = Layers.Water };
        var dr = detail.AddComponent<MeshRenderer>();
        dr.Mesh = SeaSwell.CreateMesh();
        dr.Material = new Material { Name = "SeaDetail", Flat = true, Transparent = true, CastShadows = false, ReceiveShadows = false };
        dr.CastShadows = false;
        var swell = detail.AddComponent<SeaSwell>();
        swell.Map = map;
    }

    /// <summary>Half the side of the square the world is closed in: its walls stand out at sea, past every coast.</summary>
    public const float EdgeHalf = IslandMap.Half;

    /// <summary>
    /// The deep sea's floor and the world's edge. Out past the beaches the floor lies far below the height that
    /// drowns the hero; a flat solid floor under all of it catches whatever sinks there (the ground's own
    /// triangles stop just above it). Around it all, walls no one sees stand from below the floor to high up
    /// in the sky: nothing walks, runs, drives or is thrown out of the world.
    /// </summary>
    static void BuildEdge(Entity root)
    {
        var edge = new Entity("WorldEdge", root.Node);
        const float thick = 20f, low = IslandMap.FloorHeight - 30f, high = 600f;
        var floor = new Entity("DeepFloor", edge.Node);
        floor.Node.Position = new Vec3(0f, IslandMap.FloorHeight - thick * 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(EdgeHalf * 2f + thick * 2f, thick, EdgeHalf * 2f + thick * 2f);
        float height = high - low, midY = (high + low) * 0.5f, span = EdgeHalf * 2f + thick * 2f;
        (string name, Vec3 at, Vec3 size)[] walls =
        {
            ("EdgeNorth", new Vec3(0f, midY, EdgeHalf + thick * 0.5f), new Vec3(span, height, thick)),
            ("EdgeSouth", new Vec3(0f, midY, -EdgeHalf - thick * 0.5f), new Vec3(span, height, thick)),
            ("EdgeEast", new Vec3(EdgeHalf + thick * 0.5f, midY, 0f), new Vec3(thick, height, span)),
            ("EdgeWest", new Vec3(-EdgeHalf - thick * 0.5f, midY, 0f), new Vec3(thick, height, span)),
        };
        foreach (var (name, at, size) in walls)
        {
            var wall = new Entity(name, edge.Node) { Layer = Layers.Wall };
            wall.Node.Position = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        // Closed above as at its sides: whatever is flung past the walls' height, or through a wall between
        // two steps, is put back inside and falls.
        edge.AddComponent<WorldLimits>().Room = Bounds.FromMinMax(new Vec3(-EdgeHalf, IslandMap.FloorHeight, -EdgeHalf), new Vec3(EdgeHalf, high, EdgeHalf));
    }

    static void BuildSun(Entity root)
    {
        var sun = new Entity(SunName, root.Node);
        // High in the south-west, so slopes facing the start are lit and shadows fall across the view.
        sun.Node.Rotation = MathX.Euler(52f, 38f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Rgba(1f, 0.95f, 0.84f, 1f);
        light.Intensity = 0.95f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.7f;
    }

    static void BuildDust(Entity root)
    {
        var dust = new Entity(DustName, root.Node);
        dust.Node.Position = WorldLayout.StartPosition + new Vec3(0f, 2f, 0f);
        var motes = dust.AddComponent<DustMotes>();
        DustMotes.Configure(dust.AddComponent<ParticleEmitter>(), motes.Extent);
    }
}

/// <summary>Keeps every moving body of the physics world inside <see cref="Room"/> while its entity is active.</summary>
public sealed class WorldLimits : Component
{
    public Bounds Room;

    public override void OnEnable()
    {
        if ((OwnerEngine ?? Engine.Current) is { } engine) engine.GetSystem<PhysicsWorld>().Limits = Room;
    }

    public override void OnDisable()
    {
        if ((OwnerEngine ?? Engine.Current) is { } engine && engine.GetSystem<PhysicsWorld>().Limits is { } l && l.Equals(Room))
            engine.GetSystem<PhysicsWorld>().Limits = null;
    }
}
