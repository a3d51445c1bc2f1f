using System.Runtime.CompilerServices;

namespace Orvik.Platform;

public sealed partial class NavMesh
{
    /// <summary>How far from the mesh a path's start may be (it is moved onto the mesh).</summary>
    public const float StartReach = 1f;
    /// <summary>A goal this close to the mesh is reached at its nearest mesh point (the path is not partial).</summary>
    public const float GoalReach = 2f;
    /// <summary>How far around an unreachable goal the closest reachable point is looked for before a wider search.</summary>
    const float PartialReach = 12f;
    /// <summary>Polygons a search may visit at most.</summary>
    const int MaxSearchNodes = 65536;

    /// <summary>One polygon's state in a search, kept together (16 bytes) so a step touches one cache line for it.</summary>
    struct SearchNode
    {
        /// <summary>The search that last reached it (its other fields are stale otherwise): its number while the
        /// polygon is open, one more once it is closed.</summary>
        public int Stamp;
        /// <summary>The link it is reached by (-1 for the start): the search enters it at that portal's middle.</summary>
        public int ParentLink;
        public int Parent;
        public float G;
    }

    /// <summary>A thread's search scratch, sized for the largest mesh it has searched.</summary>
    sealed class Scratch
    {
        public SearchNode[] Nodes = Array.Empty<SearchNode>();
        public int Generation;
        public (float f, int node)[] Heap = new (float, int)[256];
        public int HeapCount;
        public Vec3[] Left = new Vec3[64], Right = new Vec3[64];
        /// <summary>The funnel's corners before straightening: at most one per portal besides the start and the goal.</summary>
        public Vec3[] Corners = new Vec3[64];

