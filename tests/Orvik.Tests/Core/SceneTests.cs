/*
 * Checks how scenes are loaded, searched, switched and unloaded through the engine's SceneManager.
 * A test registers a builder under a name, makes a fresh host, asks for the scene and then steps
 * the host, because an asynchronous load or unload of a registered scene finishes in a later frame
 * and not in the call. SlowScene adds one Marker entity per step, so the number of markers found
 * tells how many copies of the scene were built.
 */
using System.Collections;

namespace Orvik.Tests.Core;

public class SceneTests
{
    sealed class Marker : Component { }

    static IEnumerable SlowScene(Scene scene)
    {
        // Yields 0.225, 0.45, 0.675 and 0.9, which leaves the last tenth of the progress to the
        // completion of the load.
        for (int i = 0; i < 4; i++)
        {
            new Entity($"part{i}").AddComponent<Marker>();
            yield return (i + 1) / 4f * 0.9f;
        }
    }

    [Fact]
    public void Additive_load_spreads_over_frames_reports_progress_and_unloads()
    {
        SceneManager.Register("Test.Slow", SlowScene);
        var host = Host.New();
        var scenes = host.Engine.Scenes;
        var op = scenes.LoadAsync("Test.Slow");
        Assert.False(op.IsDone);
        var progress = new List<float>();
        int frames = 0;
        // The bound of 20 turns a load that never ends into a failed assertion instead of a hang.
        while (!op.IsDone && frames < 20) { host.Step(); frames++; progress.Add(op.Progress); }
        Assert.True(op.IsDone);
        // The four yields take a frame each, and a fifth frame finds the builder at its end.
        Assert.Equal(5, frames);
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), "progress never goes back");
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.True(scenes.IsLoaded("Test.Slow"));
        Assert.True(scenes.IsLoaded(scenes.Startup.Name));
        Assert.Equal(4, scenes.Get("Test.Slow")!.Roots.Count);

        var unload = scenes.UnloadAsync("Test.Slow");
        // Collected before the step, while the entities of the unloading scene can still be found;
        // the references are needed afterwards to check that each marker was destroyed.
        var parts = scenes.FindAll<Marker>();
        Assert.Equal(4, parts.Count);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(scenes.IsLoaded("Test.Slow"));
        Assert.All(parts, p => Assert.False(EngineObject.Exists(p)));
    }

    [Fact]
    public void Asking_again_for_a_scene_on_its_way_in_loads_it_once()
    {
        SceneManager.Register("Test.Slow", SlowScene);
        var host = Host.New();
        var scenes = host.Engine.Scenes;
        var first = scenes.LoadAsync("Test.Slow");
        host.Step();
        var second = scenes.LoadAsync("Test.Slow");
        Assert.Same(first, second);
        Assert.True(host.RunUntil(() => first.IsDone, 1f));
        Assert.Single(scenes.Loaded, s => s.Name == "Test.Slow");
        // Two requests must mean one build: a second run of SlowScene would have left 8 markers.
        Assert.Equal(4, scenes.FindAll<Marker>().Count);
        // Once it is in, another request loads another copy beside it, as before.
        var third = scenes.LoadAsync("Test.Slow");
        Assert.NotSame(first, third);
        Assert.True(host.RunUntil(() => third.IsDone, 1f));
        Assert.Equal(2, scenes.Loaded.Count(s => s.Name == "Test.Slow"));
    }

    [Fact]
    public void Objects_of_a_loading_scene_stay_dormant_until_it_completes()
    {
        var log = new List<string>();
        SceneManager.Register("Test.Probe", s => Build(s, log));
        var host = Host.New();
        var op = host.Engine.Scenes.LoadAsync("Test.Probe");
        host.Step();
        Assert.Empty(log);
        Assert.Null(host.Engine.Scenes.FindFirst<Probe>());
        while (!op.IsDone) host.Step();
        Assert.Equal(new[] { "p.OnCreate", "p.OnEnable" }, log.Take(2)); // then its first Setup and frame, in the frame the load completed
        Assert.NotNull(host.Engine.Scenes.FindFirst<Probe>());

        static IEnumerable Build(Scene s, List<string> log)
        {
            new Entity("probe").AddComponent(new Probe { Journal = log });
            // Each bare yield keeps the scene loading for another frame, so the probe already
            // exists while the log must still be empty.
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Unknown_scene_completes_at_once_and_logs()
    {
        var host = Host.New();
        var op = host.Engine.Scenes.LoadAsync("NoSuchScene");
        Assert.True(op.IsDone);
        Assert.Contains(host.Engine.TakeLog(), l => l.Contains("NoSuchScene"));
    }

    [Fact]
    public void Scene_wide_search_finds_the_first_active_component_in_depth_first_order()
    {
        // The host is not kept, but making it provides the Engine.Current read below.
        Host.New();
        var a = new Entity("a");
        var hidden = new Entity("hidden", a.Node);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var deep = new Entity("deep", new Entity("mid", a.Node).Node);
        var found = deep.AddComponent<Marker>();
        var later = new Entity("later").AddComponent<Marker>();
        var scenes = Engine.Current!.Scenes;
        // Depth-first order is a, hidden, mid, deep, later. The inactive marker is passed over,
        // and a breadth-first walk would have met the root "later" before "deep".
        Assert.Same(found, scenes.FindFirst<Marker>());
        Assert.Equal(2, scenes.FindAll<Marker>().Count);
        Assert.Same(deep, scenes.FindEntity("deep"));
        Assert.NotNull(later);
    }

    [Fact]
    public void New_objects_go_to_the_active_scene_and_can_move_between_scenes()
    {
        SceneManager.Register("Test.Empty", _ => Array.Empty<object>());
        var host = Host.New();
        var scenes = host.Engine.Scenes;
        var world = scenes.LoadNow("Test.Empty")!;
        scenes.Active = world;
        var e = new Entity("in world");
        Assert.Same(world, e.Scene);
        scenes.MoveEntityToScene(e, scenes.Startup);
        Assert.Same(scenes.Startup, e.Scene);
        // Unloading the active scene hands that role back to the startup scene, and the entity
        // survives because it was moved out first.
        scenes.UnloadAsync("Test.Empty");
        host.Step();
        Assert.True(EngineObject.Exists(e));
        Assert.Same(scenes.Startup, scenes.Active);
    }
}
