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
        HeroPosesScene.Register,
    };

    /// <summary>Adds a content registration step (each content file registers its own templates and scenes).</summary>
    internal static void AddRegistration(Action register) => contentRegistrations.Add(register);

    /// <summary>Builds the start-up scene of a new run in <paramref name="engine"/>.</summary>
    public static void Boot(Engine engine)
    {
        RegisterContent();
        engine.MakeCurrent();
        StartupBuilder?.Invoke(engine.Scenes.Startup);
    }

    /// <summary>Fills the start-up scene (the scene changer and the game manager live there).</summary>
    internal static Action<Scene>? StartupBuilder;
}
