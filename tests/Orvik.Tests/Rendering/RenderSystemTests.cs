/*
 * Runs a headless engine frame by frame and checks which renderers each camera draws.
 * RenderFixture sets up the host and main camera and makes further cameras and boxes; each box
 * carries a DrawProbe that records the cameras about to draw it. A test places things, advances
 * the host with Step or Frames, and then compares the probes with the render system's views and
 * the renderers' own IsVisible. Nothing is recorded until a frame has run, and probe lists grow
 * over frames, so counts cover the whole test.
 */
using Orvik.Game.Foundation;

namespace Orvik.Tests.Rendering;

/// <summary>Writes down every camera that is about to draw its entity.</summary>
sealed class DrawProbe : Component
{
    public readonly List<Camera> Cameras = new();
    public override void OnWillRender(Camera camera) => Cameras.Add(camera);
}

/// <summary>A headless engine with a main camera at the origin looking along +Z (60 degrees, 16:9).</summary>
sealed class RenderFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// main camera's entity is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly Camera Main;
    public RenderSystem Render => Host.Engine.GetSystem<RenderSystem>();
    static readonly Mesh Cube = MeshBuilder.Box(1, 1, 1);

    public RenderFixture()
    {
        Main = MakeCamera("Main Camera", Vec3.Zero, Quat.Identity, "MainCamera");
    }

    public Camera MakeCamera(string name, Vec3 pos, Quat rot, string tag = "Untagged", float depth = 0)
    {
        var e = new Entity(name) { Tag = tag };
        e.Node.SetPositionAndRotation(pos, rot);
        var c = e.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// The probe sits on the same entity as the renderer, as it is the entity's components that
    /// hear OnWillRender.
    /// </summary>
    public (MeshRenderer renderer, DrawProbe probe) Box(string name, Vec3 pos, int layer = Layers.Default)
    {
        var e = new Entity(name) { Layer = layer };
        e.Node.Position = pos;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        return (r, e.AddComponent<DrawProbe>());
    }
}

