using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content;

/// <summary>
/// What goes into the world scene besides the landscape: the hero, the camera rig, the canvases, the items.
/// Each content file adds its part; the world scene's builder runs them in order after the landscape.
/// </summary>
public static class WorldPopulation
{
    static readonly List<(int order, string name, Action<Scene> populate)> parts = new();

    /// <summary>Adds a part; lower orders run first (managers 0, hero 10, camera 20, canvases 30, items 40).</summary>
    public static void Add(int order, string name, Action<Scene> populate)
    {
        lock (parts)
        {
            parts.RemoveAll(p => p.name == name);
            parts.Add((order, name, populate));
            parts.Sort((a, b) => a.order.CompareTo(b.order));
        }
    }

    /// <summary>
    /// Whether the world being built is for a mission (the scene changer is bringing one in): the extras laid out
    /// for free play (the firing items, the vehicles) stay out, so a mission has only what its own template gives.
    /// </summary>
    public static bool ForMission => Engine.Current?.Scenes.FindFirst<SceneChanger>() is { pendingMissionId: > 0 };

    /// <summary>Runs every part into <paramref name="scene"/>.</summary>
    public static void PopulateAll(Scene scene)
    {
        (int, string, Action<Scene>)[] list;
        lock (parts) list = parts.ToArray();
        foreach (var (_, _, populate) in list) populate(scene);
    }
}
