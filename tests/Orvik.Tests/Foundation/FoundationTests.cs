/*
 * Exercises the building blocks the game stands on: interval timers, interpolation helpers,
 * singleton components, the visibility proxy, the deep search, the node setters and the touch
 * filter. Tests that make entities first create a HeadlessHost, because new entities and Ins
 * lookups work against the engine of the latest host. Time moves only when a test passes a dt to a
 * timer or steps its host, so expected call and frame numbers can be exact. Destruction is checked
 * after a step.
 */
using Orvik.Game.Foundation;

namespace Orvik.Tests.Foundation;

public class IntervalTests
{
    /// <summary>
    /// Feeds the same dt to the timer and returns the numbers, counted from 1, of the calls that
    /// fired. The delegate is bound to one timer, so its state runs on from call to call.
    /// </summary>
    static List<int> Firings(Func<float, bool> fire, float dt, int calls)
    {
        var hits = new List<int>();
        for (int i = 1; i <= calls; i++)
            if (fire(dt)) hits.Add(i);
        return hits;
    }

    [Fact]
    public void UpdateInterval_drops_the_overshoot()
    {
        var t = new UpdateInterval(0.5f, 0f);
        // The sum passes 0.5 at 0.75, on the third call, and starts again from zero. If the extra
        // 0.25 were kept, the calls would be 3, 5, 7 and 9.
        Assert.Equal(new[] { 3, 6, 9 }, Firings(t.IsTimeHasCome, 0.25f, 10)); // 0.5 is not greater than 0.5
    }

    [Fact]
    public void UpdateInterval2_carries_the_overshoot_and_fires_at_most_once_per_call()
    {
        var t = new UpdateInterval2(0.5f);
        // Sums after each firing keep the remainder: 0.75 leaves 0.25, then 0.625 leaves 0.125,
        // then 0.5 does not fire, then 0.875 leaves 0.375. That is why calls 4 and 8 are the gaps.
        Assert.Equal(new[] { 2, 3, 5, 6, 7, 9, 10, 11 }, Firings(t.IsTimeHasCome, 0.375f, 11));

        var slow = new UpdateInterval2(0.5f);
        Assert.True(slow.IsTimeHasCome(1.75f));
        // One interval is paid per firing: 1.75 leaves 1.25, then 0.75, then 0.25, which is too
        // little for the last call.
        Assert.Equal(1.25f, slow.elapsed);
        Assert.True(slow.IsTimeHasCome(0f)); // the carried time fires again on the next call, once
        Assert.True(slow.IsTimeHasCome(0f));
        Assert.False(slow.IsTimeHasCome(0f));
    }

    [Theory]
    [InlineData(-1f)]
    public void Negative_interval_fires_every_call(float interval)
    {
        var a = new UpdateInterval(interval, 0f);
        var b = new UpdateInterval2(interval);
        // A dt of 0 shows that no time has to pass: an elapsed time of 0 is already greater than
        // -1.
        Assert.Equal(new[] { 1, 2, 3 }, Firings(a.IsTimeHasCome, 0f, 3));
        Assert.Equal(new[] { 1, 2, 3 }, Firings(b.IsTimeHasCome, 0f, 3));
    }
}

public class LerpTests
{
    /// <summary>
    /// Equal ends give null, which tells the caller there is nothing to write. In the second row
    /// plain interpolation would give 1.0004, but so small a gap is closed at once and the target
    /// itself comes back.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, 0.5f, null)]
    [InlineData(1.0f, 1.004f, 0.1f, 1.004f)]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]    // factor clamped
    [InlineData(0f, 10f, -1f, 0f)]
    public void LerpEx(float from, float to, float speed, float? expected)
        => Assert.Equal(expected, MyLib.LerpEx(from, to, speed));

    [Fact]
    public void SetLerp_snaps_within_a_thousandth_and_writes_nothing_when_equal()
    {
        Host();
        var anim = new Entity("a").AddComponent<AnimController>();
        // A plain step of 0.1 would give 0.99955; the exact 1 shows the snap.
        anim.SetLerp("FB", 0.9995f, 1f, 0.1f);
        Assert.Equal(1f, anim.GetFloat("FB"));

        anim.SetFloat("LR", 0.3f);
        // LR holds 0.3 beforehand, a value unlike both ends, so any write would be seen.
        anim.SetLerp("LR", 0.7f, 0.7f, 0.5f); // from == to: nothing written
        Assert.Equal(0.3f, anim.GetFloat("LR"));

        anim.SetLerp("LR", 0.5f, 0.5f); // reads the current 0.3
        // 0.3 plus half of the way to 0.5 is 0.4, compared to five decimals because of float
        // rounding.
        Assert.Equal(0.4f, anim.GetFloat("LR"), 5);
    }

    [Fact]
    public void EnableChagne_writes_only_a_change()
    {
        Host();
        var c = new Entity("e").AddComponent<CountingEnable>();
        MyLib.EnableChagne(c, true);
        // A component starts enabled, so setting true is no change.
        Assert.Equal(0, c.Disables);
        MyLib.EnableChagne(c, false);
        MyLib.EnableChagne(c, false);
        Assert.Equal(1, c.Disables);
        MyLib.EnableChagne(null, true); // absent: skipped
    }

    sealed class CountingEnable : Component
    {
        public int Disables;
        public override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Only the construction matters, since it puts a new engine in place; it has to come before
    /// the first entity.
    /// </summary>
    static void Host() => _ = new HeadlessHost();
}

