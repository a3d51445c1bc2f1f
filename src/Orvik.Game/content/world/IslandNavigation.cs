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

    public override void Setup() => Bake();

    /// <summary>Bakes (or finds in the cache) the island's mesh and makes it current.</summary>
    public static NavMesh Bake()
    {
        var mesh = NavMeshCache.GetOrBake(Physics.World, Settings, Area);
        Navigation.Mesh = mesh;
        return mesh;
    }
}
