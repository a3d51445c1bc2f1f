using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Makes the island's navigation mesh the engine's current one once the landscape's colliders are in the
/// world. The mesh is baked once per program run and reused while the island's geometry is the same.
/// </summary>
public sealed class IslandNavigation : Component
{
    /// <summary>What the island's creatures walk with.</summary>
    public static NavBakeSettings Settings => new()
    {
        AgentRadius = 0.5f, AgentHeight = 2f, MaxSlope = 45f, MaxStep = 0.4f,
        CellSize = 0.5f, CellHeight = 0.2f,
        MinWalkableY = WorldLayout.SeaLevel,
    };

    /// <summary>The island's land, from the sea surface up over the peak.</summary>
    public static Bounds Area => Bounds.FromMinMax(new Vec3(-IslandMap.Half, WorldLayout.SeaLevel - 1f, -IslandMap.Half),
        new Vec3(IslandMap.Half, 200f, IslandMap.Half));

    /// <summary>The bake started while the scene is built, from its colliders as they stand then.</summary>
    Task<NavMesh>? baking;

    /// <summary>Starts baking (or finding in the cache) the mesh of the colliders under <paramref name="root"/> on another thread.</summary>
    public void StartBake(Entity root)
        => baking = NavMeshCache.GetOrBakeAsync(root.GetComponentsInChildren<Collider>(includeInactive: true), Settings, Area,
            Engine.Current?.Services.CacheFolder);

    /// <summary>The bake under way in the scene being built, if its landscape started one.</summary>
    public static Task<NavMesh>? BakingIn(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.GetComponent<IslandNavigation>() is { baking: { } task }) return task;
        return null;
    }

    public override void Setup()
    {
        if (baking is null) Bake();
        else Navigation.Mesh = baking.GetAwaiter().GetResult();
        baking = null;
    }

    /// <summary>Bakes (or finds in the cache) the island's mesh and makes it current.</summary>
    public static NavMesh Bake()
    {
        var mesh = NavMeshCache.GetOrBake(Physics.World, Settings, Area);
        Navigation.Mesh = mesh;
        return mesh;
    }
}
