using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Orvik.Platform;

/// <summary>
/// The rigid-body world of one engine, on Jitter2. It runs single-threaded in the engine's fixed step, so the
/// same inputs give the same motion. Each fixed step:
/// 1. new, changed and removed bodies and colliders take their place; joints connect;
/// 2. nodes moved by code carry their bodies (teleport), kinematic bodies follow their nodes, static
///    colliders follow theirs;
/// 3. forces queued since the last step act;
/// 4. the world steps (two substeps of 0.01 s);
/// 5. dynamic bodies place their nodes (interpolated ones only record the pose);
/// then, after the step, contacts that began are reported through <see cref="Component.OnContact"/>, and once
/// per frame interpolated bodies blend their nodes between the last two steps.
/// Game code reaches it through the static <see cref="Physics"/> facade.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    internal readonly JWorld world;
    readonly List<Body> bodies = new(256);
    readonly List<Collider> colliders = new(512);
    readonly List<Collider> pending = new(64);
    readonly List<Body> massDirty = new(16);
    readonly List<Collider> scratchColliders = new(16);
    bool anyInterpolated;
    int nextId = 1;
    // What the last structure check saw: the engine's count of parent changes and ours of body changes.
    int structureVersion, checkedHierarchy = -1, checkedStructure = -1;
    bool stepping;

    /// <summary>Kinematic bodies that jump farther than this in one step are teleported rather than swept.</summary>
    public float KinematicTeleportDistance = 2f;

    public PhysicsWorld()
    {
        world = new JWorld
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            // The regular solver's order depends on object hashes, so runs of the same scene drift apart
            // from one process to the next; this mode solves in a repeatable order.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        world.DynamicTree.Filter = MayTouch;
        InitQueries();
    }

    public override int Order => -1000;

    internal static PhysicsWorld Of(Component c) => (c.OwnerEngine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running.")).GetSystem<PhysicsWorld>();

    /// <summary>Acceleration of gravity, (0, -9.81, 0) by default.</summary>
    public Vec3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Substeps of each 0.02 s fixed step (2 by default).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    internal bool SolvesInRepeatableOrder => world.SolveMode == Jitter2.SolveMode.Deterministic;

    /// <summary>
    /// The room every moving body is kept in, or none. A body that a step carries past it (thrown up by a
    /// blast, pushed so fast that it passes through a wall between two steps, teleported out) is put back
    /// just inside, its speed out of the room taken away, so it falls back in. Kinematic bodies go where
    /// they are moved.
    /// </summary>
    public Bounds? Limits { get; set; }

    /// <summary>How far inside <see cref="Limits"/> a body that left them is put back.</summary>
    public const float LimitsMargin = 1f;

    /// <summary>Bodies put back inside <see cref="Limits"/> so far (diagnostics and tests).</summary>
    public int BodiesKeptInside { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>Bodies awake in the simulation (diagnostics and benchmarks).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in bodies) if (b.native is { IsActive: true }) n++;
            return n;
        }
    }

    // ================================================================ registration

    internal void AddBody(Body b)
    {
        if (b.native is not null) return;
        if (b.physicsId == 0) b.physicsId = nextId++;
        b.world = this;
        var node = b.Node;
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        b.Configure(jb);
        var pos = node.Position;
        var rot = node.Rotation;
        b.com = b.massCom = b.CenterOfMassOverride ?? Vec3.Zero;
        jb.Orientation = rot;
        jb.Position = pos + rot.Rotate(b.com);
        jb.SetMassInertia(b.Mass);
        b.onBegin ??= a => OnBeginCollide(a, b.native);
        b.onEnd ??= a => OnEndCollide(a, b.native);
        jb.BeginCollide += b.onBegin;
        jb.EndCollide += b.onEnd;
        b.prevPos = b.curPos = b.recPos = pos;
        b.prevRot = b.curRot = b.recRot = rot;
        b.forceTeleport = false;
        bodies.Add(b);
        structureVersion++;
        MarkMassDirty(b);
        // Colliders below that belonged to another body (or were static) now belong to this one.
        foreach (var c in b.Entity.GetComponentsInChildren<Collider>())
            if (c.registered && !c.StaticOnly && c is not CapsuleMover) Requeue(c);
    }

    internal void RemoveBody(Body b)
    {
        var jb = b.native;
        if (jb is null) return;
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        foreach (var c in scratchColliders)
        {
            PurgePairs(c);
            c.shapes.Clear();
            c.registered = false;
            c.attached = null;
            colliders.Remove(c);
            if (c.IsActiveAndEnabled && !c.pending) { c.pending = true; pending.Add(c); }
        }
        b.colliders.Clear();
        JointsLosing(b);
        b.Release();
        jb.BeginCollide -= b.onBegin;
        jb.EndCollide -= b.onEnd;
        world.Remove(jb);
        bodies.Remove(b);
        structureVersion++;
        massDirty.Remove(b);
        b.massDirty = false;
        b.ClearPending();
    }

    internal void AddCollider(Collider c)
    {
        if (c.physicsId == 0) c.physicsId = nextId++;
        c.world = this;
        if (!c.pending) { c.pending = true; pending.Add(c); }
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        if (c.pending) { pending.Remove(c); c.pending = false; }
    }

    /// <summary>
    /// Queues a collider to be built again: its dimensions changed, it belongs elsewhere now, or it had no
    /// shape to build before (a hull without points, a mover with its collision off).
    /// </summary>
    internal void Rebuild(Collider c)
    {
        if (c.live) Requeue(c);
    }

    void Requeue(Collider c)
    {
        Detach(c);
        if (!c.pending && c.IsActiveAndEnabled) { c.pending = true; pending.Add(c); }
    }

    /// <summary>A body's interpolation or kinematic switch changed: the bodies' nesting is looked at again.</summary>
    internal void BodyChanged() => structureVersion++;

    internal void MarkMassDirty(Body b)
    {
        if (b.massDirty || b.native is null) return;
        b.massDirty = true;
        massDirty.Add(b);
    }

    /// <summary>
    /// Triangles of static mesh and terrain colliders taken into the world per frame at most (0: all at once),
    /// when the engine does not wait for background work (<see cref="EngineOptions.WaitForBackgroundWork"/>,
    /// a window's play): a scene that brings a whole landscape in then spreads its colliders over a few frames,
    /// those nearest the moving bodies first. A collider is never split, and the first of a frame always goes
    /// in. Runs that wait take everything in at once, so a test finds the whole ground there.
    /// </summary>
    public int StaticTrianglesPerFrame;
    int Budget => StaticTrianglesPerFrame > 0 && Engine is { Options.WaitForBackgroundWork: false } ? StaticTrianglesPerFrame : 0;
    long budgetFrame = -1;
    int budgetUsed;
    readonly List<Collider> deferred = new(16);

    /// <summary>Brings every pending change into the world; safe to call at any time outside the step.</summary>
    public void Flush()
    {
        if (stepping) return;
        if (pending.Count > 0)
        {
            int budget = Budget;
            if (budget > 0) OrderStaticPending();
            deferred.Clear();
            for (int i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (!c.IsActiveAndEnabled) { c.pending = false; continue; }
                if (budget > 0 && c.StaticOnly && !TakeBudget(c, budget)) { deferred.Add(c); continue; }
                c.pending = false;
                if (c.registered) Detach(c);
                Attach(c);
            }
            pending.Clear();
            pending.AddRange(deferred);
            deferred.Clear();
        }
        if (massDirty.Count > 0)
        {
            for (int i = 0; i < massDirty.Count; i++)
            {
                var b = massDirty[i];
                b.massDirty = false;
                if (b.native is not null) RecomputeMass(b);
            }
            massDirty.Clear();
        }
    }

    /// <summary>Whether this frame's triangles may take in <paramref name="c"/> (and counts them).</summary>
    bool TakeBudget(Collider c, int budget)
    {
        long frame = Engine?.Time.FrameCount ?? stepIndex;
        if (frame != budgetFrame) { budgetFrame = frame; budgetUsed = 0; }
        int triangles = c.TriangleCountEstimate;
        if (budgetUsed > 0 && budgetUsed + triangles > budget) return false;
        budgetUsed += triangles;
        return true;
    }

    readonly List<(float d, Collider c)> orderScratch = new(64);

    /// <summary>The pending static colliders nearest a moving body first (the ground under the figures before the far coast).</summary>
    void OrderStaticPending()
    {
        orderScratch.Clear();
        int first = -1;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.StaticOnly || !c.IsActiveAndEnabled) continue;
            if (first < 0) first = i;
            var bounds = c.Bounds;
            float d = float.MaxValue;
            for (int k = 0; k < bodies.Count; k++) d = MathF.Min(d, Vec3.DistanceSquared(bounds.ClosestPoint(bodies[k].Node.Position), bodies[k].Node.Position));
            for (int k = 0; k < colliders.Count; k++)
                if (colliders[k] is CapsuleMover m) d = MathF.Min(d, Vec3.DistanceSquared(bounds.ClosestPoint(m.Node.Position), m.Node.Position));
            orderScratch.Add((d, c));
        }
        if (orderScratch.Count < 2) return;
        // A stable order: equally near colliders keep the order they came in.
        for (int i = 1; i < orderScratch.Count; i++)
        {
            var x = orderScratch[i];
            int j = i - 1;
            while (j >= 0 && orderScratch[j].d > x.d) { orderScratch[j + 1] = orderScratch[j]; j--; }
            orderScratch[j + 1] = x;
        }
        // Back into the pending list, in the places the static ones held.
        int next = 0;
        for (int i = first; i < pending.Count; i++)
            if (pending[i].StaticOnly && pending[i].IsActiveAndEnabled) pending[i] = orderScratch[next++].c;
        orderScratch.Clear();
    }

    /// <summary>The body the collider belongs to: its own entity's, else the nearest ancestor's; none if static.</summary>
    internal static Body? ResolveBody(Collider c)
    {
        if (c.StaticOnly || c is CapsuleMover) return null;
        for (var n = c.Node; n is not null; n = n.Parent)
        {
            var list = n.Entity.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Body { live: true, native: not null } b) return b;
        }
        return null;
    }

    void Attach(Collider c)
    {
        if (c is CapsuleMover mover)
        {
            if (mover.CollisionEnabled) CreateMoverBody(mover);
            return;
        }
        var body = ResolveBody(c);
        var node = c.Node;
        if (body is not null)
        {
            var prim = c.CreatePrimitive(out var primToLocal);
            if (prim is null) return;
            c.primToLocal = primToLocal;
            c.primToBody = primToLocal * node.LocalToWorld * BodyFrameInverse(body.Node);
            c.builtScale = node.LossyScale;
            var shape = new OwnedShape(c, prim, c.primToBody.Translation - body.com, ToJMatrix(c.primToBody));
            shape.CalculateMassInertia(out _, out var com, out var mass);
            c.shapeMass = mass;
            c.shapeCom = (Vec3)com + body.com;
            body.native!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shape);
            c.attached = body;
            body.colliders.Add(c);
            MarkMassDirty(body);
        }
        else
        {
            var scale = node.LossyScale;
            var jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = c;
            jb.Friction = c.Friction;
            jb.Restitution = c.Restitution;
            jb.Position = node.Position;
            jb.Orientation = node.Rotation;
            if (c.StaticOnly)
            {
                if (c is MeshCollider { } mc && mc.TakePrepared(scale) is { } ready) c.shapes.AddRange(ready);
                else
                {
                    var mesh = c.CreateTriangles(scale);
                    if (mesh is null) { world.Remove(jb); return; }
                    var (depth, ground) = c.Solid;
                    c.shapes.AddRange(TriangleShapes(mesh, depth, ground));
                }
                if (c.shapes.Count == 0) { world.Remove(jb); return; }
            }
            else
            {
                var prim = c.CreatePrimitive(out var primToLocal);
                if (prim is null) { world.Remove(jb); return; }
                var m = primToLocal * Matrix4x4.CreateScale(scale);
                c.shapes.Add(new OwnedShape(c, prim, m.Translation, ToJMatrix(m)));
            }
            jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            // Still from the start: the step after it is placed need not go over its shapes' bounds again and
            // again (placing it woke it, and a woken body stays awake for a second).
            jb.SetActivationState(false);
            c.onBegin ??= a => OnBeginCollide(a, c.ownBody);
            c.onEnd ??= a => OnEndCollide(a, c.ownBody);
            jb.BeginCollide += c.onBegin;
            jb.EndCollide += c.onEnd;
            c.ownBody = jb;
            c.recordedWorld = node.LocalToWorld;
            c.builtScale = scale;
        }
        c.registered = true;
        colliders.Add(c);
    }

    void Detach(Collider c)
    {
        if (!c.registered) return;
        PurgePairs(c);
        if (c.attached is { } body)
        {
            if (body.native is not null)
                foreach (var s in c.shapes) body.native.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            body.colliders.Remove(c);
            MarkMassDirty(body);
        }
        else if (c.ownBody is not null)
        {
            c.ownBody.BeginCollide -= c.onBegin;
            c.ownBody.EndCollide -= c.onEnd;
            world.Remove(c.ownBody);
        }
        c.ownBody = null;
        c.attached = null;
        c.following = false;
        c.movedInStep = -2;
        c.shapes.Clear();
        c.registered = false;
        colliders.Remove(c);
    }

    /// <summary>
    /// Spreads the body's mass over its solid shapes: the centre of mass and the inertia about it. Triggers
    /// weigh nothing (a truck's load-space volume does not tip the truck).
    /// </summary>
    void RecomputeMass(Body b)
    {
        var jb = b.native!;
        Vec3 com;
        if (b.CenterOfMassOverride is { } fixedCom) com = fixedCom;
        else
        {
            float total = 0f;
            var sum = Vec3.Zero;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger) continue;
                total += c.shapeMass;
                sum += c.shapeCom * c.shapeMass;
            }
            com = total > 0f ? sum / total : Vec3.Zero;
        }
        b.massCom = com;
        // A kinematic body keeps its frame where it was: nothing it does depends on where its mass lies, and
        // moving the frame would have the broad phase find every pair of its shapes again. It takes its
        // centre of mass when it becomes dynamic.
        if (b.IsKinematic) com = b.com;
        var rot = (Quat)jb.Orientation;
        var origin = (Vec3)jb.Position - rot.Rotate(b.com);
        foreach (var c in b.colliders)
            foreach (var s in c.shapes)
                if (s is OwnedShape os) os.Translation = c.primToBody.Translation - com;
        bool moved = com != b.com;
        b.com = com;
        float thin = float.MaxValue;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            var size = c.Bounds.Size;
            thin = MathF.Min(thin, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        b.thickness = thin == float.MaxValue ? 0.5f : MathF.Max(thin, 0.05f);
        SetInertia(b, jb);
        if (moved)
        {
            // The shapes moved by as much the other way: their places in the world, and so in the broad
            // phase, stay as they were (setting the position would find every pair of every shape again).
            jb.Data.Position = origin + rot.Rotate(com);
            var shapes = jb.Shapes;
            for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox();
            jb.ClearContactCache();
        }
    }

    /// <summary>The inertia of the solid shapes about the centre of mass (the body's origin), scaled to its mass.</summary>
    static void SetInertia(Body b, JBody jb)
    {
        var inertia = new JSymmetricMatrix();
        float total = 0f;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var i, out _, out var m);
                inertia.M11 += i.M11; inertia.M12 += i.M12; inertia.M13 += i.M13;
                inertia.M22 += i.M22; inertia.M23 += i.M23; inertia.M33 += i.M33;
                total += m;
            }
        }
        if (total <= 0f)
        {
            jb.SetMassInertia(b.Mass);
            return;
        }
        float k = b.Mass / total;
        inertia.M11 *= k; inertia.M12 *= k; inertia.M13 *= k;
        inertia.M22 *= k; inertia.M23 *= k; inertia.M33 *= k;
        try { jb.SetMassInertia(in inertia, b.Mass); }
        catch (ArgumentException) { jb.SetMassInertia(b.Mass); }
    }

    // ================================================================ the fixed step

    public override void FixedStep(float dt)
    {
        Flush();
        CheckStructure();
        ConnectJoints();
        SyncFromNodes(dt, inStep: true);
        ApplyQueued();
        RecordStepVelocities();
        RelievePiles(dt);
        stepping = true;
        try { world.Step(dt, multiThread: false); }
        finally { stepping = false; }
        WriteBack();
    }

    public override void AfterFixedStep() => DispatchContacts();

    public override void AfterPhysics(float blend)
    {
        if (!anyInterpolated) return;
        // First what code did to nodes since the last step (teleports), before any blend moves a node and
        // with it the nodes of the bodies below it.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.native is null) continue;
            var node = b.Node;
            if (node.Position != b.recPos || node.Rotation != b.recRot) Teleport(b, node.Position, node.Rotation);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.native is null) continue;
            if (b.Interpolate)
            {
                var p = Vec3.Lerp(b.prevPos, b.curPos, blend);
                var q = Quat.Slerp(b.prevRot, b.curRot, blend);
                if (p != b.recPos || q != b.recRot || b.interpolatedAncestor) b.Node.SetPositionAndRotation(p, q);
            }
            else if (b.interpolatedAncestor)
            {
                b.Node.SetPositionAndRotation(b.curPos, b.curRot);
            }
        }
        RecordNodes();
    }

    /// <summary>
    /// Re-attaches colliders whose nearest body changed (re-parenting, bodies added or removed) and orders the
    /// bodies parents first, so that writing a parent's node never moves a child body after it was placed.
    /// </summary>
    void CheckStructure()
    {
        // Only a change of parent, or a body come, gone or switched, can change which body a collider
        // belongs to or how the bodies nest.
        int hierarchy = Engine?.HierarchyVersion ?? -1;
        if (Engine is not null && hierarchy == checkedHierarchy && structureVersion == checkedStructure) return;
        checkedHierarchy = hierarchy;
        checkedStructure = structureVersion;
        scratchColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.StaticOnly || c is CapsuleMover) continue;
            if (ResolveBody(c) != c.attached) scratchColliders.Add(c);
        }
        if (scratchColliders.Count > 0)
        {
            foreach (var c in scratchColliders) Requeue(c);
            Flush();
        }
        UpdateDepths();
    }

    void UpdateDepths()
    {
        anyInterpolated = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int depth = 0;
            bool interpAbove = false;
            for (var n = b.Node.Parent; n is not null; n = n.Parent)
            {
                depth++;
                if (!interpAbove && n.Entity.GetComponent<Body>() is { Interpolate: true, IsKinematic: false }) interpAbove = true;
            }
            b.depth = depth;
            b.interpolatedAncestor = interpAbove;
            if (b.Interpolate && !b.IsKinematic) anyInterpolated = true;
        }
        // Insertion sort: stable, allocation-free, nearly sorted already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > b.depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = b;
        }
    }

    /// <summary>
    /// Applies what code did to nodes since the last step: a dynamic body whose node moved is teleported, a
    /// kinematic body moves towards its node (swept, so it pushes), static colliders follow their nodes, and
    /// colliders that moved inside their body update their place in it.
    /// </summary>
    void SyncFromNodes(float dt, bool inStep)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.native!;
            var node = b.Node;
            var pos = node.Position;
            var rot = node.Rotation;
            if (b.IsKinematic)
            {
                FollowNode(jb, pos + rot.Rotate(b.com), rot, dt, inStep && !b.forceTeleport, b.KinematicSweepSpeed);
                b.forceTeleport = false;
            }
            else if (b.forceTeleport || pos != b.recPos || rot != b.recRot)
            {
                Teleport(b, pos, rot);
            }
            else
            {
                // A body that moves more than a third of its thickness per step would pass through thin
                // things (terrain triangles have none): it is swept while it moves that fast.
                bool ccd = b.ContinuousCollision || ((Vec3)jb.Velocity).LengthSquared() * dt * dt > b.thickness * b.thickness * (1f / 9f);
                if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
            }
            if (b.activationRequest != 0)
            {
                jb.SetActivationState(b.activationRequest > 0);
                b.activationRequest = 0;
            }
            SyncChildColliders(b);
        }
        scratchColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.attached is not null) continue;
            if (c is CapsuleMover mover)
            {
                if (mover.ownBody is { } mb) FollowNode(mb, mover.WorldCenter, Quat.Identity, dt, inStep);
                continue;
            }
            var jb = c.ownBody;
            if (jb is null) continue;
            var m = c.Node.LocalToWorld;
            if (m == c.recordedWorld)
            {
                // A follower that has reached its node stops there.
                if (c.following) FollowNode(jb, c.Node.Position, c.Node.Rotation, dt, inStep);
                continue;
            }
            c.recordedWorld = m;
            if (c.Node.LossyScale != c.builtScale) { scratchColliders.Add(c); continue; }
            if (!c.following && inStep && !c.StaticOnly && c.movedInStep == stepIndex)
            {
                // Moved in the step before as well: from now on it follows its node like a kinematic body,
                // whose moves the broad phase takes in once per step rather than at every placement.
                jb.MotionType = MotionType.Kinematic;
                c.following = true;
            }
            if (inStep) c.movedInStep = stepIndex + 1;
            if (c.following) FollowNode(jb, c.Node.Position, c.Node.Rotation, dt, inStep);
            else Place(jb, c.Node.Position, c.Node.Rotation);
        }
        if (scratchColliders.Count > 0)
        {
            // A static collider whose scale changed is built again with the new size.
            foreach (var c in scratchColliders) Requeue(c);
            scratchColliders.Clear();
            Flush();
        }
    }

    static void Teleport(Body b, Vec3 pos, Quat rot)
    {
        var jb = b.native!;
        Place(jb, pos + rot.Rotate(b.com), rot);
        b.prevPos = b.curPos = b.recPos = pos;
        b.prevRot = b.curRot = b.recRot = rot;
        b.forceTeleport = false;
    }

    /// <summary>
    /// Puts a body at a pose with one update of its place in the broad phase (each setter of the engine's
    /// body makes one, and drops the body's contacts with it).
    /// </summary>
    static void Place(JBody jb, Vec3 pos, Quat rot)
    {
        bool turn = (Quat)jb.Orientation != rot;
        bool move = (Vec3)jb.Position != pos;
        if (turn && move)
        {
            jb.Data.Orientation = rot;
            jb.Position = pos;
        }
        else if (turn) jb.Orientation = rot;
        else if (move) jb.Position = pos;
    }

    /// <summary>
    /// A kinematic body moves onto its node's position over the coming step by its velocity, so that it
    /// pushes what it meets, and takes its node's rotation as it stands; the broad phase takes both in with
    /// the step rather than at every placement. A jump farther than <see cref="KinematicTeleportDistance"/>
    /// (or a placement outside the step) puts it there at once.
    /// </summary>
    void FollowNode(JBody jb, Vec3 target, Quat rot, float dt, bool sweep, float maxSpeed = float.PositiveInfinity)
    {
        var delta = target - (Vec3)jb.Position;
        if (!sweep || delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            Place(jb, target, rot);
            if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
            return;
        }
        var v = delta.LengthSquared() < 1e-12f ? Vec3.Zero : delta / dt;
        float speed = v.Length();
        var start = (Vec3)jb.Position;
        if (speed > maxSpeed)
        {
            // Carried through the part of the move beyond the sweep's speed.
            v *= maxSpeed / speed;
            start = target - v * dt;
        }
        // A turn is not a push either: a figure that swings round at once would strike whatever lies by it.
        Carry(jb, start, rot);
        if ((Vec3)jb.Velocity != v) jb.Velocity = v;
    }

    /// <summary>
    /// Gives an awake body a new pose within the step: the step works out the bounds of awake bodies' shapes
    /// afresh, and the broad phase moves those that left their room then, once, instead of at each setting.
    /// A sleeping body is placed the ordinary way, which wakes it.
    /// </summary>
    static void Carry(JBody jb, Vec3 pos, Quat rot)
    {
        ref var data = ref jb.Data;
        if (data.Position == (JVector)pos && data.Orientation == (JQuaternion)rot) return;
        if (!jb.IsActive)
        {
            Place(jb, pos, rot);
            return;
        }
        data.Position = pos;
        data.Orientation = rot;
        jb.ClearContactCache();
    }

    /// <summary>Colliders on child nodes follow those nodes inside their body (animated parts of a figure).</summary>
    void SyncChildColliders(Body b)
    {
        var list = b.colliders;
        if (list.Count == 0) return;
        Matrix4x4 inv = default;
        bool haveInv = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Matrix4x4 rel;
            if (c.Entity == b.Entity)
            {
                // On the body's own node only a change of scale moves the shape.
                var s = c.Node.LossyScale;
                if (s == c.builtScale) continue;
                c.builtScale = s;
                rel = c.primToLocal * Matrix4x4.CreateScale(s);
            }
            else
            {
                if (!haveInv) { inv = BodyFrameInverse(b.Node); haveInv = true; }
                rel = c.primToLocal * c.Node.LocalToWorld * inv;
            }
            if (NearlyEqual(rel, c.primToBody)) continue;
            c.primToBody = rel;
            var jm = ToJMatrix(rel);
            foreach (var shape in c.shapes)
            {
                if (shape is not OwnedShape os) continue;
                os.Transformation = jm;
                os.Translation = rel.Translation - b.com;
            }
        }
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-6f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    void ApplyQueued()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.hasPending) continue;
            var jb = b.native!;
            if (!b.IsKinematic)
            {
                jb.Velocity += (JVector)b.pendingVelocity;
                if (b.pendingAngularImpulse != Vec3.Zero && !b.FreezeRotation)
                    jb.AngularVelocity += (JVector)InverseInertiaWorld(jb, b.pendingAngularImpulse);
                jb.SetActivationState(true);
            }
            b.ClearPending();
        }
    }

    /// <summary>Dynamic bodies place their nodes; interpolated ones only keep the pose for the blend.</summary>
    void WriteBack()
    {
        bool limited = Limits.HasValue;
        var limits = Limits.GetValueOrDefault();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            var jb = b.native!;
            if (limited) KeepInside(jb, limits);
            var rot = (Quat)jb.Orientation;
            var pos = (Vec3)jb.Position - rot.Rotate(b.com);
            b.prevPos = b.curPos;
            b.prevRot = b.curRot;
            if (pos == b.curPos && rot == b.curRot) continue; // resting or asleep
            b.curPos = pos;
            b.curRot = rot;
            if (!b.Interpolate) b.Node.SetPositionAndRotation(pos, rot);
        }
        RecordNodes();
    }

    /// <summary>Puts a body that has left <paramref name="limits"/> back just inside, with no speed outwards.</summary>
    void KeepInside(JBody jb, in Bounds limits)
    {
        Vec3 p = jb.Position;
        var lo = limits.Min + new Vec3(LimitsMargin);
        var hi = limits.Max - new Vec3(LimitsMargin);
        if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z) return;
        Vec3 v = jb.Velocity;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            p = limits.Center;
            v = Vec3.Zero;
        }
        if (p.X < lo.X) { p.X = lo.X; v.X = MathF.Max(v.X, 0f); }
        else if (p.X > hi.X) { p.X = hi.X; v.X = MathF.Min(v.X, 0f); }
        if (p.Y < lo.Y) { p.Y = lo.Y; v.Y = MathF.Max(v.Y, 0f); }
        else if (p.Y > hi.Y) { p.Y = hi.Y; v.Y = MathF.Min(v.Y, 0f); }
        if (p.Z < lo.Z) { p.Z = lo.Z; v.Z = MathF.Max(v.Z, 0f); }
        else if (p.Z > hi.Z) { p.Z = hi.Z; v.Z = MathF.Min(v.Z, 0f); }
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vec3.Zero;
        jb.Position = p;
        jb.Velocity = v;
        BodiesKeptInside++;
    }

    void RecordNodes()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            b.recPos = b.Node.Position;
            b.recRot = b.Node.Rotation;
        }
    }

    /// <summary>
    /// Puts node changes into the world at once (normally done at the start of each fixed step): queries
    /// made right after moving static colliders or teleporting bodies then see the new placement.
    /// </summary>
    public void SyncTransforms()
    {
        Flush();
        CheckStructure();
        SyncFromNodes(GameTime.FixedStep, inStep: false);
    }

    readonly List<JBody> nearBodies = new(16);
    readonly List<Arbiter> dropArbiters = new(16);

    /// <summary>
    /// A collider turned trigger lets go of what touches it at once (the engine would otherwise keep solving
    /// the old contacts), and what rests on it or in it wakes up to fall through or be pushed out.
    /// </summary>
    internal void TriggerChanged(Collider c)
    {
        if (!c.registered || stepping) return;
        if (c.attached is { } owner) MarkMassDirty(owner);
        nearBodies.Clear();
        if ((c.attached?.native ?? c.ownBody) is { } own) nearBodies.Add(own);
        var bounds = c.Bounds;
        var box = new JBoundingBox(bounds.Min - new Vec3(0.1f), bounds.Max + new Vec3(0.1f));
        queryCandidates.Clear();
        world.DynamicTree.Query(queryCandidates, in box);
        foreach (var p in queryCandidates)
            if (p is RigidBodyShape { RigidBody: { } rb } && !nearBodies.Contains(rb)) nearBodies.Add(rb);
        queryCandidates.Clear();
        if (c.IsTrigger)
        {
            dropArbiters.Clear();
            foreach (var rb in nearBodies)
            {
                foreach (var a in rb.Contacts)
                {
                    ref var data = ref a.Handle.Data;
                    if (OwnsShape(c, data.Key.Key1) || OwnsShape(c, data.Key.Key2))
                        if (!dropArbiters.Contains(a)) dropArbiters.Add(a);
                }
            }
            foreach (var a in dropArbiters) world.Remove(a);
            dropArbiters.Clear();
            PurgePairs(c);
        }
        else RefreshPairs(c.shapes);
        foreach (var rb in nearBodies)
            if (rb.MotionType == MotionType.Dynamic) rb.SetActivationState(true);
        nearBodies.Clear();
    }

    static bool OwnsShape(Collider c, ulong shapeId)
    {
        foreach (var s in c.shapes) if (s.ShapeId == shapeId) return true;
        return false;
    }

    // ================================================================ helpers

    /// <summary>The inverse of the body frame of a node: its world position and rotation, scale left out.</summary>
    internal static Matrix4x4 BodyFrameInverse(Node n)
    {
        var frame = Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
        Matrix4x4.Invert(frame, out var inv);
        return inv;
    }

    /// <summary>The shapes of a triangle mesh: solid triangles <paramref name="depth"/> deep, or bare ones for a depth of 0.</summary>
    internal static List<RigidBodyShape> TriangleShapes(TriangleMesh mesh, float depth, bool ground)
    {
        var list = new List<RigidBodyShape>(mesh.Indices.Length);
        if (depth >= 0.01f)
            for (int i = 0; i < mesh.Indices.Length; i++) list.Add(new SolidTriangleShape(mesh, i, depth, ground));
        else
            foreach (var t in TriangleShape.CreateAllShapes(mesh)) list.Add(t);
        return list;
    }

    /// <summary>Our row-vector matrix's linear part as the engine's column-vector matrix.</summary>
    internal static JMatrix ToJMatrix(in Matrix4x4 m)
    {
        var c1 = new JVector(m.M11, m.M12, m.M13);
        var c2 = new JVector(m.M21, m.M22, m.M23);
        var c3 = new JVector(m.M31, m.M32, m.M33);
        return JMatrix.FromColumns(c1, c2, c3);
    }

    internal static Vec3 InverseInertiaWorld(JBody jb, Vec3 angularImpulse)
        => JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld);

    /// <summary>The collider a proxy of the tree belongs to.</summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy? p) => p switch
    {
        OwnedShape os => os.Owner,
        RigidBodyShape { RigidBody.Tag: Collider c } => c,
        _ => null,
    };

    /// <summary>
    /// Whether the broad phase keeps a pair of proxies at all: two shapes of one body, two bodies of which
    /// neither is dynamic (nothing moves either of them on contact) and triggers never touch anything, so
    /// their pairs are not kept and checked step after step. A body that becomes dynamic, or a collider that
    /// stops being a trigger, has its shapes' pairs found again (<see cref="RefreshPairs"/>).
    /// </summary>
    bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // An instance method: the tree calls it for every leaf its searches meet, and a delegate over a
        // static method goes through an extra stub.
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra is null || rb is null) return true;
        if (ra == rb) return false;
        if (ra.Data.MotionType != MotionType.Dynamic && rb.Data.MotionType != MotionType.Dynamic) return false;
        if (OwnerOf(a) is { IsTrigger: true } || OwnerOf(b) is { IsTrigger: true }) return false;
        return true;
    }

    /// <summary>Has the broad phase find the pairs of these shapes again (what may touch them has changed).</summary>
    internal void RefreshPairs(IReadOnlyList<RigidBodyShape> shapes)
    {
        if (stepping) return;
        var tree = world.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].RigidBody is not null) tree.Update(shapes[i]);
    }

    /// <summary>Lets two proxies meet unless one is a trigger or the pair is told to ignore each other.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return !owner.Ignored(a, b) && !owner.InCrowd(a, b);
        }
    }
}

/// <summary>A collider's convex shape placed in its body, remembering the collider it stands for.</summary>
internal sealed class OwnedShape : TransformedShape
{
    public readonly Collider Owner;

    public OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }
}
