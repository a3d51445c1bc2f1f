using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// What every firing item shares: it is set up through the firing cycle with its name, cost and power on the
/// firearm layout; aiming narrows the view to <see cref="AimFov"/> (showing the aiming line when the item has
/// one) and letting go of aim opens it back to <see cref="ViewFov"/>; letting go of fire stops its muzzle
/// effect, and its running sound when it has one.
/// </summary>
public abstract class Firearm : Arm
{
    /// <summary>The view's field of view when not aiming.</summary>
    public const float ViewFov = 60f;

    readonly string originName;
    readonly float useDurability, usePower;

    protected Firearm(string originName, float useDurability, float usePower)
    {
        this.originName = originName;
        this.useDurability = useDurability;
        this.usePower = usePower;
    }

    /// <summary>The field of view while aimed.</summary>
    protected virtual float AimFov => 40f;

    /// <summary>Whether aiming shows the red aiming line from the muzzle.</summary>
    protected virtual bool AimingLine => false;

    /// <summary>Whether the item's sound runs while fire is held (and stops when it is let go).</summary>
    protected virtual bool RunningSound => false;

    public override void Setup() => FiringCycle.SetUp(this, originName, UIType.FireArm, useDurability, usePower);

    public override void OnAim()
    {
        if (AimingLine) FiringCycle.ShowLine(this);
        FiringCycle.SetAim(true, AimFov);
    }

    public override void OffAim()
    {
        if (AimingLine) FiringCycle.HideLine();
        FiringCycle.SetAim(false, ViewFov);
    }

    public override void OffFire()
    {
        if (RunningSound && Exists(audioSource)) audioSource.Stop();
        if (Exists(ps)) ps.Stop();
    }
}
