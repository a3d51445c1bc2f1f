/*
 * Run builds a ground slab and a grid of figures cycling through the enemy types, then measures
 * the same set twice. Drive feeds the controllers before each measured step; the first measurement
 * follows it with AnimationPass alone, the second with a whole host frame, so the gap between the
 * two shows what the rest of the frame costs. Both share the frame counter, so the second carries
 * on from the gait phases where the first stopped.
 */
using Orvik.Game.Content.Creatures;
using Orvik.Game.Enemies;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// Fifteen creature figures of every species (no creature logic): their animation pass with the gaits
/// blending and attacks starting, and the whole headless frame (animation, root motion, the body-part
/// colliders following the bones in the physics step).
/// </summary>
public sealed class CreatureFigureBench : IBench
{
    public string Name => "creature-figures";
    public string Description => "15 creature figures: animation pass and the whole frame";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Engine.Build(() =>
        {
            var ground = new Entity("Ground");
            // The slab is 1 thick and centred at -0.5, which puts its top at height 0, where the
            // figures are placed.
            ground.Node.Position = new Vec3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vec3(400f, 1f, 400f);
            return ground;
        });
        var types = Enum.GetValues<EnemyType>();
        var figures = new List<CreatureFigure>();
        for (int i = 0; i < 15; i++)
        {
            var type = types[i % types.Length];
            // The callback assigns f, so Build must have run it before the figure is added to the
            // list below.
            CreatureFigure f = null!;
            host.Engine.Build(() =>
            {
                var e = new Entity(type.ToString());
                e.Node.Position = new Vec3(i % 5 * 12f, 0, i / 5 * 12f);
                e.Node.Rotation = MathX.Euler(0, i * 47f, 0);
                f = CreatureFigures.Build(type, e);
                return e;
            });
            figures.Add(f);
        }
        var system = host.Engine.GetSystem<AnimationSystem>();
        int frame = 0;
        void Drive()
        {
            frame++;
            float t = frame / 60f;
            for (int i = 0; i < figures.Count; i++)
            {
                var a = figures[i].Anim;
                // The sine is mapped to 0..1 first, so MoveSpeed stays between 0.2 and 1.5 and
                // never reaches zero.
                a.SetFloat("MoveSpeed", 0.2f + 1.3f * (0.5f + 0.5f * MathF.Sin(t * 0.4f + i)));
                // Each figure attacks every 150 frames, offset by 13 per index: figure 0 at frame
                // 150, figure 1 at 137. No two of the fifteen offsets coincide, so at most one
                // attack is triggered per frame.
                if ((frame + i * 13) % 150 == 0) a.SetTrigger("Attack");
                // Keep them in their pens.
                var n = figures[i].Anim.Node;
                // 200 is half the slab's width, so a figure is put back at the origin before it
                // can walk far past the edge.
                if (n.Position.LengthSquared() > 200f * 200f) n.Position = Vec3.Zero;
            }
        }
        host.Frames(2);
        report.Measure("animation pass, 15 creature figures", 300, 2000, () => { Drive(); system.AnimationPass(1f / 60f); });
        report.Measure("headless frame, 15 creature figures walking", 300, 2000, () => { Drive(); host.Frames(1); });
        int parts = figures.Sum(f => f.Skin.Parts.Count);
        int bones = figures.Sum(f => f.Skeleton.BoneCount);
        int hit = figures.Sum(f => f.HitParts.Count);
        int tris = figures.Sum(f => f.Skin.Parts.Sum(p => p.Mesh.TriangleCount));
        report.Add($"  {figures.Count} figures ({system.ControllerCount} controllers playing): {bones} bones, {parts} skin parts (one mesh and one material per bone), {tris} triangles, {hit} body-part colliders");
    }
}
