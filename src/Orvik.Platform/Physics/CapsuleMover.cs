using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orvik.Platform;

/// <summary>Which sides of a <see cref="CapsuleMover"/> touched something during its last move.</summary>
[Flags]
public enum MoverFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that moves a figure by displacement (walking, root motion) instead of by forces. It has
/// no gravity of its own and nothing pushes it: only <see cref="Move"/> and code that moves its node move it.
/// A move slides along walls and along slopes up to <see cref="SlopeLimit"/>, climbs steps up to
/// <see cref="StepOffset"/> and reports what it ran into through <see cref="Component.OnMoverHit"/> on its
/// entity. In the world it is a kinematic capsule: bodies bump into it and are pushed by it, rays hit it.
/// With <see cref="CollisionEnabled"/> off it is gone from the world and moves through everything.
/// The capsule ignores the node's rotation and scale.
/// </summary>
public sealed class CapsuleMover : Collider
{
    float radius = 0.4f;
    float height = 1.8f;
    Vec3 center = new(0f, 0.9f, 0f);
    bool collisionEnabled = true;
    readonly List<MoverHit> hits = new(8);
    readonly List<MoverHit> stepHits = new(8);
    readonly List<MoverHit> reporting = new(8);
    bool inReport;
    float lowestBlock;
    internal Vec3 stepVelocity;

    /// <summary>Highest step the mover climbs without help.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Steepest slope in degrees the mover walks up; steeper ones act as walls.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Gap the capsule keeps from surfaces, so that it never starts a move inside them.</summary>
    public float SkinWidth = 0.02f;

    public float Radius { get => radius; set { radius = MathF.Max(value, 0.01f); ShapeChanged(); } }

    /// <summary>Full height, the rounded ends included.</summary>
    public float Height { get => height; set { height = MathF.Max(value, 0.02f); ShapeChanged(); } }

    /// <summary>The capsule's centre in the node's frame (feet at the node: half the height up).</summary>
    public Vec3 Center { get => center; set => center = value; }

    /// <summary>When off, the capsule takes no part in the world: no contacts, no blocking, moves go straight through.</summary>
    public bool CollisionEnabled
    {
        get => collisionEnabled;
        set
        {
            if (collisionEnabled == value) return;
            collisionEnabled = value;
            world?.Rebuild(this);
        }
    }

    /// <summary>What the last move touched.</summary>
    public MoverFlags Flags { get; private set; }

    /// <summary>The last move ended on ground (it moved down onto something, or stepped up onto it).</summary>
    public bool IsGrounded => (Flags & MoverFlags.Below) != 0;

    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vec3 Velocity { get; private set; }

    public Vec3 WorldCenter => Node.Position + Node.Rotation.Rotate(center);

    public override Bounds Bounds => new(WorldCenter, new Vec3(radius * 2f, MathF.Max(height, radius * 2f), radius * 2f));

    public override bool CanAddTo(Entity e) => e.GetComponent<CapsuleMover>() is null;

