/*
 * Builds the landscape through the world scene's own loading and checks the outcome: light and
 * fog, the two seas, meshes, rocks, waypoints, dust, collision and the preview viewpoints. Most
 * cases start from LoadedWorld, which loads the scene step by step, records the progress and
 * switches off the scene's cameras so that a case can place its own. Results are compared with
 * WorldLayout, the data the scene is built from, so layout, drawn meshes and collision must agree.
 * The preview cases do without LoadedWorld: one reads viewpoints only, the other loads a preview
 * scene.
 */
using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.LookChecks;

namespace Orvik.Tests.Landscape;

/// <summary>The world scene's landscape as built by its scene builder, headless.</summary>
public class WorldSceneTests
{
    /// <summary>A headless engine with the world scene loaded (frame by frame, as the game loads it).</summary>
    sealed class LoadedWorld
    {
        public readonly HeadlessHost Host = new(seed: 3);
        public readonly Scene Scene;
        public readonly Entity Root;
        /// <summary>
        /// Gets one entry for each step of the load, so its count is the number of frames the load
        /// took.
        /// </summary>
        public readonly List<float> Progress = new();

        /// <summary>
        /// The order matters: content must be registered and the save record stored before the load
        /// begins, so both are there when the scene asks for them. Camera.AllCameras can hold
        /// cameras of other engines, so only this host's are switched off, and the loop runs over a
        /// copy because deactivating a camera may change the list.
        /// </summary>
        public LoadedWorld()
        {
            OrvikGame.RegisterContent();
            // The settings panel applies the save record's switches: these cases look at the landscape with
            // its shadows and dust switched on (a new record has both off).
            Host.Engine.Services.Prefs.SetString("Game" + Setting.GameID, SaveCodec.Encode(new SaveData { Shadow = true, Dust = true }));
            var op = Host.Engine.Scenes.LoadAsync(WorldScene.Name);
            for (int i = 0; i < 500 && !op.IsDone; i++) { Host.Step(); Progress.Add(op.Progress); }
            Assert.True(op.IsDone, "the world scene finishes loading");
            Scene = Host.Engine.Scenes.Get(WorldScene.Name)!;
            Root = Host.Engine.Scenes.FindEntity(WorldScene.RootName)!;
            // The cases place their own view camera: the scene's camera steps aside.
            foreach (var c in Camera.AllCameras.ToArray())
                if (c.OwnerEngine == Host.Engine) c.Entity.SetActive(false);
            // One more step lets the engine run with the cameras off before a case looks at it.
            Host.Step();
        }

        /// <summary>
        /// Looks up a slash-separated path below the landscape's root. A missing entity fails the
        /// test with the path in the message, instead of a null reference later on.
        /// </summary>
        public Entity Find(string path) => Root.Node.Find(path)?.Entity ?? throw new Xunit.Sdk.XunitException($"no {path} under the landscape");
    }

    [Fact]
    public void The_scene_loads_over_several_frames_and_sets_its_sky_light_and_fog()
    {
        var w = new LoadedWorld();
        Assert.NotNull(w.Root);
        // The meshes are made in the background; putting the entities together is still spread over frames.
        Assert.True(w.Progress.Count > 4, $"the landscape loaded in {w.Progress.Count} frames: its work should be spread out");
        // Pairs each value with the one after it: 0, 0.3, 0.3, 1 gives (0, 0.3), (0.3, 0.3) and
        // (0.3, 1). Standing still is allowed.
        Assert.True(w.Progress.Zip(w.Progress.Skip(1)).All(p => p.First <= p.Second), "progress never goes back");
        Assert.True(w.Scene.Fog.Enabled);
        Assert.Equal(FogMode.Linear, w.Scene.Fog.Mode);
        Assert.Equal((20f, 150f), (w.Scene.Fog.Start, w.Scene.Fog.End));

        var sun = w.Find(WorldScene.SunName).GetComponent<Light>()!;
        Assert.True(sun.CastsShadows);
        Assert.True(sun.Direction.Y < -0.5f, "the sun shines from high up");
        // The renderer must have picked this very light as its sun, not another one with equal
        // settings.
        Assert.Same(sun, w.Host.Engine.GetSystem<RenderSystem>().Sun);
    }

