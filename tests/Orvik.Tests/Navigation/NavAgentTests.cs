/*
 * Drives a NavAgent over a small baked floor and checks how it walks, turns, stops, warps and
 * follows positions set from outside. Most tests get their agent from Walker, set its limits, give
 * it a goal and then step the fixture, 60 frames to the second. The fixture's Bake also makes the
 * mesh current, which is where the agent finds it, so baking comes before the agent is added. The
 * caller disposes the fixture.
 */
using Orvik.Tests.PhysicsLayer;

namespace Orvik.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>The floor with a 2 high block from (-2, -2) to (2, 2), and an agent standing at <paramref name="at"/>.</summary>
    static (NavFixture n, NavAgent agent) Walker(Vec3 at)
    {
        var n = new NavFixture();
        // Baked with the default settings, the block keeps the mesh 0.5 away from its sides, so
        // the floor's hole runs from -2.5 to 2.5.
        n.Block(-2, -2, 2, 2, 2f);
        n.Bake();
        var e = new Entity("Walker");
        e.Node.Position = at;
        var agent = e.AddComponent<NavAgent>();
        n.F.Steps(1);
        return (n, agent);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(5f, 1.5f)]
    [InlineData(20f, 0.5f)]
    public void With_position_updates_the_agent_walks_to_its_goal_at_its_speed_and_stops_within_its_stopping_distance(float speed, float stopping)
    {
        var (n, agent) = Walker(new Vec3(-10, 0, -6));
        using var fixture = n;
        agent.Speed = speed;
        agent.Acceleration = 100f;
        agent.StoppingDistance = stopping;
        var goal = new Vec3(10, 0, -6);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.Equal(agent.Node.Position, agent.Corners[0]);
        Assert.Equal(20f, agent.RemainingDistance, 2);

        float arrived = -1f;
        float top = 0f;
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            n.F.Steps(1);
            top = MathF.Max(top, agent.Velocity.Length());
            // The agent starts at rest, so the first two frames can't count as arrival. If it
            // never stops, arrived stays -1 and the range check below fails.
            if (arrived < 0 && agent.Velocity == Vec3.Zero && frame > 2) arrived = frame / 60f;
        }
        // Time at full speed: 20 / 5 = 4 s, 18.5 / 5 = 3.7 s and 19.5 / 20 = 0.975 s for the three
        // cases. The allowance adds speed / 100, the time to reach full speed at an acceleration
        // of 100, so the first case may take up to 4.2 s.
        float expected = (20f - stopping) / speed;
        Assert.InRange(arrived, expected, expected + 0.15f + speed / 100f);
        Assert.InRange(top, speed * 0.98f, speed + 1e-3f);
        float left = Vec3.Distance(agent.Node.Position, goal);
        Assert.InRange(left, stopping - 0.05f, stopping + 0.05f);
        Assert.Equal(agent.Node.Position, agent.NextPosition);
        Assert.True(agent.Node.Forward.X > 0.99f, "it turned to face its way");
    }

    [Fact]
    public void The_agent_walks_around_a_block_without_ever_leaving_the_mesh()
    {
        var (n, agent) = Walker(new Vec3(-6, 0, 0.3f));
        using var fixture = n;
        var mesh = Orvik.Platform.Navigation.Mesh!;
        agent.Speed = 6f;
        agent.AngularSpeed = 720f;
        Assert.True(agent.SetDestination(new Vec3(6, 0, -0.3f)));
        // The block stands across the straight line, so there must be at least one turn between
        // start and goal.
        Assert.InRange(agent.Corners.Count, 3, 6);
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            n.F.Steps(1);
            var p = agent.Node.Position;
            Assert.True(mesh.SamplePosition(p, 0.01f, out _), $"frame {frame}: off the mesh at {p}");
            // Clear of the block by the radius (a corner of the margin is cut a little short).
            float gap = new Vec2(MathF.Max(MathF.Abs(p.X) - 2f, 0f), MathF.Max(MathF.Abs(p.Z) - 2f, 0f)).Length();
            // The gap is the flat distance to the block, 0 inside it. Halfway along a cut from
            // (2.5, 2) to (2, 2.5) lies (2.25, 2.25), with a gap of 0.354, which the limit of 0.34
            // just lets through.
            Assert.True(gap >= 0.34f, $"frame {frame}: {gap} from the block at {p}");
        }
        Assert.True(Vec3.Distance(agent.Node.Position, new Vec3(6, 0, -0.3f)) < 0.02f, $"ends at {agent.Node.Position}, path {string.Join(" ", agent.Corners)}");
    }

    [Fact]
    public void Turning_is_limited_to_the_angular_speed()
    {
        var (n, agent) = Walker(new Vec3(-10, 0, -6));
        using var fixture = n;
        agent.AngularSpeed = 90f;
        agent.Acceleration = 1000f;
        agent.SetDestination(new Vec3(10, 0, -6)); // to the right of the agent's facing (+z)
        // 30 frames are half a second, so 90 degrees a second gives 45. The goal lies 90 degrees
        // round, so the turn is still under way when it is measured.
        n.F.Steps(30);
        // X comes first so that the angle counts from +z, with +x at 90 degrees.
        float yaw = MathF.Atan2(agent.Node.Forward.X, agent.Node.Forward.Z) * MathX.Rad2Deg;
        Assert.InRange(yaw, 44f, 46f);
    }

    [Fact]
    public void With_position_updates_off_the_agent_only_tracks_the_position_it_is_given_and_plans_from_there()
    {
        var (n, agent) = Walker(new Vec3(-10, 0, 0));
        using var fixture = n;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        var goal = new Vec3(10, 0, 0);
        Assert.True(agent.SetDestination(goal));
        n.F.Steps(60);
        Assert.Equal(new Vec3(-10, 0, 0), agent.Node.Position);
        Assert.Equal(new Vec3(-10, 0, 0), agent.NextPosition);
        Assert.True(agent.DesiredVelocity.Length() > 3f, "it still knows where it would go");

        // Root motion carried the node on: the agent follows and plans again from there.
        agent.NextPosition = new Vec3(-4, 0, -5);
        Assert.Equal(new Vec3(-4, 0, -5), agent.NextPosition);
        Assert.Equal(new Vec3(-4, 0, -5), agent.Corners[0]);
        Assert.Equal(goal, agent.Corners[^1]);
        Assert.True(agent.Corners.All(c => c.Z <= 0.01f), "from below the block the way passes below it");
        float viaBelow = agent.RemainingDistance;
        // The straight line from (-4, -5) to (10, 0) is 14.87 long and passes x = 2.5 at z =
        // -2.68, just clear of the margin.
        Assert.InRange(viaBelow, 14f, 16.5f);
        Assert.Equal(new Vec3(-10, 0, 0), agent.Node.Position);

        // A position inside the block's margin: the agent stops at the mesh's edge, sliding along it.
        agent.NextPosition = new Vec3(-3.5f, 0, 0);
        // The move starts from the block's left side, set by the line before. The nearest floor to
        // (0, 0, 1) would be (0, 0, 2.5), so ending at x = -2.5 shows that the agent is moved
        // along the mesh and not put at the closest point.
        agent.NextPosition = new Vec3(0, 0, 1f);
        Assert.True(Vec3.Distance(agent.NextPosition, new Vec3(-2.5f, 0, 1f)) < 1e-3f, $"at {agent.NextPosition}");
    }

    [Fact]
    public void Warp_moves_the_agent_and_its_node_at_once_and_refuses_a_place_off_the_mesh()
    {
        var (n, agent) = Walker(new Vec3(-10, 0, 0));
        using var fixture = n;
        Assert.True(agent.SetDestination(new Vec3(10, 0, 0)));
        // A warp keeps the goal and plans again at once: the corners are checked without a step in
        // between.
        Assert.True(agent.Warp(new Vec3(5, 0, 8)));
        Assert.Equal(new Vec3(5, 0, 8), agent.Node.Position);
        Assert.Equal(new Vec3(5, 0, 8), agent.NextPosition);
        Assert.Equal(new Vec3(5, 0, 8), agent.Corners[0]);
        Assert.Equal(new Vec3(10, 0, 0), agent.Corners[^1]);

        // A refused warp must leave the node where the last good one put it. The second place, x =
        // 60, is far beyond the floor's edge at 20.
        Assert.False(agent.Warp(new Vec3(0, 0, 0)), "the block's inside is not on the mesh");
        Assert.False(agent.Warp(new Vec3(60, 0, 0)));
        Assert.Equal(new Vec3(5, 0, 8), agent.Node.Position);
    }

    [Fact]
    public void Stop_holds_the_agent_on_its_path_and_resume_lets_it_go_on()
    {
        var (n, agent) = Walker(new Vec3(-10, 0, -6));
        using var fixture = n;
        agent.Acceleration = 100f;
        agent.SetDestination(new Vec3(10, 0, -6));
        n.F.Steps(30);
        var held = agent.Node.Position;
        agent.Stop();
        n.F.Steps(30);
        Assert.True(agent.IsStopped);
        // Exact equality: the agent may not glide on while it slows down, even though it was
        // moving when stopped.
        Assert.Equal(held, agent.Node.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.Resume();
        n.F.Steps(30);
        Assert.True(agent.Node.Position.X > held.X + 1f);
    }

    [Fact]
    public void Engines_do_not_share_a_mesh()
    {
        // This block ends before the next fixture is made, so the first engine is gone and its
        // mesh must not still be current in the second, which bakes none.
        using (var n = new NavFixture())
        {
            n.Bake();
            Assert.NotNull(Orvik.Platform.Navigation.Mesh);
            Assert.True(Orvik.Platform.Navigation.SamplePosition(Vec3.Zero, 1f, out _));
        }
        using var g = new PhysicsFixture();
        Assert.Null(Orvik.Platform.Navigation.Mesh);
        Assert.False(Orvik.Platform.Navigation.SamplePosition(Vec3.Zero, 5f, out _));
        var e = new Entity("Lost");
        // Adding an agent with no mesh is allowed: it reports that it is off the mesh and refuses
        // a goal instead of throwing.
        var agent = e.AddComponent<NavAgent>();
        g.Steps(2);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vec3.One));
        Assert.False(agent.HasPath);
    }
}
