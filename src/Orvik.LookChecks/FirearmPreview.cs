/*
 * Registers one scene per staged moment, each building the ordinary world and then adding a
 * director that plays the moment out. The director keeps the spawner off from its first frame,
 * lets 0.8 seconds of play pass and then starts its sequence once. The sequence places items and
 * creatures and presses the inputs, while the frame update keeps turning the camera rig towards a
 * point the two share. That point must be set before the waits that precede aiming or firing,
 * since the view only turns during them.
 */
using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look-check scenes for the firing items: the world scene as the game starts it, with a director that plays
/// one moment. "FirearmPreview.Aim" aims the revolver at a zombie (the aiming line and the highlight);
/// "FirearmPreview.Scope" raises the sniper's scope on the gorilla on the rock; "FirearmPreview.Blast" sets off
/// a remote grenade among fallen zombies and loose weapons; "FirearmPreview.Flame" burns zombies with the
/// flamethrower; "FirearmPreview.Taser" shocks a zombie; "FirearmPreview.Rifle" fires the assault rifle at a
/// zombie; "FirearmPreview.Close" looks down on the firing items lying right of the start.
/// </summary>
public static class FirearmPreview
{
    public const string Name = "FirearmPreview";

    /// <summary>
    /// A new value gets its scene registered automatically, but it shows only the plain world until
    /// Play has a case for it. Shot shares the case of Scope.
    /// </summary>
    public enum Moment { Aim, Scope, Blast, Flame, Taser, Rifle, Close, Shot }

    internal static void Register(ContentCatalog content)
    {
        // Each pass has its own m, so every registered builder keeps its own moment.
        foreach (var m in Enum.GetValues<Moment>())
            content.RegisterScene(Name + "." + m, s => Build(s, m));
    }

    static IEnumerable Build(Scene scene, Moment moment)
    {
        // The world's build steps are passed on one by one, so the director is added only once
        // they have all run.
        foreach (var p in WorldScene.Build(scene)) yield return p;
        // Moment is set after the component is added, which is early enough because it is first
        // read in Play.
        new Entity("FirearmPreviewDirector").AddComponent<Director>().Moment = moment;
    }

    /// <summary>Stops the spawner, then after a second takes the item, places creatures, points the view and holds the buttons.</summary>
    sealed class Director : Component
    {
        public Moment Moment;
        float waited;
        bool started;
        /// <summary>
        /// World point to turn towards; while null the view is left alone, as in Close, or in Scope
        /// and Shot when no wall gorilla is found.
        /// </summary>
        Vec3? lookAt;

        public override void FrameUpdate()
        {
            waited += Time.Delta;
            // Looked up again each frame, before the wait is checked, so a spawner that appears or
            // is switched on later is also stopped.
            var spawner = Engine.Current!.Scenes.FindFirst<Spawner>();
            if (spawner is not null) spawner.Enabled = false;
            if (waited < 0.8f) return;
            if (!started)
            {
                // Set before the sequence starts, so later frames cannot start a second one.
                started = true;
                StartSequence(Play());
            }
            if (lookAt is { } target) PointViewAt(target);
        }

