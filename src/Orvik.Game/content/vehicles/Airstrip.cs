using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

/// <summary>
/// The aeroplane's take-off strip: the straightest, flattest run of open ground on the island that is long
/// enough to take off from, with no tree or rock on it, preferring one not far from the start. Found once
/// from the island's data (the same on every run).
/// </summary>
public static class Airstrip
{
    /// <summary>Length of clear ground the strip needs.</summary>
    public const float Length = 120f;
    /// <summary>Half the width kept clear of trees and rocks.</summary>
    public const float HalfWidth = 7f;

    static (Vec3 pos, float yaw)? found;
    static readonly object gate = new();

    /// <summary>The head of the strip (on the ground) and the heading along it, in degrees.</summary>
    public static (Vec3 pos, float yaw) Start
    {
        get
        {
            lock (gate) return found ??= Find(WorldLayout.Map);
        }
    }

    /// <summary>The far end of the strip.</summary>
    public static Vec3 End
    {
        get
        {
            var (p, yaw) = Start;
            var d = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
            return WorldLayout.Ground(p.X + d.X * Length, p.Z + d.Z * Length);
        }
    }

    static (Vec3, float) Find(IslandMap map)
    {
        var start = map.StartPosition;
        var candidates = new List<(float score, Vec3 p, float yaw)>();
        const float step = 8f;
        for (float x = -240f; x <= 240f; x += step)
        {
            for (float z = -240f; z <= 240f; z += step)
            {
                float h0 = map.HeightAt(x, z);
                if (h0 < 2f) continue;
                for (int a = 0; a < 36; a++)
                {
                    float yaw = a * 10f;
                    float s = Roughness(map, x, z, yaw);
                    if (s > 1.2f) continue;
                    float far = Vec2.Distance(new Vec2(x, z), new Vec2(start.X, start.Z));
                    candidates.Add((s + far / 120f, new Vec3(x, h0, z), yaw));
                }
            }
        }
        candidates.Sort((a, b) => a.score.CompareTo(b.score));
        foreach (var c in candidates)
            if (IsClear(map, c.p.X, c.p.Z, c.yaw)) return (map.Ground(c.p.X, c.p.Z), c.yaw);
        // No clear strip: the start meadow's longest way, along the hero's heading.
        return (map.Ground(start.X, start.Z), map.StartYaw);
    }

    /// <summary>How far the ground along and across the strip strays from a straight gentle slope (units), worst case.</summary>
    static float Roughness(IslandMap map, float x, float z, float yaw)
    {
        var d = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
        var side = new Vec3(d.Z, 0f, -d.X);
        float h0 = map.HeightAt(x, z);
        float h1 = map.HeightAt(x + d.X * Length, z + d.Z * Length);
        if (h1 < 2f) return float.MaxValue;
        // A strip that climbs more than 1 in 25 is no strip.
        if (MathF.Abs(h1 - h0) > Length / 25f) return float.MaxValue;
        float worst = 0f;
        for (float t = 0f; t <= Length; t += 6f)
        {
            float line = h0 + (h1 - h0) * (t / Length);
            for (int k = -1; k <= 1; k++)
            {
                float px = x + d.X * t + side.X * k * HalfWidth, pz = z + d.Z * t + side.Z * k * HalfWidth;
                float h = map.HeightAt(px, pz);
                if (h < 1.5f) return float.MaxValue;
                worst = MathF.Max(worst, MathF.Abs(h - line));
                if (worst > 1.2f) return worst;
            }
        }
        return worst;
    }

    static bool IsClear(IslandMap map, float x, float z, float yaw)
    {
        var d = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
        var a = new Vec2(x, z);
        var b = new Vec2(x + d.X * Length, z + d.Z * Length);
        foreach (var p in map.Plants)
            if (DistanceToSegment(new Vec2(p.Position.X, p.Position.Z), a, b) < HalfWidth + 2f) return false;
        foreach (var r in map.Rocks)
            if (DistanceToSegment(new Vec2(r.Top.X, r.Top.Z), a, b) < HalfWidth + r.FootRadius + 2f) return false;
        return true;
    }

    static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vec2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vec2.Distance(p, a + ab * t);
    }
}