    [Fact]
    public void Exactly_one_sea_is_on_and_the_detailed_one_rolls_around_the_camera_without_allocating()
    {
        var w = new LoadedWorld();
        var simple = w.Find($"Sea/{WorldScene.SeaSimpleName}");
        var detail = w.Find($"Sea/{WorldScene.SeaDetailName}");
        Assert.True(simple.ActiveInHierarchy);
        Assert.False(detail.ActiveInHierarchy);

        // Needed because LoadedWorld has switched the scene's cameras off, and the detailed sea
        // centres itself on the camera. It stands well away from the origin, so a sheet that stays
        // put is noticed.
        var cam = new Entity("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Node.Position = new Vec3(180f, 6f, -40f);
        // The two are swapped by hand, and the three frames after it give the sheet time to move
        // under the camera.
        simple.SetActive(false);
        detail.SetActive(true);
        w.Host.Frames(3);
        var swell = detail.GetComponent<SeaSwell>()!;
        var mesh = detail.GetComponent<MeshRenderer>()!.Mesh!;
        // The sheet is centred on the camera to within a grid step, and its waves stay within their height.
        Assert.True(Vec2.Distance(new Vec2(detail.Node.Position.X, detail.Node.Position.Z), new Vec2(180f, -40f)) < SeaSwell.Step * 3f);
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, -SeaSwell.Amplitude - 0.05f, SeaSwell.Amplitude));
        // Vertices are values, so this keeps the old position while the swell goes on rewriting
        // the mesh. The same index is read again ten frames later.
        var before = mesh.Vertices[SeaSwell.Cells * 3 * 6 + 50];
        w.Host.Frames(10);
        Assert.NotEqual(before, mesh.Vertices[SeaSwell.Cells * 3 * 6 + 50]);
        Assert.True(mesh.Vertices.Length < LowPolyBuilder.MaxVertices);

