using Orvik.Game.Arms;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

using World = Orvik.Game.Hero.World;

/// <summary>
/// The templates of the firing items, the launchers' rockets and grenades and the throwable grenades, at
/// "Arms/&lt;class name&gt;", and the free-play placement of one of each firing item and a few grenades in an
/// arc to the right of the start, apart from the melee weapons ahead.
/// </summary>
public static class FireArmTemplates
{
    public const string PistolAPath = "Arms/PistolA";
    public const string PistolBPath = "Arms/PistolB";
    public const string ShotGunPath = "Arms/ShotGun";
    public const string AssaultRiflePath = "Arms/AssaultRifle";
    public const string SniperRiflePath = "Arms/SniperRifle";
    public const string RocketLauncherPath = "Arms/RocketLauncher";
    public const string RocketAmmoPath = "Arms/RocketAmmo";
    public const string GrenadeLauncherPath = "Arms/GrenadeLauncher";
    public const string GrenadePath = "Arms/Grenade";
    public const string AdhesionGrenadePath = "Arms/AdhesionGrenade";
    public const string FlameThrowerPath = "Arms/FlameThrower";
    public const string TaserPath = "Arms/Taser";
    public const string DebugTaserPath = "Arms/DebugTaser";

    /// <summary>Guns are drawn a quarter larger than life, so that they read from the hero's view.</summary>
    public const float GunScale = 1.25f;
    /// <summary>Grenades and rockets are drawn larger still, so that they can be found on the grass.</summary>
    public const float ThrowableScale = 1.7f;

    /// <summary>What lies in the arc right of the start: every firing item, then the grenades.</summary>
    public static readonly string[] StartItems =
    {
        PistolAPath, PistolBPath, ShotGunPath, AssaultRiflePath, SniperRiflePath,
        RocketLauncherPath, GrenadeLauncherPath, FlameThrowerPath, TaserPath,
    };

    public static readonly string[] StartGrenades = { GrenadePath, GrenadePath, AdhesionGrenadePath, AdhesionGrenadePath };

    /// <summary>Radius of the arc of firing items around the start, and of the grenades' arc beyond it.</summary>
    public const float ArcRadius = 7f, GrenadeRadius = 9.5f;

    static Mesh? revolver, handgun, shotgun, rifle, sniper, rocketLauncher, rocket, grenadeLauncher, grenade, remote, flame, taser;
    static readonly object gate = new();

    internal static void Register()
    {
        Resources.RegisterTemplate(PistolAPath, () => Gun<PistolA>("Revolver", Mesh(ref revolver, FireArmModels.Revolver), FireArmModels.Points.Revolver, 1.1f, FireArmSounds.Revolver, 1.1f));
        Resources.RegisterTemplate(PistolBPath, () => Gun<PistolB>("Handgun", Mesh(ref handgun, FireArmModels.Handgun), FireArmModels.Points.Handgun, 0.9f, FireArmSounds.Handgun, 0.8f));
        Resources.RegisterTemplate(ShotGunPath, () => Gun<ShotGun>("Shotgun", Mesh(ref shotgun, FireArmModels.Shotgun), FireArmModels.Points.Shotgun, 3.2f, FireArmSounds.Shotgun, 1.8f));
        Resources.RegisterTemplate(AssaultRiflePath, () =>
        {
            var e = Gun<AssaultRifle>("AssaultRifle", Mesh(ref rifle, FireArmModels.AssaultRifle), FireArmModels.Points.Rifle, 3.5f, FireArmSounds.RifleLoop, 1f, repeat: 0.1f);
            e.GetComponent<AudioSource>()!.Loop = true;
            return e;
        });
        Resources.RegisterTemplate(SniperRiflePath, BuildSniper);
        Resources.RegisterTemplate(RocketLauncherPath, () =>
        {
            var e = Gun<RocketLauncher>("RocketLauncher", Mesh(ref rocketLauncher, FireArmModels.RocketLauncher), FireArmModels.Points.RocketLauncher, 5f, FireArmSounds.RocketLaunch, 2.2f);
            e.GetComponent<RocketLauncher>()!.rk = Resources.LoadTemplate(RocketAmmoPath);
            return e;
        });
        Resources.RegisterTemplate(RocketAmmoPath, BuildRocket);
        Resources.RegisterTemplate(GrenadeLauncherPath, () =>
        {
            var e = Gun<GrenadeLauncher>("GrenadeLauncher", Mesh(ref grenadeLauncher, FireArmModels.GrenadeLauncher), FireArmModels.Points.GrenadeLauncher, 4f, FireArmSounds.GrenadeLaunch, 1.6f);
            var launcher = e.GetComponent<GrenadeLauncher>()!;
            launcher.gr = Resources.LoadTemplate(GrenadePath);
            launcher.Trajectory = Resources.LoadTemplate(HandTemplates.TrajectoryPath);
            launcher.TrajectoriesLine = Resources.LoadTemplate(HandTemplates.TrajectoriesLinePath);
            return e;
        });
        Resources.RegisterTemplate(GrenadePath, BuildGrenade);
        Resources.RegisterTemplate(AdhesionGrenadePath, BuildRemoteGrenade);
        Resources.RegisterTemplate(FlameThrowerPath, BuildFlameThrower);
        Resources.RegisterTemplate(TaserPath, () => BuildTaser<Taser>("Taser"));
        Resources.RegisterTemplate(DebugTaserPath, () => BuildTaser<DebugTaser>("DebugTaser"));
    }

