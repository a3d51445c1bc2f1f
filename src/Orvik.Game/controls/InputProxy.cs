using Orvik.Platform;

namespace Orvik.Game;

/// <summary>What game logic reads of the controls: the pads, the held buttons, the pedals, and their handlers.</summary>
public sealed class InputProxy : SingletonComponent<InputProxy>
{
    public MoveInput? moveInput;
    public RotateInput? rotateInput;
    public UseInput? useInput;
    public UseInput? ThrowInput;
    public bool Throttle;
    public bool HoldingAttack, HoldingAim, HoldingThrow, HoldingAccel, HoldingBrake, HoldingStop, HoldingFire;
    public float AccelValue;
    public float BrakelValue;

    public static T? FindInParents<T>(Entity? go) where T : class => go?.GetComponentInParent<T>();

    public override void FrameUpdate() { }
    public void OnAttack() { }
    public void OffAttack() { }
    public void OnFIre() { }
    public void OffFIre() { }
    public void OnAim() { }
    public void OffAim() { }
    public void OnThrow() { }
    public void OffThrow() { }
    public void OnAccel() { }
    public void OffAccel() { }
    public void OnBrake() { }
    public void OffBrake() { }
    public void OnStop() { }
    public void OffStop() { }
    public void Turn() { }
    public void GetOff() { }
    public void Clear() { }
}