        /// <summary>
        /// Sizes the scratch for a mesh of <paramref name="polygons"/> and <paramref name="links"/> at once, so no
        /// search on it allocates: a search pushes at most once per link (each polygon is closed once and its links
        /// looked at then) besides the start, and a corridor holds each polygon at most once.
        /// </summary>
        public void Ensure(int polygons, int links)
        {
            if (Nodes.Length < polygons)
            {
                Nodes = new SearchNode[polygons];
                Generation = 0;
            }
            if (Heap.Length < links + 1) Heap = new (float, int)[links + 1];
            if (Left.Length < polygons + 1) { Left = new Vec3[polygons + 1]; Right = new Vec3[polygons + 1]; }
            if (Corners.Length < polygons + 4) Corners = new Vec3[polygons + 4];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Push(float f, int node)
        {
            if (HeapCount == Heap.Length) Array.Resize(ref Heap, Heap.Length * 2);
            int i = HeapCount++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                if (Heap[up].f <= f) break;
                Heap[i] = Heap[up];
                i = up;
            }
            Heap[i] = (f, node);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Pop()
        {
            var top = Heap[0];
            var last = Heap[--HeapCount];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= HeapCount) break;
                int r = l + 1;
                int m = r < HeapCount && Heap[r].f < Heap[l].f ? r : l;
                if (Heap[m].f >= last.f) break;
                Heap[i] = Heap[m];
                i = m;
            }
            if (HeapCount > 0) Heap[i] = last;
            return top.node;
        }
    }

    [ThreadStatic] static Scratch? scratch;
    /// <summary>
    /// How much the search trusts the straight distance to the goal: above 1 it heads for the goal more
    /// greedily, visiting far fewer polygons; the funnel pass and the straightening after it take out the
    /// little detours that costs.
    /// </summary>
    const float HeuristicWeight = 1.3f;
    /// <summary>Polygons the calling thread's last search closed (for the benchmark).</summary>
    [ThreadStatic] static int lastSearchVisited;
    public static int LastSearchVisited => lastSearchVisited;

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>: false when
    /// <paramref name="from"/> is off the mesh. When no path leads to the goal, the path ends at the reachable
    /// point nearest to it and is <see cref="NavPath.Partial"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        path.Clear();
        if (!Nearest(from, StartReach, -1, out var start, out int sp, out _, out _)) return false;
        int startPoly = placePoly[sp];
        int comp = polyComp[startPoly];
        bool partial = false;
        Vec3 goal;
        int gp;
        if (Nearest(to, GoalReach, -1, out goal, out gp, out _, out _) && polyComp[placePoly[gp]] == comp)
        {
            // Reachable: the goal's polygon is in the start's piece.
        }
        else if (Nearest(to, PartialReach, comp, out goal, out gp, out _, out _))
        {
            partial = true;
        }
        else
        {
            partial = true;
            gp = -1;
        }

        var s = scratch ??= new Scratch();
        s.Ensure(polyCount, linkCount);
        int goalPoly = gp >= 0 ? placePoly[gp] : -1;
        int end = Search(s, startPoly, start, goalPoly, gp >= 0 ? goal : to, out var closest);
        if (end != goalPoly)
        {
            // Too far to find a nearer point around the goal: the searched polygon that came closest.
            partial = true;
            goal = closest;
        }
        StringPull(s, start, end, goal, path);
        path.Partial = partial;
        return true;
    }

    /// <summary>
    /// A* over the polygons, each entered at the middle of the portal it is reached by; the cost is the length of
    /// the legs between those middles. Returns the polygon reached (the goal, or without one the visited polygon
    /// nearest to <paramref name="target"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Search(Scratch s, int startPoly, Vec3 start, int goalPoly, Vec3 target, out Vec3 closest)
    {
        // Each search takes two stamps: open and closed.
        int gen = s.Generation += 2;
        var nodes = s.Nodes;
        if (gen >= int.MaxValue - 2)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Stamp = 0;
            s.Generation = gen = 2;
        }
        int closedStamp = gen + 1;
        s.HeapCount = 0;
        ref var first = ref nodes[startPoly];
        first.Stamp = gen;
        first.G = 0f;
        first.Parent = -1;
        first.ParentLink = -1;
        s.Push(Vec3.Distance(start, target), startPoly);
        // The goal's portals' lengths from the landmarks, when it has them (the start shares its piece).
        Span<float> goalNear = stackalloc float[LandmarkCount], goalFar = stackalloc float[LandmarkCount];
        bool guided = GoalLandmarks(goalPoly, goalNear, goalFar);
        int best = startPoly;
        float bestD = float.MaxValue;
        closest = start;
        int visited = 0;
        var linkStart = this.linkStart;
        var linkTo = this.linkTo;
        var linkMid = this.linkMid;
        while (s.HeapCount > 0)
        {
            int p = s.Pop();
            ref var node = ref nodes[p];
            if (node.Stamp == closedStamp) continue;
            node.Stamp = closedStamp;
            if (p == goalPoly) { closest = target; lastSearchVisited = visited; return p; }
            if (goalPoly < 0)
            {
                var q = ClosestInPolygon(p, target);
                float dq = Vec3.DistanceSquared(q, target);
                if (dq < bestD) { bestD = dq; best = p; closest = q; }
            }
            if (++visited > MaxSearchNodes) break;
            var at = node.ParentLink >= 0 ? linkMid[node.ParentLink] : start;
            float gAt = node.G;
            for (int l = linkStart[p], lEnd = linkStart[p + 1]; l < lEnd; l++)
            {
                int n = linkTo[l];
                ref var next = ref nodes[n];
                int stamp = next.Stamp;
                if (stamp == closedStamp) continue;
                var e = linkMid[l];
                float g = gAt + Vec3.Distance(at, e);
                if (stamp == gen && g >= next.G) continue;
                next.Stamp = gen;
                next.G = g;
                next.Parent = p;
                next.ParentLink = l;
                float h = Vec3.Distance(e, target);
                if (guided) h = MathF.Max(h, LandmarkBound(goalNear, goalFar, l));
                s.Push(g + HeuristicWeight * h, n);
            }
        }
        if (goalPoly >= 0)
        {
            // The goal was beyond the search's reach: the nearest polygon visited.
            bestD = float.MaxValue;
            for (int p = 0; p < polyCount; p++)
            {
                if (nodes[p].Stamp != closedStamp) continue;
                var q = ClosestInPolygon(p, target);
                float dq = Vec3.DistanceSquared(q, target);
                if (dq < bestD) { bestD = dq; best = p; closest = q; }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vec3 ClosestInPolygon(int p, Vec3 target)
    {
        float x = Math.Clamp(target.X, CellMinX(px0[p]), CellMinX(px1[p]) + cs);
        float z = Math.Clamp(target.Z, CellMinZ(pz0[p]), CellMinZ(pz1[p]) + cs);
        int cx = Math.Min((int)((x - origin.X) / cs), px1[p]), cz = Math.Min((int)((z - origin.Z) / cs), pz1[p]);
        int place = PlaceOf(p, cx, cz);
        return new Vec3(x, place >= 0 ? HeightAt(place, cx, cz, x, z) : target.Y, z);
    }

    /// <summary>The funnel pass: the shortest way through the corridor's portals, as corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StringPull(Scratch s, Vec3 start, int end, Vec3 goal, NavPath path)
    {
        // The corridor runs back from the end polygon along the search's parents; its portals fill the
        // funnel's sides from the far end.
        var nodes = s.Nodes;
        int n = 0; // portals: start, the n - 1 links, goal
        for (int p = end; p >= 0; p = nodes[p].Parent) n++;
        int count = n + 1;
        if (s.Left.Length < count) { s.Left = new Vec3[count * 2]; s.Right = new Vec3[count * 2]; }
        s.Left[0] = s.Right[0] = start;
        for (int i = n - 1, p = end; i >= 1; i--, p = nodes[p].Parent)
        {
            int l = nodes[p].ParentLink;
            s.Left[i] = linkLeft[l];
            s.Right[i] = linkRight[l];
        }
        s.Left[n] = s.Right[n] = goal;

        // The corners gather in the scratch and only the straightened path goes into the caller's list.
        var corners = s.Corners;
        int cc = 0;
        corners[cc++] = start;
        var apex = start;
        var left = s.Left[0];
        var right = s.Right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var l = s.Left[i];
            var r = s.Right[i];
            // Tighten the right side.
            if (Area2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || Area2(apex, left, r) > 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // The right crossed the left: the left is a corner.
                    apex = left; apexIndex = leftIndex;
                    AddCorner(s, ref corners, ref cc, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Area2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || Area2(apex, right, l) < 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    AddCorner(s, ref corners, ref cc, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(s, ref corners, ref cc, goal);
        if (cc == 1) corners[cc++] = goal;
        // The corridor the search chose may bend more than it needs to: drop each corner the way can go
        // straight past.
        for (int i = 1; i < cc - 1;)
        {
            if (Visible(corners[i - 1], corners[i + 1]))
            {
                Array.Copy(corners, i + 1, corners, i, cc - i - 1);
                cc--;
            }
            else
            {
                // A corner out in the open, not at the mesh's edge, is where the corridor's polygons bent the
                // way rather than the ground: slide it along its legs as far as the way stays clear, towards
                // the edge's corner the way truly turns at.
                if (OpenCorner(corners[i])) corners[i] = Slide(corners[i - 1], corners[i], corners[i + 1]);
                i++;
            }
        }
        var into = path.Corners;
        for (int i = 0; i < cc; i++) into.Add(corners[i]);
    }

    /// <summary>Whether <paramref name="c"/> is a corner of cells all four of which are walkable and linked round it.</summary>
    bool OpenCorner(Vec3 c)
    {
        float gx = (c.X - origin.X) / cs, gz = (c.Z - origin.Z) / cs;
        int x = (int)MathF.Round(gx), z = (int)MathF.Round(gz);
        if (MathF.Abs(gx - x) > 1e-3f || MathF.Abs(gz - z) > 1e-3f || x < 1 || z < 1 || x >= w || z >= d) return false;
        // The place of the cell below and left of the corner, then round the corner both ways.
        var inCell = new Vec3(c.X - cs * 0.5f, c.Y, c.Z - cs * 0.5f);
        if (!FindPlace(inCell, settings.MaxStep + 0.05f, out int p, out int px, out int pz) || px != x - 1 || pz != z - 1) return false;
        int a = Neighbour(p, x - 1, z - 1, 2), b = Neighbour(p, x - 1, z - 1, 1);
        if (a < 0 || b < 0) return false;
        int ab = Neighbour(a, x, z - 1, 1);
        return ab >= 0 && ab == Neighbour(b, x - 1, z, 2);
    }

    /// <summary>
    /// Corner <paramref name="c"/> between <paramref name="prev"/> and <paramref name="next"/> moved along the leg
    /// towards <paramref name="prev"/>, then along the other towards <paramref name="next"/>, each as far as the
    /// legs stay on the mesh (to within a two-hundredth of the leg).
    /// </summary>
    Vec3 Slide(Vec3 prev, Vec3 c, Vec3 next)
    {
        float lo = 0f, hi = 1f;
        for (int k = 0; k < 8; k++)
        {
            float t = (lo + hi) * 0.5f;
            if (Visible(c + (prev - c) * t, next)) lo = t; else hi = t;
        }
        c += (prev - c) * lo;
        lo = 0f; hi = 1f;
        for (int k = 0; k < 8; k++)
        {
            float t = (lo + hi) * 0.5f;
            if (Visible(prev, c + (next - c) * t)) lo = t; else hi = t;
        }
        return c + (next - c) * lo;
    }

    static void AddCorner(Scratch s, ref Vec3[] corners, ref int cc, Vec3 p)
    {
        if (cc > 0 && Same(corners[cc - 1], p)) return;
        if (cc == corners.Length) { Array.Resize(ref s.Corners, cc * 2); corners = s.Corners; }
        corners[cc++] = p;
    }

    static float Area2(Vec3 a, Vec3 b, Vec3 c)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z, acx = c.X - a.X, acz = c.Z - a.Z;
        return acx * abz - abx * acz;
    }

    static bool Same(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-6f;
    }
}
