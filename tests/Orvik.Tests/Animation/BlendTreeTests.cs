/*
 * Pins down the weights a blend tree gives its motions and the pass length that follows from them.
 * The 2D tests build the nine-clip tree of Locomotion and read it through Weights, which calls
 * ComputeWeights directly, so they need no engine, graph or figure. The 1D test uses the same
 * helper with a tree of its own. Only the pass-length test plays a tree, on an AnimFixture figure
 * stepped at a fixed frame time.
 */
namespace Orvik.Tests.Animation;

public class BlendTreeTests
{
    static readonly AnimationClip Dummy = AnimFixture.Hold("d", "Upper", 0f);

    /// <summary>The hero's layout: standing at the centre, walks at 0.5 and runs at 1 in four directions.</summary>
    static BlendTree Locomotion(BlendTreeKind kind = BlendTreeKind.FreeformDirectional2D)
    {
        var t = BlendTree.TwoD("loco", "LR", "FB", kind);
        t.Add(Clip("idle"), 0, 0);
        t.Add(Clip("walkF"), 0, 0.5f).Add(Clip("walkB"), 0, -0.5f).Add(Clip("walkR"), 0.5f, 0).Add(Clip("walkL"), -0.5f, 0);
        t.Add(Clip("runF"), 0, 1).Add(Clip("runB"), 0, -1).Add(Clip("runR"), 1, 0).Add(Clip("runL"), -1, 0);
        return t;
    }

    static AnimationClip Clip(string name) => new(name, 1f, true);

    /// <summary>
    /// ComputeWeights fills an array in the order of the tree's Children, and this turns it into a
    /// lookup by motion name. Names within a tree must differ: a second child of the same name
    /// would overwrite the first one's weight, and the sum would come out short.
    /// </summary>
    static Dictionary<string, float> Weights(BlendTree t, float x, float y)
    {
        var w = new float[t.Children.Count];
        t.ComputeWeights(new Vec2(x, y), w);
        var d = new Dictionary<string, float>();
        for (int i = 0; i < w.Length; i++) d[t.Children[i].Motion.Name] = w[i];
        return d;
    }

    /// <summary>
    /// The last case, 1.5 forward, lies beyond the outermost motion at 1: the run must still play
    /// at full weight, neither extrapolated nor faded.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "idle")]
    [InlineData(0f, 0.5f, "walkF")]
    [InlineData(0f, 1f, "runF")]
    [InlineData(0f, -1f, "runB")]
    [InlineData(1f, 0f, "runR")]
    [InlineData(-0.5f, 0f, "walkL")]
    [InlineData(0f, 1.5f, "runF")]
    public void At_a_motion_s_own_point_it_plays_alone(float x, float y, string only)
    {
        foreach (var kind in new[] { BlendTreeKind.FreeformDirectional2D, BlendTreeKind.FreeformCartesian2D })
        {
            var w = Weights(Locomotion(kind), x, y);
            Assert.Equal(1f, w[only], 4);
            Assert.All(w.Where(p => p.Key != only), p => Assert.Equal(0f, p.Value, 4));
        }
    }

    [Theory]
    [InlineData(0f, 0.25f, "idle", "walkF")]
    [InlineData(0f, 0.75f, "walkF", "runF")]
    [InlineData(0f, -0.75f, "walkB", "runB")]
    public void Between_two_motions_on_a_line_the_weights_split_by_distance(float x, float y, string a, string b)
    {
        var w = Weights(Locomotion(), x, y);
        Assert.Equal(0.5f, w[a], 3);
        Assert.Equal(0.5f, w[b], 3);
    }

    /// <summary>
    /// Sweeps the plane in polar steps of 3 degrees and 0.1 in radius, with angle 0 pointing along
    /// +Y (forwards). The radius goes past 1, so points outside the ring of runs are covered too.
    /// </summary>
    [Fact]
    public void Weights_sum_to_one_everywhere_and_change_smoothly()
    {
        var t = Locomotion();
        Dictionary<string, float>? last = null;
        for (float a = 0; a < 360; a += 3)
            for (float r = 0; r <= 1.2f; r += 0.1f)
            {
                var p = new Vec2(MathF.Sin(a * MathX.Deg2Rad), MathF.Cos(a * MathX.Deg2Rad)) * r;
                var w = Weights(t, p.X, p.Y);
                Assert.Equal(1f, w.Values.Sum(), 4);
                Assert.All(w.Values, v => Assert.InRange(v, 0f, 1f));
                if (last is not null && r > 0)
                {
                    // a small step of the point moves no weight by much
                    var near = Weights(t, p.X + 0.01f, p.Y);
                    // The point moved by 0.01, so a weight may change by at most 8 per unit of
                    // parameter; a jump at a sector border would exceed that.
                    Assert.All(w, kv => Assert.InRange(MathF.Abs(kv.Value - near[kv.Key]), 0f, 0.08f));
                }
                last = w;
            }
    }

    [Fact]
    public void A_diagonal_blends_the_two_neighbouring_directions_equally()
    {
        var w = Weights(Locomotion(), 0.5f, 0.5f);
        Assert.Equal(w["walkF"] + w["runF"], w["walkR"] + w["runR"], 3);
        Assert.Equal(0f, w["walkB"] + w["runB"] + w["walkL"] + w["runL"], 4);
    }

    /// <summary>
    /// The children are added as 1, -1, 0, so the tree has to find neighbours by threshold and not
    /// by order of adding. At 0.5 the point is halfway from b (0) to c (1), which gives 0.5 each.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f)]
    public void A_1D_tree_blends_its_neighbours_and_clamps_past_its_ends(float x, float a, float b, float c)
    {
        var t = BlendTree.OneD("t", "p").Add(Clip("c"), 1f).Add(Clip("a"), -1f).Add(Clip("b"), 0f);
        var w = Weights(t, x, 0);
        Assert.Equal((a, b, c), (w["a"], w["b"], w["c"]));
    }

    [Fact]
    public void A_tree_s_pass_lasts_the_weighted_length_of_its_motions()
    {
        using var f = new AnimFixture(0.1f);
        var tree = BlendTree.OneD("t", "Speed").Add(new AnimationClip("a", 1f, true).Rotate("Upper", (0f, Vec3.Zero)), 0f)
            .Add(new AnimationClip("b", 3f, true).Rotate("Upper", (0f, Vec3.Zero)), 1f);
        // Speed 0.5 weighs the clips equally, so a pass lasts 0.5 * 1 + 0.5 * 3 = 2 s.
        var g = new AnimGraph().Float("Speed", 0.5f);
        g.AddLayer("Base Layer").AddState("Move", tree);
        var (_, anim, _) = f.Figure(g);
        f.Host.Frames(10);
        Assert.Equal(0.5f, anim.GetNormalizedTime(0), 4); // 1 s of a 2 s pass
    }
}
