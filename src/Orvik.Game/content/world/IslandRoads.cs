namespace Orvik.Game.Content.World;

/// <summary>
/// One road of the island: its centre line as dense points on the road surface (every
/// <see cref="IslandMap.RoadStep"/> units) and as sparser waypoints for drivers.
/// </summary>
public sealed class RoadPath
{
    public string Name { get; }
    /// <summary>A closed road's last point leads back to its first.</summary>
    public bool Closed { get; }
    /// <summary>Half the width of the paved surface.</summary>
    public float HalfWidth { get; }
    /// <summary>Centre-line points on the road surface, every <see cref="IslandMap.RoadStep"/> units.</summary>
    public IReadOnlyList<Vec3> Points => points;
    /// <summary>Driving waypoints on the road surface, about <see cref="IslandMap.WaypointStep"/> units apart.</summary>
    public IReadOnlyList<Vec3> Waypoints => waypoints;

    internal Vec2[] plan;        // centre line in plan view
    internal float[] heights;    // surface height at each plan point
    internal Vec3[] points = Array.Empty<Vec3>();
    internal Vec3[] waypoints = Array.Empty<Vec3>();

    internal RoadPath(string name, bool closed, float halfWidth, Vec2[] plan)
    {
        Name = name;
        Closed = closed;
        HalfWidth = halfWidth;
        this.plan = plan;
        heights = new float[plan.Length];
    }

    /// <summary>Number of segments of the centre line (a closed road also joins its ends).</summary>
    internal int SegmentCount => Closed ? plan.Length : plan.Length - 1;

    internal (Vec2 a, Vec2 b, float ha, float hb) Segment(int i)
    {
        int j = (i + 1) % plan.Length;
        return (plan[i], plan[j], heights[i], heights[j]);
    }

    internal void Finish()
    {
        points = new Vec3[plan.Length];
        for (int i = 0; i < plan.Length; i++) points[i] = new Vec3(plan[i].X, heights[i], plan[i].Y);
        int every = Math.Max(1, (int)MathF.Round(IslandMap.WaypointStep / IslandMap.RoadStep));
        var list = new List<Vec3>();
        for (int i = 0; i < points.Length; i += every) list.Add(points[i]);
        // An open road keeps its end; a closed one wraps onto its first waypoint instead.
        if (!Closed && (points.Length - 1) % every != 0) list.Add(points[^1]);
        waypoints = list.ToArray();
    }

    /// <summary>Length of the centre line in plan view.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 0; i < SegmentCount; i++)
            {
                var (a, b, _, _) = Segment(i);
                len += Vec2.Distance(a, b);
            }
            return len;
        }
    }

    /// <summary>A centripetal Catmull-Rom curve through the control points, resampled every <paramref name="step"/> units.</summary>
    internal static Vec2[] Spline(IReadOnlyList<Vec2> control, bool closed, float step)
    {
        int n = control.Count;
        Vec2 P(int i) => closed ? control[((i % n) + n) % n] : control[Math.Clamp(i, 0, n - 1)];
        var fine = new List<Vec2>();
        int segs = closed ? n : n - 1;
        const int sub = 48;
        for (int s = 0; s < segs; s++)
        {
            Vec2 p0 = P(s - 1), p1 = P(s), p2 = P(s + 1), p3 = P(s + 2);
            if (!closed && s == 0) p0 = p1 + (p1 - p2);
            if (!closed && s == segs - 1) p3 = p2 + (p2 - p1);
            for (int k = 0; k < sub; k++) fine.Add(CatmullRom(p0, p1, p2, p3, k / (float)sub));
        }
        if (!closed) fine.Add(control[n - 1]);
        return Resample(fine, closed, step);
    }

    static Vec2 CatmullRom(Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3, float t)
    {
        // Centripetal parametrisation: no cusps or loops between close control points.
        static float Knot(float ti, Vec2 a, Vec2 b) => ti + MathF.Sqrt(MathF.Max(Vec2.Distance(a, b), 1e-4f));
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vec2 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vec2 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vec2 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vec2 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vec2 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>Evenly spaced points along a polyline (a closed one's spacing also holds across the join).</summary>
    static Vec2[] Resample(List<Vec2> line, bool closed, float step)
    {
        var pts = new List<Vec2>(line);
        if (closed) pts.Add(line[0]);
        float total = 0f;
        for (int i = 1; i < pts.Count; i++) total += Vec2.Distance(pts[i - 1], pts[i]);
        int count = Math.Max(2, (int)MathF.Round(total / step));
        float spacing = total / count;
        var result = new List<Vec2> { pts[0] };
        float carried = 0f;
        int idx = 1;
        float target = spacing;
        while (idx < pts.Count && result.Count < (closed ? count : count + 1))
        {
            float seg = Vec2.Distance(pts[idx - 1], pts[idx]);
            if (carried + seg >= target)
            {
                float t = (target - carried) / MathF.Max(seg, 1e-6f);
                result.Add(Vec2.Lerp(pts[idx - 1], pts[idx], t));
                target += spacing;
            }
            else
            {
                carried += seg;
                idx++;
            }
        }
        if (!closed)
        {
            if (result.Count < count + 1) result.Add(pts[^1]);
            else result[^1] = pts[^1];
        }
        return result.ToArray();
    }
}
