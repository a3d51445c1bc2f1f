using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform;

/// <summary>
/// A collision shape on an entity. It belongs to the body of its own entity, or else of the nearest ancestor
/// (several colliders then make one compound body), or it is static and follows its node when code moves it.
/// Its layer is its entity's <see cref="Entity.Layer"/>.
/// <para>
/// A trigger (<see cref="IsTrigger"/>) blocks nothing and reports no contacts; queries skip triggers unless
/// asked to see them (<see cref="QueryTriggers.Collide"/>). A disabled collider is gone from the world.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    float friction = 0.5f;
    float restitution;

    internal PhysicsWorld? world;
    internal int physicsId;
    internal int ignoreCount;
    /// <summary>The body holding this collider's shapes; none when it has its own static body.</summary>
    internal Body? attached;
    /// <summary>This collider's own body when it is static (or a capsule mover's kinematic body).</summary>
    internal JBody? ownBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool registered;
    internal bool pending;
    /// <summary>Static: the node matrix the static body was placed by. Attached: the node's scale when built.</summary>
    internal Matrix4x4 recordedWorld;
    /// <summary>The step in which a collider without a body last moved with its node.</summary>
    internal long movedInStep = -2;
    /// <summary>
    /// A collider without a body that moves step after step: its own body is kinematic and follows the node
    /// by velocity, as a kinematic body does, instead of being placed anew every step.
    /// </summary>
    internal bool following;
    internal Vec3 builtScale;
    /// <summary>Attached: where the primitive sits in the body frame, before the centre-of-mass shift.</summary>
    internal Matrix4x4 primToBody;
    internal Matrix4x4 primToLocal;
    internal float shapeMass;
    internal Vec3 shapeCom;
    internal Action<Jitter2.Dynamics.Arbiter>? onBegin, onEnd;

    /// <summary>A trigger blocks nothing and reports nothing; it can be switched back to solid at any time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.TriggerChanged(this);
        }
    }

    /// <summary>The physics layer, which is the entity's layer.</summary>
    public int Layer => Entity.Layer;

    /// <summary>World axis-aligned box holding the shape at the node's current placement.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The rigid body this collider belongs to, or none when it is static.</summary>
    public Body? AttachedBody
    {
        get { world?.Flush(); return attached; }
    }

    /// <summary>Friction of a static collider's surface (a collider on a body uses the body's).</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (ownBody is not null && attached is null) ownBody.Friction = friction; }
    }

    /// <summary>Bounciness of a static collider's surface, 0 to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (ownBody is not null && attached is null) ownBody.Restitution = restitution; }
    }

    public override void OnEnable() => PhysicsWorld.Of(this).AddCollider(this);
    public override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Rebuilds the shape after a change of its dimensions.</summary>
    protected void ShapeChanged() => world?.Rebuild(this);

    /// <summary>Triangle colliders are always static, whatever bodies lie above them.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>About how many triangles the collider brings into the world (1 for a primitive).</summary>
    internal virtual int TriangleCountEstimate => 1;

    /// <summary>The convex primitive in its own frame, and where that frame sits in the node's local frame.</summary>
    internal virtual RigidBodyShape? CreatePrimitive(out Matrix4x4 primToLocal)
    {
        primToLocal = Matrix4x4.Identity;
        return null;
    }

    /// <summary>Triangle colliders: the mesh in the node's frame with <paramref name="scale"/> applied.</summary>
    internal virtual TriangleMesh? CreateTriangles(Vec3 scale) => null;

    /// <summary>Triangle colliders: how deep the solid behind each face is, and whether it goes straight down.</summary>
    internal virtual (float depth, bool ground) Solid => (0f, false);

    internal static Bounds SphereBounds(Vec3 center, float radius) => new(center, new Vec3(radius * 2f));

    internal float MaxScale
    {
        get
        {
            var s = Node.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}

/// <summary>The local box around a point set, found again only when the points change.</summary>
internal sealed class LocalBox
{
    Vec3[]? source;
    int version;
    Bounds bounds;

    public void Reset() => source = null;

    public Bounds Of(Vec3[] points, int pointsVersion)
    {
        if (ReferenceEquals(points, source) && pointsVersion == version) return bounds;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++) { min = Vec3.Min(min, points[i]); max = Vec3.Max(max, points[i]); }
        source = points;
        version = pointsVersion;
        bounds = Bounds.FromMinMax(min, max);
        return bounds;
    }
}

