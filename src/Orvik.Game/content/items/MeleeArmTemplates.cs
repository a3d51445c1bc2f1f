using System.Diagnostics.CodeAnalysis;
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

using World = Orvik.Game.Hero.World;

/// <summary>
/// The templates of the four melee weapons and the weapons lying in the world at the start: the four in a
/// row ahead of the hero, and spares a little further on.
/// </summary>
public static class MeleeArmTemplates
{
    public const string BatPath = "Arms/Bat";
    public const string CrowBarPath = "Arms/CrowBar";
    public const string GolfClubPath = "Arms/GolfClub";
    public const string KatanaPath = "Arms/Katana";

    /// <summary>What lies on the item spots ahead of the start, spot by spot.</summary>
    public static readonly string[] StartItems =
    {
        BatPath, CrowBarPath, GolfClubPath, KatanaPath,   // the row just ahead
        CrowBarPath, BatPath, KatanaPath,                 // spares beyond it
        GolfClubPath, BatPath,
    };

    /// <summary>The weapons are drawn a fifth larger than life, so that they read from the hero's view.</summary>
    public const float ModelScale = 1.2f;

    /// <summary>
    /// And thicker again across than along, so that one lying in the grass reads as a weapon from a few strides
    /// off rather than as a sliver; its collider is as thick as what is drawn.
    /// </summary>
    public const float Thickness = 1.6f;

    static Vec3 Scale => new(ModelScale * Thickness, ModelScale * Thickness, ModelScale);

    static Mesh? batMesh, crowBarMesh, golfClubMesh, katanaMesh;

    internal static void Register()
    {
        Resources.RegisterTemplate(BatPath, () => Build<Bat>("NailBat", batMesh ??= MeleeArmModels.Bat(),
            MeleeArmModels.Extent.Bat, MeleeArmModels.GripZ.Bat, 1.0f, ArmSounds.Bat));
        Resources.RegisterTemplate(CrowBarPath, () => Build<CrowBar>("CrowBar", crowBarMesh ??= MeleeArmModels.CrowBar(),
            MeleeArmModels.Extent.CrowBar, MeleeArmModels.GripZ.CrowBar, 1.4f, ArmSounds.CrowBar));
        Resources.RegisterTemplate(GolfClubPath, () => Build<GolfClub>("GolfClub", golfClubMesh ??= MeleeArmModels.GolfClub(),
            MeleeArmModels.Extent.GolfClub, MeleeArmModels.GripZ.GolfClub, 0.6f, ArmSounds.GolfClub));
        Resources.RegisterTemplate(KatanaPath, () => Build<Katana>("Katana", katanaMesh ??= MeleeArmModels.Katana(),
            MeleeArmModels.Extent.Katana, MeleeArmModels.GripZ.Katana, 1.1f, ArmSounds.Katana));
    }

    /// <summary>
    /// One weapon: the item on the root with its body, box collider and sound; the drawn model as a child
    /// (with the visibility tracker the label needs); the grip point as another child.
    /// </summary>
    static Entity Build<T>(string name, Mesh mesh, Vec3 extent, float gripZ, float mass, AudioClip sound) where T : Arm, new()
    {
        var root = new Entity(name) { Layer = Layers.Item };
        var arm = root.AddComponent<T>();
        var body = root.AddComponent<Body>();
        body.Mass = mass;
        body.Interpolate = true;
        body.Friction = 0.7f;
        body.AngularDrag = 0.4f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = extent * Scale;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = sound;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 2f;
        audio.MaxDistance = 40f;

        var model = new Entity("Model", root.Node) { Layer = Layers.Item };
        model.Node.LocalScale = Scale;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Name = name, Flat = true };
        model.AddComponent<VisibleRendrerProxy>();

        var grip = new Entity("RigntHandPoint", root.Node);
        grip.Node.LocalPosition = new Vec3(0f, 0f, gripZ * ModelScale);

        arm.rigid = body;
        arm.col = box;
        arm.audioSource = audio;
        arm.RigntHandPoint = grip.Node;
        return root;
    }

    /// <summary>Lays the start's weapons on their spots, flat on the ground, each turned a little its own way.</summary>
    internal static void PlaceStartItems(Scene scene)
    {
        var spots = WorldLayout.ItemSpots;
        var world = World.Ins;
        var heading = WorldLayout.StartYaw;
        for (int i = 0; i < spots.Count && i < StartItems.Length; i++)
        {
            var template = Resources.LoadTemplate(StartItems[i]);
            if (template is null) continue;
            // Across the hero's view, so the whole length is seen; alternate ones turned a little.
            float yaw = heading + 90f + ((i * 37) % 50 - 25);
            var spot = spots[i];
            var place = new Vec3(spot.X, WorldLayout.HeightAt(spot.X, spot.Z) + 0.08f, spot.Z);
            Engine.Current!.Instantiate(template, place, MathX.Euler(0f, yaw, 0f), Exists(world) ? world!.Node : null);
        }
    }

    static bool Exists([NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);
}
