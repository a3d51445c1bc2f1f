/*
 * Checks how nodes combine their local placement with that of their parents, and how the tree
 * reacts to reparenting and reordering. World values are read, an ancestor is moved or replaced,
 * and the values are read again, so a stale cached placement would show. Host.New supplies the
 * engine and scene that the entities join.
 */
namespace Orvik.Tests.Core;

public class NodeTests
{
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        Host.New();
        var parent = new Entity("parent").Node;
        parent.Position = new Vec3(10, 0, 0);
        parent.EulerAngles = new Vec3(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = new Entity("child", parent).Node;
        child.LocalPosition = new Vec3(0, 0, 1);
        Near(new Vec3(12, 0, 0), child.Position);      // one unit ahead of a parent facing +X, scaled by 2
        Near(MathX.Right, child.Forward);
        // A yaw leaves the down direction alone, and the length stays 1 because directions ignore
        // the parent's scale of 2.
        Near(new Vec3(0, -1, 0), child.InverseTransformDirection(MathX.Down) - new Vec3(0, 0, 0));

        parent.Position = new Vec3(0, 5, 0);           // moving the parent moves the cached child
        Near(new Vec3(2, 5, 0), child.Position);
    }

    [Fact]
    public void Set_parent_keeps_world_or_local_placement_as_asked()
    {
        Host.New();
        var a = new Entity("a").Node;
        a.Position = new Vec3(5, 0, 0);
        // The turned parent makes the two modes differ clearly: to stay at (1, 2, 3) in the world,
        // the kept node needs the local position (-3, 2, -4).
        a.EulerAngles = new Vec3(0, 90, 0);
        var kept = new Entity("kept").Node;
        kept.Position = new Vec3(1, 2, 3);
        kept.SetParent(a, worldPositionStays: true);
        Near(new Vec3(1, 2, 3), kept.Position);
        Near(MathX.Forward, kept.Forward);

        var local = new Entity("local").Node;
        local.Position = new Vec3(1, 2, 3);
        local.SetParent(a, worldPositionStays: false);
        Near(new Vec3(1, 2, 3), local.LocalPosition);
        // With the same parent, the local point (1, 2, 3) lands at (8, 2, -1) in the world.
        Near(a.TransformPoint(new Vec3(1, 2, 3)), local.Position);

        // Without the second argument the world placement is kept, and the entity returns to the
        // scene's roots.
        kept.SetParent(null);
        Near(new Vec3(1, 2, 3), kept.Position);
        Assert.Contains(kept.Entity, Engine.Current!.Scenes.Active.Roots);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        Host.New();
        var a = new Entity("a").Node;
        var b = new Entity("b", a).Node;
        // The request is ignored without an exception, and both existing links stay as they were.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_moves()
    {
        Host.New();
        var p = new Entity("p").Node;
        var n1 = new Entity("1", p).Node;
        var n2 = new Entity("2", p).Node;
        var n3 = new Entity("3", p).Node;
        // The first child moves to the end and the others close up without changing their relative
        // order.
        n1.SetAsLastSibling();
        Assert.Equal(new[] { "2", "3", "1" }, p.Children.Select(c => c.Name));
        Assert.Same(n3, p.Find("3"));
        Assert.Null(p.Find("4"));
        Assert.NotNull(n2);
    }
}
