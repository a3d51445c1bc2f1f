using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// The mission scene, loaded over the world for a mission: the mission manager (the running mission's
/// template goes under it) and the mission canvas with the head-up line, the intro and the result panel.
/// The missions' templates are registered here too.
/// </summary>
public static class MissionContent
{
    public const string Name = "MissionScene";

    internal static void Register()
    {
        SceneManager.Register(Name, Build);
        MissionTemplates.Register();
    }

    static IEnumerable Build(Scene scene)
    {
        new Entity("MissionManager").AddComponent<MissionManager>();
        MissionCanvasContent.Build();
        yield return 0.9f;
    }
}

/// <summary>The templates of the missions in this build, at their table paths.</summary>
public static partial class MissionTemplates
{
    static readonly List<(int number, Func<Entity> build)> templates = new();

    /// <summary>Adds a mission's template (each mission's content file adds its own).</summary>
    internal static void Add(int number, Func<Entity> build) => templates.Add((number, build));

    internal static void Register()
    {
        RegisterBuilt();
        foreach (var (number, build) in templates)
            if (MissionSetting.PathOf(number) is { } path) Resources.RegisterTemplate(path, build);
    }

    /// <summary>Adds the templates of the built missions (a part written beside each mission).</summary>
    static partial void RegisterBuilt();
}