public class RenderSystemTests
{
    /// <summary>
    /// The 60 degrees are the vertical angle. At z = 10 the view reaches 10 × tan 30° ≈ 5.8 up and,
    /// times 16/9, about 10.3 to the side. A box at x = 10.6 therefore has its middle outside but
    /// still reaches in, while one at y = 8 is wholly above.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Placements => new()
    {
        { "straight ahead", 0, 0, 10, true },
        { "behind the camera", 0, 0, -10, false },
        { "inside the near plane but poking out", 0, 0, 0.5f, true },
        { "beyond the far plane", 0, 0, 1200, false },
        { "far to the right, outside the field of view", 30, 0, 10, false },
        { "half inside the right edge", 10.6f, 0, 10, true },
        { "above the top edge", 0, 8, 10, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_box_is_drawn_and_told_so_only_when_it_meets_the_view_volume(string where, float x, float y, float z, bool seen)
    {
        var f = new RenderFixture();
        var (r, probe) = f.Box(where, new Vec3(x, y, z));
        f.Host.Step();
        Assert.Equal(seen, probe.Cameras.Count == 1);
        // ViewOf may give null for a camera without a view, which counts as not seen.
        Assert.Equal(seen, f.Render.ViewOf(f.Main)?.Meshes.Contains(r) ?? false);
        Assert.Equal(seen, r.IsVisible);
    }

    [Fact]
    public void Each_camera_tells_only_what_it_sees_and_the_visibility_proxy_listens_to_the_main_camera_only()
    {
        var f = new RenderFixture();
        // A scope camera off to the side, looking along +X at something the main camera cannot see.
        var scope = f.MakeCamera("Scope", new Vec3(0, 0, 0), MathX.Euler(0, 90, 0), depth: 1);
        var (_, ahead) = f.Box("ahead", new Vec3(0, 0, 10));
        // Straight ahead of the scope, which is turned 90 degrees, and at a right angle to the
        // main camera's view.
        var (sideBox, side) = f.Box("to the side", new Vec3(10, 0, 0));
        var proxy = sideBox.Entity.AddComponent<VisibleRendrerProxy>();

        f.Host.Frames(90); // 1.5 s
        Assert.All(ahead.Cameras, c => Assert.Same(f.Main, c));
        Assert.All(side.Cameras, c => Assert.Same(scope, c));
        // One call per frame from the scope, and none from the main camera.
        Assert.Equal(90, side.Cameras.Count);
        Assert.False(proxy.visible); // only the scope drew it
        // Views come in order of camera depth: 0 for the main camera, 1 for the scope.
        Assert.Equal(new[] { f.Main, scope }, f.Render.Views.Select(v => v.Camera));

        // Turn the main camera towards it: the proxy sees it at once.
        f.Main.Node.Rotation = MathX.Euler(0, 90, 0);
        f.Host.Step();
        Assert.True(proxy.visible);
        Assert.Equal(0f, proxy.LastVisible);
    }

    [Fact]
    public void An_entity_with_several_renderers_hears_once_per_camera_and_frame()
    {
        var f = new RenderFixture();
        var (r, probe) = f.Box("two renderers", new Vec3(0, 0, 5));
        var second = r.Entity.AddComponent<LineRenderer>();
        // Local points put the line at the box, from (0, 0, 5) to (0, 1, 5), in front of the
        // camera. As world points they would start at the camera itself.
        second.UseWorldSpace = false;
        second.SetPositions(new[] { Vec3.Zero, Vec3.UnitY });
        f.Host.Frames(3);
        // Telling the entity once per renderer would give 6 calls in these 3 frames.
        Assert.Equal(3, probe.Cameras.Count);
        Assert.Contains(second, f.Render.ViewOf(f.Main)!.Lines);
    }

    [Fact]
    public void Switched_off_hidden_destroyed_and_masked_out_renderers_are_not_drawn()
    {
        var f = new RenderFixture();
        var (off, offProbe) = f.Box("disabled", new Vec3(-1, 0, 8));
        var (hidden, hiddenProbe) = f.Box("inactive", new Vec3(0, 0, 8));
        var (gone, goneProbe) = f.Box("destroyed", new Vec3(1, 0, 8));
        var (_, maskedProbe) = f.Box("masked", new Vec3(2, 0, 8), layer: Layers.Enemy);
        var (_, keptProbe) = f.Box("kept", new Vec3(3, 0, 8));
        // Clears the Enemy bit alone, so boxes on the default layer stay visible to this camera.
        f.Main.CullingMask = ~(1 << Layers.Enemy);
        off.Enabled = false;
        hidden.Entity.SetActive(false);
        EngineObject.Destroy(gone.Entity);
        f.Host.Frames(2);

        Assert.Empty(offProbe.Cameras);
        Assert.Empty(hiddenProbe.Cameras);
        Assert.Single(goneProbe.Cameras); // the frame of the request still draws it
        Assert.Empty(maskedProbe.Cameras);
        // The kept box is the control: it stands furthest to the side and is still drawn in both
        // frames, so the others are not missing because of their place.
        Assert.Equal(2, keptProbe.Cameras.Count);
        Assert.DoesNotContain(f.Render.Renderers, r => r == gone || r == off || r == hidden);

        // Switching the renderer on again must bring it back in the very next frame.
        off.Enabled = true;
        f.Host.Step();
        Assert.Single(offProbe.Cameras);
    }

    [Fact]
    public void Cameras_of_another_engine_draw_nothing_here()
    {
        var other = new HeadlessHost();
        // This camera has the main camera's tag as well, so only the engine it belongs to can keep
        // it out. It is made before the fixture, while the other host is the only one.
        var stray = new Entity("Other Camera") { Tag = "MainCamera" };
        stray.AddComponent<Camera>();

        var f = new RenderFixture();
        var (_, probe) = f.Box("ahead", new Vec3(0, 0, 10));
        f.Host.Step();
        Assert.Equal(new[] { f.Main }, probe.Cameras);
        Assert.Single(f.Render.Views);
        _ = other;
    }

    [Fact]
    public void A_skinned_figure_is_culled_by_where_its_bones_are()
    {
        var f = new RenderFixture();
        var root = new Entity("Figure");
        root.Node.Position = new Vec3(0, 0, 10);
        var bone = new Entity("Hand", root.Node);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.AddPart(bone.Node, MeshBuilder.Box(0.2f, 0.2f, 0.2f), new Material());
        var probe = root.AddComponent<DrawProbe>();

        f.Host.Step();
        Assert.Single(probe.Cameras);
        // The bone is a child of the root at z = 10, so it ends up at z = -20. The root stays in
        // view, so culling by the root's position would still draw the figure.
        bone.Node.LocalPosition = new Vec3(0, 0, -30); // the only part is now behind the camera
        f.Host.Step();
        // Still the one call from the first frame.
        Assert.Single(probe.Cameras);
        Assert.False(skin.IsVisible);
    }

    [Fact]
    public void An_empty_particle_effect_is_not_drawn_and_a_live_one_is()
    {
        var f = new RenderFixture();
        var e = new Entity("Sparks");
        e.Node.Position = new Vec3(0, 0, 6);
        var pe = e.AddComponent<ParticleEmitter>();
        // Without this the effect could start by itself, and the first frame would not show an
        // empty one.
        pe.PlayOnEnable = false;
        // Particles without speed stay near the emitter, in front of the camera.
        pe.StartSpeed = 0;
        var probe = e.AddComponent<DrawProbe>();
        f.Host.Step();
        Assert.Empty(probe.Cameras);
        pe.Emit(3);
        f.Host.Step();
        Assert.Single(probe.Cameras);
        Assert.Contains(pe, f.Render.ViewOf(f.Main)!.Particles);
    }

    [Fact]
    public void Line_bounds_follow_the_node_for_local_points_and_ignore_it_for_world_points()
    {
        var f = new RenderFixture();
        var e = new Entity("Line");
        e.Node.Position = new Vec3(100, 0, 0);
        var line = e.AddComponent<LineRenderer>();
        line.Width = 0.2f;
        line.SetPositions(new[] { new Vec3(0, 0, 5), new Vec3(0, 2, 5) });
        Assert.Equal(new Vec3(0, 1, 5), line.WorldBounds.Center);
        // Half the width, 0.1, is added on every side: the points span 2 in y, giving 1 + 0.1, and
        // nothing in x and z, giving 0.1 each.
        Assert.Equal(new Vec3(0.1f, 1.1f, 0.1f), line.WorldBounds.Extents);
        line.UseWorldSpace = false;
        // Now the node's x of 100 is added to the points.
        Assert.Equal(new Vec3(100, 1, 5), line.WorldBounds.Center);
        f.Host.Step();
        // At z = 5 the view reaches only about 5 to the side, so a line at x = 100 is far outside.
        Assert.False(line.IsVisible);
    }
}
