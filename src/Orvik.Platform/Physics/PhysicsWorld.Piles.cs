using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform;

/// <summary>
/// Pile relief. Bodies created on top of one another (a heap of items spawned at one point) would have the
/// solver push every body against every other at once: the pairs grow with the square of the heap, a step
/// takes seconds and the heap explodes. Before each step, a body whose centre lies inside the bounds of at
/// least <see cref="PileCrowd"/> others (and theirs inside its own) joins a crowd; it leaves the crowd once
/// fewer than <see cref="PileRelease"/> are left. The solver leaves two crowded bodies alone; instead each
/// crowd opens out sideways from its middle, evenly, its edge at <see cref="PileSpreadSpeed"/>. Crowded
/// bodies still rest on everything else (the ground, a vehicle, bodies not in the crowd), so a heap settles
/// on the ground and spreads until it has thinned, then the solver takes over the few contacts left.
/// Ordinary heaps never come near a crowd: bodies resting on one another keep their centres apart.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How many deep overlaps put a body in a crowd.</summary>
    public int PileCrowd = 12;
    /// <summary>Below how many deep overlaps a crowded body leaves its crowd.</summary>
    public int PileRelease = 6;
    /// <summary>Speed of the edge of a crowd opening out, in units per second.</summary>
    public float PileSpreadSpeed = 3f;
    /// <summary>
    /// Longest a body stays in a crowd; past that the solver has it back whatever its overlaps, so that a
    /// body wedged under others cannot keep a heap awake for ever.
    /// </summary>
    public float PileMaxSeconds = 4f;
    /// <summary>Pile relief on (the default) or off (benchmarks compare the two).</summary>
    public bool PileRelief = true;

    /// <summary>Bodies in crowds at the last step (diagnostics, benchmarks and the soak).</summary>
    public int CrowdedBodyCount => crowd.Count;

    struct PileEntry
    {
        public Body Body;
        public JBody Native;
        public JVector Center;
        public float Radius;
        public int Deep;
        public bool Crowded;
        /// <summary>Union-find link while crowds are grouped.</summary>
        public int Parent;
    }

    struct CrowdMiddle
    {
        public float X, Z, Reach;
        public int Count;
    }

    /// <summary>Deep pairs kept per body: enough to group a crowd; a heap's further pairs are only counted.</summary>
    const int PairsKept = 48;

    PileEntry[] pile = new PileEntry[64];
    CrowdMiddle[] middles = new CrowdMiddle[64];
    int pileCount;
    readonly List<(int a, int b)> deepPairs = new(64);
    /// <summary>The bodies in crowds in this step.</summary>
    readonly List<Body> crowd = new(64);

    void RelievePiles(float dt)
    {
        if (!PileRelief || bodies.Count < PileRelease + 1)
        {
            ClearCrowd();
            return;
        }
        GatherPile();
        FindDeepPairs();
        int crowded = 0;
        for (int i = 0; i < pileCount; i++)
        {
            ref var e = ref pile[i];
            var b = e.Body;
            if (e.Deep < PileRelease) b.crowdTime = 0f;
            e.Crowded = e.Deep >= (b.crowded ? PileRelease : PileCrowd) && b.crowdTime < PileMaxSeconds;
            if (e.Crowded)
            {
                b.crowdTime += dt;
                crowded++;
            }
        }
        ClearCrowd();
        if (crowded == 0) return;
        for (int i = 0; i < pileCount; i++)
        {
            if (!pile[i].Crowded) continue;
            pile[i].Body.crowded = true;
            crowd.Add(pile[i].Body);
        }
        GroupCrowds();
        Spread();
    }

    /// <summary>Joins crowded bodies that overlap deeply into crowds and finds each crowd's middle and reach.</summary>
    void GroupCrowds()
    {
        for (int i = 0; i < pileCount; i++) pile[i].Parent = i;
        foreach (var (i, j) in deepPairs)
        {
            if (!pile[i].Crowded || !pile[j].Crowded) continue;
            int a = Root(i), b = Root(j);
            if (a != b) pile[Math.Max(a, b)].Parent = Math.Min(a, b);
        }
        if (middles.Length < pileCount) middles = new CrowdMiddle[pile.Length];
        for (int i = 0; i < pileCount; i++) middles[i] = default;
        for (int i = 0; i < pileCount; i++)
        {
            if (!pile[i].Crowded) continue;
            ref var m = ref middles[Root(i)];
            m.X += pile[i].Center.X;
            m.Z += pile[i].Center.Z;
            m.Count++;
        }
        for (int i = 0; i < pileCount; i++)
        {
            ref var m = ref middles[i];
            if (m.Count == 0) continue;
            m.X /= m.Count;
            m.Z /= m.Count;
        }
        for (int i = 0; i < pileCount; i++)
        {
            if (!pile[i].Crowded) continue;
            ref var m = ref middles[Root(i)];
            float dx = pile[i].Center.X - m.X, dz = pile[i].Center.Z - m.Z;
            m.Reach = MathF.Max(m.Reach, MathF.Sqrt(dx * dx + dz * dz));
        }
    }

    int Root(int i)
    {
        while (pile[i].Parent != i)
        {
            pile[i].Parent = pile[pile[i].Parent].Parent;
            i = pile[i].Parent;
        }
        return i;
    }

    /// <summary>
    /// Each crowd opens out evenly, every body straight away from the crowd's middle at a speed that grows
    /// with its distance from it, so the crowd thins everywhere at once. Bodies at the middle set out along a
    /// direction and at a pace their id gives, so the heap opens the same way on every run.
    /// </summary>
    void Spread()
    {
        // The drift is a sideways velocity, written straight into the body's data (the setter is slow with a
        // heap in the broad phase); a crowded body slides without friction so the ground cannot hold it back.
        // The fall is kept but held to the same speed, so no body leaves the heap flying with what it gained
        // passing through the others.
        float speed = PileSpreadSpeed;
        for (int i = 0; i < pileCount; i++)
        {
            ref var e = ref pile[i];
            if (!e.Crowded) continue;
            ref var m = ref middles[Root(i)];
            float reach = MathF.Max(m.Reach, 0.5f);
            float x = e.Center.X - m.X, z = e.Center.Z - m.Z;
            float len = MathF.Sqrt(x * x + z * z);
            float pace;
            if (len < 0.02f * reach)
            {
                uint h = (uint)e.Body.physicsId * 2654435761u;
                float angle = (h % 3600) * (MathF.PI / 1800f);
                x = MathF.Cos(angle);
                z = MathF.Sin(angle);
                pace = 0.2f + 0.8f * ((h >> 12) % 1000) / 1000f;
            }
            else
            {
                x /= len;
                z /= len;
                pace = MathF.Min(1f, len / reach);
            }
            ref var data = ref e.Native.Data;
            data.Velocity = new JVector(x * pace * speed, Math.Clamp(data.Velocity.Y, -speed, speed), z * pace * speed);
            data.AngularVelocity *= 0.9f;
            if (e.Native.Friction != 0f) e.Native.Friction = 0f;
            if (!e.Native.IsActive) e.Native.SetActivationState(true);
        }
    }

    void ClearCrowd()
    {
        foreach (var b in crowd)
        {
            b.crowded = false;
            if (b.native is { } jb) jb.Friction = b.Friction;
        }
        crowd.Clear();
    }

    /// <summary>The dynamic bodies with their centres and the radius of their bounds, sorted along x.</summary>
    void GatherPile()
    {
        if (pile.Length < bodies.Count) Array.Resize(ref pile, Math.Max(bodies.Count, pile.Length * 2));
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.native;
            if (jb is null || b.IsKinematic || jb.MotionType != MotionType.Dynamic || jb.Shapes.Count == 0) continue;
            var box = jb.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < jb.Shapes.Count; s++)
            {
                var o = jb.Shapes[s].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, o.Min), JVector.Max(box.Max, o.Max));
            }
            var center = jb.Position;
            var mid = (box.Min + box.Max) * 0.5f;
            float radius = MathF.Sqrt((box.Max - box.Min).LengthSquared()) * 0.5f + MathF.Sqrt((mid - center).LengthSquared());
            if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X)) continue;
            b.pileRadius = radius;
            pile[n++] = new PileEntry { Body = b, Native = jb, Center = center, Radius = radius };
        }
        pileCount = n;
        // Insertion sort along x: stable, so the order (and what follows from it) repeats from run to run.
        for (int i = 1; i < n; i++)
        {
            var e = pile[i];
            int j = i - 1;
            while (j >= 0 && pile[j].Center.X > e.Center.X) { pile[j + 1] = pile[j]; j--; }
            pile[j + 1] = e;
        }
    }

    /// <summary>Pairs whose centres are closer than the smaller of their radii, at least one of them awake.</summary>
    void FindDeepPairs()
    {
        deepPairs.Clear();
        for (int i = 0; i < pileCount; i++)
        {
            ref var a = ref pile[i];
            for (int j = i + 1; j < pileCount; j++)
            {
                ref var b = ref pile[j];
                float dx = b.Center.X - a.Center.X;
                if (dx >= a.Radius) break;
                float r = MathF.Min(a.Radius, b.Radius);
                if ((b.Center - a.Center).LengthSquared() >= r * r) continue;
                if (!a.Native.IsActive && !b.Native.IsActive) continue;
                if (a.Deep < PairsKept || b.Deep < PairsKept) deepPairs.Add((i, j));
                a.Deep++;
                b.Deep++;
            }
        }
    }

    /// <summary>
    /// Whether the solver leaves two colliders' bodies alone in this step: both are in a crowd, or one is and
    /// the two overlap deeply (a body that has just left the crowd would otherwise shove the others through
    /// the ground).
    /// </summary>
    bool InCrowd(Collider a, Collider b)
    {
        if (crowd.Count == 0 || a.attached is not { } ba || b.attached is not { } bb || ba == bb) return false;
        if (!ba.crowded && !bb.crowded) return false;
        if (ba.crowded && bb.crowded) return true;
        if (ba.native is not { } ja || bb.native is not { } jb) return false;
        float r = MathF.Min(ba.pileRadius, bb.pileRadius);
        return (ja.Position - jb.Position).LengthSquared() < r * r;
    }
}
