using System.Globalization;
using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Where something put into the loaded world can be: a point outside the world (past its walls, above its
/// top, under its floor) or inside the island's solid ground or rock is taken to the nearest free place on the
/// ground: the nearest dry land for the first, the nearest spot of ground or rock top with room for the thing
/// for the second. Other points are left as they are (in the air, things fall; over the sea, they sink).
/// </summary>
public static class WorldPlacement
{
    /// <summary>The top of the world, where its walls end.</summary>
    public const float Top = 600f;
    /// <summary>How far under the ground's surface a point may lie and still count as standing on it.</summary>
    const float SurfaceTolerance = 0.25f;
    /// <summary>How far from a point inside solid ground the search for room goes, and its steps.</summary>
    const float SearchRadius = 24f, SearchStep = 0.5f;
    const int SearchDirections = 24;
    /// <summary>The island's ground, roads and rocks (and whatever else stands there, for the room test).</summary>
    const int SolidMask = (1 << Layers.Default) | (1 << Layers.Wall);

    /// <summary>
    /// The place for a thing of <paramref name="radius"/> meant to go to <paramref name="p"/> (its feet, or
    /// its lowest point): <paramref name="p"/> itself, or the nearest free place on the ground with the
    /// reason in <paramref name="why"/>. Needs the world scene loaded (its colliders are asked).
    /// </summary>
    public static Vec3 FreePlace(Vec3 p, float radius, out string? why)
    {
        why = null;
        float edge = WorldScene.EdgeHalf - radius - PhysicsWorld.LimitsMargin;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        if (!finite || MathF.Abs(p.X) > edge || MathF.Abs(p.Z) > edge || p.Y > Top || p.Y < IslandMap.FloorHeight)
        {
            var (x, z) = NearestLand(finite ? p.X : 0f, finite ? p.Z : 0f);
            why = "is outside the world";
            return RoomAround(new Vec3(x, Surface(x, z) ?? WorldLayout.HeightAt(x, z), z), radius);
        }
        if (Surface(p.X, p.Z) is { } top && p.Y < top - SurfaceTolerance)
        {
            why = "is inside the island's solid ground or rock";
            return RoomAround(p, radius);
        }
        return p;
    }

    /// <summary>A point written as the runner's messages write them.</summary>
    public static string Shown(Vec3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    /// <summary>
    /// The height of the island's surface at (x, z): the highest face of its ground, roads and rocks there (a
    /// lookout's deck, a tree's trunk or anything that moves is not ground); null where there is none.
    /// </summary>
    static float? Surface(float x, float z)
    {
        var hits = new List<RaycastHit>();
        Physics.RaycastAll(new Vec3(x, Top + 10f, z), new Vec3(0f, -1f, 0f), hits, Top - IslandMap.FloorHeight + 20f, SolidMask);
        foreach (var h in hits)
            if (h.Collider is MeshCollider or HeightfieldCollider && h.Collider.AttachedBody is null) return h.Point.Y;
        return null;
    }

    /// <summary>
    /// The nearest spot to <paramref name="p"/> where the island's surface is no higher than the point
    /// itself (beside the rock it is in, or the ground over it) and nothing solid stands in the thing's way.
    /// </summary>
    static Vec3 RoomAround(Vec3 p, float radius)
    {
        Vec3? best = null;
        float bestDistance = float.PositiveInfinity;
        if (Surface(p.X, p.Z) is { } top && HasRoom(new Vec3(p.X, top, p.Z), radius))
        {
            best = new Vec3(p.X, top, p.Z);
            bestDistance = MathF.Max(0f, top - p.Y);
        }
        for (float r = SearchStep; r <= SearchRadius && r < bestDistance; r += SearchStep)
        {
            for (int k = 0; k < SearchDirections; k++)
            {
                float a = k * (MathF.PI * 2f / SearchDirections);
                float x = p.X + MathF.Sin(a) * r, z = p.Z + MathF.Cos(a) * r;
                if (Surface(x, z) is not { } y || y > p.Y + SurfaceTolerance) continue;
                var spot = new Vec3(x, y, z);
                float d = Vec3.Distance(p, spot);
                if (d >= bestDistance || !HasRoom(spot, radius)) continue;
                best = spot;
                bestDistance = d;
            }
        }
        return best ?? p;
    }

    /// <summary>Whether a thing of <paramref name="radius"/> standing at <paramref name="feet"/> is clear of every solid collider.</summary>
    static bool HasRoom(Vec3 feet, float radius)
    {
        var overlaps = new List<Collider>();
        Physics.OverlapSphere(feet + new Vec3(0f, radius + 0.1f, 0f), radius, overlaps, SolidMask);
        foreach (var c in overlaps)
            if (!c.IsTrigger) return false;
        return true;
    }

    /// <summary>The nearest point of dry land to (x, z), on the island map's grid.</summary>
    static (float x, float z) NearestLand(float x, float z)
    {
        var map = WorldLayout.Map;
        float bestX = WorldLayout.StartPosition.X, bestZ = WorldLayout.StartPosition.Z, best = float.PositiveInfinity;
        float step = IslandMap.CellSize;
        for (float gx = -IslandMap.Half + step; gx < IslandMap.Half; gx += step)
            for (float gz = -IslandMap.Half + step; gz < IslandMap.Half; gz += step)
            {
                float d = (gx - x) * (gx - x) + (gz - z) * (gz - z);
                if (d >= best || map.HeightAt(gx, gz) <= WorldLayout.SeaLevel + 0.5f) continue;
                best = d;
                bestX = gx;
                bestZ = gz;
            }
        return (bestX, bestZ);
    }
}
