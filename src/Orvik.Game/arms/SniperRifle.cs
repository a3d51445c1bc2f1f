using System.Collections;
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
        var world = World.Ins;
        var trail = Engine.Current!.Instantiate(Trail, from, Quat.Identity, Exists(world) ? world!.Node : null);
        var end = from + Node.Forward * 2000f;
        if (Exists(lerp))
        {
            var n = lerp.Node;
            end = n.Position + n.Forward * 2000f;
            var dir = end - n.Position;
            if (Physics.Raycast(n.Position, Vec3.Normalize(dir), out var hit, Reach, FiringCycle.ShotMask)) end = hit.Point;
        }
        StartSequence(TrailFlight(trail, end));
    }

    public override void OffFire() { }

    /// <summary>The trail flies at 3000 units a second towards the end point, stops on it once past, and goes 2 s later.</summary>
    public IEnumerator TrailFlight(Entity t, Vec3 end)
    {
        TrailsInFlight++;
        try
        {
            yield return null;
            float leap = FlightTime;
            if (!Exists(t)) yield break;
            var towards = end - t.Node.Position;
            if (towards.LengthSquared() > 1e-10f) t.Node.Rotation = MathX.LookRotation(Vec3.Normalize(towards), MathX.Up);
            while (leap > 0f)
            {
                if (!Exists(t)) yield break;
                leap -= Time.Delta;
                t.Node.Position += t.Node.Forward * (TrailSpeed * Time.Delta);
                var lerp = LerpCamera.Ins;
                var eye = Exists(lerp) ? lerp.Node.Position : t.Node.Position;
                if (Vec3.Distance(eye, end) < Vec3.Distance(eye, t.Node.Position))
                {
                    t.Node.Position = end;
                    break;
                }
                yield return null;
            }
            Destroy(t, 2f);
        }
        finally { TrailsInFlight--; }
    }

    static void SetLayout(UIType t)
    {
        var layout = InputUIManager.Ins;
        if (Exists(layout)) layout.ChangeUIType(t);
    }
}
