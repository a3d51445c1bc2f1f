/*
 * Checks how a second animation layer combines with the base layer through its weight, bone mask
 * and blending mode. TwoLayers builds the shared graph, and each test picks a frame time that
 * lands the swinging arm on a known angle before reading the bones. The expected angles follow
 * from the base angle at that moment and the layer's -70 degrees.
 */
namespace Orvik.Tests.Animation;

public class LayerTests
{
    /// <summary>Base: the arm swings and the leg holds at 20 degrees; over it a layer masked to the arm holds it at -70.</summary>
    static AnimGraph TwoLayers(float weight, LayerBlending blending = LayerBlending.Override)
    {
        var g = new AnimGraph();
        var baseClip = AnimFixture.Swing("base", "Upper", 60f, 1f).Rotate("Leg", (0f, new Vec3(20, 0, 0)));
        g.AddLayer("Base Layer").AddState("Base", baseClip);
        // The Leg track lies outside the mask below. If the mask were ignored, the leg would leave
        // its 20 degrees and the tests would show it.
        var over = new AnimationClip("over", 1f, true).Rotate("Upper", (0f, new Vec3(-70, 0, 0))).Rotate("Leg", (0f, new Vec3(-50, 0, 0)));
        var l = g.AddLayer("Over", weight, BoneMask.Subtree("Upper"));
        l.Blending = blending;
        l.AddState("Over", over);
        return g;
    }

    [Fact]
    public void Layer_weight_zero_leaves_the_base_pose_exactly()
    {
        using var f = new AnimFixture(1f / 60f);
        var (_, _, withLayer) = f.Figure(TwoLayers(0f));
        var onlyBase = new AnimGraph();
        onlyBase.AddLayer("Base Layer").AddState("Base", AnimFixture.Swing("base", "Upper", 60f, 1f).Rotate("Leg", (0f, new Vec3(20, 0, 0))));
        // Both figures live in one host and advance by the same steps, so their bones can be
        // compared without tolerance.
        var (_, _, plain) = f.Figure(onlyBase);
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            for (int b = 0; b < plain.BoneCount; b++)
                Assert.Equal(plain.Bones[b].LocalRotation, withLayer.Bones[b].LocalRotation);
        }
    }

    [Theory]
    [InlineData(1f, -70f)]
    [InlineData(0.5f, -35f)]
    public void A_weighted_layer_overrides_only_the_bones_of_its_mask(float weight, float upper)
    {
        // Two frames of 0.5 s complete the 1 s swing. From 0 degrees, weight 0.5 goes half-way to
        // -70, which is -35.
        using var f = new AnimFixture(0.5f);
        var (_, anim, sk) = f.Figure(TwoLayers(weight));
        f.Host.Frames(2); // a whole pass: the base arm is back at 0 degrees
        Assert.Equal(weight, anim.GetLayerWeight(1));
        Assert.Equal(upper, AnimFixture.AngleX(sk.Bone("Upper")!), 0);
        Assert.Equal(20f, AnimFixture.AngleX(sk.Bone("Leg")!), 2);
    }

    [Fact]
    public void An_additive_layer_adds_its_turn_to_the_base_by_its_weight()
    {
        using var f = new AnimFixture(0.25f);
        var (_, _, sk) = f.Figure(TwoLayers(0.5f, LayerBlending.Additive));
        f.Host.Frames(2); // base arm at 60 (half a pass)
        // The layer adds half of -70 to the base's 60, giving 25. Overriding at the same weight
        // would give -5 instead.
        Assert.Equal(60f - 35f, AnimFixture.AngleX(sk.Bone("Upper")!), 0);
    }

    [Fact]
    public void Layer_weights_are_clamped_and_the_base_layer_always_weighs_one()
    {
        using var f = new AnimFixture();
        var (_, anim, _) = f.Figure(TwoLayers(0f));
        // The request is accepted without an exception but has no effect on layer 0.
        anim.SetLayerWeight(0, 0f);
        anim.SetLayerWeight(1, 3f);
        Assert.Equal(1f, anim.GetLayerWeight(0));
        Assert.Equal(1f, anim.GetLayerWeight(1));
        anim.SetLayerWeight(anim.GetLayerIndex("Over"), -1f);
        Assert.Equal(0f, anim.GetLayerWeight(1));
        // An unknown layer name gives -1 rather than an exception.
        Assert.Equal(-1, anim.GetLayerIndex("Nope"));
    }
}
