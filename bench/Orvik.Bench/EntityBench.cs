/*
 * Fills a headless host with entities whose components do little work each, so the measured step
 * is mostly the engine's own cost of calling updates and moving nodes. Spinner turns its node and
 * Mover shifts it back and forth; both draw their random values in Setup.
 */
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>The per-frame cost of a scene of 10,000 entities with a few components each.</summary>
public sealed class EntityBench : IBench
{
    public string Name => "entities";
    public string Description => "frame cost and allocation of 10,000 entities with 3 components each";

    sealed class Spinner : Component
    {
        float speed;
        public override void Setup() => speed = Rand.Range(10f, 90f);
        public override void FrameUpdate() => Node.Rotate(MathX.Up, speed * Time.Delta);
    }

    sealed class Mover : Component
    {
        readonly UpdateInterval interval = new(0.05f, 0f);
        Vec3 velocity;
        public override void Setup() => velocity = Rand.InsideUnitSphere;
        public override void FrameUpdate()
        {
            Node.LocalPosition += velocity * Time.Delta;
            // Reversing the velocity at each interval keeps the entity near where it began instead
            // of drifting away.
            if (interval.IsTimeHasCome(Time.Delta)) velocity = -velocity;
        }
        public override void PhysicsUpdate() => velocity *= 0.9999f;
    }

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost(seed: 7);
        var root = new Entity("root");
        for (int i = 0; i < 10_000; i++)
        {
            // One entity in ten hangs under the root, 1,000 in all; the other 9,000 are created
            // without a parent.
            var parent = i % 10 == 0 ? root.Node : null;
            var e = new Entity($"e{i}", parent);
            e.AddComponent<Spinner>();
            e.AddComponent<Mover>();
            e.AddComponent<VisibleRendrerProxy>();
        }
        report.Measure("entities: 10,000 entities x 3 components, one frame", 120, 600, host.Step);
    }
}
