namespace Orvik.Platform;

/// <summary>
/// The route driver is two parts on a vehicle's entity, each switchable on its own: the
/// <see cref="RouteTracker"/> keeps its <see cref="RouteTracker.target"/> node on a closed circuit of
/// waypoints a little ahead of the vehicle, and the <see cref="RouteSteering"/> drives the vehicle's
/// <see cref="WheeledDrive"/> towards whatever target it is given.
/// </summary>
public static class RouteDriver
{
    /// <summary>Adds both parts to <paramref name="vehicle"/>, the tracker's target node as a child of the vehicle's parent.</summary>
    public static (RouteTracker tracker, RouteSteering steering) AddTo(Entity vehicle, IReadOnlyList<Vec3>? circuit = null)
    {
        var tracker = vehicle.AddComponent<RouteTracker>();
        var steering = vehicle.AddComponent<RouteSteering>();
        if (circuit is not null) tracker.SetCircuit(circuit);
        var target = new Entity("RouteTarget", vehicle.Node.Parent);
        target.Node.Position = vehicle.Node.Position + vehicle.Node.Forward * 5f;
        tracker.target = target.Node;
        steering.SetTarget(target.Node);
        return (tracker, steering);
    }
}

/// <summary>
/// Keeps <see cref="target"/> on a closed circuit, a look-ahead distance further along than the point of the
/// circuit nearest the vehicle; the look-ahead grows with speed. Progress only goes forward round the
/// circuit, so a target never jumps back to an earlier stretch that happens to pass close by.
/// </summary>
public sealed class RouteTracker : Component
{
    /// <summary>The node moved along the circuit.</summary>
    public Node? target;
    /// <summary>Look-ahead at a standstill, and what each unit per second of speed adds.</summary>
    public float LookAhead = 7f, LookAheadPerSpeed = 0.6f;
    /// <summary>How far ahead of the current progress the nearest point is looked for.</summary>
    public float SearchWindow = 40f;

    Vec3[] points = Array.Empty<Vec3>();
    float[] along = Array.Empty<float>();
    float length;
    float progress;
    bool placed;
    Vec3 lastPos;

    /// <summary>The circuit's points, in driving order (the last leads back to the first).</summary>
    public IReadOnlyList<Vec3> Circuit => points;
    /// <summary>Distance along the circuit of the point nearest the vehicle.</summary>
    public float Progress => progress;
    public float CircuitLength => length;
    /// <summary>Laps begun since the circuit was set (progress passing the first point again).</summary>
    public int Laps { get; private set; }