        // A call before measuring, so that work done on first use is not counted. The counter
        // covers the current thread alone, which keeps allocations on other threads out of the
        // result.
        swell.FrameUpdate();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) swell.FrameUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - alloc);
    }

    [Fact]
    public void Every_mesh_fits_a_renderer_chunk_and_faces_the_way_its_normals_say()
    {
        var w = new LoadedWorld();
        // Inactive ones are included, since the detailed sea is switched off after loading and its
        // mesh must fit as well.
        var renderers = w.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(IslandMap.ChunksPerSide * IslandMap.ChunksPerSide, renderers.Count(r => r.Entity.Name.StartsWith("Terrain_")));
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            Assert.True(m.Vertices.Length < LowPolyBuilder.MaxVertices, $"{r.Entity.Name} holds {m.Vertices.Length} vertices");
            // Colours and normals run parallel to the vertices; one index reads all three arrays.
            Assert.Equal(m.Vertices.Length, m.Colors.Length);
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
            if (r.Entity.Name.StartsWith("Sea")) continue; // the sea's shared normals point straight up
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                // The cross product of two edges gives the side the winding faces. Corners (0, 0,
                // 0), (0, 0, 1), (1, 0, 0) give (0, 1, 0), up; swapping the last two gives down.
                // The result must lie on the same side as the normal stored at the triangle's
                // first corner.
                var face = Vec3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
                Assert.True(Vec3.Dot(face, m.Normals[m.Indices[t]]) > 0f, $"{r.Entity.Name}: triangle {t / 3} is wound against its normal");
            }
        }
        // Ground faces all look up; the ground is one surface with the sea floor beyond the shore.
        foreach (var r in renderers.Where(r => r.Entity.Name.StartsWith("Terrain_")))
            Assert.All(r.Mesh!.Normals, n => Assert.True(n.Y > 0f));
    }

    [Fact]
    public void Rocks_are_walls_with_flat_tops_where_the_layout_says()
    {
        var w = new LoadedWorld();
        var rocks = w.Find("Rocks").Node.Children.Select(n => n.Entity).ToList();
        Assert.Equal(WorldLayout.Map.Rocks.Count, rocks.Count);
        Assert.All(rocks, r => Assert.Equal(Layers.Wall, r.Layer));
        var tops = WorldLayout.RockTops;
        foreach (var top in tops)
        {
            // Single throws when no rock or more than one matches, so each top has exactly one
            // entity. The entity's node sits at the top's position, which is why the mesh heights
            // below are compared with 0.
            var e = rocks.Single(r => Vec3.Distance(r.Node.Position, top) < 1e-3f);
            var rock = WorldLayout.Map.Rocks.Single(r => r.Top == top);
            var mesh = e.GetComponent<MeshRenderer>()!.Mesh!;
            // Straight down onto the rock anywhere over its top, the first surface met is the flat top at its height.
            for (int k = 0; k < 40; k++)
            {
                // Steps of 2.399 radians make a spiral whose points do not line up, and the square
                // root spreads them evenly over the area. The radius goes from about 0.11 of
                // TopRadius at k = 0 to 0.94 at k = 39, just short of the rim.
                float a = k * 2.399f, rad = rock.TopRadius * 0.95f * MathF.Sqrt((k + 0.5f) / 40f);
                var local = new Vec2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
                float? hit = HighestHit(mesh, local, out var normal);
                Assert.True(hit.HasValue, $"nothing under ({local.X:F1}, {local.Y:F1}) on the rock at {top}");
                Assert.True(MathF.Abs(hit!.Value) < 1e-3f, $"the rock at {top} is {hit:F3} off flat at ({local.X:F1}, {local.Y:F1})");
                Assert.True(normal.Y > 0.9999f, "the top faces straight up");
            }
        }
    }

    /// <summary>The height of the highest triangle over plan point <paramref name="p"/>, with its normal.</summary>
    static float? HighestHit(Mesh mesh, Vec2 p, out Vec3 normal)
    {
        // Stays null when no upward triangle covers the point, which the caller takes as a hole.
        // It tries each triangle in the mesh's own coordinates, without using physics.
        float? best = null;
        normal = default;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var n = Vec3.Cross(b - a, c - a);
            // Also keeps the division by n.Y below away from zero for upright faces.
            if (n.Y <= 1e-6f) continue; // only faces seen from above
            // Each value tells on which side of one edge the point lies. For plan corners (0, 0),
            // (0, 1), (1, 0) and point (0.25, 0.25) they are -0.25, -0.5 and -0.25: all of one
            // sign, so the point is inside. Zero counts for both signs, so a point on an edge
            // shared by two triangles is not missed.
            float d0 = Edge(a, b, p), d1 = Edge(b, c, p), d2 = Edge(c, a, p);
            bool inside = (d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0);
            if (!inside) continue;
            // The height of the triangle's plane above the plan point; p.Y stands for z here.
            float y = a.Y - (n.X * (p.X - a.X) + n.Z * (p.Y - a.Z)) / n.Y;
            if (best is null || y > best) { best = y; normal = Vec3.Normalize(n); }
        }
        return best;

        static float Edge(Vec3 a, Vec3 b, Vec2 p) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
    }

    [Fact]
    public void Road_waypoints_are_nodes_in_driving_order_on_the_road_surface()
    {
        var w = new LoadedWorld();
        foreach (var road in WorldLayout.Roads)
        {
            var nodes = w.Find($"Roads/{road.Name}/Waypoints").Node.Children;
            Assert.Equal(road.Waypoints.Count, nodes.Count);
            for (int i = 0; i < nodes.Count; i++)
            {
                // Compared by index and without tolerance, as the order of the child nodes is the
                // driving order.
                Assert.Equal(road.Waypoints[i], nodes[i].Position);
                var p = nodes[i].Position;
                Assert.True(MathF.Abs(WorldLayout.HeightAt(p.X, p.Z) - p.Y) < 0.05f, $"{road.Name} waypoint {i} is off the ground");
            }
        }
    }

    [Fact]
    public void Dust_drifts_in_front_of_the_camera_and_keeps_off_its_lens()
    {
        var w = new LoadedWorld();
        var cam = new Entity("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Node.Position = WorldLayout.StartPosition + new Vec3(0f, 3f, 0f);
        cam.Node.Rotation = WorldLayout.StartRotation;
        var dust = w.Find(WorldScene.DustName);
        var emitter = dust.GetComponent<ParticleEmitter>()!;
        // Four seconds let the emitter fill up; the lower bound of 100 motes below depends on this
        // time.
        w.Host.Run(4f);
        Assert.InRange(emitter.ParticleCount, 100, emitter.MaxParticles);
        var mean = Vec3.Zero;
        foreach (var p in emitter.Particles)
        {
            var at = emitter.WorldPosition(p);
            // Divides each share as it is added, so the sum ends as the average position. The
            // count does not change in between, because no frame is run inside the loop.
            mean += at / emitter.ParticleCount;
            // A mote at the lens would be a blot across the picture.
            Assert.True(Vec3.Distance(at, cam.Node.Position) > 3f, $"a mote floats {Vec3.Distance(at, cam.Node.Position):F1} from the camera");
        }
        // The part of the offset that lies along the view: the motes' centre must be 10 to 30
        // units in front.
        float ahead = Vec3.Dot(mean - cam.Node.Position, cam.Node.Forward);
        Assert.InRange(ahead, 10f, 30f);
        Assert.True(MathF.Abs(Vec3.Dot(mean - cam.Node.Position, cam.Node.Right)) < 6f, "the motes gather in view");

        // Turning round brings them round too.
        cam.Node.Rotation = MathX.Euler(0f, WorldLayout.StartYaw + 180f, 0f);
        // Longer than the first wait, since motes from the old view have to give way to those
        // around the new one.
        w.Host.Run(9f);
        mean = Vec3.Zero;
        foreach (var p in emitter.Particles) mean += emitter.WorldPosition(p) / emitter.ParticleCount;
        Assert.True(Vec3.Dot(mean - cam.Node.Position, cam.Node.Forward) > 10f);
    }

    [Fact]
    public void A_ray_down_meets_the_ground_at_HeightAt_and_the_rocks_on_their_tops()
    {
        var w = new LoadedWorld();
        w.Host.Frames(3);
        // Takes the wall layer out of the mask, so a rock standing over the point does not stop
        // the ray before it reaches the ground.
        const int groundOnly = Layers.DefaultQueryMask & ~(1 << Layers.Wall);
        var rng = new RandomSource(9);
        // The header has no increment: points over the deep floor are skipped without counting, so
        // 300 probes really are made.
        for (int probes = 0; probes < 300;)
        {
            float x = rng.Range(-300f, 300f), z = rng.Range(-300f, 300f);
            // The deep floor far out takes no part in collisions.
            if (WorldLayout.HeightAt(x, z) < IslandMeshes.SolidFloor + 2f) continue;
            probes++;
            Assert.True(Physics.Raycast(new Vec3(x, 80f, z), MathX.Down, out var hit, 200f, groundOnly), $"no ground under ({x:F1}, {z:F1})");
            // A road's surface rides a little above the ground it is cut into, and is stood on as drawn.
            bool road = hit.Entity.Node.Parent?.Entity.Name == "Roads";
            float above = hit.Point.Y - WorldLayout.HeightAt(x, z);
            if (road) Assert.InRange(above, IslandMeshes.RoadLift - 0.05f, IslandMeshes.RoadLift + 0.1f);
            else Assert.True(MathF.Abs(above) < 0.01f, $"the ground at ({x:F1}, {z:F1}) is at {hit.Point.Y:F3}, HeightAt says {WorldLayout.HeightAt(x, z):F3}");
            Assert.True(hit.Normal.Y > 0f);
        }
        foreach (var top in WorldLayout.RockTops)
        {
            // Aims a little off the centre, yet within the smallest allowed top radius of 2.5.
            Assert.True(Physics.Raycast(top + new Vec3(0.7f, 30f, -0.4f), MathX.Down, out var hit, 60f), $"nothing under the rock top at {top}");
            Assert.Equal(Layers.Wall, hit.Entity.Layer);
            Assert.True(MathF.Abs(hit.Point.Y - top.Y) < 0.01f, $"the rock top at {top} is met at {hit.Point.Y:F3}");
            Assert.True(hit.Normal.Y > 0.999f, "rock tops are flat");
        }
        // Sideways into a rock's wall, the ray stops at the rock.
        var rock = WorldLayout.Map.Rocks.First(r => !r.Boulder);
        // Starts 10 units outside the foot and 2 below the top, so the level ray meets the side
        // and cannot pass over. Its reach of 30 has to cover that gap and the way to the wall.
        var from = rock.Top + new Vec3(rock.FootRadius + 10f, -2f, 0f);
        Assert.True(Physics.Raycast(from, -MathX.Right, out var side, 30f));
        Assert.Equal(Layers.Wall, side.Entity.Layer);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("High")]
    [InlineData("Road")]
    [InlineData("Rocks")]
    [InlineData("Beach")]
    [InlineData("Sea")]
    public void Each_preview_viewpoint_stands_clear_of_the_ground_and_looks_at_land(string view)
    {
        // No scene is loaded: the viewpoint is compared with the layout's heights and rocks alone.
        var (pos, yaw, pitch) = WorldPreview.Viewpoint(view);
        Assert.True(pos.Y > WorldLayout.HeightAt(pos.X, pos.Z) + 1.5f, $"the {view} camera is in the ground");
        Assert.True(pos.Y > IslandMap.SeaLevel + 1.5f, $"the {view} camera is under water");
        foreach (var r in WorldLayout.Map.Rocks)
            Assert.True(Vec2.Distance(new Vec2(pos.X, pos.Z), new Vec2(r.Top.X, r.Top.Z)) > r.FootRadius + 1f, $"the {view} camera is inside a rock");
        Assert.InRange(pitch, -30f, 40f);
        Assert.False(float.IsNaN(yaw));
    }

    [Fact]
    public void A_preview_scene_loads_the_landscape_with_its_own_camera()
    {
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(seed: 3);
        // The preview scenes have to be registered with this host's content before one can be
        // loaded by name.
        LookCheckScenes.Register(host.Engine.Content);
        Assert.NotNull(host.Engine.Scenes.LoadNow($"{WorldPreview.Name}.BeachDetail"));
        host.Step();
        Assert.NotNull(host.Engine.Scenes.FindEntity(WorldScene.RootName));
        Assert.NotNull(Camera.Main);
        // This preview holds the detailed sea alone, already switched on, whereas the world scene
        // holds both and starts with the simple one.
        Assert.True(host.Engine.Scenes.FindEntity(WorldScene.SeaDetailName)!.ActiveInHierarchy);
        Assert.Null(host.Engine.Scenes.FindEntity(WorldScene.SeaSimpleName));
    }
}