    /// <summary>Moves by <paramref name="displacement"/> as far as the world lets it; returns what it touched.</summary>
    public MoverFlags Move(Vec3 displacement)
    {
        if (!IsActiveAndEnabled) return MoverFlags.None;
        var engine = OwnerEngine ?? Engine.Current;
        float dt = engine?.Time.Delta ?? 0f;
        if (!collisionEnabled || world is null)
        {
            Node.Position += displacement;
            Flags = MoverFlags.None;
            Velocity = dt > 0f ? displacement / dt : Vec3.Zero;
            return MoverFlags.None;
        }
        world.Flush();
        hits.Clear();
        var flags = MoverFlags.None;
        var start = WorldCenter;
        var pos = start;

        var horizontal = new Vec3(displacement.X, 0f, displacement.Z);
        float want = horizontal.Length();
        if (want > 1e-6f)
        {
            var hdir = horizontal / want;
            lowestBlock = float.MaxValue;
            var plain = Slide(pos, horizontal, true, hits, ref flags);
            float progress = Vec3.Dot(plain - pos, hdir);
            // A move blocked only by walls touched higher than a step is not worth trying to step over.
            float feet = pos.Y - MathF.Max(height, radius * 2f) * 0.5f;
            bool wallOnly = lowestBlock != float.MaxValue && lowestBlock > feet + StepOffset + SkinWidth;
            if (progress < want - 1e-4f && StepOffset > 0f && !wallOnly)
            {
                var stepFlags = MoverFlags.None;
                stepHits.Clear();
                if (TryStep(pos, horizontal, hdir, out var stepped, ref stepFlags) && Vec3.Dot(stepped - pos, hdir) > progress + 1e-4f)
                {
                    plain = stepped;
                    flags = stepFlags | (flags & MoverFlags.Sides);
                    hits.Clear();
                    hits.AddRange(stepHits);
                }
            }
            pos = plain;
        }
        if (MathF.Abs(displacement.Y) > 1e-7f)
            pos = Slide(pos, new Vec3(0f, displacement.Y, 0f), false, hits, ref flags);

        var moved = pos - start;
        Node.Position += moved;
        Flags = flags;
        Velocity = dt > 0f ? moved / dt : Vec3.Zero;
        if (hits.Count > 0) Report();
        return flags;
    }

