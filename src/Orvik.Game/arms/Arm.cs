using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The control layout the player needs for what the hero holds or rides.</summary>
public enum UIType
{
    NoArm = 0,
    ThrowArm = 1,
    AttackArm = 2,
    FireArm = 3,
    NoAimFireArm = 4,
    Sniper = 5,
    Car = 6,
    AirPlane = 7,
}

/// <summary>Base of every item the hero can hold: melee weapons, firearms, launchers, throwables, bodies.</summary>
public class Arm : Thing
{
    public AudioSource? audioSource;
    public ParticleEmitter? ps;
    public UIType uiType;
    public Node? LeftIKTransform;
    public MeshRenderer? mr;
    /// <summary>The mesh slot of the item (its renderer's mesh holder).</summary>
    public MeshRenderer? mf;
    public Node? RigntHandPoint;
    public Node? AttackPoint;
    public Body? rigid;
    public Collider? col;
    public float AttackPower { get; set; } = 10f;
    public float UsePower { get; set; } = 20f;
    public float AttackDurability { get; set; } = 10f;
    public float UseDurability { get; set; } = 1f;
    public bool ArmInitialized;

    public override void Setup() { }
    public void ArmInitialize() { }
    public override void FrameUpdate() { }
    public override void TapTakeImg() { }
    public virtual void OnAttack() { }
    public virtual void HoldingAttack() { }
    public virtual void HitEvent() { }
    public virtual void OffAttack() { }
    public virtual void OnFire() { }
    public virtual void HoldingFire() { }
    public virtual void OffFire() { }
    public virtual void OnAim() { }
    public virtual void HoldingAim() { }
    public virtual void OffAim() { }
    public virtual void Threw() { }
    public virtual void LetGo() { }
    public override void OnContact(Contact contact) { }
    public void ShowMesh() { }
    public void HideMesh() { }
}

/// <summary>Makes a separate collider count as part of an item for impact damage.</summary>
public sealed class CollisionProxy : Component
{
    public Arm? arm;
    public override void OnContact(Contact contact) { }
}
