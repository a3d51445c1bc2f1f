using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Hero;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content;

/// <summary>
/// What the world scene holds besides the landscape, in the order it is built: every part, and only these,
/// run into the scene once the landscape is in (a mission's world leaves out the extras laid out for free play).
/// </summary>
public static class WorldPopulation
{
    /// <summary>The parts, in build order, each with its name.</summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Parts = new (string, Action<Scene>)[]
    {
        ("Managers", _ => HeroWorld.BuildManagers()),
        ("Settings panel", scene => SettingsContent.Build(scene)),
        ("Hero", _ => HeroWorld.BuildHero(WorldLayout.StartPosition, WorldLayout.StartYaw)),
        ("Camera rig", _ => CameraRigTemplate.Build(WorldLayout.StartPosition, WorldLayout.StartYaw)),
        ("Canvases", scene => HeroWorld.BuildCanvases(scene)),
        ("Damage numbers", HandTemplates.AddDamageNumbers),
        ("Free play", _ => FreePlayContent.Build()),
        ("Aiming line and scope", ScopeContent.Build),
        ("Melee items", MeleeArmTemplates.PlaceStartItems),
        ("Firing items", FireArmTemplates.PlaceStartItems),
        ("Vehicles", VehicleTemplates.PlaceVehicles),
        ("Creatures", CreatureTemplates.Populate),
    };

    /// <summary>
    /// Whether the world being built is for a mission (the scene changer is bringing one in): the extras laid out
    /// for free play (the firing items, the vehicles) stay out, so a mission has only what its own template gives.
    /// </summary>
    public static bool ForMission => Engine.Current?.Scenes.FindFirst<SceneChanger>() is { pendingMissionId: > 0 };

    /// <summary>Runs every part into <paramref name="scene"/>.</summary>
    public static void PopulateAll(Scene scene)
    {
        foreach (var (_, build) in Parts) build(scene);
    }
}
