using System.Collections;
using Orvik.Game.Content.UI;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Content.Missions;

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
    }

    static IEnumerable Build(Scene scene)
    {
        new Entity("MissionManager").AddComponent<MissionManager>();
        MissionCanvasContent.Build();
        yield return 0.9f;
    }
}

/// <summary>
/// The templates of the missions in this build, at their table paths: the mission's component on the root,
/// with the values its set-up does not reset.
/// </summary>
public static class MissionTemplates
{
    internal static void Register()
    {
        Add(3, () => Root<MissionZombie10>("MissionZombie10"));
        Add(6, () =>
        {
            var e = Root<MissionZombie15>("MissionZombie15", out var m);
            m.restSec = 100f;
            m.ZombieCount = 15;
            return e;
        });
    }

    static void Add(int number, Func<Entity> build)
    {
        if (MissionSetting.PathOf(number) is { } path) Resources.RegisterTemplate(path, build);
    }

    static Entity Root<T>(string name) where T : Mission, new() => Root<T>(name, out _);

    static Entity Root<T>(string name, out T mission) where T : Mission, new()
    {
        var e = new Entity(name);
        mission = e.AddComponent<T>();
        return e;
    }
}
