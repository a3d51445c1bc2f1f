using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>A touch that began during the step, reported after it (the engine's data is reused by then).</summary>
    readonly struct BeganContact(Collider a, Collider b, Vec3 point, Vec3 normalAtoB, Vec3 relativeVelocity)
    {
        public readonly Collider A = a, B = b;
        public readonly Vec3 Point = point, NormalAtoB = normalAtoB, RelativeVelocity = relativeVelocity;
    }

    readonly List<BeganContact> began = new(64);
    static readonly Comparison<BeganContact> byPair = (x, y) =>
    {
        int c = PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));
        return c != 0 ? c : x.A.physicsId.CompareTo(y.A.physicsId);
    };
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
        if (count > 0) return;
        if (ended.Remove(key, out long endedAt) && stepIndex - endedAt <= SameTouchSteps) return;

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
        began.Add(new BeganContact(a, b, point, n, v1 - v2));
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

    /// <summary>
    /// Both sides of each new touch hear of it: first A's side, then B's. The touches go out in the order of
    /// their colliders' ids, not in the order the engine found them (which changes from one run of the
    /// program to the next), so that the same run plays out the same way every time.
    /// </summary>
    void DispatchContacts()
    {
        if (began.Count == 0) return;
        if (began.Count > 1) began.Sort(byPair);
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
