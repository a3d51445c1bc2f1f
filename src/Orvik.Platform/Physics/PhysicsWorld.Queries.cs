using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvik.Platform;

public sealed partial class PhysicsWorld
{
    // The tree's filters are delegates; they read the current query's settings from these fields, so a query
    // allocates nothing. Queries run on the main thread only.
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    DynamicTree.SweepCastFilterPost moverPost = null!;
    int queryMask;
    QueryTriggers queryTriggers;
    Collider? queryIgnore;
    Body? queryIgnoreBody;
    readonly List<RaycastHit> collected = new(16);
    internal readonly List<IDynamicTreeProxy> queryCandidates = new(64);
    readonly HashSet<Collider> overlapSeen = new();
    // Mover sweeps: the capsule that is swept and the overlaps at the start that block its way.
    Jitter2.Collision.SupportPrimitives.Capsule moverSupport;
    JVector moverCenter, moverDir;
    readonly List<(IDynamicTreeProxy proxy, Vec3 normal, Vec3 point)> moverOverlaps = new(4);

    // The ray being walked and its best hit so far.
    Vec3 rayOrigin, rayDir;
    float rayBest;
    Collider? rayBestCollider;
    Vec3 rayBestNormal;
    int[] rayStack = new int[128];

    void InitQueries()
    {
        sweepPre = Accept;
        // A sweep that starts overlapping a shape reports it at distance 0: queries skip such shapes, as rays
        // skip shapes they start in (the hero's ground probe starts inside his own capsule).
        sweepPost = static r => r.Lambda > 0f;
        moverPost = MoverPost;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !c.live || c == queryIgnore) return false;
        if (queryIgnoreBody is not null && c.attached == queryIgnoreBody) return false;
        if (c.IsTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        return (queryMask & (1 << c.Entity.Layer)) != 0;
    }

    void Begin(int mask, QueryTriggers triggers, Collider? ignore = null, Body? ignoreBody = null)
    {
        Flush();
        queryMask = mask;
        queryTriggers = triggers;
        queryIgnore = ignore;
        queryIgnoreBody = ignoreBody;
    }

    void End()
    {
        queryIgnore = null;
        queryIgnoreBody = null;
    }

    static float Lambda(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : float.MaxValue;

    /// <summary>
    /// The nearest hit along a ray; see <see cref="Physics.Raycast(Vec3, Vec3, out RaycastHit, float, int, QueryTriggers)"/>.
    /// <paramref name="ignore"/> and <paramref name="ignoreBody"/> leave out one collider or every collider of
    /// one body (a wheel's ray past its own car).
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore, Collider? ignore = null,
        Body? ignoreBody = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        var dir = direction / len;
        Begin(layerMask, triggers, ignore, ignoreBody);
        bool found = WalkRay(origin, dir, Lambda(maxDistance), collect: false);
        End();
        if (!found) return false;
        hit = new RaycastHit(origin + dir * rayBest, rayBestNormal, rayBest, rayBestCollider!);
        rayBestCollider = null;
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        float len = direction.Length();
        if (len < 1e-8f) return 0;
        var dir = direction / len;
        Begin(layerMask, triggers);
        collected.Clear();
        WalkRay(origin, dir, Lambda(maxDistance), collect: true);
        collected.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // A mesh collider reports each triangle: keep its nearest one.
        int n = 0;
        for (int i = 0; i < collected.Count; i++)
        {
            bool seen = false;
            for (int j = 0; j < i; j++) if (collected[j].Collider == collected[i].Collider) { seen = true; break; }
            if (seen) continue;
            results.Add(collected[i]);
            n++;
        }
        collected.Clear();
        return n;
    }