    /// <summary>Each collider once per move, after the move, so that a handler may move the mover again.</summary>
    void Report()
    {
        // A move made from a handler reports into a list of its own.
        var list = inReport ? new List<MoverHit>(hits) : reporting;
        if (!inReport) { reporting.Clear(); reporting.AddRange(hits); }
        hits.Clear();
        bool outer = !inReport;
        inReport = true;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                bool seen = false;
                for (int k = 0; k < i; k++) if (list[k].Collider == list[i].Collider) { seen = true; break; }
                if (!seen && Exists(list[i].Collider)) PhysicsWorld.NotifyMoverHit(Entity, list[i]);
            }
        }
        finally
        {
            if (outer) { inReport = false; reporting.Clear(); }
        }
    }

    /// <summary>Collide and slide: moves until blocked, then along the blocking surface, a few times over.</summary>
    Vec3 Slide(Vec3 pos, Vec3 displacement, bool walking, List<MoverHit> into, ref MoverFlags flags)
    {
        float cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        var remaining = displacement;
        var firstPlane = Vec3.Zero;
        for (int i = 0; i < 5; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!world!.SweepMover(this, pos, dir, len + SkinWidth, out float dist, out var normal, out var point, out var col))
            {
                pos += remaining;
                break;
            }
            float travel = Math.Clamp(dist - SkinWidth, 0f, len);
            pos += dir * travel;
            into.Add(new MoverHit(this, col!, point, normal, dir, len));
            flags |= Classify(normal, cosLimit);
            if (walking && normal.Y < cosLimit) lowestBlock = MathF.Min(lowestBlock, point.Y);
            remaining = dir * (len - travel);

            if (walking && normal.Y >= cosLimit)
            {
                // A walkable slope: go on up (or down) it with the same horizontal progress, as feet do.
                var flat = new Vec3(remaining.X, 0f, remaining.Z);
                remaining = flat - MathX.Up * (Vec3.Dot(flat, normal) / normal.Y);
                firstPlane = normal;
                if (Vec3.Dot(remaining, displacement) <= 0f) break;
                continue;
            }
            var plane = normal;
            if (walking)
            {
                // Too steep to walk up: a wall, slid along horizontally.
                plane = new Vec3(normal.X, 0f, normal.Z);
                if (plane.LengthSquared() < 1e-8f) break;
                plane = Vec3.Normalize(plane);
            }
            if (firstPlane == Vec3.Zero)
            {
                float into1 = Vec3.Dot(remaining, plane);
                if (into1 < 0f) remaining -= plane * into1;
                firstPlane = plane;
            }
            else
            {
                // Second surface: follow the crease between the two.
                var crease = Vec3.Cross(firstPlane, plane);
                if (crease.LengthSquared() < 1e-8f)
                {
                    float into2 = Vec3.Dot(remaining, plane);
                    if (into2 < 0f) remaining -= plane * into2;
                }
                else
                {
                    crease = Vec3.Normalize(crease);
                    remaining = crease * Vec3.Dot(remaining, crease);
                }
                firstPlane = plane;
            }
            if (walking && remaining.Y > 0f && normal.Y < cosLimit) remaining.Y = 0f;
            if (Vec3.Dot(remaining, displacement) <= 0f) break;
        }
        return pos;
    }

    /// <summary>Up by the step height, across, and down again onto what is there.</summary>
    bool TryStep(Vec3 pos, Vec3 horizontal, Vec3 hdir, out Vec3 result, ref MoverFlags flags)
    {
        result = pos;
        float cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        float raiseWant = StepOffset + SkinWidth;
        float raise = raiseWant;
        if (world!.SweepMover(this, pos, MathX.Up, raiseWant + SkinWidth, out float up, out _, out _, out _))
            raise = MathF.Max(0f, up - SkinWidth);
        if (raise < 1e-3f) return false;
        var across = Slide(pos + MathX.Up * raise, horizontal, true, stepHits, ref flags);
        if (!world.SweepMover(this, across, MathX.Down, raise + SkinWidth, out float down, out var normal, out var point, out var col))
        {
            // Nothing below within the step's height: the way across was only blocked low down.
            result = across - MathX.Up * raise;
            return true;
        }
        // What it lands on must be no higher than a step above the feet it started from (no climbing a
        // tall edge in several hops), and walkable, or the flat top just beyond an edge.
        float feet = pos.Y - MathF.Max(height, radius * 2f) * 0.5f;
        if (point.Y > feet + StepOffset + SkinWidth + 1e-3f) return false;
        if (normal.Y < cosLimit && !GroundAhead(point, hdir, cosLimit))
            return false;
        result = across - MathX.Up * MathF.Max(0f, down - SkinWidth);
        // Back on the level it started from: keep that height rather than hover a skin above it.
        if (MathF.Abs(result.Y - pos.Y) <= SkinWidth + 1e-4f) result.Y = pos.Y;
        stepHits.Add(new MoverHit(this, col!, point, normal, MathX.Down, raise));
        flags |= MoverFlags.Below;
        return true;
    }

    /// <summary>Landing on a step's edge: walkable when the top just beyond the edge is.</summary>
    bool GroundAhead(Vec3 edgePoint, Vec3 hdir, float cosLimit)
    {
        var origin = edgePoint + hdir * 0.05f + MathX.Up * (StepOffset + SkinWidth);
        if (!world!.Raycast(origin, MathX.Down, out var hit, (StepOffset + SkinWidth) * 2f, Layers.Everything, QueryTriggers.Ignore, this))
            return false;
        return hit.Normal.Y >= cosLimit;
    }

    static MoverFlags Classify(Vec3 normal, float cosLimit)
    {
        if (normal.Y >= MathF.Min(cosLimit, 0.7f)) return MoverFlags.Below;
        if (normal.Y <= -0.7f) return MoverFlags.Above;
        return MoverFlags.Sides;
    }
}

public sealed partial class PhysicsWorld
{
    void CreateMoverBody(CapsuleMover m)
    {
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Kinematic;
        jb.Tag = m;
        jb.Position = m.WorldCenter;
        float r = MathF.Max(m.Radius, 1e-3f);
        float straight = MathF.Max(0f, m.Height - 2f * r);
        Jitter2.Collision.Shapes.RigidBodyShape prim = straight < 1e-4f
            ? new Jitter2.Collision.Shapes.SphereShape(r)
            : new Jitter2.Collision.Shapes.CapsuleShape(r, straight);
        var shape = new OwnedShape(m, prim, JVector.Zero, JMatrix.Identity);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        m.onBegin ??= a => OnBeginCollide(a, m.ownBody);
        m.onEnd ??= a => OnEndCollide(a, m.ownBody);
        jb.BeginCollide += m.onBegin;
        jb.EndCollide += m.onEnd;
        m.shapes.Add(shape);
        m.ownBody = jb;
        m.registered = true;
        colliders.Add(m);
    }
}
