/*
 * Runs two headless engines in one process and checks that neither sees the other's scene,
 * managers, camera, log, content or language. Start builds an engine whose scene holds a World, a
 * tagged camera and a Probe; in each frame the Probe compares World.Ins and Camera.Main with its
 * own engine and counts disagreements. The tests step two engines in turn, run them on two threads
 * at once, or register content in one and look for it from the other. Between steps those statics
 * answer for the current engine, so MakeCurrent comes before reading them.
 */
using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Core;

/// <summary>Two engines in one process run side by side, each with its own run state.</summary>
public class TwoEnginesTests
{
    /// <summary>Each frame checks that the managers and the camera it finds are its own engine's, and says so in the log.</summary>
    sealed class Probe : Component
    {
        public string Run = "";
        public int Frames, Mismatches;

        public override void FrameUpdate()
        {
            Frames++;
            var world = World.Ins;
            // A missing World or main camera counts as a mismatch too, so a total of 0 also proves
            // that both were found in every frame.
            if (world is null || world.OwnerEngine != OwnerEngine || Camera.Main?.OwnerEngine != OwnerEngine) Mismatches++;
            // Frames is raised first, so the lines run from 1; the tests compare the whole log,
            // and a lost, doubled or foreign line fails them.
            Log.Write($"{Run} {Frames}");
        }
    }

    /// <summary>
    /// An iterator: nothing is made until the scene load first advances it, and then everything is
    /// made in one go.
    /// </summary>
    static IEnumerable Build(Scene scene, string tag)
    {
        new Entity("World").AddComponent<World>();
        var view = new Entity(tag + " camera") { Tag = "MainCamera" };
        view.AddComponent<Camera>();
        new Entity(tag + " probe").AddComponent<Probe>().Run = tag;
        yield break;
    }

    static (HeadlessHost host, List<string> log) Start(string tag)
    {
        var host = new HeadlessHost(seed: 3);
        var log = new List<string>();
        host.Engine.LogLine += log.Add;
        // A scene of the same name in each engine, each with its own builder.
        host.Engine.Content.RegisterScene("Test.Side", s => Build(s, tag));
        Assert.NotNull(host.Engine.Scenes.LoadNow("Test.Side"));
        return (host, log);
    }

    static Probe ProbeOf(HeadlessHost host) => host.Engine.Scenes.FindFirst<Probe>()!;

    [Fact]
    public void Two_engines_stepped_in_turn_each_see_only_their_own_scene_managers_cameras_and_log()
    {
        var (a, logA) = Start("A");
        var (b, logB) = Start("B");
        using (a)
        using (b)
        {
            for (int i = 0; i < 30; i++)
            {
                a.Step();
                b.Step();
            }
            // Thirty steps give thirty updates: loading the scene runs none, and the first step
            // already runs one.
            Assert.Equal((30, 0), (ProbeOf(a).Frames, ProbeOf(a).Mismatches));
            Assert.Equal((30, 0), (ProbeOf(b).Frames, ProbeOf(b).Mismatches));
            Assert.Equal(Enumerable.Range(1, 30).Select(n => $"A {n}"), logA);
            Assert.Equal(Enumerable.Range(1, 30).Select(n => $"B {n}"), logB);

            a.Engine.MakeCurrent();
            var worldA = World.Ins;
            Assert.Equal("A camera", Camera.Main!.Entity.Name);
            Assert.All(Camera.AllCameras, c => Assert.Same(a.Engine, c.OwnerEngine));
            b.Engine.MakeCurrent();
            // A null would pass this check as well; the owner check below rules that out.
            Assert.NotSame(worldA, World.Ins);
            Assert.Same(b.Engine, World.Ins!.OwnerEngine);
            Assert.Equal("B camera", Camera.Main!.Entity.Name);
        }
    }

    [Fact]
    public async Task Two_engines_on_two_threads_at_once_keep_their_managers_cameras_and_log_lines_apart()
    {
        const int frames = 400;
        // Starting, running and reading an engine stay on one thread, with no await between them.
        var runs = new[] { "A", "B" }.Select(tag => Task.Run(() =>
        {
            var (host, log) = Start(tag);
            using (host)
            {
                host.Frames(frames);
                var probe = ProbeOf(host);
                return (tag, probe.Frames, probe.Mismatches, log);
            }
        })).ToArray();
        foreach (var (tag, ran, mismatches, log) in await Task.WhenAll(runs))
        {
            Assert.Equal((frames, 0), (ran, mismatches));
            Assert.Equal(Enumerable.Range(1, frames).Select(n => $"{tag} {n}"), log);
        }
    }

    [Fact]
    public void What_one_engine_registers_or_sets_for_its_run_the_other_does_not_see()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Engine.Content.RegisterTemplate("Test/OnlyInA", () => new Entity("only in A"));
        a.Engine.Content.RegisterText("Test/Text", () => "A's text");
        Assert.NotNull(a.Engine.Content.LoadTemplate("Test/OnlyInA"));
        Assert.Null(b.Engine.Content.LoadTemplate("Test/OnlyInA"));
        Assert.Null(ContentCatalog.Program.LoadTemplate("Test/OnlyInA"));
        Assert.Null(b.Engine.Content.LoadText("Test/Text"));
        b.Engine.MakeCurrent();
        Assert.Null(Resources.LoadTemplate("Test/OnlyInA"));
        Assert.False(SceneManager.IsRegistered("Test.Side.OnlyA"));
        // Registered in A while B is current: the engine the call is made on decides, not the
        // current one.
        a.Engine.Content.RegisterScene("Test.Side.OnlyA", _ => Array.Empty<object>());
        Assert.Null(b.Engine.Scenes.LoadNow("Test.Side.OnlyA"));
        Assert.NotNull(a.Engine.Scenes.LoadNow("Test.Side.OnlyA"));

        // The text table and its language belong to the engine that reads it.
        const string table = "origin\tja\ten\tfr\nりんご\tりんご\tApple\tPomme\n";
        // Both tables are built before either is read; a shared one would answer "Apple" to both.
        a.Engine.MakeCurrent();
        Lang.Rebuild(table, SystemLanguage.French);
        b.Engine.MakeCurrent();
        Lang.Rebuild(table, SystemLanguage.English);
        a.Engine.MakeCurrent();
        Assert.Equal("Pomme", Lang.GetLang("りんご"));
        b.Engine.MakeCurrent();
        Assert.Equal("Apple", Lang.GetLang("りんご"));
    }
}
