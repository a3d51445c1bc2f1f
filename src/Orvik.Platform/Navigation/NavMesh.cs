namespace Orvik.Platform;

/// <summary>
/// The walkable surface of a scene for one kind of agent, baked from its static colliders.
/// </summary>
public sealed class NavMesh
{
    // First, coarse form: a grid of walkable ground samples found by rays; paths are straight segments.
    float cell;
    int nx, nz;
    Vec3 origin;
    float[] ys = Array.Empty<float>();
    NavBakeSettings settings = new();

    public int PolygonCount { get; private set; }
    public NavBakeSettings Settings => settings;

    public static NavMesh Bake(PhysicsWorld world, NavBakeSettings settings, Bounds area)
    {
        var m = new NavMesh { settings = settings.Clone() };
        m.cell = MathF.Max(2f, settings.CellSize);
        m.origin = area.Min;
        m.nx = Math.Max(1, (int)MathF.Ceiling(area.Size.X / m.cell));
        m.nz = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / m.cell));
        m.ys = new float[m.nx * m.nz];
        float cos = MathF.Cos(settings.MaxSlope * MathX.Deg2Rad);
        for (int z = 0; z < m.nz; z++)
            for (int x = 0; x < m.nx; x++)
            {
                var p = new Vec3(m.origin.X + (x + 0.5f) * m.cell, area.Max.Y + 1f, m.origin.Z + (z + 0.5f) * m.cell);
                float y = float.NaN;
                if (world.Raycast(p, MathX.Down, out var hit, area.Size.Y + 2f, settings.LayerMask) && hit.Normal.Y >= cos
                    && hit.Point.Y >= settings.MinWalkableY && hit.Collider.AttachedBody is null)
                {
                    y = hit.Point.Y;
                    m.PolygonCount++;
                }
                m.ys[z * m.nx + x] = y;
            }
        return m;
    }

    bool Cell(Vec3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / cell);
        z = (int)MathF.Floor((p.Z - origin.Z) / cell);
        return x >= 0 && z >= 0 && x < nx && z < nz && !float.IsNaN(ys[z * nx + x]);
    }

    public bool SamplePosition(Vec3 point, float maxDistance, out Vec3 hit)
    {
        hit = point;
        if (!(maxDistance >= 0f)) return false;
        int r = (int)MathF.Ceiling(maxDistance / cell) + 1;
        int cx = (int)MathF.Floor((point.X - origin.X) / cell), cz = (int)MathF.Floor((point.Z - origin.Z) / cell);
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(nz - 1, cz + r); z++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(nx - 1, cx + r); x++)
            {
                float y = ys[z * nx + x];
                if (float.IsNaN(y)) continue;
                var q = new Vec3(Math.Clamp(point.X, origin.X + x * cell, origin.X + (x + 1) * cell), y,
                    Math.Clamp(point.Z, origin.Z + z * cell, origin.Z + (z + 1) * cell));
                float d = Vec3.DistanceSquared(q, point);
                if (d <= best) { best = d; hit = q; found = true; }
            }
        return found;
    }

    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        path.Clear();
        if (!SamplePosition(from, 1.5f, out var a)) return false;
        path.Corners.Add(a);
        if (SamplePosition(to, 5f, out var b)) path.Corners.Add(b);
        else path.Partial = true;
        return true;
    }

    internal Vec3 MoveAlongSurface(Vec3 from, Vec3 to)
    {
        if (Cell(to, out int x, out int z)) return new Vec3(to.X, ys[z * nx + x], to.Z);
        return from;
    }
}
