using System.Runtime.CompilerServices;

namespace Orvik.Platform;

/// <summary>
/// The walkable surface of a scene for one kind of agent, baked from its static colliders
/// (<see cref="Bake"/>): a grid of places to stand (voxel columns of the surface, eroded by the agent's
/// radius) cut into convex polygons joined by portals. Paths are a search over the polygons followed by a
/// funnel pass through the portals, so they run straight and turn only at the corners of the mesh's edge.
/// <para>Queries may run on several threads at once (each thread keeps its own search scratch).</para>
/// <para>The query methods are compiled fully optimised at their first call: creatures plan and look along
/// their ways from a scene's first frames, long before the runtime would recompile the quick first code.</para>
/// </summary>
public sealed partial class NavMesh
{
    readonly NavBakeSettings settings;
    readonly Vec3 origin;
    readonly float cs, ch;
    readonly int w, d;
    // Places: column c holds places colStart[c] .. colStart[c + 1] - 1.
    readonly int[] colStart;
    readonly float[] height;     // the surface's height at the column's centre
    readonly uint[] conn;        // per direction (-x, +z, +x, -z) a byte: index of the linked place in that column, 0xFF none
    int[] placePoly = Array.Empty<int>();

    // Polygons: rectangles of places, cells x0..x1 by z0..z1.
    int polyCount;
    int[] px0 = Array.Empty<int>(), pz0 = Array.Empty<int>(), px1 = Array.Empty<int>(), pz1 = Array.Empty<int>();
    int[] polyComp = Array.Empty<int>();
    int[] linkStart = Array.Empty<int>();
    float[] polyMinY = Array.Empty<float>(), polyMaxY = Array.Empty<float>();
    // Links (portals): the polygon across, and the portal's ends as seen crossing it (left and right).
    int linkCount;
    int[] linkTo = Array.Empty<int>();
    Vec3[] linkLeft = Array.Empty<Vec3>(), linkRight = Array.Empty<Vec3>(), linkMid = Array.Empty<Vec3>();
    int componentCount;

    internal NavMesh(NavBakeSettings settings, Vec3 origin, float cs, float ch, int w, int d, int[] colStart, float[] height, uint[] conn)
    {
        this.settings = settings;
        this.origin = origin;
        this.cs = cs;
        this.ch = ch;
        this.w = w;
        this.d = d;
        this.colStart = colStart;
        this.height = height;
        this.conn = conn;
    }

    /// <summary>Bakes the walkable surface of the static colliders of <paramref name="world"/> within <paramref name="area"/>.</summary>
    public static NavMesh Bake(PhysicsWorld world, NavBakeSettings settings, Bounds area) => NavBaker.Bake(world, settings, area);

    public int PolygonCount => polyCount;
    /// <summary>How many separate walkable pieces the mesh has (no path leads from one to another).</summary>
    public int ComponentCount => componentCount;
    public int LinkCount => linkCount;
    /// <summary>Places (voxel columns' walkable tops) the polygons are made of.</summary>
    public int PlaceCount => height.Length;
    public NavBakeSettings Settings => settings;
    public float CellSize => cs;

    /// <summary>Bytes held by the mesh's arrays.</summary>
    public long MemoryBytes
        => 4L * (colStart.Length + height.Length + conn.Length + placePoly.Length)
        + 4L * (px0.Length * 5 + polyMinY.Length * 2 + linkStart.Length) + 4L * linkTo.Length + 36L * linkLeft.Length
        + 4L * landmarkDist.Length;

    // ------------------------------------------------------------------ places

    internal int Neighbour(int place, int x, int z, int dir) => NavBaker.Neighbour(conn, colStart, w, place, x, z, dir);

    float CellMinX(int x) => origin.X + x * cs;
    float CellMinZ(int z) => origin.Z + z * cs;

