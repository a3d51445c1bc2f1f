namespace Orvik.Tests.PhysicsLayer;

/// <summary>A headless engine whose every frame is exactly one fixed step, with builders for test worlds.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public PhysicsFixture(float frameTime = GameTime.FixedStep)
    {
        Host = new HeadlessHost(seed: 7, frameTime: frameTime);
    }

    public Engine Engine => Host.Engine;
    public PhysicsWorld World => Engine.GetSystem<PhysicsWorld>();

    public void Steps(int frames) => Host.Frames(frames);

    /// <summary>A box entity; with a mass it carries a dynamic body.</summary>
    public Entity Box(string name, Vec3 position, Vec3 size, float? mass = null, int layer = Layers.Default, Node? parent = null)
    {
        var e = new Entity(name) { Layer = layer };
        if (parent is not null) e.Node.SetParent(parent, false);
        e.Node.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        if (mass is { } m) e.AddComponent<Body>().Mass = m;
        return e;
    }

    /// <summary>A static slab whose top face lies at <paramref name="top"/>.</summary>
    public Entity Ground(float top = 0f, float size = 100f)
        => Box("Ground", new Vec3(0, top - 0.5f, 0), new Vec3(size, 1f, size));

    /// <summary>A flat heightfield at <paramref name="height"/>, centred on the origin.</summary>
    public HeightfieldCollider FlatTerrain(float height = 0f, int samples = 33, float cell = 2f)
    {
        var e = new Entity("Terrain");
        float half = (samples - 1) * cell * 0.5f;
        e.Node.Position = new Vec3(-half, 0, -half);
        var hf = e.AddComponent<HeightfieldCollider>();
        var heights = new float[samples * samples];
        Array.Fill(heights, height);
        hf.SetHeights(heights, samples, samples, cell);
        return hf;
    }

    /// <summary>A flat ground made of two triangles of our own mesh type.</summary>
    public MeshCollider MeshGround(float height = 0f, float half = 50f)
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vec3(-half, height, -half), new Vec3(-half, height, half), new Vec3(half, height, -half), new Vec3(half, height, half) },
            // Wound so that cross(b - a, c - a) points up.
            Indices = new[] { 0, 1, 2, 1, 3, 2 },
        };
        mesh.MarkChanged();
        var e = new Entity("MeshGround");
        var mc = e.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        return mc;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contacts and mover hits its entity receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<MoverHit> MoverHits = new();
    public override void OnContact(Contact contact) => Contacts.Add(contact);
    public override void OnMoverHit(MoverHit hit) => MoverHits.Add(hit);
}
