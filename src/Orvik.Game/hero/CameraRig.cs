using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// The rig root of the third-person camera: follows the hero (or what he rides), orbits from the look pad
/// and from swipes on the use and throw pads, keeps the pitch within 50 degrees up and 85 down, pulls the boom in front
/// of walls, eases the field of view, tells the hero's animation the aim pitch, turns the hero to face the
/// view, and turns the view round on request. The rig root holds position and yaw, <see cref="CameraCenter"/>
/// the pitch, the boom end (<see cref="CameraOffset"/>) the distance.
/// </summary>
public sealed class CameraScript : SingletonComponent<CameraScript>
{
    /// <summary>Degrees per second of a fully deflected look pad.</summary>
    const float OrbitRate = 150f;
    /// <summary>Degrees per unit of swipe on the use and throw pads.</summary>
    const float SwipeDegrees = 10f;
    /// <summary>How far the view pitches above the horizon.</summary>
    public const float PitchUpLimit = 50f;
    /// <summary>
    /// How far the view pitches below the horizon: steeply enough to aim from a lookout's deck at what stands
    /// beneath it.
    /// </summary>
    public const float PitchDownLimit = 85f;

    public Node? Subcamera;
    public Node? CameraCenter;
    public LerpCamera? mainCamera;
    public OrvikController? orvik;
    public Node? ChaseTransform;
    public bool Turning;
    public float targetFOV = 60f;

    public override void Setup()
    {
        orvik = OrvikController.Ins;
        ChaseTransform = Exists(orvik) ? orvik.Node : null;
        mainCamera = (OwnerEngine ?? Engine.Current)?.Scenes.FindFirst<LerpCamera>();
    }

    public override void FrameUpdate()
    {
        float dt = Time.Delta;
        var hero = OrvikController.Ins;
        if (Exists(hero) && hero.Dead)
        {
            DeadView(hero);
            return;
        }

        // Follow, at the height of the hero's head.
        if (Exists(ChaseTransform?.Entity))
        {
            var p = ChaseTransform.Position;
            Node.Position = p;
            Node.SetPositionY(p.Y + 1.7f);
        }

        // The hero turns to face the way the view faces.
        if (Exists(hero) && Exists(mainCamera))
        {
            var r = Quat.Lerp(hero.Node.Rotation, mainCamera.Node.Rotation, MathF.Min(50f * dt, 1f));
            hero.Node.SetEulerAnglesY(MathX.ToEuler(r).Y);
        }

        var input = InputProxy.Ins;
        bool aiming = Exists(hero) && hero.Aiming;
        if (Alive(CameraCenter))
        {
            LookPadOrbit(input, aiming, dt);
            var center = CameraCenter!;
            center.SetLocalEulerAnglesX(ClampLib(center.EulerAngles.X, -PitchUpLimit, PitchDownLimit));
            AimAngle(hero);
        }

        EaseFieldOfView(dt);

        var boom = CameraOffset.Ins;
        boom?.SetDefaultPos();

        if (Alive(CameraCenter))
        {
            SwipeOrbit(input?.useInput);
            SwipeOrbit(input?.ThrowInput);
        }

        AvoidWalls(hero, boom);

        if (Alive(CameraCenter))
        {
            var center = CameraCenter!;
            center.SetLocalEulerAnglesY(0f);
            center.SetLocalEulerAnglesZ(0f);
        }
    }

    static bool Alive(Node? n) => n is not null && Exists(n.Entity);

    /// <summary>After death the view rises over the ragdoll and keeps looking at it.</summary>
    void DeadView(OrvikController hero)
    {
        var rag = hero.RagRoot_M;
        if (!Exists(rag?.Entity)) return;
        var p = rag.Position;
        if (Exists(Subcamera?.Entity)) Subcamera.LookAt(p);
        Node.Position = p;
        Node.SetPositionY(p.Y + 2.5f);
    }

