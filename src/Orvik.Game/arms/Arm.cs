using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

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
    /// <summary>Full size of the box a melee strike reaches.</summary>
    internal const float StrikeBoxSize = 1.5f;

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

    /// <summary>First-frame set-up; item classes set their names, powers and layout here.</summary>
    public override void Setup() => ArmInitialize();

    /// <summary>One-time set-up of the item part: its mesh renderer, the default powers and costs, then Thing's set-up.</summary>
    public void ArmInitialize()
    {
        if (ArmInitialized) return;
        mr = GetComponentInChildren<MeshRenderer>();
        mf = mr;
        AttackPower = 10f;
        UsePower = 20f;
        AttackDurability = 10f;
        UseDurability = 1f;
        ArmInitialized = true;
        Initialize();
    }

    /// <summary>Recovery and the fall guard, once the item is set up.</summary>
    public override void FrameUpdate()
    {
        if (ArmInitialized) base.FrameUpdate();
    }

    /// <summary>A tap on the label takes the item into the hand.</summary>
    public override void TapTakeImg()
    {
        var hand = ArmManager.Ins;
        if (Exists(hand)) hand.Take(this);
    }

    public virtual void OnAttack() { }

    /// <summary>Each frame the attack is held: an item too worn for another blow releases the attack, and the press waiting to strike goes too.</summary>
    public virtual void HoldingAttack()
    {
        if (Durability < AttackDurability)
        {
            var input = InputProxy.Ins;
            if (Exists(input)) input.OffAttack();
            var hero = OrvikController.Ins;
            if (Exists(hero) && Exists(hero.Anim)) hero.Anim.ResetTrigger(HeroAnimation.HitPress);
        }
    }

    /// <summary>
    /// The melee strike at the impact frame: every creature reached by a 1.5-unit box takes
    /// <see cref="AttackPower"/>; the item pays <see cref="AttackDurability"/> once if it reached any. In the
    /// hero's hand the box sits ahead of him at chest height, where the swing sweeps, however the item lies in
    /// his hand (one unit along the item's own axis would put it off to his side, or past a creature biting
    /// him); anywhere else it sits one unit along the item's own forward axis.
    /// </summary>
    public virtual void HitEvent()
    {
        var hand = ArmManager.Ins;
        var box = Exists(hand) && hand.Holds(this)
            ? hand.StrikeBox(ArmManager.StrikeAhead, ArmManager.StrikeHeight, StrikeBoxSize)
            : new Bounds(Node.Position + Node.Forward, new Vec3(StrikeBoxSize));
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        var reached = strikeReached;
        manager.GetRangedEnemysBounds(box, reached);
        for (int i = 0; i < reached.Count; i++)
            if (Exists(reached[i])) reached[i].GetDamage(AttackPower, false);
        if (reached.Count > 0) ChangeDurability(-AttackDurability);
        reached.Clear();
    }

    /// <summary>The creatures a strike reaches, kept from strike to strike.</summary>
    readonly List<Enemy> strikeReached = new();

    public virtual void OffAttack() { }
    public virtual void OnFire() { }
    public virtual void HoldingFire() { }
    public virtual void OffFire() { }
    public virtual void OnAim() { }
    public virtual void HoldingAim() { }
    public virtual void OffAim() { }
    public virtual void Threw() { }

    /// <summary>Back into the world: label shown, under the world node, a free body again, mesh shown, sound and effect stopped.</summary>
    public virtual void LetGo()
    {
        if (Exists(take)) take.Show = true;
        var world = World.Ins;
        Node.SetParent(Exists(world) ? world.Node : null, true);
        if (Exists(rigid)) rigid.IsKinematic = false;
        if (Exists(col)) col.Enabled = true;
        if (Exists(rigid)) rigid.Interpolate = true;
        if (Exists(audioSource)) audioSource.Stop();
        ShowMesh();
        if (Exists(ps)) ps.Stop();
    }

    /// <summary>A touch of the item's collider: impact damage on a creature struck fast enough.</summary>
    public override void OnContact(Contact contact) => Collision(contact);

    public void ShowMesh() => SetMeshShown(true);

    public void HideMesh() => SetMeshShown(false);

    void SetMeshShown(bool shown)
    {
        if (!Exists(mr)) mr = GetComponentInChildren<MeshRenderer>();
        if (!Exists(mr)) return;
        mr.Enabled = shown;
    }
}

/// <summary>Makes a separate collider count as part of an item for impact damage.</summary>
public sealed class CollisionProxy : Component
{
    public Arm? arm;

    public override void OnContact(Contact contact)
    {
        if (Exists(arm)) arm.Collision(contact);
    }
}
