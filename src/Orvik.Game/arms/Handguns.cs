using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// A gun that fires one shot along the aiming line per interval while the fire button is held, aiming with
/// the line shown and the view narrowed to 40.
/// </summary>
public abstract class SingleShotGun : Firearm
{
    public UpdateInterval2 FireInterval;

    protected SingleShotGun(string originName, float interval, float useDurability, float usePower)
        : base(originName, useDurability, usePower) => FireInterval = new(interval);

    protected override bool AimingLine => true;

    public override void OnFire() => FiringCycle.PressSingle(this, FireInterval);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        FiringCycle.SingleShot(this, 0.1f);
        FiringCycle.RayShot(this, UsePower * FireInterval.interval, FiringCycle.FarDistance);
    }
}

/// <summary>A revolver: one heavy shot a second along the aiming line.</summary>
public sealed class PistolA : SingleShotGun
{
    public PistolA() : base("リボルバー", interval: 1f, useDurability: 10f, usePower: 40f) { }
}

/// <summary>A handgun: a light shot every half second along the aiming line.</summary>
public sealed class PistolB : SingleShotGun
{
    public PistolB() : base("ハンドガン", interval: 0.5f, useDurability: 5f, usePower: 10f) { }
}

/// <summary>
/// A shotgun: one blast a second that reaches 7 units along the view and spreads over a box 3 units wide
/// in front of the hero, and over another from his feet forwards, so that a creature at him is hit too.
/// Aiming zooms without the aiming line.
/// </summary>
public sealed class ShotGun : Firearm
{
    /// <summary>How far the shotgun's ray reaches.</summary>
    public const float RayLength = 7f;
    /// <summary>The spread box: its centre this far ahead of the hero, this long on every side.</summary>
    public const float SpreadAhead = 4f, SpreadSize = 3f;

    public UpdateInterval2 FireInterval = new(1f);

    public ShotGun() : base("ショットガン", useDurability: 5f, usePower: 10f) { }

    public override void OnFire() => FiringCycle.PressSingle(this, FireInterval);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        FiringCycle.Flash(this, 0.1f);
        ChangeDurability(-UseDurability);
        float damage = UsePower * FireInterval.interval;
        FiringCycle.RayShot(this, damage, RayLength);
        FiringCycle.DamageBoxes(SpreadBox(), NearBox(), damage);
    }

    /// <summary>The box the spread reaches: 3 long on every side, centred 4 units ahead of the hero.</summary>
    public static Bounds SpreadBox() => FiringCycle.AheadOfHero(SpreadAhead, SpreadSize);

    /// <summary>The spread next to the hero: 3 long on every side, centred 1.5 units ahead of him.</summary>
    public static Bounds NearBox() => FiringCycle.AheadOfHero(FiringCycle.NearAhead, SpreadSize);
}

/// <summary>An assault rifle: ten light shots a second while fire is held, its sound and muzzle fire running throughout.</summary>
public sealed class AssaultRifle : Firearm
{
    public UpdateInterval2 FireInterval = new(0.1f);

    public AssaultRifle() : base("アサルトライフル", useDurability: 2f, usePower: 40f) { }

    protected override bool AimingLine => true;
    protected override bool RunningSound => true;

    public override void OnFire() => FiringCycle.PressContinuous(this);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        ChangeDurability(-UseDurability);
        FiringCycle.RayShot(this, UsePower * FireInterval.interval, FiringCycle.FarDistance);
    }
}