/// <summary>A box of <see cref="Size"/> centred on <see cref="Center"/> in the node's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 center;
    Vec3 size = Vec3.One;

    public Vec3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vec3 Size { get => size; set { size = value; ShapeChanged(); } }

    public override Bounds Bounds => new Bounds(center, size).Transformed(Node.LocalToWorld);

    internal override RigidBodyShape CreatePrimitive(out Matrix4x4 primToLocal)
    {
        primToLocal = Matrix4x4.CreateTranslation(center);
        var s = Vec3.Max(Vec3.Abs(size), new Vec3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> in the node's frame.</summary>
public sealed class SphereCollider : Collider
{
    Vec3 center;
    float radius = 0.5f;

    public Vec3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    public override Bounds Bounds => SphereBounds(Node.TransformPoint(center), radius * MaxScale);

    internal override RigidBodyShape CreatePrimitive(out Matrix4x4 primToLocal)
    {
        primToLocal = Matrix4x4.CreateTranslation(center);
        return new SphereShape(MathF.Max(radius, 1e-4f));
    }
}

/// <summary>The axis of a capsule collider in its node's frame.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="Height"/> long in all (ends included) along
/// <see cref="Direction"/>, centred on <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vec3 center;
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;

    public Vec3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public CapsuleAxis Direction { get => direction; set { direction = value; ShapeChanged(); } }

    Vec3 Axis => direction switch { CapsuleAxis.X => Vec3.UnitX, CapsuleAxis.Z => Vec3.UnitZ, _ => Vec3.UnitY };

    public override Bounds Bounds
    {
        get
        {
            float half = MathF.Max(0f, height * 0.5f - radius);
            var a = Node.TransformPoint(center + Axis * half);
            var b = Node.TransformPoint(center - Axis * half);
            float r = radius * MaxScale;
            var bounds = Bounds.FromMinMax(Vec3.Min(a, b) - new Vec3(r), Vec3.Max(a, b) + new Vec3(r));
            return bounds;
        }
    }

    internal override RigidBodyShape CreatePrimitive(out Matrix4x4 primToLocal)
    {
        // The engine's capsule lies along its own Y axis.
        var turn = direction switch
        {
            CapsuleAxis.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            CapsuleAxis.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        primToLocal = turn * Matrix4x4.CreateTranslation(center);
        float r = MathF.Max(radius, 1e-4f);
        float straight = MathF.Max(0f, height - 2f * r);
        return straight < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, straight);
    }
}

/// <summary>
/// The convex hull of a point set (from <see cref="Points"/>, or else the vertices of <see cref="Mesh"/>) in the
/// node's frame. Suits rocks, crates with bevels and vehicle hulls; keep it to a few hundred points.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    Vec3[]? points;
    Mesh? mesh;
    readonly LocalBox box = new();

    /// <summary>The hull's points; assign them again after changing them.</summary>
    public Vec3[]? Points { get => points; set { points = value; box.Reset(); ShapeChanged(); } }
    public Mesh? Mesh { get => mesh; set { mesh = value; box.Reset(); ShapeChanged(); } }

    Vec3[] Source => points is { Length: > 0 } ? points : mesh?.Vertices ?? Array.Empty<Vec3>();

    public override Bounds Bounds
    {
        get
        {
            var src = Source;
            if (src.Length == 0) return new Bounds(Node.Position, Vec3.Zero);
            return box.Of(src, mesh?.Version ?? 0).Transformed(Node.LocalToWorld);
        }
    }

    internal override RigidBodyShape? CreatePrimitive(out Matrix4x4 primToLocal)
    {
        primToLocal = Matrix4x4.Identity;
        var src = Source;
        if (src.Length < 4) return null;
        var pts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) pts[i] = src[i];
        try
        {
            return new PointCloudShape(pts);
        }
        catch (ArgumentException)
        {
            Log.Write($"ConvexHullCollider on {Entity.Name}: the points enclose no volume.");
            return null;
        }
    }
}