    public void SetCircuit(IReadOnlyList<Vec3> circuit)
    {
        points = new Vec3[circuit.Count];
        for (int i = 0; i < points.Length; i++) points[i] = circuit[i];
        along = new float[points.Length + 1];
        length = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            along[i] = length;
            length += Vec3.Distance(points[i], points[(i + 1) % points.Length]);
        }
        along[points.Length] = length;
        placed = false;
        Laps = 0;
    }

    /// <summary>The circuit's nodes (their positions are read once).</summary>
    public void SetCircuit(IReadOnlyList<Node> nodes)
    {
        var list = new Vec3[nodes.Count];
        for (int i = 0; i < list.Length; i++) list[i] = nodes[i].Position;
        SetCircuit(list);
    }

    /// <summary>The point at distance <paramref name="s"/> along the circuit (wrapping).</summary>
    public Vec3 PointAt(float s)
    {
        if (points.Length == 0) return Node.Position;
        s = MathX.Repeat(s, length);
        int i = SegmentAt(s);
        var a = points[i];
        var b = points[(i + 1) % points.Length];
        float seg = along[i + 1] - along[i];
        return seg < 1e-5f ? a : Vec3.Lerp(a, b, (s - along[i]) / seg);
    }

    /// <summary>The circuit's heading at distance <paramref name="s"/>.</summary>
    public Vec3 DirectionAt(float s)
    {
        if (points.Length < 2) return Node.Forward;
        int i = SegmentAt(MathX.Repeat(s, length));
        return MathX.NormalizedOrZero(points[(i + 1) % points.Length] - points[i]);
    }

    int SegmentAt(float s)
    {
        int lo = 0, hi = points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (along[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Distance along the circuit of the point nearest <paramref name="p"/> (in plan view), over the whole circuit.</summary>
    public float Nearest(Vec3 p) => NearestIn(p, 0f, length, out _);

    float NearestIn(Vec3 p, float from, float span, out float distance)
    {
        float best = from, bestD = float.MaxValue;
        int n = points.Length;
        for (int k = 0; k < n; k++)
        {
            var a = points[k];
            var b = points[(k + 1) % n];
            var ab = new Vec2(b.X - a.X, b.Z - a.Z);
            var ap = new Vec2(p.X - a.X, p.Z - a.Z);
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-8f ? 0f : Math.Clamp(Vec2.Dot(ap, ab) / l2, 0f, 1f);
            float s = along[k] + t * (along[k + 1] - along[k]);
            float ahead = MathX.Repeat(s - from, length);
            if (span < length && ahead > span) continue;
            float d = (ap - ab * t).LengthSquared();
            if (d < bestD) { bestD = d; best = s; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }

    public override void PhysicsUpdate() => Track();

    void Track()
    {
        if (points.Length < 2 || target is null || !Exists(target.Entity)) return;
        var pos = Node.Position;
        if (!placed)
        {
            progress = Nearest(pos);
            placed = true;
        }
        else
        {
            // Forward within the window; a vehicle thrown far off the route finds its nearest point anew.
            float s = NearestIn(pos, progress - 2f, SearchWindow, out float off);
            if (off > SearchWindow) s = Nearest(pos);
            float step = MathX.Repeat(s - progress, length);
            if (step < length * 0.5f)
            {
                if (progress + step >= length) Laps++;
                progress = MathX.Repeat(progress + step, length);
            }
        }
        var body = GetComponent<Body>();
        float speed = body is not null ? body.Velocity.Length() : (pos - lastPos).Length() / MathF.Max(Time.Delta, 1e-4f);
        lastPos = pos;
        target.Position = PointAt(progress + LookAhead + LookAheadPerSpeed * speed);
    }
}

/// <summary>
/// Drives the <see cref="WheeledDrive"/> on its entity towards a target node: steers by the angle to the
/// target, keeps to a cruising speed that it lowers before sharp bends, brakes when going too fast, and
/// backs out when it has been stuck for a while.
/// </summary>
public sealed class RouteSteering : Component
{
    public Node? Target { get; private set; }
    /// <summary>Cruising speed on a straight, units per second.</summary>
    public float CruiseSpeed = 11f;
    /// <summary>Lowest speed it slows to for the sharpest bend.</summary>
    public float CornerSpeed = 5f;
    /// <summary>Steering per degree of angle to the target (1 at this many degrees).</summary>
    public float SteerAngleForFull = 30f;
    /// <summary>Seconds without progress before backing out, and how long it backs.</summary>
    public float StuckTime = 1.5f, ReverseTime = 1.2f;

    WheeledDrive? drive;
    float stuck, reversing;

    public void SetTarget(Node? target) => Target = target;

    public override void OnDisable()
    {
        // Let go of the controls: the vehicle rolls to a stop with its brakes on.
        if (drive is not null && Exists(drive)) drive.Move(0f, 0f, -1f, 0f);
    }

    public override void PhysicsUpdate()
    {
        drive ??= GetComponent<WheeledDrive>();
        if (drive is null || !Exists(drive) || Target is null || !Exists(Target.Entity)) return;
        float dt = GameTime.FixedStep;
        var body = drive.Body ?? GetComponent<Body>();
        var node = Node;
        var pos = body?.Position ?? node.Position;
        var rot = body?.Rotation ?? node.Rotation;
        var fwd = rot.Rotate(MathX.Forward);
        var up = rot.Rotate(MathX.Up);
        var to = Target.Position - pos;
        float angle = MathX.SignedAngle(MathX.ProjectOnPlane(fwd, MathX.Up), MathX.ProjectOnPlane(to, MathX.Up), MathX.Up);
        float speed = body is not null ? Vec3.Dot(body.Velocity, fwd) : 0f;

        if (reversing > 0f)
        {
            reversing -= dt;
            drive.Move(-Math.Clamp(angle / SteerAngleForFull, -1f, 1f), 0f, -1f, 0f);
            return;
        }

        float steer = Math.Clamp(angle / SteerAngleForFull, -1f, 1f);
        // Slow for the bend ahead: the sharper the angle to the target, the lower the speed.
        float bend = MathX.Clamp01(MathF.Abs(angle) / 60f);
        float want = MathX.Lerp(CruiseSpeed, CornerSpeed, bend);
        float accel = 0f, brake = 0f;
        if (speed < want) accel = MathX.Clamp01((want - speed) * 0.5f + 0.3f);
        else if (speed > want + 2f) brake = -MathX.Clamp01((speed - want - 2f) * 0.3f);
        // The target right behind: turn round on full lock.
        if (MathF.Abs(angle) > 100f) { steer = MathF.Sign(angle); accel = 0.5f; brake = 0f; }
        drive.Move(steer, accel, brake, 0f);

        // Stuck: wanting to go but not moving (or lying on its side).
        if ((accel > 0.2f && MathF.Abs(speed) < 0.6f) || Vec3.Dot(up, MathX.Up) < 0.3f) stuck += dt;
        else stuck = MathF.Max(0f, stuck - dt);
        if (stuck > StuckTime)
        {
            stuck = 0f;
            reversing = ReverseTime;
        }
    }
}
