/*
 * Guards the per-frame memory cost of the hand: once things have settled, a hundred frames with
 * labels shown, an item held and a throw charging may allocate next to nothing on the test's
 * thread.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hand;

public class AllocationTests
{
    [Fact]
    public void Labels_the_held_item_and_a_charging_preview_allocate_nothing_in_a_steady_frame()
    {
        var f = new HandFixture();
        var line = new Entity("HaveText");
        var have = line.AddComponent<HaveText>();
        have.t = line.AddComponent<UIText>();
        var arms = new Arm[]
        {
            f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(-1.5f, 0.2f, 3f)),
            f.Spawn<CrowBar>(MeleeArmTemplates.CrowBarPath, new Vec3(-0.5f, 0.2f, 6f)),
            f.Spawn<GolfClub>(MeleeArmTemplates.GolfClubPath, new Vec3(0.5f, 0.2f, 8f)),
            f.Spawn<Katana>(MeleeArmTemplates.KatanaPath, new Vec3(1.5f, 0.2f, 2f)),
        };
        f.Run(2f);
        arms[3].TapTakeImg();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        f.Run(2f);
        // Confirms that the preview and a label are really at work, so the measurement is not of
        // idle frames.
        Assert.Equal(10, f.Hand.Trajectories.Count);
        Assert.True(arms[1].take!.text!.Enabled);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(100);
        // Whole-number division over 100 frames: fewer than 6,400 bytes in total pass.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perFrame < 64, $"{perFrame} bytes per frame");
    }
}
