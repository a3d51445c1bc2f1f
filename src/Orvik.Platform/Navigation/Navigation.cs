namespace Orvik.Platform;

/// <summary>Holds the running engine's navigation mesh, so engines run one after another never share one.</summary>
public sealed class NavigationSystem : EngineSystem
{
    public NavMesh? Mesh;
}

/// <summary>The navigation of the running engine, for game code: its current mesh and the mesh's queries.</summary>
public static class Navigation
{
    /// <summary>The current engine's mesh (none when no engine runs or none was set).</summary>
    public static NavMesh? Mesh
    {
        get => Engine.Current?.FindSystem<NavigationSystem>()?.Mesh;
        set
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                if (value is null) return;
                throw new InvalidOperationException("No engine is running.");
            }
            engine.GetSystem<NavigationSystem>().Mesh = value;
        }
    }

    /// <summary>The nearest point of the current mesh within <paramref name="maxDistance"/>; false when there is no mesh.</summary>
    public static bool SamplePosition(Vec3 point, float maxDistance, out Vec3 hit)
    {
        var mesh = Mesh;
        if (mesh is null) { hit = point; return false; }
        return mesh.SamplePosition(point, maxDistance, out hit);
    }

    /// <summary>A path on the current mesh; false when there is no mesh or the start is off it.</summary>
    public static bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        var mesh = Mesh;
        if (mesh is null) { path.Clear(); return false; }
        return mesh.CalculatePath(from, to, path);
    }
}
