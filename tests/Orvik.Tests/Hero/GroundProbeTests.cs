using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

public class GroundProbeTests
{
    const float Dt = 1f / 60f;

    static bool OnGround(HeroFixture f) => f.Orvik.Anim!.GetBool("onGround");

    /// <summary>Runs until the ground probe has fired at least once.</summary>
    static void FirstProbe(HeroFixture f) => f.Run(0.07f);

    [Theory]
    // ground layer, offset of the feet from the ground's top
    [InlineData(Layers.Default, -0.02f)]
    [InlineData(Layers.Default, 0.02f)]
    [InlineData(Layers.Wall, -0.02f)] // the flat tops of the rocks are ground too
    public void Within_three_hundredths_he_stands_without_smoothing(int layer, float offset)
    {
        using var f = new HeroFixture(groundTop: null, heroAt: new Vec3(0, 4f + offset, 0));
        f.Engine.Build(() => HeroFixture.Slab("Rock", new Vec3(0, 3.5f, 0), new Vec3(10, 1, 10), layer));
        f.Orvik.Anim!.SetBool("onGround", false);
        FirstProbe(f);
        Assert.True(OnGround(f));
        Assert.Null(f.Orvik.groundSequence);
        Assert.Equal(4f + offset, f.Hero.Node.Position.Y, 5);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(-0.05f)]
    [InlineData(0.4f)]
    public void A_step_within_reach_is_eased_onto_and_ends_within_three_hundredths(float offset)
    {
        using var f = new HeroFixture(heroAt: new Vec3(0, offset, 0));
        FirstProbe(f);
        Assert.True(OnGround(f));
        Assert.NotNull(f.Orvik.groundSequence);
        // An ease, not a jump: the first steps cover a fraction of the gap.
        Assert.True(MathF.Abs(f.Hero.Node.Position.Y) > 0.03f && MathF.Abs(f.Hero.Node.Position.Y) < MathF.Abs(offset));
        f.Run(1f);
        Assert.InRange(f.Hero.Node.Position.Y, -0.03f, 0.03f);
        Assert.False(f.Orvik.groundSequence!.IsRunning);
        Assert.True(OnGround(f));
    }

    [Fact]
    public void Off_a_ledge_he_falls_faster_and_faster_then_lands()
    {
        using var f = new HeroFixture(heroAt: new Vec3(0, 5f, 0));
        var heights = new List<float>();
        Assert.True(f.RunUntil(() => f.Orvik.groundSequence is not null, 0.2f));
        Assert.False(OnGround(f));
        float start = f.Hero.Node.Position.Y;
        // 10 units a second at first, 2 more for every second of fall.
        for (int i = 0; i < 15; i++) { f.Frames(1); heights.Add(f.Hero.Node.Position.Y); }
        // The sequence's first step already fell at one frame's worth of fall time.
        float expected = 0f;
        for (int i = 2; i <= 16; i++) expected += Dt * (10f + 2f * (i * Dt));
        Assert.Equal(expected, start - heights[^1], 3);
        Assert.True(start - heights[0] < heights[^2] - heights[^1], "the fall speeds up");
        Assert.False(OnGround(f));
        Assert.True(f.Orvik.FalingSpeed > 0.2f);

        Assert.True(f.RunUntil(() => OnGround(f), 1f), "a probe saw the ground within reach");
        Assert.Equal(0f, f.Orvik.FalingSpeed);
        f.Run(1f);
        Assert.InRange(f.Hero.Node.Position.Y, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(900f)] // high above the map: the fall is long but ends the same way
    public void With_nothing_within_1000_units_beneath_he_falls_and_dies_by_the_kill_height(float height)
    {
        using var f = new HeroFixture(groundTop: null, heroAt: new Vec3(0, height, 0));
        f.Run(0.5f);
        Assert.False(OnGround(f));
        Assert.True(f.Hero.Node.Position.Y < height - 2f, "he is falling, not held in the air");
        Assert.True(f.RunUntil(() => f.Orvik.Dead, 60f), "the fall ends below the kill height");
        Assert.True(f.Hero.Node.Position.Y < OrvikController.KillHeight);
        Assert.Equal(0f, f.Hp.Hp);
    }

    [Fact]
    public void Below_minus_25_he_dies_once_into_his_ragdoll()
    {
        // Deep water: the sea floor lies far below the kill height.
        using var f = new HeroFixture(groundTop: -60f, heroAt: new Vec3(0, -20f, 0));
        var world = WorldManager.Ins!;
        Assert.True(f.RunUntil(() => f.Orvik.Dead, 2f));
        Assert.True(f.Hero.Node.Position.Y < -25f);
        Assert.True(f.Orvik.Rag!.ActiveSelf);
        Assert.Same(world.Node, f.Orvik.Rag.Node.Parent);
        Assert.False(f.Orvik.skinnedMesh!.Enabled);
        Assert.False(f.Orvik.chara!.CollisionEnabled);
        Assert.Equal(0f, f.Hp.Hp);
        // Dead is terminal: no second death, no regeneration, the node rides with the ragdoll.
        var hips = f.Orvik.RagRoot_M!;
        float diedAt = hips.Position.Y;
        f.Run(4f);
        Assert.Equal(0f, f.Hp.Hp);
        Assert.True(f.Orvik.Dead);
        Assert.True(hips.Position.Y < diedAt - 5f, "the ragdoll fell under gravity");
        Assert.True(Vec3.Distance(hips.Position, f.Hero.Node.Position) < 0.5f, "the hero's node rides with the ragdoll");
    }

    [Fact]
    public void Releasing_the_move_pad_brings_the_walk_blend_back_to_exactly_zero()
    {
        using var f = new HeroFixture();
        var anim = f.Orvik.Anim!;
        f.Proxy.moveInput!.currentDir = new Vec3(0.5f, 0, 1f);
        f.Run(1.5f);
        Assert.Equal(1f, anim.GetFloat("FB"));
        Assert.Equal(0.5f, anim.GetFloat("LR"));
        f.Proxy.moveInput.currentDir = Vec3.Zero;
        f.Frames(3);
        Assert.InRange(anim.GetFloat("FB"), 0.1f, 0.9f); // eased, not dropped
        f.Run(0.8f);
        Assert.Equal(0f, anim.GetFloat("FB"));
        Assert.Equal(0f, anim.GetFloat("LR"));
    }
}