        IEnumerator Play()
        {
            var hero = OrvikController.Ins!;
            var start = WorldLayout.StartPosition;
            var input = InputProxy.Ins!;
            float yaw = WorldLayout.StartYaw;
            // Offsets are laid out along the start heading: fwd * 9 + right * 0.9 is nine units
            // ahead and slightly to the right. A creature given yaw + 180 faces back towards the
            // start.
            var fwd = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
            var right = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Right);
            switch (Moment)
            {
                case Moment.Aim:
                {
                    Take<PistolA>(FireArmTemplates.PistolAPath);
                    var z = Spawn("Enemys/Zombie", start + fwd * 9f + right * 0.9f, yaw + 180f);
                    // A fixed point taken at spawning; the view does not follow the zombie if it
                    // walks.
                    lookAt = z.Node.Position + new Vec3(0f, 1.1f, 0f);
                    yield return new WaitSeconds(0.4f);
                    input.OnAim();
                    break;
                }
                case Moment.Scope:
                case Moment.Shot:
                {
                    Take<SniperRifle>(FireArmTemplates.SniperRiflePath);
                    Enemy? gorilla = null;
                    // Keeps the wall gorilla nearest to the start.
                    foreach (var e in Engine.Current!.Scenes.FindAll<GorillaOnWall>())
                        if (gorilla is null || Vec3.Distance(e.Node.Position, start) < Vec3.Distance(gorilla.Node.Position, start)) gorilla = e;
                    if (gorilla is not null) lookAt = gorilla.Node.Position + new Vec3(0f, 0.9f, 0f);
                    yield return new WaitSeconds(0.3f);
                    // The shot is watched from beside the scope, so the trail shows.
                    if (Moment == Moment.Scope) input.OnAim();
                    else
                    {
                        yield return new WaitSeconds(0.6f);
                        input.OnFIre();
                        // Hands control back between press and release, so the two do not fall in
                        // the same step. The other firing moments never release.
                        yield return null;
                        input.OffFIre();
                    }
                    break;
                }
                case Moment.Blast:
                {
                    var centre = start + fwd * 8f + right * 2.2f;
                    var zombies = new List<Enemy>();
                    // Three zombies on a ring of radius 1.1, facing its centre: the second stands
                    // at bearing 120 and faces 300.
                    for (int i = 0; i < 3; i++)
                        zombies.Add(Spawn("Enemys/Zombie", centre + MathX.Euler(0f, i * 120f, 0f).Rotate(MathX.Forward) * 1.1f, i * 120f + 180f).GetComponent<Enemy>()!);
                    string[] loose = { MeleeArmTemplates.BatPath, MeleeArmTemplates.KatanaPath, MeleeArmTemplates.CrowBarPath, FireArmTemplates.ShotGunPath, MeleeArmTemplates.GolfClubPath };
                    // Five weapons on a wider ring at bearings 36, 108, 180, 252 and 324, clear of
                    // the zombies at 0, 120 and 240.
                    for (int i = 0; i < loose.Length; i++)
                        Spawn(loose[i], centre + MathX.Euler(0f, i * 72f + 36f, 0f).Rotate(MathX.Forward) * 2f + new Vec3(0f, 0.3f, 0f), i * 50f);
                    var bomb = Spawn(FireArmTemplates.AdhesionGrenadePath, centre + new Vec3(0f, 0.3f, 0f), 0f).GetComponent<AdhesionGrenade>()!;
                    lookAt = centre + new Vec3(0f, 1.2f, 0f);
                    yield return new WaitSeconds(0.3f);
                    foreach (var z in zombies) if (Exists(z)) z.GetDamage(500f, false);
                    // Gives the zombies time to fall before the blast; the grenade is checked
                    // again afterwards because it may be gone by then.
                    yield return new WaitSeconds(0.9f);
                    if (Exists(bomb)) bomb.Bomb();
                    break;
                }
                case Moment.Flame:
                {
                    Take<FlameThrower>(FireArmTemplates.FlameThrowerPath);
                    Spawn("Enemys/Zombie", start + fwd * 4.2f + right * 0.6f, yaw + 180f);
                    Spawn("Enemys/Zombie", start + fwd * 5f - right * 0.7f, yaw + 160f);
                    lookAt = start + fwd * 6f + new Vec3(0f, 1.3f, 0f);
                    yield return new WaitSeconds(0.4f);
                    input.OnFIre();
                    break;
                }
                case Moment.Rifle:
                {
                    Take<AssaultRifle>(FireArmTemplates.AssaultRiflePath);
                    var z = Spawn("Enemys/Zombie", start + fwd * 12f + right * 0.9f, yaw + 180f);
                    lookAt = z.Node.Position + new Vec3(0f, 1.1f, 0f);
                    yield return new WaitSeconds(0.4f);
                    input.OnAim();
                    input.OnFIre();
                    break;
                }
                case Moment.Close:
                {
                    // The view parked high over the arc of firing items right of the start.
                    var view = LerpCamera.Ins!;
                    // The following camera is switched off so that it does not move the view away
                    // from the place set here.
                    view.Enabled = false;
                    float bearing = yaw + 90f;
                    var dir = MathX.Euler(0f, bearing, 0f).Rotate(MathX.Forward);
                    view.Node.SetPositionAndRotation(start + dir * 2.5f + new Vec3(0f, 3.2f, 0f), MathX.Euler(38f, bearing, 0f));
                    break;
                }
                case Moment.Taser:
                {
                    // Picked up through the item's own tap handler instead of Take, one step after
                    // it is spawned and before the zombie is placed.
                    var taser = Spawn(FireArmTemplates.TaserPath, start + fwd * 1.5f + new Vec3(0f, 0.3f, 0f), 0f).GetComponent<Taser>()!;
                    yield return null;
                    taser.TapTakeImg();
                    Spawn("Enemys/Zombie", start + fwd * 3.6f + right * 0.4f, yaw + 180f);
                    lookAt = start + fwd * 5f + new Vec3(0f, 1.2f, 0f);
                    yield return new WaitSeconds(0.4f);
                    input.OnFIre();
                    break;
                }
            }
            _ = hero;
        }

