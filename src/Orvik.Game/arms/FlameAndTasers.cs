using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The flamethrower: while fire is held it burns every creature in a box in front of the hero ten times a
/// second, walls or not, and every creature in another from his feet forwards (one at him too). The flame is
/// only a picture of those boxes.
/// </summary>
public sealed class FlameThrower : Firearm
{
    /// <summary>The flame's box: its centre this far ahead of the hero, this long on every side.</summary>
    public const float BoxAhead = 4f, BoxSize = 3f;

    public UpdateInterval2 FireInterval = new(0.1f);

    public FlameThrower() : base("火炎放射器", useDurability: 2.5f, usePower: 40f) { }

    protected override float AimFov => 45f;
    protected override bool RunningSound => true;

    public override void OnFire() => FiringCycle.PressContinuous(this);

    public override void HoldingFire()
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        ChangeDurability(-UseDurability);
        FiringCycle.DamageBoxes(FlameBox(), NearBox(), UsePower * FireInterval.interval);
    }

    /// <summary>The box the flame reaches: 3 long on every side, centred 4 units ahead of the hero.</summary>
    public static Bounds FlameBox() => FiringCycle.AheadOfHero(BoxAhead, BoxSize);

    /// <summary>The flame next to the hero: 3 long on every side, centred 1.5 units ahead of him.</summary>
    public static Bounds NearBox() => FiringCycle.AheadOfHero(FiringCycle.NearAhead, BoxSize);
}

/// <summary>
/// The taser: while fire is held, ten times a second it shocks the creature nearest the point one unit ahead
/// of the hero, if that creature stands within 6 units of it, and three lightning bolts reach out to it.
/// </summary>
public class Taser : Firearm
{
    /// <summary>How far from the point ahead of the hero a creature can be shocked.</summary>
    public const float Reach = 6f;
    /// <summary>Heights above the struck creature's position where the three bolts end.</summary>
    public static readonly Vec3 End1 = new(0f, 0.45f, 0f), End2 = new(0f, 1f, 0f), End3 = new(0f, 0.65f, 0f);

    public Node? LightEndPos, LightEndPos2, LightEndPos3;
    public UpdateInterval2 FireInterval = new(0.1f);
    public Vec3 DefaultLocalLightEndPos;

    /// <summary>The creature the last tick struck, or none.</summary>
    public Enemy? LastStruck { get; private set; }

    public Taser() : base("電気ショッカー", useDurability: 1f, usePower: 50f) { }

    public override void Setup()
    {
        if (LightEndPos is not null) DefaultLocalLightEndPos = LightEndPos.LocalPosition;
        base.Setup();
    }

    public override void OnFire()
    {
        if (Durability < UseDurability) FiringCycle.ReleaseFire();
        else if (Exists(audioSource)) audioSource.Play();
    }

    public override void HoldingFire() => Shock(Reach);

    /// <summary>One step of the shock: a tick every 0.1 s strikes the nearest creature within <paramref name="reach"/>.</summary>
    protected void Shock(float reach)
    {
        if (!FiringCycle.Due(this, FireInterval)) return;
        ChangeDurability(-UseDurability);
        LastStruck = null;
        var hero = OrvikController.Ins;
        var manager = EnemyManager.Ins;
        if (Exists(hero) && Exists(manager))
        {
            var p = hero.Node.Position + hero.Node.Forward;
            var n = manager.GetNearestEnemy(p);
            if (Exists(n) && Vec3.Distance(n.Node.Position, p) <= reach)
            {
                n.GetDamage(UsePower * FireInterval.interval, false);
                LastStruck = n;
                var at = n.Node.Position;
                if (LightEndPos is not null) LightEndPos.Position = at + End1;
                if (LightEndPos2 is not null) LightEndPos2.Position = at + End2;
                if (LightEndPos3 is not null) LightEndPos3.Position = at + End3;
                return;
            }
        }
        SetDefaultPos();
    }

    public override void OffFire()
    {
        SetDefaultPos();
        if (Exists(audioSource)) audioSource.Stop();
    }

    public override void TapTakeImg()
    {
        ShowEffect(true);
        base.TapTakeImg();
    }

    public override void LetGo()
    {
        ShowEffect(false);
        base.LetGo();
    }

    /// <summary>The three bolt ends back at their rest place on the taser.</summary>
    public void SetDefaultPos()
    {
        if (LightEndPos is not null) LightEndPos.LocalPosition = DefaultLocalLightEndPos;
        if (LightEndPos2 is not null) LightEndPos2.LocalPosition = DefaultLocalLightEndPos;
        if (LightEndPos3 is not null) LightEndPos3.LocalPosition = DefaultLocalLightEndPos;
    }

    /// <summary>Switches the lightning bolts and their lines on or off.</summary>
    public void ShowEffect(bool show)
    {
        foreach (var bolt in GetComponentsInChildren<LightningBolt>(includeInactive: true)) bolt.Enabled = show;
        foreach (var line in GetComponentsInChildren<LineRenderer>(includeInactive: true)) line.Enabled = show;
    }
}

/// <summary>A taser for trying things out: it reaches 100 units, hits for 100 a tick and all but never wears.</summary>
public sealed class DebugTaser : Taser
{
    public const float DebugReach = 100f;

    public override void Setup()
    {
        base.Setup();
        if (LightEndPos is not null) DefaultLocalLightEndPos = LightEndPos.LocalPosition;
        OriginName = "デバッグ用";
        Name = Lang.GetLang(OriginName);
        uiType = UIType.FireArm;
        Initialize();
        ArmInitialize();
        UseDurability = 0.01f;
        UsePower = 1000f;
        AttackPower = 1000f;
        RecoverRate = 10f;
    }

    public override void HoldingFire() => Shock(DebugReach);
}
