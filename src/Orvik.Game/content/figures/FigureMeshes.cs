using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>
/// The simple solids figures are made of: boxes, capsules and spheres centred on their origin (capsules
/// along Y), made by <see cref="MeshBuilder"/>. Parts of the same size are made once and shared by every
/// figure.
/// </summary>
internal static class FigureMeshes
{
    static readonly Dictionary<(int kind, Vec3 size), Mesh> cache = new();
    static readonly object gate = new();

    public static Mesh Box(Vec3 size) => Get(0, size, () => MeshBuilder.Box(size));
    public static Mesh Box(float x, float y, float z) => Box(new Vec3(x, y, z));

    /// <summary>A capsule along Y: <paramref name="length"/> is the straight part between the two half-spheres.</summary>
    public static Mesh Capsule(float radius, float length) => Get(1, new Vec3(radius, length, 0), () => MeshBuilder.Capsule(radius, length + 2f * radius));

    public static Mesh Sphere(float radius) => Get(2, new Vec3(radius, 0, 0), () => MeshBuilder.Sphere(radius));

    static Mesh Get(int kind, Vec3 size, Func<Mesh> build)
    {
        lock (gate)
        {
            if (cache.TryGetValue((kind, size), out var m)) return m;
            m = build();
            cache[(kind, size)] = m;
            return m;
        }
    }
}
