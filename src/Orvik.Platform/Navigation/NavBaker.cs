using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvik.Platform;

/// <summary>
/// Bakes a navigation mesh from static colliders, in these stages:
/// <list type="number">
/// <item>voxelise: every triangle of every static collider in the layer mask is clipped to the grid's columns
///   and adds a solid span (bottom, top) to each column it covers, remembering whether its slope is walkable and
///   the surface's exact height at the column's centre;</item>
/// <item>open spans: the top of a walkable solid span with room for the agent's height above it, and not below
///   the lowest walkable height (the sea), is a place to stand; neighbouring places connect when the step between
///   them is at most the agent's step and the room they share is tall enough;</item>
/// <item>erode: a distance field from the walkable area's border (walls, drops, steep ground, the grid's rim)
///   removes every place nearer to it than the agent's radius;</item>
/// <item>regions: the remaining places are cut into convex polygons, aligned squares of linked places on a
///   grid of blocks halving from <see cref="MaxRectCells"/> cells on a side down to one, so they are large in
///   the open and small only along the mesh's edge (<see cref="NavMesh.BuildPolygons"/>);</item>
/// <item>links: where two polygons' places connect across a shared side, that run of the side is a portal.</item>
/// </list>
/// Paths search the polygon graph and are pulled tight through the portals (see <see cref="NavMesh"/>).
/// Spheres, capsules and convex hulls are voxelised as their bounding boxes.
/// </summary>
internal static class NavBaker
{
    public const int MaxRectCells = 32;
    internal static readonly int[] Dx = { -1, 0, 1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };
    internal const byte NoLink = 0xFF;

    sealed class Heightfield
    {
        public int W, D, MaxY;
        public Vec3 Origin;
        public float Cs, Ch;
        public int[] Head = Array.Empty<int>();
        public int[] Smin = new int[1 << 16], Smax = new int[1 << 16], Next = new int[1 << 16];
        public byte[] Area = new byte[1 << 16];
        public float[] H = new float[1 << 16];
        public bool[] Exact = new bool[1 << 16];
        public int Count, Free = -1;

        int Alloc()
        {
            if (Free >= 0) { int f = Free; Free = Next[f]; return f; }
            if (Count == Smin.Length)
            {
                int n = Count * 2;
                Array.Resize(ref Smin, n); Array.Resize(ref Smax, n); Array.Resize(ref Next, n);
                Array.Resize(ref Area, n); Array.Resize(ref H, n); Array.Resize(ref Exact, n);
            }
            return Count++;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddSpan(int col, int smin, int smax, byte area, float h, bool exact, int mergeThr)
        {
            int prev = -1, cur = Head[col];
            while (cur >= 0)
            {
                if (Smin[cur] > smax) break;
                if (Smax[cur] < smin) { prev = cur; cur = Next[cur]; continue; }
                if (Smin[cur] < smin) smin = Smin[cur];
                (h, exact) = MergeHeight(smax, h, exact, Smax[cur], H[cur], Exact[cur], mergeThr);
                if (Smax[cur] > smax) smax = Smax[cur];
                if (Math.Abs(smax - Smax[cur]) <= mergeThr) area = Math.Max(area, Area[cur]);
                int nx = Next[cur];
                Next[cur] = Free; Free = cur;
                if (prev < 0) Head[col] = nx; else Next[prev] = nx;
                cur = nx;
            }
            int s = Alloc();
            Smin[s] = smin; Smax[s] = smax; Area[s] = area; H[s] = h; Exact[s] = exact;
            if (prev < 0) { Next[s] = Head[col]; Head[col] = s; }
            else { Next[s] = Next[prev]; Next[prev] = s; }
        }
    }

    /// <summary>
    /// The surface height at a column's centre when two pieces meet there: the higher surface's, unless both are
    /// one surface (within a step), when the height from a piece that covers the centre is the true one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float h, bool exact) MergeHeight(int topA, float hA, bool exactA, int topB, float hB, bool exactB, int thr)
    {
        if (Math.Abs(topA - topB) > thr) return topA > topB ? (hA, exactA) : (hB, exactB);
        if (exactA != exactB) return exactA ? (hA, true) : (hB, true);
        return (MathF.Max(hA, hB), exactA);
    }