/// <summary>
/// A static triangle mesh (rocks, buildings, terrain) from one of our <see cref="Orvik.Platform.Mesh"/>es in the
/// node's frame, scaled with the node. Triangles collide on their front side (normal = cross(b - a, c - a)), as
/// they are drawn. It is always static: it never joins a body, even under one.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    readonly LocalBox box = new();

    /// <summary>The mesh; assign it again after changing its triangles to rebuild the collider.</summary>
    public Mesh? Mesh { get => mesh; set { mesh = value; box.Reset(); ShapeChanged(); } }

    public override Bounds Bounds => mesh is not { Vertices.Length: > 0 }
        ? new Bounds(Node.Position, Vec3.Zero)
        : box.Of(mesh.Vertices, mesh.Version).Transformed(Node.LocalToWorld);

    internal override bool StaticOnly => true;
    internal override int TriangleCountEstimate => Math.Max(1, (mesh?.Indices.Length ?? 0) / 3);

    float solidDepth = 0.5f;
    bool ground;

    /// <summary>
    /// How deep the matter behind each face is, in units (0.5 by default; 0 leaves bare faces that a thin or
    /// fast body can slip through). A body pushed into the mesh less than half this deep comes back out of
    /// the front. Keep it below the thickness of the walls the mesh models.
    /// </summary>
    public float SolidDepth { get => solidDepth; set { solidDepth = MathF.Max(0f, value); ShapeChanged(); } }

    /// <summary>
    /// Ground seen from above (terrain, roads): the matter lies straight below each face rather than behind
    /// it, so steep neighbouring faces meet without a ledge. Faces turned sideways or down keep their own way.
    /// </summary>
    public bool Ground { get => ground; set { ground = value; ShapeChanged(); } }

    internal override (float depth, bool ground) Solid => (solidDepth, ground);

    PreparedTriangles? prepared;

    /// <summary>
    /// Builds the collision triangles of <paramref name="mesh"/> ahead of time; safe on any thread (a scene
    /// builder's background work). Hand the result to <see cref="UsePrepared"/>: the collider then takes its
    /// place in the world without building them on the main thread.
    /// </summary>
    public static PreparedTriangles Prepare(Mesh mesh, float solidDepth, bool ground)
    {
        var p = new PreparedTriangles(mesh, mesh.Version, MathF.Max(0f, solidDepth), ground);
        if (mesh.Indices.Length < 3) return p;
        int n = mesh.Indices.Length / 3 * 3;
        p.triangles = TriangleMesh.Create<Vec3>(mesh.Vertices, mesh.Indices.AsSpan(0, n), ignoreDegenerated: true);
        return p;
    }

    /// <summary>Takes the mesh, the depth and the ground setting of <paramref name="p"/> with its ready-made triangles.</summary>
    public void UsePrepared(PreparedTriangles p)
    {
        solidDepth = p.depth;
        ground = p.ground;
        prepared = p;
        Mesh = p.source;
    }

    /// <summary>
    /// Shapes over the prepared triangles when they still fit the collider as it is now. The shapes are made
    /// here, on the thread that steps the world: the engine numbers shapes as they are made and solves
    /// contacts in that order, so a run repeats only when its shapes are made in the same order. The
    /// triangles themselves are shared: every collider of that mesh may use them.
    /// </summary>
    internal List<RigidBodyShape>? TakePrepared(Vec3 scale)
    {
        var p = prepared;
        prepared = null;
        if (p?.triangles is null || p.source != mesh || p.version != mesh.Version || p.depth != solidDepth || p.ground != ground || scale != Vec3.One)
            return null;
        return PhysicsWorld.TriangleShapes(p.triangles, p.depth, p.ground);
    }

    internal override TriangleMesh? CreateTriangles(Vec3 scale)
    {
        if (mesh is null || mesh.Indices.Length < 3) return null;
        var v = mesh.Vertices;
        if (scale != Vec3.One)
        {
            v = new Vec3[mesh.Vertices.Length];
            for (int i = 0; i < v.Length; i++) v[i] = mesh.Vertices[i] * scale;
        }
        int n = mesh.Indices.Length / 3 * 3;
        return TriangleMesh.Create<Vec3>(v, mesh.Indices.AsSpan(0, n), ignoreDegenerated: true);
    }
}

