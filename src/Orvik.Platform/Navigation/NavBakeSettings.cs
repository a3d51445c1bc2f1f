namespace Orvik.Platform;

/// <summary>What a navigation mesh is baked for: the agent's size and climbing, and the voxel grid's resolution.</summary>
public sealed class NavBakeSettings
{
    /// <summary>The walkable surface keeps this far from walls and drops.</summary>
    public float AgentRadius = 0.5f;
    /// <summary>Free space an agent needs above the ground.</summary>
    public float AgentHeight = 2f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Highest ledge an agent steps up or down.</summary>
    public float MaxStep = 0.4f;
    /// <summary>Size of a voxel column across.</summary>
    public float CellSize = 0.3f;
    /// <summary>Height of a voxel.</summary>
    public float CellHeight = 0.2f;
    /// <summary>The layers whose static colliders the mesh is baked from.</summary>
    public int LayerMask = DefaultLayerMask;
    /// <summary>Ground below this height (sea level) is not walkable.</summary>
    public float MinWalkableY = float.NegativeInfinity;
    /// <summary>Walkable pieces smaller than this (in square units, after erosion) are dropped.</summary>
    public float MinPieceArea = 3f;

    /// <summary>The solid world: everything but the sea, the interface, moving things and queries' blind layer.</summary>
    public const int DefaultLayerMask = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.Water) | (1 << Layers.UI)
        | (1 << Layers.Enemy) | (1 << Layers.Player) | (1 << Layers.Vehicle) | (1 << Layers.Item) | (1 << Layers.Ragdoll));

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();

    /// <summary>A hash of every setting (for caches keyed by the bake's inputs).</summary>
    public override int GetHashCode()
        => HashCode.Combine(HashCode.Combine(AgentRadius, AgentHeight, MaxSlope, MaxStep), CellSize, CellHeight, LayerMask, MinWalkableY, MinPieceArea);

    public override bool Equals(object? obj) => obj is NavBakeSettings o && o.AgentRadius == AgentRadius && o.AgentHeight == AgentHeight
        && o.MaxSlope == MaxSlope && o.MaxStep == MaxStep && o.CellSize == CellSize && o.CellHeight == CellHeight
        && o.LayerMask == LayerMask && o.MinWalkableY.Equals(MinWalkableY) && o.MinPieceArea == MinPieceArea;
}

/// <summary>A planned path: its corners from the start to the goal (or the closest reachable point).</summary>
public sealed class NavPath
{
    public readonly List<Vec3> Corners = new();
    /// <summary>The goal could not be reached; the path ends at the reachable point nearest to it.</summary>
    public bool Partial;

    public void Clear() { Corners.Clear(); Partial = false; }

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < Corners.Count; i++) d += Vec3.Distance(Corners[i - 1], Corners[i]);
            return d;
        }
    }
}
