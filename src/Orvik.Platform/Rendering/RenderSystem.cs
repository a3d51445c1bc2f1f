using System.Numerics;

namespace Orvik.Platform;

/// <summary>What one camera draws this frame: the renderers that met its view volume and culling mask.</summary>
public sealed class CameraView
{
    public Camera Camera { get; internal set; } = null!;
    public readonly List<MeshRenderer> Meshes = new(256);
    /// <summary>The mesh to draw for each entry of <see cref="Meshes"/> (its level of detail at this camera's distance).</summary>
    public readonly List<Mesh> MeshChoice = new(256);
    public readonly List<SkinnedMeshRenderer> Skinned = new(32);
    /// <summary>For each entry of <see cref="Skinned"/>: far enough to be drawn with its parts' far copies (<see cref="MeshSimplifier.Far"/>).</summary>
    public readonly List<bool> SkinnedFar = new(32);
    public readonly List<LineRenderer> Lines = new(16);
    public readonly List<ParticleEmitter> Particles = new(16);

    /// <summary>Every renderer that was drawn, in renderer order.</summary>
    public int DrawnCount => Meshes.Count + Skinned.Count + Lines.Count + Particles.Count;

    internal void Clear()
    {
        Meshes.Clear();
        MeshChoice.Clear();
        Skinned.Clear();
        SkinnedFar.Clear();
        Lines.Clear();
        Particles.Clear();
    }
}