    static Mesh Mesh(ref Mesh? slot, Func<Mesh> make)
    {
        if (slot is not null) return slot;
        lock (gate) return slot ??= make();
    }

    /// <summary>
    /// One held item: the item on the root with its body, box collider and sound; the drawn model as a child
    /// (with the visibility tracker the label needs); the grip point, the fore-grip for two-handed items, and the
    /// muzzle with its flash, pointing along the barrel.
    /// </summary>
    static Entity Gun<T>(string name, Mesh mesh, FireArmModels.GunPoints points, float mass, AudioClip sound, float flashSize,
        float repeat = 0f, float scale = GunScale) where T : Arm, new()
    {
        var root = Item<T>(name, mesh, points, mass, sound, scale);
        var arm = root.GetComponent<T>()!;
        if (points.ForeGrip is { } fore)
        {
            var left = new Entity("LeftIKTransform", root.Node);
            left.Node.LocalPosition = fore * scale;
            // The left palm faces up under the fore-end.
            left.Node.LocalRotation = MathX.Euler(0f, 0f, 90f);
            arm.LeftIKTransform = left.Node;
            AimWithView(root, arm);
        }
        arm.ps = ArmEffects.Muzzle(root.Node, points.Muzzle * scale, flashSize, repeat);
        return root;
    }

    /// <summary>A two-handed item is turned to the view while held up (on its drawn model, which the render pass reports).</summary>
    static void AimWithView(Entity root, Arm arm)
    {
        var model = root.Node.Find("Model")!.Entity;
        model.AddComponent<HeldAim>().arm = arm;
    }

    /// <summary>The parts every item has: body, collider, sound, model and grip point.</summary>
    static Entity Item<T>(string name, Mesh mesh, FireArmModels.GunPoints points, float mass, AudioClip? sound, float scale) where T : Arm, new()
    {
        var root = new Entity(name) { Layer = Layers.Item };
        var arm = root.AddComponent<T>();
        var body = root.AddComponent<Body>();
        body.Mass = mass;
        body.Interpolate = true;
        body.Friction = 0.7f;
        body.AngularDrag = 0.4f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = points.Extent * scale;
        box.Center = points.Centre * scale;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = sound;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 3f;
        audio.MaxDistance = 80f;

        var model = new Entity("Model", root.Node) { Layer = Layers.Item };
        model.Node.LocalScale = new Vec3(scale);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Name = name, Flat = true };
        model.AddComponent<VisibleRendrerProxy>();

        var grip = new Entity("RigntHandPoint", root.Node);
        grip.Node.LocalPosition = points.Grip * scale;