    public static NavMesh Bake(PhysicsWorld world, NavBakeSettings settings, Bounds area)
        => Bake(world.StaticSources(settings.LayerMask), settings, area);

    /// <summary>Bakes from colliders taken earlier (<see cref="NavSource"/>): safe on any thread.</summary>
    public static NavMesh Bake(IReadOnlyList<NavSource> sources, NavBakeSettings settings, Bounds area)
    {
        var s = settings.Clone();
        float cs = MathF.Max(0.05f, s.CellSize), ch = MathF.Max(0.01f, s.CellHeight);
        var hf = new Heightfield
        {
            Cs = cs, Ch = ch, Origin = area.Min,
            W = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cs)),
            D = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cs)),
            MaxY = Math.Max(1, (int)MathF.Ceiling(area.Size.Y / ch)),
        };
        hf.Head = new int[hf.W * hf.D];
        Array.Fill(hf.Head, -1);

        int climb = (int)MathF.Floor(s.MaxStep / ch + 1e-3f);
        int height = (int)MathF.Ceiling(s.AgentHeight / ch - 1e-3f);
        float cosSlope = MathF.Cos(Math.Clamp(s.MaxSlope, 0f, 90f) * MathX.Deg2Rad);

        var rast = new Rasterizer(hf, cosSlope, climb);
        foreach (var source in sources)
            if ((s.LayerMask & (1 << source.Layer)) != 0) rast.Collider(source, area);

        return Build(hf, s, climb, height);
    }

    /// <summary>Clips triangles to columns and adds their spans.</summary>
    sealed class Rasterizer
    {
        readonly Heightfield hf;
        readonly float cosSlope;
        readonly int mergeThr;
        readonly Vec3[] buf = new Vec3[7 * 4];
        Vec3[] verts = new Vec3[1024];

        public Rasterizer(Heightfield hf, float cosSlope, int mergeThr)
        {
            this.hf = hf;
            this.cosSlope = cosSlope;
            this.mergeThr = mergeThr;
        }

        // A closed shape is solid: each column it covers is filled from its lowest surface to its highest, so
        // no place to stand is found inside it (under a rock's top, say).
        bool solid;
        readonly Dictionary<int, (int smin, int smax, byte area, float h, bool exact)> columns = new();

        void Emit(int col, int smin, int smax, byte area, float h, bool exact)
        {
            if (!solid) { hf.AddSpan(col, smin, smax, area, h, exact, mergeThr); return; }
            if (columns.TryGetValue(col, out var o))
            {
                int top = Math.Max(o.smax, smax);
                byte ar = smax > o.smax ? area : smax < o.smax ? o.area : Math.Max(area, o.area);
                if (smax != o.smax && Math.Abs(smax - o.smax) <= mergeThr) ar = Math.Max(area, o.area);
                var (hh, ex) = MergeHeight(smax, h, exact, o.smax, o.h, o.exact, mergeThr);
                columns[col] = (Math.Min(o.smin, smin), top, ar, hh, ex);
            }
            else columns[col] = (smin, smax, area, h, exact);
        }

        void BeginSolid() { solid = true; columns.Clear(); }

        void EndSolid()
        {
            solid = false;
            foreach (var (col, v) in columns) hf.AddSpan(col, v.smin, v.smax, v.area, v.h, v.exact, mergeThr);
            columns.Clear();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Collider(in NavSource source, Bounds area)
        {
            if (!source.Bounds.Intersects(area)) return;
            var c = source.Collider;
            bool closed = c is not MeshCollider and not HeightfieldCollider || source.Mesh is { } cm && IsClosed(cm);
            if (closed) BeginSolid();
            Shape(source);
            if (closed) EndSolid();
        }

        /// <summary>Whether every edge of the mesh is shared by exactly two of its triangles.</summary>
        static bool IsClosed(Mesh mesh)
        {
            var idx = mesh.Indices;
            int n = idx.Length / 3 * 3;
            if (n == 0) return false;
            var edges = new long[n];
            for (int i = 0; i < n; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int a = idx[i + k], b = idx[i + (k + 1) % 3];
                    edges[i + k] = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                }
            Array.Sort(edges);
            for (int i = 0; i < n;)
            {
                int j = i;
                while (j < n && edges[j] == edges[i]) j++;
                if (j - i != 2) return false;
                i = j;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Shape(in NavSource source)
        {
            var m = source.World;
            switch (source.Collider)
            {
                case MeshCollider when source.Mesh is { } mesh:
                {
                    var v = mesh.Vertices;
                    if (verts.Length < v.Length) verts = new Vec3[v.Length];
                    for (int i = 0; i < v.Length; i++) verts[i] = Vec3.Transform(v[i], m);
                    var idx = mesh.Indices;
                    for (int i = 0; i + 2 < idx.Length; i += 3)
                        Triangle(verts[idx[i]], verts[idx[i + 1]], verts[idx[i + 2]]);
                    break;
                }
                case HeightfieldCollider t when t.SamplesX >= 2:
                {
                    int sx = t.SamplesX, sz = t.SamplesZ;
                    float cell = t.CellSize;
                    for (int z = 0; z < sz - 1; z++)
                        for (int x = 0; x < sx - 1; x++)
                        {
                            var a = Vec3.Transform(new Vec3(x * cell, t.GetSample(x, z), z * cell), m);
                            var b = Vec3.Transform(new Vec3(x * cell, t.GetSample(x, z + 1), (z + 1) * cell), m);
                            var cc = Vec3.Transform(new Vec3((x + 1) * cell, t.GetSample(x + 1, z), z * cell), m);
                            var d = Vec3.Transform(new Vec3((x + 1) * cell, t.GetSample(x + 1, z + 1), (z + 1) * cell), m);
                            Triangle(a, b, cc);
                            Triangle(b, d, cc);
                        }
                    break;
                }
                case BoxCollider:
                    Box(source.Center, source.Size * 0.5f, m);
                    break;
                default:
                {
                    // Round shapes and hulls block as their bounding boxes.
                    var bb = source.Bounds;
                    Box(bb.Center, bb.Extents, Matrix4x4.Identity);
                    break;
                }
            }
        }

        void Box(Vec3 center, Vec3 half, Matrix4x4 m)
        {
            Span<Vec3> p = stackalloc Vec3[8];
            for (int i = 0; i < 8; i++)
                p[i] = Vec3.Transform(center + new Vec3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z), m);
            var mid = Vec3.Transform(center, m);
            ReadOnlySpan<int> faces = stackalloc int[] { 0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5 };
            for (int f = 0; f < 6; f++)
            {
                var a = p[faces[f * 4]]; var b = p[faces[f * 4 + 1]]; var c = p[faces[f * 4 + 2]]; var d = p[faces[f * 4 + 3]];
                // Wind each face outwards.
                var n = Vec3.Cross(b - a, c - a);
                if (Vec3.Dot(n, (a + c) * 0.5f - mid) < 0f) { (b, d) = (d, b); }
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Triangle(Vec3 a, Vec3 b, Vec3 c)
        {
            var o = hf.Origin;
            float cs = hf.Cs, ch = hf.Ch;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            float topY = o.Y + hf.MaxY * ch;
            if (maxX < o.X || maxZ < o.Z || minX > o.X + hf.W * cs || minZ > o.Z + hf.D * cs || maxY < o.Y || minY > topY) return;

            var n = Vec3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) return;
            n /= len;
            byte area = n.Y >= cosSlope ? (byte)1 : (byte)0;

            Span<Vec3> inP = buf.AsSpan(0, 7), row = buf.AsSpan(7, 7), rest = buf.AsSpan(14, 7), cell = buf.AsSpan(21, 7);
            inP[0] = a; inP[1] = b; inP[2] = c;
            int nIn = 3;
            int z0 = (int)MathF.Floor((minZ - o.Z) / cs - 1e-3f), z1 = (int)MathF.Floor((maxZ - o.Z) / cs);
            if (z0 < 0)
            {
                // Drop the part before the grid.
                nIn = Split(inP, nIn, row, rest, o.Z, 2, out int nr);
                CopyTo(rest, nr, inP); nIn = nr;
                z0 = 0;
            }
            z1 = Math.Min(z1, hf.D - 1);
            for (int z = z0; z <= z1 && nIn >= 3; z++)
            {
                int nRow = Split(inP, nIn, row, rest, o.Z + (z + 1) * cs, 2, out int nRest);
                CopyTo(rest, nRest, inP); nIn = nRest;
                if (nRow < 3) continue;
                if (OnLine(row, nRow, 2, o.Z + z * cs, o.Z + (z + 1) * cs, n.Z)) continue;
                float rMin = row[0].X, rMax = row[0].X;
                for (int i = 1; i < nRow; i++) { rMin = MathF.Min(rMin, row[i].X); rMax = MathF.Max(rMax, row[i].X); }
                int x0 = (int)MathF.Floor((rMin - o.X) / cs - 1e-3f), x1 = Math.Min(hf.W - 1, (int)MathF.Floor((rMax - o.X) / cs));
                if (x0 < 0)
                {
                    nRow = Split(row, nRow, cell, rest, o.X, 0, out int nr);
                    CopyTo(rest, nr, row); nRow = nr;
                    x0 = 0;
                }
                for (int x = x0; x <= x1 && nRow >= 3; x++)
                {
                    int nCell = Split(row, nRow, cell, rest, o.X + (x + 1) * cs, 0, out int nr);
                    CopyTo(rest, nr, row); nRow = nr;
                    if (nCell < 3) continue;
                    if (OnLine(cell, nCell, 0, o.X + x * cs, o.X + (x + 1) * cs, n.X)) continue;
                    float ylo = cell[0].Y, yhi = cell[0].Y;
                    for (int i = 1; i < nCell; i++) { ylo = MathF.Min(ylo, cell[i].Y); yhi = MathF.Max(yhi, cell[i].Y); }
                    if (yhi < o.Y || ylo > topY) continue;
                    // The surface's height at the column's centre, on the triangle's plane, kept within the clipped piece.
                    float px = o.X + (x + 0.5f) * cs, pz = o.Z + (z + 0.5f) * cs;
                    // The surface's height at the column's centre on the triangle's plane: exact when the piece covers
                    // the centre, else reached past its edge (and kept near the piece).
                    bool exact = MathF.Abs(n.Y) > 0.2f && Covers(cell, nCell, px, pz);
                    float h = MathF.Abs(n.Y) > 0.2f ? a.Y - (n.X * (px - a.X) + n.Z * (pz - a.Z)) / n.Y : yhi;
                    if (!exact) h = Math.Clamp(h, ylo - cs, yhi + cs);
                    int smin = Math.Clamp((int)MathF.Floor((ylo - o.Y) / ch), 0, hf.MaxY);
                    int smax = Math.Clamp((int)MathF.Ceiling((yhi - o.Y) / ch), smin + 1, hf.MaxY);
                    Emit(z * hf.W + x, smin, smax, area, h, exact);
                }
            }
        }

        /// <summary>
        /// A wall lying exactly on the line between two columns belongs to the column inside the solid it faces
        /// away from, so a box standing on cell lines fills exactly the cells it covers.
        /// </summary>
        static bool OnLine(Span<Vec3> poly, int n, int axis, float lo, float hi, float normal)
        {
            float eps = (hi - lo) * 1e-4f;
            float mn = float.MaxValue, mx = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                float v = axis == 0 ? poly[i].X : poly[i].Z;
                mn = MathF.Min(mn, v); mx = MathF.Max(mx, v);
            }
            if (mx - mn > eps) return false;
            if (MathF.Abs(mn - hi) <= eps) return normal <= 0f;
            if (MathF.Abs(mn - lo) <= eps) return normal >= 0f;
            return false;
        }

        /// <summary>Whether the convex piece holds the point (px, pz) in plan view.</summary>
        static bool Covers(Span<Vec3> poly, int n, float px, float pz)
        {
            float sign = 0f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float cr = (poly[i].X - poly[j].X) * (pz - poly[j].Z) - (poly[i].Z - poly[j].Z) * (px - poly[j].X);
                if (MathF.Abs(cr) < 1e-9f) continue;
                if (sign == 0f) sign = cr;
                else if (cr * sign < 0f) return false;
            }
            return true;
        }

        static void CopyTo(Span<Vec3> from, int n, Span<Vec3> to) => from[..n].CopyTo(to);

        /// <summary>Cuts a convex polygon by the plane coordinate[axis] = v: the part at or below into <paramref name="below"/>, the rest into <paramref name="above"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static int Split(Span<Vec3> poly, int n, Span<Vec3> below, Span<Vec3> above, float v, int axis, out int nAbove)
        {
            Span<float> d = stackalloc float[8];
            for (int i = 0; i < n; i++) d[i] = v - (axis == 0 ? poly[i].X : poly[i].Z);
            int m = 0, k = 0;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                bool ina = d[j] >= 0, inb = d[i] >= 0;
                if (ina != inb)
                {
                    float s = d[j] / (d[j] - d[i]);
                    var p = poly[j] + (poly[i] - poly[j]) * s;
                    below[m++] = p;
                    above[k++] = p;
                    if (d[i] > 0) below[m++] = poly[i];
                    else if (d[i] < 0) above[k++] = poly[i];
                }
                else
                {
                    if (d[i] >= 0)
                    {
                        below[m++] = poly[i];
                        if (d[i] != 0) continue;
                    }
                    above[k++] = poly[i];
                }
            }
            nAbove = k;
            return m;
        }
    }

    /// <summary>Open spans, their links, erosion, regions and portals.</summary>
    static NavMesh Build(Heightfield hf, NavBakeSettings s, int climb, int height)
    {
        int w = hf.W, d = hf.D, cols = w * d;
        float cs = hf.Cs, ch = hf.Ch;

        // Open spans: places to stand with the agent's height free above.
        var colStart = new int[cols + 1];
        int total = 0;
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = total;
            for (int sp = hf.Head[c]; sp >= 0; sp = hf.Next[sp])
            {
                int top = hf.Next[sp] >= 0 ? hf.Smin[hf.Next[sp]] : int.MaxValue;
                if (hf.Area[sp] != 0 && (long)top - hf.Smax[sp] >= height && hf.H[sp] >= s.MinWalkableY) total++;
            }
        }
        colStart[cols] = total;
        var y = new int[total];
        var top2 = new int[total];
        var h = new float[total];
        for (int c = 0, k = 0; c < cols; c++)
            for (int sp = hf.Head[c]; sp >= 0; sp = hf.Next[sp])
            {
                int top = hf.Next[sp] >= 0 ? hf.Smin[hf.Next[sp]] : int.MaxValue;
                if (hf.Area[sp] != 0 && (long)top - hf.Smax[sp] >= height && hf.H[sp] >= s.MinWalkableY)
                {
                    y[k] = hf.Smax[sp]; top2[k] = top; h[k] = hf.H[sp]; k++;
                }
            }

        var conn = new uint[total];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = colStart[c]; i < colStart[c + 1]; i++)
                {
                    uint links = 0xFFFFFFFF;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + Dx[dir], nz = z + Dz[dir];
                        if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                        int nc = nz * w + nx;
                        for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                        {
                            int bot = Math.Max(y[i], y[j]);
                            long tp = Math.Min(top2[i], top2[j]);
                            if (tp - bot >= height && Math.Abs(y[j] - y[i]) <= climb)
                            {
                                int off = j - colStart[nc];
                                if (off < 255) links = SetLink(links, dir, off);
                                break;
                            }
                        }
                    }
                    conn[i] = links;
                }
            }

        // Erosion by the agent's radius: a chamfer distance (2 across a side, 3 across a corner) from the border.
        var dist = new ushort[total];
        for (int i = 0; i < total; i++) dist[i] = (conn[i] & 0xFFu) == 0xFFu || (conn[i] >> 8 & 0xFFu) == 0xFFu
            || (conn[i] >> 16 & 0xFFu) == 0xFFu || (conn[i] >> 24) == 0xFFu ? (ushort)0 : ushort.MaxValue;
        int radiusCells = (int)MathF.Ceiling(s.AgentRadius / cs - 1e-3f);
        if (radiusCells > 0)
        {
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                    for (int i = colStart[z * w + x]; i < colStart[z * w + x + 1]; i++)
                    {
                        Relax(i, 0, 3, x, z); Relax(i, 3, 2, x, z);
                    }
            for (int z = d - 1; z >= 0; z--)
                for (int x = w - 1; x >= 0; x--)
                    for (int i = colStart[z * w + x]; i < colStart[z * w + x + 1]; i++)
                    {
                        Relax(i, 2, 1, x, z); Relax(i, 1, 0, x, z);
                    }
        }

        void Relax(int i, int dir, int dir2, int x, int z)
        {
            int a = Neighbour(conn, colStart, w, i, x, z, dir);
            if (a < 0) return;
            if (dist[a] + 2 < dist[i]) dist[i] = (ushort)(dist[a] + 2);
            int aa = Neighbour(conn, colStart, w, a, x + Dx[dir], z + Dz[dir], dir2);
            if (aa >= 0 && dist[aa] + 3 < dist[i]) dist[i] = (ushort)(dist[aa] + 3);
        }

        int keepFrom = radiusCells * 2;
        var keep = new bool[total];
        for (int i = 0; i < total; i++) keep[i] = radiusCells == 0 || dist[i] >= keepFrom;

        // Crumbs (pieces smaller than the smallest area worth standing on) go: a creature placed there could
        // never walk anywhere.
        int minPlaces = (int)MathF.Ceiling(MathF.Max(0f, s.MinPieceArea) / (cs * cs) - 1e-3f);
        if (minPlaces > 1)
        {
            var colOf = new int[total];
            for (int c = 0; c < cols; c++) for (int i = colStart[c]; i < colStart[c + 1]; i++) colOf[i] = c;
            var seen = new bool[total];
            var piece = new List<int>();
            var stack = new Stack<int>();
            for (int i0 = 0; i0 < total; i0++)
            {
                if (!keep[i0] || seen[i0]) continue;
                piece.Clear();
                seen[i0] = true;
                stack.Push(i0);
                while (stack.Count > 0)
                {
                    int i = stack.Pop();
                    piece.Add(i);
                    int x = colOf[i] % w, z = colOf[i] / w;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int j = Neighbour(conn, colStart, w, i, x, z, dir);
                        if (j >= 0 && keep[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
                    }
                }
                if (piece.Count < minPlaces) foreach (int i in piece) keep[i] = false;
            }
        }

        // The kept places, packed again with their links renumbered.
        var map = new int[total];
        var fStart = new int[cols + 1];
        int kept = 0;
        for (int c = 0; c < cols; c++)
        {
            fStart[c] = kept;
            for (int i = colStart[c]; i < colStart[c + 1]; i++) map[i] = keep[i] ? kept++ : -1;
        }
        fStart[cols] = kept;
        var fy = new float[kept];
        var fconn = new uint[kept];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = colStart[c]; i < colStart[c + 1]; i++)
                {
                    int k = map[i];
                    if (k < 0) continue;
                    fy[k] = h[i];
                    uint links = 0xFFFFFFFF;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int j = Neighbour(conn, colStart, w, i, x, z, dir);
                        if (j < 0 || map[j] < 0) continue;
                        int nc = (z + Dz[dir]) * w + x + Dx[dir];
                        links = SetLink(links, dir, map[j] - fStart[nc]);
                    }
                    fconn[k] = links;
                }
            }

        var mesh = new NavMesh(s, hf.Origin, cs, ch, w, d, fStart, fy, fconn);
        mesh.BuildPolygons();
        mesh.BuildLandmarks();
        return mesh;
    }

    internal static uint SetLink(uint links, int dir, int off)
        => (links & ~(0xFFu << (dir * 8))) | ((uint)off << (dir * 8));

    /// <summary>The place linked to place <paramref name="i"/> of column (x, z) in direction <paramref name="dir"/>, or -1.</summary>
    internal static int Neighbour(uint[] conn, int[] colStart, int w, int i, int x, int z, int dir)
    {
        uint off = conn[i] >> (dir * 8) & 0xFFu;
        if (off == NoLink) return -1;
        return colStart[(z + Dz[dir]) * w + x + Dx[dir]] + (int)off;
    }
}
