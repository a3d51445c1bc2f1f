using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>A hand grenade: once thrown, its durability burns down as its fuse, and at 0 it goes off.</summary>
public sealed class Grenade : Arm
{
    /// <summary>Durability the fuse burns per second (a full grenade lasts about 2.5 s).</summary>
    public const float BurnRate = 40f;

    public Entity? ex;

    /// <summary>Fuses burning now (every throw lights one more).</summary>
    public int Fuses { get; private set; }

    public override void Setup() => FiringCycle.SetUp(this, "グレネード", UIType.ThrowArm, useDurability: 1f, usePower: 20f);

    public override void Threw() => StartSequence(CountDown());

    public IEnumerator CountDown()
    {
        Fuses++;
        yield return null;
        while (true)
        {
            if (ChangeDurability(-BurnRate * Time.Delta))
            {
                Bomb();
                yield break;
            }
            yield return null;
        }
    }

    public void Bomb() => Blast.Go(this, ex, 10f, destroyExplosion: true);
}

/// <summary>
/// A remote grenade: it sticks to whatever it touches, and a tap on its red label sets it off from up to
/// 20 units away; standing on it, the label turns white and a tap picks it up.
/// </summary>
public sealed class AdhesionGrenade : Arm
{
    /// <summary>How far away its label shows, and the distance under which it turns white.</summary>
    public const float LabelDistance = 20f, PickUpDistance = 0.5f;

    public static readonly Rgba Armed = new(1f, 0f, 0f, 1f);

    public Entity? ex;
    public bool oneThrow;

    public override void Setup()
    {
        FiringCycle.SetUp(this, "遠隔グレネード", UIType.ThrowArm, useDurability: 1f, usePower: 20f);
        oneThrow = true;
    }

    public override void FrameUpdate()
    {
        if (!Initialized) return;
        base.FrameUpdate();
        if (!oneThrow || !Exists(take)) return;
        take.ShowTextDistance = LabelDistance;
        take.ShowCircleDistance = LabelDistance;
        var hero = OrvikController.Ins;
        float d = Exists(hero) ? Vec3.Distance(hero.Node.Position, Node.Position) : float.PositiveInfinity;
        take.ChangeColor(d < PickUpDistance ? Rgba.White : Armed);
    }

    public override void TapTakeImg()
    {
        if (Exists(take)) take.Show = false;
        if (Exists(take) && take.currentColor == Armed && oneThrow)
        {
            Bomb();
            return;
        }
        base.TapTakeImg();
    }

    public override void Threw() => oneThrow = true;

    /// <summary>Sticks to what it touched (its body, or its collider) and rides along with it.</summary>
    public override void OnContact(Contact contact)
    {
        if (!oneThrow) return;
        var other = contact.OtherBody is { } body && Exists(body) ? body.Node : contact.OtherCollider.Node;
        Node.SetParent(other, true);
        if (Exists(rigid)) rigid.IsKinematic = true;
    }

    public void Bomb() => Blast.Go(this, ex, 100f, destroyExplosion: true);
}

/// <summary>The blast of an exploding item: it leaves the hand, its explosion goes off where it is, the creatures in a box around it are hurt, and it is gone.</summary>
public static class Blast
{
    /// <summary>Full size of the box the blast hurts.</summary>
    public const float BoxSize = 2.5f;

    public static void Go(Arm item, Entity? ex, float damage, bool destroyExplosion)
    {
        var hand = ArmManager.Ins;
        if (Exists(hand) && ReferenceEquals(hand.currentArm, item)) hand.LetGo(item);
        var world = World.Ins;
        var worldNode = Exists(world) ? world.Node : null;
        if (Exists(ex))
        {
            ex.SetActive(true);
            ex.Node.SetParent(worldNode, true);
        }
        var pos = item.Node.Position;
        FiringCycle.DamageBox(new Bounds(pos, new Vec3(BoxSize)), damage);
        if (Exists(ex))
        {
            ex.Node.Position = pos;
            if (destroyExplosion)
            {
                ex.Node.SetParent(worldNode, true);
                EngineObject.Destroy(ex, 2f);
            }
        }
        item.DestroyThing();
    }

    static bool Exists([NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);
}
