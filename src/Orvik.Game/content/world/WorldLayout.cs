using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Where things are on the island, for everything placed into the world scene: the hero's start, the
/// ground height, the roads, the rock tops and the spots near the start where items lie. The island is the
/// same on every run (one fixed seed); it is generated on first use and kept for the program run.
/// </summary>
public static class WorldLayout
{
    /// <summary>The seed the island is grown from.</summary>
    public const int Seed = 20_240_611;

    static IslandMap? map;
    static readonly object gate = new();

    /// <summary>The island's data (generated once, on first use).</summary>
    public static IslandMap Map
    {
        get
        {
            if (map is not null) return map;
            lock (gate) return map ??= new IslandMap(Seed);
        }
    }

    /// <summary>The hero's start: on the ground in the middle of the start meadow.</summary>
    public static Vec3 StartPosition => Map.StartPosition;

    /// <summary>The hero's heading at the start, in degrees about the up axis (0 looks along +z).</summary>
    public static float StartYaw => Map.StartYaw;

    /// <summary>The hero's rotation at the start.</summary>
    public static Quat StartRotation => MathX.Euler(0f, StartYaw, 0f);

    /// <summary>Height of the ground at (x, z); off the island, the sea floor.</summary>
    public static float HeightAt(float x, float z) => Map.HeightAt(x, z);

    /// <summary>The point on the ground at (x, z).</summary>
    public static Vec3 Ground(float x, float z) => Map.Ground(x, z);

    /// <summary>Height of the sea surface.</summary>
    public const float SeaLevel = IslandMap.SeaLevel;

    /// <summary>The loop road's driving waypoints on the road surface, in driving order (closed: the last leads to the first).</summary>
    public static IReadOnlyList<Vec3> RoadPoints => Map.Roads[0].Waypoints;

    /// <summary>Every road: the loop first, then its branches.</summary>
    public static IReadOnlyList<RoadPath> Roads => Map.Roads;

    /// <summary>Centres of the flat tops of the rock outcrops (creatures can be placed on them).</summary>
    public static IReadOnlyList<Vec3> RockTops
    {
        get
        {
            if (rockTops is not null) return rockTops;
            var list = new List<Vec3>();
            foreach (var r in Map.Rocks) if (!r.Boulder) list.Add(r.Top);
            return rockTops = list;
        }
    }
    static IReadOnlyList<Vec3>? rockTops;

    /// <summary>Spots on the ground in front of the start where items can lie (the first four in a row just ahead, the spares further out).</summary>
    public static IReadOnlyList<Vec3> ItemSpots => Map.ItemSpots;
}
