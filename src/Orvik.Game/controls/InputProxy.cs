using Orvik.Game.Arms;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// What game logic reads of the controls: the four pads, a flag per held button, the two pedals, and the
/// handlers the on-screen buttons call on press and release. The handlers also start the held item's
/// action at once.
/// </summary>
public sealed class InputProxy : SingletonComponent<InputProxy>
{
    public MoveInput? moveInput;
    public RotateInput? rotateInput;
    public UseInput? useInput;
    public UseInput? ThrowInput;
    /// <summary>The aeroplane's throttle; no control sets it, <see cref="Clear"/> resets it.</summary>
    public bool Throttle;
    public bool HoldingAttack, HoldingAim, HoldingThrow, HoldingAccel, HoldingBrake, HoldingStop, HoldingFire;
    /// <summary>The accelerator pedal in [0, 1].</summary>
    public float AccelValue;
    /// <summary>The foot brake in [-1, 0]; negative brakes.</summary>
    public float BrakelValue;

    /// <summary>The T component of <paramref name="go"/>, or else of its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(Entity? go) where T : class => Exists(go) ? go.GetComponentInParent<T>() : null;

    /// <summary>The item in the hand, or none (a destroyed item counts as none).</summary>
    static Arm? HeldArm
    {
        get
        {
            var hand = ArmManager.Ins;
            return hand is not null && Exists(hand.currentArm) ? hand.currentArm : null;
        }
    }

    static AnimController? HeroAnim
    {
        get
        {
            var hero = OrvikController.Ins;
            return hero is not null && Exists(hero.Anim) ? hero.Anim : null;
        }
    }

    public override void FrameUpdate()
    {
        float dt = Time.Delta;
        if (HoldingAim && HeldArm is { } aimArm) aimArm.HoldingAim();
        if (HoldingFire && HeldArm is { } fireArm) fireArm.HoldingFire();
        if (HoldingAttack)
        {
            if (HeldArm is { } attackArm) attackArm.HoldingAttack();
            else ArmManager.Ins?.HoldingAttack();
        }

        // The accelerator rises to 1 in a second of holding and falls back in a second after release.
        if (HoldingAccel) AccelValue = MathF.Min(AccelValue + dt, 1f);
        else AccelValue -= dt;
        if (AccelValue <= 0f) AccelValue = 0f;

        // The brake goes to -1 in a second of holding; releasing it ends braking at once.
        float v = BrakelValue - dt;
        BrakelValue = HoldingBrake ? MathF.Max(v, -1f) : MathF.Max(v, 0f);
    }

    public void OnAttack()
    {
        HoldingAttack = true;
        HoldingAim = false;
        HoldingThrow = false;
        var anim = HeroAnim;
        // Besides the held flag, every press asks for one strike of its own, kept until the strike starts, so
        // a quick tap or a press during another strike is never lost. An item too worn for a blow gets none.
        if (HeldArm is { } arm)
        {
            if (anim is not null)
            {
                anim.SetLayerWeight(anim.GetLayerIndex("Aim Layer"), 0f);
                anim.SetBool("Hit", true);
                if (arm.Durability >= arm.AttackDurability) anim.SetTrigger(HeroAnimation.HitPress);
            }
            arm.OnAttack();
        }
        else if (anim is not null)
        {
            anim.SetBool("Kick", true); // the hand's hit event carries out the kick
            anim.SetTrigger(HeroAnimation.KickPress);
        }
    }

    /// <summary>Attack released. A press not yet struck still strikes once.</summary>
    public void OffAttack()
    {
        HoldingAttack = false;
        var anim = HeroAnim;
        anim?.SetBool("Hit", false);
        anim?.SetBool("Kick", false);
    }

    public void OnFIre()
    {
        HoldingFire = true;
        HeldArm?.OnFire();
    }

    public void OffFIre()
    {
        HoldingFire = false;
        HeldArm?.OffFire();
    }

    public void OnAim()
    {
        HoldingAim = true;
        HeldArm?.OnAim();
    }

    public void OffAim()
    {
        HoldingAim = false;
        HeldArm?.OffAim();
    }

    public void OnThrow()
    {
        HoldingThrow = true;
        ArmManager.Ins?.OnThrow();
        SniperMask.Ins?.SetShowOnlyD(false);
    }

    public void OffThrow()
    {
        HoldingThrow = false;
        ArmManager.Ins?.Throw();
        Clear();
    }

    public void OnAccel() => HoldingAccel = true;
    public void OffAccel() => HoldingAccel = false;
    public void OnBrake() => HoldingBrake = true;
    public void OffBrake() => HoldingBrake = false;

    public void OnStop()
    {
        var v = OrvikController.Ins?.currentVehicle;
        if (Exists(v) && Exists(v.rigid)) v.rigid.Velocity = Vec3.Zero;
        HoldingStop = true;
    }

    public void OffStop() => HoldingStop = false;

    public void Turn() => CameraScript.Ins?.Turn();

    public void GetOff() => OrvikController.Ins?.SetVehicle(null);

    /// <summary>Every button counts as released, the pedals return to rest, the view to normal and the aiming line hides.</summary>
    public void Clear()
    {
        Throttle = false;
        HoldingAttack = HoldingAim = HoldingThrow = HoldingAccel = HoldingBrake = HoldingStop = HoldingFire = false;
        AccelValue = 0f;
        BrakelValue = 0f;
        CameraScript.Ins?.SetFOV(60f);
        if (OrvikController.Ins is { } hero) hero.Aiming = false;
        AimingLine.Ins?.Hide();
    }
}
