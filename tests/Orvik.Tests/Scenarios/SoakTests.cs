using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>The soak: random valid play that passes on the game as it is, and fails loudly on a broken one.</summary>
public class SoakTests
{
    /// <summary>Puts the node it sits on at a position that is not a number in the frame given.</summary>
    sealed class Poison : Component
    {
        public int AtFrame;
        public override void FrameUpdate()
        {
            if (Time.FrameCount == AtFrame) Node.Position = new Vec3(float.NaN, 0, 0);
        }
    }

    static (int code, JsonElement summary, string err) Soak(double minutes, int seed, Action<Engine>? afterBoot = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Orvik.Headless.Soak.Run(minutes, new ScenarioOptions { Seed = seed, AfterBoot = afterBoot }, stdout, stderr);
        return (code, JsonDocument.Parse(stdout.ToString()).RootElement.Clone(), stderr.ToString());
    }

    [Fact]
    public void A_short_soak_plays_valid_lines_and_passes()
    {
        var (code, summary, err) = Soak(0.25, seed: 4);
        Assert.True(code == 0, err);
        Assert.Equal("passed", summary.GetProperty("soak").GetString());
        Assert.True(summary.GetProperty("gameSeconds").GetDouble() >= 15);
        Assert.True(summary.GetProperty("lines").GetInt32() > 10);
        Assert.True(summary.GetProperty("peakEntities").GetInt32() > 100);
    }

    [Fact]
    public void A_position_that_is_not_a_number_fails_the_soak_with_the_lines_played()
    {
        var (code, summary, err) = Soak(0.5, seed: 4, e => new Entity("Poisoned").AddComponent(new Poison { AtFrame = 200 }));
        Assert.Equal(Orvik.Headless.Soak.ExitSoak, code);
        Assert.Equal("failed", summary.GetProperty("soak").GetString());
        Assert.Contains("'Poisoned' is at <NaN", err);
        Assert.Contains("The last lines played (seed 4):", err);
        Assert.Contains("  start world", err);
    }
}