    void LookPadOrbit(InputProxy? input, bool aiming, float dt)
    {
        var pad = input?.rotateInput;
        if (!Exists(pad)) return;
        var d = pad.currentDir;
        if (d == Vec3.Zero) return;
        float x = d.X, z = d.Z;
        if (aiming)
        {
            // Aiming turns at a fifth of the speed and ignores small deflections.
            x = 0.2f * d.X;
            if (x > -0.05f && x < 0.05f) x = 0f;
            z = 0.2f * d.Z;
            if (z > -0.05f && z < 0.05f) z = 0f;
        }
        Node.Rotation *= MathX.AngleAxis(x * dt * OrbitRate, MathX.Up);
        CameraCenter!.Rotation *= MathX.AngleAxis(z * dt * -OrbitRate, MathX.Right);
    }

    void SwipeOrbit(UseInput? pad)
    {
        if (!Exists(pad)) return;
        float x = pad.offSet.X, z = pad.offSet.Z;
        pad.offSet = Vec3.Zero;
        Node.Rotation *= MathX.AngleAxis(SwipeDegrees * x, MathX.Up);
        CameraCenter!.Rotation *= MathX.AngleAxis(-SwipeDegrees * z, MathX.Right);
    }

    /// <summary>The aim pitch for the hero's arms: level gives 10, looking 30 degrees down -20, 30 up 40.</summary>
    void AimAngle(OrvikController? hero)
    {
        if (!Exists(hero) || !Exists(hero.Anim)) return;
        float x = CameraCenter!.EulerAngles.X;
        float v = (x <= 90f ? -x : 360f - x) + 10f;
        hero.Anim.SetFloat("Aim_Angle", v);
    }

    void EaseFieldOfView(float dt)
    {
        var cam = LerpCamera.Ins?.thisCamera;
        if (!Exists(cam)) return;
        var f = MyLib.LerpEx(cam.FieldOfView, targetFOV, 10f * dt);
        if (f is { } value) cam.FieldOfView = value;
    }

    /// <summary>How far the view keeps from what it is pulled in front of (the view's near plane is 0.2 away).</summary>
    public const float Clearance = 0.3f;

    /// <summary>
    /// A wall between the hero's chest and the boom end pulls the boom end in front of the wall. Tree tops
    /// (triggers on the wall layer) and the ground count as walls here: the view never ends inside them.
    /// Riding a scooter or the truck the view follows its own rules (<see cref="RideView"/>).
    /// </summary>
    void AvoidWalls(OrvikController? hero, CameraOffset? boom)
    {
        if (!Exists(hero) || !Exists(boom)) return;
        // The view looks the way the pitch node does unless the riding view turns it this frame.
        if (Alive(Subcamera)) Subcamera!.LocalRotation = Quat.Identity;
        var ridden = Exists(hero!.currentVehicle) ? hero.currentVehicle : null;
        if (ridden is not null && Exists(ridden.carController) && Alive(CameraCenter))
        {
            RideView(ridden!, boom!);
            return;
        }
        // While he flies his node waits on the ground where he boarded: look from what the rig follows instead.
        var from = ridden is not null && !Exists(ridden.carController) && Alive(ChaseTransform)
            ? ChaseTransform!.Position : hero.Node.Position;
        var end = boom!.Node.Position;
        var at = KeepClear(from + new Vec3(0f, 1f, 0f), end);
        if (at != end) boom.SetWallPos(at);
    }