        arm.rigid = body;
        arm.col = box;
        arm.audioSource = audio;
        arm.RigntHandPoint = grip.Node;
        return root;
    }

    static Entity BuildSniper()
    {
        var e = Gun<SniperRifle>("SniperRifle", Mesh(ref sniper, FireArmModels.SniperRifle), FireArmModels.Points.Sniper, 6f, FireArmSounds.Sniper, 1.6f);
        var rifle = e.GetComponent<SniperRifle>()!;
        rifle.Trail = Resources.LoadTemplate(ArmEffects.SniperTrailPath);
        rifle.TrailPoint = rifle.ps!.Node;
        return e;
    }

    /// <summary>A rocket: flies nose first along its forward axis; its explosion sits at its middle.</summary>
    static Entity BuildRocket()
    {
        var points = FireArmModels.Points.Rocket;
        var s = ThrowableScale * 0.8f;
        var e = Item<RocketAmmo>("Rocket", Mesh(ref rocket, FireArmModels.Rocket), points, 1f, null, s);
        var body = e.GetComponent<Body>()!;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        var rocketArm = e.GetComponent<RocketAmmo>()!;
        rocketArm.ex = ArmEffects.Explosion(e.Node, 1.2f, 40f);
        // The motor's fire and smoke trail at the nozzle.
        var exhaust = ArmEffects.Muzzle(e.Node, new Vec3(0f, 0f, -0.28f * s), 0.9f, repeat: 0.05f, name: "Exhaust");
        exhaust.Node.LocalRotation = MathX.Euler(0f, 180f, 0f);
        exhaust.PlayOnEnable = true;
        exhaust.Linked[0].PlayOnEnable = true;
        exhaust.Linked[0].StartLifetime = 1.4f;
        exhaust.Linked[0].StartSpeed = 0.4f;
        return e;
    }

    static Entity BuildGrenade()
    {
        // Mass 1 and no drag: the launcher's preview is exact for it.
        var e = Item<Grenade>("Grenade", Mesh(ref grenade, FireArmModels.Grenade), FireArmModels.Points.Grenade, 1f, null, ThrowableScale);
        e.GetComponent<Grenade>()!.ex = ArmEffects.Explosion(e.Node, 1f, 25f);
        return e;
    }

    static Entity BuildRemoteGrenade()
    {
        var e = Item<AdhesionGrenade>("RemoteGrenade", Mesh(ref remote, FireArmModels.RemoteGrenade), FireArmModels.Points.RemoteGrenade, 0.8f, null, ThrowableScale);
        e.GetComponent<AdhesionGrenade>()!.ex = ArmEffects.Explosion(e.Node, 1.3f, 40f);
        return e;
    }

    static Entity BuildFlameThrower()
    {
        var points = FireArmModels.Points.FlameThrower;
        var e = Item<FlameThrower>("FlameThrower", Mesh(ref flame, FireArmModels.FlameThrower), points, 6f, FireArmSounds.FlameLoop, GunScale);
        var arm = e.GetComponent<FlameThrower>()!;
        arm.audioSource!.Loop = true;
        var left = new Entity("LeftIKTransform", e.Node);
        left.Node.LocalPosition = points.ForeGrip!.Value * GunScale;
        left.Node.LocalRotation = MathX.Euler(0f, 0f, 90f);
        arm.LeftIKTransform = left.Node;
        AimWithView(e, arm);
        arm.ps = ArmEffects.FlameJet(e.Node, points.Muzzle * GunScale);
        return e;
    }

    /// <summary>
    /// A taser: three bolts from its prongs to three end nodes that rest just ahead of the prongs (a crackling
    /// arc) and jump to the creature struck. The bolts are off until the taser is first taken.
    /// </summary>
    static Entity BuildTaser<T>(string name) where T : Taser, new()
    {
        var points = FireArmModels.Points.Taser;
        var e = Item<T>(name, Mesh(ref taser, FireArmModels.Taser), points, 0.8f, FireArmSounds.TaserLoop, GunScale);
        var arm = e.GetComponent<T>()!;
        arm.audioSource!.Loop = true;
        if (typeof(T) == typeof(DebugTaser)) e.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material.Color = new Rgba(0.75f, 0.55f, 1f, 1f);
        var rest = new Vec3(0f, 0.028f, 0.2f) * GunScale;
        Node End(string n)
        {
            var end = new Entity(n, e.Node) { Layer = Layers.IgnoreRaycast };
            end.Node.LocalPosition = rest;
            return end.Node;
        }
        arm.LightEndPos = End("LightEndPos");
        arm.LightEndPos2 = End("LightEndPos2");
        arm.LightEndPos3 = End("LightEndPos3");
        Vec3[] prongs = { new(0.011f, 0.04f, 0.19f), new(-0.011f, 0.016f, 0.19f), new(-0.011f, 0.04f, 0.19f) };
        Node?[] ends = { arm.LightEndPos, arm.LightEndPos2, arm.LightEndPos3 };
        for (int i = 0; i < 3; i++)
        {
            var start = new Entity("Prong" + (i + 1), e.Node) { Layer = Layers.IgnoreRaycast };
            start.Node.LocalPosition = prongs[i] * GunScale;
            var bolt = ArmEffects.Bolt(e.Node, "Bolt" + (i + 1), start.Node, ends[i]!, 401 + i * 17);
            bolt.Enabled = false;
            foreach (var line in bolt.Entity.GetComponents<LineRenderer>()) line.Enabled = false;
        }
        return e;
    }

    /// <summary>Lays the firing items in an arc right of the start, the grenades in a wider arc beyond them.</summary>
    internal static void PlaceStartItems(Scene scene)
    {
        if (WorldPopulation.ForMission) return;
        World? world = null;
        foreach (var root in scene.Roots)
            if (root.GetComponent<World>() is { } w) { world = w; break; }
        var start = WorldLayout.StartPosition;
        float heading = WorldLayout.StartYaw;
        Lay(StartItems, ArcRadius, 35f, 150f);
        Lay(StartGrenades, GrenadeRadius, 55f, 125f);

        void Lay(string[] paths, float radius, float from, float to)
        {
            for (int i = 0; i < paths.Length; i++)
            {
                var template = Resources.LoadTemplate(paths[i]);
                if (template is null) continue;
                float bearing = heading + MathX.Lerp(from, to, paths.Length == 1 ? 0.5f : i / (float)(paths.Length - 1));
                float rad = bearing * MathX.Deg2Rad;
                float x = start.X + MathF.Sin(rad) * radius, z = start.Z + MathF.Cos(rad) * radius;
                var place = new Vec3(x, WorldLayout.HeightAt(x, z) + 0.15f, z);
                // Each lies across the line from the start, its barrel pointing round the arc.
                Engine.Current!.Instantiate(template, place, MathX.Euler(0f, bearing + 90f, 0f), EngineObject.Exists(world) ? world!.Node : null);
            }
        }
    }
}
