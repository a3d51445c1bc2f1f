/*
 * Checks when the aiming line shows, where it ends and which creature it highlights. Aimed puts a
 * gun in the hand and holds the aim; the tests then place targets or walls on the shot line, step
 * some frames and read the highlight. The line looks for a creature only ten times a second, so a
 * change in the scene shows after several frames, while releasing the aim takes effect at once.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;

namespace Orvik.Tests.Firearms;

public class AimingLineTests
{
    /// <summary>A revolver aimed, with the line's first frame step done.</summary>
    static (ArmsFixture f, PistolA gun) Aimed()
    {
        var f = new ArmsFixture();
        var gun = f.Held<PistolA>(FireArmTemplates.PistolAPath);
        f.Input.OnAim();
        f.Step();
        return (f, gun);
    }

    [Fact]
    public void The_line_runs_from_the_muzzle_to_a_point_far_along_the_view_and_highlights_the_creature_it_meets()
    {
        var (f, gun) = Aimed();
        using var _ = f;
        var lr = f.Line.lr!;
        Assert.True(lr.Enabled);
        Assert.Equal(gun.ps!.Node.Position, lr.GetPosition(0));
        // The far end lies 1000 ahead of the view camera, which stands at z = -2.
        Assert.Equal(new Vec3(0f, 0f, 998f), lr.GetPosition(1));

        var target = f.Target(ArmsFixture.OnShotLine(gun, 20f), 1f);
        // Tested ten times a second, not every frame.
        f.Step(6);
        Assert.True(target.Highlighted);
        Assert.Same(target, f.Line.Highlighted);

        f.Input.OffAim();
        // No frame is stepped after the release, so the line and its highlight have to go within
        // the call itself.
        Assert.False(lr.Enabled);
        Assert.False(target.Highlighted);
        Assert.Null(target.sr!.OverrideMaterial);
        Assert.Null(f.Line.StartTransform);
    }

    [Fact]
    public void A_wall_before_the_creature_or_an_untagged_part_highlights_nothing()
    {
        var (f, gun) = Aimed();
        using var _ = f;
        var target = f.Target(ArmsFixture.OnShotLine(gun, 20f), 1f);
        var wall = f.Wall(ArmsFixture.OnShotLine(gun, 10f), new Vec3(3f, 3f, 0.3f));
        f.Step(12);
        Assert.False(target.Highlighted);

        EngineObject.DestroyImmediate(wall);
        // With the wall gone, only the missing tag can keep the highlight away; giving the tag
        // back below confirms it.
        target.Entity.Tag = "Untagged";
        Physics.SyncTransforms();
        f.Step(12);
        Assert.False(target.Highlighted);
        target.Entity.Tag = "Enemy";
        f.Step(12);
        Assert.True(target.Highlighted);
    }

    [Fact]
    public void A_creature_that_dies_under_the_line_loses_its_highlight_at_the_next_test()
    {
        var (f, gun) = Aimed();
        using var _ = f;
        var target = f.Target(ArmsFixture.OnShotLine(gun, 20f), 1f);
        f.Step(6);
        Assert.True(target.Highlighted);
        target.Dead = true;
        f.Step();
        // One frame later the next test has not come round yet, so the dead creature is still
        // highlighted.
        Assert.True(target.Highlighted);
        f.Step(6);
        Assert.False(target.Highlighted);
        Assert.Null(f.Line.Highlighted);
    }

    [Fact]
    public void Every_release_of_all_buttons_hides_the_line_and_a_later_aim_tests_afresh()
    {
        var (f, gun) = Aimed();
        using var _ = f;
        var target = f.Target(ArmsFixture.OnShotLine(gun, 20f), 1f);
        f.Step(6);
        f.Input.Clear();
        Assert.False(f.Line.On);
        Assert.False(target.Highlighted);

        // Moved off the line while nobody aimed: the next aim finds nothing there.
        target.Node.Position += new Vec3(5f, 0f, 0f);
        Physics.SyncTransforms();
        f.Input.OnAim();
        Assert.True(f.Line.On);
        // No frame passes between the aim and this check, so a target remembered from before the
        // release would show here.
        Assert.False(target.Highlighted);
    }
}