    /// <summary>The nearest the riding view comes to the point it orbits, where the rider still shows whole.</summary>
    public const float MinRideBoom = 2.5f;
    /// <summary>The steepest the riding view looks down when it swings up over what stands behind the vehicle.</summary>
    public const float RideTopPitch = 70f;
    /// <summary>
    /// The turns (yaw, and pitch added to the player's and the slope's) the riding view tries in turn until one
    /// keeps the boom long enough: first his own, then swung up over a trunk, a rock or rising ground, then a
    /// little lower, then to either side of a trunk or a tree top right behind, then low under the tree
    /// tops looking up at the rider, and last from his side (backed up against a trunk).
    /// </summary>
    static readonly (float Yaw, float Pitch)[] RideTries =
    {
        (0f, 0f), (0f, 12f), (0f, 24f), (0f, 36f), (0f, 48f), (0f, -10f),
        (25f, 12f), (-25f, 12f), (50f, 12f), (-50f, 12f), (75f, 24f), (-75f, 24f),
        (0f, -20f), (0f, -30f), (30f, -20f), (-30f, -20f), (60f, -20f), (-60f, -20f),
        (100f, 12f), (-100f, 12f), (100f, -20f), (-100f, -20f),
    };
    /// <summary>Slopes gentler than this (in degrees) leave the riding view's pitch alone.</summary>
    const float SlopeDeadZone = 3f;

    /// <summary>
    /// The riding view, as a vehicle camera is: the boom keeps its pitch relative to the slope the vehicle
    /// stands on (so rising ground behind does not pull the view into the rider), a trunk, a rock or the
    /// ground pulls the boom in but never nearer than <see cref="MinRideBoom"/>; where that would not do, the
    /// boom swings up over it, or round it. Tree tops do not pull the boom in (a bough between the view and the
    /// rider is seen through as a player expects): the view only steps in out of a tree top it would end
    /// inside, and does not look through a tree top's thick middle. It looks along the boom's turn, so the
    /// rider stays in frame whichever turn was taken. Only where no turn leaves room does it rise over the
    /// vehicle and look down ahead over it.
    /// </summary>
    void RideView(Vehicle v, CameraOffset boom)
    {
        var focus = Node.Position;
        var end = boom.Node.Position;
        float own = CameraCenter!.EulerAngles.X;
        if (own > 180f) own -= 360f;
        float tilt = SlopeTilt(v, end - focus);

        // First clear of every tree top; then, where the rider brushes a tree top himself, clear of all but the
        // rim of that one (the view stays by the boughs behind him rather than leaving him).
        if (TryRideBoom(v, boom, focus, own + tilt, own, spareRiders: false)
            || (BrushesCrown(focus) && TryRideBoom(v, boom, focus, own + tilt, own, spareRiders: true))) return;

        // Hemmed in on every side (a rock face and tree tops all round): the view rises over the vehicle, as
        // high as a tree top over it lets it, and looks down ahead over the rider.
        var high = OverVehicleClear(v);
        var over = ClearAlong(high, end);
        if (v.OverPlan(over, Clearance, Clearance)) over = high;
        boom.SetWallPos(over);
        var ahead = Node.Forward;
        ahead.Y = 0f;
        if (ahead.LengthSquared() > 1e-6f && Alive(Subcamera))
            Subcamera!.LookAt(v.OverTop(0f) + Vec3.Normalize(ahead) * 3f);
    }

    /// <summary>
    /// Tries the turns of <see cref="RideTries"/> from <paramref name="pitch"/> and places the boom at
    /// the first that keeps it at least <see cref="MinRideBoom"/> long; false when none does.
    /// </summary>
    bool TryRideBoom(Vehicle v, CameraOffset boom, Vec3 focus, float pitch, float own, bool spareRiders)
    {
        var end = boom.Node.Position;
        foreach (var (yaw, add) in RideTries)
        {
            float p = Math.Clamp(pitch + add, -PitchUpLimit, RideTopPitch);
            var turn = Node.Rotation * MathX.Euler(p, yaw, 0f);
            var want = focus + turn.Rotate(boom.LocalDefaultPos);
            if (!ClearBoom(focus, want, spareRiders, out var at) || v.OverPlan(at, Clearance, 0f)) continue;
            if (yaw == 0f && p == own && Vec3.DistanceSquared(at, end) < 1e-6f) return true; // in the open the boom is left as it is
            boom.SetWallPos(at);
            if (Alive(Subcamera)) Subcamera!.Rotation = turn;
            return true;
        }
        return false;
    }

