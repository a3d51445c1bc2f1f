/*
 * Checks when a destroyed object really goes away. A Destroy call leaves its target in existence
 * until the frame ends, and the removal then runs inside Step or through a direct FlushDestroyed.
 * A delay pushes that point to a later frame, and destroying an entity takes its components and
 * child entities along. Host.New comes first in these tests because entities are created without
 * naming an engine.
 */
namespace Orvik.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var host = Host.New();
        var log = new List<string>();
        var e = new Entity("victim");
        var p = e.AddComponent(new Probe { Journal = log });
        // One full frame puts p.FrameUpdate in the journal, the marker that the check on the
        // teardown callbacks starts from.
        host.Step();
        EngineObject.Destroy(e);
        Assert.True(EngineObject.Exists(e)); // still there until the frame ends
        // Flushing directly instead of stepping keeps another round of update callbacks out of the
        // journal.
        host.Engine.FlushDestroyed();
        Assert.False(EngineObject.Exists(e));
        Assert.False(EngineObject.Exists(p));
        Assert.False(e); // the boolean presence test agrees
        Assert.Null(e.GetComponent<Probe>());
        // Only what follows the single FrameUpdate is compared, so creation and update entries
        // don't count. Were the marker missing, IndexOf would give -1, nothing would be skipped
        // and the comparison would fail.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroyed" }, log.Skip(log.IndexOf("p.FrameUpdate") + 1));

        // Operations on a destroyed object are skipped, not thrown.
        e.Node.Position = new Vec3(1, 2, 3);
        e.SetActive(false);
        e.AddComponent<Probe>();
        EngineObject.Destroy(e);
        // No assertion follows: an exception from these calls or from this frame is what would
        // fail the test.
        host.Step();
    }

    [Fact]
    public void Destroy_requested_during_a_frame_lands_when_that_frame_ends()
    {
        var host = Host.New();
        var target = new Entity("target");
        var killer = new Entity("killer").AddComponent(new Killer { Target = target });
        host.Step();
        Assert.True(killer.SawAliveAfterRequest);
        Assert.False(EngineObject.Exists(target));
    }

    sealed class Killer : Component
    {
        public Entity? Target;
        public bool SawAliveAfterRequest;
        public override void FrameUpdate()
        {
            if (Target is null) return;
            Destroy(Target);
            // Read inside the same callback as the request, so it shows that Destroy has not yet
            // taken effect for code later in the frame.
            SawAliveAfterRequest = Exists(Target);
            // Cleared so that the request is made once, with later frames returning at the null
            // check.
            Target = null;
        }
    }

    /// <summary>
    /// With 0.25 s frames and a 0.6 s delay the clock reads 0.25, 0.5, then 0.75, so the object
    /// goes in the third frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 2)]   // due at 0.5 s: gone at the end of the frame that reaches it
    [InlineData(0.25f, 0.6f, 3)]
    [InlineData(0.1f, 1.0f, 10)]
    public void Delayed_destruction_happens_once_its_time_has_passed(float dt, float delay, int framesAlive)
    {
        var host = Host.New(dt);
        var e = new Entity("later");
        EngineObject.Destroy(e, delay);
        int frames = 0;
        // The cap of 100 frames turns an object that never goes away into a failed count instead
        // of an endless loop.
        while (EngineObject.Exists(e) && frames < 100) { host.Step(); frames++; }
        Assert.Equal(framesAlive, frames);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_entity()
    {
        var host = Host.New();
        var e = new Entity("e");
        var p = e.AddComponent<Probe>();
        EngineObject.Destroy(p);
        host.Step();
        Assert.True(EngineObject.Exists(e));
        Assert.False(EngineObject.Exists(p));
        Assert.Empty(e.Components);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_subtree()
    {
        var host = Host.New();
        var parent = new Entity("parent");
        var child = new Entity("child", parent.Node);
        var grandchild = new Entity("grandchild", child.Node);
        EngineObject.Destroy(parent);
        host.Step();
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(grandchild));
        // The scene's root list must drop the entity too, or it would still be reachable from
        // there.
        Assert.DoesNotContain(parent, host.Engine.Scenes.Active.Roots);
    }
}
