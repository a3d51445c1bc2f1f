using Orvik.Game.Content;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Figures;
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

    /// <summary>Makes the game's resources, templates and scenes loadable by name (once per program).</summary>
    public static void RegisterContent()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            Resources.AddTextAssembly(typeof(OrvikGame).Assembly);
            foreach (var register in contentRegistrations) register();
        }
    }

    static readonly List<Action> contentRegistrations = new()
    {
        WorldScene.Register,
        HandTemplates.Register,
        MeleeArmTemplates.Register,
        FireArmTemplates.Register,
        ScopeContent.Register,
        FirearmPreview.Register,
        VehicleTemplates.Register,
        HandPreview.Register,
        HeroWorld.Register,
        HeroPosesScene.Register,
        ShellContent.Register,
        ShellPreview.Register,
        CreatureTemplates.Register,
    };

    /// <summary>Adds a content registration step (each content file registers its own templates and scenes).</summary>
    internal static void AddRegistration(Action register) => contentRegistrations.Add(register);

    /// <summary>
    /// Starts the game's background work that needs no engine: the island and the meshes of the world (hosts
    /// call it first thing at launch, so it runs while the window opens; booting starts it too).
    /// </summary>
    public static void StartBackgroundWork() => WorldPrebuild.Start();

    /// <summary>Builds the start-up scene of a new run in <paramref name="engine"/>.</summary>
    public static void Boot(Engine engine)
    {
        StartBackgroundWork();
        RegisterContent();
        engine.MakeCurrent();
        StartupBuilder?.Invoke(engine.Scenes.Startup);
        List<Action<Engine>> steps;
        lock (gate) steps = new List<Action<Engine>>(startupSteps);
        foreach (var step in steps) step(engine);
    }

    /// <summary>Fills the start-up scene (the scene changer and the game manager live there).</summary>
    internal static Action<Scene>? StartupBuilder;

    static readonly List<Action<Engine>> startupSteps = new();

    /// <summary>Adds a step that runs at every boot once the start-up scene is built (what the run opens with).</summary>
    internal static void AddStartupStep(Action<Engine> step)
    {
        lock (gate) if (!startupSteps.Contains(step)) startupSteps.Add(step);
    }
}
