using Orvik.Tests.PhysicsLayer;

namespace Orvik.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void An_agent_with_position_updates_walks_to_its_destination_and_stops_there()
    {
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        f.Ground(0f, 60f);
        Orvik.Platform.Navigation.Mesh = NavMesh.Bake(f.World, new NavBakeSettings(), Bounds.FromMinMax(new Vec3(-25, -2, -25), new Vec3(25, 5, 25)));
        var e = new Entity("Walker");
        e.Node.Position = new Vec3(-10, 0, 0);
        var agent = e.AddComponent<NavAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 100f;
        f.Steps(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vec3(10, 0, 0)));
        Assert.True(agent.HasPath);
        f.Steps(60 * 5);
        Assert.True(Vec3.Distance(e.Node.Position, new Vec3(10, 0, 0)) < 0.1f, $"at {e.Node.Position}");
        Assert.True(agent.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void Engines_do_not_share_a_mesh()
    {
        using (var f = new PhysicsFixture())
        {
            f.Ground();
            Orvik.Platform.Navigation.Mesh = NavMesh.Bake(f.World, new NavBakeSettings(), Bounds.FromMinMax(new Vec3(-5, -2, -5), new Vec3(5, 5, 5)));
            Assert.NotNull(Orvik.Platform.Navigation.Mesh);
        }
        using var g = new PhysicsFixture();
        Assert.Null(Orvik.Platform.Navigation.Mesh);
        Assert.False(Orvik.Platform.Navigation.SamplePosition(Vec3.Zero, 5f, out _));
    }
}