    /// <summary>
    /// How many degrees the ground the vehicle stands on rises from it along the boom (<paramref name="along"/>,
    /// towards the view); none on nearly level ground.
    /// </summary>
    static float SlopeTilt(Vehicle v, Vec3 along)
    {
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f) return 0f;
        along = Vec3.Normalize(along);
        var n = v.Node.Up;
        if (n.Y < 0.3f) return 0f; // tipped over: no slope to follow
        float rise = -(n.X * along.X + n.Z * along.Z) / n.Y;
        float tilt = MathX.Rad2Deg * MathF.Atan(rise);
        return MathF.Abs(tilt) < SlopeDeadZone ? 0f : tilt;
    }

    /// <summary>
    /// The farthest point <paramref name="at"/> from <paramref name="focus"/> towards <paramref name="want"/>
    /// in front of the first wall, rock, trunk or the ground, stepped back in out of a tree top it would end
    /// inside (but for the rim of one round <paramref name="focus"/> too when <paramref name="spareRiders"/>);
    /// false when that is nearer than <see cref="MinRideBoom"/>.
    /// </summary>
    bool ClearBoom(Vec3 focus, Vec3 want, bool spareRiders, out Vec3 at)
    {
        at = want;
        var along = want - focus;
        float length = along.Length();
        if (length < MinRideBoom) return false;
        var dir = along / length;
        float reach = Physics.SphereCast(focus, Clearance, dir, out var hit, length, ViewBlockers, QueryTriggers.Ignore)
            ? hit.Distance : length;
        var spare = spareRiders ? focus : (Vec3?)null;
        for (; reach >= MinRideBoom; reach -= ClearStep)
        {
            if (Blocked(focus + dir * reach, spare)) continue;
            if (reach < length) at = focus + dir * reach;
            return !ThroughCrownCore(focus, at);
        }
        return false;
    }

    /// <summary>
    /// The middle share of a tree top's ball the view does not look through at the rider: there the boughs
    /// are thick (nearer its rim they are thin, and the rider shows between them).
    /// </summary>
    const float CrownCore = 0.6f;

    /// <summary>Whether the line from <paramref name="a"/> to <paramref name="b"/> passes through the thick middle of a tree top.</summary>
    bool ThroughCrownCore(Vec3 a, Vec3 b)
    {
        overlaps.Clear();
        var middle = 0.5f * (a + b);
        Physics.OverlapSphere(middle, 0.5f * Vec3.Distance(a, b), overlaps, ViewBlockers, QueryTriggers.Collide);
        bool through = false;
        foreach (var c in overlaps)
        {
            if (!c.IsTrigger) continue;
            var ball = c.Bounds;
            float r = CrownCore * MathF.Min(ball.Extents.X, MathF.Min(ball.Extents.Y, ball.Extents.Z));
            if (Vec3.DistanceSquared(ball.Center, NearestOnSegment(a, b, ball.Center)) < r * r) { through = true; break; }
        }
        overlaps.Clear();
        return through;
    }

    static Vec3 NearestOnSegment(Vec3 a, Vec3 b, Vec3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return a;
        return a + ab * Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>The boom end <paramref name="end"/>, or the point in front of the first wall, tree top or ground between it and <paramref name="origin"/>.</summary>
    static Vec3 KeepClear(Vec3 origin, Vec3 end)
    {
        var along = end - origin;
        float length = along.Length();
        if (length < 1e-5f) return end;
        var dir = along / length;
        return Physics.SphereCast(origin, Clearance, dir, out var hit, length, ViewBlockers, QueryTriggers.Collide)
            ? origin + dir * hit.Distance : end;
    }

    /// <summary>Steps along the way from <paramref name="origin"/> to <paramref name="end"/> at which the view is tested.</summary>
    const float ClearStep = 0.25f;

    /// <summary>
    /// The farthest point from <paramref name="origin"/> towards <paramref name="end"/> before the view would
    /// be in a wall, a tree top or the ground, tested step by step (a cast begun inside a tree top does not see
    /// it); <paramref name="origin"/> itself when the first step is in one.
    /// </summary>
    Vec3 ClearAlong(Vec3 origin, Vec3 end)
    {
        var along = end - origin;
        float length = along.Length();
        if (length < 1e-5f) return origin;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / ClearStep));
        var last = origin;
        for (int i = 1; i <= steps; i++)
        {
            var p = origin + along * ((float)i / steps);
            if (Blocked(p)) return last;
            last = p;
        }
        return KeepClear(origin, end);
    }

    /// <summary>How high over a ridden vehicle and its rider the view rises when walls pull it in over them.</summary>
    public const float OverVehicle = 1.2f;
    /// <summary>Steps in which the rise comes down to just over the rider, and moves forward over him, when a tree top hangs over him.</summary>
    const int RiseSteps = 4, AheadSteps = 4;
    const float AheadStep = 0.5f;

    /// <summary>
    /// The highest place over the vehicle, up to <see cref="OverVehicle"/> over it and its rider, that no tree
    /// top, wall or ground is in; when one hangs over its middle, further forward over it. Just over the rider
    /// when there is none.
    /// </summary>
    Vec3 OverVehicleClear(Vehicle v)
    {
        for (int a = 0; a <= AheadSteps; a++)
            for (int i = 0; i <= RiseSteps; i++)
            {
                var p = v.OverTop(OverVehicle + (Clearance - OverVehicle) * i / RiseSteps, a * AheadStep);
                if (!Blocked(p)) return p;
            }
        return v.OverTop(Clearance);
    }

    readonly List<Collider> overlaps = new();

    /// <summary>
    /// Whether the view at <paramref name="p"/> would be in a wall, a tree top or the ground; a tree top that
    /// holds <paramref name="spareAround"/> too does not count where the view is no deeper in it than that.
    /// </summary>
    bool Blocked(Vec3 p, Vec3? spareAround = null)
    {
        overlaps.Clear();
        Physics.OverlapSphere(p, Clearance, overlaps, ViewBlockers, QueryTriggers.Collide);
        bool any = false;
        foreach (var c in overlaps)
        {
            if (spareAround is { } s && c.IsTrigger && NoDeeper(c.Bounds, p, s)) continue;
            any = true;
            break;
        }
        overlaps.Clear();
        return any;
    }

    /// <summary>
    /// The outer part of a tree top's ball, as a share of its radius, that is mostly air round the tips of the
    /// boughs: a rider there is brushing the tree rather than under it.
    /// </summary>
    const float CrownRim = 0.1f;

    /// <summary>Whether <paramref name="p"/> lies in the rim (<see cref="CrownRim"/>) of a tree top's ball.</summary>
    bool BrushesCrown(Vec3 p)
    {
        overlaps.Clear();
        Physics.OverlapSphere(p, 0.01f, overlaps, ViewBlockers, QueryTriggers.Collide);
        bool any = false;
        foreach (var c in overlaps)
            if (c.IsTrigger && NoDeeper(c.Bounds, p, p)) { any = true; break; }
        overlaps.Clear();
        return any;
    }

    /// <summary>
    /// Whether <paramref name="rider"/> lies in the rim (<see cref="CrownRim"/>) of the ball a tree top's bounds
    /// are drawn round, and <paramref name="p"/> no nearer its middle than he is.
    /// </summary>
    static bool NoDeeper(Bounds b, Vec3 p, Vec3 rider)
    {
        float r = MathF.Min(b.Extents.X, MathF.Min(b.Extents.Y, b.Extents.Z));
        float his = Vec3.DistanceSquared(b.Center, rider), inner = r * (1f - CrownRim);
        return his < r * r && his >= inner * inner && Vec3.DistanceSquared(b.Center, p) >= his;
    }

    /// <summary>What the view keeps out of: walls, rocks and trees, and the ground.</summary>
    public const int ViewBlockers = (1 << Layers.Wall) | (1 << Layers.Default);

    /// <summary>Starts a half turn of the view unless one is running.</summary>
    public void Turn()
    {
        if (Turning) return;
        Turning = true;
        var target = Node.Rotation * MathX.AngleAxis(180f, MathX.Up);
        StartSequence(TurnSequence(target));
    }

    /// <summary>Eases the yaw towards the half-turned heading for at most 0.4 s; no final snap.</summary>
    IEnumerator TurnSequence(Quat target)
    {
        float budget = 0.4f;
        float targetYaw = MathX.ToEuler(target).Y;
        while (true)
        {
            float dt = Time.Delta;
            budget -= dt;
            if (budget < 0f) break;
            var r = Quat.Lerp(Node.Rotation, target, MathF.Min(10f * dt, 1f));
            Node.SetEulerAnglesY(MathX.ToEuler(r).Y);
            if (MathF.Abs(Node.EulerAngles.Y - targetYaw) < 1f) break;
            yield return null;
        }
        Turning = false;
    }

    public void SetFOV(float fov) => targetFOV = fov;

    public void SetChaseTransform(Node t) => ChaseTransform = t;

    /// <summary>Clamps an angle in degrees (0..360) to [min, max] about 0 and returns it in 0..360.</summary>
    public static float ClampLib(float current_angle, float limit_min, float limit_max)
    {
        float a = current_angle;
        if (a > 180f) a -= 360f;
        float lo = a + DeltaAngle(a, limit_min);
        float hi = a + DeltaAngle(a, limit_max);
        float r = a < lo ? lo : a > hi ? hi : a;
        if (r < 0f) r += 360f;
        return r;
    }

    /// <summary>The shortest signed angle from <paramref name="p"/> to <paramref name="q"/>, in (-180, 180].</summary>
    static float DeltaAngle(float p, float q)
    {
        float d = MathX.Repeat(q - p, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
}

/// <summary>The boom end of the camera rig: its default place, or in front of a wall.</summary>
public sealed class CameraOffset : SingletonComponent<CameraOffset>
{
    public Vec3 LocalDefaultPos;

    public override void Setup() => LocalDefaultPos = Node.LocalPosition;

    public void SetDefaultPos() => Node.LocalPosition = LocalDefaultPos;

    public void SetWallPos(Vec3 pos) => Node.Position = pos;

    public void SetOffcetPos(float x, float y, float z) => Node.LocalPosition = LocalDefaultPos + new Vec3(x, y, z);
}

/// <summary>The view camera: eases towards the rig's view-taking camera every frame.</summary>
public sealed class LerpCamera : SingletonComponent<LerpCamera>
{
    public Camera? thisCamera;
    public Camera? SubCamera;

    public override void Setup() => thisCamera = GetComponent<Camera>();

    public override void FrameUpdate()
    {
        if (!Exists(SubCamera)) return;
        float k = MathF.Min(10f * Time.Delta, 1f);
        var target = SubCamera.Node;
        var pos = Node.Position;
        // Pulled in front of a wall or a tree, the view comes in at once rather than easing in through it;
        // going back out it eases.
        if (CameraScript.Ins is { } rig && Exists(rig))
        {
            var centre = rig.Node.Position;
            float want = Vec3.Distance(target.Position, centre), now = Vec3.Distance(pos, centre);
            if (now > want + 0.05f && now > 1e-4f) pos = centre + (pos - centre) * (want / now);
        }
        Node.Position = MathX.Lerp(pos, target.Position, k);
        Node.Rotation = Quat.Lerp(Node.Rotation, target.Rotation, k);
    }
}

/// <summary>Screenshot settings kept in the scene (the desktop host takes the shots).</summary>
public sealed class TakeShot : Component
{
    public Camera? camera;
    public int maxScale = 2048;
    public bool Show = true;
}
