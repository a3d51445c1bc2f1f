/*
 * Checks which callbacks a component receives, in what order and in which frame. Probe components
 * write to a shared list, the host is stepped by hand, and the list is compared with the expected
 * sequence. Creation callbacks come as soon as an active entity gets its component, while Setup
 * and the updates wait for a frame. The last class checks how the host turns a span of time into a
 * number of frames.
 */
namespace Orvik.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order_within_frames()
    {
        // A frame of 0.02 s is as long as one fixed step, so each frame holds exactly one
        // PhysicsUpdate.
        var host = Host.New(dt: 0.02f);
        var log = new List<string>();
        var e = new Entity("a");
        e.AddComponent(new Probe { Journal = log });
        Assert.Equal(new[] { "p.OnCreate", "p.OnEnable" }, log);
        log.Clear();

        host.Step();
        Assert.Equal(new[] { "p.Setup", "p.PhysicsUpdate", "p.FrameUpdate" }, log);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "p.PhysicsUpdate", "p.FrameUpdate" }, log);
    }

    /// <summary>
    /// One second gives 50 steps, so a fixed step is 0.02 s. Frames of 0.05 s hold 2.5 steps each,
    /// and 20 of them reach 50 only if the half step left over is carried into the next frame.
    /// Frames of 1 s would need 50 steps each but stop at 8, giving 3 x 8 = 24.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]  // 60 frames of 1/60 s make exactly 50 fixed steps
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1.0f, 3, 24)]       // a long frame runs at most 8 steps; the rest of its time is dropped
    public void Fixed_steps_follow_accumulated_time(float dt, int frames, int expectedSteps)
    {
        var host = Host.New(dt);
        host.Frames(frames);
        Assert.Equal(expectedSteps, host.Engine.Time.FixedStepCount);
    }

    [Fact]
    public void Inactive_entity_gets_no_callbacks_until_first_activated()
    {
        var host = Host.New();
        var log = new List<string>();
        var e = new Entity("a");
        e.SetActive(false);
        e.AddComponent(new Probe { Journal = log });
        host.Frames(3);
        // Even OnCreate is held back while the entity is inactive, not just the updates.
        Assert.Empty(log);

        e.SetActive(true);
        Assert.Equal(new[] { "p.OnCreate", "p.OnEnable" }, log);
        host.Step();
        Assert.Contains("p.Setup", log);
        Assert.Contains("p.FrameUpdate", log);

        log.Clear();
        e.SetActive(false);
        host.Step();
        // The step after deactivation adds nothing, so OnDisable stands alone.
        Assert.Equal(new[] { "p.OnDisable" }, log);
    }

    [Fact]
    public void Child_of_an_inactive_parent_is_inactive_in_hierarchy()
    {
        Host.New();
        var parent = new Entity("parent");
        var child = new Entity("child", parent.Node);
        Assert.True(child.ActiveInHierarchy);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent, which is why it becomes active again
        // without a call of its own.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Disabled_component_is_created_but_not_updated()
    {
        var host = Host.New();
        var log = new List<string>();
        var e = new Entity("a");
        var p = new Probe { Journal = log };
        // Disabled before it is added, so that OnEnable is withheld from the start while OnCreate
        // still runs.
        p.Enabled = false;
        e.AddComponent(p);
        host.Frames(2);
        Assert.Equal(new[] { "p.OnCreate" }, log);
        p.Enabled = true;
        // At the default 1/60 s, the two earlier frames used one fixed step and left about 0.0133
        // s. This frame brings that to 0.03 s, enough for exactly one PhysicsUpdate.
        host.Step();
        Assert.Equal(new[] { "p.OnCreate", "p.OnEnable", "p.Setup", "p.PhysicsUpdate", "p.FrameUpdate" }, log);
    }

    [Fact]
    public void Template_tree_is_created_as_a_unit_after_it_is_built()
    {
        var host = Host.New();
        var log = new List<string>();
        int childrenSeenAtCreate = -1;
        // The factory runs at Instantiate, not here. Its "built:1" entry comes before every
        // callback, which shows that callbacks wait until the whole tree stands, although
        // AddComponent is called while it is being built.
        var template = Resources.RegisterTemplate("test/Tree", () =>
        {
            var root = new Entity("root");
            root.AddComponent(new Probe { Journal = log, Id = "root" });
            var child = new Entity("child", root.Node);
            child.AddComponent(new Probe { Journal = log, Id = "child" });
            log.Add($"built:{root.Node.ChildCount}");
            return root;
        });
        var parent = new Entity("holder");
        parent.Node.Position = new Vec3(10, 0, 0);
        var e = host.Engine.Instantiate(template, parent.Node);
        // Read after Instantiate has returned, so it counts the children of the finished instance.
        childrenSeenAtCreate = e.Node.ChildCount;
        Assert.Equal(new[] { "built:1", "root.OnCreate", "root.OnEnable", "child.OnCreate", "child.OnEnable" }, log);
        Assert.Equal(1, childrenSeenAtCreate);
        Assert.Equal(new Vec3(10, 0, 0), e.Node.Position); // the template's local layout is kept under the parent
        Assert.Same(template, Resources.LoadTemplate("test/Tree"));
    }
}

public class HeadlessHostTests
{
    /// <summary>
    /// 0.6 / 0.25 is 2.4, which rounds to 2 frames. Rounding also matters for the even cases, as a
    /// float quotient can land just beside the whole number.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60f, 2f, 120)]
    [InlineData(1f / 144f, 0.5f, 72)]
    [InlineData(0.25f, 0.6f, 2)]    // the nearest whole number of frames
    public void Run_plays_the_frames_that_fill_the_time(float dt, float seconds, int frames)
    {
        var host = new HeadlessHost(frameTime: dt);
        host.Run(seconds);
        Assert.Equal(frames, host.Engine.Time.FrameCount);
    }
}
