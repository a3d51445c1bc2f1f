
/*
 * Checks where the hero can walk and stand, using ramps and steps built at run time. Ramp adds a
 * sloped triangle mesh to the scene and WalkForward holds the W key for a given time. The walking
 * tests turn root motion on and judge the hero by his final position. The last test lets him drop
 * onto a ramp without walking.
 */
namespace Orvik.Tests.Hero;

/// <summary>The hero walking on his own root motion into slopes and steps of triangle ground, as the island's is.</summary>
public class SlopeTests
{
    /// <summary>A ramp of ground triangles rising along +z from z = 2 to 42 at <paramref name="degrees"/>, 10 units wide.</summary>
    static void Ramp(HeroFixture f, float degrees)
    {
        // The ramp covers 40 units along z, so its rise is 40 times the tangent: about 18.7 at 25
        // degrees.
        float rise = MathF.Tan(degrees * MathX.Deg2Rad) * 40f;
        // Both triangles are wound so that their normals point up and back towards the hero.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vec3(-5, 0, 2), new Vec3(-5, rise, 42), new Vec3(5, 0, 2), new Vec3(5, rise, 42) },
            Indices = new[] { 0, 1, 2, 1, 3, 2 },
        };
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        f.Engine.Build(() =>
        {
            var e = new Entity("Ramp");
            var c = e.AddComponent<MeshCollider>();
            c.Ground = true;
            c.SolidDepth = 2f;
            c.Mesh = mesh;
            return e;
        });
    }

    static void WalkForward(HeroFixture f, float seconds)
    {
        f.Input.SetKey(Key.W, true);
        f.Run(seconds);
        f.Input.SetKey(Key.W, false);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(15f, true)]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(52f, false)]
    [InlineData(65f, false)]
    public void He_walks_up_slopes_to_45_degrees_and_no_steeper(float degrees, bool climbs)
    {
        using var f = new HeroFixture(rootMotion: true);
        Ramp(f, degrees);
        WalkForward(f, 4f);
        float y = f.Hero.Node.Position.Y;
        // Height 2 needs real climbing: at 15 degrees it lies about 7.5 units beyond the foot of
        // the ramp.
        if (climbs) Assert.True(y > 2f, $"walked up to {y:F2} at z {f.Hero.Node.Position.Z:F2}");
        else Assert.True(y < 0.5f, $"kept off the face, at {y:F2} (z {f.Hero.Node.Position.Z:F2})");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void He_walks_up_a_step_of_three_tenths_and_not_a_higher_one(float step, bool climbs)
    {
        using var f = new HeroFixture(rootMotion: true);
        // The slab is 1 high and centred half a unit below the step height, so its top lies at
        // exactly that height. It is 20 deep around z = 13, which puts its front face at z = 3.
        f.Engine.Build(() => HeroFixture.Slab("Step", new Vec3(0f, step - 0.5f, 13f), new Vec3(10f, 1f, 20f)));
        WalkForward(f, 2.5f);
        var p = f.Hero.Node.Position;
        if (climbs) Assert.True(p.Z > 3.5f && MathF.Abs(p.Y - step) < 0.05f, $"at {p}");
        else Assert.True(p.Z < 3.1f && p.Y < 0.05f, $"at {p}");
    }

    [Fact]
    public void On_a_slope_his_feet_are_on_the_ground_straight_below_them()
    {
        // There is no flat ground here. At z = 8 the ramp is about 4.7 high, so he starts some 1.3
        // above it and falls.
        using var f = new HeroFixture(groundTop: null, heroAt: new Vec3(0f, 6f, 8f));
        Ramp(f, 38f);
        f.Run(1.5f);
        var p = f.Hero.Node.Position;
        // The slope starts at z = 2, so the height below him is the tangent times his distance
        // past that point.
        float ground = MathF.Tan(38f * MathX.Deg2Rad) * (p.Z - 2f);
        Assert.InRange(p.Y - ground, -0.03f, 0.03f);
    }
}