    /// <summary>The surface's height at (px, pz) over place <paramref name="p"/> of column (x, z), blended with its linked neighbours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float HeightAt(int p, int x, int z, float px, float pz)
    {
        float u = (px - CellMinX(x)) / cs - 0.5f, v = (pz - CellMinZ(z)) / cs - 0.5f;
        int dx = u >= 0 ? 2 : 0, dz = v >= 0 ? 1 : 3;
        u = MathF.Min(MathF.Abs(u), 1f); v = MathF.Min(MathF.Abs(v), 1f);
        float h00 = height[p];
        int a = Neighbour(p, x, z, dx), b = Neighbour(p, x, z, dz);
        // At the mesh's edge the slope from the other side carries on.
        float h10 = a >= 0 ? height[a] : Beyond(p, x, z, dx ^ 2, h00);
        float h01 = b >= 0 ? height[b] : Beyond(p, x, z, dz ^ 2, h00);
        int c = a >= 0 ? Neighbour(a, x + NavBaker.Dx[dx], z, dz) : -1;
        if (c < 0 && b >= 0) c = Neighbour(b, x, z + NavBaker.Dz[dz], dx);
        float h11 = c >= 0 ? height[c] : h10 + h01 - h00;
        return h00 + (h10 - h00) * u + (h01 - h00) * v + (h00 - h10 - h01 + h11) * u * v;
    }

    float Beyond(int p, int x, int z, int oppositeDir, float h00)
    {
        int o = Neighbour(p, x, z, oppositeDir);
        return o >= 0 ? 2f * h00 - height[o] : h00;
    }

    /// <summary>
    /// The place a way from <paramref name="from"/> towards <paramref name="to"/> starts in: where the point lies on
    /// the line between cells (a path's corner, a slide along an edge), the cell on the side the way goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool StartPlace(Vec3 from, Vec3 to, out int p, out int x, out int z)
    {
        var dir = new Vec3(to.X - from.X, 0f, to.Z - from.Z);
        float len = dir.Length();
        if (len > 1e-6f)
        {
            var ahead = from + dir * (MathF.Min(len, cs * 0.01f) / len);
            if (FindPlace(ahead, settings.AgentHeight, out p, out x, out z)) return true;
        }
        return FindPlace(from, settings.AgentHeight, out p, out x, out z);
    }

