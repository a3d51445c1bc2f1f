namespace Orvik.Platform;

/// <summary>
/// Plans paths on the current engine's navigation mesh and, with <see cref="UpdatePosition"/> on, walks its
/// node along them: at up to <see cref="Speed"/>, speeding up and braking at <see cref="Acceleration"/>,
/// turning at <see cref="AngularSpeed"/>, stopping within <see cref="StoppingDistance"/> of the goal. The
/// agent's own position (<see cref="NextPosition"/>) never leaves the mesh: a move that would leave it slides
/// along the mesh's edge. With position updates off it only plans and tracks the position it is given.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f, AngularSpeed = 120f, Acceleration = 8f, StoppingDistance = 0f, Radius = 0.5f, Height = 2f;
    public bool UpdatePosition = true, UpdateRotation = true;
    /// <summary>Slow down ahead of the goal so as to stop on it rather than run past.</summary>
    public bool AutoBraking = true;

    NavMesh? mesh;
    bool onMesh;
    Vec3 position;
    Vec3 lastWritten;
    bool written;
    Vec3 destination;
    bool hasDestination;
    bool hasPath;
    bool stopped;
    Vec3 velocity;
    Vec3 desiredVelocity;
    readonly NavPath path = new();

    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool IsStopped
    {
        get => stopped;
        set { stopped = value; if (value) velocity = Vec3.Zero; }
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>The goal; setting it plans a path at once.</summary>
    public Vec3 Destination
    {
        get => hasDestination ? destination : position;
        set => SetDestination(value);
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/>; false when the agent is off the mesh.</summary>
    public bool SetDestination(Vec3 target)
    {
        destination = target;
        hasDestination = true;
        return Replan();
    }

    /// <summary>Forgets the path and the goal.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        hasPath = false;
        path.Clear();
        desiredVelocity = Vec3.Zero;
    }

    public bool HasPath => hasPath && path.Corners.Count > 0;
    public bool IsPathPartial => hasPath && path.Partial;

    /// <summary>The path's corners; the first is the agent's own position. Empty without a path.</summary>
    public IReadOnlyList<Vec3> Corners => hasPath ? path.Corners : Array.Empty<Vec3>();

    /// <summary>The agent's velocity; setting it replaces the current one (it still steers from there).</summary>
    public Vec3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Where the agent would like to go at this moment, at its full speed along the path.</summary>
    public Vec3 DesiredVelocity => desiredVelocity;

    /// <summary>
    /// The agent's own position on the mesh. Setting it moves the agent there over the mesh's surface (stopping
    /// at an edge it would have to leave the mesh to cross) and plans again from there; with position updates
    /// on, the node comes along.
    /// </summary>
    public Vec3 NextPosition
    {
        get => position;
        set
        {
            if (!EnsureMesh()) return;
            if (onMesh) position = mesh!.MoveAlongSurface(position, value);
            else PlaceNear(value, 0.5f);
            if (UpdatePosition && entity is not null) WriteNode();
            if (hasDestination) Follow();
        }
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="target"/> (within a little); false when there is none.</summary>
    public bool Warp(Vec3 target)
    {
        if (!EnsureMesh()) return false;
        if (!mesh!.SamplePosition(target, MathF.Max(1f, Radius * 2f), out var hit)) return false;
        position = hit;
        onMesh = true;
        velocity = Vec3.Zero;
        if (entity is not null) WriteNode();
        if (hasDestination) Replan();
        return true;
    }

    /// <summary>How far the agent still has to go along its path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var c = path.Corners;
            float d = 0f;
            for (int i = 1; i < c.Count; i++) d += Vec3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    public bool IsOnNavMesh => onMesh && mesh is not null && ReferenceEquals(mesh, Navigation.Mesh);

    /// <summary>The mesh this agent stands on.</summary>
    public NavMesh? CurrentMesh => mesh;

    public override void OnEnable()
    {
        mesh = null;
        onMesh = false;
        written = false;
        EnsureMesh();
    }

    bool EnsureMesh()
    {
        var current = Navigation.Mesh;
        if (current is null) { mesh = null; onMesh = false; return false; }
        if (!ReferenceEquals(current, mesh))
        {
            mesh = current;
            onMesh = false;
            hasPath = false;
            path.Clear();
            if (entity is not null) PlaceNear(Node.Position, MathF.Max(1f, Height));
        }
        return true;
    }

    void PlaceNear(Vec3 p, float reach)
    {
        if (mesh!.SamplePosition(p, reach, out var hit)) { position = hit; onMesh = true; }
        else { position = p; onMesh = false; }
    }

    bool Replan()
    {
        if (!EnsureMesh() || !onMesh) { hasPath = false; path.Clear(); return false; }
        hasPath = mesh!.CalculatePath(position, destination, path);
        if (!hasPath) path.Clear();
        return hasPath;
    }

    /// <summary>
    /// Keeps the path leading from where the agent now is: while its next corner is in straight sight over the
    /// mesh the path only starts from the new position (creatures moved by root motion set it every frame, so
    /// this must be cheap); otherwise it is planned afresh.
    /// </summary>
    void Follow()
    {
        if (!hasPath || path.Corners.Count < 2 || !onMesh) { Replan(); return; }
        var c = path.Corners;
        if (Vec3.DistanceSquared(c[0], position) < 1e-8f) return;
        while (c.Count > 2 && HorizontalDistance(position, c[1]) < 0.05f) c.RemoveAt(1);
        c[0] = position;
        if (!mesh!.Visible(position, c[1])) Replan();
    }

    static float HorizontalDistance(Vec3 a, Vec3 b) => new Vec2(a.X - b.X, a.Z - b.Z).Length();

    void WriteNode()
    {
        Node.Position = position;
        lastWritten = position;
        written = true;
    }

    public override void FrameUpdate()
    {
        if (!EnsureMesh()) return;
        float dt = Time.Delta;

        // Someone else moved the node (a teleport, a push): the agent picks up from there.
        if (UpdatePosition && written && Vec3.DistanceSquared(Node.Position, lastWritten) > 1e-6f)
        {
            var moved = Node.Position;
            if (onMesh && Vec3.Distance(moved, position) < 2f) position = mesh!.MoveAlongSurface(position, moved);
            else PlaceNear(moved, MathF.Max(1f, Height));
            if (hasDestination) Follow();
        }
        if (!onMesh)
        {
            PlaceNear(UpdatePosition || !written ? Node.Position : position, MathF.Max(1f, Height));
            if (!onMesh) return;
            if (hasDestination) Replan();
        }

        Steer(dt);

        if (UpdatePosition)
        {
            if (velocity.LengthSquared() > 0f && hasPath) Advance(dt);
            WriteNode();
        }
        if (UpdateRotation && velocity.LengthSquared() > 1e-4f) Turn(velocity, dt);
    }

    /// <summary>The wanted velocity along the path, and the actual one eased towards it.</summary>
    void Steer(float dt)
    {
        desiredVelocity = Vec3.Zero;
        if (!hasPath || path.Corners.Count < 2 || stopped)
        {
            if (stopped || !hasPath) velocity = Vec3.Zero;
            else velocity = Approach(velocity, Vec3.Zero, Acceleration * dt);
            return;
        }
        path.Corners[0] = position;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.01f))
        {
            velocity = Vec3.Zero;
            return;
        }
        var to = path.Corners[1] - position;
        to.Y = 0f;
        float len = to.Length();
        if (len < 1e-5f) { velocity = Vec3.Zero; return; }
        float speed = MathF.Max(0f, Speed);
        if (AutoBraking && Acceleration > 0f)
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        desiredVelocity = to / len * speed;
        velocity = Acceleration > 0f ? Approach(velocity, desiredVelocity, Acceleration * dt) : desiredVelocity;
        // The agent follows its path: its heading is the path's, only its speed is eased.
        float v = velocity.Length();
        velocity = to / len * v;
    }

    static Vec3 Approach(Vec3 from, Vec3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-7f ? to : from + d / len * maxDelta;
    }

    /// <summary>Walks along the corners by this frame's travel, over the mesh's surface.</summary>
    void Advance(float dt)
    {
        float travel = velocity.Length() * dt;
        float remaining = RemainingDistance;
        travel = MathF.Min(travel, MathF.Max(0f, remaining - StoppingDistance));
        var c = path.Corners;
        var target = position;
        while (travel > 0f && c.Count >= 2)
        {
            var seg = c[1] - target;
            float len = seg.Length();
            if (len <= travel)
            {
                target = c[1];
                travel -= len;
                if (c.Count > 2) { c.RemoveAt(1); c[0] = target; }
                else break;
            }
            else
            {
                target += seg / len * travel;
                travel = 0f;
            }
        }
        position = mesh!.MoveAlongSurface(position, target);
        c[0] = position;
    }

    void Turn(Vec3 dir, float dt)
    {
        var fwd = Node.Forward;
        float current = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
        float wanted = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        float delta = wanted - current;
        while (delta > 180f) delta -= 360f;
        while (delta < -180f) delta += 360f;
        float step = AngularSpeed * dt;
        if (MathF.Abs(delta) > step) delta = MathF.Sign(delta) * step;
        Node.Rotation = MathX.Euler(0f, current + delta, 0f);
    }
}
