using System.Collections;
using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look-check scenes for the landscape: the world scene's landscape, sky and fog with a fixed camera at one
/// of a few viewpoints, and nothing else. "WorldPreview" looks over the hero's shoulder at the start;
/// "WorldPreview.NAME" uses the viewpoint NAME (Start, High, Road, Rocks, Beach, Sea), and a name ending in
/// "Detail" shows the detailed sea instead of the simple one.
/// </summary>
public static class WorldPreview
{
    public const string Name = "WorldPreview";

    /// <summary>Viewpoint names, in the order they are registered.</summary>
    public static readonly string[] Views = { "Start", "High", "Road", "Rocks", "Beach", "Sea" };

    internal static void Register(ContentCatalog content)
    {
        content.RegisterScene(Name, s => Build(s, "Start", false));
        foreach (var v in Views)
        {
            string view = v;
            content.RegisterScene($"{Name}.{view}", s => Build(s, view, false));
            content.RegisterScene($"{Name}.{view}Detail", s => Build(s, view, true));
        }
    }

    static IEnumerable Build(Scene scene, string view, bool detailedSea)
    {
        WorldScene.ApplySceneSettings(scene);
        foreach (var p in WorldScene.BuildLandscape()) yield return p;
        var root = scene.Roots[0].Node;
        if (detailedSea)
        {
            root.Find($"Sea/{WorldScene.SeaSimpleName}")!.Entity.SetActive(false);
            root.Find($"Sea/{WorldScene.SeaDetailName}")!.Entity.SetActive(true);
        }
        var (position, yaw, pitch) = Viewpoint(view);
        var cam = new Entity("PreviewCamera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        cam.Node.SetPositionAndRotation(position, MathX.Euler(pitch, yaw, 0f));
    }

    /// <summary>Where the camera of a viewpoint stands and which way it looks (yaw and pitch in degrees).</summary>
    public static (Vec3 position, float yaw, float pitch) Viewpoint(string view)
    {
        var map = WorldLayout.Map;
        var start = WorldLayout.StartPosition;
        float yaw = WorldLayout.StartYaw;
        var fwd = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
        switch (view)
        {
            case "High":
                return (start - fwd * 45f + Vec3.UnitY * 40f, yaw, 30f);
            case "Road":
            {
                var pts = WorldLayout.RoadPoints;
                int i = pts.Count / 3;
                var a = pts[i];
                var b = pts[(i + 2) % pts.Count];
                var along = Vec3.Normalize(new Vec3(b.X - a.X, 0f, b.Z - a.Z));
                var side = new Vec3(along.Z, 0f, -along.X);
                return (a + side * 2f + Vec3.UnitY * 2.2f, Yaw(along), 6f);
            }
            case "Rocks":
            {
                // The outcrop nearest the start, seen from the start's side.
                Vec3 best = WorldLayout.RockTops[0];
                foreach (var t in WorldLayout.RockTops)
                    if (Vec2.Distance(new Vec2(t.X, t.Z), new Vec2(start.X, start.Z)) < Vec2.Distance(new Vec2(best.X, best.Z), new Vec2(start.X, start.Z))) best = t;
                var to = Vec3.Normalize(new Vec3(best.X - start.X, 0f, best.Z - start.Z));
                var eye = new Vec3(best.X, 0f, best.Z) - to * 28f;
                eye.Y = map.HeightAt(eye.X, eye.Z) + 4f;
                float pitch = -MathF.Atan2(best.Y - eye.Y, 28f) * MathX.Rad2Deg * 0.6f;
                return (eye, Yaw(to), pitch);
            }
            case "Beach":
            case "Sea":
            {
                var beach = map.Roads.First(r => r.Name == "BeachRoad").Points[^1];
                var outward = Vec3.Normalize(new Vec3(beach.X, 0f, beach.Z));
                // Walk out to the waterline.
                var p = beach;
                while (map.HeightAt(p.X, p.Z) > 0.6f && p.Length() < 400f) p += outward;
                if (view == "Beach") return (p - outward * 6f + Vec3.UnitY * 2.4f, Yaw(outward), 6f);
                var sea = p + outward * 70f;
                return (new Vec3(sea.X, 9f, sea.Z), Yaw(-outward), 3f);
            }
            default:
                return (start - fwd * 5f + Vec3.UnitY * 2.6f, yaw, 12f);
        }
    }

    static float Yaw(Vec3 dir) => MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
}
