/*
 * Runs one seeded minute of simulated free play and checks the totals it reports on creature
 * numbers, footing and movement.
 */
using Orvik.Game.Enemies;
using Orvik.LookChecks;

namespace Orvik.Tests.Creatures;

public class FreePlayTests
{
    [Fact]
    public void A_minute_of_free_play_keeps_the_count_to_the_maximum_and_the_creatures_on_the_land_and_roaming()
    {
        // The benchmarks soak the same for five minutes ("freeplay").
        var r = FreePlaySoak.Run(seconds: 60f, frameTime: 1f / 30f, seed: 5);
        Assert.Equal(FreePlayMix.MaxCount, r.Max);
        // The lower bound keeps a nearly empty run from passing, as the checks on ground and sea
        // would hold with no creatures at all.
        Assert.InRange(r.MaxCount, 5, r.Max);
        Assert.Equal(0, r.OverMax);
        Assert.True(r.DeepestBelowGround < 0.3f, $"a creature stood {r.DeepestBelowGround} below the ground");
        Assert.Equal(0, r.InSea);
        Assert.True(r.SeenOnScreen >= 3, $"only {r.SeenOnScreen} creatures were seen wandering");
        Assert.True(r.Moved >= r.SeenOnScreen / 2, $"{r.Moved} of {r.SeenOnScreen} moved while on screen");
    }
}