/// <summary>
/// Static terrain from a grid of heights. Sample (x, z) lies at (x × <see cref="CellSize"/>, height,
/// z × <see cref="CellSize"/>) in the node's frame, so the grid spans from the node's origin towards +X and +Z.
/// Heights are stored row by row: index = z × <see cref="SamplesX"/> + x.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    float[] heights = Array.Empty<float>();
    int samplesX, samplesZ;
    float cellSize = 1f;
    float minHeight, maxHeight;

    public int SamplesX => samplesX;
    public int SamplesZ => samplesZ;
    public float CellSize => cellSize;
    public IReadOnlyList<float> Heights => heights;
    internal float[] HeightArray => heights;

    /// <summary>Sets the grid (at least 2 × 2 samples); the array is kept, not copied.</summary>
    public void SetHeights(float[] values, int countX, int countZ, float cell = 1f)
    {
        if (countX < 2 || countZ < 2 || values.Length < countX * countZ)
            throw new ArgumentException("A heightfield needs at least 2 x 2 samples and a height for each.");
        heights = values;
        samplesX = countX;
        samplesZ = countZ;
        cellSize = MathF.Max(cell, 1e-4f);
        minHeight = float.MaxValue;
        maxHeight = float.MinValue;
        for (int i = 0; i < countX * countZ; i++) { minHeight = MathF.Min(minHeight, values[i]); maxHeight = MathF.Max(maxHeight, values[i]); }
        ShapeChanged();
    }

    /// <summary>The stored height of sample (x, z), clamped to the grid.</summary>
    public float GetSample(int x, int z)
        => heights[Math.Clamp(z, 0, samplesZ - 1) * samplesX + Math.Clamp(x, 0, samplesX - 1)];

    /// <summary>The terrain's world height under a world point, on the same triangles the physics uses.</summary>
    public float GetHeight(Vec3 worldPoint)
    {
        if (samplesX < 2) return Node.Position.Y;
        var local = Node.InverseTransformPoint(worldPoint);
        float fx = Math.Clamp(local.X / cellSize, 0f, samplesX - 1.0001f);
        float fz = Math.Clamp(local.Z / cellSize, 0f, samplesZ - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float u = fx - x, w = fz - z;
        float h00 = GetSample(x, z), h10 = GetSample(x + 1, z), h01 = GetSample(x, z + 1), h11 = GetSample(x + 1, z + 1);
        // Each cell is split along its (x, z + 1) to (x + 1, z) diagonal.
        float h = u + w <= 1f
            ? h00 + (h10 - h00) * u + (h01 - h00) * w
            : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - w);
        return Node.TransformPoint(new Vec3(local.X, h, local.Z)).Y;
    }

    public override Bounds Bounds
    {
        get
        {
            if (samplesX < 2) return new Bounds(Node.Position, Vec3.Zero);
            var local = Bounds.FromMinMax(new Vec3(0, minHeight, 0), new Vec3((samplesX - 1) * cellSize, maxHeight, (samplesZ - 1) * cellSize));
            return local.Transformed(Node.LocalToWorld);
        }
    }

    internal override bool StaticOnly => true;
    internal override int TriangleCountEstimate => Math.Max(1, 2 * (samplesX - 1) * (samplesZ - 1));

    /// <summary>How deep the ground under the surface is solid (2 by default): see <see cref="MeshCollider.SolidDepth"/>.</summary>
    public float SolidDepth = 2f;

    internal override (float depth, bool ground) Solid => (SolidDepth, true);

    internal override TriangleMesh? CreateTriangles(Vec3 scale)
    {
        if (samplesX < 2) return null;
        BuildGrid(scale, out var vertices, out var indices);
        return TriangleMesh.Create<Vec3>(vertices, indices, ignoreDegenerated: true);
    }

    void BuildGrid(Vec3 scale, out Vec3[] vertices, out int[] indices)
    {
        vertices = new Vec3[samplesX * samplesZ];
        for (int z = 0; z < samplesZ; z++)
            for (int x = 0; x < samplesX; x++)
                vertices[z * samplesX + x] = new Vec3(x * cellSize, heights[z * samplesX + x], z * cellSize) * scale;
        indices = new int[(samplesX - 1) * (samplesZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < samplesZ - 1; z++)
        {
            for (int x = 0; x < samplesX - 1; x++)
            {
                int a = z * samplesX + x, b = a + samplesX, c = a + 1, d = b + 1;
                // Wound so that cross(b - a, c - a) faces up.
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = b; indices[k++] = d; indices[k++] = c;
            }
        }
    }

    /// <summary>A drawable mesh of the same triangles, in the node's frame, with smooth normals.</summary>
    public Mesh BuildMesh(string name = "Terrain")
    {
        if (samplesX < 2) return new Mesh { Name = name };
        BuildGrid(Vec3.One, out var vertices, out var indices);
        var m = new Mesh { Name = name, Vertices = vertices, Indices = indices };
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }
}

/// <summary>Collision triangles of a mesh built ahead of time (see <see cref="MeshCollider.Prepare"/>).</summary>
public sealed class PreparedTriangles
{
    internal readonly Mesh source;
    internal readonly int version;
    internal readonly float depth;
    internal readonly bool ground;
    internal TriangleMesh? triangles;

    internal PreparedTriangles(Mesh source, int version, float depth, bool ground)
    {
        this.source = source;
        this.version = version;
        this.depth = depth;
        this.ground = ground;
    }
}