    /// <summary>
    /// Walks the engine's tree along a ray, nearer branches first, skipping branches beyond the best hit so
    /// far. Triangles are tested here with their edges included: the engine's own test lets a ray through the
    /// edge two triangles share, and rays down onto a grid terrain at whole coordinates run along such edges.
    /// A shape the ray starts inside is not a hit.
    /// </summary>
    bool WalkRay(Vec3 origin, Vec3 dir, float maxDistance, bool collect)
    {
        rayBest = maxDistance;
        rayBestCollider = null;
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode || nodes.Length == 0) return false;
        rayOrigin = origin;
        rayDir = dir;
        JVector o = origin, d = dir;
        var rootBox = nodes[root].ExpandedBox;
        if (!rootBox.RayIntersect(in o, in d, out float rootEnter) || rootEnter > rayBest) return false;
        int sp = 0;
        rayStack[sp++] = root;
        bool found = false;
        while (sp > 0)
        {
            int index = rayStack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy;
                if (proxy is null || !Accept(proxy)) continue;
                float t;
                Vec3 n;
                if (proxy is TriangleShape tri)
                {
                    if (!RayTriangle(tri, out t, out n)) continue;
                }
                else if (proxy is IRayCastable castable)
                {
                    if (!castable.RayCast(in o, in d, out var jn, out t)) continue;
                    if (t <= 0f && jn == JVector.Zero) continue; // the ray starts inside it
                    n = jn;
                }
                else continue;
                if (t >= rayBest) continue;
                var c = OwnerOf(proxy)!;
                if (collect)
                {
                    collected.Add(new RaycastHit(origin + dir * t, n, t, c));
                    continue;
                }
                rayBest = t;
                rayBestNormal = n;
                rayBestCollider = c;
                found = true;
                continue;
            }
            var left = nodes[node.Left].ExpandedBox;
            var right = nodes[node.Right].ExpandedBox;
            bool hitL = left.RayIntersect(in o, in d, out float enterL) && enterL <= rayBest;
            bool hitR = right.RayIntersect(in o, in d, out float enterR) && enterR <= rayBest;
            if (sp + 2 > rayStack.Length) Array.Resize(ref rayStack, rayStack.Length * 2);
            if (hitL && hitR)
            {
                // The nearer child is taken next.
                if (enterL <= enterR) { rayStack[sp++] = node.Right; rayStack[sp++] = node.Left; }
                else { rayStack[sp++] = node.Left; rayStack[sp++] = node.Right; }
            }
            else if (hitL) rayStack[sp++] = node.Left;
            else if (hitR) rayStack[sp++] = node.Right;
        }
        return found;
    }

    /// <summary>Front faces only (normal = cross(b - a, c - a)), edges and corners included.</summary>
    bool RayTriangle(TriangleShape tri, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = default;
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vec3 a = ja, b = jb, c = jc, o = rayOrigin, d = rayDir;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (det <= 1e-12f) return false; // seen from behind, or edge-on
        float inv = 1f / det;
        var s = o - a;
        const float eps = 1e-5f;
        float u = Vec3.Dot(s, p) * inv;
        if (u < -eps || u > 1f + eps) return false;
        var q = Vec3.Cross(s, e1);
        float v = Vec3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vec3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vec3.Normalize(Vec3.Cross(e1, e2));
        return true;
    }

    /// <summary>The first collider a moving sphere meets; see <see cref="Physics.SphereCast(Vec3, float, Vec3, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore, Collider? ignore = null,
        Body? ignoreBody = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        var dir = (JVector)(direction / len);
        var start = (JVector)origin;
        Begin(layerMask, triggers, ignore, ignoreBody);
        bool found = world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), in start, in dir, Lambda(maxDistance),
            sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        End();
        if (!found) return false;
        // The sweep's normal points from the sphere into the surface: turn it to face the caster.
        var n = -(Vec3)normal;
        n = n.LengthSquared() > 1e-12f ? Vec3.Normalize(n) : -(Vec3)dir;
        hit = new RaycastHit(pointB, n, lambda, OwnerOf(proxy)!);
        return true;
    }

    /// <summary>Every collider touching a sphere, once each, added to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = Layers.DefaultQueryMask,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Begin(layerMask, triggers);
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(center - new Vec3(r), center + new Vec3(r));
        queryCandidates.Clear();
        world.DynamicTree.Query(queryCandidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(r, 1e-4f));
        var sphereRot = JQuaternion.Identity;
        var sphereAt = (JVector)center;
        int n = 0;
        overlapSeen.Clear();
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var p = queryCandidates[i];
            if (!Accept(p) || p is not RigidBodyShape shape) continue;
            var c = OwnerOf(p)!;
            if (overlapSeen.Contains(c)) continue;
            var rb = shape.RigidBody;
            var rot = rb.Orientation;
            var pos = rb.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in sphereRot, in rot, in sphereAt, in pos)) continue;
            overlapSeen.Add(c);
            results.Add(c);
            n++;
        }
        queryCandidates.Clear();
        overlapSeen.Clear();
        return n;
    }

    // ---------------------------------------------------------------- capsule mover sweeps

    /// <summary>
    /// Sweeps an upright capsule. A shape the capsule already overlaps blocks it only when the move goes deeper
    /// into it, so a mover standing on the ground slides along it and one stuck in a wall can walk out.
    /// </summary>
    internal bool SweepMover(CapsuleMover mover, Vec3 center, Vec3 dir, float maxDistance, out float distance,
        out Vec3 normal, out Vec3 point, out Collider? collider)
    {
        distance = 0f;
        normal = default;
        point = default;
        collider = null;
        float radius = MathF.Max(mover.Radius, 1e-3f);
        float half = MathF.Max(0f, mover.Height * 0.5f - radius);
        Begin(Layers.Everything, QueryTriggers.Ignore, mover);
        moverSupport = SupportPrimitives.CreateCapsule(radius, MathF.Max(half, 1e-4f));
        moverCenter = center;
        moverDir = dir;
        moverOverlaps.Clear();
        var rot = JQuaternion.Identity;
        var start = moverCenter;
        var jdir = moverDir;
        bool found = world.DynamicTree.SweepCastCapsule(radius, MathF.Max(half, 1e-4f), in rot, in start, in jdir, maxDistance,
            sweepPre, moverPost, out var proxy, out _, out var pointB, out var n, out var lambda);
        End();
        if (!found) return false;
        collider = OwnerOf(proxy);
        distance = lambda;
        if (lambda <= 0f)
        {
            foreach (var o in moverOverlaps)
                if (o.proxy == proxy) { normal = o.normal; point = o.point; break; }
            if (normal == Vec3.Zero) normal = -dir;
        }
        else
        {
            var sn = -(Vec3)n;
            normal = sn.LengthSquared() > 1e-12f ? Vec3.Normalize(sn) : -dir;
            point = pointB;
        }
        return collider is not null;
    }

    bool MoverPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return true;
        if (r.Entity is not RigidBodyShape shape) return false;
        var rb = shape.RigidBody;
        var rotB = rb.Orientation;
        var posB = rb.Position;
        var rotA = JQuaternion.Identity;
        var posA = moverCenter;
        // Portal refinement alone: the direction only has to tell deeper from shallower, and the exact
        // deepest direction (the expanding polytope) costs several times as much when bodies crowd the mover.
        if (!NarrowPhase.MprEpa(in moverSupport, in shape, in rotA, in rotB, in posA, in posB,
                out _, out var pointB, out var n, out _, float.MaxValue))
            return false;
        // n points from the capsule into the shape: moving along it goes deeper.
        if (JVector.Dot(moverDir, n) <= 1e-3f) return false;
        var surface = -(Vec3)n;
        moverOverlaps.Add((r.Entity, surface.LengthSquared() > 1e-12f ? Vec3.Normalize(surface) : -(Vec3)moverDir, pointB));
        return true;
    }
}
