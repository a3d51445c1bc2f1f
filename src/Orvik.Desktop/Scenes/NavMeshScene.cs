using System.Collections;
using Orvik.Game.Content.World;
using Orvik.Platform;
using Camera = Orvik.Platform.Camera;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The navigation look check (<c>--scene NavMesh</c>): the island's landscape seen from above the start with
/// its navigation mesh laid over the ground, each polygon in its own colour, the rock tops in warmer tones as
/// islands of their own, and one walker planning a way past the outcrops with its path drawn as a red line.
/// </summary>
static class NavMeshScene
{
    public const string Name = "NavMesh";
    /// <summary>The part of the island the overlay covers, around the walk.</summary>
    const float Reach = 70f;

    public static void Register() => SceneManager.Register(Name, Build);

    static IEnumerable Build(Scene scene)
    {
        WorldScene.ApplySceneSettings(scene);
        scene.Fog.Start = 120f;
        scene.Fog.End = 400f;
        foreach (var p in WorldScene.BuildLandscape()) yield return p * 0.9f;

        var start = WorldLayout.StartPosition;
        var camE = new Entity("Main Camera") { Tag = "MainCamera" };
        camE.Node.Position = start + new Vec3(2f, 85f, -2f);
        camE.Node.LookAt(start + new Vec3(10f, 0f, 46f));
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 600f;

        var overlay = new Entity("NavMesh Overlay");
        overlay.AddComponent<NavOverlay>();

        var walker = Props.MakeFigure("Walker", start, 0f, Rgba.FromBytes(200, 50, 40), Rgba.FromBytes(50, 50, 60));
        var agent = walker.Root.AddComponent<NavAgent>();
        agent.Speed = 6f;
        agent.AngularSpeed = 360f;
        walker.Root.AddComponent(new WalkCycle { Figure = walker, Speed = 6f });
        var pathE = new Entity("Walker Path");
        var line = pathE.AddComponent<LineRenderer>();
        line.Width = 0.5f;
        line.Color = Rgba.FromBytes(230, 30, 30);
        line.Fogged = false;
        walker.Root.AddComponent(new PathLine { Line = line });
        yield return 1f;
    }

    /// <summary>Lays the current mesh's cells over the ground once the mesh exists, and sends the walker off.</summary>
    sealed class NavOverlay : Component
    {
        bool built;

        public override void FrameUpdate()
        {
            if (built || Navigation.Mesh is not { } mesh) return;
            built = true;
            var start = WorldLayout.StartPosition;
            var cells = new List<(Vec3 a, Vec3 b, Vec3 c, Vec3 d, int polygon)>();
            mesh.CollectCells(start.X - Reach, start.Z - Reach * 0.6f, start.X + Reach, start.Z + Reach * 1.4f, cells);
            int main = mesh.ComponentAt(start);
            // Batches of cells, each a mesh of lifted quads coloured by polygon.
            const int perBatch = 12_000;
            for (int first = 0; first < cells.Count; first += perBatch)
            {
                int n = Math.Min(perBatch, cells.Count - first);
                var verts = new Vec3[n * 4];
                var colors = new Rgba[n * 4];
                var idx = new int[n * 6];
                var lift = new Vec3(0f, 0.3f, 0f);
                for (int i = 0; i < n; i++)
                {
                    var (a, b, c, d, poly) = cells[first + i];
                    verts[i * 4] = a + lift; verts[i * 4 + 1] = b + lift; verts[i * 4 + 2] = c + lift; verts[i * 4 + 3] = d + lift;
                    var col = PolygonColor(poly, mesh.PolygonComponent(poly) == main);
                    for (int k = 0; k < 4; k++) colors[i * 4 + k] = col;
                    int v = i * 4;
                    idx[i * 6] = v; idx[i * 6 + 1] = v + 1; idx[i * 6 + 2] = v + 2;
                    idx[i * 6 + 3] = v; idx[i * 6 + 4] = v + 2; idx[i * 6 + 5] = v + 3;
                }
                var m = new Mesh { Name = "NavCells", Vertices = verts, Colors = colors, Indices = idx };
                m.RecalculateNormals();
                m.MarkChanged();
                var e = new Entity($"NavCells_{first / perBatch}", Node);
                var r = e.AddComponent<MeshRenderer>();
                r.Mesh = m;
                r.Material = new Material { Name = "NavCells", Transparent = true, Color = new Rgba(1f, 1f, 1f, 0.55f), CastShadows = false, Unlit = true, Fogged = false };
                r.CastShadows = false;
            }
            // The walker's goal: across the meadow, behind the outcrop to the north, so the way bends round it.
            var walker = Engine.Current!.Scenes.FindEntity("Walker");
            var agent = walker?.GetComponent<NavAgent>();
            if (agent is not null && mesh.SamplePosition(start + new Vec3(19f, 0f, 76f), 20f, out var goal))
            {
                agent.Warp(start);
                agent.SetDestination(goal);
            }
        }

        static Rgba PolygonColor(int poly, bool mainGround)
        {
            uint h = (uint)poly * 2654435761u;
            float t = (h >> 8 & 0xFF) / 255f, u = (h >> 16 & 0xFF) / 255f;
            return mainGround
                ? new Rgba(0.15f + 0.35f * t, 0.45f + 0.4f * u, 0.85f + 0.15f * t, 1f)
                : new Rgba(0.95f, 0.55f + 0.35f * u, 0.15f + 0.2f * t, 1f);
        }
    }

    /// <summary>Draws the agent's remaining path just above the ground.</summary>
    sealed class PathLine : Component
    {
        public LineRenderer Line = null!;

        public override void FrameUpdate()
        {
            var agent = GetComponent<NavAgent>();
            var corners = agent?.Corners;
            if (corners is null || corners.Count < 2) { Line.PositionCount = 0; return; }
            Line.PositionCount = corners.Count;
            for (int i = 0; i < corners.Count; i++) Line.SetPosition(i, corners[i] + new Vec3(0f, 0.5f, 0f));
        }
    }
}