public class SingletonTests
{
    public sealed class TestManager : SingletonComponent<TestManager>
    {
        public int SubAwakes;
        protected override void SubAwake() => SubAwakes++;
    }

    /// <summary>
    /// No test adds this one, so its Ins has nothing to find.
    /// </summary>
    public sealed class AbsentManager : SingletonComponent<AbsentManager> { }

    [Fact]
    public void Ins_of_a_missing_manager_is_none_and_logs_every_time()
    {
        var host = new HeadlessHost();
        Assert.Null(AbsentManager.Ins);
        Assert.Null(AbsentManager.Ins);
        // The missing space belongs to the logged text, and each of the two reads adds its own
        // entry.
        Assert.Equal(new[] { "AbsentManageris nothing", "AbsentManageris nothing" }, host.Engine.TakeLog());
    }

    [Fact]
    public void A_second_manager_runs_its_SubAwake_then_removes_itself()
    {
        var host = new HeadlessHost();
        var first = new Entity("m1").AddComponent<TestManager>();
        var second = new Entity("m2").AddComponent<TestManager>();
        Assert.Same(first, TestManager.Ins);
        // The surplus manager has run its SubAwake by now, so whatever a SubAwake does also
        // happens for a duplicate.
        Assert.Equal(1, second.SubAwakes);
        host.Step();
        Assert.False(EngineObject.Exists(second));
        Assert.True(EngineObject.Exists(second.Entity)); // only the component goes
        Assert.Same(first, TestManager.Ins);
    }

    [Fact]
    public void Each_scene_manager_takes_over_after_the_old_one_is_destroyed()
    {
        var host = new HeadlessHost();
        var first = new Entity("m1").AddComponent<TestManager>();
        Assert.Same(first, TestManager.Ins);
        EngineObject.Destroy(first.Entity);
        // The step completes the destruction, so the next manager is added with no older one
        // alive.
        host.Step();
        var next = new Entity("m2").AddComponent<TestManager>();
        Assert.Same(next, TestManager.Ins);
        Assert.True(EngineObject.Exists(next));

        // A new run (a new engine) never sees the old run's manager.
        _ = new HeadlessHost();
        Assert.Null(TestManager.Ins);
    }

    public sealed class BuildTimeManager : SingletonComponent<BuildTimeManager> { }

    [Fact]
    public void A_manager_is_found_through_Ins_while_its_scene_is_still_being_built()
    {
        var host = new HeadlessHost();
        var seen = new List<BuildTimeManager?>();
        BuildTimeManager? made = null;
        // An iterator, so nothing in it runs until the loader advances it; what follows the yield
        // runs on a later step.
        System.Collections.IEnumerable Build(Scene scene)
        {
            seen.Add(BuildTimeManager.Ins);                 // not made yet
            var root = new Entity("Managers");
            made = new Entity("Manager", root.Node).AddComponent<BuildTimeManager>();
            seen.Add(BuildTimeManager.Ins);                 // in the same share of the build
            // A third manager on an inactive entity must not displace the one already made: the
            // read after the yield still expects made.
            new Entity("Switched off", null, active: false).AddComponent<BuildTimeManager>();
            yield return 0.5f;
            seen.Add(BuildTimeManager.Ins);                 // a frame later, the scene still unfinished
        }
        SceneManager.Register("Test.BuildTimeManager", Build);
        var op = host.Engine.Scenes.LoadAsync("Test.BuildTimeManager");
        // The limit of ten steps turns a load that never ends into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 10 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(made);
        Assert.Equal(new[] { null, made, made }, seen);
        // Only the first of the three reads found nothing, hence a single entry.
        Assert.Equal(new[] { "BuildTimeManageris nothing" }, host.Engine.TakeLog());
        // Once the scene is in, the same manager is the one; it did not remove itself.
        host.Step();
        Assert.Same(made, BuildTimeManager.Ins);
        Assert.True(EngineObject.Exists(made));
    }
}

