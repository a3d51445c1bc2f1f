using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The firing cycle every firing item follows: the press (single-shot or continuous), the hold step paced by
/// the item's fire interval, the release, the muzzle stop and the ray shot from the muzzle along the view.
/// </summary>
public static class FiringCycle
{
    /// <summary>The layers shots, the aiming line and launches look at: creatures and walls.</summary>
    public const int ShotMask = (1 << Layers.Enemy) | (1 << Layers.Wall);

    /// <summary>Where the view centre looks, this far ahead.</summary>
    public const float FarDistance = 1000f;

    /// <summary>The tag a creature's hit collider carries.</summary>
    public const string EnemyTag = "Enemy";

    static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    /// <summary>
    /// The single-shot press: the clock is set a whole second ahead so the first hold step fires; an item too
    /// worn for one use releases fire at once.
    /// </summary>
    public static void PressSingle(Arm arm, UpdateInterval2 clock)
    {
        clock.elapsed = 1f;
        if (arm.Durability < arm.UseDurability) ReleaseFire();
    }

    /// <summary>
    /// The continuous press: an item too worn for one use releases fire; otherwise its sound and effect start
    /// and run until release. The clock keeps what was left over from the last burst.
    /// </summary>
    public static void PressContinuous(Arm arm)
    {
        if (arm.Durability < arm.UseDurability)
        {
            ReleaseFire();
            return;
        }
        if (Exists(arm.audioSource)) arm.audioSource!.Play();
        if (Exists(arm.ps)) arm.ps!.Play();
    }

    /// <summary>
    /// One hold step: a worn item releases fire (and the step goes on); the clock advances by the frame time.
    /// Returns whether a use is due this frame. The caller pays for it and does its shot.
    /// </summary>
    public static bool Due(Arm arm, UpdateInterval2 clock)
    {
        if (arm.Durability < arm.UseDurability) ReleaseFire();
        return clock.IsTimeHasCome(Time.Delta);
    }

    /// <summary>What a single shot shows and costs: durability, the shot sound, the muzzle effect and its stop.</summary>
    public static void SingleShot(Arm arm, float muzzleStop)
    {
        arm.ChangeDurability(-arm.UseDurability);
        Flash(arm, muzzleStop);
    }

    /// <summary>The shot sound and the muzzle effect, stopped again after <paramref name="muzzleStop"/> seconds.</summary>
    public static void Flash(Arm arm, float muzzleStop)
    {
        if (Exists(arm.audioSource)) arm.audioSource!.Play();
        if (Exists(arm.ps)) arm.ps!.Play();
        arm.StartSequence(MuzzleStop(arm, muzzleStop));
    }

    /// <summary>Waits, then stops the muzzle effect; ends without acting when the item is gone first.</summary>
    public static IEnumerator MuzzleStop(Arm arm, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (Exists(arm) && Exists(arm.ps)) arm.ps!.Stop();
    }

    /// <summary>The input proxy releases fire (which calls the held item's own release).</summary>
    public static void ReleaseFire()
    {
        var input = InputProxy.Ins;
        if (Exists(input)) input!.OffFIre();
    }

    /// <summary>The point the view centre looks at, far ahead; the muzzle's own forward when there is no view camera.</summary>
    public static Vec3 ViewTarget(Vec3 fallbackFrom, Vec3 fallbackForward)
    {
        var lerp = LerpCamera.Ins;
        if (!Exists(lerp)) return fallbackFrom + fallbackForward * FarDistance;
        var n = lerp!.Node;
        return n.Position + n.Forward * FarDistance;
    }

    /// <summary>The muzzle: the node of the item's effect, or the item's own node without one.</summary>
    public static Node Muzzle(Arm arm) => Exists(arm.ps) ? arm.ps!.Node : arm.Node;

    /// <summary>
    /// The ray shot: from the muzzle towards the point the view centre looks at, at most
    /// <paramref name="length"/> long, against creatures and walls. The nearest hit hurts only when it is a
    /// creature's tagged hit collider; a wall or anything else stops the shot. Returns whether it hurt.
    /// </summary>
    public static bool RayShot(Arm arm, float damage, float length)
    {
        var muzzle = Muzzle(arm);
        var origin = muzzle.Position;
        var target = ViewTarget(origin, muzzle.Forward);
        var dir = target - origin;
        if (dir.LengthSquared() < 1e-10f) return false;
        return HitCreature(origin, Vec3.Normalize(dir), length, damage);
    }

    /// <summary>Casts a shot; a creature's tagged hit collider as the nearest hit takes the damage.</summary>
    public static bool HitCreature(Vec3 origin, Vec3 direction, float length, float damage)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length, ShotMask)) return false;
        var part = CreaturePart(hit);
        if (part is null) return false;
        part.GetDamage(damage);
        return true;
    }

    /// <summary>The hit collider of a hit on an entity tagged "Enemy", or none.</summary>
    public static HitCollider? CreaturePart(in RaycastHit hit)
    {
        var e = hit.Entity;
        if (!Exists(e) || !e.CompareTag(EnemyTag)) return null;
        var part = e.GetComponent<HitCollider>();
        return Exists(part) ? part : null;
    }

    /// <summary>Every creature whose hit collider meets the box takes <paramref name="damage"/> (not a head hit).</summary>
    public static void DamageBox(Bounds box, float damage)
    {
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        var reached = manager!.GetRangedEnemysBounds(box);
        for (int i = 0; i < reached.Count; i++)
            if (Exists(reached[i])) reached[i].GetDamage(damage, false);
    }

    /// <summary>Aiming: the hero's aiming flag and the view's zoom (60 is the normal view).</summary>
    public static void SetAim(bool aiming, float fov)
    {
        var hero = OrvikController.Ins;
        if (Exists(hero)) hero!.Aiming = aiming;
        var rig = CameraScript.Ins;
        if (Exists(rig)) rig!.SetFOV(fov);
    }

    /// <summary>The aiming line from the item's muzzle.</summary>
    public static void ShowLine(Arm arm)
    {
        var line = AimingLine.Ins;
        if (Exists(line)) line!.Show(Muzzle(arm));
    }

    public static void HideLine()
    {
        var line = AimingLine.Ins;
        if (Exists(line)) line!.Hide();
    }

    /// <summary>The key, the name from the text table, the layout, both initialisers; then the item's own values.</summary>
    public static void SetUp(Arm arm, string key, UIType layout, float useDurability, float usePower)
    {
        arm.OriginName = key;
        arm.Name = Lang.GetLang(key);
        arm.uiType = layout;
        arm.Initialize();
        arm.ArmInitialize();
        arm.UseDurability = useDurability;
        arm.UsePower = usePower;
    }
}
