using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The sniper rifle: aiming raises the scope (a 7-degree view, the scope's own layout and its mask); a shot
/// hits whatever the centre of the screen shows up to 1000 units away for 100, and a trail streaks from the
/// rifle to the point hit.
/// </summary>
public sealed class SniperRifle : Firearm
{
    /// <summary>The scope's field of view.</summary>
    public const float ScopeFov = 7f;
    /// <summary>How far a shot reaches from the camera.</summary>
    public const float Reach = 1000f;
    /// <summary>Speed of the visible trail and how long it may fly.</summary>
    public const float TrailSpeed = 3000f, FlightTime = 1f;

    public UpdateInterval2 FireInterval = new(1f);
    public Template? Trail;
    public Node? TrailPoint;
    public bool Started;

    /// <summary>Trails flying now (for the look check and the benchmark).</summary>
    public int TrailsInFlight { get; private set; }

    public SniperRifle() : base("スナイパーライフル", useDurability: 20f, usePower: 100f) { }

    protected override float AimFov => ScopeFov;

    public override void Setup()
    {
        if (Started) return;
        base.Setup();
        Started = true;
    }

    public override void FrameUpdate()
    {
        MoveTrails();
        base.FrameUpdate();
    }

    public override void OnAim()
    {
        FireInterval.elapsed = 1f;
        base.OnAim();
        SetLayout(UIType.Sniper);
        var mask = SniperMask.Ins;
        if (Exists(mask)) mask.SetShow(true);
    }

    public override void OffAim()
    {
        base.OffAim();
        SetLayout(UIType.FireArm);
        var mask = SniperMask.Ins;
        if (Exists(mask)) mask.SetShow(false);
    }

    public override void OnFire() => FiringCycle.PressSingle(this, FireInterval);

    public override void HoldingFire()
    {
        if (Durability < UseDurability)
        {
            FiringCycle.ReleaseFire();
            return;
        }
        if (!FireInterval.IsTimeHasCome(Time.Delta)) return;
        FiringCycle.SingleShot(this, 0.1f);

        var lerp = LerpCamera.Ins;
        var cam = Exists(lerp) ? lerp.thisCamera : null;
        if (Exists(cam))
        {
            var screen = Engine.Current!.Screen;
            var ray = cam.ScreenPointToRay(new Vec2(screen.Width / 2, screen.Height / 2));
            FiringCycle.HitCreature(ray.Origin, ray.Direction, Reach, UsePower);
        }

        if (Trail is null) return;
        var from = TrailPoint is not null && Exists(TrailPoint.Entity) ? TrailPoint.Position : FiringCycle.Muzzle(this).Position;
        var end = from + Node.Forward * 2000f;
        if (Exists(lerp))
        {
            var n = lerp.Node;
            end = n.Position + n.Forward * 2000f;
            var dir = end - n.Position;
            if (Physics.Raycast(n.Position, Vec3.Normalize(dir), out var hit, Reach, FiringCycle.ShotMask)) end = hit.Point;
        }
        LaunchTrail(from, end);
    }

    public override void OffFire() { }

    /// <summary>
    /// Sends a trail from <paramref name="from"/> towards <paramref name="end"/>: from the next frame it flies
    /// at 3000 units a second for at most a second, stops on the end once past it, and goes 2 s later. Spent
    /// trails are kept hidden and sent again, so a steady fire makes nothing new.
    /// </summary>
    public Entity? LaunchTrail(Vec3 from, Vec3 end)
    {
        if (Trail is null) return null;
        Entity? t = null;
        while (t is null && spentTrails.Count > 0)
        {
            // A spent trail may have gone with the world it was left in.
            var spent = spentTrails[^1];
            spentTrails.RemoveAt(spentTrails.Count - 1);
            if (Exists(spent)) t = spent;
        }
        if (t is not null)
        {
            t.Node.SetPositionAndRotation(from, Quat.Identity);
            t.GetComponent<LineTrail>()?.Clear();
            t.SetActive(true);
        }
        else
        {
            var world = World.Ins;
            t = Engine.Current!.Instantiate(Trail, from, Quat.Identity, Exists(world) ? world!.Node : null);
        }
        flights.Add(new TrailFlight { Trail = t, End = end, Leap = FlightTime, LaunchFrame = Time.FrameCount });
        TrailsInFlight++;
        return t;
    }

    /// <summary>A trail on its way: flying until it arrives, then left where it stopped until <see cref="GoneAt"/>.</summary>
    struct TrailFlight
    {
        public Entity Trail;
        public Vec3 End;
        public float Leap;
        public long LaunchFrame;
        public bool Started, Arrived;
        public float GoneAt;
    }

    readonly List<TrailFlight> flights = new();
    readonly List<Entity> spentTrails = new();

    void MoveTrails()
    {
        float dt = Time.Delta;
        for (int i = flights.Count - 1; i >= 0; i--)
        {
            var f = flights[i];
            var t = f.Trail;
            if (!Exists(t))
            {
                if (!f.Arrived) TrailsInFlight--;
                flights.RemoveAt(i);
                continue;
            }
            if (f.Arrived)
            {
                if (Time.Now >= f.GoneAt - 1e-4f)
                {
                    t.SetActive(false);
                    spentTrails.Add(t);
                    flights.RemoveAt(i);
                }
                continue;
            }
            if (Time.FrameCount <= f.LaunchFrame) continue;
            if (!f.Started)
            {
                // The frame after the shot: the trail turns to its end and starts off.
                f.Started = true;
                var towards = f.End - t.Node.Position;
                if (towards.LengthSquared() > 1e-10f) t.Node.Rotation = MathX.LookRotation(Vec3.Normalize(towards), MathX.Up);
                Fly(ref f, dt);
            }
            else Fly(ref f, dt);
            flights[i] = f;
        }
    }

    void Fly(ref TrailFlight f, float dt)
    {
        var t = f.Trail;
        f.Leap -= dt;
        t.Node.Position += t.Node.Forward * (TrailSpeed * dt);
        var lerp = LerpCamera.Ins;
        var eye = Exists(lerp) ? lerp.Node.Position : t.Node.Position;
        bool past = Vec3.Distance(eye, f.End) < Vec3.Distance(eye, t.Node.Position);
        if (past) t.Node.Position = f.End;
        if (past || f.Leap <= 0f)
        {
            f.Arrived = true;
            f.GoneAt = Time.Now + 2f;
            TrailsInFlight--;
        }
    }

    public override void OnDestroyed()
    {
        foreach (var f in flights) if (Exists(f.Trail)) Destroy(f.Trail);
        foreach (var t in spentTrails) if (Exists(t)) Destroy(t);
        flights.Clear();
        spentTrails.Clear();
        base.OnDestroyed();
    }

    static void SetLayout(UIType t)
    {
        var layout = InputUIManager.Ins;
        if (Exists(layout)) layout.ChangeUIType(t);
    }
}
