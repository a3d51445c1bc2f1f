using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The rocket launcher: one rocket a second along the aiming line. The rocket is turned towards what the
/// view centre shows and then drives itself.
/// </summary>
public sealed class RocketLauncher : Firearm
{
    public UpdateInterval2 FireInterval = new(1f);
    public Template? rk;

    public RocketLauncher() : base("ロケットランチャー", useDurability: 30f, usePower: 30f) { }

    protected override bool AimingLine => true;

    public override void OnAim()
    {
        FireInterval.elapsed = 1f;
        base.OnAim();
    }

    public override void OnFire() => FiringCycle.PressSingle(this, FireInterval);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        FiringCycle.SingleShot(this, 0.05f);
        Launch();
    }

    /// <summary>A new rocket at the muzzle, turned towards the first creature or wall on the view's line, or the far point.</summary>
    public RocketAmmo? Launch()
    {
        if (rk is null) return null;
        var muzzle = FiringCycle.Muzzle(this);
        var from = muzzle.Position;
        var rocket = Engine.Current!.Instantiate(rk, from, muzzle.Rotation);
        var target = FiringCycle.ViewTarget(from, muzzle.Forward);
        var dir = target - from;
        if (dir.LengthSquared() < 1e-10f) return rocket.GetComponent<RocketAmmo>();
        var aim = Physics.Raycast(from, Vec3.Normalize(dir), out var hit, FiringCycle.FarDistance, FiringCycle.ShotMask) ? hit.Point : target;
        var towards = aim - from;
        if (towards.LengthSquared() > 1e-10f) rocket.Node.Rotation = MathX.LookRotation(Vec3.Normalize(towards), MathX.Up);
        return rocket.GetComponent<RocketAmmo>();
    }
}

/// <summary>A rocket: it drives itself forward every frame and goes off on the first thing it touches.</summary>
public sealed class RocketAmmo : Arm
{
    /// <summary>The motor's acceleration along the rocket's nose, whatever its mass.</summary>
    public const float Thrust = 20f;

    public Entity? ex;

    public override void Setup() => FiringCycle.SetUp(this, "ロケット弾", UIType.ThrowArm, useDurability: 1f, usePower: 20f);

    public override void FrameUpdate()
    {
        if (!Initialized) return;
        base.FrameUpdate();
        if (Exists(rigid)) rigid.AddForce(Node.Forward * Thrust, ForceMode.Acceleration);
    }

    /// <summary>Any touch sets it off, where the two meet (a fast rocket is caught a little before it arrives).</summary>
    public override void OnContact(Contact contact)
    {
        Node.Position = contact.Point;
        Bomb();
    }

    public void Bomb() => Blast.Go(this, ex, 100f, destroyExplosion: false);
}

/// <summary>
/// The grenade launcher: one grenade a second, lobbed along the view; while aimed, dots show where a
/// launched grenade would fly.
/// </summary>
public sealed class GrenadeLauncher : Firearm
{
    /// <summary>Markers of the preview, and the flight time between two of them.</summary>
    public const int Markers = 10;
    public const float MarkerStep = 0.15f;

    public UpdateInterval2 FireInterval = new(1f);
    public Template? gr;
    public Template? Trajectory;
    public Template? TrajectoriesLine;
    public List<Entity> Trajectories = new();
    Entity? TrajectoriesLineObj;
    LineRenderer? line;

    /// <summary>The preview's line, or none.</summary>
    public LineRenderer? PreviewLine => Exists(TrajectoriesLineObj) ? line : null;

    public GrenadeLauncher() : base("グレネードランチャー", useDurability: 20f, usePower: 30f) { }

    public override void Setup()
    {
        base.Setup();
        Trajectory ??= Resources.LoadTemplate(TemplatePaths.Trajectory);
        TrajectoriesLine ??= Resources.LoadTemplate(TemplatePaths.TrajectoriesLine);
    }

    public override void OnAim()
    {
        ClearTrajectories();
        base.OnAim();
    }

    public override void HoldingAim() => ThrowingFromUpdate();

    public override void OffAim()
    {
        ClearTrajectories();
        base.OffAim();
    }

    public override void OnFire() => FiringCycle.PressSingle(this, FireInterval);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        FiringCycle.SingleShot(this, 0.05f);
        Launch();
    }

    public override void OffFire()
    {
        ClearTrajectories();
        base.OffFire();
    }

    /// <summary>A new grenade at the muzzle, set up at once, its fuse burning, pushed along the view.</summary>
    public Grenade? Launch()
    {
        if (gr is null) return null;
        var e = Engine.Current!.Instantiate(gr, GetThrowLaunchPos(), Quat.Identity);
        var grenade = e.GetComponent<Grenade>();
        if (grenade is null) return null;
        grenade.Setup();
        var world = World.Ins;
        e.Node.SetParent(Exists(world) ? world.Node : null, true);
        grenade.Threw();
        if (Exists(grenade.rigid)) grenade.rigid.AddForce(GetForce(), ForceMode.Force);
        return grenade;
    }

    /// <summary>The muzzle.</summary>
    public Vec3 GetThrowLaunchPos() => FiringCycle.Muzzle(this).Position;

    /// <summary>The view's forward axis tilted up by half a unit, times 400.</summary>
    public Vec3 GetForce()
    {
        var lerp = LerpCamera.Ins;
        var f = Exists(lerp) ? lerp.Node.Forward : Node.Forward;
        return new Vec3(f.X, f.Y + 0.5f, f.Z) * 400f;
    }

    /// <summary>Removes the preview's markers and line.</summary>
    public void ClearTrajectories()
    {
        foreach (var m in Trajectories)
            if (Exists(m)) Destroy(m);
        if (Exists(TrajectoriesLineObj)) Destroy(TrajectoriesLineObj);
        TrajectoriesLineObj = null;
        line = null;
        Trajectories = new List<Entity>();
    }

    /// <summary>The preview: ten markers and a line where a launched grenade of mass 1 would be at 0, 0.15, ... 1.35 s.</summary>
    public void ThrowingFromUpdate()
    {
        if (Trajectories.Count <= Markers - 1)
        {
            ClearTrajectories();
            var list = new List<Entity>(Markers);
            if (Trajectory is not null)
                for (int i = 0; i < Markers; i++) list.Add(Engine.Current!.Instantiate(Trajectory));
            Trajectories = list;
        }
        if (!Exists(TrajectoriesLineObj) && TrajectoriesLine is not null)
        {
            TrajectoriesLineObj = Engine.Current!.Instantiate(TrajectoriesLine);
            line = TrajectoriesLineObj.GetComponentInChildren<LineRenderer>();
        }
        var s = GetThrowLaunchPos();
        var f = GetForce();
        if (Exists(line)) line.PositionCount = Trajectories.Count;
        var g = Physics.Gravity;
        for (int i = 0; i < Trajectories.Count; i++)
        {
            var p = TrajectoryCalculate.Force(s, f, 1f, g, 1f, i * MarkerStep);
            if (Exists(Trajectories[i])) Trajectories[i].Node.Position = p;
            if (Exists(line)) line.SetPosition(i, p);
        }
    }
}
