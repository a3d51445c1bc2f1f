using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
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

    static bool Exists([NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);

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
        if (Exists(arm.audioSource)) arm.audioSource.Play();
        if (Exists(arm.ps)) arm.ps.Play();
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
        if (Exists(arm.audioSource)) arm.audioSource.Play();
        if (Exists(arm.ps)) arm.ps.Play();
        arm.StartSequence(MuzzleStop(arm, muzzleStop));
    }

    /// <summary>Waits, then stops the muzzle effect; ends without acting when the item is gone first.</summary>
    public static IEnumerator MuzzleStop(Arm arm, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (Exists(arm) && Exists(arm.ps)) arm.ps.Stop();
    }

    /// <summary>The input proxy releases fire (which calls the held item's own release).</summary>
    public static void ReleaseFire()
    {
        var input = InputProxy.Ins;
        if (Exists(input)) input.OffFIre();
    }

    /// <summary>The point the view centre looks at, far ahead; the muzzle's own forward when there is no view camera.</summary>
    public static Vec3 ViewTarget(Vec3 fallbackFrom, Vec3 fallbackForward)
    {
        var lerp = LerpCamera.Ins;
        if (!Exists(lerp)) return fallbackFrom + fallbackForward * FarDistance;
        var n = lerp.Node;
        return n.Position + n.Forward * FarDistance;
    }

    /// <summary>The muzzle: the node of the item's effect, or the item's own node without one.</summary>
    public static Node Muzzle(Arm arm) => Exists(arm.ps) ? arm.ps.Node : arm.Node;

    /// <summary>
    /// The ray shot: from the muzzle towards the point the view centre looks at, at most
    /// <paramref name="length"/> long, against creatures and walls. The nearest hit hurts only when it is a
    /// creature's tagged hit collider; a wall or anything else stops the shot. Returns whether it hurt.
    /// <para>
    /// A creature the barrel itself reaches into is hit first: a gun held out puts its muzzle past a creature
    /// at arm's length (one biting the hero), and a shot from the muzzle alone would start beyond it. The
    /// barrel is the line from the hero's body, at the muzzle's height, to the muzzle.
    /// </para>
    /// </summary>
    public static bool RayShot(Arm arm, float damage, float length)
    {
        var muzzle = Muzzle(arm);
        var origin = muzzle.Position;
        if (InBarrel(origin) is { } close)
        {
            close.GetDamage(damage);
            return true;
        }
        var target = ViewTarget(origin, muzzle.Forward);
        var dir = target - origin;
        if (dir.LengthSquared() < 1e-10f) return false;
        return HitCreature(origin, Vec3.Normalize(dir), length, damage);
    }

    /// <summary>The body part of a creature on the line from the hero's body to <paramref name="muzzle"/> (a wall on it first hides it), or none.</summary>
    public static HitCollider? InBarrel(Vec3 muzzle)
    {
        var hero = OrvikController.Ins;
        if (!Exists(hero)) return null;
        var body = hero.Node.Position;
        body.Y = muzzle.Y;
        var barrel = muzzle - body;
        float length = barrel.Length();
        if (length < 1e-4f) return null;
        return Physics.Raycast(body, barrel / length, out var hit, length, ShotMask) ? CreaturePart(hit) : null;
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
        var reached = manager.GetRangedEnemysBounds(box);
        for (int i = 0; i < reached.Count; i++)
            if (Exists(reached[i])) reached[i].GetDamage(damage, false);
    }

    /// <summary>
    /// Every creature whose hit collider meets either box takes <paramref name="damage"/> once (not a head
    /// hit): a reach made of the box far ahead and the box next to the hero.
    /// </summary>
    public static void DamageBoxes(Bounds far, Bounds near, float damage)
    {
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        var reached = manager.GetRangedEnemysBounds(far);
        var close = manager.GetRangedEnemysBounds(near);
        for (int i = 0; i < close.Count; i++)
            if (!reached.Contains(close[i])) reached.Add(close[i]);
        for (int i = 0; i < reached.Count; i++)
            if (Exists(reached[i])) reached[i].GetDamage(damage, false);
    }

    /// <summary>
    /// Where a creature at the hero is reached by a shotgun's spread or a flame: a box of the same size as the
    /// far one, from the hero's feet forwards. The far box alone begins a unit and a half ahead of him and
    /// passes over a creature biting him.
    /// </summary>
    public const float NearAhead = 1.5f;

    /// <summary>A box <paramref name="size"/> long on every side, centred <paramref name="ahead"/> in front of the hero's feet (at the origin without a hero).</summary>
    public static Bounds AheadOfHero(float ahead, float size)
    {
        var hero = OrvikController.Ins;
        var n = Exists(hero) ? hero.Node : null;
        var centre = n is null ? Vec3.Zero : n.Position + n.Forward * ahead;
        return new Bounds(centre, new Vec3(size));
    }

    /// <summary>Aiming: the hero's aiming flag and the view's zoom (60 is the normal view).</summary>
    public static void SetAim(bool aiming, float fov)
    {
        var hero = OrvikController.Ins;
        if (Exists(hero)) hero.Aiming = aiming;
        var rig = CameraScript.Ins;
        if (Exists(rig)) rig.SetFOV(fov);
    }

    /// <summary>The aiming line from the item's muzzle.</summary>
    public static void ShowLine(Arm arm)
    {
        var line = AimingLine.Ins;
        if (Exists(line)) line.Show(Muzzle(arm));
    }

    public static void HideLine()
    {
        var line = AimingLine.Ins;
        if (Exists(line)) line.Hide();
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
