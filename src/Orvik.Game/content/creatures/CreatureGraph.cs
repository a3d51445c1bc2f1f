using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>The six clips every creature plays (the dinosaur adds its fall).</summary>
public sealed class CreatureClipSet
{
    public AnimationClip Stand = null!, Walk = null!, Run = null!, Back = null!, Attack = null!, Hit = null!;
    public AnimationClip? Dead;
}

/// <summary>
/// The creatures' animation graph: the float "MoveSpeed" blends backing off (-1.5), standing (0, and the
/// squared-up stance of 0.2 the attack is set with), walking (1) and running (1.5), each gait carrying its
/// own root motion; the trigger "Attack" plays the attack (which raises <c>AttackEvent</c> at its impact)
/// and "Hit" the flinch, from any state. The dinosaur's graph also falls at "Dead" and stays down.
/// </summary>
public static class CreatureGraph
{
    public const string BaseLayer = "Base Layer";
    public const string Move = "Move", Attack = "Attack", Hit = "Hit", Dead = "Dead";
    public const string MoveSpeed = "MoveSpeed";
    public const string AttackEvent = "AttackEvent";

    /// <summary>MoveSpeed values of the blend: back off, stand, squared up, walk, run.</summary>
    public const float BackValue = -1.5f, StandValue = 0f, AttackValue = 0.2f, WalkValue = 1f, RunValue = 1.5f;

    public static AnimGraph Make(string name, CreatureClipSet c, float walkAt = WalkValue, float runAt = RunValue)
    {
        var move = BlendTree.OneD(Move, MoveSpeed)
            .Add(c.Back, BackValue).Add(c.Stand, StandValue).Add(c.Stand, AttackValue).Add(c.Walk, walkAt).Add(c.Run, runAt);
        var g = new AnimGraph(name).Float(MoveSpeed).Trigger("Hit").Trigger("Attack");
        if (c.Dead is not null) g.Trigger("Dead");
        var l = g.AddLayer(BaseLayer);
        var m = l.AddState(Move, move);
        var attack = l.AddState(Attack, c.Attack);
        var hit = l.AddState(Hit, c.Hit);
        m.AddTransition(Attack).WhenTrigger("Attack").Fade(0.12f);
        // Still at the attack distance: strike again at the end of the swing.
        attack.AddTransition(Attack).WhenTrigger("Attack").AtExitTime(0.95f).Fade(0.08f);
        attack.AddTransition(Move).AtExitTime(0.95f).Fade(0.15f);
        l.AddAnyStateTransition(Hit).WhenTrigger("Hit").Fade(0.05f).AllowSelf();
        hit.AddTransition(Move).AtExitTime(0.9f).Fade(0.15f);
        if (c.Dead is not null)
        {
            l.AddState(Dead, c.Dead);
            l.AddAnyStateTransition(Dead).WhenTrigger("Dead").Fade(0.2f);
        }
        return g;
    }
}
