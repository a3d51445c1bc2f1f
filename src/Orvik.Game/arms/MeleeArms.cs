using Orvik.Game.Foundation;

namespace Orvik.Game.Arms;

/// <summary>
/// A nail bat. It keeps the base per-frame behaviour like the other melee weapons: it recovers durability
/// and is rescued when it falls through the ground.
/// </summary>
public sealed class Bat : Arm
{
    public override void Setup() => MeleeArm.Set(this, "釘バット", attackPower: 40f, usePower: 20f);
}

/// <summary>A crowbar.</summary>
public sealed class CrowBar : Arm
{
    public override void Setup() => MeleeArm.Set(this, "バール", attackPower: 45f, usePower: 20f);
}

/// <summary>A golf club.</summary>
public sealed class GolfClub : Arm
{
    public override void Setup() => MeleeArm.Set(this, "ゴルフクラブ", attackPower: 20f, usePower: 20f);
}

/// <summary>A sword.</summary>
public sealed class Katana : Arm
{
    public override void Setup() => MeleeArm.Set(this, "刀", attackPower: 50f, usePower: 50f);
}

/// <summary>The set-up the melee weapons share.</summary>
static class MeleeArm
{
    /// <summary>Name from the text table, the attack layout, both initialisers, then the weapon's own powers.</summary>
    public static void Set(Arm arm, string key, float attackPower, float usePower)
    {
        arm.OriginName = key;
        arm.Name = Lang.GetLang(key);
        arm.uiType = UIType.AttackArm;
        arm.Initialize();
        arm.ArmInitialize();
        arm.AttackPower = attackPower;
        arm.UsePower = usePower;
    }
}