public class VisibilityTests
{
    [Fact]
    public void Visible_for_under_a_second_after_the_last_main_camera_draw()
    {
        // A quarter second is exact in binary, so four frames add up to exactly 1 s and the
        // boundary can be tested.
        var host = new HeadlessHost(frameTime: 0.25f);
        var main = new Entity("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var scope = new Entity("scope").AddComponent<Camera>();
        var thing = new Entity("thing");
        var proxy = thing.AddComponent<VisibleRendrerProxy>();
        host.Frames(4); // LastVisible starts at 0, so a new object reads as seen for its first second
        Assert.False(proxy.visible);

        host.Engine.NotifyWillRender(thing, scope); // another camera's draw does not count
        Assert.False(proxy.visible);

        host.Engine.NotifyWillRender(thing, main);
        Assert.True(proxy.visible);
        var seen = new List<bool>();
        // The draw is reported once, before the loop; after that only the clock moves.
        for (int i = 0; i < 5; i++) { host.Step(); seen.Add(proxy.visible); }
        Assert.Equal(new[] { true, true, true, false, false }, seen); // 0.25, 0.5, 0.75 s: seen; 1 s: not
    }
}

public class HelperTests
{
    [Fact]
    public void FindDeep_walks_depth_first_and_skips_inactive_unless_asked()
    {
        _ = new HeadlessHost();
        var root = new Entity("root");
        var a = new Entity("a", root.Node);
        var hiddenHand = new Entity("Hand", a.Node);
        // Only the parent is switched off. The Hand below it is inactive through its parent and
        // has to be skipped too.
        a.SetActive(false);
        var b = new Entity("b", root.Node);
        var hand = new Entity("Hand", b.Node);
        var comp = root.AddComponent<Camera>();

        Assert.Same(hand, comp.FindDeep("Hand", false));
        // The branch of a comes before that of b, so its Hand wins once inactive entities count.
        Assert.Same(hiddenHand, comp.FindDeep("Hand", true));
        Assert.Same(root, comp.FindDeep("root", false));
        Assert.Null(comp.FindDeep("hand", true)); // exact names only
    }

    [Fact]
    public void Transform_setters_set_or_add_one_axis_or_all()
    {
        _ = new HeadlessHost();
        var parent = new Entity("p").Node;
        // The raised parent makes world and local positions differ, so a setter that mixed them up
        // would be 10 off in Y.
        parent.Position = new Vec3(0, 10, 0);
        var n = new Entity("n", parent).Node;
        n.SetPosition(1, 2, 3);
        Assert.Equal(new Vec3(1, 2, 3), n.Position);
        n.SetPositionY(0);
        Assert.Equal(new Vec3(1, 0, 3), n.Position);
        n.AddPositionY(1.5f);
        Assert.Equal(new Vec3(1, 1.5f, 3), n.Position);
        n.SetLocalPosition(0, 0, 0);
        Assert.Equal(new Vec3(0, 10, 0), n.Position);
        n.SetLocalScale(2, 2, 2);
        n.AddLocalScaleX(1);
        Assert.Equal(new Vec3(3, 2, 2), n.LocalScale);
        n.SetLocalEulerAnglesX(30);
        n.SetLocalEulerAnglesY(90);
        Assert.Equal(30f, n.LocalEulerAngles.X, 3);
        Assert.Equal(90f, n.LocalEulerAngles.Y, 3);
        n.SetLocalEulerAnglesZ(0);
        // The parent is moved but not turned, so world and local angles agree here and X must
        // still read 30.
        n.SetEulerAnglesY(45);
        Assert.Equal(45f, n.EulerAngles.Y, 3);
        Assert.Equal(30f, n.EulerAngles.X, 3); // x kept
    }

    [Fact]
    public void SetEulerAnglesY_keeps_the_other_angles_as_read_in_the_parent_frame()
    {
        _ = new HeadlessHost();
        var parent = new Entity("p").Node;
        // With the parent tilted, world and local angles differ. The setter combines the new world
        // Y with the local X and Z, so (10, 0, 0) becomes (10, 90, 0) and the tilt of 20 does not
        // remain in Z.
        parent.EulerAngles = new Vec3(0, 0, 20);
        var n = new Entity("n", parent).Node;
        n.LocalEulerAngles = new Vec3(10, 0, 0);
        n.SetEulerAnglesY(90);
        var e = n.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        // Compared as a turn, so that an angle just below 360 also counts as 0.
        Assert.Equal(0f, MathX.DeltaAngle(0, e.Z), 2);
    }

    [Fact]
    public void IgnoreRaycast_never_takes_a_touch()
    {
        _ = new HeadlessHost();
        IHitFilter f = new Entity("img").AddComponent<IgnoreRaycast>();
        Assert.False(f.IsValidHit(new Vec2(10, 10), null));
        Assert.False(f.IsValidHit(Vec2.Zero, Camera.Main));
    }
}