        static Entity Spawn(string path, Vec3 at, float yaw)
        {
            var t = Resources.LoadTemplate(path)!;
            // Raises the point to at least 0.05 above the ground and leaves higher points alone:
            // over ground at 1, a height of 0.3 becomes 1.05.
            var p = new Vec3(at.X, MathF.Max(at.Y, WorldLayout.HeightAt(at.X, at.Z) + 0.05f), at.Z);
            var world = World.Ins;
            // The path prefix decides the parent: creatures go under the Enemys node, everything
            // else under the world's.
            var parent = path.StartsWith("Enemys/", StringComparison.Ordinal) ? Enemys.Ins?.Node : world?.Node;
            return Engine.Current!.Instantiate(t, p, MathX.Euler(0f, yaw, 0f), parent);
        }

        /// <summary>
        /// Spawns the item at the start and puts it in the hero's hand; the template at the path
        /// must carry a T.
        /// </summary>
        static void Take<T>(string path) where T : Arm
        {
            var start = WorldLayout.StartPosition;
            var arm = Spawn(path, start + new Vec3(0f, 0.5f, 0f), 0f).GetComponent<T>()!;
            arm.Setup();
            ArmManager.Ins!.Take(arm);
        }

        /// <summary>Turns the camera rig a share of the way towards looking at a point from the view camera each frame.</summary>
        static void PointViewAt(Vec3 target)
        {
            var rig = CameraScript.Ins;
            var view = LerpCamera.Ins;
            if (rig is null || view is null || rig.CameraCenter is null) return;
            // With a gun in hand the line from its muzzle is put on the point, as a player aims it.
            var arm = ArmManager.Ins?.currentArm;
            bool muzzle = Exists(arm) && Exists(arm.ps) && arm.uiType == UIType.FireArm && arm is not SniperRifle;
            // The sniper rifle, or an item without a muzzle, is aimed from the camera itself.
            var from = muzzle ? arm!.ps!.Node.Position : view.Node.Position;
            var d = target - from;
            if (d.LengthSquared() < 1e-6f) return;
            d = Vec3.Normalize(d);
            // The current direction runs from the same origin to the far end of the view line, so
            // the offset between muzzle and camera is allowed for.
            var far = view.Node.Position + view.Node.Forward * AimingLine.Reach;
            var f = Vec3.Normalize(far - from);
            float wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, haveYaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
            // Negated because positive pitch looks down: a direction with Y 0.5 gives -30.
            float wantPitch = -MathF.Asin(d.Y) * MathX.Rad2Deg, havePitch = -MathF.Asin(f.Y) * MathX.Rad2Deg;
            // Yaw takes the short way round, so 350 to 10 is +20; pitch stays within 90 either way
            // and needs no wrapping.
            float dyaw = MathX.DeltaAngle(haveYaw, wantYaw), dpitch = wantPitch - havePitch;
            // Half the error is removed per frame, so 40 degrees shrinks to about 20, then 10. The
            // rig takes only yaw and its centre only pitch.
            rig.Node.Rotation = MathX.Euler(0f, rig.Node.EulerAngles.Y + 0.5f * dyaw, 0f);
            var c = rig.CameraCenter.LocalEulerAngles;
            // Brings the angle to a signed range before clamping; otherwise a slight upward tilt,
            // read as 350, would be clamped to 50 down.
            float pitch = c.X > 180f ? c.X - 360f : c.X;
            rig.CameraCenter.LocalRotation = MathX.Euler(Math.Clamp(pitch + 0.5f * dpitch, -50f, 50f), 0f, 0f);
        }
    }
}