/// <summary>
/// The render pass of the engine loop. Each frame it simulates the particle effects, then culls every
/// enabled renderer against the view volume of every active camera (in ascending depth) and against the draw
/// distance (what lies wholly past the end of a linear fog is fog-coloured and is not drawn), calls
/// <see cref="Engine.NotifyWillRender"/> once per entity and camera for what will be drawn, and leaves a draw
/// list per camera for the host's renderer. Runs the same with and without a window.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    readonly List<Renderer> renderers = new(1024);
    readonly List<Light> lights = new(2);
    readonly List<ParticleEmitter> emitters = new(32);
    readonly List<LineEffect> effects = new(16);
    readonly List<Camera> allCameras = new(4);
    readonly List<Camera> cameras = new(4);
    readonly List<CameraView> views = new(4);
    readonly List<CameraView> viewPool = new(4);
    readonly HashSet<Entity> notified = new();
    int emitterSeeds;

    public override int Order => 1000;

    /// <summary>Figures farther than this from the camera are drawn with coarser copies of their parts.</summary>
    public float FigureLodDistance = 16f;

    /// <summary>How far past the end of a linear fog things are still drawn (fogged surfaces reach the fog colour there).</summary>
    public float FogCullMargin = 2f;

    /// <summary>
    /// How far a camera draws in the active scene: its far plane, or the end of a linear fog plus
    /// <see cref="FogCullMargin"/> when that is nearer.
    /// </summary>
    public float DrawDistance(Camera cam)
    {
        float far = cam.Far;
        var fog = Engine.Scenes.Active?.Fog;
        if (fog is { Enabled: true, Mode: FogMode.Linear }) far = MathF.Min(far, fog.End + FogCullMargin);
        return far;
    }

    /// <summary>Distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float DistanceToBounds(Vec3 p, in Bounds b)
    {
        var d = Vec3.Max(Vec3.Abs(p - b.Center) - b.Extents, Vec3.Zero);
        return d.Length();
    }

    /// <summary>Whether a renderer's look depends on the fog (only those are cut at the fog's end).</summary>
    static bool Fogged(Renderer r) => r switch
    {
        MeshRenderer m => m.Material.Fogged,
        LineRenderer l => l.Fogged,
        _ => true,
    };

    /// <summary>Every enabled renderer on an active entity, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>This frame's draw lists, one per active camera, in drawing order (ascending depth).</summary>
    public IReadOnlyList<CameraView> Views => views;

    /// <summary>The light of the scene: the first active light (none: ambient only).</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in lights) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The draw list of a camera this frame, or null when it drew nothing.</summary>
    public CameraView? ViewOf(Camera camera)
    {
        foreach (var v in views) if (v.Camera == camera) return v;
        return null;
    }

    internal void Add(Renderer r)
    {
        if (r.system == this) return;
        r.system?.Remove(r);
        r.system = this;
        r.systemIndex = renderers.Count;
        renderers.Add(r);
        if (r is ParticleEmitter pe)
        {
            emitters.Add(pe);
            pe.EnsureRandom(Engine.Options.Seed * 7919 + ++emitterSeeds);
        }
    }

    internal void Remove(Renderer r)
    {
        if (r.system != this) return;
        int i = r.systemIndex;
        int last = renderers.Count - 1;
        if (i >= 0 && i <= last && renderers[i] == r)
        {
            renderers[i] = renderers[last];
            renderers[i].systemIndex = i;
            renderers.RemoveAt(last);
        }
        r.system = null;
        r.systemIndex = -1;
        if (r is ParticleEmitter pe) emitters.Remove(pe);
    }

    internal void AddEffect(LineEffect e)
    {
        if (e.effectSystem == this) return;
        e.effectSystem?.RemoveEffect(e);
        e.effectSystem = this;
        e.effectIndex = effects.Count;
        effects.Add(e);
    }

    internal void RemoveEffect(LineEffect e)
    {
        if (e.effectSystem != this) return;
        int i = e.effectIndex, last = effects.Count - 1;
        if (i >= 0 && i <= last && effects[i] == e)
        {
            effects[i] = effects[last];
            effects[i].effectIndex = i;
            effects.RemoveAt(last);
        }
        e.effectSystem = null;
        e.effectIndex = -1;
    }

    internal void AddLight(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void RemoveLight(Light l) => lights.Remove(l);

    /// <summary>This engine's enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => allCameras;

    internal void AddCamera(Camera c)
    {
        if (!allCameras.Contains(c)) allCameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => allCameras.Remove(c);

    public override void RenderPass()
    {
        float dt = Engine.Time.FrameDelta;
        for (int i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt);
        // Line effects shape their lines after every game step of the frame; one may switch itself off meanwhile.
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.IsActiveAndEnabled) e.Shape(dt);
        }
        Cull();
    }

    void Cull()
    {
        foreach (var v in views) { v.Clear(); viewPool.Add(v); }
        views.Clear();

        // Active cameras of this engine, by depth (stable: creation order among equal depths).
        cameras.Clear();
        for (int i = 0; i < allCameras.Count; i++)
            if (allCameras[i] is var c && c.IsActiveAndEnabled) cameras.Add(c);
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        long frame = Engine.Time.FrameCount;
        Span<Vector4> planes = stackalloc Vector4[6];
        foreach (var cam in cameras)
        {
            var view = viewPool.Count > 0 ? viewPool[^1] : new CameraView();
            if (viewPool.Count > 0) viewPool.RemoveAt(viewPool.Count - 1);
            view.Camera = cam;
            views.Add(view);
            cam.GetFrustumPlanes(planes);
            int mask = cam.CullingMask;
            float drawDistance = DrawDistance(cam);
            var camPos = cam.Node.Position;
            notified.Clear();
            // Callbacks may switch renderers off; walk by index and re-check each one.
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled || !Layers.InMask(r.Entity.Layer, mask)) continue;
                if (r is ParticleEmitter { ParticleCount: 0 }) continue;
                var b = r.WorldBounds;
                if (!cam.SeesBounds(b, planes)) continue;
                float distance = DistanceToBounds(camPos, b);
                if (distance > drawDistance && Fogged(r)) continue;
                switch (r)
                {
                    case MeshRenderer m when m.Mesh is not null: view.Meshes.Add(m); view.MeshChoice.Add(m.MeshAt(distance)!); break;
                    case SkinnedMeshRenderer s when s.Parts.Count > 0: view.Skinned.Add(s); view.SkinnedFar.Add(distance > FigureLodDistance); break;
                    case LineRenderer l when l.PositionCount >= 2: view.Lines.Add(l); break;
                    case ParticleEmitter p: view.Particles.Add(p); break;
                    default: continue;
                }
                r.LastDrawnFrame = frame;
                if (notified.Add(r.Entity)) Engine.NotifyWillRender(r.Entity, cam);
            }
        }
    }
}
