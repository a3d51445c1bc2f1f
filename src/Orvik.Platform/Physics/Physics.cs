namespace Orvik.Platform;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are invisible to the query (the default everywhere).</summary>
    Ignore,
    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
}

/// <summary>One hit of a ray, sphere cast or other query.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vec3 point, Vec3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point on the collider's surface.</summary>
    public Vec3 Point { get; }

    /// <summary>Surface normal at the point, facing the query.</summary>
    public Vec3 Normal { get; }

    /// <summary>How far the ray (or the sphere's centre) travelled to the hit.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The rigid body of the hit collider, or none when it is static.</summary>
    public Body? Body => Collider?.AttachedBody;

    public Entity Entity => Collider.Entity;
    public Node Node => Collider.Node;
}

/// <summary>
/// The physics of the running engine, for game code. Queries take a layer mask (by default every layer
/// except <see cref="Layers.IgnoreRaycast"/>) and skip trigger colliders unless told otherwise, so a
/// trigger volume never stops a bullet or holds up a ground probe. A query that starts inside a collider
/// does not report that collider.
/// <para>Queries see the world as of the last fixed step plus every collider added since; call
/// <see cref="SyncTransforms"/> to make them see nodes moved since.</para>
/// </summary>
public static class Physics
{
    /// <summary>The current engine's physics world.</summary>
    public static PhysicsWorld World
        => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).GetSystem<PhysicsWorld>();

    /// <summary>Acceleration of gravity, (0, -9.81, 0) by default.</summary>
    public static Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>True when the ray hits something within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length).</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray, nearest first, each once.</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vec3, Vec3, float, int, QueryTriggers)"/>, into a list the caller keeps.</summary>
    public static int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Moves a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it meets: <see cref="RaycastHit.Distance"/> is how far the centre travelled,
    /// <see cref="RaycastHit.Point"/> the touching point on the collider.
    /// </summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider (static or on a body) touching the sphere, each once, in a stable order.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = Layers.DefaultQueryMask,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vec3, float, int, QueryTriggers)"/>, into a list the caller keeps.</summary>
    public static int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = Layers.DefaultQueryMask,
        QueryTriggers triggers = QueryTriggers.Ignore)
        => World.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Keeps two colliders from colliding with each other (or lets them again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>Keeps two bodies from colliding with each other (or lets them again).</summary>
    public static void IgnoreCollision(Body a, Body b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>Puts nodes moved by code into the world now instead of at the next fixed step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
