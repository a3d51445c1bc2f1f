/*
 * Fixes the conventions of the math helpers: angles in degrees, X to the right, Y up and Z
 * forward, with Euler angles read back in the range 0 to 360. Most checks rotate a known axis and
 * compare the result within a tolerance, so a changed sign or rotation order shows up as a wrong
 * direction.
 */
namespace Orvik.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Compares by distance, since float trigonometry rarely gives exact components.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row depends on the order of rotation: a pitch of -45 lifts forward to (0, 0.707,
    /// 0.707), then a yaw of 180 turns Z to -0.707.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0, 0, -0.5, 0.8660254)]     // positive X pitches forward down
    [InlineData(0, 90, 0, 1, 0, 0)]                // positive Y turns forward to the right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]                // roll leaves forward alone
    [InlineData(-45, 180, 0, 0, 0.70710678, -0.70710678)]
    public void Euler_angles_rotate_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vec3(fx, fy, fz), MathX.Euler(x, y, z).Rotate(MathX.Forward));

    [Fact]
    public void Roll_turns_right_towards_up()
        => Near(new Vec3(0, 1, 0), MathX.Euler(0, 0, 90).Rotate(MathX.Right));

    /// <summary>
    /// The pitches stay away from 90 degrees, where yaw and roll turn about the same axis and the
    /// original angles can't be recovered. Inputs are already within 0 to 360, so they can be
    /// compared directly.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 200, 300)]
    [InlineData(0, 359, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), MathX.Euler(e)) < 0.01f);
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
        Assert.Equal(x, e.X, 2); Assert.Equal(y, e.Y, 2); Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_with_up_kept_up()
    {
        var q = MathX.LookRotation(new Vec3(1, 0, 1));
        Near(Vec3.Normalize(new Vec3(1, 0, 1)), q.Rotate(MathX.Forward));
        Near(MathX.Up, q.Rotate(MathX.Up));
        Near(Vec3.Normalize(new Vec3(1, 0, -1)), q.Rotate(MathX.Right));
        Assert.Equal(45f, MathX.ToEuler(q).Y, 3);
        Near(MathX.Down, MathX.LookRotation(MathX.Down).Rotate(MathX.Forward)); // degenerate up
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20. An exact half
    /// turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(720, 90, 90)]
    public void Delta_angle_is_the_shortest_way(float a, float b, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void Lerps_clamp_their_factor()
    {
        // Unclamped, a factor of 5 would give X = 50 and a factor of -1 would give X = -10.
        Assert.Equal(new Vec3(10, 0, 0), MathX.Lerp(Vec3.Zero, new Vec3(10, 0, 0), 5f));
        Assert.Equal(Vec3.Zero, MathX.Lerp(Vec3.Zero, new Vec3(10, 0, 0), -1f));
        var b = MathX.Euler(0, 90, 0);
        // Unclamped, a factor of 3 would turn 270 degrees and end 180 degrees away from b.
        Assert.True(MathX.Angle(b, MathX.RotLerp(Quat.Identity, b, 3f)) < 0.01f);
        Assert.Equal(90f, MathX.Angle(MathX.Forward, MathX.Right), 3);
        Assert.Equal(180f, MathX.Angle(MathX.Forward, MathX.Back), 3);
    }
}
