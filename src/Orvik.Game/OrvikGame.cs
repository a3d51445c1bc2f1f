using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Missions;
using Orvik.Game.Content.Hero;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>Entry points the hosts use: content registration and the start of a run.</summary>
public static class OrvikGame
{
    static bool registered;
    static readonly object gate = new();

    /// <summary>
    /// Makes the game's resources, templates and scenes loadable by name (once per program): everything a
    /// player can reach, and nothing else (the look checks and benchmark stages are the hosts' own).
    /// </summary>
    public static void RegisterContent()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            Resources.AddTextAssembly(typeof(OrvikGame).Assembly);
            TitleContent.Register();
            WorldScene.Register();
            HeroTemplate.Register();
            InputCanvas.Register();
            HandTemplates.Register();
            MeleeArmTemplates.Register();
            ArmEffects.Register();
            FireArmTemplates.Register();
            ScopeContent.Register();
            VehicleTemplates.Register();
            CreatureTemplates.Register();
            MissionContent.Register();
            MissionTemplates.Register();
            MissionTemplatesMore.Register();
        }
    }

    /// <summary>
    /// Starts the game's background work that needs no engine: the island and the meshes of the world (hosts
    /// call it first thing at launch, so it runs while the window opens; booting starts it too).
    /// </summary>
    public static void StartBackgroundWork() => WorldPrebuild.Start();

    /// <summary>Builds the start-up scene of a new run in <paramref name="engine"/>: the scene changer and the game manager, then the title.</summary>
    public static void Boot(Engine engine)
    {
        StartBackgroundWork();
        RegisterContent();
        engine.MakeCurrent();
        StartupContent.Build(engine.Scenes.Startup);
        HeroWorld.OpenWorldWithoutTitle(engine);
    }
}
