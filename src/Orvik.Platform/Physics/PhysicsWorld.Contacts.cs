using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>A touch that began during the step, reported after it (the engine's data is reused by then).</summary>
    readonly struct BeganContact(Collider a, Collider b, Vec3 point, Vec3 normalAtoB, Vec3 relativeVelocity, long pair, ulong shape1, ulong shape2)
    {
        public readonly Collider A = a, B = b;
        public readonly Vec3 Point = point, NormalAtoB = normalAtoB, RelativeVelocity = relativeVelocity;
        /// <summary>The two colliders' pair key and the engine's numbers of the two shapes whose touch this is.</summary>
        public readonly long Pair = pair;
        public readonly ulong Shape1 = shape1, Shape2 = shape2;

        /// <summary>Whether this touch of its pair comes before <paramref name="o"/> (the lower pair of shapes).</summary>
        public bool Before(in BeganContact o) => Shape1 != o.Shape1 ? Shape1 < o.Shape1 : Shape2 < o.Shape2;
    }

    // The engine raises the touches of a step in an order that differs from one process to the next (its pair
    // set hashes with the process's own seed): they are gathered, the first shape pair of each collider pair
    // kept, and reported in the order of the colliders' numbers, so a run of the game repeats exactly.
    readonly List<BeganContact> began = new(64);
    readonly Dictionary<long, int> beganAt = new();
    static readonly Comparison<BeganContact> beganOrder = static (x, y) => x.Pair.CompareTo(y.Pair);
    // Pairs that stopped touching, with the step they stopped in. A touch that begins again within a few
    // steps is the same touch (a swept contact is often replaced by a resting one a step later, and a body
    // settling on the ground can lose it for a step), so it is not reported twice.
    readonly Dictionary<long, long> ended = new();
    const int SameTouchSteps = 3;
    long stepIndex;
    // How many shape pairs of two colliders touch now. The engine reports each pair of shapes, and a mesh
    // collider has one shape per triangle: a collider pair begins with its first shape pair and ends with its last.
    readonly Dictionary<long, int> touching = new();
    readonly List<long> purge = new();

    static long PairKey(Collider a, Collider b)
    {
        int x = a.physicsId, y = b.physicsId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    static Collider? ColliderOfShape(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider own:
                return own;
            case Body b:
                var list = b.colliders;
                for (int i = 0; i < list.Count; i++)
                    foreach (var s in list[i].shapes)
                        if (s.ShapeId == shapeId) return list[i];
                return null;
            default:
                return null;
        }
    }

    bool PairOf(Arbiter arbiter, out Collider a, out Collider b)
    {
        ref var data = ref arbiter.Handle.Data;
        a = ColliderOfShape(arbiter.Body1, data.Key.Key1)!;
        b = ColliderOfShape(arbiter.Body2, data.Key.Key2)!;
        if (a is null || b is null)
        {
            a = ColliderOfShape(arbiter.Body1, data.Key.Key2)!;
            b = ColliderOfShape(arbiter.Body2, data.Key.Key1)!;
        }
        return a is not null && b is not null;
    }

    /// <summary>The engine raises a begin on both bodies: only the first body's handler counts it.</summary>
    void OnBeginCollide(Arbiter arbiter, JBody? self)
    {
        if (self is null || arbiter.Body1 != self) return;
        if (!PairOf(arbiter, out var a, out var b)) return;
        long key = PairKey(a, b);
        touching.TryGetValue(key, out int count);
        touching[key] = count + 1;
        ref var data = ref arbiter.Handle.Data;
        if (count > 0)
        {
            // Another shape pair of a pair that began this step: the lower pair of shapes is the one reported.
            if (beganAt.TryGetValue(key, out int at))
            {
                var other = Began(arbiter, a, b, key);
                if (other.Before(began[at])) began[at] = other;
            }
            return;
        }
        if (ended.Remove(key, out long endedAt) && stepIndex - endedAt <= SameTouchSteps) return;
        beganAt[key] = began.Count;
        began.Add(Began(arbiter, a, b, key));
    }

    BeganContact Began(Arbiter arbiter, Collider a, Collider b, long key)
    {
        ref var data = ref arbiter.Handle.Data;
        var c = data.Contact0;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) c = data.Contact3;
        }
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Vec3 r1 = c.RelativePosition1, r2 = c.RelativePosition2;
        // The speeds the bodies brought into this step: by the time a swept contact is found, the solver may
        // already have slowed them.
        StepStartVelocity(b1, out var lin1, out var ang1);
        StepStartVelocity(b2, out var lin2, out var ang2);
        var v1 = lin1 + Vec3.Cross(ang1, r1);
        var v2 = lin2 + Vec3.Cross(ang2, r2);
        var point = ((Vec3)(b1.Position + r1) + (Vec3)(b2.Position + r2)) * 0.5f;
        var n = (Vec3)c.Normal;
        if (n.LengthSquared() < 1e-12f) n = MathX.NormalizedOrZero((Vec3)(b2.Position - b1.Position));
        return new BeganContact(a, b, point, n, v1 - v2, key, data.Key.Key1, data.Key.Key2);
    }

    void OnEndCollide(Arbiter arbiter, JBody? self)
    {
        if (self is null || arbiter.Body1 != self) return;
        if (!PairOf(arbiter, out var a, out var b)) return;
        long key = PairKey(a, b);
        if (!touching.TryGetValue(key, out int count)) return;
        if (count > 1) { touching[key] = count - 1; return; }
        touching.Remove(key);
        ended[key] = stepIndex;
    }

    static void StepStartVelocity(JBody jb, out Vec3 linear, out Vec3 angular)
    {
        switch (jb.Tag)
        {
            case Body b:
                linear = b.stepVelocity;
                angular = b.stepAngularVelocity;
                return;
            case CapsuleMover m:
                linear = m.stepVelocity;
                angular = Vec3.Zero;
                return;
            default:
                linear = jb.Velocity;
                angular = jb.AngularVelocity;
                return;
        }
    }

    /// <summary>Before each step: the velocities contacts of this step are measured with.</summary>
    void RecordStepVelocities()
    {
        stepIndex++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.stepVelocity = b.native!.Velocity;
            b.stepAngularVelocity = b.native.AngularVelocity;
        }
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is CapsuleMover { ownBody: { } mb } m) m.stepVelocity = mb.Velocity;
        if (ended.Count == 0) return;
        purge.Clear();
        foreach (var (key, at) in ended)
            if (stepIndex - at > SameTouchSteps) purge.Add(key);
        foreach (var key in purge) ended.Remove(key);
        purge.Clear();
    }

    /// <summary>Forgets every touch of a collider that leaves the world (the engine reports no end for those).</summary>
    void PurgePairs(Collider c)
    {
        if (touching.Count == 0 && ended.Count == 0) return;
        purge.Clear();
        foreach (var key in touching.Keys)
        {
            int x = (int)(key >> 32), y = (int)(key & 0xffffffff);
            if (x == c.physicsId || y == c.physicsId) purge.Add(key);
        }
        foreach (var key in purge) touching.Remove(key);
        purge.Clear();
        foreach (var key in ended.Keys)
        {
            int x = (int)(key >> 32), y = (int)(key & 0xffffffff);
            if (x == c.physicsId || y == c.physicsId) purge.Add(key);
        }
        foreach (var key in purge) ended.Remove(key);
        purge.Clear();
    }

    /// <summary>Both sides of each new touch hear of it: first A's side, then B's.</summary>
    void DispatchContacts()
    {
        beganAt.Clear();
        if (began.Count == 0) return;
        began.Sort(beganOrder);
        for (int i = 0; i < began.Count; i++)
        {
            var t = began[i];
            if (!t.A.registered || !t.B.registered) continue;
            Notify(t.A, new Contact(t.A, t.B, t.Point, -t.NormalAtoB, t.RelativeVelocity));
            if (!t.A.registered || !t.B.registered) continue;
            Notify(t.B, new Contact(t.B, t.A, t.Point, t.NormalAtoB, -t.RelativeVelocity));
        }
        began.Clear();
    }

    static void Notify(Collider self, in Contact contact)
    {
        NotifyEntity(self.Entity, contact);
        if (self.attached is { } body && body.Entity != self.Entity) NotifyEntity(body.Entity, contact);
    }

    static void NotifyEntity(Entity e, in Contact contact)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.callbacks & CallbackSet.Contact) != 0 && c.live) c.OnContact(contact);
        }
    }

    /// <summary>A mover's hits go to the components of the mover's entity.</summary>
    internal static void NotifyMoverHit(Entity e, in MoverHit hit)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.callbacks & CallbackSet.MoverHit) != 0 && c.live) c.OnMoverHit(hit);
        }
    }

    // ================================================================ ignored pairs

    readonly HashSet<long> ignoredColliders = new();
    readonly Dictionary<long, int> ignoredBodies = new();

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a.physicsId == 0) a.physicsId = nextId++;
        if (b.physicsId == 0) b.physicsId = nextId++;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (ignoredColliders.Add(key)) { a.ignoreCount++; b.ignoreCount++; }
        }
        else if (ignoredColliders.Remove(key)) { a.ignoreCount--; b.ignoreCount--; }
        a.attached?.WakeUp();
        b.attached?.WakeUp();
    }

    /// <summary>Counted, so that two joints between the same bodies each keep their own ignore.</summary>
    internal void IgnoreCollision(Body a, Body b, bool ignore)
    {
        if (a == b) return;
        if (a.physicsId == 0) a.physicsId = nextId++;
        if (b.physicsId == 0) b.physicsId = nextId++;
        int x = a.physicsId, y = b.physicsId;
        long key = x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
        ignoredBodies.TryGetValue(key, out int count);
        if (ignore)
        {
            ignoredBodies[key] = count + 1;
            a.ignoreCount++;
            b.ignoreCount++;
        }
        else if (count > 0)
        {
            if (count == 1) ignoredBodies.Remove(key); else ignoredBodies[key] = count - 1;
            a.ignoreCount--;
            b.ignoreCount--;
            a.WakeUp();
            b.WakeUp();
        }
    }

    bool Ignored(Collider a, Collider b)
    {
        if (a.ignoreCount > 0 && b.ignoreCount > 0 && ignoredColliders.Contains(PairKey(a, b))) return true;
        var ba = a.attached;
        var bb = b.attached;
        if (ba is null || bb is null || ba.ignoreCount == 0 || bb.ignoreCount == 0) return false;
        int x = ba.physicsId, y = bb.physicsId;
        long key = x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
        return ignoredBodies.ContainsKey(key);
    }
}