    /// <summary>The place nearest in height to <paramref name="p"/> among the columns whose closed cell holds it, within <paramref name="maxDy"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool FindPlace(Vec3 p, float maxDy, out int place, out int cx, out int cz)
    {
        place = -1; cx = cz = 0;
        float fx = (p.X - origin.X) / cs, fz = (p.Z - origin.Z) / cs;
        const float eps = 1e-3f;
        int xa = (int)MathF.Floor(fx - eps), xb = (int)MathF.Floor(fx + eps);
        int za = (int)MathF.Floor(fz - eps), zb = (int)MathF.Floor(fz + eps);
        float best = maxDy;
        for (int z = Math.Max(0, za); z <= Math.Min(d - 1, zb); z++)
            for (int x = Math.Max(0, xa); x <= Math.Min(w - 1, xb); x++)
            {
                int c = z * w + x;
                for (int i = colStart[c]; i < colStart[c + 1]; i++)
                {
                    float dy = MathF.Abs(HeightAt(i, x, z, p.X, p.Z) - p.Y);
                    if (dy <= best) { best = dy; place = i; cx = x; cz = z; }
                }
            }
        return place >= 0;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="point"/> (all areas).</summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out Vec3 hit)
        => Nearest(point, maxDistance, -1, out hit, out _, out _, out _);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Nearest(Vec3 point, float maxDistance, int component, out Vec3 hit, out int place, out int hx, out int hz)
    {
        hit = point; place = -1; hx = hz = 0;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        float best = maxDistance * maxDistance;
        int x0 = Math.Max(0, (int)MathF.Floor((point.X - maxDistance - origin.X) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((point.X + maxDistance - origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((point.Z - maxDistance - origin.Z) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((point.Z + maxDistance - origin.Z) / cs));
        // The cell under the point first: what it holds bounds the search at once, so the cells around it are
        // mostly passed over on their distance across alone. The scan below still looks at every cell that could
        // hold a nearer (or equally near, later) place, so the place found is the one a plain scan finds.
        int ux = (int)MathF.Floor((point.X - origin.X) / cs), uz = (int)MathF.Floor((point.Z - origin.Z) / cs);
        if (ux >= x0 && ux <= x1 && uz >= z0 && uz <= z1)
        {
            int c = uz * w + ux;
            float qz = Math.Clamp(point.Z, CellMinZ(uz), CellMinZ(uz) + cs), qx = Math.Clamp(point.X, CellMinX(ux), CellMinX(ux) + cs);
            float dxz = (qx - point.X) * (qx - point.X) + (qz - point.Z) * (qz - point.Z);
            for (int i = colStart[c]; i < colStart[c + 1]; i++)
            {
                if (component >= 0 && polyComp[placePoly[i]] != component) continue;
                float y = HeightAt(i, ux, uz, qx, qz);
                float d2 = dxz + (y - point.Y) * (y - point.Y);
                if (d2 < best) best = d2;
            }
        }
        for (int z = z0; z <= z1; z++)
        {
            float qz = Math.Clamp(point.Z, CellMinZ(z), CellMinZ(z) + cs);
            float dz2 = (qz - point.Z) * (qz - point.Z);
            if (dz2 > best) continue;
            for (int x = x0; x <= x1; x++)
            {
                int c = z * w + x;
                int s0 = colStart[c], s1 = colStart[c + 1];
                if (s0 == s1) continue;
                float qx = Math.Clamp(point.X, CellMinX(x), CellMinX(x) + cs);
                float dxz = (qx - point.X) * (qx - point.X) + dz2;
                if (dxz > best) continue;
                for (int i = s0; i < s1; i++)
                {
                    if (component >= 0 && polyComp[placePoly[i]] != component) continue;
                    float y = HeightAt(i, x, z, qx, qz);
                    float d2 = dxz + (y - point.Y) * (y - point.Y);
                    if (d2 <= best) { best = d2; hit = new Vec3(qx, y, qz); place = i; hx = x; hz = z; }
                }
            }
        }
        return place >= 0;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (on the mesh) towards <paramref name="to"/> over the mesh, cell by cell;
    /// where the way leaves the mesh the move slides along the edge. Returns where it ends, on the surface.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vec3 MoveAlongSurface(Vec3 from, Vec3 to)
    {
        if (!StartPlace(from, to, out int p, out int x, out int z))
        {
            if (!Nearest(from, 2f, -1, out var snapped, out p, out x, out z)) return from;
            from = snapped;
        }
        float px = from.X, pz = from.Z, tx = to.X, tz = to.Z;
        for (int guard = 0; guard < 4096; guard++)
        {
            float minX = CellMinX(x), minZ = CellMinZ(z), maxX = minX + cs, maxZ = minZ + cs;
            float ddx = tx - px, ddz = tz - pz;
            // Time to leave the cell along each axis.
            float tX = ddx > 1e-7f ? (maxX - px) / ddx : ddx < -1e-7f ? (minX - px) / ddx : float.PositiveInfinity;
            float tZ = ddz > 1e-7f ? (maxZ - pz) / ddz : ddz < -1e-7f ? (minZ - pz) / ddz : float.PositiveInfinity;
            if (tX >= 1f && tZ >= 1f) { px = tx; pz = tz; break; }
            bool alongX = tX <= tZ;
            float t = MathF.Max(0f, alongX ? tX : tZ);
            px += ddx * t; pz += ddz * t;
            int dir = alongX ? (ddx > 0 ? 2 : 0) : (ddz > 0 ? 1 : 3);
            int n = Neighbour(p, x, z, dir);
            if (n >= 0)
            {
                p = n; x += NavBaker.Dx[dir]; z += NavBaker.Dz[dir];
                if (alongX) px = ddx > 0 ? CellMinX(x) : CellMinX(x) + cs;
                else pz = ddz > 0 ? CellMinZ(z) : CellMinZ(z) + cs;
            }
            else
            {
                // The edge of the mesh: keep the move along it.
                if (alongX) { px = ddx > 0 ? maxX : minX; tx = px; }
                else { pz = ddz > 0 ? maxZ : minZ; tz = pz; }
            }
        }
        px = Math.Clamp(px, CellMinX(x), CellMinX(x) + cs);
        pz = Math.Clamp(pz, CellMinZ(z), CellMinZ(z) + cs);
        return new Vec3(px, HeightAt(p, x, z, px, pz), pz);
    }

    /// <summary>Whether the straight way from <paramref name="from"/> to <paramref name="to"/> stays on the mesh all along.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Visible(Vec3 from, Vec3 to)
    {
        if (!StartPlace(from, to, out int p, out int x, out int z)) return false;
        float px = from.X, pz = from.Z, tx = to.X, tz = to.Z;
        // The walk steps cell by cell along the line, so the links are read here directly: a place's byte
        // towards direction dir (-x, +z, +x, -z) is its neighbour's index in the column across.
        var conn = this.conn;
        var colStart = this.colStart;
        float ox = origin.X, oz = origin.Z, size = cs;
        int width = w;
        for (int guard = 0; guard < 1 << 16; guard++)
        {
            // Every cell of a polygon links to its neighbours within it, so the walk goes straight across the
            // polygon to the cell it leaves by and steps cell by cell only over the polygons' sides.
            int poly = placePoly[p];
            int rx0 = px0[poly], rx1 = px1[poly], rz0 = pz0[poly], rz1 = pz1[poly];
            if (rx0 != rx1 || rz0 != rz1)
            {
                float rMinX = ox + rx0 * size, rMinZ = oz + rz0 * size, rMaxX = ox + (rx1 + 1) * size, rMaxZ = oz + (rz1 + 1) * size;
                float ex = tx - px, ez = tz - pz;
                float sX = ex > 1e-7f ? (rMaxX - px) / ex : ex < -1e-7f ? (rMinX - px) / ex : float.PositiveInfinity;
                float sZ = ez > 1e-7f ? (rMaxZ - pz) / ez : ez < -1e-7f ? (rMinZ - pz) / ez : float.PositiveInfinity;
                int nx, nz;
                if (sX >= 1f && sZ >= 1f)
                {
                    // The way ends in this polygon.
                    nx = Math.Clamp((int)MathF.Floor((tx - ox) / size), rx0, rx1);
                    nz = Math.Clamp((int)MathF.Floor((tz - oz) / size), rz0, rz1);
                    if (nx != x || nz != z) { x = nx; z = nz; p = PlaceOf(poly, x, z); }
                    break;
                }
                float s = MathF.Max(0f, MathF.Min(sX, sZ));
                float qx = px + ex * s, qz = pz + ez * s;
                nx = sX <= sZ ? (ex > 0 ? rx1 : rx0) : CellAcross(qx, ox, ex, x, rx0, rx1);
                nz = sZ <= sX ? (ez > 0 ? rz1 : rz0) : CellAcross(qz, oz, ez, z, rz0, rz1);
                if (nx != x || nz != z) { x = nx; z = nz; p = PlaceOf(poly, x, z); px = qx; pz = qz; }
            }
            float minX = ox + x * size, minZ = oz + z * size, maxX = minX + size, maxZ = minZ + size;
            float ddx = tx - px, ddz = tz - pz;
            float tX = ddx > 1e-7f ? (maxX - px) / ddx : ddx < -1e-7f ? (minX - px) / ddx : float.PositiveInfinity;
            float tZ = ddz > 1e-7f ? (maxZ - pz) / ddz : ddz < -1e-7f ? (minZ - pz) / ddz : float.PositiveInfinity;
            if (tX >= 1f && tZ >= 1f) break;
            bool alongX = tX <= tZ;
            float t = MathF.Max(0f, alongX ? tX : tZ);
            px += ddx * t; pz += ddz * t;
            // Direction -x is 0 and +x is 2; +z is 1 and -z is 3.
            int dirX = ddx > 0 ? 2 : 0, dirZ = ddz > 0 ? 1 : 3;
            int stepX = dirX - 1, stepZ = 2 - dirZ;
            if (MathF.Abs(tX - tZ) < 1e-5f)
            {
                // Through a corner of the cell: either way round will do.
                int a = Link(conn, colStart, width, p, x + stepX, z, dirX);
                int ab = a >= 0 ? Link(conn, colStart, width, a, x + stepX, z + stepZ, dirZ) : -1;
                if (ab < 0)
                {
                    int b = Link(conn, colStart, width, p, x, z + stepZ, dirZ);
                    ab = b >= 0 ? Link(conn, colStart, width, b, x + stepX, z + stepZ, dirX) : -1;
                }
                if (ab < 0) return false;
                p = ab; x += stepX; z += stepZ;
                px = ddx > 0 ? CellMinX(x) : CellMinX(x) + cs;
                pz = ddz > 0 ? CellMinZ(z) : CellMinZ(z) + cs;
                continue;
            }
            if (alongX)
            {
                int n = Link(conn, colStart, width, p, x + stepX, z, dirX);
                if (n < 0) return false;
                p = n; x += stepX;
                px = ddx > 0 ? CellMinX(x) : CellMinX(x) + cs;
            }
            else
            {
                int n = Link(conn, colStart, width, p, x, z + stepZ, dirZ);
                if (n < 0) return false;
                p = n; z += stepZ;
                pz = ddz > 0 ? CellMinZ(z) : CellMinZ(z) + cs;
            }
        }
        return MathF.Abs(HeightAt(p, x, z, to.X, to.Z) - to.Y) <= settings.MaxStep + 0.05f;
    }

    /// <summary>
    /// The cell (along one axis, within lo..hi) that a walk moving by <paramref name="delta"/> along it is in when
    /// it reaches <paramref name="q"/>: on the line between two cells, the one it comes from; not moving, the one it is in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellAcross(float q, float o, float delta, int at, int lo, int hi)
    {
        if (delta <= 1e-7f && delta >= -1e-7f) return at;
        float f = (q - o) / cs;
        int c = (int)MathF.Floor(f);
        // On the line between cells the walk is still in the one behind it.
        if (delta > 0 && f - c < 1e-4f) c--;
        return Math.Clamp(c, lo, hi);
    }

    /// <summary>The place linked to <paramref name="place"/> in direction <paramref name="dir"/>, in column (nx, nz) across that side, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Link(uint[] conn, int[] colStart, int w, int place, int nx, int nz, int dir)
    {
        uint off = conn[place] >> (dir * 8) & 0xFFu;
        return off == NavBaker.NoLink ? -1 : colStart[nz * w + nx] + (int)off;
    }

    /// <summary>Whether a point lies on the mesh (within a small tolerance).</summary>
    public bool IsOnMesh(Vec3 point, float tolerance = 0.05f) => SamplePosition(point, tolerance, out _);

    /// <summary>The number of the walkable piece the point stands on (-1 off the mesh).</summary>
    public int ComponentAt(Vec3 point, float maxDistance = 0.5f)
        => Nearest(point, maxDistance, -1, out _, out int p, out _, out _) ? polyComp[placePoly[p]] : -1;

    // ------------------------------------------------------------------ polygons

    internal void BuildPolygons()
    {
        int n = height.Length;
        placePoly = new int[n];
        Array.Fill(placePoly, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        var first = new List<int>();
        const int M = NavBaker.MaxRectCells;
        var grid = new int[M * M];
        // Squares on a grid of blocks halving from the largest size: each place goes into the largest aligned
        // square of free places, all linked to one another, that holds it. The squares stay compact, large
        // in the open and small only along the mesh's edge.
        for (int size = M; size >= 1; size >>= 1)
        {
            for (int bz = 0; bz < d; bz += size)
                for (int bx = 0; bx < w; bx += size)
                {
                    if (bx + size > w || bz + size > d) continue;
                    int c = bz * w + bx;
                    for (int s0 = colStart[c]; s0 < colStart[c + 1]; s0++)
                    {
                        if (placePoly[s0] >= 0 || !Square(s0, bx, bz, size, grid)) continue;
                        int id = x0.Count;
                        for (int i = 0; i < size * size; i++) placePoly[grid[i]] = id;
                        x0.Add(bx); z0.Add(bz); x1.Add(bx + size - 1); z1.Add(bz + size - 1); first.Add(s0);
                    }
                }
        }
        px0 = x0.ToArray(); pz0 = z0.ToArray(); px1 = x1.ToArray(); pz1 = z1.ToArray();
        polyCount = px0.Length;
        MergeRectangles();
        polyMinY = new float[polyCount]; polyMaxY = new float[polyCount];
        Array.Fill(polyMinY, float.MaxValue); Array.Fill(polyMaxY, float.MinValue);
        for (int zz = 0; zz < d; zz++)
            for (int xx = 0; xx < w; xx++)
                for (int s = colStart[zz * w + xx]; s < colStart[zz * w + xx + 1]; s++)
                {
                    int q = placePoly[s];
                    polyMinY[q] = MathF.Min(polyMinY[q], height[s]);
                    polyMaxY[q] = MathF.Max(polyMaxY[q], height[s]);
                }

        // Portals along each polygon's four sides.
        var to = new List<int>(polyCount * 4);
        var left = new List<Vec3>(polyCount * 4);
        var right = new List<Vec3>(polyCount * 4);
        linkStart = new int[polyCount + 1];
        for (int p = 0; p < polyCount; p++)
        {
            linkStart[p] = to.Count;
            for (int dir = 0; dir < 4; dir++)
            {
                bool alongZ = dir == 0 || dir == 2; // the side runs along z
                int a0 = alongZ ? pz0[p] : px0[p], a1 = alongZ ? pz1[p] : px1[p];
                int fixedCell = dir switch { 0 => px0[p], 2 => px1[p], 1 => pz1[p], _ => pz0[p] };
                int runStart = -1, runPoly = -1, runFirstPlace = -1, lastPlace = -1;
                for (int a = a0; a <= a1 + 1; a++)
                {
                    int q = -1, place = -1;
                    if (a <= a1)
                    {
                        int cx = alongZ ? fixedCell : a, cz = alongZ ? a : fixedCell;
                        place = PlaceOf(p, cx, cz);
                        int nb = place >= 0 ? Neighbour(place, cx, cz, dir) : -1;
                        q = nb >= 0 ? placePoly[nb] : -1;
                    }
                    if (q != runPoly)
                    {
                        if (runPoly >= 0) AddPortal(p, dir, fixedCell, runStart, a - 1, runFirstPlace, lastPlace, runPoly, to, left, right);
                        runPoly = q; runStart = a; runFirstPlace = place;
                    }
                    lastPlace = place;
                }
            }
        }
        linkStart[polyCount] = to.Count;
        linkCount = to.Count;
        linkTo = to.ToArray(); linkLeft = left.ToArray(); linkRight = right.ToArray();
        linkMid = new Vec3[linkCount];
        for (int l = 0; l < linkCount; l++) linkMid[l] = (linkLeft[l] + linkRight[l]) * 0.5f;

        // Walkable pieces.
        polyComp = new int[polyCount];
        Array.Fill(polyComp, -1);
        var stack = new Stack<int>();
        componentCount = 0;
        for (int p = 0; p < polyCount; p++)
        {
            if (polyComp[p] >= 0) continue;
            int comp = componentCount++;
            polyComp[p] = comp;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int l = linkStart[q]; l < linkStart[q + 1]; l++)
                    if (polyComp[linkTo[l]] < 0) { polyComp[linkTo[l]] = comp; stack.Push(linkTo[l]); }
            }
        }
    }

    /// <summary>
    /// Joins neighbouring rectangles that share a whole side and are linked all along it into one rectangle (up
    /// to <see cref="NavBaker.MaxRectCells"/> cells on a side), so the rims of holes and banks, where the squares are
    /// small, take far fewer polygons; then numbers the polygons in order along a space-filling curve, so that
    /// neighbours lie near one another in memory.
    /// </summary>
    void MergeRectangles()
    {
        const int M = NavBaker.MaxRectCells;
        var alive = new bool[polyCount];
        Array.Fill(alive, true);
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int p = 0; p < polyCount; p++)
            {
                if (!alive[p]) continue;
                for (int dir = 0; dir < 4; dir++)
                {
                    int q = SideNeighbour(p, dir);
                    if (q < 0) continue;
                    int nx0 = Math.Min(px0[p], px0[q]), nx1 = Math.Max(px1[p], px1[q]);
                    int nz0 = Math.Min(pz0[p], pz0[q]), nz1 = Math.Max(pz1[p], pz1[q]);
                    if (nx1 - nx0 + 1 > M || nz1 - nz0 + 1 > M) continue;
                    for (int z = pz0[q]; z <= pz1[q]; z++)
                        for (int x = px0[q]; x <= px1[q]; x++)
                            placePoly[PlaceOf(q, x, z)] = p;
                    px0[p] = nx0; px1[p] = nx1; pz0[p] = nz0; pz1[p] = nz1;
                    alive[q] = false;
                    merged = true;
                }
            }
        }

        // The kept ones, in Morton order of their corners.
        int count = 0;
        for (int p = 0; p < polyCount; p++) if (alive[p]) count++;
        var order = new int[count];
        var keys = new ulong[count];
        for (int p = 0, k = 0; p < polyCount; p++)
        {
            if (!alive[p]) continue;
            order[k] = p;
            keys[k++] = Interleave((uint)px0[p]) | Interleave((uint)pz0[p]) << 1;
        }
        Array.Sort(keys, order);
        var newId = new int[polyCount];
        var nx0s = new int[count]; var nz0s = new int[count]; var nx1s = new int[count]; var nz1s = new int[count];
        for (int k = 0; k < count; k++)
        {
            int p = order[k];
            newId[p] = k;
            nx0s[k] = px0[p]; nz0s[k] = pz0[p]; nx1s[k] = px1[p]; nz1s[k] = pz1[p];
        }
        for (int i = 0; i < placePoly.Length; i++) if (placePoly[i] >= 0) placePoly[i] = newId[placePoly[i]];
        px0 = nx0s; pz0 = nz0s; px1 = nx1s; pz1 = nz1s;
        polyCount = count;
    }

    static ulong Interleave(uint v)
    {
        ulong x = v;
        x = (x | x << 16) & 0x0000FFFF0000FFFFUL;
        x = (x | x << 8) & 0x00FF00FF00FF00FFUL;
        x = (x | x << 4) & 0x0F0F0F0F0F0F0F0FUL;
        x = (x | x << 2) & 0x3333333333333333UL;
        x = (x | x << 1) & 0x5555555555555555UL;
        return x;
    }

    /// <summary>
    /// The polygon across side <paramref name="dir"/> of polygon <paramref name="p"/> when it spans the very same side
    /// and every place along it links to it; otherwise -1.
    /// </summary>
    int SideNeighbour(int p, int dir)
    {
        bool alongZ = dir == 0 || dir == 2;
        int a0 = alongZ ? pz0[p] : px0[p], a1 = alongZ ? pz1[p] : px1[p];
        int fixedCell = dir switch { 0 => px0[p], 2 => px1[p], 1 => pz1[p], _ => pz0[p] };
        int q = -1;
        for (int a = a0; a <= a1; a++)
        {
            int cx = alongZ ? fixedCell : a, cz = alongZ ? a : fixedCell;
            int place = PlaceOf(p, cx, cz);
            int nb = place >= 0 ? Neighbour(place, cx, cz, dir) : -1;
            if (nb < 0) return -1;
            int r = placePoly[nb];
            if (a == a0)
            {
                q = r;
                if (q < 0 || q == p) return -1;
                if (alongZ ? pz0[q] != a0 || pz1[q] != a1 : px0[q] != a0 || px1[q] != a1) return -1;
            }
            else if (r != q) return -1;
            // The link back, so the joined rectangle is linked both ways throughout.
            if (Neighbour(nb, cx + NavBaker.Dx[dir], cz + NavBaker.Dz[dir], dir ^ 2) != place) return -1;
        }
        return q;
    }

    /// <summary>
    /// Whether every polygon holds one place in each of its cells and each links to its neighbours within the
    /// polygon both ways (what the walks across a polygon at once rely on).
    /// </summary>
    internal bool PolygonsLinkedThroughout()
    {
        for (int p = 0; p < polyCount; p++)
            for (int z = pz0[p]; z <= pz1[p]; z++)
                for (int x = px0[p]; x <= px1[p]; x++)
                {
                    int place = PlaceOf(p, x, z);
                    if (place < 0) return false;
                    if (x < px1[p] && !LinkedWithin(p, place, x, z, 2)) return false;
                    if (z < pz1[p] && !LinkedWithin(p, place, x, z, 1)) return false;
                }
        return true;
    }

    bool LinkedWithin(int p, int place, int x, int z, int dir)
    {
        int n = Neighbour(place, x, z, dir);
        return n >= 0 && placePoly[n] == p && Neighbour(n, x + NavBaker.Dx[dir], z + NavBaker.Dz[dir], dir ^ 2) == place;
    }

    /// <summary>Whether the size-by-size square of places from <paramref name="s0"/> at (x, z) is free and linked throughout; its places go into <paramref name="grid"/>.</summary>
    bool Square(int s0, int x, int z, int size, int[] grid)
    {
        for (int r = 0; r < size; r++)
        {
            for (int k = 0; k < size; k++)
            {
                int t;
                if (k == 0) t = r == 0 ? s0 : Neighbour(grid[(r - 1) * size], x, z + r - 1, 1);
                else
                {
                    t = Neighbour(grid[r * size + k - 1], x + k - 1, z + r, 2);
                    if (t >= 0 && r > 0 && Neighbour(grid[(r - 1) * size + k], x + k, z + r - 1, 1) != t) return false;
                }
                if (t < 0 || placePoly[t] >= 0) return false;
                grid[r * size + k] = t;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int PlaceOf(int poly, int x, int z)
    {
        int c = z * w + x;
        for (int i = colStart[c]; i < colStart[c + 1]; i++) if (placePoly[i] == poly) return i;
        return -1;
    }

    void AddPortal(int p, int dir, int fixedCell, int a0, int a1, int place0, int place1, int q, List<int> to, List<Vec3> left, List<Vec3> right)
    {
        Vec3 lo, hi; // the ends at the run's low and high coordinate
        if (dir == 0 || dir == 2)
        {
            float x = dir == 2 ? CellMinX(fixedCell) + cs : CellMinX(fixedCell);
            float za = CellMinZ(a0), zb = CellMinZ(a1) + cs;
            lo = new Vec3(x, HeightAt(place0, fixedCell, a0, x, za), za);
            hi = new Vec3(x, HeightAt(place1, fixedCell, a1, x, zb), zb);
        }
        else
        {
            float z = dir == 1 ? CellMinZ(fixedCell) + cs : CellMinZ(fixedCell);
            float xa = CellMinX(a0), xb = CellMinX(a1) + cs;
            lo = new Vec3(xa, HeightAt(place0, a0, fixedCell, xa, z), z);
            hi = new Vec3(xb, HeightAt(place1, a1, fixedCell, xb, z), z);
        }
        // Crossing +x the right hand is towards -z; crossing +z it is towards +x (and the reverse for the others).
        bool loIsRight = dir == 2 || dir == 3;
        to.Add(q);
        right.Add(loIsRight ? lo : hi);
        left.Add(loIsRight ? hi : lo);
    }

    /// <summary>The polygon's outline (its four corners on the surface), for drawing the mesh.</summary>
    public void GetPolygon(int index, out Vec3 a, out Vec3 b, out Vec3 c, out Vec3 dd)
    {
        int x0 = px0[index], z0 = pz0[index], x1 = px1[index], z1 = pz1[index];
        float ax = CellMinX(x0), az = CellMinZ(z0), bx = CellMinX(x1) + cs, bz = CellMinZ(z1) + cs;
        a = Corner(index, x0, z0, ax, az);
        b = Corner(index, x0, z1, ax, bz);
        c = Corner(index, x1, z1, bx, bz);
        dd = Corner(index, x1, z0, bx, az);
    }

    Vec3 Corner(int poly, int x, int z, float px, float pz)
    {
        int p = PlaceOf(poly, x, z);
        return new Vec3(px, p >= 0 ? HeightAt(p, x, z, px, pz) : 0f, pz);
    }

    /// <summary>
    /// The mesh's cells within a plan-view rectangle, each as its four corners on the surface (in the order
    /// (min x, min z), (min x, max z), (max x, max z), (max x, min z)) and the polygon it belongs to, for drawing the mesh.
    /// </summary>
    public void CollectCells(float minX, float minZ, float maxX, float maxZ, List<(Vec3 a, Vec3 b, Vec3 c, Vec3 d, int polygon)> into)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((minX - origin.X) / cs)), x1 = Math.Min(w - 1, (int)MathF.Floor((maxX - origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - origin.Z) / cs)), z1 = Math.Min(d - 1, (int)MathF.Floor((maxZ - origin.Z) / cs));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * w + x;
                float ax = CellMinX(x), az = CellMinZ(z), bx = ax + cs, bz = az + cs;
                for (int i = colStart[c]; i < colStart[c + 1]; i++)
                    into.Add((new Vec3(ax, HeightAt(i, x, z, ax, az), az), new Vec3(ax, HeightAt(i, x, z, ax, bz), bz),
                        new Vec3(bx, HeightAt(i, x, z, bx, bz), bz), new Vec3(bx, HeightAt(i, x, z, bx, az), az), placePoly[i]));
            }
    }

    /// <summary>The polygon under a point on the mesh (within 0.5 in height), or -1.</summary>
    public int PolygonAt(Vec3 point) => FindPlace(point, 0.5f, out int p, out _, out _) ? placePoly[p] : -1;

    /// <summary>A line about the place under a point and its links (for diagnosing a bake).</summary>
    public string DescribePlace(Vec3 point)
    {
        if (!FindPlace(point, 0.5f, out int p, out int x, out int z)) return "no place";
        var sb = new System.Text.StringBuilder($"place {p} at column ({x}, {z}) height {height[p]:F3} polygon {placePoly[p]}");
        for (int dir = 0; dir < 4; dir++)
        {
            int n = Neighbour(p, x, z, dir);
            sb.Append(n < 0 ? $" [{dir}: none]" : $" [{dir}: {n} h {height[n]:F3} poly {placePoly[n]}]");
        }
        return sb.ToString();
    }

    /// <summary>The walkable piece polygon <paramref name="index"/> belongs to.</summary>
    public int PolygonComponent(int index) => polyComp[index];
}
