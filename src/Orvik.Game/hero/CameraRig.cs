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
    /// Riding a scooter or the truck, the view also keeps out of the vehicle and its rider: where the boom
    /// end, or the wall it was pulled in front of, lies over them, the view rises to look over them instead.
    /// </summary>
    void AvoidWalls(OrvikController? hero, CameraOffset? boom)
    {
        if (!Exists(hero) || !Exists(boom)) return;
        var ridden = Exists(hero!.currentVehicle) ? hero.currentVehicle : null;
        // While he flies his node waits on the ground where he boarded: look from what the rig follows instead.
        var from = ridden is not null && !Exists(ridden.carController) && Alive(ChaseTransform)
            ? ChaseTransform!.Position : hero.Node.Position;
        var end = boom!.Node.Position;
        var at = KeepClear(from + new Vec3(0f, 1f, 0f), end);
        if (ridden is not null && Exists(ridden.carController)
            && (ridden.OverPlan(at, Clearance, OverVehicle) || Blocked(at)))
        {
            // Pulled in over the vehicle (a tree or a rock close behind it), or into a tree top its cast began
            // in: the view rises to look over the vehicle, as high as a tree top over it lets it, and goes back
            // towards the boom end as far as nothing is in the way.
            var high = OverVehicleClear(ridden);
            at = ClearAlong(high, end);
            if (ridden.OverPlan(at, Clearance, Clearance)) at = high;
        }
        if (at != end) boom.SetWallPos(at);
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

    /// <summary>Whether the view at <paramref name="p"/> would be in a wall, a tree top or the ground.</summary>
    bool Blocked(Vec3 p)
    {
        overlaps.Clear();
        bool any = Physics.OverlapSphere(p, Clearance, overlaps, ViewBlockers, QueryTriggers.Collide) > 0;
        overlaps.Clear();
        return any;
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
