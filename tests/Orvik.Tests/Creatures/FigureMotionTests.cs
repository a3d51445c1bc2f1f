/*
 * Measures how animation carries the creature figures over the ground. Speed builds one figure in
 * a headless world, sets its "MoveSpeed" and returns the signed speed along its heading; the
 * walking tests compare that with the speeds declared for the species, and the dinosaur test
 * expects none. The last test looks at the feet instead: FootBones names the bones, Sole gives the
 * ground point on each, and Contact places it in the world, so that sliding can be measured frame
 * by frame. Worlds are never shared between measurements, so no blend state carries over.
 */
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Figures;
using Orvik.Game.Enemies;

namespace Orvik.Tests.Creatures;

public class FigureMotionTests
{
    /// <summary>
    /// The dinosaur is left out because its animation does not move it; the test for it below
    /// expects a speed of zero.
    /// </summary>
    static readonly EnemyType[] Walkers = Enum.GetValues<EnemyType>().Where(t => t is not (EnemyType.Trex or EnemyType.GorillaScooter)).ToArray();
    public static IEnumerable<object[]> WalkingTypes => Walkers.Select(t => new object[] { t });

    /// <summary>Ground covered per second along the figure's own forward axis at a "MoveSpeed", after the blend has settled.</summary>
    static float Speed(EnemyType type, float moveSpeed, float yaw = 40f)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        CreatureFigure f = null!;
        var e = host.Engine.Build(() =>
        {
            var root = new Entity(type.ToString());
            // Turned off the world axes, so that motion applied along a world axis instead of the
            // heading shows up as sideways drift.
            root.Node.Rotation = MathX.Euler(0, yaw, 0);
            f = CreatureFigures.Build(type, root);
            return root;
        });
        f.Anim.SetFloat("MoveSpeed", moveSpeed);
        host.Run(0.5f);
        var start = e.Node.Position;
        host.Run(2f);
        var moved = e.Node.Position - start;
        // Straight along its heading: nothing sideways.
        var side = Vec3.Dot(moved, e.Node.Right);
        // The limit is 5% of the distance covered but at least 0.05 units, since a standing figure
        // covers almost nothing and would otherwise have a limit near zero.
        Assert.True(MathF.Abs(side) < 0.05f * MathF.Max(1f, moved.Length()), $"{type} drifted {side} sideways");
        // Distance over the two measured seconds; it comes out negative when the figure backs off.
        return Vec3.Dot(moved, e.Node.Forward) / 2f;
    }

    [Theory]
    [MemberData(nameof(WalkingTypes))]
    public void Backing_off_standing_walking_and_running_carry_the_figure_at_its_own_speeds(EnemyType type)
    {
        var k = CreatureFigures.Kind(type);
        float back = Speed(type, -1.5f), stand = Speed(type, 0f), squared = Speed(type, 0.2f), walk = Speed(type, 1f), run = Speed(type, 1.5f);
        Assert.Equal(0f, stand, 2);
        // Squared up to attack it holds its ground.
        Assert.Equal(0f, squared, 2);
        Assert.True(MathF.Abs(k.BackSpeed - back) < 0.05f, $"{type} backs off at {back}, not {k.BackSpeed}");
        Assert.True(MathF.Abs(k.WalkSpeed - walk) < 0.05f, $"{type} walks at {walk}, not {k.WalkSpeed}");
        Assert.True(MathF.Abs(k.RunSpeed - run) < 0.05f, $"{type} runs at {run}, not {k.RunSpeed}");
        // Matching the declared speeds is not enough, as a species declared with zeros would pass;
        // this also demands real movement each way and a run clearly faster than the walk.
        Assert.True(back < -0.3f && walk > 0.3f && run > walk * 1.8f, $"{type}: back {back}, walk {walk}, run {run}");
    }

    [Fact]
    public void The_species_speeds_suit_them()
    {
        var ordinary = new[] { EnemyType.Buffalo, EnemyType.Camel, EnemyType.Cheetah, EnemyType.Gazelle, EnemyType.Giraffe, EnemyType.Gorilla, EnemyType.Hyena, EnemyType.Man, EnemyType.Zombie };
        var kinds = ordinary.ToDictionary(t => t, CreatureFigures.Kind);
        // The cheetah outruns everything and the hero's run (4.5) by far; the zombie is slowest walking and running.
        Assert.All(ordinary.Where(t => t != EnemyType.Cheetah), t => Assert.True(kinds[EnemyType.Cheetah].RunSpeed > kinds[t].RunSpeed + 0.5f, $"{t}"));
        // With the hero's run at 4.5 this asks for more than 9.
        Assert.True(kinds[EnemyType.Cheetah].RunSpeed > 2f * HeroClips.RunSpeed);
        Assert.All(ordinary.Where(t => t != EnemyType.Zombie), t =>
        {
            Assert.True(kinds[EnemyType.Zombie].WalkSpeed < kinds[t].WalkSpeed, $"{t} walks slower than the zombie");
            Assert.True(kinds[EnemyType.Zombie].RunSpeed < kinds[t].RunSpeed, $"{t} runs slower than the zombie");
        });
        Assert.True(kinds[EnemyType.Zombie].RunSpeed < HeroClips.WalkSpeed);
        Assert.True(kinds[EnemyType.Gazelle].RunSpeed > kinds[EnemyType.Buffalo].RunSpeed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_dinosaur_is_moved_by_its_agent_alone(float moveSpeed)
    {
        // Root motion would show here as a speed, because nothing else in this world moves the
        // figure.
        Assert.Equal(0f, Speed(EnemyType.Trex, moveSpeed), 3);
    }

    [Theory]
    [InlineData(EnemyType.Buffalo, 1f)]
    [InlineData(EnemyType.Cheetah, 1.5f)]
    [InlineData(EnemyType.Giraffe, 1f)]
    [InlineData(EnemyType.Zombie, 1f)]
    [InlineData(EnemyType.Gorilla, 1.5f)]
    [InlineData(EnemyType.Trex, 2f)]
    public void A_foot_on_the_ground_stays_put_while_the_body_passes_over_it(EnemyType type, float moveSpeed)
    {
        // The lowest foot each frame (the one carrying the figure) should hardly slide over the ground.
        using var host = new HeadlessHost(frameTime: 1f / 120f);
        CreatureFigure f = null!;
        var e = host.Engine.Build(() =>
        {
            var root = new Entity(type.ToString());
            f = CreatureFigures.Build(type, root);
            return root;
        });
        f.Anim.SetFloat("MoveSpeed", moveSpeed);
        var k = f.Kind;
        // Pairs each foot bone with its ground point in the bone's own space, so the point follows
        // the bone as it turns.
        var feet = FootBones(type).Select(n => (bone: f.Skeleton.Bone(n)!, sole: Sole(type, n))).ToArray();
        float speed = type == EnemyType.Trex ? (moveSpeed == 2f ? TrexFigure.RunSpeed : TrexFigure.WalkSpeed) : (moveSpeed > 1f ? k.RunSpeed : k.WalkSpeed);
        // The dinosaur's agent would carry it: move it by hand at its speed.
        host.Run(0.5f);
        var slides = new List<float>();
        Vec3? last = null;
        int lastFoot = -1;
        for (int i = 0; i < 240; i++)
        {
            // One frame's share of the speed, added before the frame runs so that body and pose
            // are read together afterwards. The other species are carried by their own animation.
            if (type == EnemyType.Trex) e.Node.Position += e.Node.Forward * (speed / 120f);
            host.Frames(1);
            int low = 0;
            for (int j = 1; j < feet.Length; j++)
                if (Contact(feet[j]).Y < Contact(feet[low]).Y) low = j;
            // World position of the lowest foot in this frame; on equal heights the earlier foot
            // is kept.
            var p = Contact(feet[low]);
            // Only while it is down on the ground (a gallop has moments with every foot in the air).
            bool down = p.Y < 0.04f * k.Height;
            // Two frames are compared only when the same foot was lowest and down in both;
            // otherwise the gap between two feet, or a swing through the air, would count as
            // sliding.
            if (down && low == lastFoot && last is { } prev)
            {
                var d = p - prev;
                // Horizontal movement in one frame times 120 frames a second gives a speed that
                // compares directly with the body's.
                slides.Add(new Vec2(d.X, d.Z).Length() * 120f);
            }
            // Forgetting the point while the foot is up keeps the next landing from being measured
            // against the last stance.
            last = down ? p : null;
            lastFoot = low;
        }
        slides.Sort();
        // The median lets a few frames at touchdown and lift-off slide without failing the test.
        // With no grounded pair at all the list is empty and the index throws, so the test cannot
        // pass on no data.
        float median = slides[slides.Count / 2];
        Assert.True(median < 0.15f * speed, $"{type}: the standing foot slides at {median} while the body moves at {speed}");
    }

    static Vec3 Contact((Node bone, Vec3 sole) foot) => foot.bone.TransformPoint(foot.sole);

    /// <summary>The point of a foot bone that meets the ground: the end of a hoofed leg's cannon, the toes of a biped, the dinosaur's toes.</summary>
    static Vec3 Sole(EnemyType type, string bone)
    {
        if (type == EnemyType.Trex) return new Vec3(0, -0.8f, 0.3f);
        // For bipeds the toe bone's origin is itself the contact point.
        if (type is EnemyType.Zombie or EnemyType.Gorilla or EnemyType.Man) return Vec3.Zero;
        var q = Quadrupeds.Species(type).Shape;
        // Front and hind legs differ in length, and the bone's name tells which one it belongs to.
        float len = bone.Contains("_F") ? q.FrontLeg : q.HindLeg;
        return new Vec3(0, -len * QuadShape.CannonShare, 0);
    }

    /// <summary>
    /// The species split here must match the one in Sole, which reads these names to place the
    /// ground point. Index 2 takes the third bone of each leg.
    /// </summary>
    static string[] FootBones(EnemyType type) => type switch
    {
        EnemyType.Trex => TrexFigure.Legs.Select(l => l[2]).ToArray(),
        EnemyType.Zombie or EnemyType.Gorilla or EnemyType.Man => new[] { BipedBones.ToesR, BipedBones.ToesL },
        _ => QuadBones.Legs.Select(l => l[2]).ToArray(),
    };
}
